/*
 * Runs the triangulation over real content instead of made-up shapes. It finds the stroke folder
 * by walking up from the test binaries, reads each JSON file there, turns every stroke's outline
 * into points and clips it, then compares the number and total area of the triangles with the
 * outline itself.
 */
using System.Numerics;
using System.Text.Json;
using Kelvo.Platform.Desktop.Rendering;

namespace Kelvo.Platform.Desktop.Tests.Window;

/// <summary>Ear clipping on the shapes the app really fills: every stroke outline of the content pack.</summary>
public sealed class TriangulationTests
{
    /// <summary>
    /// The folder holding Kelvo.slnx is taken as the root, so the test has to run from somewhere
    /// below it; otherwise this throws.
    /// </summary>
    static string StrokeFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
                return Path.Combine(dir.FullName, "content", "KV", "lib", "zi", "strokes");
        throw new InvalidOperationException("No repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Signed: (0,0), (1,0), (0,1) gives +0.5, and swapping two corners gives −0.5.
    /// </summary>
    static double Area(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2.0;

    [Fact]
    public void Every_stroke_outline_is_covered_exactly_once_by_its_triangles()
    {
        var outlines = 0;
        foreach (var file in Directory.EnumerateFiles(StrokeFolder(), "*.json"))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            var n = 0;
            foreach (var stroke in json.RootElement.GetProperty("strokes").EnumerateArray())
            {
                n++;
                var flat = stroke.GetProperty("outline").EnumerateArray().Select(v => (float)v.GetInt32()).ToArray();
                var points = Enumerable.Range(0, flat.Length / 2).Select(i => new Vector2(flat[2 * i], flat[2 * i + 1])).ToArray();
                double ring = 0;
                // Sums signed triangles from the origin to each edge, the modulo closing the ring.
                // Parts outside the outline cancel, and the sign depends on the winding, hence Abs
                // below.
                for (var i = 0; i < points.Length; i++) ring += Area(Vector2.Zero, points[i], points[(i + 1) % points.Length]);
                var triangles = Triangulation.EarClip(points);
                // Triangles of one orientation whose areas add up to the ring's: none overlaps, none is missing.
                var sum = triangles.Sum(t => Math.Abs(Area(points[t.A], points[t.B], points[t.C])));
                // A simple ring of n corners splits into n − 2 triangles. The area may differ by
                // 0.2 % plus 1, so by 11 for an area of 5000.
                Assert.True(triangles.Count == points.Length - 2 && Math.Abs(sum - Math.Abs(ring)) <= Math.Abs(ring) * 0.002 + 1,
                    $"{Path.GetFileName(file)} stroke {n}: {triangles.Count} triangles for {points.Length} corners, area {sum:0} of {Math.Abs(ring):0}");
                outlines++;
            }
        }
        // Without this, an empty or half-read folder would pass with nothing checked.
        Assert.True(outlines > 4000, $"only {outlines} outlines found");
    }
}
