/*
 * Makes one JSON item for each character, in order of id, from the shared stroke data. The raw
 * JSON is read while listing and serves as the item's inputs; parsing it and converting it to the
 * compact form wait for the delegate.
 */
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Media.Stages;

/// <summary>Every character's stroke outlines and medians in the compact form the writing practice reads.</summary>
public sealed class StrokePathStage : MediaStage
{
    public override string Name => "stroke-paths";
    public override string Description => "stroke outlines and medians for writing practice (hanzi-writer-data)";
    public override int Order => 245;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [("lib/zi/strokes", ".json")];

    protected override async Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var strokes = await tools.StrokeDataAsync(cancellationToken);
        // The tolerance stands beside the data version, so changing it changes the inputs even
        // though the source JSON is the same.
        var settings = $"{DataPackages.HanziWriterData.Version}\n{StrokeShapes.Tolerance}";
        var items = new List<MediaItem>();
        foreach (var entry in context.Data.Characters.OrderBy(c => c.Id))
        {
            var json = StrokeData.ReadJson(strokes, entry.Id, entry.Txt);
            items.Add(new MediaItem([PackLayout.StrokePaths(entry.Id)], $"{settings}\n{json}", paths =>
            {
                // File.WriteAllText does not create folders, so the target folder is made first;
                // CreateDirectory does nothing when it already exists.
                Directory.CreateDirectory(Path.GetDirectoryName(paths[0])!);
                File.WriteAllText(paths[0], StrokeShapes.ToJson(StrokeData.Parse(json, entry.Txt)));
            }));
        }
        return items;
    }
}
