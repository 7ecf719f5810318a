/*
 * Checks the stroke judge and the parser of stroke files without any screen. Cases crosses the
 * character ids with the ways of drawing, Draw turns a stroke's median into points of that kind,
 * and the verdict must be right only for the exact median and the wobbling hand. The remaining
 * tests pin the faults for taps and overlong strokes, the bounds of the end tolerance and the
 * exception for unreadable data. Load reads from the content pack on disk and also serves
 * StrokePracticeTests.
 */
using Kelvo.Learn.Strokes;
using Kelvo.Server.Content;

namespace Kelvo.Tests.Learn.Strokes;

/// <summary>The judge on the committed strokes of ten characters: every stroke drawn as a child might.</summary>
public sealed class StrokeJudgeTests
{
    internal static CharacterStrokes Load(int id) => CharacterStrokes.Parse(File.ReadAllText(Path.Combine(
        ContentPack.FindDefaultDirectory() ?? throw new InvalidOperationException("no content pack"), "KV",
        CharacterStrokes.LibraryPath(id.ToString()))));

    public enum Drawing { ExactMedian, HandWobble, Backwards, WrongStart, MuchTooShort, NextStroke }

    // 二 三 十 人 口 山 水 木 火 我: bars, hooks, turns, sweeps, dots and a seven-stroke character.
    static readonly int[] Characters = [2, 3, 4, 5, 8, 11, 12, 14, 13, 50];

