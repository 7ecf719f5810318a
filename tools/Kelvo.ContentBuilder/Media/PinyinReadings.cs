using System.Text.Json;

namespace Kelvo.ContentBuilder.Media;

/// <summary>One character of a text with its reading in context, tone-marked and with a tone number (ü as v, neutral 5).</summary>
public sealed record CharacterReading(string Text, string Marked, string Numbered)
{
    public bool IsSyllable => Numbered.Length > 0;
}

/// <summary>
/// Readings of words and sentences in context, from the pinyin-pro package run under node: a polyphone is read as
/// its word wants it (长大 zhǎng, 头发 fa), and 一 and 不 change their tones as spoken.
/// </summary>
public sealed class PinyinReadings(string pinyinProPackageFolder, ExternalTool node)
{
    public PinyinReadings(string pinyinProPackageFolder) : this(pinyinProPackageFolder, new ExternalTool("node")) { }

    const string Script = """
        const { pinyin } = require(process.argv[1]);
        let input = '';
        process.stdin.setEncoding('utf8');
        process.stdin.on('data', d => input += d);
        process.stdin.on('end', () => {
          const texts = JSON.parse(input);
          const out = texts.map(t => {
            const chars = Array.from(t);
            const marked = pinyin(t, { type: 'array' });
            const numbered = pinyin(t, { type: 'array', toneType: 'num' });
            if (marked.length !== chars.length || numbered.length !== chars.length) throw new Error('length mismatch for ' + t);
            return chars.map((c, i) => [c, marked[i], numbered[i]]);
          });
          process.stdout.write(JSON.stringify(out));
        });
        """;

    /// <summary>Reads every text in one run of node; the result has one list per text, one entry per character.</summary>
    public IReadOnlyList<IReadOnlyList<CharacterReading>> Read(IReadOnlyList<string> texts)
    {
        if (texts.Count == 0) return [];
        var entry = Path.Combine(Path.GetFullPath(pinyinProPackageFolder), "dist", "index.js");
        if (!File.Exists(entry)) throw new FileNotFoundException($"pinyin-pro is not unpacked at {pinyinProPackageFolder}.", entry);
        var json = node.RunText(["-e", Script, entry], JsonSerializer.Serialize(texts));
        var raw = JsonSerializer.Deserialize<string[][][]>(json) ?? throw new FormatException("node gave no readings.");
        if (raw.Length != texts.Count) throw new FormatException($"node gave {raw.Length} readings for {texts.Count} texts.");
        return raw.Select(text => (IReadOnlyList<CharacterReading>)text.Select(ToReading).ToList()).ToList();
    }

    static CharacterReading ToReading(string[] entry)
    {
        var (character, marked, numbered) = (entry[0], entry[1], entry[2]);
        if (!IsHanzi(character)) return new CharacterReading(character, "", "");
        // pinyin-pro writes ü in its numbered form and 0 for the neutral tone; espeak-ng wants v and 5.
        numbered = numbered.Replace('ü', 'v');
        if (numbered.EndsWith('0')) numbered = numbered[..^1] + "5";
        if (!char.IsAsciiDigit(numbered[^1])) numbered += "5";
        return new CharacterReading(character, marked, numbered);
    }

    static bool IsHanzi(string text) => text.Length > 0 && (char.IsSurrogate(text[0]) || text[0] is >= '\u3400' and <= '\u9FFF');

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
            else if (r.Text is "，" or "、" or "；" or "：" or "," && words.Count > 0) words[^1] += ",";
            else if (r.Text is "。" or "！" or "？" or "!" or "?" or "." && words.Count > 0) words[^1] += ".";
        }
        if (words.Count == 0) throw new ArgumentException("The text has no syllable to speak.", nameof(reading));
        return string.Join(' ', words);
    }

    /// <summary>The tone-marked pinyin of a read text, syllables separated by spaces, punctuation kept.</summary>
    public static string MarkedText(IEnumerable<CharacterReading> reading) =>
        string.Join(' ', reading.Select(r => r.IsSyllable ? r.Marked : r.Text)).Replace(" ，", "，").Replace(" 。", "。").Replace(" ！", "！").Replace(" ？", "？");
}
