using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Stories;
using Kelvo.ContentBuilder.Verify;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Extras;

/// <summary>The parts of an idiom's video, in the order they are read.</summary>
public enum IdiomPart { Title, Story, Meaning, Example }

/// <summary>One read line of an idiom's video; <see cref="Scene"/> is the story scene shown while it is read.</summary>
public sealed record IdiomLine(string Text, IdiomPart Part, int Scene = 0);

/// <summary>
/// An idiom's read-along video: the idiom with its pinyin, its story scene by scene, what it means and an example,
/// every line narrated and shown highlighted on the reading card below the picture of its part. The pictures are
/// still; the video changes only where a line or a scene changes, so it is small.
/// </summary>
public sealed class IdiomVideo(SpeechSynthesizer speech, Ffmpeg ffmpeg, IdiomScene scene)
{
    public static readonly VideoFormat Format = new(IdiomScene.Width, IdiomScene.Height, 5, 30);
    public const double PauseSeconds = 0.6, EndSeconds = 1.5, CrossfadeSeconds = 0.4;
    public const int AudioKbps = 32;

    public static string Settings => $"{Format} still, pause {PauseSeconds}, end {EndSeconds}, fade {CrossfadeSeconds}, aac {AudioKbps}k";

    /// <summary>The lines of the video: the idiom, each scene's text, the meaning and the example, cut to fit the reading card.</summary>
    public static IReadOnlyList<IdiomLine> Lines(Idiom idiom)
    {
        var lines = new List<IdiomLine> { new(idiom.Text, IdiomPart.Title) };
        for (var s = 0; s < idiom.Story.Count; s++)
            lines.AddRange(ReadLines.Cut(idiom.Story[s].Text).Select(l => new IdiomLine(l, IdiomPart.Story, s)));
        lines.AddRange(ReadLines.Cut(idiom.Meaning).Select(l => new IdiomLine(l, IdiomPart.Meaning)));
        lines.AddRange(ReadLines.Cut(idiom.Example).Select(l => new IdiomLine(l, IdiomPart.Example)));
        return lines;
    }

    /// <param name="readings">The reading of every line of <see cref="Lines"/>, in order.</param>
    public void Write(Idiom idiom, IReadOnlyList<IdiomLine> lines, IReadOnlyList<IReadOnlyList<CharacterReading>> readings, string path)
    {
        if (readings.Count != lines.Count)
            throw new ArgumentException($"{readings.Count} readings for {lines.Count} lines.", nameof(readings));
        var video = new ReadAlongVideo(speech, ffmpeg, Format);
        var narration = video.Narrate(readings, PauseSeconds);
        var seconds = narration.Seconds + EndSeconds;
        if (seconds is < MediaProbe.IdiomVideoMinimumSeconds or > MediaProbe.IdiomVideoMaximumSeconds)
            throw new InvalidOperationException(
                $"{idiom.Text} would last {seconds:0.0} s; its texts must be read in {MediaProbe.IdiomVideoMinimumSeconds} to {MediaProbe.IdiomVideoMaximumSeconds} s.");

        var shown = readings.Select(ShownLine.From).ToList();
        var pictures = new Dictionary<(IdiomPart, int), SKBitmap>();
        try
        {
            foreach (var line in lines)
                if (!pictures.ContainsKey(PictureOf(line))) pictures[PictureOf(line)] = scene.RenderPicture(idiom, line.Part, line.Scene);
            video.Write(narration, EndSeconds, (canvas, t, starts) =>
            {
                var current = CurrentLine(starts, t);
                var picture = pictures[PictureOf(lines[current])];
                var since = t - starts[current];
                SKBitmap? previous = current > 0 && since < CrossfadeSeconds ? pictures[PictureOf(lines[current - 1])] : null;
                var fade = previous is null || previous == picture ? 1 : (float)(since / CrossfadeSeconds);
                scene.DrawFrame(canvas, previous == picture ? null : previous, picture, fade, shown, current);
            }, path, AudioKbps, still: true);
        }
        finally
        {
            foreach (var picture in pictures.Values) picture.Dispose();
        }
    }

    static (IdiomPart, int) PictureOf(IdiomLine line) => (line.Part, line.Scene);

    /// <summary>The last line that has begun at <paramref name="seconds"/>.</summary>
    public static int CurrentLine(double[] starts, double seconds)
    {
        var current = 0;
        while (current + 1 < starts.Length && starts[current + 1] <= seconds) current++;
        return current;
    }
}

/// <summary>
/// The pictures of an idiom: the 1280×720 video frame (a 1280×440 picture above the story's reading card) and the
/// 400×300 card of the idiom list.
/// </summary>
public sealed class IdiomScene(SKTypeface font, SceneArt art, Twemoji things)
{
    public const int Width = 1280, Height = 720, PictureHeight = 440;
    public const int CardWidth = 400, CardHeight = 300;

