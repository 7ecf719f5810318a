namespace Kelvo.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public string? ServerApi { get; private set; }
    public string? ServerLearn { get; private set; }
    public string? ServerPoem { get; private set; }
    public string? Library { get; private set; }
    public string? DataDirectory { get; private set; }
    public string? ContentDirectory { get; private set; }
    public string? FfmpegPath { get; private set; }
    public string? ScreenshotDirectory { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Remote mode needs all four addresses: a half-remote setup would sign in on one server and learn on another.
    /// </summary>
    public bool IsRemote => ServerApi is not null;

    public const string Usage = """
        Usage: Kelvo.Desktop [options]

        Without server options Kelvo starts its own stand-in servers on 127.0.0.1 and runs offline.

        Options:
          --server-api URL     account API base address (scheme and host, e.g. https://api.example.org)
          --server-learn URL   learning server handler address (ending in /dorva.ashx)
          --server-poem URL    poem server handler address (ending in /qimeng.ashx)
          --library URL        resource library base address (ending in /KV/)
                               The four server options go together: give all of them or none.
          --data DIR           data folder of the embedded servers and the app's log
                               (default: Kelvo in the user's data folder; for --screenshots a new
                               temporary folder, removed when the tour ends)
          --content DIR        content pack the embedded servers serve (default: a "content" folder
                               beside the program or above it)
          --ffmpeg PATH        ffmpeg executable or the folder holding ffmpeg and ffprobe (default: PATH)
          --screenshots DIR    sign in as a new guest, visit every screen, save one PNG per screen, exit
          --help               show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="DesktopOptionsException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            string Value()
            {
                if (inlineValue is not null)
                {
                    if (inlineValue.Length == 0) throw new DesktopOptionsException($"{name} needs a value.");
                    return inlineValue;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new DesktopOptionsException($"{name} needs a value.");
                return args[++i];
            }

            switch (name)
            {
                case "--help" or "-h" or "-?":
                    options.ShowHelp = true;
                    break;
                case "--server-api": options.ServerApi = Url(name, Value()); break;
                case "--server-learn": options.ServerLearn = Url(name, Value()); break;
                case "--server-poem": options.ServerPoem = Url(name, Value()); break;
                case "--library": options.Library = Url(name, Value()); break;
                case "--data": options.DataDirectory = Path.GetFullPath(Value()); break;
                case "--content": options.ContentDirectory = Path.GetFullPath(Value()); break;
                case "--ffmpeg": options.FfmpegPath = Path.GetFullPath(Value()); break;
                case "--screenshots": options.ScreenshotDirectory = Path.GetFullPath(Value()); break;
                default:
                    throw new DesktopOptionsException($"Unknown option {arg}. Try --help.");
            }
        }

        if (options.ShowHelp) return options;

        if (options.DataDirectory is null && options.ScreenshotDirectory is not null)
        {
            options.UsesThrowawayData = true;
            options.DataDirectory = Path.Combine(Path.GetTempPath(), "kelvo-tour-" + Guid.NewGuid().ToString("N"));
        }

        string?[] remote = [options.ServerApi, options.ServerLearn, options.ServerPoem, options.Library];
        var given = remote.Count(r => r is not null);
        if (given is not 0 and not 4)
            throw new DesktopOptionsException(
                "--server-api, --server-learn, --server-poem and --library go together: give all four or none.");

        if (options.ContentDirectory is { } content)
        {
            if (options.IsRemote)
                throw new DesktopOptionsException("--content is for the embedded servers: leave it out when the four server options are given.");
            // Caught here so a wrong folder is named at once, not as a start-up failure of the embedded servers.
            if (!File.Exists(Path.Combine(content, "data", "characters.json")))
                throw new DesktopOptionsException($"--content: no content pack in \"{content}\" (data/characters.json is missing).");
        }

        if (options.IsRemote)
        {
            // The account API commands append their own paths beginning with /api/, and library paths are
            // appended without a leading slash: normalise both ends here once.
            options.ServerApi = options.ServerApi!.TrimEnd('/');
            if (!options.Library!.EndsWith('/')) options.Library += "/";
        }
        return options;
    }

    private static string Url(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new DesktopOptionsException($"{option} needs an http or https address, not \"{value}\".");
        return value;
    }

    /// <summary>
    /// A screenshot tour without --data runs on a fresh folder of its own: it must start signed out, and it must
    /// not sign the family's own account out or add a guest to it.
    /// </summary>
    public bool UsesThrowawayData { get; private set; }

    /// <summary>The data folder: the option (or a tour's temporary folder), or Kelvo under the user's local data folder.</summary>
    public string ResolveDataDirectory()
    {
        if (DataDirectory is not null) return DataDirectory;
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Kelvo");
    }
}

public sealed class DesktopOptionsException(string message) : Exception(message);
