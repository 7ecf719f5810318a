using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// A character written stroke by stroke on a practice grid: the whole character waits as a pale ghost, each stroke
/// is brushed along its median in red, then settles in ink. Frames are a function of time, so the video and the
/// GIF can sample the same animation at different rates.
/// </summary>
public sealed class StrokeOrderAnimation
{
    public const double LeadSeconds = 0.4;
    public const double GapSeconds = 0.15;
    public const double HoldSeconds = 1.2;
    const double BrushUnitsPerSecond = 1100;
    const double ShortestStroke = 0.3, LongestStroke = 0.9;
    const float BrushWidth = 150;

    readonly StrokeData data;
    readonly double[] starts;
    readonly double[] lengths;

    public StrokeOrderAnimation(StrokeData data)
    {
        this.data = data;
        starts = new double[data.Strokes.Count];
        lengths = new double[data.Strokes.Count];
        var time = LeadSeconds;
        for (var i = 0; i < data.Strokes.Count; i++)
        {
            starts[i] = time;
            lengths[i] = Math.Clamp(data.Strokes[i].MedianLength / BrushUnitsPerSecond, ShortestStroke, LongestStroke);
            time += lengths[i] + GapSeconds;
        }
        Duration = time - GapSeconds + HoldSeconds;
    }

    public double Duration { get; }

    /// <summary>How much of stroke <paramref name="index"/> is drawn at <paramref name="seconds"/>, from 0 to 1.</summary>
    public double Progress(int index, double seconds) => Math.Clamp((seconds - starts[index]) / lengths[index], 0, 1);

    /// <summary>Every frame of the animation at <paramref name="framesPerSecond"/>, drawn into one reused buffer.</summary>
    public IEnumerable<SKBitmap> Frames(int size, int framesPerSecond)
    {
        using var frame = Look.NewFrame(size, size);
        using var canvas = new SKCanvas(frame);
        var count = (int)Math.Ceiling(Duration * framesPerSecond);
        for (var f = 0; f < count; f++)
        {
            Draw(canvas, size, (double)f / framesPerSecond);
            canvas.Flush();
            yield return frame;
        }
    }

    public void Draw(SKCanvas canvas, int size, double seconds)
    {
        canvas.Clear(Look.Cream);
        DrawGrid(canvas, size);
        var margin = size * 0.06f;
        var matrix = StrokeData.ToPixels(margin, margin, size - 2 * margin);

        using var ghost = Look.Fill(Look.Ghost);
        using var ink = Look.Fill(Look.Ink);
        using var brush = Look.Line(Look.Berry, BrushWidth);
        canvas.Save();
        canvas.SetMatrix(canvas.TotalMatrix.PreConcat(matrix));
        for (var i = 0; i < data.Strokes.Count; i++)
        {
            var stroke = data.Strokes[i];
            var progress = Progress(i, seconds);
            if (progress >= 1)
            {
                canvas.DrawPath(stroke.Outline, ink);
                continue;
            }
            canvas.DrawPath(stroke.Outline, ghost);
            if (progress <= 0) continue;
            // The brush is a thick line along the median, clipped to the stroke's outline.
            using var measure = new SKPathMeasure(stroke.Median);
            using var drawn = measure.GetSegment(0, (float)(measure.Length * progress), true);
            canvas.Save();
            canvas.ClipPath(stroke.Outline, SKClipOperation.Intersect, true);
            canvas.DrawPath(drawn, brush);
            canvas.Restore();
        }
        canvas.Restore();
    }

    static void DrawGrid(SKCanvas canvas, int size)
    {
        var inset = size * 0.03f;
        var rect = new SKRect(inset, inset, size - inset, size - inset);
        using var border = Look.Line(Look.GridLine, Math.Max(2, size / 96f));
        canvas.DrawRect(rect, border);
        using var dashed = Look.Line(Look.GridLine, Math.Max(1, size / 192f));
        dashed.StrokeCap = SKStrokeCap.Butt;
        dashed.PathEffect = SKPathEffect.CreateDash([size / 40f, size / 50f], 0);
        canvas.DrawLine(rect.MidX, rect.Top, rect.MidX, rect.Bottom, dashed);
        canvas.DrawLine(rect.Left, rect.MidY, rect.Right, rect.MidY, dashed);
    }
}
