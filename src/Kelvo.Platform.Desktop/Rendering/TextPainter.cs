using System.Text;
using Kelvo.Platform.Desktop.Text;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws runs of text glyph by glyph from the atlas, at the advances the layout measured with. Glyphs are rasterised
/// at the canvas's pixel size, so they are sharp on any window; a character no font has is drawn as an outlined box.
/// </summary>
public sealed class TextPainter(DesktopFonts fonts, GlyphAtlas atlas)
{
    /// <summary>The ellipsis put at the end of cut single-line text.</summary>
    public const string Ellipsis = "…";

    private readonly List<int> _batch = new();

    /// <summary>Canvas pixels per UI unit: the size glyphs are rasterised at.</summary>
    public float PixelScale { get; set; } = 1;

    /// <summary>The fonts used.</summary>
    public DesktopFonts Fonts => fonts;

    /// <summary>Rasterises, in one batch per face, the glyphs of <paramref name="text"/> not yet in the atlas.</summary>
    public void Prepare(FontFace primary, string text, float size)
    {
        _batch.Clear();
        var height = primary.RasterHeightFor(size * PixelScale);
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (primary.Metrics.HasGlyph(c) && !atlas.Contains(primary, c, height) && !_batch.Contains(c)) _batch.Add(c);
        }
        if (_batch.Count > 0) atlas.Prepare(primary, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_batch), height);
    }

    /// <summary>Draws <paramref name="text"/> with its baseline at <paramref name="baseline"/>, starting at
    /// <paramref name="x"/>; stops before a glyph that would pass <paramref name="maxRight"/>. Returns the pen position.</summary>
    public float Draw(Painter painter, FontFace primary, string text, float x, float baseline, float size, Color color, float maxRight = float.PositiveInfinity)
    {
        if (color.A == 0) return x + Measure(primary, text, size);
        var pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            var advance = fonts.AdvanceEm(primary, c) * size;
            if (pen + advance > maxRight + 0.01f) break;
            DrawGlyph(painter, primary, c, pen, baseline, size, color);
            pen += advance;
        }
        return pen;
    }

    /// <summary>The advance width of <paramref name="text"/>.</summary>
    public float Measure(FontFace primary, string text, float size)
    {
        float ems = 0;
        foreach (var rune in text.EnumerateRunes()) ems += fonts.AdvanceEm(primary, rune.Value);
        return ems * size;
    }

    /// <summary>The advance width of the first <paramref name="length"/> UTF-16 units of <paramref name="text"/>.</summary>
    public float MeasurePrefix(FontFace primary, string text, int length, float size) =>
        Measure(primary, text[..Math.Clamp(length, 0, text.Length)], size);

    private void DrawGlyph(Painter painter, FontFace primary, int c, float pen, float baseline, float size, Color color)
    {
        var face = fonts.FaceFor(primary, c);
        if (face == null)
        {
            if (!DesktopFonts.IsInvisible(c)) DrawBox(painter, c, pen, baseline, size, color);
            return;
        }
        if (Rune.IsWhiteSpace(new Rune(c))) return;
        var height = face.RasterHeightFor(size * PixelScale);
        var g = atlas.Get(face, c, height);
        if (g.IsEmpty) return;
        var unit = size / face.EmPixelsAt(height); // UI units per glyph pixel
        var texture = atlas.Texture(g.Page);
        painter.Image(texture, g.Source.X, g.Source.Y, g.Source.Width, g.Source.Height,
            pen + g.Left * unit, baseline + g.Top * unit, g.Source.Width * unit, g.Source.Height * unit, color);
    }

    private static void DrawBox(Painter painter, int c, float pen, float baseline, float size, Color color)
    {
        var width = (DesktopFonts.IsWide(c) ? DesktopFonts.WideBoxEm : DesktopFonts.NarrowBoxEm) * size;
        float margin = size * 0.08f, top = baseline - size * 0.8f, line = Math.Max(1, size * 0.06f);
        Span<System.Numerics.Vector2> box =
        [
            new(pen + margin, top), new(pen + width - margin, top),
            new(pen + width - margin, baseline + size * 0.05f), new(pen + margin, baseline + size * 0.05f),
        ];
        painter.Outline(box, line, color);
    }
}
