using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>
/// The four tables the first pinyin game draws its wrong answers from, and its rule for which table a piece
/// takes, so the lesson document can be checked against them. Every base is listed with its four tones in turn.
/// </summary>
public static class FoilTables
{
    public static readonly IReadOnlyList<string> Shengmu =
        ["b", "p", "m", "f", "d", "t", "n", "l", "g", "k", "h", "j", "q", "x", "zh", "ch", "sh", "r", "z", "c", "s", "y", "w"];

    public static readonly IReadOnlyList<string> Yunmu1 = WithTones("a", "o", "e", "i", "u", "ü");

    public static readonly IReadOnlyList<string> Yunmu2 = WithTones(
        "ai", "ei", "ui", "ao", "ou", "iu", "ie", "ue", "er", "an", "en", "in", "un",
        "ri", "zi", "ci", "si", "yi", "wu", "yu", "ye", "ün");

    public static readonly IReadOnlyList<string> Yunmu3 = WithTones(
        "ang", "eng", "ing", "ong", "zhi", "chi", "shi", "yue", "yuan", "yin", "yun", "ying");

    /// <summary>The game draws only from a table's first entries, as many as <see cref="Shengmu"/> has.</summary>
    public static int Drawn => Shengmu.Count;

    /// <summary>Medials the game asks for without a tone; it offers initials as their foils.</summary>
    public static readonly IReadOnlySet<string> Medials = new HashSet<string>(StringComparer.Ordinal) { "i", "u", "ü" };

    public static IReadOnlyList<string> Table(string name) => name switch
    {
        "shengmu" => Shengmu,
        "yunmu1" => Yunmu1,
        "yunmu2" => Yunmu2,
        "yunmu3" => Yunmu3,
        _ => throw new ArgumentException($"No foil table '{name}'.", nameof(name)),
    };

    /// <summary>The table the game takes the foils of <paramref name="piece"/> from, for a syllable of <paramref name="slots"/> slots.</summary>
    public static string TableFor(string piece, int slots)
    {
        if (slots == 2)
            return piece.Length == 2 ? "yunmu2" : "yunmu3";
        if (Pinyin.ReturnPyMp3(piece).Length == 0)
            return "shengmu";
        return piece.Length switch { 1 => "yunmu1", 2 => "yunmu2", _ => "yunmu3" };
    }

    static string[] WithTones(params string[] bases) =>
        bases.SelectMany(b => Enumerable.Range(1, 4).Select(tone => Pinyin.Mark(b, tone))).ToArray();
}
