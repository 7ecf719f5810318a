/*
 * Turns parsed strokes into compact integer JSON. ToJson handles the strokes in order, sending
 * each outline through Outline, which flattens the curves, keeps one contour, simplifies it and
 * only then rounds to the box. Medians take a shorter path: their points are just rounded and
 * cleared of repeats, so their direction survives. Tolerance governs both the number of segments
 * per curve and what simplification may drop. Everything is static and keeps no state between
 * calls.
 */
using System.Text;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// The writing-practice form of a character's strokes (`lib/zi/strokes/&lt;id&gt;.json`): per stroke the outline as
/// one flattened polygon and the median as a polyline, integers in the 1024 box with y pointing down from the
/// box's top. The app draws and judges from it without any path parser:
/// <c>{"box":1024,"strokes":[{"outline":[x,y,x,y,…],"median":[x,y,…]},…]}</c>.
/// </summary>
public static class StrokeShapes
{
    /// <summary>How far (box units) a flattened outline may stray from the curve: under a pixel on a 300 px grid.</summary>
    public const float Tolerance = 2.5f;

    public static string ToJson(StrokeData data)
    {
        var json = new StringBuilder("{\"box\":").Append(StrokeData.Box).Append(",\"strokes\":[");
        for (var i = 0; i < data.Strokes.Count; i++)
        {
            var stroke = data.Strokes[i];
            var outline = Outline(stroke.Outline);
            // Fewer than three corners enclose no area. An empty path also ends up here, because
            // Outline returns an empty list for it.
            if (outline.Count < 3) throw new FormatException($"Stroke {i + 1} flattens to {outline.Count} corner(s).");
            // StrokeData.Parse builds medians from one move and straight lines only, so the path's
            // points are exactly the vertices, in brush order.
            var median = Dedupe(stroke.Median.Points.Select(ToBox).ToList(), closed: false);
            // Indexing the first point relies on Parse having rejected empty medians. A dot at
            // 10,20 is written as [10,20,10,20], so a median has at least two points.
            if (median.Count < 2) median = [median[0], median[0]]; // a dot: start and end at the same place
            if (i > 0) json.Append(',');
            json.Append("{\"outline\":");
            Append(json, outline);
            json.Append(",\"median\":");
            Append(json, median);
            json.Append('}');
        }
        return json.Append("]}").ToString();
    }

    /// <summary>The outline's largest contour as corners, curves flattened and near-straight runs simplified.</summary>
    public static List<(int X, int Y)> Outline(SKPath path)
    {
        var contours = new List<List<SKPoint>>();
        List<SKPoint>? current = null;
        // For lines and curves the iterator puts the segment's starting point in slot 0. That
        // point is already in the contour, so only what follows it is added. Close verbs need no
        // case, since the later steps treat each contour as a ring.
        using var iterator = path.CreateRawIterator();
        var points = new SKPoint[4];
        SKPathVerb verb;
        while ((verb = iterator.Next(points)) != SKPathVerb.Done)
        {
            switch (verb)
            {
                case SKPathVerb.Move:
                    current = [points[0]];
                    contours.Add(current);
                    break;
                case SKPathVerb.Line:
                    current?.Add(points[1]);
                    break;
                case SKPathVerb.Quad:
                    Flatten(current, p => Quad(points[0], points[1], points[2], p), Span(points, 3));
                    break;
                case SKPathVerb.Conic:
                    Flatten(current, p => Quad(points[0], points[1], points[2], p), Span(points, 3));
                    break;
                case SKPathVerb.Cubic:
                    Flatten(current, p => Cubic(points[0], points[1], points[2], points[3], p), Span(points, 4));
                    break;
            }
        }
        // The area's sign depends only on winding direction, so the absolute value is compared.
        var largest = contours.OrderByDescending(c => Math.Abs(Area(c))).FirstOrDefault() ?? [];
        var simplified = Simplify(largest, Tolerance);
        // Rounding comes after simplification and can make neighbouring corners coincide, hence
        // the second clean-up.
        return Dedupe(simplified.Select(ToBox).ToList(), closed: true);
    }

