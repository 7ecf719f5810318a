/*
 * Makes one item for each character, in order of id, with an MP4 and a GIF of its strokes. The
 * stroke JSON is read while listing, because it is part of the inputs, and is parsed when the
 * delegate runs. Both files come from one animation object, which is asked for frames separately
 * at each format's width and frame rate.
 */
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Media.Stages;

/// <summary>Every character's stroke order, written stroke by stroke, as an H.264 video and as an animated GIF.</summary>
public sealed class StrokeOrderStage : MediaStage
{
    public static readonly VideoFormat VideoFormat = new(256, 256, 12, 32);
    public static readonly VideoFormat GifFormat = new(200, 200, 8, 0);
    public const int GifColours = 16;

    public override string Name => "strokes";
    public override string Description => "stroke-order videos and GIFs (hanzi-writer-data, SkiaSharp, ffmpeg)";
    public override int Order => 240;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [("lib/zi/bihua", ".mp4"), ("lib/zi/zigif", ".gif")];

    protected override async Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var strokes = await tools.StrokeDataAsync(cancellationToken);
        // Both formats and the colour count are in the text shared by the items, so changing one
        // of them changes the inputs of the GIF and the video alike.
        var settings = $"{DataPackages.HanziWriterData.Version}\n{VideoFormat}\n{GifFormat}\n{GifColours}";
        var items = new List<MediaItem>();
        foreach (var entry in context.Data.Characters.OrderBy(c => c.Id))
        {
            var json = StrokeData.ReadJson(strokes, entry.Id, entry.Txt);
            items.Add(new MediaItem([PackLayout.StrokeVideo(entry.Id), PackLayout.StrokeGif(entry.Id)], $"{settings}\n{json}", paths =>
            {
                var animation = new StrokeOrderAnimation(StrokeData.Parse(json, entry.Txt));
                // The frames are generated again for the GIF instead of being converted from the
                // video, since the two differ in size (256 and 200) and in frame rate.
                tools.Ffmpeg.WriteMp4(VideoFormat, animation.Frames(VideoFormat.Width, VideoFormat.FramesPerSecond), paths[0]);
                tools.Ffmpeg.WriteGif(GifFormat, animation.Frames(GifFormat.Width, GifFormat.FramesPerSecond), paths[1], GifColours);
            }));
        }
        return items;
    }
}
