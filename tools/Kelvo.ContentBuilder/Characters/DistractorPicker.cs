using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Characters;

/// <summary>What the picker knows of a pool character.</summary>
public sealed record DistractorCandidate(int Id, string Txt, string Pinyin, int Strokes, IReadOnlySet<string> Components, string LookAlike);

/// <summary>
/// Picks each character's distractors from the pool: characters that look alike (hand-listed look-alikes,
/// shared components, a similar stroke count) or sound alike (same syllable in another tone, same final, same
/// initial). Look- and sound-alikes the child has already met (taught earlier, a smaller id) come first: a
/// character never seen is easy to rule out and teaches nothing. The first three — the ones the quizzes show —
/// never share a reading with the character or with each other, since a child who only hears the sound would
/// then have two right answers, and never fill the gap of the word quiz (the character's first word with the
/// character left out) with another real word, which would be a second right answer.
/// </summary>
public static class DistractorPicker
{
    public const int Count = 6;

    // Single strokes and near-strokes that say nothing about how a character looks.
    private static readonly HashSet<string> TrivialComponents = new(StringComparer.Ordinal)
        { "一", "丨", "丶", "丿", "乙", "亅", "乚", "𠃍", "㇏", "㇀", "㇂", "㇇", "㇉", "㇒", "㇓", "㇔", "㇕", "㇖", "㇗", "㇙", "㇚", "㇛", "㇜", "㇞", "⺀", "𠃌", "乛", "𡿨" };

    /// <summary>The score from which a character counts as looking or sounding alike.</summary>
    public const int Alike = 3;

    /// <param name="componentWeight">How much a shared component says about looking alike; by default 3.
    /// The build weighs a component by its stroke count, so sharing 鸟 counts more than sharing 又.</param>
    /// <param name="makesWord">Whether a candidate put in the gap of the character's first word makes a word
    /// (character, candidate); by default nothing does.</param>
    public static IReadOnlyDictionary<int, IReadOnlyList<int>> Pick(IReadOnlyList<DistractorCandidate> pool,
        Func<string, int>? componentWeight = null, Func<DistractorCandidate, DistractorCandidate, bool>? makesWord = null)
    {
        var result = new Dictionary<int, IReadOnlyList<int>>();
        foreach (var c in pool)
        {
            var ranked = pool.Where(d => d.Id != c.Id && d.Txt != c.Txt)
                .Select(d => (d, score: Score(c, d, componentWeight)))
                .OrderByDescending(x => x.score >= Alike && x.d.Id < c.Id)
                .ThenByDescending(x => x.score)
                .ThenBy(x => Math.Abs(x.d.Id - c.Id))
                .ThenBy(x => x.d.Id)
                .Select(x => x.d)
                .ToList();

            var chosen = new List<DistractorCandidate>();
            var readings = new HashSet<string>(StringComparer.Ordinal) { c.Pinyin };
            foreach (var d in ranked)
            {
                if (chosen.Count == DataRulesQuiz)
                    break;
                if (!readings.Contains(d.Pinyin) && makesWord?.Invoke(c, d) != true)
                {
                    readings.Add(d.Pinyin);
                    chosen.Add(d);
                }
            }
            foreach (var d in ranked)
            {
                if (chosen.Count == Count)
                    break;
                if (!chosen.Contains(d))
                    chosen.Add(d);
            }
            result[c.Id] = chosen.Select(d => d.Id).ToList();
        }
        return result;
    }

    private const int DataRulesQuiz = Verify.DataRules.QuizDistractors;

    public static int Score(DistractorCandidate c, DistractorCandidate d, Func<string, int>? componentWeight = null)
    {
        componentWeight ??= _ => 3;
        var score = 0;
        if (c.LookAlike.Contains(d.Txt, StringComparison.Ordinal) || d.LookAlike.Contains(c.Txt, StringComparison.Ordinal))
            score += 6;
        var shared = c.Components.Where(p => !TrivialComponents.Contains(p) && d.Components.Contains(p))
            .Select(componentWeight).ToList();
        // A character that is a component of the other looks alike too (日 and 明).
        if (c.Components.Contains(d.Txt))
            shared.Add(componentWeight(d.Txt));
        if (d.Components.Contains(c.Txt))
            shared.Add(componentWeight(c.Txt));
        score += shared.OrderDescending().Take(2).Sum();

        // Same syllable in another tone sounds alike; a shared one-letter final (i, u, a) hardly does.
        var (ci, cf) = InitialAndFinal(c.Pinyin);
        var (di, df) = InitialAndFinal(d.Pinyin);
        if (ci == di && cf == df)
            score += 4;
        else if (cf == df && cf.Length > 1)
            score += 2;
        else if (ci.Length > 0 && ci == di)
            score += 1;

        if (Math.Abs(c.Strokes - d.Strokes) <= 1)
            score += 1;
        return score;
    }

    private static (string Initial, string Final) InitialAndFinal(string pinyin)
    {
        var parts = Pinyin.Split(pinyin).Pinyint.Split('|');
        return parts.Length == 3
            ? (parts[0], Pinyin.StripTones(parts[1]))
            : ("", Pinyin.StripTones(parts[0]));
    }
}
