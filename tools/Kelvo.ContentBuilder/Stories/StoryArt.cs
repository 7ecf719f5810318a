/*
 * Supplies the square picture for a figure's sprite text, made at the first request and then
 * reused. On a cache miss Get calls Make, which sends text starting with ":" to Drawn and its
 * drawing methods, and other text through SvgFile, rsvg-convert and StandOnBottom. Both routes
 * return a bitmap, which Get turns into the stored image and then disposes. The cache is the state
 * that calls share, and it is built for use from several threads.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>
/// The pictures of the figures: emoji of the Twemoji artwork set (the @twemoji/svg package, rendered with
/// rsvg-convert), and a few figures the set lacks or draws on a square of its own, drawn here (":tadpole" …). Every picture
/// is a square of <see cref="Resolution"/> pixels with its figure standing on the bottom edge, made once per run.
/// </summary>
public sealed class StoryArt(string twemojiFolder, ExternalTool rsvg)
{
    public const int Resolution = 512;
    /// <summary>
    /// Must match the cases in Drawn, which does the real dispatch; within this class the list just
    /// feeds the error text for an unknown name.
    /// </summary>
    public static readonly IReadOnlyList<string> DrawnFigures = [":tadpole", ":firefly", ":swallow", ":firework", ":trellis", ":bridge", ":table"];

    /// <summary>
    /// Two threads may both run the GetOrAdd factory for a new sprite, but one Lazy is stored and
    /// asked for its value, so the costly rendering runs once.
    /// </summary>
    readonly ConcurrentDictionary<string, Lazy<SKImage>> pictures = new(StringComparer.Ordinal);

    /// <summary>
    /// Callers share the returned image, so they must not dispose it. A sprite that fails keeps
    /// failing, because Lazy in this mode stores the exception and throws it again.
    /// </summary>
    public SKImage Get(string sprite) =>
        pictures.GetOrAdd(sprite, s => new Lazy<SKImage>(() =>
        {
            using var bitmap = Make(s);
            return SKImage.FromBitmap(bitmap);
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>The SVG file of an emoji, by the set's naming (code points in hex joined by "-", FE0F left out where the set does).</summary>
    public static string? SvgFile(string folder, string emoji)
    {
        var points = new List<int>();
        // A character beyond U+FFFF takes two chars. A step of one would land on its second half,
        // where ConvertToUtf32 throws.
        for (var i = 0; i < emoji.Length; i += char.IsSurrogatePair(emoji, i) ? 2 : 1)
            points.Add(char.ConvertToUtf32(emoji, i));
        string Name(IEnumerable<int> p) => string.Join('-', p.Select(c => c.ToString("x", CultureInfo.InvariantCulture))) + ".svg";
        // The full name goes first, since some files keep FE0F: U+2764 U+FE0F looks for
        // 2764-fe0f.svg, then 2764.svg. If neither exists the result is null, which Make turns
        // into a FormatException.
        foreach (var name in new[] { Name(points), Name(points.Where(c => c != 0xFE0F)) })
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    SKBitmap Make(string sprite)
    {
        // Drawn figures skip StandOnBottom, so their own coordinates decide where the feet are.
        if (sprite.StartsWith(':')) return Drawn(sprite);
        var file = SvgFile(twemojiFolder, sprite)
            ?? throw new FormatException($"The artwork set has no picture for \"{sprite}\".");
        // Both sides are set to Resolution because StandOnBottom copies the result unscaled onto a
        // canvas of that size.
        var png = rsvg.Run(["-w", Resolution.ToString(CultureInfo.InvariantCulture), "-h", Resolution.ToString(CultureInfo.InvariantCulture), file]);
        using var decoded = SKBitmap.Decode(png) ?? throw new InvalidOperationException($"rsvg-convert wrote no picture for {file}.");
        return StandOnBottom(decoded);
    }

    /// <summary>Moves the picture down so its lowest opaque row is the bottom edge: a figure's y is where its feet are.</summary>
    static SKBitmap StandOnBottom(SKBitmap source)
    {
        // Searches upwards for the feet. In a picture 512 high whose lowest opaque row is 479, the
        // shift below is 512 - 1 - 479 = 32. Stopping at row 0 keeps the search inside a picture
        // that is entirely clear.
        var lowest = source.Height - 1;
        while (lowest > 0 && RowIsClear(source, lowest)) lowest--;
        var result = new SKBitmap(Resolution, Resolution, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(result);
        canvas.Clear(SKColors.Transparent);
        using (var image = SKImage.FromBitmap(source)) canvas.DrawImage(image, 0, source.Height - 1 - lowest, SKSamplingOptions.Default);
        return result;
    }

    /// <summary>
    /// Alpha up to 16 of 255 counts as clear, so a faint smoothed edge is not taken for the feet.
    /// </summary>
    static bool RowIsClear(SKBitmap bitmap, int y)
    {
        for (var x = 0; x < bitmap.Width; x++)
            if (bitmap.GetPixel(x, y).Alpha > 16) return false;
        return true;
    }

    static SKBitmap Drawn(string sprite)
    {
        var result = new SKBitmap(Resolution, Resolution, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(result);
        canvas.Clear(SKColors.Transparent);
        // 512 / 100 gives 5.12 pixels a unit, so y 100 in the drawing methods is the bitmap's
        // bottom edge.
        canvas.Scale(Resolution / 100f);
        switch (sprite)
        {
            case ":tadpole": DrawTadpole(canvas); break;
            case ":firefly": DrawFirefly(canvas); break;
            case ":swallow": DrawSwallow(canvas); break;
            case ":firework": DrawFirework(canvas); break;
            case ":trellis": DrawTrellis(canvas); break;
            case ":bridge": DrawBridge(canvas); break;
            case ":table": DrawTable(canvas); break;
            default: throw new FormatException($"\"{sprite}\" is no drawn figure (drawn: {string.Join(", ", DrawnFigures)}).");
        }
        return result;
    }

    // The drawn figures fill a 100×100 box whose bottom edge is where they stand.

    static void DrawTadpole(SKCanvas canvas)
    {
        // The tail starts at (40, 70), inside the body's oval, so the body painted over it hides
        // the joint. The pupil sits left of the eye's centre, looking away from the tail.
        using var body = Look.Fill(SKColor.Parse("#2E2A33"));
        using var tail = Look.Line(SKColor.Parse("#2E2A33"), 7);
        using var path = new SKPathBuilder();
        path.MoveTo(40, 70);
        path.CubicTo(60, 56, 72, 86, 96, 66);
        using var curve = path.Detach();
        canvas.DrawPath(curve, tail);
        canvas.DrawOval(new SKRect(4, 46, 52, 100), body);
        using var eye = Look.Fill(SKColors.White);
        canvas.DrawCircle(18, 64, 6, eye);
        using var pupil = Look.Fill(SKColors.Black);
        canvas.DrawCircle(17, 64, 3, pupil);
    }

    static void DrawFirefly(SKCanvas canvas)
    {
        // The glow comes first so that the body lies on top of it. Its circle already touches y
        // 100, so the blur that spills lower is cut off by the bitmap.
        using (var glow = Look.Fill(SKColor.Parse("#FFF59D").WithAlpha(0x70)))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            canvas.DrawCircle(50, 70, 30, glow);
        }
        using var lamp = Look.Fill(SKColor.Parse("#FFEB3B"));
        canvas.DrawOval(new SKRect(34, 56, 66, 98), lamp);
        using var wing = Look.Fill(SKColor.Parse("#E3F2FD").WithAlpha(0xD0));
        canvas.DrawOval(new SKRect(10, 22, 48, 52), wing);
        canvas.DrawOval(new SKRect(52, 22, 90, 52), wing);
        using var head = Look.Fill(SKColor.Parse("#4E342E"));
        canvas.DrawCircle(50, 46, 14, head);
        using var eye = Look.Fill(SKColors.White);
        canvas.DrawCircle(44, 44, 4, eye);
        canvas.DrawCircle(56, 44, 4, eye);
        using var feeler = Look.Line(SKColor.Parse("#4E342E"), 3);
        canvas.DrawLine(44, 34, 36, 18, feeler);
        canvas.DrawLine(56, 34, 64, 18, feeler);
    }

    static void DrawSwallow(SKCanvas canvas)
    {
        using var dark = Look.Fill(SKColor.Parse("#263859"));
        // One path holds three closed outlines, left wing, right wing and forked tail, each begun
        // by a MoveTo. The tail tips at y 100 are where the bird stands.
        using var wings = new SKPathBuilder();
        wings.MoveTo(50, 62);
        wings.CubicTo(32, 34, 14, 30, 0, 34);
        wings.CubicTo(18, 44, 30, 58, 44, 72);
        wings.Close();
        wings.MoveTo(52, 62);
        wings.CubicTo(70, 34, 88, 30, 100, 34);
        wings.CubicTo(82, 44, 70, 58, 58, 72);
        wings.Close();
        wings.MoveTo(44, 84);
        wings.LineTo(30, 100);
        wings.LineTo(50, 90);
        wings.LineTo(70, 100);
        wings.LineTo(56, 84);
        wings.Close();
        using var shape = wings.Detach();
        canvas.DrawPath(shape, dark);
        canvas.DrawOval(new SKRect(38, 52, 62, 90), dark);
        using var belly = Look.Fill(SKColors.White);
        canvas.DrawOval(new SKRect(43, 66, 57, 88), belly);
        // The head follows the body but comes before throat and eyes, which it would otherwise
        // cover.
        canvas.DrawCircle(50, 54, 11, dark);
        using var throat = Look.Fill(SKColor.Parse("#E53935"));
        canvas.DrawCircle(50, 62, 5, throat);
        using var eye = Look.Fill(SKColors.White);
        canvas.DrawCircle(46, 52, 2.5f, eye);
        canvas.DrawCircle(54, 52, 2.5f, eye);
    }

    static void DrawFirework(SKCanvas canvas)
    {
        SKColor[] colours = [SKColor.Parse("#FF5252"), SKColor.Parse("#FFD740"), SKColor.Parse("#69F0AE"), SKColor.Parse("#40C4FF"), SKColor.Parse("#E040FB")];
        for (var i = 0; i < 16; i++)
        {
            // Sixteen rays stand 22.5 degrees apart. The sparks, centred at radius 46 and 3.5 in
            // radius, reach 49.5, just inside the box's half width of 50.
            var angle = i * MathF.PI / 8;
            var colour = colours[i % colours.Length];
            using var ray = Look.Line(colour, 3.5f);
            var (dx, dy) = (MathF.Cos(angle), MathF.Sin(angle));
            canvas.DrawLine(50 + dx * 12, 50 + dy * 12, 50 + dx * 40, 50 + dy * 40, ray);
            using var spark = Look.Fill(colour);
            canvas.DrawCircle(50 + dx * 46, 50 + dy * 46, 3.5f, spark);
        }
        using var heart = Look.Fill(SKColor.Parse("#FFF8E1"));
        canvas.DrawCircle(50, 50, 6, heart);
    }

    /// <summary>A grape arbour: two posts and a beam hung with leaves, wide enough for bunches below it.</summary>
    static void DrawTrellis(SKCanvas canvas)
    {
        using var wood = Look.Fill(SKColor.Parse("#8D6E63"));
        canvas.DrawRect(6, 8, 5, 92, wood);
        canvas.DrawRect(89, 8, 5, 92, wood);
        canvas.DrawRect(0, 6, 100, 5, wood);
        using var leaf = Look.Fill(SKColor.Parse("#66BB6A"));
        using var dark = Look.Fill(SKColor.Parse("#43A047"));
        for (var i = 0; i < 11; i++)
        {
            // Eleven leaves run from x 4 to 96, overlapping at 9.2 apart. Odd ones hang 3 lower,
            // and the row ends at y 21.5, leaving the space between the posts open.
            var x = 4 + i * 9.2f;
            canvas.DrawCircle(x, 12 + (i % 2) * 3, 6.5f, i % 3 == 0 ? dark : leaf);
        }
    }

    /// <summary>An arched wooden bridge with a railing, standing on its two ends.</summary>
    static void DrawBridge(SKCanvas canvas)
    {
        using var wood = Look.Fill(SKColor.Parse("#A1683A"));
        // Follows the upper arch to the right and a flatter one back. They peak at y 71.5 and 82,
        // so the deck is 10.5 thick in the middle.
        using var deck = SettingPainter.Shape(b =>
        {
            b.MoveTo(0, 100);
            b.CubicTo(20, 62, 80, 62, 100, 100);
            b.LineTo(88, 100);
            b.CubicTo(72, 76, 28, 76, 12, 100);
            b.Close();
        });
        canvas.DrawPath(deck, wood);
        using var rail = Look.Line(SKColor.Parse("#7B4A26"), 2.5f);
        // Stays open because it is drawn as a line; a Close would add a straight bar between its
        // ends.
        using var top = SettingPainter.Shape(b =>
        {
            b.MoveTo(2, 86);
            b.CubicTo(22, 50, 78, 50, 98, 86);
        });
        canvas.DrawPath(top, rail);
        for (var i = 1; i < 10; i++)
        {
            var t = i / 10f;
            var x = 2 + 96 * t;
            // The arch's height at this share of its span, near enough for the posts.
            var rise = 4 * t * (1 - t);
            // 28.5 and 27 are the rises of the deck and rail curves, 0.75 * (100 - 62) and 0.75 *
            // (86 - 50), so they must follow any change to those control points. At t = 0.5 the
            // post stands at x 50, from y 71.5 up to 59.
            canvas.DrawLine(x, 100 - rise * 28.5f, x, 86 - rise * 27, rail);
        }
    }

    /// <summary>A low table, its top about a third of the way up, for things set on it.</summary>
    static void DrawTable(SKCanvas canvas)
    {
        using var top = Look.Fill(SKColor.Parse("#C0793F"));
        using var legs = Look.Fill(SKColor.Parse("#8D5524"));
        canvas.DrawRect(10, 70, 6, 30, legs);
        canvas.DrawRect(84, 70, 6, 30, legs);
        // Drawn after the legs, which start at y 70, so that the top, ending at 72, covers the
        // joints. Its surface at y 64 is 36 units above the feet.
        canvas.DrawRoundRect(new SKRect(0, 64, 100, 72), 2, 2, top);
    }

}
