/*
 * Checks the loaded seed data against a set of rules and returns one text line per breach; an
 * empty list means that nothing was found. The public check tests the pool as a whole, then each
 * character alone, then the textbooks. All of them append to one list that is handed down, so a
 * broken rule does not hide the ones after it. Later rules therefore cannot assume that earlier
 * ones held, and each guards its own indexing and lookups.
 */
using System.Globalization;
using System.Text;
using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Verify;

/// <summary>The rules the seed data must keep. Each broken rule is one line naming the character or textbook.</summary>
public static class DataRules
{
    /// <summary>
    /// Both the required and the permitted ids: an id without a book is a gap, and so is a book
    /// whose id is not here. 0 and 999 must be as large as the pool; the other four are held to the
    /// term limits.
    /// </summary>
    public static readonly IReadOnlyList<int> TextbookIds = [0, 111, 112, 121, 122, 999];
    public const int MinimumPool = 1000;

    /// <summary>Characters in each of the four graded terms (111, 112, 121, 122).</summary>
    public const int TermSize = 250;
    /// <summary>
    /// Counts the entries of Peichen, so a character with four is reported and one with five
    /// passes.
    /// </summary>
    public const int MinimumDistractors = 5;

    /// <summary>Distractors that quizzes show; their readings must differ from the character's and each other's.</summary>
    public const int QuizDistractors = 3;

    /// <summary>Sizes the pack must reach; tests use small fixtures with smaller limits.</summary>
    public sealed record Limits(int MinimumPool = MinimumPool, int MinimumTerm = TermSize, int MaximumTerm = TermSize);

    /// <summary>
    /// Without limits the full pack's sizes apply. Gaps come back in checking order: pool,
    /// characters in file order, then textbooks.
    /// </summary>
    public static IReadOnlyList<string> Check(ContentData data, Limits? limits = null)
    {
        limits ??= new Limits();
        var gaps = new List<string>();
        var pool = data.Characters;
        if (pool.Count < limits.MinimumPool)
            gaps.Add($"pool: {pool.Count} characters, at least {limits.MinimumPool} needed");

        var ids = pool.Select(c => c.Id).ToList();
        // Comparing with 1 … n catches a gap, a repeat and a wrong order at once: ids 1, 2, 4 are
        // held against 1, 2, 3 and fail.
        if (!ids.SequenceEqual(Enumerable.Range(1, ids.Count)))
            gaps.Add("pool: ids are not 1, 2, 3 … in file order without gaps");
        foreach (var group in pool.GroupBy(c => c.Txt).Where(g => g.Count() > 1))
            gaps.Add($"pool: {group.Key} occurs {group.Count()} times (ids {string.Join(", ", group.Select(c => c.Id))})");

        foreach (var c in pool)
            CheckCharacter(c, data, gaps);
        // A sentence heard twice in the course feels like a mistake to the child and the parent.
        foreach (var group in pool.GroupBy(c => c.Ju.Replace("|", "")).Where(g => g.Count() > 1))
            gaps.Add($"pool: the sentence {group.Key} is used by {string.Join(", ", group.Select(c => $"{c.Id} {c.Txt}"))}");
        CheckTextbooks(data, limits, gaps);
        return gaps;
    }

