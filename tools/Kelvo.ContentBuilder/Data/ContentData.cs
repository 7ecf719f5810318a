/*
 * Loads the character pool and the textbooks from two JSON files into one object, and writes a
 * value back with the same options. Load goes through Read, which turns a missing file, a JSON
 * null or malformed JSON into an exception that names the path. Characters are required, textbooks
 * optional.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Kelvo.ContentBuilder.Data;

/// <summary>The seed data: the character pool and the textbooks, read from and written to content/data/.</summary>
public sealed class ContentData(IReadOnlyList<CharacterEntry> characters, IReadOnlyList<Textbook> textbooks)
{
    /// <summary>Chinese text and tone marks stay readable in the committed JSON; output is stable byte for byte.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public IReadOnlyList<CharacterEntry> Characters { get; } = characters;
    public IReadOnlyList<Textbook> Textbooks { get; } = textbooks;

    private Dictionary<int, CharacterEntry>? byId;

    /// <summary>
    /// Grouping first lets a repeated Id through, where ToDictionary alone would throw: of two
    /// entries with Id 7 the earlier one wins. Built on first use and then kept.
    /// </summary>
    public IReadOnlyDictionary<int, CharacterEntry> ById =>
        byId ??= Characters.GroupBy(c => c.Id).ToDictionary(g => g.Key, g => g.First());

    public static ContentData Load(string charactersFile, string textbooksFile)
    {
        var characters = Read<CharacterFile>(charactersFile).Characters
            ?? throw new InvalidDataException($"{charactersFile} has no \"characters\" list.");
        var textbooks = File.Exists(textbooksFile)
            ? Read<TextbookFile>(textbooksFile).Textbooks ?? []
            : [];
        return new ContentData(characters, textbooks);
    }

    public static void Write<T>(string path, T value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Indented JSON takes the platform's line ending, so it is brought to a bare line feed to
        // give equal bytes on Windows and Linux.
        var text = JsonSerializer.Serialize(value, JsonOptions).Replace("\r\n", "\n") + "\n";
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
    }

    private static T Read<T>(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Seed data {path} is missing; run `build characters`.", path);
        try
        {
            // Null comes only from the JSON literal null; a zero-length file raises JsonException
            // and ends in the catch below.
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), JsonOptions)
                ?? throw new InvalidDataException($"{path} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid seed data: {e.Message}", e);
        }
    }
}
