using System.Globalization;
using System.Text;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// Spelling rules for pinyin parts: tone marks to tone numbers, the speech text espeak-ng needs for a part,
/// and the audio file names a part is looked up under.
/// </summary>
public static class PinyinSpelling
{
    /// <summary>The initials that a part may consist of; spoken alone they get their teaching vowel.</summary>
    public static readonly IReadOnlyList<string> Initials =
        ["b", "p", "m", "f", "d", "t", "n", "l", "g", "k", "h", "j", "q", "x", "zh", "ch", "sh", "r", "z", "c", "s", "y", "w"];

    // How teachers sound a bare initial: b as bo, d as de, j as ji, zh as zhi, y as yi, w as wu.
    static readonly Dictionary<string, string> TeachingSyllable = new()
    {
        ["b"] = "bo", ["p"] = "po", ["m"] = "mo", ["f"] = "fo",
        ["d"] = "de", ["t"] = "te", ["n"] = "ne", ["l"] = "le",
        ["g"] = "ge", ["k"] = "ke", ["h"] = "he",
        ["j"] = "ji", ["q"] = "qi", ["x"] = "xi",
        ["zh"] = "zhi", ["ch"] = "chi", ["sh"] = "shi", ["r"] = "ri",
        ["z"] = "zi", ["c"] = "ci", ["s"] = "si",
        ["y"] = "yi", ["w"] = "wu",
    };

    // A final standing alone without tone number is read by espeak-ng as a letter name ("u" as "you"), and ü
    // has no spelling of its own there; these finals are spoken as the syllable that sounds them.
    static readonly Dictionary<string, string> FinalAsSyllable = new()
    {
        ["i"] = "yi", ["u"] = "wu", ["v"] = "yu", ["ve"] = "yue", ["vn"] = "yun", ["van"] = "yuan",
    };

    /// <summary>The 40 bases of the pinyin audio name rule, written as shown (with ü).</summary>
    public static readonly IReadOnlyList<string> NamedBases =
    [
        "a", "o", "e", "i", "u", "ü",
        "ai", "ei", "ui", "ao", "ou", "iu", "ie", "ue", "er",
        "an", "en", "in", "un", "ün", "ang", "eng", "ing", "ong",
        "zhi", "chi", "shi", "ri", "zi", "ci", "si", "yi", "wu", "yu", "ye", "yue", "yuan", "yin", "yun", "ying",
    ];

    static readonly Dictionary<string, string> NamedPartToFile = BuildNamedParts();

    /// <summary>
    /// Splits a tone-marked part into its letters (ü written "v") and its tone: 1 to 4 for the four marks,
    /// 0 when it carries no mark.
    /// </summary>
    public static (string Letters, int Tone) Split(string part)
    {
        var letters = new StringBuilder();
        var tone = 0;
        foreach (var c in part.Normalize(NormalizationForm.FormD))
        {
            switch (c)
            {
                case '\u0304': tone = 1; break;
                case '\u0301': tone = 2; break;
                case '\u030C': tone = 3; break;
                case '\u0300': tone = 4; break;
                case '\u0308':
                    if (letters.Length == 0 || char.ToLowerInvariant(letters[^1]) != 'u')
                        throw new FormatException($"Diaeresis on a letter other than u in pinyin \"{part}\".");
                    letters[^1] = 'v';
                    break;
                default:
                    if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
                        throw new FormatException($"Unknown mark U+{(int)c:X4} in pinyin \"{part}\".");
                    letters.Append(char.ToLowerInvariant(c));
                    break;
            }
        }
        if (letters.Length == 0 || !letters.ToString().All(ch => ch is >= 'a' and <= 'z'))
            throw new FormatException($"\"{part}\" is not a pinyin part.");
        return (letters.ToString(), tone);
    }

    /// <summary>
    /// The text that makes espeak-ng (voice cmn-latn-pinyin) say one pinyin part: a bare initial with its
    /// teaching vowel in the first tone, every other part with its tone number (a part without mark in the
    /// first tone, the way finals are taught).
    /// </summary>
    public static string SpeechText(string part)
    {
        var (letters, tone) = Split(part);
        if (TeachingSyllable.TryGetValue(letters, out var taught))
            return taught + "1";
        if (FinalAsSyllable.TryGetValue(letters, out var syllable))
            letters = syllable;
        else if (letters.StartsWith('v'))
            letters = "yu" + letters[1..];
        return letters + (tone == 0 ? 1 : tone);
    }

    /// <summary>
    /// The pinyin audio name of a part: for the 160 tone-marked forms of the named bases, the base without
    /// its mark (ü as v) followed by the tone digit; otherwise the empty text.
    /// </summary>
    public static string ReturnPyMp3(string part) =>
        NamedPartToFile.TryGetValue(part, out var name) ? name : "";

    /// <summary>Every file name (without ".mp3") under which the audio of a part is stored.</summary>
    public static IEnumerable<string> AudioFileNames(string part)
    {
        var own = part.Normalize(NormalizationForm.FormC);
        yield return own;
        var named = ReturnPyMp3(own);
        if (named.Length > 0 && named != own)
            yield return named;
    }

    /// <summary>Puts a tone mark on a base where standard pinyin writes it: on a, else o or e, else the last vowel.</summary>
    public static string Mark(string baseLetters, int tone)
    {
        if (tone is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(tone), tone, "Tones are 1 to 4.");
        var index = baseLetters.IndexOf('a');
        if (index < 0) index = baseLetters.IndexOf('o');
        if (index < 0) index = baseLetters.IndexOf('e');
        if (index < 0) index = baseLetters.LastIndexOfAny(['i', 'u', 'ü']);
        if (index < 0) throw new ArgumentException($"\"{baseLetters}\" has no vowel to carry a tone.", nameof(baseLetters));
        var combining = tone switch { 1 => '\u0304', 2 => '\u0301', 3 => '\u030C', _ => '\u0300' };
        return (baseLetters[..(index + 1)] + combining + baseLetters[(index + 1)..]).Normalize(NormalizationForm.FormC);
    }

    /// <summary>Every tone-marked form of the named bases: the pieces the pinyin games sound out.</summary>
    public static IEnumerable<string> NamedParts() =>
        NamedBases.SelectMany(b => Enumerable.Range(1, 4).Select(t => Mark(b, t)));

    static Dictionary<string, string> BuildNamedParts()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in NamedBases)
        {
            // Only the bare final written "ue" turns its plain u into v; the whole syllables keep their letters.
            var stem = b == "ue" ? "ve" : b.Replace('ü', 'v');
            for (var tone = 1; tone <= 4; tone++)
                map.Add(Mark(b, tone), stem + tone);
        }
        return map;
    }
}