    private static void CheckCharacter(CharacterEntry c, ContentData data, List<string> gaps)
    {
        var name = $"{c.Id} {c.Txt}";
        void Gap(string text) => gaps.Add($"{name}: {text}");

        if (!IsOneChineseCharacter(c.Txt))
            Gap("txt is not exactly one Chinese character");
        // Ordinal comparison sees a letter with a separate combining tone mark as different from
        // the single composed letter, though both look the same. One form throughout keeps the
        // string comparisons below meaningful.
        foreach (var (field, value) in new[] { ("pinyin", c.Pinyin), ("pinyinc", c.Pinyinc), ("pinyint", c.Pinyint), ("ci", c.Ci), ("ju", c.Ju) })
        {
            if (!value.IsNormalized(NormalizationForm.FormC))
                Gap($"{field} is not in Unicode NFC");
        }

        // The count is tested first so that an empty list is reported instead of failing on the
        // index.
        if (c.Readings.Count == 0 || c.Readings[0] != c.Pinyin)
            Gap("readings do not start with pinyin");
        if (c.Polyphone != (c.Readings.Count > 1))
            Gap($"polyphone is {c.Polyphone.ToString().ToLowerInvariant()} with {c.Readings.Count} reading(s)");

        var spoken = c.SpokenParts;
        var shown = c.ShownParts;
        if (spoken.Count != shown.Count)
            Gap($"pinyinc has {spoken.Count} parts, pinyint {shown.Count}");
        if (string.Concat(shown) != c.Pinyin)
            Gap($"pinyint parts join to '{string.Concat(shown)}', not '{c.Pinyin}'");
        if (spoken.Any(p => p.Length == 0))
            Gap("pinyinc has an empty part");
        // Split derives both part strings from the pinyin, and the stored ones must equal them
        // exactly. A reading it rejects with a FormatException becomes a gap carrying that
        // message, and the remaining rules still run.
        try
        {
            var (expectedSpoken, expectedShown) = Pinyin.Split(c.Pinyin);
            if (expectedSpoken != c.Pinyinc || expectedShown != c.Pinyint)
                Gap($"parts '{c.Pinyinc}' / '{c.Pinyint}' break the part rule ('{expectedSpoken}' / '{expectedShown}')");
        }
        catch (FormatException e)
        {
            Gap(e.Message);
        }

        var words = c.Words;
        if (words.Count is < 2 or > 4)
            Gap($"ci has {words.Count} words, 2 to 4 needed");
        // Only the first word has a length rule. Text elements are counted, not UTF-16 units, so a
        // character stored as a surrogate pair counts once.
        if (words.Count > 0 && new StringInfo(words[0]).LengthInTextElements is < 2 or > 4)
            Gap($"first word '{words[0]}' is not 2 to 4 characters long");
        foreach (var word in words.Where(w => !w.Contains(c.Txt, StringComparison.Ordinal)))
            Gap($"word '{word}' does not contain the character");
        foreach (var word in words.GroupBy(w => w).Where(g => g.Count() > 1))
            Gap($"word '{word.Key}' is listed twice");

        // Splitting an empty sentence still yields one empty fragment, so it is reported both here
        // and by the next rule.
        var fragments = c.Ju.Split('|');
        if (fragments.Length is < 2 or > 4)
            Gap($"ju has {fragments.Length} fragments, 2 to 4 needed");
        if (fragments.Any(f => f.Trim().Length == 0))
            Gap("ju has an empty fragment");
        if (!c.Ju.Replace("|", "").Contains(c.Txt, StringComparison.Ordinal))
            Gap("ju does not contain the character");
        // The fragment separator is let through because it is part of the stored format. Distinct
        // names each offending character once, however often it occurs.
        var foreign = c.Ju.Where(ch => ch != '|' && !IsChineseCharacter(ch) && !SentenceMarks.Contains(ch)).Distinct().ToList();
        if (foreign.Count > 0)
            Gap($"ju holds '{string.Concat(foreign)}': only Chinese characters and full-width marks are written and spoken");
        // The length test protects the index from the end; an empty sentence has already been
        // reported above.
        if (c.Ju.Length > 0 && !SentenceEnds.Contains(c.Ju[^1]))
            Gap("ju does not end with 。 ！ or ？");

        if (c.Peichen.Count < MinimumDistractors)
            Gap($"{c.Peichen.Count} distractors, at least {MinimumDistractors} needed");
        if (c.Peichen.Contains(c.Id))
            Gap("is its own distractor");
        if (c.Peichen.Distinct().Count() != c.Peichen.Count)
            Gap("a distractor is listed twice");
        foreach (var missing in c.Peichen.Where(id => !data.ById.ContainsKey(id)))
            Gap($"distractor {missing} is not in the pool");
        // Take comes before Where, so an unknown id among the first three drops out and the fourth
        // does not move up. The filter also keeps the lookup from failing on ids already reported
        // as missing.
        var quiz = c.Peichen.Take(QuizDistractors).Where(data.ById.ContainsKey).Select(id => data.ById[id]).ToList();
        // The character's own reading joins the comparison: mā with distractors mǎ, mà and mā
        // gives four readings but three distinct ones, which is a gap.
        var readings = quiz.Select(d => d.Pinyin).Prepend(c.Pinyin).ToList();
        if (readings.Distinct(StringComparer.Ordinal).Count() != readings.Count)
            Gap($"the first {QuizDistractors} distractors ({string.Join(" ", quiz.Select(d => d.Txt + " " + d.Pinyin))}) repeat a reading");
        if (quiz.Any(d => d.Txt == c.Txt))
            Gap("a distractor is the character itself");
    }

