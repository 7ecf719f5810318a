using Kelvo.ContentBuilder.Characters;

namespace Kelvo.ContentBuilder.Tests;

public class TextbookPlannerTests
{
    private const int PoolSize = 4 * TextbookPlanner.TermSize + 10;

    /// <summary>A pool whose frequency order is its id order, so the graded rank of id n is n − 1.</summary>
    private static List<(int Id, int FrequencyRank, int Strokes)> RankedPool(int strokes = 6) =>
        Enumerable.Range(1, PoolSize).Select(id => (id, id, strokes)).ToList();

    [Fact]
    public void The_books_cover_the_pool_and_the_terms_take_the_best_ranked_characters_in_turn()
    {
        // Frequency runs against the gentle order: every character gets the same sum, so the id decides.
        var pool = Enumerable.Range(1, PoolSize).Select(id => (Id: id, FrequencyRank: 5000 - id, Strokes: id % 17 + 1)).ToList();

        var books = TextbookPlanner.Plan(pool).ToDictionary(b => b.Id);

        Assert.Equal(Enumerable.Range(1, PoolSize), books[0].Characters);
        Assert.Equal(Enumerable.Range(1, PoolSize).Reverse(), books[999].Characters);
        int[] terms = [111, 112, 121, 122];
        for (var t = 0; t < terms.Length; t++)
        {
            var expected = Enumerable.Range(t * TextbookPlanner.TermSize + 1, TextbookPlanner.TermSize);
            Assert.Equal(expected, books[terms[t]].Characters.Order());
        }
    }

    [Fact]
    public void A_pool_too_small_for_four_terms_leaves_the_last_term_short_rather_than_repeating_characters()
    {
        var pool = Enumerable.Range(1, 600).Select(id => (Id: id, FrequencyRank: id, Strokes: 5)).ToList();

        var books = TextbookPlanner.Plan(pool).ToDictionary(b => b.Id);

        Assert.Equal([250, 250, 100, 0], new[] { 111, 112, 121, 122 }.Select(t => books[t].Characters.Count));
        var taught = books.Where(b => b.Key is not (0 or 999)).SelectMany(b => b.Value.Characters).ToList();
        Assert.Equal(taught.Count, taught.Distinct().Count());
    }

    [Fact]
    public void The_first_term_opens_with_one_two_three_before_can_think_do()
    {
        // Real stroke counts and rough frequency ranks; the rest of the pool is rarer and of middling shape.
        (string Txt, int Rank, int Strokes)[] known =
        [
            ("一", 2, 1), ("二", 160, 2), ("三", 120, 3), ("人", 7, 2), ("大", 15, 3), ("能", 35, 10), ("想", 110, 13), ("做", 170, 11),
        ];
        var pool = known.Select((k, i) => (Id: i + 1, FrequencyRank: k.Rank, k.Strokes))
            .Concat(Enumerable.Range(known.Length + 1, PoolSize - known.Length).Select(id => (Id: id, FrequencyRank: 300 + id, Strokes: 8)))
            .ToList();

        var first = TextbookPlanner.Plan(pool).Single(b => b.Id == 111).Characters.ToList();
        int At(string txt) => first.IndexOf(Array.FindIndex(known, k => k.Txt == txt) + 1);

        Assert.Equal(0, At("一"));
        Assert.All(new[] { "二", "三", "人", "大" }, simple =>
            Assert.All(new[] { "能", "想", "做" }, harder => Assert.True(At(simple) < At(harder), $"{simple} before {harder}")));
    }

    public static TheoryData<int, int, int, int, int> Pairs => new()
    {
        // id (= rank + 1) and strokes of two characters of the first term, then the id expected first.
        { 1, 8, 240, 3, 1 },      // the best-ranked character is not held back behind a rare simpler one
        { 100, 12, 101, 2, 101 }, // of two neighbours the simpler shape comes first
        { 50, 5, 60, 5, 50 },     // with the same strokes the better rank comes first
        { 30, 4, 60, 6, 30 },     // better rank and simpler shape
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Inside_a_term_rank_and_stroke_count_decide_the_order_together(int a, int strokesA, int b, int strokesB, int expectedFirst)
    {
        var pool = RankedPool();
        pool[a - 1] = pool[a - 1] with { Strokes = strokesA };
        pool[b - 1] = pool[b - 1] with { Strokes = strokesB };

        var term = TextbookPlanner.Plan(pool).Single(x => x.Id == 111).Characters.ToList();

        var expectedSecond = expectedFirst == a ? b : a;
        Assert.True(term.IndexOf(expectedFirst) < term.IndexOf(expectedSecond),
            $"{expectedFirst} should come before {expectedSecond}: {string.Join(" ", term.Take(12))} …");
    }
}
