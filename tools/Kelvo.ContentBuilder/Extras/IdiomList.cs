using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Extras;

/// <summary>One drawn scene of an idiom's story and what the narration says while it is shown.</summary>
public sealed record IdiomStoryScene(
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("scene")] SceneSpec Scene);

/// <summary>
/// An idiom of content/source/idioms.json: the idiom, its pinyin as it is spoken (tone changes of 一 and 不
/// written), what it means, its story in three or four scenes, an example sentence using it, and the things its
/// card shows.
/// </summary>
public sealed record Idiom(
    [property: JsonPropertyName("n")] int N,
    [property: JsonPropertyName("idiom")] string Text,
    [property: JsonPropertyName("pinyin")] string Pinyin,
    [property: JsonPropertyName("meaning")] string Meaning,
    [property: JsonPropertyName("story")] IReadOnlyList<IdiomStoryScene> Story,
    [property: JsonPropertyName("example")] string Example,
    [property: JsonPropertyName("card")] IReadOnlyList<string> Card)
{
    public IReadOnlyList<string> Syllables => Pinyin.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The idiom's syllables with tone numbers, as espeak-ng reads them.</summary>
    public IReadOnlyList<string> NumberedSyllables => Syllables.Select(Data.Pinyin.ToToneNumber).ToList();

    /// <summary>The faults of the entry, each one line.</summary>
    public IEnumerable<string> Faults()
    {
        if (Text.Length != 4 || ReadLines.Hanzi(Text) != 4) yield return "the idiom is not four Chinese characters";
        if (!Pinyin.IsNormalized(NormalizationForm.FormC)) yield return "the pinyin is not in Unicode NFC";
        if (Syllables.Count != Text.Length) yield return $"{Syllables.Count} syllables for {Text.Length} characters";
        foreach (var syllable in Syllables)
        {
            string? fault = null;
            try { Data.Pinyin.Split(syllable); }
            catch (FormatException e) { fault = e.Message; }
            if (fault is not null) yield return fault;
        }
        if (Story.Count is < 3 or > 4) yield return $"the story has {Story.Count} scenes, 3 or 4 needed";
        if (!Example.Contains(Text, StringComparison.Ordinal)) yield return "the example does not use the idiom";
        if (Card.Count is < 1 or > 3) yield return $"the card shows {Card.Count} things, 1 to 3 needed";
        foreach (var (text, what) in Story.Select((s, i) => (s.Text, $"scene {i + 1}")).Append((Meaning, "the meaning")).Append((Example, "the example")))
        {
            string? fault = null;
            if (string.IsNullOrWhiteSpace(text)) fault = $"{what} has no text";
            else
            {
                try { ReadLines.Cut(text); }
                catch (FormatException e) { fault = $"{what}: {e.Message}"; }
            }
            if (fault is not null) yield return fault;
        }
        foreach (var (scene, i) in Story.Select((s, i) => (s.Scene, i)))
            foreach (var fault in scene.Faults())
                yield return $"scene {i + 1}: {fault}";
    }
}

public static class IdiomList
{
    public const int Count = 56;

    sealed record IdiomFile([property: JsonPropertyName("idioms")] IReadOnlyList<Idiom>? Idioms);

    public static string FileIn(string sourceFolder) => Path.Combine(sourceFolder, "idioms.json");

    /// <summary>The idioms in list order; numbers must run 1 … 56 and every entry keep the rules of <see cref="Idiom.Faults"/>.</summary>
    public static IReadOnlyList<Idiom> Load(string sourceFolder, int count = Count)
    {
        var path = FileIn(sourceFolder);
        if (!File.Exists(path)) throw new FileNotFoundException($"The idiom list {path} is missing.", path);
        IReadOnlyList<Idiom> idioms;
        try
        {
            idioms = JsonSerializer.Deserialize<IdiomFile>(File.ReadAllText(path))?.Idioms
                ?? throw new InvalidDataException($"{path} has no \"idioms\" list.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}");
        }
        var faults = new List<string>();
        if (!idioms.Select(i => i.N).SequenceEqual(Enumerable.Range(1, count)))
            faults.Add($"the idioms are not numbered 1 … {count} in order");
        foreach (var twice in idioms.GroupBy(i => i.Text).Where(g => g.Count() > 1))
            faults.Add($"{twice.Key} is listed {twice.Count()} times");
        foreach (var idiom in idioms)
            faults.AddRange(idiom.Faults().Select(f => $"{idiom.N} {idiom.Text}: {f}"));
        if (faults.Count > 0) throw new InvalidDataException($"{path}:\n  " + string.Join("\n  ", faults));
        return idioms;
    }
}
