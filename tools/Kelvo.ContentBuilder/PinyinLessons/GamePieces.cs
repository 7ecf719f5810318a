using System.Text;
using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>
/// The pieces in which the first pinyin game builds a syllable: the initial, then the final; or the initial,
/// the medial and the final after it (g|u|ā); or, for a whole syllable or one without initial, the syllable
/// alone. The pieces are written as the syllable writes them, because the game joins them into the whole.
/// </summary>
public sealed record GamePieces(string First, string Second, string Third)
{
    /// <summary>How many slots the game lays out: the pieces and the whole, or two for a lone piece.</summary>
    public int Slots => Third.Length > 0 ? 4 : First.Length > 0 ? 3 : 2;

    public string Joined => First + Second + Third;

    /// <summary>The pieces the child picks, in the order the game asks for them.</summary>
    public IEnumerable<string> Asked => new[] { First, Second, Third }.Where(p => p.Length > 0);

    // Finals that are taught as a medial i, u or ü followed by a final of their own. iu, ie, ui, un, in, ing,
    // üe and ün are finals in their own right and stay one piece.
    static readonly HashSet<string> ThreePieceFinals = new(StringComparer.Ordinal)
        { "ia", "iao", "ian", "iang", "iong", "ua", "uo", "uai", "uan", "uang" };

    /// <summary>Splits a tone-marked syllable: dà → d|à; guā → g|u|ā; yī → yī; ài → ài.</summary>
    /// <exception cref="FormatException">The syllable is not pinyin, or no pieces can both sound and spell it.</exception>
    public static GamePieces Split(string syllable)
    {
        var (_, shown) = Pinyin.Split(syllable);
        var parts = shown.Split('|');
        if (parts.Length == 1)
            return new GamePieces("", parts[0], "");

        var (initial, final) = (parts[0], parts[1]);
        var bare = Pinyin.StripTones(final);
        // After j, q and x the written u sounds ü. A piece written u would be spoken as u, one written ü would
        // spell the whole wrongly (qǜ), so such syllables cannot be built in the game. (The final üe is spoken
        // from its audio name "ve" and is fine.)
        if (initial is "j" or "q" or "x" && bare.StartsWith('u') && !bare.StartsWith("ue", StringComparison.Ordinal))
            throw new FormatException($"'{syllable}': after {initial} the written u sounds ü, which no game piece can both show and sound.");
        if (ThreePieceFinals.Contains(bare))
            return new GamePieces(initial, final[..1], final[1..].Normalize(NormalizationForm.FormC));
        return new GamePieces(initial, final, "");
    }
}
