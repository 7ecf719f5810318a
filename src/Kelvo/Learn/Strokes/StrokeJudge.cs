namespace Kelvo.Learn.Strokes;

/// <summary>Why a drawn stroke was not taken, or <see cref="Right"/>.</summary>
public enum StrokeFault { Right, TooFewPoints, WrongStart, WrongEnd, WrongDirection, OffPath, TooShort, TooLong }

/// <summary>The judge's finding on one drawn stroke, with the figures it was decided by (box units).</summary>
public readonly record struct StrokeVerdict(StrokeFault Fault, float StartDistance, float EndDistance, float MeanDistance, float LengthRatio)
{
    public bool IsRight => Fault == StrokeFault.Right;
}

/// <summary>
/// Judges a stroke drawn by a child against the stroke's median. Both are in the 1024 box (the screen maps the
/// pointer into it), so every tolerance is a share of the grid, whatever size the grid is drawn at:
/// <list type="bullet">
/// <item>start and end: within 40 % of the stroke's length of the median's ends, at least 70 and at most 160
///   units (about 1/6 of the grid) — generous for a finger, tight enough that a dot drawn from its wrong end fails;</item>
/// <item>direction: the drawn line's overall heading within 60° of the median's (checked when the median's ends lie
///   apart by at least a third of its length, so a hooked or closing stroke is left to the other checks);</item>
/// <item>mean distance: both paths resampled to 32 points evenly along their length; the mean distance between the
///   k-th points at most 110 units, so wobbles pass and a stroke through another place fails;</item>
/// <item>length: the drawn path 0.55 to 2.2 times the median's (a shaky hand draws longer, a flick is too short).</item>
/// </list>
/// Pure and allocation-free for up to a few thousand drawn points: the screen may call it on every release.
/// </summary>
public static class StrokeJudge
{
    public const int Samples = 32;
    public const float EndShare = 0.4f, EndMinimum = 70, EndMaximum = 160;
    public const float MaxHeadingDegrees = 60;
    public const float MaxMeanDistance = 110;
    public const float MinLengthRatio = 0.55f, MaxLengthRatio = 2.2f;

    public static float EndTolerance(float medianLength) => Math.Clamp(EndShare * medianLength, EndMinimum, EndMaximum);

    public static StrokeVerdict Judge(IReadOnlyList<(float X, float Y)> drawn, StrokeShape stroke)
    {
        var median = stroke.Median;
        var drawnLength = StrokePath.Length(drawn);
        if (drawn.Count < 2 || drawnLength < 1) return new StrokeVerdict(StrokeFault.TooFewPoints, 0, 0, 0, 0);

        var startDistance = StrokePath.Distance(drawn[0], median[0]);
        var endDistance = StrokePath.Distance(drawn[^1], median[^1]);
        var ratio = drawnLength / Math.Max(stroke.MedianLength, 1);
        Span<(float X, float Y)> a = stackalloc (float, float)[Samples];
        Span<(float X, float Y)> b = stackalloc (float, float)[Samples];
        StrokePath.Resample(drawn, a);
        StrokePath.Resample(median, b);
        float sum = 0;
        for (var k = 0; k < Samples; k++) sum += StrokePath.Distance(a[k], b[k]);
        var mean = sum / Samples;

        StrokeVerdict Verdict(StrokeFault fault) => new(fault, startDistance, endDistance, mean, ratio);

        var tolerance = EndTolerance(stroke.MedianLength);
        if (!HeadsTheSameWay(drawn, median, stroke.MedianLength)) return Verdict(StrokeFault.WrongDirection);
        if (startDistance > tolerance) return Verdict(StrokeFault.WrongStart);
        if (ratio < MinLengthRatio) return Verdict(StrokeFault.TooShort);
        if (ratio > MaxLengthRatio) return Verdict(StrokeFault.TooLong);
        if (endDistance > tolerance) return Verdict(StrokeFault.WrongEnd);
        if (mean > MaxMeanDistance) return Verdict(StrokeFault.OffPath);
        return Verdict(StrokeFault.Right);
    }

    static bool HeadsTheSameWay(IReadOnlyList<(float X, float Y)> drawn, IReadOnlyList<(float X, float Y)> median, float medianLength)
    {
        var (mx, my) = (median[^1].X - median[0].X, median[^1].Y - median[0].Y);
        var medianSpan = MathF.Sqrt(mx * mx + my * my);
        if (medianSpan < medianLength / 3) return true;
        var (dx, dy) = (drawn[^1].X - drawn[0].X, drawn[^1].Y - drawn[0].Y);
        var drawnSpan = MathF.Sqrt(dx * dx + dy * dy);
        if (drawnSpan < 1) return false;
        var cos = (mx * dx + my * dy) / (medianSpan * drawnSpan);
        return cos >= MathF.Cos(MaxHeadingDegrees * MathF.PI / 180);
    }
}
