using System.Text;
using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// How pinyin parts are spoken and named as audio: the espeak-ng text for a part (bare initials with their
/// teaching vowel) and the pieces the pinyin games sound out besides the pool's own parts.
/// </summary>
public static class PinyinSpelling
{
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

    /// <summary>The 23 initials, each a piece of its own in the pinyin games.</summary>
    public static IReadOnlyCollection<string> Initials => TeachingSyllable.Keys;

    // espeak-ng reads a lone final without tone number as a letter name ("u" as "you") and has no spelling for a
    // lone ü: these finals are spoken as the syllables that sound them.
    static readonly Dictionary<string, string> FinalAsSyllable = new()
    {
        ["i"] = "yi", ["u"] = "wu", ["v"] = "yu", ["ve"] = "yue", ["vn"] = "yun", ["van"] = "yuan",
    };

    /// <summary>
    /// The text that makes espeak-ng (voice cmn-latn-pinyin) say one pinyin part: a bare initial with its teaching
    /// vowel in the first tone, every other part with its tone number. An unmarked part is light (neutral), as in
    /// d|e|de, except the lone medials i, u and ü of the pinyin games, which are taught in the first tone.
    /// </summary>
    public static string SpeechText(string part)
    {
        var letters = Pinyin.StripTones(part).Normalize(NormalizationForm.FormC).ToLowerInvariant().Replace('ü', 'v');
        if (letters.Length == 0 || letters.Any(c => c is < 'a' or > 'z'))
            throw new FormatException($"\"{part}\" is not a pinyin part.");
        if (TeachingSyllable.TryGetValue(letters, out var taught))
            return taught + "1";
        var tone = Pinyin.Tone(part);
        if (tone == 5 && letters is ("i" or "u" or "v"))
            tone = 1;
        if (FinalAsSyllable.TryGetValue(letters, out var syllable))
            letters = syllable;
        else if (letters.StartsWith('v'))
            letters = "yu" + letters[1..];
        return letters + tone;
    }

    /// <summary>
    /// Pieces the pinyin games sound out whatever the pool holds: the initials, the toneless medials and every
    /// tone-marked final and whole syllable that has a second audio name.
    /// </summary>
    public static IEnumerable<string> GamePieces() =>
        Initials.Concat(["i", "u", "ü"]).Concat(Pinyin.PartsWithAudioName);

    /// <summary>Every file name (without ".mp3") under which a part's audio is stored: its own name (NFC) and its second name.</summary>
    public static IEnumerable<string> AudioFileNames(string part)
    {
        var own = part.Normalize(NormalizationForm.FormC);
        yield return own;
        var second = Pinyin.ReturnPyMp3(own);
        if (second.Length > 0 && second != own)
            yield return second;
    }

    /// <summary>
    /// Tone-number pinyin ("lv4", "ma5") written with its tone mark ("lǜ", "ma") for display; an erhua syllable
    /// keeps its r after the tone ("hua1r" → "huār").
    /// </summary>
    public static string Marked(string numbered)
    {
        if (numbered.Length > 2 && numbered[^1] == 'r' && char.IsAsciiDigit(numbered[^2]))
            return Marked(numbered[..^1]) + "r";
        if (numbered.Length < 2 || !char.IsAsciiDigit(numbered[^1]))
            throw new FormatException($"\"{numbered}\" is not pinyin with a tone number.");
        var bare = numbered[..^1].Replace('v', 'ü');
        return Pinyin.Mark(bare, numbered[^1] - '0');
    }

    /// <summary>A text of tone-number syllables ("da4 ren2,") written with tone marks ("dà rén").</summary>
    public static string MarkedText(string numberedText) =>
        string.Join(' ', numberedText.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.TrimEnd(',', '.', '!', '?'))
            .Where(s => s.Length > 0)
            .Select(Marked));
}
