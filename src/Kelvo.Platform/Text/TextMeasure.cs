namespace Kelvo.Platform.Text;

/// <summary>Measures text for layout. The desktop backend measures with the real font; headless uses
/// <see cref="FixedPitchTextMeasurer"/> so layouts are the same on every machine.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> (one line, no wrapping) in UI units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string font, float size);

    /// <summary>The distance between two baselines.</summary>
    float LineHeight(string font, float size);
}

/// <summary>A deterministic metric: wide characters (CJK, full-width forms) are one em wide, everything else half an
/// em; lines are 1.25 em apart.</summary>
public sealed class FixedPitchTextMeasurer : ITextMeasurer
{
    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, string font, float size)
    {
        float w = 0;
        foreach (var c in text) w += IsWide(c) ? size : size * 0.5f;
        return w;
    }

    /// <inheritdoc />
    public float LineHeight(string font, float size) => size * 1.25f;

    /// <summary>True for characters drawn one em wide.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6'
            || char.IsSurrogate(c);
}

/// <summary>Where a registered font comes from.</summary>
public sealed record FontSource(string Name, string? FilePath, byte[]? Bytes);

/// <summary>Fonts registered by name ("楷体" → the bundled Kai font). Text elements name a font; the renderer and the
/// measurer look it up here. An unregistered name falls back to <see cref="DefaultFont"/>.</summary>
public sealed class FontRegistry
{
    private readonly Dictionary<string, FontSource> _fonts = new();

    /// <summary>The font used by elements that name none or name one not registered.</summary>
    public string DefaultFont { get; set; } = "楷体";

    /// <summary>Registers a font file under a name (replacing an earlier one).</summary>
    public void Register(string name, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!File.Exists(filePath)) throw new FileNotFoundException($"Font file for \"{name}\" not found.", filePath);
        _fonts[name] = new FontSource(name, filePath, null);
    }

    /// <summary>Registers font bytes under a name.</summary>
    public void Register(string name, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        _fonts[name] = new FontSource(name, null, bytes);
    }

    /// <summary>Registers a font from wherever <paramref name="source"/> says it is, under <paramref name="name"/>.</summary>
    public void Register(string name, FontSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Bytes is { } bytes) Register(name, bytes);
        else if (source.FilePath is { } path) Register(name, path);
        else throw new ArgumentException($"The font source \"{source.Name}\" has neither a file nor bytes.", nameof(source));
    }

    /// <summary>True when <paramref name="name"/> is registered.</summary>
    public bool Contains(string name) => _fonts.ContainsKey(name);

    /// <summary>The registered font, or null.</summary>
    public FontSource? Get(string name) => _fonts.GetValueOrDefault(name);

    /// <summary>All registered fonts.</summary>
    public IReadOnlyCollection<FontSource> All => _fonts.Values;

    /// <summary>The name to use for <paramref name="requested"/>: itself when registered, else the default.</summary>
    public string Resolve(string? requested) => requested != null && _fonts.ContainsKey(requested) ? requested : DefaultFont;
}
