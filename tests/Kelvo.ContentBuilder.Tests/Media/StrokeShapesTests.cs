using System.Text.Json;
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Verify;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Tests.Media;

/// <summary>The writing-practice form: y turned down into the box, curves flattened closely, no repeated corners.</summary>
public class StrokeShapesTests
{
    static (List<int[]> Outlines, List<int[]> Medians) Read(string json)
    {
        using var document = JsonDocument.Parse(json);
        Assert.Equal(1024, document.RootElement.GetProperty("box").GetInt32());
        var strokes = document.RootElement.GetProperty("strokes").EnumerateArray().ToList();
        return (strokes.Select(s => s.GetProperty("outline").EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToList(),
                strokes.Select(s => s.GetProperty("median").EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToList());
    }

    [Fact]
    public void Straight_strokes_keep_their_corners_with_y_turned_down_and_their_medians_direction()
    {
        var (outlines, medians) = Read(StrokeShapes.ToJson(StrokeData.Parse(StrokeFixture.TwoBars, "十")));

        // The bar at y 600–680 (y up, top 900) lies 220–300 below the top; the closing corner is not repeated.
        Assert.Equal([200, 300, 800, 300, 800, 220, 200, 220], outlines[0]);
        Assert.Equal([220, 260, 780, 260], medians[0]);
        // The vertical bar is drawn top to bottom: y grows along its median.
        Assert.Equal([500, 220, 500, 780], medians[1]);
    }

    [Fact]
    public void A_curved_outline_stays_within_the_tolerance_of_the_curve_with_far_fewer_points()
    {
        // A half disc of radius 300 made of quadratic curves, as the data's outlines are.
        const string json = """
            {"strokes": ["M 200 400 Q 200 700 500 700 Q 800 700 800 400 Z"], "medians": [[[200, 400], [800, 400]]]}
            """;
        var data = StrokeData.Parse(json, "x");
        var (outlines, _) = Read(StrokeShapes.ToJson(data));

        var corners = outlines[0].Chunk(2).Select(p => new SKPoint(p[0], 900 - p[1])).ToList();
        Assert.InRange(corners.Count, 6, 40);
        // Every point of the true curve is close to the flattened ring (rounding adds at most 0.71).
        using var measure = new SKPathMeasure(data.Strokes[0].Outline, forceClosed: true);
        for (var d = 0f; d < measure.Length; d += 5)
        {
            measure.GetPosition(d, out var p);
            var nearest = corners.Select((c, i) => Distance(p, c, corners[(i + 1) % corners.Count])).Min();
            Assert.True(nearest <= StrokeShapes.Tolerance + 0.75f, $"{p} is {nearest:0.00} from the outline");
        }
    }

    static float Distance(SKPoint p, SKPoint a, SKPoint b)
    {
        var ab = b - a;
        var t = Math.Clamp(((p.X - a.X) * ab.X + (p.Y - a.Y) * ab.Y) / Math.Max(ab.X * ab.X + ab.Y * ab.Y, 1e-6f), 0, 1);
        return SKPoint.Distance(p, new SKPoint(a.X + t * ab.X, a.Y + t * ab.Y));
    }

    [Theory]
    [InlineData("""{"box":1024,"strokes":[{"outline":[0,0,10,0,10,10],"median":[1,1,9,9]}]}""", null)]
    [InlineData("""{"box":1024,"strokes":[]}""", "has no strokes")]
    [InlineData("""{"box":1024,"strokes":[{"outline":[0,0,10,0,10,10],"median":[1,1]}]}""", "stroke 1: its median has 2 numbers, it needs 2 points or more")]
    [InlineData("""{"box":1024,"strokes":[{"outline":[0,0,10,0,10,1030],"median":[1,1,9,9]}]}""", "stroke 1: its outline leaves the 1024 box")]
    [InlineData("""{"box":1024,"strokes":[{"outline":[0,0,10,0,10,10]}]}""", "is not stroke-path JSON")]
    [InlineData("not json", "is not stroke-path JSON")]
    public void Verify_names_what_is_wrong_with_a_stroke_file(string json, string? fault)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, json);
            var found = MediaProbe.CheckStrokePaths(path);
            if (fault == null) Assert.Null(found);
            else Assert.StartsWith(fault, found);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
