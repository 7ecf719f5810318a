using System.Text.Json;

namespace Kelvo.Learn.Strokes;

/// <summary>One stroke for writing practice, in the 1024 box with y pointing down: its outline as one polygon and
/// its median, the brush's path from start to end.</summary>
public sealed class StrokeShape
{
    public StrokeShape(IReadOnlyList<(float X, float Y)> outline, IReadOnlyList<(float X, float Y)> median)
    {
        if (outline.Count < 3) throw new FormatException($"A stroke outline needs three corners, it has {outline.Count}.");
        if (median.Count < 2) throw new FormatException($"A stroke median needs two points, it has {median.Count}.");
        Outline = outline;
        Median = median;
        MedianLength = StrokePath.Length(median);
    }

    public IReadOnlyList<(float X, float Y)> Outline { get; }
    public IReadOnlyList<(float X, float Y)> Median { get; }
    public float MedianLength { get; }
}

/// <summary>A character's strokes in writing order, read from the library's "lib/zi/strokes/" id ".json".</summary>
public sealed class CharacterStrokes
{
    /// <summary>The side of the square the coordinates live in.</summary>
    public const float Box = 1024;

    public CharacterStrokes(IReadOnlyList<StrokeShape> strokes)
    {
        if (strokes.Count == 0) throw new FormatException("A character needs at least one stroke.");
        Strokes = strokes;
    }

    public IReadOnlyList<StrokeShape> Strokes { get; }

    /// <summary>The library path of a character's strokes.</summary>
    public static string LibraryPath(string id) => "lib/zi/strokes/" + id + ".json";

    /// <summary>Parses the library's form: <c>{"box":1024,"strokes":[{"outline":[x,y,…],"median":[x,y,…]},…]}</c>.</summary>
    public static CharacterStrokes Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var box = root.GetProperty("box").GetSingle();
            if (box != Box) throw new FormatException($"Stroke data in a {box} box, expected {Box}.");
            var strokes = new List<StrokeShape>();
            foreach (var stroke in root.GetProperty("strokes").EnumerateArray())
                strokes.Add(new StrokeShape(Points(stroke.GetProperty("outline")), Points(stroke.GetProperty("median"))));
            return new CharacterStrokes(strokes);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("Unreadable stroke data: " + e.Message, e);
        }
    }

    static List<(float X, float Y)> Points(JsonElement flat)
    {
        var values = flat.EnumerateArray().Select(v => v.GetSingle()).ToList();
        if (values.Count % 2 != 0) throw new FormatException($"A point list has an odd count of numbers ({values.Count}).");
        var points = new List<(float X, float Y)>(values.Count / 2);
        for (var i = 0; i < values.Count; i += 2) points.Add((values[i], values[i + 1]));
        return points;
    }
}
