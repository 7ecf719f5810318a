using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>What a description video or picture card shows of one character; <paramref name="Picture"/> is the emoji of what it names, if it has one.</summary>
public sealed record CardContent(string Character, string Pinyin, string Word, string WordPinyin, IReadOnlyList<string> SentenceFragments, string? Picture = null);

/// <summary>How the picture of a thing stands in a frame: its scale (it pops in with the character), a small lift and a tilt in degrees.</summary>
public readonly record struct PicturePose(float Scale, float Lift, float Tilt)
{
    public static readonly PicturePose Still = new(1, 0, 0);
}

/// <summary>
/// The 640×360 scene of a description: a sunny meadow, the character large on a card with its pinyin above it,
/// and beside it the first word and the sentence, the character picked out in red wherever it occurs. A character
/// that names a thing also shows a picture of it: beside the word in a video, above the word on a picture card.
/// </summary>
public sealed class CharacterCardScene(SKTypeface font, Twemoji? pictures = null)
{
    public const int Width = 640, Height = 360;

    static readonly SKRect CardRect = new(34, 30, 254, 300);
    const float RightLeft = 284, RightWidth = 326;
    const float PictureSize = 100, PictureGap = 12, CardPictureSize = 138;

    /// <summary>Draws the scene; each part appears with its own opacity from 0 (hidden) to 1, so videos can fade them in.</summary>
    public void Draw(SKCanvas canvas, CardContent content, float characterScale, float wordOpacity, float sentenceOpacity) =>
        Draw(canvas, content, characterScale, wordOpacity, sentenceOpacity, PicturePose.Still);