    /// <summary>
    /// Ten characters times six drawings give 60 cases, of which 20 expect a right verdict.
    /// </summary>
    public static TheoryData<int, Drawing, bool> Cases()
    {
        var cases = new TheoryData<int, Drawing, bool>();
        foreach (var id in Characters)
            foreach (var drawing in Enum.GetValues<Drawing>())
                cases.Add(id, drawing, drawing is Drawing.ExactMedian or Drawing.HandWobble);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_stroke_is_judged_as_a_teacher_would(int id, Drawing drawing, bool right)
    {
        var strokes = Load(id).Strokes;
        var judged = 0;
        for (var i = 0; i < strokes.Count; i++)
        {
            // The last stroke has no successor to draw in its place. The count of judged strokes
            // then keeps a one-stroke character from passing with nothing checked.
            if (drawing == Drawing.NextStroke && i == strokes.Count - 1) continue;
            // The seed depends only on character and stroke, so a failing wobble can be repeated:
            // id 4, second stroke, gives 4 * 31 + 1 = 125.
            var drawn = Draw(strokes, i, drawing, new Random(id * 31 + i));
            var verdict = StrokeJudge.Judge(drawn, strokes[i]);
            Assert.True(verdict.IsRight == right,
                $"character {id}, stroke {i + 1} of {strokes.Count}, {drawing}: {verdict}");
            judged++;
        }
        Assert.True(judged > 0);
    }

    static List<(float X, float Y)> Draw(IReadOnlyList<StrokeShape> strokes, int i, Drawing drawing, Random random)
    {
        var median = strokes[i].Median;
        var even = new (float X, float Y)[48];
        StrokePath.Resample(median, even);
        switch (drawing)
        {
            case Drawing.ExactMedian:
                return median.ToList();
            case Drawing.Backwards:
                return median.Reverse().ToList();
            case Drawing.MuchTooShort:
                return StrokePath.Head(median, 0.3f);
            case Drawing.NextStroke:
                return strokes[i + 1].Median.ToList();
            case Drawing.WrongStart:
                // The right shape begun from a point a third of the grid away, across the box's centre.
                var (sx, sy) = even[0];
                // Each axis moves 340 towards the other half, which keeps the point inside the
                // box: a start at (200, 700) becomes (540, 360). The whole path follows it, so
                // only the beginning is wrong.
                var away = (X: sx < 512 ? sx + 340 : sx - 340, Y: sy < 512 ? sy + 340 : sy - 340);
                return [away, .. even];
            default:
                // A hand: a slow sway across the line, a jitter per sample, a start and end a little off,
                // samples at an uneven pace, as the pointer reports them.
                var length = strokes[i].MedianLength;
                // A tenth of the length, capped at 24: a stroke of 100 sways by up to 10, and one
                // of 240 or more by 24.
                var amplitude = Math.Min(24f, length * 0.1f);
                var phase = random.NextSingle() * MathF.PI;
                var hand = new List<(float X, float Y)>();
                for (var k = 0; k < even.Length; k++)
                {
                    // Drops about one inner sample in four but keeps both ends, so the stroke
                    // still covers its full length.
                    if (k > 0 && k < even.Length - 1 && random.Next(4) == 0) continue;
                    // The direction comes from the two neighbours. Clamping the indexes makes it
                    // one-sided at the ends, and the floor on the norm avoids dividing by zero
                    // where neighbours coincide.
                    var (ax, ay) = even[Math.Max(k - 1, 0)];
                    var (bx, by) = even[Math.Min(k + 1, even.Length - 1)];
                    var (tx, ty) = (bx - ax, by - ay);
                    var norm = MathF.Max(MathF.Sqrt(tx * tx + ty * ty), 1e-3f);
                    var sway = amplitude * MathF.Sin(phase + k * 0.35f) + (random.NextSingle() - 0.5f) * 12;
                    // (-ty, tx) over the norm is the unit normal, so sway moves the point only
                    // across the line: on a horizontal stroke just Y changes. The fixed +14 and
                    // -10 then shift the whole drawing.
                    hand.Add((even[k].X - ty / norm * sway + 14, even[k].Y + tx / norm * sway - 10));
                }
                return hand;
        }
    }

    [Fact]
    public void A_tap_or_a_single_point_is_too_few_points()
    {
        var stroke = Load(4).Strokes[0];
        Assert.Equal(StrokeFault.TooFewPoints, StrokeJudge.Judge([(500, 500)], stroke).Fault);
        // Two points 0.2 apart, like a tap that trembles, must get the same fault as a single
        // point.
        Assert.Equal(StrokeFault.TooFewPoints, StrokeJudge.Judge([(500, 500), (500.2f, 500)], stroke).Fault);
    }

    [Fact]
    public void A_stroke_on_the_right_line_that_runs_far_past_its_end_is_too_long()
    {
        var bar = Load(1).Strokes[0]; // 一: left to right across the box
        var median = bar.Median;
        var zigzag = new List<(float X, float Y)>();
        // The detours of 60 and the 24 extra passes along the bar stay near its line, so length is
        // what sets this drawing apart.
        foreach (var p in median) { zigzag.Add(p); zigzag.Add((p.X, p.Y + 60)); zigzag.Add(p); }
        for (var k = 0; k < 12; k++) zigzag.AddRange(median.Reverse().Concat(median));
        Assert.Equal(StrokeFault.TooLong, StrokeJudge.Judge(zigzag, bar).Fault);
    }

    /// <summary>
    /// 50 and 900 hit the lower and upper bound, while 300 gives a value between them.
    /// </summary>
    [Theory]
    [InlineData(50f, 70f)]
    [InlineData(300f, 120f)]
    [InlineData(900f, 160f)]
    public void The_end_tolerance_grows_with_the_stroke_within_its_bounds(float length, float tolerance) =>
        Assert.Equal(tolerance, StrokeJudge.EndTolerance(length), 3);

    /// <summary>
    /// Each row breaks one thing: the box size, an empty stroke list, an outline of two points, an
    /// odd number of median coordinates, a missing stroke list, and text that is not JSON.
    /// Assert.Throws wants exactly FormatException, so a JSON parser's own exception type would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("""{"box":512,"strokes":[{"outline":[0,0,1,0,1,1],"median":[0,0,1,1]}]}""")]
    [InlineData("""{"box":1024,"strokes":[]}""")]
    [InlineData("""{"box":1024,"strokes":[{"outline":[0,0,1,0],"median":[0,0,1,1]}]}""")]
    [InlineData("""{"box":1024,"strokes":[{"outline":[0,0,1,0,1,1],"median":[0,0,1]}]}""")]
    [InlineData("""{"box":1024}""")]
    [InlineData("<html>not found</html>")]
    public void Unreadable_stroke_data_is_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => CharacterStrokes.Parse(json));
}