    static readonly IReadOnlyDictionary<IdiomPart, string> Labels = new Dictionary<IdiomPart, string>
    {
        [IdiomPart.Title] = "成语故事", [IdiomPart.Story] = "", [IdiomPart.Meaning] = "意思", [IdiomPart.Example] = "例句",
    };

    readonly ReadingCard readingCard = new(font);

    public SKBitmap RenderPicture(Idiom idiom, IdiomPart part, int sceneIndex)
    {
        var picture = Look.NewFrame(Width, PictureHeight);
        using var canvas = new SKCanvas(picture);
        if (part == IdiomPart.Story)
        {
            art.Draw(canvas, idiom.Story[sceneIndex].Scene, Width, PictureHeight);
            DrawChip(canvas, idiom.Text, 28, 24);
        }
        else
        {
            // The idiom itself, large with its pinyin, on the land of its first scene.
            art.Draw(canvas, idiom.Story[0].Scene with { Things = [], Weather = null }, Width, PictureHeight);
            using (var veil = Look.Fill(SKColors.White.WithAlpha(0x70))) canvas.DrawRect(0, 0, Width, PictureHeight, veil);
            var card = new SKRect(250, 70, Width - 250, PictureHeight - 40);
            Look.DrawCard(canvas, card, 36, Look.Card, Look.Orange);
            DrawIdiom(canvas, idiom, card.MidX, card.Top + 215, 130, 40);
            var left = card.Left - 125;
            foreach (var (thing, i) in idiom.Card.Take(2).Select((t, i) => (t, i)))
                things.Draw(canvas, thing, new SKPoint(i == 0 ? left : card.Right + 125, PictureHeight - 70), 190, turned: i == 1);
            DrawChip(canvas, Labels[part], 28, 24);
        }
        return picture;
    }

    /// <summary>One frame: the picture (fading in over the one before) and the reading card with line <paramref name="current"/> highlighted.</summary>
    public void DrawFrame(SKCanvas canvas, SKBitmap? previous, SKBitmap picture, float fade, IReadOnlyList<ShownLine> lines, int current)
    {
        canvas.Clear(Look.Cream);
        if (previous is not null) canvas.DrawBitmap(previous, 0, 0, SKSamplingOptions.Default);
        using (var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * Math.Clamp(fade, 0, 1))) })
            canvas.DrawBitmap(picture, 0, 0, SKSamplingOptions.Default, paint);
        readingCard.Draw(canvas, lines, current);
    }

    /// <summary>The card of the idiom list: a picture of the story above, the idiom large with its pinyin below.</summary>
    public SKBitmap RenderCard(Idiom idiom)
    {
        var card = Look.NewFrame(CardWidth, CardHeight);
        using var canvas = new SKCanvas(card);
        canvas.Clear(Look.Cream);
        Look.DrawCard(canvas, new SKRect(10, 10, CardWidth - 10, CardHeight - 12), 26, Look.Card, Look.Orange);
        var window = new SKRect(26, 26, CardWidth - 26, 160);
        canvas.Save();
        using (var clip = new SKRoundRect(window, 18, 18)) canvas.ClipRoundRect(clip, antialias: true);
        canvas.Translate(window.Left, window.Top);
        var backdrop = idiom.Story[0].Scene with { Things = [], Weather = null };
        art.Draw(canvas, backdrop, window.Width, window.Height);
        var count = idiom.Card.Count;
        for (var i = 0; i < count; i++)
            things.Draw(canvas, idiom.Card[i], new SKPoint(window.Width * (i + 1) / (count + 1), window.Height - 6), 112, turned: count > 1 && i == count - 1);
        canvas.Restore();
        DrawIdiom(canvas, idiom, CardWidth / 2f, 258, 64, 24);
        return card;
    }

    /// <summary>The idiom's four characters side by side with each syllable above its character.</summary>
    void DrawIdiom(SKCanvas canvas, Idiom idiom, float centreX, float baseline, float size, float pinyinSize)
    {
        using var large = new SKFont(font, size);
        using var small = new SKFont(font, pinyinSize);
        using var ink = Look.Fill(Look.Berry);
        using var pinyinInk = Look.Fill(Look.Ink);
        var step = size * 1.22f;
        var left = centreX - step * (idiom.Text.Length - 1) / 2;
        for (var i = 0; i < idiom.Text.Length; i++)
        {
            var x = left + i * step;
            Look.DrawCentred(canvas, idiom.Syllables[i], x, baseline - size * 1.02f, small, pinyinInk);
            Look.DrawCentred(canvas, idiom.Text[i].ToString(), x, baseline, large, ink);
        }
    }

    void DrawChip(SKCanvas canvas, string text, float left, float top)
    {
        if (text.Length == 0) return;
        using var chipFont = new SKFont(font, 34);
        var width = chipFont.MeasureText(text) + 40;
        var chip = new SKRect(left, top, left + width, top + 58);
        Look.DrawCard(canvas, chip, 29, Look.Orange);
        using var white = Look.Fill(SKColors.White);
        Look.DrawCentred(canvas, text, chip.MidX, chip.Top + 41, chipFont, white);
    }
}
