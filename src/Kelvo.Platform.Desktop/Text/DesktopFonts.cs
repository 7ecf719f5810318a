using System.Globalization;
using System.Text;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Text;

namespace Kelvo.Platform.Desktop.Text;

/// <summary>
/// The desktop's fonts: the faces behind the registered font names, the system fallback for characters a face lacks,
/// and text measurement with the real metrics. A character no font has is measured and drawn as a box; each such
/// character (and each one taken from a system font) is logged once.
/// </summary>
public sealed class DesktopFonts : ITextMeasurer, IDisposable
{
    /// <summary>The width of the box drawn for a missing wide character, in ems (narrow ones get <see cref="NarrowBoxEm"/>).</summary>
    public const float WideBoxEm = 1f;

    /// <summary>The width of the box drawn for a missing narrow character, in ems.</summary>
    public const float NarrowBoxEm = 0.6f;

    private readonly Dictionary<string, FontFace> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<object, FontFace> _bySource = new();
    private readonly HashSet<int> _reported = new();
    private readonly SystemFontFallback? _fallback;
    private readonly FontFace _default;
    private FontRegistry? _registry;

    /// <summary>Opens the default face (the bundled Kai font) from <paramref name="defaultFontPath"/>; registers it under
    /// <paramref name="defaultNames"/>. <paramref name="fallback"/> null turns the system fallback off.</summary>
    public DesktopFonts(string defaultFontPath, SystemFontFallback? fallback, params string[] defaultNames)
    {
        _default = FontFace.FromFile(defaultFontPath);
        _fallback = fallback;
        _bySource[Path.GetFullPath(defaultFontPath)] = _default;
        foreach (var n in defaultNames) _byName[n] = _default;
    }

    /// <summary>The face used for names not registered.</summary>
    public FontFace Default => _default;

    /// <summary>Makes <paramref name="name"/> draw with the font file at <paramref name="path"/> (opened once per file).</summary>
    public void Register(string name, string path)
    {
        var full = Path.GetFullPath(path);
        if (!_bySource.TryGetValue(full, out var face)) _bySource[full] = face = FontFace.FromFile(full);
        _byName[name] = face;
    }

    /// <summary>Makes <paramref name="name"/> draw with the font in <paramref name="bytes"/> (opened once per array).</summary>
    public void Register(string name, byte[] bytes)
    {
        if (!_bySource.TryGetValue(bytes, out var face)) _bySource[bytes] = face = new FontFace(name, bytes);
        _byName[name] = face;
    }

    /// <summary>Takes fonts registered by name in the engine's registry (they are opened when first used).</summary>
    public void Attach(FontRegistry registry) => _registry = registry;

    /// <summary>True when <paramref name="name"/> has a face of its own.</summary>
    public bool IsRegistered(string name) => _byName.ContainsKey(name);

    /// <summary>The face for a font name; the default face for null or unknown names.</summary>
    public FontFace Face(string? name)
    {
        if (name == null) return _default;
        if (_byName.TryGetValue(name, out var f)) return f;
        var source = _registry?.Get(name);
        try
        {
            if (source?.FilePath != null) Register(name, source.FilePath);
            else if (source?.Bytes != null) Register(name, source.Bytes);
            else return _default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Text: the font \"{name}\" cannot be opened, the default font stands in: {e.Message}");
            _byName[name] = _default;
        }
        return _byName[name];
    }

    /// <summary>The face that draws <paramref name="codePoint"/> for text in <paramref name="primary"/>: the primary
    /// itself, a system font, or null when none has it (a box is drawn).</summary>
    public FontFace? FaceFor(FontFace primary, int codePoint)
    {
        if (primary.Metrics.HasGlyph(codePoint)) return primary;
        if (IsInvisible(codePoint)) return null;
        if (primary != _default && _default.Metrics.HasGlyph(codePoint)) return _default;
        var face = _fallback?.Find(codePoint);
        if (_reported.Add(codePoint))
        {
            var what = $"U+{codePoint:X4} \"{char.ConvertFromUtf32(codePoint)}\"";
            if (face != null) Log.Info($"Text: {what} is not in the font {primary.Name}; drawn with the system font {face.Name}.");
            else Log.Warning($"Text: {what} is in no installed font; drawn as a box.");
        }
        return face;
    }

    /// <summary>The advance of one code point in ems, for text set in <paramref name="primary"/>.</summary>
    public float AdvanceEm(FontFace primary, int codePoint)
    {
        var face = FaceFor(primary, codePoint);
        if (face != null) return face.Metrics.AdvanceEm(codePoint);
        if (IsInvisible(codePoint)) return 0;
        return IsWide(codePoint) ? WideBoxEm : NarrowBoxEm;
    }

    /// <summary>The advance width of one line of <paramref name="text"/> at em size <paramref name="size"/>.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, string font, float size)
    {
        var face = Face(font);
        float ems = 0;
        foreach (var rune in text.EnumerateRunes()) ems += AdvanceEm(face, rune.Value);
        return ems * size;
    }

    /// <summary>The distance between baselines at em size <paramref name="size"/>.</summary>
    public float LineHeight(string font, float size) => LineHeightEm(Face(font)) * size;

    /// <summary>The line height of a face in ems (ascent + descent + line gap).</summary>
    public static float LineHeightEm(FontFace face) =>
        (float)(face.Metrics.Ascent - face.Metrics.Descent + face.Metrics.LineGap) / face.Metrics.UnitsPerEm;

    /// <summary>The ascent of a face in ems: where the baseline sits below the top of a line.</summary>
    public static float AscentEm(FontFace face) => (float)face.Metrics.Ascent / face.Metrics.UnitsPerEm;

    /// <summary>True for characters that take no space and need no glyph (controls, joiners, variation selectors).</summary>
    public static bool IsInvisible(int codePoint)
    {
        if (codePoint is '\n' or '\r' or '\t') return true;
        var category = Rune.GetUnicodeCategory(new Rune(codePoint));
        return category is UnicodeCategory.Control or UnicodeCategory.Format || codePoint is >= 0xFE00 and <= 0xFE0F;
    }

    /// <summary>True for characters one em wide (CJK and full-width forms, and everything beyond the BMP).</summary>
    public static bool IsWide(int codePoint) =>
        codePoint is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or > 0xFFFF;

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var f in _bySource.Values.Distinct()) f.Dispose();
        _bySource.Clear();
        _byName.Clear();
        _fallback?.Dispose();
    }
}
