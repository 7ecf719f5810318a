namespace Kelvo.Shell;

// The name of a pinyin part's audio file: a tone-marked final or whole syllable becomes its plain
// letters (ü written "v") followed by the tone digit.
public partial class GlobalData
{
    // Base syllable → file stem. The tone mark goes where standard pinyin puts it.
    private static readonly (string Base, string Stem)[] PinYinBases =
    [
        ("a", "a"), ("o", "o"), ("e", "e"), ("i", "i"), ("u", "u"), ("ü", "v"),
        ("ai", "ai"), ("ei", "ei"), ("ui", "ui"), ("ao", "ao"), ("ou", "ou"), ("iu", "iu"), ("ie", "ie"),
        ("ue", "ve"), ("er", "er"),
        ("an", "an"), ("en", "en"), ("in", "in"), ("un", "un"), ("ün", "vn"),
        ("ang", "ang"), ("eng", "eng"), ("ing", "ing"), ("ong", "ong"),
        ("zhi", "zhi"), ("chi", "chi"), ("shi", "shi"), ("ri", "ri"), ("zi", "zi"), ("ci", "ci"), ("si", "si"),
        ("yi", "yi"), ("wu", "wu"), ("yu", "yu"), ("ye", "ye"), ("yue", "yue"), ("yuan", "yuan"),
        ("yin", "yin"), ("yun", "yun"), ("ying", "ying"),
    ];

    // Vowel → its forms with tones 1 to 4, precomposed.
    private static readonly Dictionary<char, string> ToneForms = new()
    {
        ['a'] = "āáǎà", ['o'] = "ōóǒò", ['e'] = "ēéěè", ['i'] = "īíǐì", ['u'] = "ūúǔù", ['ü'] = "ǖǘǚǜ",
    };

    private static readonly Dictionary<string, string> PinYinAudioNames = BuildPinYinAudioNames();

    private static Dictionary<string, string> BuildPinYinAudioNames()
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (syllable, stem) in PinYinBases)
            for (var tone = 1; tone <= 4; tone++)
                names.Add(WithToneMark(syllable, tone), stem + tone);
        return names;
    }

    /// <summary>
    /// <paramref name="syllable"/> (plain letters, ü as ü) with the mark of tone 1 to 4 where pinyin puts it:
    /// ("ui", 1) → "uī", ("ün", 4) → "ǜn".
    /// </summary>
    public static string WithToneMark(string syllable, int tone)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tone, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tone, 4);
        var at = ToneMarkPosition(syllable);
        if (at < 0) throw new ArgumentException($"\"{syllable}\" has no vowel to carry a tone mark", nameof(syllable));
        return syllable[..at] + ToneForms[syllable[at]][tone - 1] + syllable[(at + 1)..];
    }

    // On a, else on o or e, else on the last vowel.
    private static int ToneMarkPosition(string syllable)
    {
        var a = syllable.IndexOf('a');
        if (a >= 0) return a;
        var oe = syllable.IndexOfAny(['o', 'e']);
        if (oe >= 0) return oe;
        return syllable.LastIndexOfAny(['i', 'u', 'ü']);
    }

    /// <summary>
    /// The audio file name of a tone-marked pinyin part ("ǖ" → "v1", "yuǎn" → "yuan3"); the empty text for
    /// any part that is not one of the 160 known finals and whole syllables.
    /// </summary>
    public static string returnpymp3(string? part) =>
        part is not null && PinYinAudioNames.TryGetValue(part, out var name) ? name : "";
}
