using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>One line of the read-along as shown: each character with its pinyin above it.</summary>
public sealed record ShownLine(IReadOnlyList<(string Character, string Pinyin)> Characters)
{
    public string Text => string.Concat(Characters.Select(c => c.Character));

    public static ShownLine From(IReadOnlyList<CharacterReading> reading) =>
        new(reading.Select(c => (c.Text, c.IsSyllable ? c.Marked : "")).ToList());
}

/// <summary>
/// Draws the story pictures: the 1280×720 read-along frame (the scene above, and below it a reading card with the
/// line being read large and highlighted, with pinyin, between the line before and the line after), the covers
/// and chapter pictures (the scene alone, a little closer, with more sky), and the title art.
/// </summary>
public sealed class StoryScene(SKTypeface font, StoryArt art)
{
    public const int Width = 1280, Height = 720;

    /// <summary>How much closer the pictures look at the scene than the videos do, so the figures fill them.</summary>
    const float PictureZoom = 1.2f;

    static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    readonly ReadingCard readingCard = new(font);

    /// <param name="lines">Line 0 is the title, read first; the chapter's lines follow.</param>
    public void DrawFrame(SKCanvas canvas, Scene scene, SceneMoment moment, IReadOnlyList<ShownLine> lines)
    {
        canvas.Clear(Look.Cream);
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, Width, SettingPainter.Bottom));
        SettingPainter.Draw(canvas, scene.Setting, moment.Seconds, 0, moment.Weather);
        DrawFigures(canvas, moment);
        canvas.Restore();
        readingCard.Draw(canvas, lines, moment.CurrentLine);
    }

    /// <summary>The scene alone on a 16:9 picture of the given width: the cover or a chapter picture.</summary>
    public void DrawPicture(SKCanvas canvas, int width, Scene scene, SceneMoment moment)
    {
        var height = width * 9 / 16;
        var scale = width / (float)Width * PictureZoom;
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, width, height));
        // Scene x 640 at the middle, its ground line at the picture's bottom edge.
        canvas.Translate(width / 2f, height);
        canvas.Scale(scale);
        canvas.Translate(-Width / 2f, -SettingPainter.Bottom);
        var top = SettingPainter.Bottom - height / scale - 2;
        SettingPainter.Draw(canvas, scene.Setting, moment.Seconds, top, moment.Weather);
        DrawFigures(canvas, moment);
        canvas.Restore();
    }

    /// <summary>The story's title in large brush letters on a ribbon, on a transparent picture.</summary>
    public void DrawTitle(SKCanvas canvas, int width, int height, string title, int storyId)
    {
        canvas.Clear(SKColors.Transparent);
        var hue = storyId * 47 % 360;
        var ribbon = SKColor.FromHsl(hue, 70, 62);
        var edge = SKColor.FromHsl(hue, 60, 40);
        var band = new SKRect(12, 14, width - 12, height - 14);
        Look.DrawCard(canvas, band, band.Height / 2, ribbon, edge);
        using var text = new SKFont(font, height * 0.56f);
        var room = band.Width - band.Height;
        var measured = text.MeasureText(title);
        if (measured > room) text.Size *= room / measured;
        var baseline = band.MidY + text.Size * 0.36f;
        using (var outline = Look.Line(edge, text.Size * 0.14f)) Look.DrawCentred(canvas, title, band.MidX, baseline, text, outline);
        using (var fill = Look.Fill(SKColors.White)) Look.DrawCentred(canvas, title, band.MidX, baseline, text, fill);
    }

    void DrawFigures(SKCanvas canvas, SceneMoment moment)
    {
        foreach (var state in moment.Figures)
        {
            if (state.Opacity <= 0) continue;
            var figure = state.Figure;
            var image = art.Get(figure.Sprite);
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * state.Opacity)), IsAntialias = true };
            if (figure.Tint is { } tint)
                paint.ColorFilter = SKColorFilter.CreateBlendMode(SKColor.Parse(tint), SKBlendMode.Modulate);
            canvas.Save();
            canvas.Translate(state.Feet.X, state.Feet.Y);
            if (figure.Mirrored) canvas.Scale(-1, 1);
            var half = figure.Size / 2;
            canvas.DrawImage(image, new SKRect(-half, -figure.Size, half, 0), Smooth, paint);
            canvas.Restore();
        }
    }
}
