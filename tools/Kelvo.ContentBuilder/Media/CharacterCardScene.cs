using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>What a description video or picture card shows of one character.</summary>
public sealed record CardContent(string Character, string Pinyin, string Word, string WordPinyin, IReadOnlyList<string> SentenceFragments);

/// <summary>
/// The 640×360 scene of a description: a sunny meadow, the character large on a card with its pinyin above it,
/// and beside it the first word and the sentence, the character picked out in red wherever it occurs.
/// </summary>
public sealed class CharacterCardScene(SKTypeface font)
{
    public const int Width = 640, Height = 360;

    static readonly SKRect CardRect = new(34, 30, 254, 300);
    const float RightLeft = 284, RightWidth = 326;

    /// <summary>Draws the scene; each part appears with its own opacity from 0 (hidden) to 1, so videos can fade them in.</summary>
    public void Draw(SKCanvas canvas, CardContent content, float characterScale, float wordOpacity, float sentenceOpacity)
    {
        DrawMeadow(canvas);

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

        if (wordOpacity > 0)
        {
            // A card without sentence centres its word beside the character.
            var top = content.SentenceFragments.Count == 0 ? 108 : 44;
            var bubble = new SKRect(RightLeft, top, RightLeft + RightWidth, top + 112);
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * wordOpacity)) };
            canvas.SaveLayer(layer);
            Look.DrawCard(canvas, bubble, 20, Look.Card);
            using (var pinyinFont = new SKFont(font, 26))
            using (var pinyinPaint = Look.Fill(Look.LightInk))
                Look.DrawCentred(canvas, content.WordPinyin, bubble.MidX, bubble.Top + 36, pinyinFont, pinyinPaint);
            DrawHighlighted(canvas, [content.Word], content.Character, bubble.MidX, bubble.Top + 96, 60, float.MaxValue);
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
