namespace Kelvo.Extras;

/// <summary>
/// The four tables game 1 draws its wrong pieces from, and the rule that picks a table for the right piece. Every base
/// of a final table comes with its four tones in order, the mark placed as in <c>returnpymp3</c>.
/// </summary>
public static class PinYinFoils
{
    public static readonly IReadOnlyList<string> shengmu =
        ["b", "p", "m", "f", "d", "t", "n", "l", "g", "k", "h", "j", "q", "x", "zh", "ch", "sh", "r", "z", "c", "s", "y", "w"];

    public static readonly IReadOnlyList<string> yunmu1 = WithTones("a", "o", "e", "i", "u", "ü");

    public static readonly IReadOnlyList<string> yunmu2 = WithTones(
        "ai", "ei", "ui", "ao", "ou", "iu", "ie", "ue", "er", "an", "en", "in", "un",
        "ri", "zi", "ci", "si", "yi", "wu", "yu", "ye", "ün");

    public static readonly IReadOnlyList<string> yunmu3 = WithTones(
        "ang", "eng", "ing", "ong", "zhi", "chi", "shi", "yue", "yuan", "yin", "yun", "ying");

    /// <summary>
    /// Only this many entries of a table can be drawn: the draw is a permutation of the size of <see cref="shengmu"/>,
    /// also for the longer tables.
    /// </summary>
    public static int DrawSize => shengmu.Count;

    public const int FoilCount = 3;

    private static string[] WithTones(params string[] bases) =>
        bases.SelectMany(b => Enumerable.Range(1, 4).Select(tone => GlobalData.WithToneMark(b, tone))).ToArray();

    /// <summary>
    /// The table of the wrong answers offered beside <paramref name="piece"/>. A lone piece (a syllable of two slots)
    /// takes <see cref="yunmu2"/> when it has two letters, else <see cref="yunmu3"/>; otherwise a piece without an
    /// audio name (an initial, a toneless medial) takes <see cref="shengmu"/>, a final <see cref="yunmu1"/>,
    /// <see cref="yunmu2"/> or <see cref="yunmu3"/> by its length.
    /// </summary>
    public static IReadOnlyList<string> TableFor(string piece, int slotCount)
    {
        if (slotCount == 2) return piece.Length == 2 ? yunmu2 : yunmu3;
        if (GlobalData.returnpymp3(piece).Length == 0) return shengmu;
        return piece.Length switch
        {
            1 => yunmu1,
            2 => yunmu2,
            _ => yunmu3,
        };
    }

    /// <summary>
    /// Three wrong pieces from <paramref name="table"/> by the drawn permutation <paramref name="perm"/> of
    /// 0 to <see cref="DrawSize"/> − 1: entries 1 to 3, where an entry equal to the right piece is taken out and the
    /// next one moves into its place.
    /// </summary>
    public static string[] Draw(IReadOnlyList<string> table, string piece, List<int> perm)
    {
        var foils = new string[FoilCount];
        for (var k = 1; k <= FoilCount; k++)
        {
            if (table[perm[k]] == piece) perm.RemoveAt(k);
            foils[k - 1] = table[perm[k]];
        }
        return foils;
    }
}
