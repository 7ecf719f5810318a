using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// One unit of media work: the library files it writes, the text of everything that decides their bytes, and
/// the code that writes them (given the full paths, in the order of <see cref="Outputs"/>).
/// </summary>
public sealed record MediaItem(IReadOnlyList<string> Outputs, string Inputs, Action<IReadOnlyList<string>> Build)
{
    public string Key => Outputs[0];
}

/// <summary>
/// The common run of the media stages: list the items, build those whose outputs are missing or whose inputs
/// changed (several at once), remember their hashes, and remove files of the stage's folders that no item
/// writes any more (a character that left the pool).
/// </summary>
public abstract class MediaStage : IStage
{
    public abstract string Name { get; }
    public abstract string Description { get; }
    public abstract int Order { get; }

    /// <summary>Bumped whenever the stage's code changes what it writes.</summary>
    protected abstract string Version { get; }

    /// <summary>The library folders this stage alone writes, each with the file endings it writes there.</summary>
    protected abstract IReadOnlyList<(string Folder, string Ending)> OwnedFiles { get; }

    /// <summary>Lists the items. Runs on every build, so it must be cheap: the work belongs in each item's build action.</summary>
    protected abstract Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken);

    public async Task DescribeInputsAsync(InputHash inputs, BuildContext context, CancellationToken cancellationToken)
    {
        inputs.Add("version", Version);
        foreach (var item in await ItemsAsync(context, cancellationToken))
            inputs.Add(item.Key, ItemHash(item));
    }

    public bool OutputsPresent(BuildContext context) =>
        listed is { } items && items.All(item => item.Outputs.All(o => File.Exists(context.Paths.KvFile(o))));

    public async Task RunAsync(BuildContext context, StageProgress progress, CancellationToken cancellationToken)
    {
        // Run although the stage is up to date: that is `build --force`, which rebuilds every item too.
        var forced = await new StageRunner(context).IsUpToDateAsync(this, cancellationToken);
        var items = await ItemsAsync(context, cancellationToken);
        var stamps = new ItemStamps(Path.Combine(context.Paths.Stamps, Name + ".items"));
        var work = items.Where(item => forced || !IsCurrent(item, stamps, context)).ToList();
        progress.Describe($"{work.Count} of {items.Count} to build");
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        await context.ForEachAsync(work, progress, (item, _) =>
        {
            try
            {
                item.Build(item.Outputs.Select(context.Paths.KvFile).ToList());
                stamps.Record(item.Key, ItemHash(item));
            }
            catch (Exception e) when (e is ExternalToolException or FormatException or IOException or InvalidOperationException or ArgumentException)
            {
                // One bad item must not hide the others: collect every failure and report them together.
                failures.Add($"{item.Key}: {e.Message}");
            }
            return Task.CompletedTask;
        }, cancellationToken);
        stamps.Save(items.Select(i => i.Key));
        if (!failures.IsEmpty)
            throw new ToolFailedException($"{Name}: {failures.Count} item(s) failed:\n  " + string.Join("\n  ", failures.Order(StringComparer.Ordinal)));
        RemoveStale(context, items);
        context.Log($"{Name}: built {work.Count}, kept {items.Count - work.Count}.");
    }

    IReadOnlyList<MediaItem>? listed;

    async Task<IReadOnlyList<MediaItem>> ItemsAsync(BuildContext context, CancellationToken cancellationToken)
    {
        var items = await ListItemsAsync(context, new MediaTools(context), cancellationToken);
        var duplicate = items.SelectMany(i => i.Outputs).GroupBy(o => o, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new InvalidOperationException($"{Name}: two items write {duplicate.Key}.");
        return listed = items;
    }

    string ItemHash(MediaItem item) => ItemStamps.Hash($"{Name}\n{Version}\n{item.Inputs}");

    bool IsCurrent(MediaItem item, ItemStamps stamps, BuildContext context) =>
        stamps.IsCurrent(item.Key, ItemHash(item)) && item.Outputs.All(o => new FileInfo(context.Paths.KvFile(o)) is { Exists: true, Length: > 0 });

    void RemoveStale(BuildContext context, IReadOnlyList<MediaItem> items)
    {
        var expected = items.SelectMany(i => i.Outputs).Select(o => Path.GetFullPath(context.Paths.KvFile(o))).ToHashSet(StringComparer.Ordinal);
        foreach (var (folder, ending) in OwnedFiles)
        {
            var directory = context.Paths.KvFile(folder);
            if (!Directory.Exists(directory)) continue;
            foreach (var file in Directory.EnumerateFiles(directory, "*" + ending).Order(StringComparer.Ordinal))
            {
                if (expected.Contains(Path.GetFullPath(file))) continue;
                File.Delete(file);
                context.Log($"{Name}: removed {Path.GetRelativePath(context.Paths.Kv, file)}, no longer in the pool.");
            }
        }
    }
}
