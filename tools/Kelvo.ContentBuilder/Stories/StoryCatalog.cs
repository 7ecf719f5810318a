using System.Text.Json;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>A story as the server's seed data names it (content/data/stories.json): its title and chapter titles.</summary>
public sealed record StoryOutline(int Id, string Title, IReadOnlyList<string> ChapterTitles);

/// <summary>The stories of the pack: the outlines the server reads and the texts written for them.</summary>
public static class StoryCatalog
{
    public static string SourceFolder(ContentPaths paths) => Path.Combine(paths.Source, "stories");

    public static string OutlineFile(ContentPaths paths) => Path.Combine(paths.Data, "stories.json");

    /// <summary>Every story text in content/source/stories/, by id; none when the folder is absent.</summary>
    public static IReadOnlyList<StoryBook> LoadBooks(ContentPaths paths)
    {
        var folder = SourceFolder(paths);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.txt").Order(StringComparer.Ordinal)
            .Select(StoryBook.Load).OrderBy(b => b.Id).ToList();
    }

    /// <summary>The outlines of content/data/stories.json; none when the file is absent.</summary>
    public static IReadOnlyList<StoryOutline> LoadOutlines(ContentPaths paths)
    {
        var file = OutlineFile(paths);
        if (!File.Exists(file)) return [];
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            return json.RootElement.GetProperty("stories").EnumerateArray().Select(s => new StoryOutline(
                s.GetProperty("id").GetInt32(),
                s.GetProperty("title").GetString() ?? "",
                s.GetProperty("chapters").EnumerateArray().Select(c => c.GetProperty("title").GetString() ?? "").ToList())).ToList();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{file} is not a story list: {e.Message}", e);
        }
    }

    /// <summary>What decides a scene's pictures, for the stamps (the records' own text lists no list members).</summary>
    public static string Stamp(Scene scene) =>
        string.Join('\n', [scene.Setting.ToString(), .. scene.Figures.Select(f => f.ToString()), .. scene.Events.Select(e => e.ToString())]);
}
