/*
 * Turns the command line into server options, starts the servers and keeps the process alive until
 * they shut down. Arguments are first gathered into a name-to-value dictionary plus one flag, then
 * checked, and only then passed to KelvoServers.StartAsync, so a malformed argument ends the run
 * before anything is started. The exit code tells a calling script what happened: 0 after help or
 * a normal shutdown, 2 for a command line that was refused, 1 for a start that failed. Errors go
 * to standard error, while help and the list of addresses go to standard output.
 */
using System.Data.Common;

namespace Kelvo.Server;

/// <summary>
/// The standalone program: <c>dotnet run --project src/Kelvo.Server -- --urls http://127.0.0.1:5080
/// --poem-urls http://127.0.0.1:5081 --data DIR [--database "Host=…;Database=…"] [--session-key FILE] [--content DIR]
/// [--guest-password NNNNNN] [--feedback-token HEX16] [--allow-unsigned-xml]</c>. Without <c>--database</c> the
/// environment variable KELVO_DATABASE may name the PostgreSQL database, which keeps its password out of the
/// process list.
/// A named class rather than top-level statements, so projects that reference the server keep their own Program.
/// </summary>
public static class ServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        var settings = new Dictionary<string, string>();
        var allowUnsignedXml = false;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // The one option without a value, so it must be matched before the name-and-value rule
            // below, which would otherwise take the next argument as its value, or refuse it in
            // last place.
            if (name == "--allow-unsigned-xml")
            {
                allowUnsignedXml = true;
                continue;
            }
            // Answers as soon as it is reached, so help works without --data; a bad argument
            // further left is reported first.
            if (name is "-h" or "--help")
            {
                Console.WriteLine("Kelvo stand-in servers\n  --urls URL            account API, learning server and library (default http://127.0.0.1:5080)\n" +
                                  "  --poem-urls URL       poem server (default http://127.0.0.1:5081)\n  --data DIR            database, session key and SMS outbox (required)\n" +
                                  "  --database CS         PostgreSQL connection string \"Host=…;Database=…\" shared by several instances\n" +
                                  $"                        (default: ${Storage.Database.EnvironmentVariable}, else a SQLite file in the data folder)\n" +
                                  "  --session-key FILE    key that seals session tokens; instances on one database share it (default DIR/session.key)\n" +
                                  "  --content DIR         content pack (default: the repository's content folder)\n" +
                                  "  --guest-password N    six-digit password of guest accounts\n  --feedback-token HEX  16 upper-case hex digits the client sends with feedback\n" +
                                  "  --allow-unsigned-xml  run learning and poem commands without a signature header (clients that cannot sign)");
                return 0;
            }
            // A name needs a value after it: with "--data" as the last argument, i + 1 equals
            // args.Length and the run ends with code 2.
            if (!name.StartsWith("--") || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"unexpected argument '{name}'; see --help");
                return 2;
            }
            // Stores the name without its dashes and steps i past the value: "--data D" becomes
            // settings["data"] = "D". A repeated option keeps its last value.
            settings[name[2..]] = args[++i];
        }
        if (!settings.TryGetValue("data", out var data))
        {
            Console.Error.WriteLine("--data DIR is required; see --help");
            return 2;
        }
        var guestPassword = settings.GetValueOrDefault("guest-password", KelvoServerOptions.DefaultGuestPassword);
        // Kept as text, so leading zeros count towards the six digits. The default passes through
        // the same check.
        if (guestPassword.Length != 6 || !guestPassword.All(char.IsAsciiDigit))
        {
            Console.Error.WriteLine("--guest-password must be six decimal digits");
            return 2;
        }
        var feedbackToken = settings.GetValueOrDefault("feedback-token", KelvoServerOptions.DefaultFeedbackToken);
        if (feedbackToken.Length != 16 || !feedbackToken.All(c => char.IsAsciiDigit(c) || c is >= 'A' and <= 'F'))
        {
            Console.Error.WriteLine("--feedback-token must be 16 upper-case hexadecimal digits");
            return 2;
        }

        // Declared outside the try so that it outlives it; the try covers the start alone, and
        // errors while running are not reported as "cannot start".
        RunningKelvoServers servers;
        try
        {
            // Options left out reach the server as null unless a default is given here. For the
            // database, the command line wins over the environment variable.
            servers = await KelvoServers.StartAsync(new KelvoServerOptions
            {
                DataDirectory = data,
                Database = settings.GetValueOrDefault("database") ?? Environment.GetEnvironmentVariable(Storage.Database.EnvironmentVariable),
                SessionKeyFile = settings.GetValueOrDefault("session-key"),
                ContentDirectory = settings.GetValueOrDefault("content"),
                Urls = settings.GetValueOrDefault("urls", "http://127.0.0.1:5080"),
                PoemUrls = settings.GetValueOrDefault("poem-urls", "http://127.0.0.1:5081"),
                GuestPassword = guestPassword,
                FeedbackToken = feedbackToken,
                AllowUnsignedXml = allowUnsignedXml,
                MinimumLogLevel = LogLevel.Information,
            });
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or DbException or IOException)
        {
            // A database that cannot be reached or read, a content pack that is missing: say which, not a stack trace.
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
        // Disposes the servers when Main is left, whether by the return below or by an exception.
        await using var running = servers;
        Console.WriteLine($"account API {servers.AccountApi}/api/, learning server {servers.LearnServer}, " +
                          $"poem server {servers.PoemServer}, library {servers.Library}, store {servers.Store}");
        // Holds Main here; returning earlier would dispose the servers and end the process.
        await servers.WaitForShutdownAsync();
        return 0;
    }
}
