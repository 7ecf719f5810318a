using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Extras;

/// <summary>One poem of content/data/poems.json, as far as its media need it.</summary>
public sealed record Poem(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("author")] string Author,
    [property: JsonPropertyName("lines")] IReadOnlyList<string> Lines,
    [property: JsonPropertyName("titlePinyin")] IReadOnlyList<string> TitlePinyin,
    [property: JsonPropertyName("authorPinyin")] IReadOnlyList<string> AuthorPinyin,
    [property: JsonPropertyName("linePinyin")] IReadOnlyList<IReadOnlyList<string>> LinePinyin)
{
    /// <summary>
    /// What espeak-ng says for each of the six clips, from the poem's own pinyin: the title, the author and each
    /// line, every one cut at its inner punctuation into the phrases read with a pause between them.
    /// </summary>
    public PoemSpeech Speech()
    {
        var lines = Lines.Select((line, n) => Phrases(line, LinePinyin[n], $"line {n + 1}")).ToList();
        return new PoemSpeech(Phrases(Title, TitlePinyin, "the title"), Phrases(Author, AuthorPinyin, "the author"), lines);
    }

    List<string> Phrases(string text, IReadOnlyList<string> pinyin, string what)
    {
        if (pinyin.Count != text.Length)
            throw new FormatException($"Poem {Id} {Title}: {what} has {text.Length} characters but {pinyin.Count} readings.");
        var phrases = new List<string>();
        var characters = "";
        var syllables = new List<string>();
        void Close()
        {
            if (characters.Length > 0) phrases.Add(string.Join(' ', ToneSandhi.Apply(characters, syllables)));
            characters = "";
            syllables.Clear();
        }
        for (var i = 0; i < text.Length; i++)
        {
            if (pinyin[i].Length == 0)
            {
                Close();
                continue;
            }
            characters += text[i];
            syllables.Add(Pinyin.ToToneNumber(pinyin[i]));
        }
        Close();
        if (phrases.Count == 0) throw new FormatException($"Poem {Id} {Title}: {what} has nothing to read.");
        return phrases;
    }
}

/// <summary>The espeak-ng phrases of a poem's clips.</summary>
public sealed record PoemSpeech(IReadOnlyList<string> Title, IReadOnlyList<string> Author, IReadOnlyList<IReadOnlyList<string>> Lines)
{
    public override string ToString() =>
        string.Join(" / ", new[] { Title, Author }.Concat(Lines).Select(p => string.Join(", ", p)));
}

public static class PoemCatalog
{
    public const int Count = 56;

    sealed record PoemFile([property: JsonPropertyName("poems")] IReadOnlyList<Poem>? Poems);

    public static string FileIn(string dataFolder) => Path.Combine(dataFolder, "poems.json");

    /// <summary>The poems in catalogue order; ids must run 1 … 56 and every poem have four lines with their readings.</summary>
    public static IReadOnlyList<Poem> Load(string dataFolder)
    {
        var path = FileIn(dataFolder);
        if (!File.Exists(path)) throw new FileNotFoundException($"The poem catalogue {path} is missing.", path);
        var poems = JsonSerializer.Deserialize<PoemFile>(File.ReadAllText(path))?.Poems
            ?? throw new InvalidDataException($"{path} has no \"poems\" list.");
        if (!poems.Select(p => p.Id).SequenceEqual(Enumerable.Range(1, Count)))
            throw new InvalidDataException($"{path}: poem ids are not 1 … {Count} in order.");
        foreach (var poem in poems.Where(p => p.Lines.Count != 4 || p.LinePinyin.Count != 4))
            throw new InvalidDataException($"{path}: poem {poem.Id} {poem.Title} has {poem.Lines.Count} lines and {poem.LinePinyin.Count} line readings, 4 needed.");
        return poems;
    }
}