    public void Draw(SKCanvas canvas, CardContent content, float characterScale, float wordOpacity, float sentenceOpacity, PicturePose pose)
    {
        DrawMeadow(canvas);
        var picture = content.Picture is not null && pictures is not null ? content.Picture : null;
        if (content.Picture is not null && pictures is null)
            throw new InvalidOperationException($"The card of {content.Character} has a picture but the scene has no picture set.");
        var pictureCard = picture is not null && content.SentenceFragments.Count == 0;

        canvas.Save();
        canvas.Scale(characterScale, characterScale, CardRect.MidX, CardRect.MidY);
        Look.DrawCard(canvas, CardRect, 24, Look.Card, Look.Orange);
        using (var pinyinFont = new SKFont(font, 40))
        using (var pinyinPaint = Look.Fill(Look.LightInk))
            Look.DrawCentred(canvas, content.Pinyin, CardRect.MidX, CardRect.Top + 58, pinyinFont, pinyinPaint);
        using (var characterFont = new SKFont(font, 170))
        using (var ink = Look.Fill(Look.Ink))
            Look.DrawCentred(canvas, content.Character, CardRect.MidX, CardRect.Bottom - 44, characterFont, ink);
        canvas.Restore();

        if (picture is not null)
        {
            // On a picture card the picture stands above the word; in a video it stands beside the word's bubble.
            var (centreX, bottom, size) = pictureCard
                ? (RightLeft + RightWidth / 2, 36 + CardPictureSize, CardPictureSize)
                : (RightLeft + RightWidth - PictureSize / 2, 44 + 56 + PictureSize / 2, PictureSize);
            DrawPicture(canvas, picture, new SKPoint(centreX, bottom - pose.Lift), size * pose.Scale, pose.Tilt);
        }

        if (wordOpacity > 0)
        {
            // A card without sentence centres its word beside the character, or under the picture.
            var top = pictureCard ? 188 : content.SentenceFragments.Count == 0 ? 108 : 44;
            var width = picture is not null && !pictureCard ? RightWidth - PictureSize - PictureGap : RightWidth;
            var bubble = new SKRect(RightLeft, top, RightLeft + width, top + 112);
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * wordOpacity)) };
            canvas.SaveLayer(layer);
            Look.DrawCard(canvas, bubble, 20, Look.Card);
            using (var pinyinFont = new SKFont(font, 26))
            using (var pinyinPaint = Look.Fill(Look.LightInk))
                Look.DrawCentred(canvas, content.WordPinyin, bubble.MidX, bubble.Top + 36, pinyinFont, pinyinPaint);
            // A long word in a narrow bubble gets a smaller size instead of running over its edge.
            var wordSize = Math.Min(60, (bubble.Width - 24) / Math.Max(1, new System.Globalization.StringInfo(content.Word).LengthInTextElements));
            DrawHighlighted(canvas, [content.Word], content.Character, bubble.MidX, bubble.Top + 76 + wordSize / 3, wordSize, float.MaxValue);
            canvas.Restore();
        }

        if (sentenceOpacity > 0)
        {
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * sentenceOpacity)) };
            canvas.SaveLayer(layer);
            DrawHighlighted(canvas, content.SentenceFragments, content.Character, RightLeft + RightWidth / 2, 214, 34, RightWidth);
            canvas.Restore();
        }
    }

    // Stands the picture on its bottom centre, tilted about its middle.
    void DrawPicture(SKCanvas canvas, string emoji, SKPoint bottomCentre, float size, float tilt)
    {
        canvas.Save();
        canvas.RotateDegrees(tilt, bottomCentre.X, bottomCentre.Y - size / 2);
        pictures!.Draw(canvas, emoji, bottomCentre, size);
        canvas.Restore();
    }

    /// <summary>
    /// Writes text centred in lines of at most <paramref name="maxWidth"/>, breaking between fragments where it can
    /// and inside one only when it alone is too long, with every occurrence of <paramref name="mark"/> in red.
    /// </summary>
    void DrawHighlighted(SKCanvas canvas, IReadOnlyList<string> fragments, string mark, float centreX, float firstBaseline, float size, float maxWidth)
    {
        using var textFont = new SKFont(font, size);
        using var ink = Look.Fill(Look.Ink);
        using var red = Look.Fill(Look.Berry);
        var lines = BreakLines(fragments, text => textFont.MeasureText(text), maxWidth);
        var baseline = firstBaseline;
        foreach (var line in lines)
        {
            var x = centreX - textFont.MeasureText(line) / 2;
            foreach (var element in Elements(line))
            {
                canvas.DrawText(element, x, baseline, SKTextAlign.Left, textFont, element == mark ? red : ink);
                x += textFont.MeasureText(element);
            }
            baseline += size * 1.35f;
        }
    }

    public static List<string> BreakLines(IReadOnlyList<string> fragments, Func<string, float> measure, float maxWidth)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var fragment in fragments)
        {
            if (measure(current + fragment) <= maxWidth) { current += fragment; continue; }
            if (current.Length > 0) lines.Add(current);
            current = "";
            foreach (var element in Elements(fragment))
            {
                if (current.Length > 0 && measure(current + element) > maxWidth) { lines.Add(current); current = ""; }
                current += element;
            }
        }
        if (current.Length > 0) lines.Add(current);
        return lines;
    }

    static IEnumerable<string> Elements(string text)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    static void DrawMeadow(SKCanvas canvas)
    {
        canvas.Clear(Look.Cream);
        using (var sun = Look.Fill(Look.Orange.WithAlpha(0x55)))
            canvas.DrawCircle(Width - 40, 26, 46, sun);
        using var back = Look.Fill(new SKColor(0xA8, 0xDF, 0x8E));
        using var front = Look.Fill(Look.Grass);
        using (var hill = new SKPathBuilder())
        {
            hill.MoveTo(0, Height - 34);
            hill.CubicTo(160, Height - 70, 300, Height - 20, 420, Height - 46);
            hill.CubicTo(520, Height - 66, 600, Height - 50, Width, Height - 58);
            hill.LineTo(Width, Height);
            hill.LineTo(0, Height);
            hill.Close();
            using var path = hill.Detach();
            canvas.DrawPath(path, back);
        }
        using (var hill = new SKPathBuilder())
        {
            hill.MoveTo(0, Height - 14);
            hill.CubicTo(200, Height - 40, 420, Height - 4, Width, Height - 26);
            hill.LineTo(Width, Height);
            hill.LineTo(0, Height);
            hill.Close();
            using var path = hill.Detach();
            canvas.DrawPath(path, front);
        }
        using var stem = Look.Line(new SKColor(0x4E, 0x9A, 0x3A), 3);
        using var heart = Look.Fill(new SKColor(0xFF, 0xF3, 0xC4));
        foreach (var (x, y, colour) in new[] { (300f, 322f, Look.Berry), (356f, 330f, new SKColor(0xFF, 0xD5, 0x4F)), (548f, 318f, new SKColor(0xBA, 0x68, 0xC8)) })
        {
            canvas.DrawLine(x, y, x, y + 20, stem);
            using var petal = Look.Fill(colour);
            for (var k = 0; k < 5; k++)
                canvas.DrawCircle(x + 7 * MathF.Cos(k * 2 * MathF.PI / 5), y + 7 * MathF.Sin(k * 2 * MathF.PI / 5), 5.5f, petal);
            canvas.DrawCircle(x, y, 4.5f, heart);
        }
    }
}
