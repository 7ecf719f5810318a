using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Characters;

/// <summary>
/// The six textbooks as orders over the pool. 0 is the hand-written gentle order (id order); 999 the pool by
/// frequency; 111, 112, 121 and 122 are four graded terms: the pool ranked by the sum of its gentle-order and
/// frequency positions, cut into four runs of <see cref="TermSize"/>, each run taught in order of stroke count.
/// </summary>
public static class TextbookPlanner
{
    public const int TermSize = 125;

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
            IEnumerable<int> order = id switch
            {
                0 => gentle.Select(c => c.Id),
                999 => byFrequency.Select(c => c.Id),
                _ => graded.Skip(TermIndex(id) * TermSize).Take(TermSize)
                    .OrderBy(c => c.Strokes).ThenBy(c => c.Id).Select(c => c.Id),
            };
            books.Add(new Textbook(id, title, order.ToList()));
        }
        return books;
    }

    private static int TermIndex(int id) => id switch { 111 => 0, 112 => 1, 121 => 2, 122 => 3, _ => throw new ArgumentOutOfRangeException(nameof(id)) };
}
