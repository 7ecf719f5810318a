/*
 * Turns the story texts into lists of media to build: menu pictures in one stage, read-along
 * videos in the other. Each stage first opens a StoryWorkshop, which loads the books and checks
 * their artwork, then makes one MediaItem per output from a path, a stamp text and a callback that
 * writes the file. The callbacks keep using the scene of that workshop after the listing returns.
 * A stamp has to name whatever its callback's result depends on, so a new input to a drawing
 * belongs in the stamp too.
 */
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>What both story stages draw with: the texts, the artwork set, the font, and what their stamps name.</summary>
sealed class StoryWorkshop
{
    public required IReadOnlyList<StoryBook> Books { get; init; }
    public required StoryScene Scene { get; init; }

    /// <summary>The font, the artwork package and the SVG renderer's version: a change to any redraws every picture.</summary>
    public required string ArtStamp { get; init; }

    public static async Task<StoryWorkshop> OpenAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        // Without a story folder this is an empty list, so both stages then list no items, though
        // the artwork is still fetched and the renderer still run for its version.
        var books = StoryCatalog.LoadBooks(context.Paths);
        var twemoji = await DataPackages.Twemoji.FetchAsync(context, cancellationToken);
        var rsvg = context.Tools.Resolve(ExternalTools.RsvgConvert);
        var version = (await context.Tools.RunAsync(ExternalTools.RsvgConvert, ["--version"], cancellationToken)).StandardOutput.Trim();
        // A figure the artwork set lacks fails the listing, before any work starts.
        var missing = books.SelectMany(b => b.Chapters.Select(c => c.Scene).Prepend(b.Cover)).SelectMany(s => s.Figures)
            .Select(f => f.Sprite).Distinct(StringComparer.Ordinal)
            .Where(s => s.StartsWith(':') ? !StoryArt.DrawnFigures.Contains(s) : StoryArt.SvgFile(twemoji, s) is null).ToList();
        // A sprite starting with ':' must be among StoryArt.DrawnFigures, and any other needs an
        // SVG in the Twemoji package. Covers and chapters are checked together, so one error names
        // all the missing sprites.
        if (missing.Count > 0) throw new FormatException($"No picture for the figure(s) {string.Join(" ", missing)}.");
        return new StoryWorkshop
        {
            Books = books,
            Scene = new StoryScene(tools.Font, new StoryArt(twemoji, new ExternalTool(rsvg))),
            ArtStamp = $"{tools.FontStamp}\n{DataPackages.Twemoji.Name}@{DataPackages.Twemoji.Version}\n{version}",
        };
    }
}

/// <summary>The story menu's pictures: per story a cover, five chapter pictures and the title art.</summary>
public sealed class StoryPictureStage : MediaStage
{
    public override string Name => "story-pictures";
    public override string Description => "story covers, chapter pictures and title art (SkiaSharp, Twemoji, rsvg-convert)";
    public override int Order => 255;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [("LeranMenuImage", ".png")];

    protected override async Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var workshop = await StoryWorkshop.OpenAsync(context, tools, cancellationToken);
        var items = new List<MediaItem>();
        foreach (var book in workshop.Books)
        {
            // The cover shows only its scene, so the book's title is left out of this stamp.
            items.Add(new([PackLayout.StoryCover(book.Id)], $"{workshop.ArtStamp}\n{StoryCatalog.Stamp(book.Cover)}",
                paths => StoryPictures.WriteCover(workshop.Scene, book, paths[0])));
            // The line count is stamped because End derives the moment drawn from it: 8 lines
            // start at 0 to 80 seconds, so the picture shows second 180, which sets the phase of
            // bobbing figures. The wording is not stamped, as it isn't drawn.
            items.AddRange(book.Chapters.Select(chapter => new MediaItem([PackLayout.StoryChapterPicture(book.Id, chapter.Number)],
                $"{workshop.ArtStamp}\n{chapter.Lines.Count}\n{StoryCatalog.Stamp(chapter.Scene)}",
                paths => StoryPictures.WriteChapter(workshop.Scene, chapter, paths[0]))));
            // The id is stamped with the title because it picks the ribbon's hue: id 8 gives 8 *
            // 47 % 360 = 16.
            items.Add(new([PackLayout.StoryTitleArt(book.Id)], $"{workshop.ArtStamp}\n{book.Id} {book.Title}",
                paths => StoryPictures.WriteTitle(workshop.Scene, book, paths[0])));
        }
        return items;
    }
}

/// <summary>The read-along video of every chapter: its scene, the narration, and the line being read with pinyin.</summary>
public sealed class StoryVideoStage : MediaStage
{
    public override string Name => "story";
    public override string Description => "read-along story videos, one per chapter (SkiaSharp, Twemoji, espeak-ng, ffmpeg)";
    public override int Order => 260;
    protected override string Version => "2";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [("lib/story", ".mp4")];

    protected override async Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var workshop = await StoryWorkshop.OpenAsync(context, tools, cancellationToken);
        // Readings for all books are fetched in one call and looked up below by story id and
        // chapter number.
        var readings = await StoryReadings.ReadAsync(context, workshop.Books, cancellationToken);
        // These parts are common to every chapter, so a change to the artwork, the video settings
        // or the narration voice alters the stamp of every video.
        var settings = $"{workshop.ArtStamp}\n{StoryVideo.Settings}\n{SpeechVoice.Narration.Settings}";
        return workshop.Books.SelectMany(book => book.Chapters.Select(chapter =>
        {
            var reading = readings[(book.Id, chapter.Number)];
            // Text and spoken syllables are both stamped, so a reading that changes while its
            // characters stay the same still alters the inputs. The title line comes first in
            // both, as it is read aloud before the chapter's lines.
            var inputs = $"{settings}\n{book.ChapterTitle(chapter).Text}\n{string.Join('\n', chapter.Lines.Select(l => l.Text))}\n{reading.Stamp}\n{StoryCatalog.Stamp(chapter.Scene)}";
            return new MediaItem([PackLayout.StoryVideo(book.Id, chapter.Number)], inputs,
                paths => new StoryVideo(tools.NarrationSpeech, tools.Ffmpeg, workshop.Scene).Write(chapter.Scene, reading, paths[0]));
        })).ToList();
    }
}
