using System.Globalization;
using System.Text.RegularExpressions;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Stories;

namespace Kelvo.ContentBuilder.Verify;

/// <summary>The rules of the story texts, and the checks of the story media beyond decoding.</summary>
public static partial class StoryChecks
{
    public const int MinCharacters = 60, MaxCharacters = 120;

    /// <summary>The longest line, punctuation counted, that the reading card shows at full size.</summary>
    public const int MaxLineLength = 16;

    /// <summary>Most of a chapter is written in characters the lessons teach: at least this share is in the pool.</summary>
    public const double MinPoolShare = 0.5;

    /// <summary>What every story video, cover, chapter picture and title art may weigh together.</summary>
    public const long MediaBudgetBytes = 70L << 20;

    /// <summary>Checks the texts against the outlines the server reads and the rules above; lists what breaks them.</summary>
    public static IReadOnlyList<string> CheckTexts(IReadOnlyList<StoryBook> books, IReadOnlyList<StoryOutline> outlines, ContentData? data = null)
    {
        var gaps = new List<string>();
        var byId = books.ToDictionary(b => b.Id);
        foreach (var outline in outlines)
        {
            if (!byId.TryGetValue(outline.Id, out var book))
            {
                gaps.Add($"story {outline.Id} ({outline.Title}) has no text in source/stories/{StoryBook.FileName(outline.Id)}");
                continue;
            }
            if (book.Title != outline.Title)
                gaps.Add($"story {outline.Id}: the text is titled {book.Title}, the story list {outline.Title}");
            var titles = book.Chapters.Select(c => c.Title).ToList();
            if (!titles.SequenceEqual(outline.ChapterTitles))
                gaps.Add($"story {outline.Id}: chapters {string.Join("|", titles)}, the story list has {string.Join("|", outline.ChapterTitles)}");
        }
        foreach (var book in books.Where(b => outlines.All(o => o.Id != b.Id)))
            gaps.Add($"story {book.Id} ({book.Title}) is not in the story list");

        var pool = data?.Characters.Select(c => c.Txt).ToHashSet(StringComparer.Ordinal);
        foreach (var book in books)
            foreach (var chapter in book.Chapters)
            {
                var id = $"story {book.Id}-{chapter.Number}";
                if (chapter.CharacterCount is < MinCharacters or > MaxCharacters)
                    gaps.Add($"{id} has {chapter.CharacterCount} characters, not {MinCharacters} to {MaxCharacters}");
                foreach (var line in chapter.Lines.Where(l => l.Text.Length > MaxLineLength))
                    gaps.Add($"{id}: \"{line.Text}\" is longer than {MaxLineLength}, too long for the reading card");
                foreach (var line in chapter.Lines.Where(l => !l.Text.Any(StoryBook.IsHanzi)))
                    gaps.Add($"{id}: \"{line.Text}\" has nothing to read");
                if (pool is { Count: > 0 })
                {
                    var characters = chapter.Lines.SelectMany(l => l.Text.Where(StoryBook.IsHanzi)).ToList();
                    var known = characters.Count(c => pool.Contains(c.ToString()));
                    if (characters.Count > 0 && known < MinPoolShare * characters.Count)
                        gaps.Add($"{id}: only {known} of {characters.Count} characters are taught by the lessons");
                }
            }
        return gaps;
    }

    /// <summary>
    /// Decodes a story video to its end and checks that it lasts as long as its narration: the speech is as long as
    /// its syllables need, the quiet after it is the video's closing pause, and picture and sound end together.
    /// Returns null when it holds, else the fault.
    /// </summary>
    public static async Task<string?> CheckVideoAsync(ExternalTools tools, string path, StoryBook book, StoryChapter chapter, CancellationToken cancellationToken)
    {
        ToolResult decoded;
        try
        {
            decoded = await tools.RunAsync(ExternalTools.Ffmpeg,
                ["-hide_banner", "-nostats", "-nostdin", "-xerror", "-i", path, "-af", "silencedetect=noise=-40dB:d=0.8", "-f", "null", "-"], cancellationToken);
        }
        catch (ToolFailedException e)
        {
            return "does not decode to its end: " + e.Message;
        }
        var streams = await tools.RunAsync(ExternalTools.Ffprobe,
            ["-v", "error", "-show_entries", "stream=codec_type,duration", "-of", "csv=p=0", path], cancellationToken);
        var lengths = streams.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split(',')).Where(p => p.Length == 2 && double.TryParse(p[1], CultureInfo.InvariantCulture, out _))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        if (!lengths.TryGetValue("video", out var video) || !lengths.TryGetValue("audio", out var audio))
            return "lacks the length of its picture or its sound";
        var silences = SilenceStart().Matches(decoded.StandardError).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        var speechEnd = silences.Count > 0 ? silences[^1] : video;
        return Judge(video, audio, speechEnd, book.ChapterTitle(chapter), chapter.Lines);
    }

    /// <summary>The length rules of <see cref="CheckVideoAsync"/> on measured times, in seconds.</summary>
    public static string? Judge(double video, double audio, double speechEnd, StoryLine title, IReadOnlyList<StoryLine> lines)
    {
        if (Math.Abs(video - audio) > 0.3)
            return $"its picture lasts {video:0.0} s and its sound {audio:0.0} s";
        var tail = video - speechEnd;
        if (tail < StoryVideo.EndSeconds - 0.5 || tail > StoryVideo.EndSeconds + 1.2)
            return $"its narration ends {tail:0.0} s before the end, not about {StoryVideo.EndSeconds:0.0} s";
        var syllables = lines.Prepend(title).Sum(l => l.Text.Count(StoryBook.IsHanzi));
        var pauses = lines.Count * StoryTimeline.PauseSeconds;
        // espeak-ng at its slow rate takes a third of a second or so per syllable.
        if (speechEnd < syllables * 0.2 + pauses || speechEnd > syllables * 0.8 + pauses + 3)
            return $"its narration lasts {speechEnd:0.0} s, which does not fit {syllables} syllables";
        return null;
    }

    [GeneratedRegex(@"silence_start: (-?[0-9.]+)")]
    private static partial Regex SilenceStart();
}
