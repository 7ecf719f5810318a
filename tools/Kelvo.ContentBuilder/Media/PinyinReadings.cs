using System.Text.Json;
using Kelvo.ContentBuilder.Characters;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Media;

/// <summary>One character of a text with its reading in context: tone-marked for display, with a tone number for speech.</summary>
public sealed record CharacterReading(string Text, string Marked, string Numbered)
{
    public bool IsSyllable => Numbered.Length > 0;
}

/// <summary>
/// Readings of free text (the story's lines) in context, from pinyin-pro through the builder's readings script,
/// laid against the characters of each line.
/// </summary>
public static class PinyinReadings
{
    static string ScriptFile => Path.Combine(AppContext.BaseDirectory, "Scripts", "readings.cjs");

    public static async Task<IReadOnlyList<IReadOnlyList<CharacterReading>>> ReadAsync(
        BuildContext context, IReadOnlyList<string> lines, CancellationToken cancellationToken)
    {
        var pinyinPro = await DataPackages.PinyinPro.FetchAsync(context, cancellationToken);
        var request = JsonSerializer.SerializeToUtf8Bytes(new { characters = Array.Empty<string>(), words = Array.Empty<string>(), sentences = lines });
        var result = await context.Tools.RunAsync(ExternalTools.Node, [ScriptFile, pinyinPro], cancellationToken, standardInput: request);
        using var json = JsonDocument.Parse(result.StandardOutput);
        var sentences = json.RootElement.GetProperty("sentences");
        return lines.Select(line => Align(line, sentences.GetProperty(line).EnumerateArray().Select(s => s.GetString()!).ToList())).ToList();
    }

    /// <summary>Gives every Chinese character of <paramref name="line"/> its syllable, in order; other characters get none.</summary>
    public static IReadOnlyList<CharacterReading> Align(string line, IReadOnlyList<string> syllables)
    {
        var result = new List<CharacterReading>();
        var next = 0;
        foreach (var c in line)
        {
            if (!IsHanzi(c))
            {
                result.Add(new CharacterReading(c.ToString(), "", ""));
                continue;
            }
            if (next >= syllables.Count) throw new FormatException($"Fewer readings than characters in \"{line}\".");
            var numbered = syllables[next++];
            result.Add(new CharacterReading(c.ToString(), PinyinSpelling.Marked(numbered), numbered));
        }
        if (next != syllables.Count) throw new FormatException($"More readings than characters in \"{line}\".");
        return result;
    }

    /// <summary>The syllables of a read line, one per Chinese character, and the characters they belong to.</summary>
    static (string Characters, List<string> Syllables) SyllablesOf(IReadOnlyList<CharacterReading> line) =>
        (string.Concat(line.Where(r => r.IsSyllable).Select(r => r.Text)), line.Where(r => r.IsSyllable).Select(r => r.Numbered).ToList());

    /// <summary>
    /// Takes the erhua of the dictionary's words into a read line (<see cref="ReadingRules.TakeErhua"/>): their 儿
    /// reads <see cref="ReadingRules.ErhuaMark"/> until <see cref="JoinErhua"/> joins it to the syllable before it.
    /// </summary>
    public static IReadOnlyList<CharacterReading> TakeErhua(IReadOnlyList<CharacterReading> line,
        IReadOnlyDictionary<string, IReadOnlyList<string>> dictionary)
    {
        var (characters, syllables) = SyllablesOf(line);
        var taken = ReadingRules.TakeErhua(characters, syllables, dictionary);
        var next = 0;
        return line.Select(r => r.IsSyllable && taken[next++] is var s && s != r.Numbered ? new CharacterReading(r.Text, PinyinSpelling.Marked(s), s) : r).ToList();
    }

    /// <summary>
    /// Joins every erhua 儿 of a read line to the syllable just before it, as the pool's readings are spoken and
    /// shown: 花 reads hua1r (huār) and its 儿 has no syllable of its own.
    /// </summary>
    public static IReadOnlyList<CharacterReading> JoinErhua(IReadOnlyList<CharacterReading> line)
    {
        var result = new List<CharacterReading>(line.Count);
        foreach (var r in line)
        {
            if (r.Numbered == ReadingRules.ErhuaMark && result.Count > 0 && result[^1].IsSyllable
                && ReadingRules.JoinErhua([result[^1].Numbered, r.Numbered]) is [var joined])
            {
                result[^1] = new CharacterReading(result[^1].Text, PinyinSpelling.Marked(joined), joined);
                result.Add(new CharacterReading(r.Text, "", ""));
            }
            else
                result.Add(r);
        }
        return result;
    }

    /// <summary>
    /// Where a read line speaks an erhua 儿 as a syllable of its own (<see cref="ReadingRules.ErhuaSpokenApart"/>):
    /// the words, such as "鱼儿", for a fault message.
    /// </summary>
    public static IEnumerable<string> ErhuaSpokenApart(IReadOnlyList<CharacterReading> line,
        IReadOnlyDictionary<string, IReadOnlyList<string>> dictionary)
    {
        // Back to one syllable per character: a joined 儿 reads r5 again.
        var characters = string.Concat(line.Where(r => r.IsSyllable || r.Text == "儿").Select(r => r.Text));
        var syllables = ReadingRules.SplitErhua(line.Where(r => r.IsSyllable).Select(r => r.Numbered));
        return ReadingRules.ErhuaSpokenApart(characters, syllables, dictionary).Select(i => characters.Substring(i - 1, 2));
    }

    /// <summary>
    /// The espeak-ng text for a read text: syllables with tone numbers, with Chinese punctuation turned into the
    /// breaks espeak-ng understands.
    /// </summary>
    public static string SpeechText(IEnumerable<CharacterReading> reading)
    {
        var words = new List<string>();
        foreach (var r in reading)
        {
            if (r.IsSyllable) words.Add(r.Numbered);
            else if (words.Count > 0 && words[^1][^1] is ',' or '.') continue;
            else if (r.Text is "，" or "、" or "；" or "：" or "·" && words.Count > 0) words[^1] += ",";
            else if (r.Text is "。" or "！" or "？" && words.Count > 0) words[^1] += ".";
        }
        if (words.Count == 0) throw new ArgumentException("The text has no syllable to speak.", nameof(reading));
        return string.Join(' ', words);
    }

    static bool IsHanzi(char c) => c is (>= '\u4E00' and <= '\u9FA5') or (>= '\u3400' and <= '\u4DBF');
}
