using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>What every stage is given: the folders, the seed data, npm data packages, external tools.</summary>
public sealed class BuildContext
{
    private ContentData? data;

    public BuildContext(ContentPaths paths, int parallelism, Action<string>? log = null)
    {
        Paths = paths;
        Parallelism = Math.Max(1, parallelism);
        Tools = new ExternalTools();
        Npm = new NpmCache(paths.Cache, Tools);
        logger = log ?? Console.WriteLine;
    }

    private readonly Action<string> logger;

    public ContentPaths Paths { get; }
    public ExternalTools Tools { get; }
    public NpmCache Npm { get; }

    /// <summary>How many items <see cref="ForEachAsync{T}"/> works on at once.</summary>
    public int Parallelism { get; }

    /// <summary>
    /// The seed data, read from content/data/ on first use. A stage that rewrites it calls
    /// <see cref="ReloadData"/> so later stages see the new pool.
    /// </summary>
    public ContentData Data => data ??= ContentData.Load(Paths.CharactersFile, Paths.TextbooksFile);

    public void ReloadData() => data = null;

    public void Log(string line) => logger(line);

    /// <summary>
    /// Runs <paramref name="body"/> for every item, <see cref="Parallelism"/> at a time, advancing the progress
    /// bar once per item. Each item must write only its own files, which keeps the output independent of order.
    /// </summary>
    public async Task ForEachAsync<T>(IReadOnlyCollection<T> items, StageProgress progress,
        Func<T, CancellationToken, Task> body, CancellationToken cancellationToken)
    {
        progress.SetTotal(items.Count);
        await Parallel.ForEachAsync(items,
            new ParallelOptions { MaxDegreeOfParallelism = Parallelism, CancellationToken = cancellationToken },
            async (item, token) =>
            {
                await body(item, token);
                progress.Advance();
            });
    }

    /// <summary>
    /// The Kai font used for pictures and frames: KELVO_KAI_FONT, else the font bundled with the app,
    /// else Debian's fonts-lxgw-wenkai.
    /// </summary>
    public string FindKaiFont()
    {
        var candidates = new List<string>();
        var fromEnvironment = Environment.GetEnvironmentVariable("KELVO_KAI_FONT");
        if (!string.IsNullOrEmpty(fromEnvironment))
            candidates.Add(fromEnvironment);
        var assets = Path.Combine(Paths.Root, "src", "Kelvo", "Assets");
        if (Directory.Exists(assets))
        {
            candidates.AddRange(Directory.GetFiles(assets, "*.ttf", SearchOption.AllDirectories)
                .Where(f => Path.GetFileName(f).Contains("WenKai", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal));
        }
        candidates.Add("/usr/share/fonts/truetype/lxgw/LXGWWenKai-Regular.ttf");
        candidates.Add("/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf");
        return candidates.FirstOrDefault(File.Exists)
            ?? throw new ToolFailedException(
                "No Kai font found: install fonts-lxgw-wenkai or set KELVO_KAI_FONT to a TTF file.");
    }
}
