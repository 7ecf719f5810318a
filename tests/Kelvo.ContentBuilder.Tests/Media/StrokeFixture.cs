namespace Kelvo.ContentBuilder.Tests.Media;

/// <summary>
/// Hand-made stroke data in hanzi-writer-data's layout (1024 box, y up, top at 900): a horizontal bar drawn left
/// to right high in the box, then a vertical bar drawn top to bottom through the middle.
/// </summary>
public static class StrokeFixture
{
    public const string TwoBars = """
        {"strokes": ["M 200 600 L 800 600 L 800 680 L 200 680 Z", "M 460 100 L 540 100 L 540 700 L 460 700 Z"],
         "medians": [[[220, 640], [780, 640]], [[500, 680], [500, 120]]]}
        """;

    /// <summary>Writes an unpacked hanzi-writer-data package holding <paramref name="characters"/> into a root's npm cache.</summary>
    public static void InstallPackage(string root, params string[] characters)
    {
        var unpacked = Path.Combine(root, ".cache", "npm", "hanzi-writer-data@2.0.1");
        var package = Path.Combine(unpacked, "package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), """{"name": "hanzi-writer-data", "version": "2.0.1"}""");
        foreach (var c in characters) File.WriteAllText(Path.Combine(package, c + ".json"), TwoBars);
        File.WriteAllText(Path.Combine(unpacked, ".complete"), "2.0.1");
    }
}
