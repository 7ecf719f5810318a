using System.Globalization;
using System.Text;

namespace Kelvo.ContentBuilder.Data;

/// <summary>
/// The pinyin rules of the pack: how a syllable is cut into spoken and shown parts, and the audio name rule
/// `returnpymp3`. docs/content-format.md states them in words.
/// </summary>
public static class Pinyin
{
    // Longest first, so "zh" wins over "z".
    private static readonly string[] Initials =
        ["zh", "ch", "sh", "b", "p", "m", "f", "d", "t", "n", "l", "g", "k", "h", "j", "q", "x", "r", "z", "c", "s", "y", "w"];

    /// <summary>Syllables taught as a whole: one part, never split into initial and final.</summary>
    public static readonly IReadOnlySet<string> WholeSyllables = new HashSet<string>(StringComparer.Ordinal)
        { "zhi", "chi", "shi", "ri", "zi", "ci", "si", "yi", "wu", "yu", "ye", "yue", "yuan", "yin", "yun", "ying" };

    private const char Macron = '\u0304', Acute = '\u0301', Caron = '\u030C', Grave = '\u0300', Diaeresis = '\u0308';

    /// <summary>
    /// Cuts one tone-marked syllable into its spoken parts (audio names) and shown parts (concatenating to the
    /// syllable), both `|`-separated: bā → ("b|ā|bā", "b|ā|"); shí → ("shí", "shí"); qù → ("q|ǜ|qù", "q|ù|").
    /// </summary>
    public static (string Pinyinc, string Pinyint) Split(string syllable)
    {
        var text = syllable.Trim().Normalize(NormalizationForm.FormC);
        if (text.Length == 0 || text.Any(char.IsWhiteSpace))
            throw new FormatException($"'{syllable}' is not a single pinyin syllable.");
        var bare = StripTones(text).ToLowerInvariant();
        if (bare.Any(c => c is not ((>= 'a' and <= 'z') or 'ü')))
            throw new FormatException($"'{syllable}' holds characters that are not pinyin letters.");

        if (WholeSyllables.Contains(bare) || bare[0] is 'a' or 'o' or 'e')
            return (text, text);

        var initial = Initials.FirstOrDefault(i => bare.StartsWith(i, StringComparison.Ordinal) && bare.Length > i.Length)
            ?? throw new FormatException($"'{syllable}' starts with no pinyin initial.");
        var shownFinal = text[initial.Length..];
        var spokenFinal = SpokenFinal(initial, shownFinal);
        return ($"{initial}|{spokenFinal}|{text}", $"{initial}|{shownFinal}|");
    }

    /// <summary>
    /// After j, q and x the written u is ü, so the final is spoken (and its audio named) with ü; the final üe is
    /// always named ue, which the audio name rule already reads as üe.
    /// </summary>
    private static string SpokenFinal(string initial, string final)
    {
        var decomposed = final.Normalize(NormalizationForm.FormD);
        var bare = StripTones(final);
        if (initial is "j" or "q" or "x" && bare.StartsWith('u') && !bare.StartsWith("ue", StringComparison.Ordinal))
            decomposed = decomposed.Insert(1, Diaeresis.ToString());
        else if (bare.StartsWith("üe", StringComparison.Ordinal))
            decomposed = decomposed.Remove(1, 1);
        return decomposed.Normalize(NormalizationForm.FormC);
    }

    /// <summary>The syllable without tone marks (ü kept), in NFC.</summary>
    public static string StripTones(string text)
    {
        var builder = new StringBuilder();
        foreach (var c in text.Normalize(NormalizationForm.FormD))
        {
            if (c is not (Macron or Acute or Caron or Grave))
                builder.Append(c);
        }
        return builder.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Tone 1–4 from the mark, 5 for a neutral (unmarked) syllable.</summary>
    public static int Tone(string syllable)
    {
        foreach (var c in syllable.Normalize(NormalizationForm.FormD))
        {
            switch (c)
            {
                case Macron: return 1;
                case Acute: return 2;
                case Caron: return 3;
                case Grave: return 4;
            }
        }
        return 5;
    }

    /// <summary>Tone-number form for the speech synthesiser: "lǜ" → "lv4", "de" → "de5".</summary>
    public static string ToToneNumber(string syllable) =>
        StripTones(syllable).Replace('ü', 'v').ToLowerInvariant() + Tone(syllable).ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts tone <paramref name="tone"/> (1–4) on a toneless base where pinyin writes it.</summary>
    public static string Mark(string bare, int tone)
    {
        if (tone is < 1 or > 4)
            return bare;
        var index = bare.IndexOf('a');
        if (index < 0)
            index = bare.IndexOfAny(['o', 'e']);
        if (index < 0)
            index = bare.LastIndexOfAny(['i', 'u', 'ü']);
        if (index < 0)
            throw new FormatException($"'{bare}' has no vowel to carry a tone.");
        var mark = tone switch { 1 => Macron, 2 => Acute, 3 => Caron, _ => Grave };
        var decomposed = bare.Normalize(NormalizationForm.FormD);
        // Position after the vowel and any diaeresis it carries in decomposed form.
        var position = bare[..(index + 1)].Normalize(NormalizationForm.FormD).Length;
        return decomposed.Insert(position, mark.ToString()).Normalize(NormalizationForm.FormC);
    }

    private static readonly string[] AudioBases =
    [
        "a", "o", "e", "i", "u", "ü",
        "ai", "ei", "ui", "ao", "ou", "iu", "ie", "ue", "er",
        "an", "en", "in", "un", "ün", "ang", "eng", "ing", "ong",
        "zhi", "chi", "shi", "ri", "zi", "ci", "si", "yi", "wu", "yu", "ye", "yue", "yuan", "yin", "yun", "ying",
    ];

    private static readonly Dictionary<string, string> AudioNames = BuildAudioNames();

    private static Dictionary<string, string> BuildAudioNames()
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bare in AudioBases)
        {
            var stem = bare == "ue" ? "ve" : bare.Replace('ü', 'v');
            for (var tone = 1; tone <= 4; tone++)
                names.Add(Mark(bare, tone), stem + tone.ToString(CultureInfo.InvariantCulture));
        }
        return names;
    }

    /// <summary>
    /// `returnpymp3`: the second audio name of a tone-marked part ("ā" → "a1", "uè" → "ve4", "yuǎn" → "yuan3"),
    /// or the empty text for every part it does not know (bā, b, uā, toneless parts).
    /// </summary>
    public static string ReturnPyMp3(string part) => AudioNames.GetValueOrDefault(part, "");

    /// <summary>The 160 parts that have a second audio name.</summary>
    public static IReadOnlyCollection<string> PartsWithAudioName => AudioNames.Keys;
}
