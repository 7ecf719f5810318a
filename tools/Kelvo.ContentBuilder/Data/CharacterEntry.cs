using System.Text.Json.Serialization;

namespace Kelvo.ContentBuilder.Data;

/// <summary>Tone-number pinyin for the speech synthesiser ("da4 ren2"); neutral tone is 5.</summary>
public sealed record SpeechText(
    [property: JsonPropertyName("zi")] string Zi,
    [property: JsonPropertyName("ci")] IReadOnlyList<string> Ci,
    [property: JsonPropertyName("ju")] string Ju);

/// <summary>One character of the pool, as content/data/characters.json stores it.</summary>
public sealed record CharacterEntry(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("txt")] string Txt,
    [property: JsonPropertyName("pinyin")] string Pinyin,
    [property: JsonPropertyName("polyphone")] bool Polyphone,
    [property: JsonPropertyName("readings")] IReadOnlyList<string> Readings,
    [property: JsonPropertyName("pinyinc")] string Pinyinc,
    [property: JsonPropertyName("pinyint")] string Pinyint,
    [property: JsonPropertyName("ci")] string Ci,
    [property: JsonPropertyName("ju")] string Ju,
    [property: JsonPropertyName("peichen")] IReadOnlyList<int> Peichen,
    [property: JsonPropertyName("speech")] SpeechText? Speech = null)
{
    /// <summary>The words of <see cref="Ci"/>, in order; word n has the audio file id_n.</summary>
    [JsonIgnore]
    public IReadOnlyList<string> Words => Ci.Split('|');

    [JsonIgnore]
    public IReadOnlyList<string> SpokenParts => Pinyinc.Split('|');

    [JsonIgnore]
    public IReadOnlyList<string> ShownParts => Pinyint.Split('|');

    /// <summary>Ids ≤ 220 except seven have a description video and narration; the rest a picture card.</summary>
    [JsonIgnore]
    public bool IsDescriptionCharacter => IsDescriptionId(Id);

    public static bool IsDescriptionId(int id) => id <= 220 && id is not (127 or 129 or 139 or 212 or 213 or 214 or 219);
}

public sealed record Textbook(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("characters")] IReadOnlyList<int> Characters);

public sealed record CharacterFile([property: JsonPropertyName("characters")] IReadOnlyList<CharacterEntry> Characters);

public sealed record TextbookFile([property: JsonPropertyName("textbooks")] IReadOnlyList<Textbook> Textbooks);
