using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Tests.Media;

public class StrokeOrderAnimationTests
{
    const int Size = 256;

    // Where points of the fixture's 1024 box land in a 256-pixel frame with its 6 % margin, worked out by hand:
    // x_px = 15.36 + x × 0.22, y_px = 15.36 + (900 − y) × 0.22.
    static readonly SKPointI BarStart = new(68, 73);   // (240, 640): early on the horizontal bar's brush path
    static readonly SKPointI BarEnd = new(178, 73);    // (740, 640): late on it
    static readonly SKPointI PostLow = new(125, 190);  // (500, 107): the low end of the vertical bar
    static readonly SKPointI BarMirrored = new(178, 186); // where the bar's end would sit if y were not turned

    static SKColor PixelAt(StrokeOrderAnimation animation, double seconds, SKPointI point)
    {
        using var bitmap = Look.NewFrame(Size, Size);
        using (var canvas = new SKCanvas(bitmap)) animation.Draw(canvas, Size, seconds);
        return bitmap.GetPixel(point.X, point.Y);
    }

    static void AssertColour(SKColor expected, SKColor actual, string what)
    {
        var distance = Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue);
        Assert.True(distance < 40, $"{what}: expected {expected}, got {actual}");
    }

    static StrokeOrderAnimation TwoBars() => new(StrokeData.Parse(StrokeFixture.TwoBars, "二"));

    [Fact]
    public void Strokes_are_brushed_one_after_the_other_along_their_medians()
    {
        var animation = TwoBars();
        // Timing of the fixture: lead 0.4 s; each bar's median is 560 units, brushed in 560/1100 s; 0.15 s between.
        var firstMiddle = 0.4 + 0.509 / 2;
        var between = 0.4 + 0.509 + 0.07;

        AssertColour(Look.Ghost, PixelAt(animation, 0.1, BarStart), "before writing, the bar waits as a ghost");
        AssertColour(Look.Berry, PixelAt(animation, firstMiddle, BarStart), "half-way, the start of the bar is brushed red");
        AssertColour(Look.Ghost, PixelAt(animation, firstMiddle, BarEnd), "half-way, the end of the bar is still a ghost");
        AssertColour(Look.Ink, PixelAt(animation, between, BarEnd), "a finished stroke settles in ink");
        AssertColour(Look.Ghost, PixelAt(animation, between, PostLow), "the second stroke has not begun");
        AssertColour(Look.Ink, PixelAt(animation, animation.Duration - 0.1, PostLow), "at the end every stroke is ink");
    }

    [Fact]
    public void The_data_box_is_turned_so_that_its_y_axis_points_up()
    {
        var animation = TwoBars();
        AssertColour(Look.Ink, PixelAt(animation, animation.Duration, BarEnd), "the high bar is near the top");
        var mirrored = PixelAt(animation, animation.Duration, BarMirrored);
        AssertColour(Look.Cream, mirrored, "nothing where the bar would be if the box were upside down");
    }

    [Fact]
    public void The_animation_lasts_its_strokes_plus_lead_gaps_and_hold()
    {
        var animation = TwoBars();
        Assert.Equal(0.4 + 2 * (560 / 1100.0) + 0.15 + 1.2, animation.Duration, 3);
        Assert.Equal((int)Math.Ceiling(animation.Duration * 12), animation.Frames(64, 12).Count());
    }

    [Theory]
    [InlineData("""{"strokes": ["M 0 0 L 10 10 Z"], "medians": []}""")]
    [InlineData("""{"strokes": [], "medians": []}""")]
    [InlineData("""{"strokes": ["M 0 0 L 10 10 Z"], "medians": [[[1, 2, 3]]]}""")]
    public void Malformed_stroke_data_is_refused(string json) =>
        Assert.Throws<FormatException>(() => StrokeData.Parse(json, "坏"));
}
