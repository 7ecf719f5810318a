/*
 * Checks glyph placement, raster sizes and atlas packing without opening a window. Sizes are asked
 * for in em pixels and turned by RasterHeightFor into the height that Rasterize and the atlas
 * take. Each test gets its own face, because xUnit creates and disposes an instance per test.
 */
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.Desktop.Text;

namespace Kelvo.Platform.Desktop.Tests.Text;

/// <summary>Glyphs rasterised by Raylib and placed against the baseline, and packed into atlas pages (CPU side only).</summary>
public sealed class GlyphRasterTests : IDisposable
{
    private readonly FontFace _kai = FontFace.FromFile(TestFonts.KaiPath);

    public void Dispose() => _kai.Dispose();

    [Theory]
    // character, ink must start above the baseline (negative top), ink must reach below it
    [InlineData('字', true, true)]
    [InlineData('A', true, false)]
    [InlineData('g', true, true)]
    [InlineData('一', true, false)]
    [InlineData('_', false, true)]
    public void Glyphs_sit_on_the_baseline(char c, bool aboveBaseline, bool belowBaseline)
    {
        var height = _kai.RasterHeightFor(64);
        var g = _kai.Rasterize([c], height).Single();
        Assert.False(g.IsEmpty);
        // Top is measured from the baseline with y growing downwards, so ink above it has a
        // negative Top and Top + Height is the lower edge. The two-pixel margin ignores slight
        // overshoot: a Top of -40 with a height of 41 ends at 1 and does not count as reaching
        // below.
        Assert.Equal(aboveBaseline, g.Top < -2);
        Assert.Equal(belowBaseline, g.Top + g.Height > 2);
        Assert.InRange(g.Width, 1, 70);
    }

    [Fact]
    public void The_em_of_a_raster_height_matches_the_size_asked_for()
    {
        foreach (var em in new[] { 12f, 24f, 32f, 160f, 240f })
        {
            var h = _kai.RasterHeightFor(em);
            // Going from em to raster height and back may drift by at most one pixel, at small and
            // large sizes alike.
            Assert.InRange(_kai.EmPixelsAt(h), em - 1, em + 1);
        }
        // A full-width character is about one em wide at that size.
        var glyph = _kai.Rasterize(['国'], _kai.RasterHeightFor(100)).Single();
        // The ink may be narrower than the 100-pixel em because of the space at the character's
        // sides, but not wider.
        Assert.InRange(glyph.Width, 75, 100);
    }

    [Fact]
    public void A_face_opened_from_bytes_keeps_its_own_copy_and_draws_as_the_file_does()
    {
        var bytes = File.ReadAllBytes(TestFonts.KaiPath);
        using var face = new FontFace("kai", bytes);
        var fromFile = _kai.Rasterize(['学'], 40).Single();
        Array.Clear(bytes); // the caller reuses its array
        var drawn = face.Rasterize(['学'], 40).Single();
        Assert.Equal(fromFile.Coverage, drawn.Coverage);
        // Disposed here to test the call after it; the using declaration disposes the face a
        // second time at the end, which must do no harm.
        face.Dispose();
        Assert.Throws<ObjectDisposedException>(() => face.Rasterize(['学'], 40));
    }

    [Fact]
    public void A_space_has_no_ink()
    {
        Assert.True(_kai.Rasterize([' '], 40).Single().IsEmpty);
    }

    [Fact]
    public void Atlas_rasterises_each_glyph_once_per_size_and_opens_pages_as_needed()
    {
        using var atlas = new GlyphAtlas();
        var a = atlas.Get(_kai, '学', 40);
        // The second request for the same face, character and size must return an equal entry;
        // together with the count of 2 below, it shows that only a new size adds a glyph.
        Assert.Equal(a, atlas.Get(_kai, '学', 40));
        var b = atlas.Get(_kai, '学', 80);
        Assert.Equal(2, atlas.GlyphCount);
        Assert.True(b.Source.Width > a.Source.Width);

        // Big glyphs fill a page quickly: 1,500 glyphs of about 40 × 40 px cover more than one 1024 × 1024 page.
        var chars = Enumerable.Range(0x4E00, 1500).Where(_kai.Metrics.HasGlyph).ToArray();
        atlas.Prepare(_kai, chars, _kai.RasterHeightFor(44));
        Assert.True(atlas.PageCount >= 2);
        // Glyphs without ink are dropped, as they have no area to compare.
        var placed = chars.Select(c => atlas.Get(_kai, c, _kai.RasterHeightFor(44))).Where(g => !g.IsEmpty).ToList();
        // Positions are relative to a page, so rectangles are compared only with others on the
        // same page.
        foreach (var page in placed.GroupBy(g => g.Page))
        {
            var rects = page.Select(g => g.Source).ToList();
            Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= GlyphAtlas.PageSize && r.Y + r.Height <= GlyphAtlas.PageSize));
            for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"glyphs {i} and {j} overlap on page {page.Key}");
        }
    }

    /// <summary>
    /// Strict comparisons let neighbours touch: a glyph at x 0 with width 40 does not overlap one
    /// at x 40.
    /// </summary>
    private static bool Overlap(Raylib_cs.Rectangle a, Raylib_cs.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