    /// <summary>
    /// Tests each book by itself, between two checks over the whole list: required ids that are
    /// absent, and ids listed more than once.
    /// </summary>
    private static void CheckTextbooks(ContentData data, Limits limits, List<string> gaps)
    {
        var books = data.Textbooks;
        foreach (var id in TextbookIds.Where(id => books.All(b => b.Id != id)))
            gaps.Add($"textbook {id}: missing");
        foreach (var book in books)
        {
            var name = $"textbook {book.Id}";
            if (!TextbookIds.Contains(book.Id))
                gaps.Add($"{name}: not one of {string.Join(", ", TextbookIds)}");
            if (string.IsNullOrWhiteSpace(book.Title))
                gaps.Add($"{name}: no title");
            foreach (var missing in book.Characters.Where(id => !data.ById.ContainsKey(id)))
                gaps.Add($"{name}: entry {missing} is not in the pool");
            if (book.Characters.Distinct().Count() != book.Characters.Count)
                gaps.Add($"{name}: an entry occurs twice");
            // For whole-pool books the size is compared here, while unknown and repeated entries
            // are caught above; together these leave no room for an omission when the pool's ids
            // are unique.
            var wholePool = book.Id is 0 or 999;
            if (wholePool && book.Characters.Count != data.Characters.Count)
                gaps.Add($"{name}: {book.Characters.Count} entries, the whole pool has {data.Characters.Count}");
            if (!wholePool && (book.Characters.Count < limits.MinimumTerm || book.Characters.Count > limits.MaximumTerm))
                gaps.Add($"{name}: {book.Characters.Count} entries, " + (limits.MinimumTerm == limits.MaximumTerm
                    ? $"{limits.MinimumTerm} needed" : $"{limits.MinimumTerm} to {limits.MaximumTerm} needed"));
            // Book 0 must follow the pool's file order, which the pool rule holds to 1 … n. Book
            // 999 may have any order.
            if (book.Id == 0 && !book.Characters.SequenceEqual(data.Characters.Select(c => c.Id)))
                gaps.Add($"{name}: not in id order");
        }
        foreach (var group in books.GroupBy(b => b.Id).Where(g => g.Count() > 1))
            gaps.Add($"textbook {group.Key}: listed {group.Count()} times");
    }

    /// <summary>
    /// Each mark here must also be in SentenceMarks, or a sentence ending with it would be reported
    /// as holding a foreign character.
    /// </summary>
    private const string SentenceEnds = "。！？";
    private const string SentenceMarks = "，。！？、：；“”‘’…—";

    private static bool IsOneChineseCharacter(string text) => text.Length == 1 && IsChineseCharacter(text[0]);

    /// <summary>
    /// Accepts U+4E00 to U+9FA5 and U+3400 to U+4DBF, both ends included. A character beyond the
    /// 16-bit range arrives as two surrogates, and neither matches.
    /// </summary>
    public static bool IsChineseCharacter(char c) => c is (>= '\u4E00' and <= '\u9FA5') or (>= '\u3400' and <= '\u4DBF');
}
