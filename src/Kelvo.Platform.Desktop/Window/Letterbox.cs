namespace Kelvo.Platform.Desktop.Window;

/// <summary>
/// How the design canvas sits in the window: scaled uniformly to the largest size that fits, centred, with bars on
/// the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    /// <summary>Fits a canvas into a window of the given size (any unit: screen points or framebuffer pixels).</summary>
    public static Letterbox Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0) throw new ArgumentOutOfRangeException(nameof(canvasWidth), "The canvas needs a positive size.");
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, canvasWidth, canvasHeight); // minimised
        var scale = Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new Letterbox(scale, (windowWidth - canvasWidth * scale) / 2, (windowHeight - canvasHeight * scale) / 2, canvasWidth, canvasHeight);
    }

    /// <summary>The canvas point under a window point (outside the canvas for points on the bars).</summary>
    public (float X, float Y) ToCanvas(float windowX, float windowY) =>
        Scale <= 0 ? (-1, -1) : ((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);

    /// <summary>True when a canvas point lies on the canvas.</summary>
    public bool Contains(float canvasX, float canvasY) => canvasX >= 0 && canvasY >= 0 && canvasX < CanvasWidth && canvasY < CanvasHeight;
}
