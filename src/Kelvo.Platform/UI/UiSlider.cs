namespace Kelvo.Platform.UI;

/// <summary>A horizontal value bar between <see cref="Min"/> and <see cref="Max"/>.</summary>
public class UiProgressBar : UiComponent
{
    /// <summary>The value at the left end.</summary>
    public double Min { get; set; }

    /// <summary>The value at the right end.</summary>
    public double Max { get; set; } = 100;

    /// <summary>The value, kept within [Min, Max].</summary>
    public double Value
    {
        get;
        set => field = Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
    }

    /// <summary>The filled fraction, 0 to 1.</summary>
    public float Fraction => Max == Min ? 0 : (float)((Value - Min) / (Max - Min));

    /// <summary>The colour of the filled part.</summary>
    public UiColor BarColor { get; set; } = new(0x7C, 0xCF, 0x5A);

    /// <summary>The colour of the track.</summary>
    public UiColor TrackColor { get; set; } = new(0xE8, 0xDF, 0xCC);
}

/// <summary>
/// A slider: a progress bar the user drags. <see cref="Changed"/> is raised only by the user's dragging, not by
/// setting <see cref="UiProgressBar.Value"/> from code; <see cref="GripReleased"/> when the touch ends.
/// </summary>
public sealed class UiSlider : UiProgressBar
{
    /// <summary>Rounds the user's values to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value changed by the user.</summary>
    public UiEvent Changed { get; } = new();

    /// <summary>The user's touch on the slider ended.</summary>
    public UiEvent GripReleased { get; } = new();

    /// <inheritdoc />
    protected internal override bool WantsInput => true;

    internal void SetFromPointer(float localX, float globalX, float globalY)
    {
        var f = Width <= 0 ? 0 : Math.Clamp(localX / Width, 0, 1);
        var v = Min + (Max - Min) * f;
        if (WholeNumbers) v = Math.Round(v);
        if (v == Value) return;
        Value = v;
        Changed.Invoke(new UiEventArgs(this, this, globalX, globalY));
    }
}
