using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Characters;

/// <summary>
/// The six textbooks as orders over the pool. 0 is the hand-written gentle order (id order); 999 the pool by
/// frequency; 111, 112, 121 and 122 are four graded terms: the pool ranked by the sum of its gentle-order and
/// frequency positions, cut into four runs of <see cref="TermSize"/>.
/// </summary>
/// <remarks>
/// Inside a term the characters go as a teacher would take them: the simple, frequent and concrete ones first.
/// Each character's place is its rank in the term plus <see cref="RanksPerStroke"/> for every stroke, so a
/// stroke count decides between characters of a similar rank (一 二 三 open the first term, 能 想 做 come
/// later), while a frequent, concrete character is not held back behind every rare one with fewer strokes.
/// </remarks>
public static class TextbookPlanner
{
    public const int TermSize = DataRules.TermSize;

    /// <summary>How many ranks one stroke weighs: a 25-stroke span is worth a whole term.</summary>
    public const double RanksPerStroke = TermSize / 25.0;

    public static readonly IReadOnlyList<(int Id, string Title)> Titles =
    [
        (0, "启蒙识字"), (111, "一年级上册"), (112, "一年级下册"), (121, "二年级上册"), (122, "二年级下册"), (999, "常用字频序"),
    ];

    public static IReadOnlyList<Textbook> Plan(IReadOnlyList<(int Id, int FrequencyRank, int Strokes)> pool)
    {
        var gentle = pool.OrderBy(c => c.Id).ToList();
        var byFrequency = pool.OrderBy(c => c.FrequencyRank).ThenBy(c => c.Id).ToList();
        var frequencyPosition = byFrequency.Select((c, i) => (c.Id, i)).ToDictionary(x => x.Id, x => x.i);
        var graded = gentle.Select((c, i) => (c, rank: i + frequencyPosition[c.Id]))
            .OrderBy(x => x.rank).ThenBy(x => x.c.Id).Select(x => x.c).ToList();

        var books = new List<Textbook>();
        foreach (var (id, title) in Titles)
        {
            var order = id switch
            {
                0 => gentle.Select(c => c.Id),
                999 => byFrequency.Select(c => c.Id),
                _ => TeachingOrder(graded.Skip(TermIndex(id) * TermSize).Take(TermSize).ToList()),
            };
            books.Add(new Textbook(id, title, order.ToList()));
        }
        return books;
    }

    /// <param name="term">The term's characters, best-ranked first.</param>
    private static IEnumerable<int> TeachingOrder(IReadOnlyList<(int Id, int FrequencyRank, int Strokes)> term) =>
        term.Select((c, rank) => (c.Id, place: rank + RanksPerStroke * c.Strokes))
            .OrderBy(x => x.place).ThenBy(x => x.Id).Select(x => x.Id);

    private static int TermIndex(int id) => id switch { 111 => 0, 112 => 1, 121 => 2, 122 => 3, _ => throw new ArgumentOutOfRangeException(nameof(id)) };
}
