namespace Kelvo.Platform;

/// <summary>The kind of device the app runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>An Android phone or tablet.</summary>
    Android,
    /// <summary>An iPhone or iPad.</summary>
    IPhone,
    /// <summary>A desktop computer (Kelvo's own target).</summary>
    Desktop,
}
