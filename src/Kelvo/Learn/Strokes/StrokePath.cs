/*
 * Measures and cuts polylines by arc length, for judging drawn strokes and for partial lines.
 * Length sums Distance over neighbouring points, and both Resample and Head walk that same sum to
 * find a point part-way along a segment. No state is kept between calls, and the input points are
 * only read.
 */
namespace Kelvo.Learn.Strokes;

/// <summary>Small geometry on polylines: length, even resampling, a point part-way along.</summary>
public static class StrokePath
{
    public static float Length(IReadOnlyList<(float X, float Y)> points)
    {
        // The sum stays 0 for an empty list or a single point.
        float length = 0;
        for (var i = 1; i < points.Count; i++) length += Distance(points[i - 1], points[i]);
        return length;
    }

    public static float Distance((float X, float Y) a, (float X, float Y) b)
    {
        var (dx, dy) = (b.X - a.X, b.Y - a.Y);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Writes <paramref name="into"/>.Length points spaced evenly by arc length from the first point to the last.</summary>
    public static void Resample(IReadOnlyList<(float X, float Y)> points, Span<(float X, float Y)> into)
    {
        var total = Length(points);
        var n = into.Length;
        // A path without length has no direction to walk, so its first point fills the span; the
        // list therefore needs at least one point.
        if (total <= 0 || points.Count < 2)
        {
            into.Fill(points[0]);
            return;
        }
        var segment = 1;
        var walked = 0f;
        var segmentLength = Distance(points[0], points[1]);
        for (var k = 0; k < n; k++)
        {
            var target = total * k / (n - 1);
            // Targets only grow, so the segment cursor never goes back; the count bound keeps it
            // on the last segment if rounding overshoots.
            while (segment < points.Count - 1 && walked + segmentLength < target)
            {
                walked += segmentLength;
                segment++;
                segmentLength = Distance(points[segment - 1], points[segment]);
            }
            // For (0,0), (10,0), (10,30) and five samples, k = 2 targets 20: t = (20 - 10) / 30,
            // giving (10,10).
            var t = segmentLength <= 0 ? 0 : Math.Clamp((target - walked) / segmentLength, 0, 1);
            var (a, b) = (points[segment - 1], points[segment]);
            into[k] = (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
        }
    }

    /// <summary>The part of a polyline from its start to <paramref name="fraction"/> of its length (for the hint animation).</summary>
    public static List<(float X, float Y)> Head(IReadOnlyList<(float X, float Y)> points, float fraction)
    {
        var target = Length(points) * Math.Clamp(fraction, 0, 1);
        var head = new List<(float X, float Y)> { points[0] };
        var walked = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            var step = Distance(points[i - 1], points[i]);
            if (walked + step >= target)
            {
                // A fraction of 0 lands here at once with t = 0, so the first point appears twice.
                var t = step <= 0 ? 0 : (target - walked) / step;
                head.Add((points[i - 1].X + (points[i].X - points[i - 1].X) * t, points[i - 1].Y + (points[i].Y - points[i - 1].Y) * t));
                return head;
            }
            walked += step;
            head.Add(points[i]);
        }
        return head;
    }
}
