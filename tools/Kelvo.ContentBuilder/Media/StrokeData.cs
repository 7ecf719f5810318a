using System.Text.Json;
using System.Text.Json.Serialization;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// The strokes of one character from hanzi-writer-data: per stroke an outline (SVG path data) and a median line
/// that runs the way the brush moves, both in a 1024-unit box whose y axis points up, baseline at 900 from the top.
/// </summary>
public sealed class StrokeData
{
    public const int Box = 1024;
    const int Top = 900;

    StrokeData(IReadOnlyList<Stroke> strokes) => Strokes = strokes;

    public IReadOnlyList<Stroke> Strokes { get; }

    /// <summary>Reads the file of <paramref name="character"/> from an unpacked hanzi-writer-data package folder.</summary>
    public static StrokeData Load(string packageFolder, string character)
    {
        var path = PathOf(packageFolder, character);
        if (!File.Exists(path)) throw new FileNotFoundException($"No stroke data for \"{character}\" in {packageFolder}.", path);
        return Parse(File.ReadAllText(path), character);
    }

    public static string PathOf(string packageFolder, string character) => Path.Combine(packageFolder, character + ".json");

    /// <summary>The raw file of a pack character: the stages built from it stamp their items with its text.</summary>
    public static string ReadJson(string packageFolder, int id, string character)
    {
        var file = PathOf(packageFolder, character);
        return File.Exists(file)
            ? File.ReadAllText(file)
            : throw new FileNotFoundException($"hanzi-writer-data has no strokes for {id} \"{character}\".", file);
    }

    public static StrokeData Parse(string json, string character)
    {
        var file = JsonSerializer.Deserialize<StrokeFile>(json)
            ?? throw new FormatException($"Empty stroke data for \"{character}\".");
        if (file.Strokes is null || file.Medians is null || file.Strokes.Length == 0 || file.Strokes.Length != file.Medians.Length)
            throw new FormatException($"Stroke data for \"{character}\" has {file.Strokes?.Length ?? 0} outlines and {file.Medians?.Length ?? 0} medians.");
        var strokes = new List<Stroke>();
        for (var i = 0; i < file.Strokes.Length; i++)
        {
            var outline = SKPath.ParseSvgPathData(file.Strokes[i])
                ?? throw new FormatException($"Stroke {i + 1} of \"{character}\" has unreadable path data.");
            var points = file.Medians[i];
            if (points.Length == 0 || points.Any(p => p.Length != 2))
                throw new FormatException($"Stroke {i + 1} of \"{character}\" has a malformed median.");
            using var median = new SKPathBuilder();
            median.MoveTo(points[0][0], points[0][1]);
            foreach (var p in points.Skip(1)) median.LineTo(p[0], p[1]);
            strokes.Add(new Stroke(outline, median.Detach()));
        }
        return new StrokeData(strokes);
    }

    /// <summary>Maps the data's box onto a square of <paramref name="size"/> pixels at (<paramref name="left"/>, <paramref name="top"/>), y turned down.</summary>
    public static SKMatrix ToPixels(float left, float top, float size)
    {
        var scale = size / Box;
        return SKMatrix.CreateTranslation(0, -Top)
            .PostConcat(SKMatrix.CreateScale(scale, -scale))
            .PostConcat(SKMatrix.CreateTranslation(left, top));
    }

    sealed class StrokeFile
    {
        [JsonPropertyName("strokes")] public string[]? Strokes { get; set; }
        [JsonPropertyName("medians")] public float[][][]? Medians { get; set; }
    }
}

public sealed record Stroke(SKPath Outline, SKPath Median)
{
    public float MedianLength { get; } = new SKPathMeasure(Median).Length;
}
