using System.Text.Json;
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
            else if (words.Count > 0 && !char.IsAsciiDigit(words[^1][^1])) continue;
            else if (r.Text is "，" or "、" or "；" or "：" or "·" && words.Count > 0) words[^1] += ",";
            else if (r.Text is "。" or "！" or "？" && words.Count > 0) words[^1] += ".";
        }
        if (words.Count == 0) throw new ArgumentException("The text has no syllable to speak.", nameof(reading));
        return string.Join(' ', words);
    }

    static bool IsHanzi(char c) => c is (>= '\u4E00' and <= '\u9FA5') or (>= '\u3400' and <= '\u4DBF');
}