    /// <summary>
    /// Adds points at equal parameter steps, more for longer curves: a span of 100 gives sqrt(100 /
    /// 2.5) = 6.3, so 7 segments. From a span of 640 upwards the count stays at 16. Counting starts
    /// at 1 because the curve's start is already in the list.
    /// </summary>
    static void Flatten(List<SKPoint>? into, Func<float, SKPoint> at, float span)
    {
        if (into == null) return;
        var segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(span / Tolerance)), 1, 16);
        for (var s = 1; s <= segments; s++) into.Add(at((float)s / segments));
    }

    /// <summary>
    /// Length of the control polygon, which is never shorter than the curve itself and is cheap to
    /// compute.
    /// </summary>
    static float Span(SKPoint[] p, int count)
    {
        float length = 0;
        for (var i = 1; i < count; i++) length += SKPoint.Distance(p[i - 1], p[i]);
        return length;
    }

    static SKPoint Quad(SKPoint a, SKPoint b, SKPoint c, float t)
    {
        var u = 1 - t;
        return new SKPoint(u * u * a.X + 2 * u * t * b.X + t * t * c.X, u * u * a.Y + 2 * u * t * b.Y + t * t * c.Y);
    }

    static SKPoint Cubic(SKPoint a, SKPoint b, SKPoint c, SKPoint d, float t)
    {
        var u = 1 - t;
        float w0 = u * u * u, w1 = 3 * u * u * t, w2 = 3 * u * t * t, w3 = t * t * t;
        return new SKPoint(w0 * a.X + w1 * b.X + w2 * c.X + w3 * d.X, w0 * a.Y + w1 * b.Y + w2 * c.Y + w3 * d.Y);
    }

    /// <summary>
    /// Shoelace formula; the modulo joins the last point back to the first, so the contour need not
    /// repeat its start.
    /// </summary>
    static double Area(List<SKPoint> c)
    {
        double area = 0;
        for (var i = 0; i < c.Count; i++)
        {
            var (a, b) = (c[i], c[(i + 1) % c.Count]);
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return area / 2;
    }

    /// <summary>Douglas–Peucker on the closed ring, split at its first point and the point farthest from it.</summary>
    static List<SKPoint> Simplify(List<SKPoint> ring, float tolerance)
    {
        // A contour that returns to its start would hold that point twice; the slice is a new
        // list, leaving the caller's untouched.
        if (ring.Count > 1 && SKPoint.Distance(ring[0], ring[^1]) < 0.01f) ring = ring[..^1];
        if (ring.Count < 4) return ring;
        // A ring has no two ends to draw a chord between, so the farthest point serves as the
        // second fixed corner.
        var far = 0;
        for (var i = 1; i < ring.Count; i++)
            if (SKPoint.Distance(ring[0], ring[i]) > SKPoint.Distance(ring[0], ring[far])) far = i;
        var keep = new bool[ring.Count];
        keep[0] = keep[far] = true;
        // Repeating the first point at the end lets the second half run from the far corner back
        // to the start.
        var closed = ring.Append(ring[0]).ToList();
        Mark(closed, 0, far, tolerance, keep);
        Mark(closed, far, closed.Count - 1, tolerance, keep);
        return ring.Where((_, i) => keep[i]).ToList();
    }

    /// <summary>
    /// Keeps the point farthest from the chord between first and last if it strays beyond the
    /// tolerance, then repeats on both sides of it. Otherwise everything between the two is
    /// dropped.
    /// </summary>
    static void Mark(List<SKPoint> line, int first, int last, float tolerance, bool[] keep)
    {
        if (last - first < 2) return;
        var (index, distance) = (-1, 0f);
        for (var i = first + 1; i < last; i++)
        {
            var d = DistanceToSegment(line[i], line[first], line[last]);
            if (d > distance) (index, distance) = (i, d);
        }
        // Also returns when all distances are zero, the one case where index is still -1.
        if (distance <= tolerance) return;
        keep[index % keep.Length] = true;
        Mark(line, first, index, tolerance, keep);
        Mark(line, index, last, tolerance, keep);
    }

    static float DistanceToSegment(SKPoint p, SKPoint a, SKPoint b)
    {
        var ab = b - a;
        var lengthSquared = ab.X * ab.X + ab.Y * ab.Y;
        // Clamping measures to the nearer end when the point lies past the segment: for (13,4)
        // against (0,0)–(10,0), t is 1 and the distance 5, not 4. A zero-length segment uses its
        // start, avoiding a division by zero.
        var t = lengthSquared == 0 ? 0 : Math.Clamp(((p.X - a.X) * ab.X + (p.Y - a.Y) * ab.Y) / lengthSquared, 0, 1);
        return SKPoint.Distance(p, new SKPoint(a.X + t * ab.X, a.Y + t * ab.Y));
    }

    /// <summary>Rounded into the box with y turned down (the data's baseline at 900 becomes the top at 0).</summary>
    static (int X, int Y) ToBox(SKPoint p) => ((int)MathF.Round(p.X), (int)MathF.Round(900 - p.Y));

    /// <summary>
    /// Removes only consecutive repeats, so a line that later crosses the same spot keeps both
    /// visits. For a ring, the last point also counts as the neighbour of the first.
    /// </summary>
    static List<(int X, int Y)> Dedupe(List<(int X, int Y)> points, bool closed)
    {
        var result = new List<(int X, int Y)>(points.Count);
        foreach (var p in points)
            if (result.Count == 0 || result[^1] != p) result.Add(p);
        if (closed && result.Count > 1 && result[0] == result[^1]) result.RemoveAt(result.Count - 1);
        return result;
    }

    /// <summary>
    /// Writes the pairs flat: (1,2), (3,4) becomes [1,2,3,4].
    /// </summary>
    static void Append(StringBuilder json, List<(int X, int Y)> points)
    {
        json.Append('[');
        for (var i = 0; i < points.Count; i++)
        {
            if (i > 0) json.Append(',');
            json.Append(points[i].X).Append(',').Append(points[i].Y);
        }
        json.Append(']');
    }
}
