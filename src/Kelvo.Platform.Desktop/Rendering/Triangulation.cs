using System.Numerics;

namespace Kelvo.Platform.Desktop.Rendering;

/// <summary>Splits a simple polygon into triangles by ear clipping (polygons in the UI have a handful of corners).</summary>
public static class Triangulation
{
    /// <summary>Triangles as index triples into <paramref name="points"/>; self-intersecting input gives a best effort.</summary>
    public static List<(int A, int B, int C)> EarClip(ReadOnlySpan<Vector2> points)
    {
        var result = new List<(int, int, int)>();
        var n = points.Length;
        if (n < 3) return result;
        var index = new List<int>(Enumerable.Range(0, n));
        float area = 0;
        for (var i = 0; i < n; i++) area += points[i].X * points[(i + 1) % n].Y - points[(i + 1) % n].X * points[i].Y;
        var sign = area >= 0 ? 1 : -1;
        var guard = 0;
        while (index.Count > 3 && guard++ < n * n)
        {
            var found = false;
            for (var i = 0; i < index.Count; i++)
            {
                int a = index[(i + index.Count - 1) % index.Count], b = index[i], c = index[(i + 1) % index.Count];
                if (sign * Cross(points[a], points[b], points[c]) <= 0) continue; // reflex corner
                var ear = true;
                foreach (var j in index)
                {
                    if (j == a || j == b || j == c) continue;
                    if (Inside(points[j], points[a], points[b], points[c])) { ear = false; break; }
                }
                if (!ear) continue;
                result.Add((a, b, c));
                index.RemoveAt(i);
                found = true;
                break;
            }
            if (!found) break;
        }
        if (index.Count == 3) result.Add((index[0], index[1], index[2]));
        else
            // Degenerate or self-intersecting: fall back to a fan over what is left.
            for (var i = 1; i + 1 < index.Count; i++) result.Add((index[0], index[i], index[i + 1]));
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
