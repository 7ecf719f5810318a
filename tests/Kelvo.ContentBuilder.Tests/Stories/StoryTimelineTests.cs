using Kelvo.ContentBuilder.Stories;

namespace Kelvo.ContentBuilder.Tests.Stories;

public class StoryTimelineTests
{
    static readonly Scene Scene = StoryBook.Parse(StoryBookTests.Sample).Chapters[0].Scene;

    // The title at 0.1 s, the four lines at 2, 5, 9 and 12 s.
    static readonly double[] Starts = [0.1, 2, 5, 9, 12];

    static FigureState Figure(double seconds, string name) => StoryTimeline.At(Scene, Starts, seconds).Figures.Single(f => f.Figure.Name == name);

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.9, 0)]
    [InlineData(2.0, 1)]
    [InlineData(8.9, 2)]
    [InlineData(30, 4)]
    public void The_line_read_is_the_last_one_that_has_begun(double seconds, int line) =>
        Assert.Equal(line, StoryTimeline.At(Scene, Starts, seconds).CurrentLine);

    [Fact]
    public void Figures_come_with_their_line_move_while_it_is_read_and_fade_when_a_line_takes_them()
    {
        Assert.Equal(1, Figure(0, "bear").Opacity);
        // The sun comes with line 3 (9 s), fading in over the fade time.
        Assert.Equal(0, Figure(8.9, "sun").Opacity);
        Assert.InRange(Figure(9 + StoryTimeline.FadeSeconds / 2, "sun").Opacity, 0.4, 0.6);
        Assert.Equal(1, Figure(11, "sun").Opacity);

        // The bear walks from x 200 to 600 while line 2 is read (5 s to 9 s less half the pause), hopping.
        Assert.Equal(200, Figure(4.9, "bear").Feet.X);
        var halfway = Figure(5 + (4 - StoryTimeline.PauseSeconds / 2) / 2, "bear");
        Assert.InRange(halfway.Feet.X, 380, 420);
        Assert.True(halfway.Feet.Y <= 425);
        Assert.Equal(new SkiaSharp.SKPoint(600, 425), Figure(8.8, "bear").Feet);

        // The seed rides on the bear, 60 above its feet, and fades when line 3 puts it into the ground.
        var seed = Figure(8.8, "seed");
        Assert.Equal(new SkiaSharp.SKPoint(600, 365), seed.Feet);
        Assert.Equal(1, seed.Opacity);
        Assert.Equal(0, Figure(9 + StoryTimeline.FadeSeconds, "seed").Opacity);
    }

    [Fact]
    public void The_rain_stops_with_the_line_that_stops_it_and_the_picture_shows_the_end()
    {
        Assert.Equal(1, StoryTimeline.At(Scene, Starts, 8.9).Weather);
        Assert.Equal(0, StoryTimeline.At(Scene, Starts, 10).Weather);

        var end = StoryTimeline.End(Scene, 4);
        Assert.Equal(0, end.Weather);
        Assert.Equal(new SkiaSharp.SKPoint(600, 425), end.Figures.Single(f => f.Figure.Name == "bear").Feet);
        Assert.Equal(["bear", "seed", "sun"], end.Figures.Select(f => f.Figure.Name));
    }
}
