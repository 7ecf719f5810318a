/*
 * Checks the arithmetic that fits a 1280×720 canvas into a window of another shape, and the
 * mapping of window points back to the canvas.
 */
using Kelvo.Platform.Desktop.Window;

namespace Kelvo.Platform.Desktop.Tests.Window;

public class LetterboxTests
{
    [Theory]
    // window, expected scale and offsets of the 1280×720 canvas
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(2560, 1440, 2.0, 0, 0)]
    [InlineData(1920, 1200, 1.5, 0, 60)]     // taller: bars top and bottom
    [InlineData(1000, 300, 0.416667, 233.333, 0)] // wider: bars left and right
    [InlineData(640, 720, 0.5, 0, 180)]
    public void The_canvas_is_scaled_uniformly_and_centred(float w, float h, double scale, double x, double y)
    {
        // The smaller ratio is the scale, and the space left over is halved. For 1000×300 it is
        // 300/720 = 0.4167, so the canvas is 533.33 wide and each side bar 233.33.
        var fit = Letterbox.Fit(w, h, 1280, 720);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(x, fit.OffsetX, 2);
        Assert.Equal(y, fit.OffsetY, 2);
    }

    [Fact]
    public void Window_points_map_to_canvas_points_and_bars_are_outside()
    {
        var fit = Letterbox.Fit(1920, 1200, 1280, 720);
        Assert.Equal((640f, 360f), fit.ToCanvas(960, 600));
        Assert.Equal((0f, 0f), fit.ToCanvas(0, 60));
        var (bx, by) = fit.ToCanvas(960, 30); // on the top bar
        Assert.False(fit.Contains(bx, by));
        Assert.True(fit.Contains(1279, 719));
    }

    [Fact]
    public void A_minimised_window_maps_nothing_onto_the_canvas()
    {
        var fit = Letterbox.Fit(0, 0, 1280, 720);
        Assert.Equal(0, fit.Scale);
        // With a scale of 0 there is no inverse, yet the mapping must still return a point outside
        // the canvas.
        var (x, y) = fit.ToCanvas(10, 10);
        Assert.False(fit.Contains(x, y));
    }
}
