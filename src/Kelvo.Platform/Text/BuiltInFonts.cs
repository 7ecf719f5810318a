namespace Kelvo.Platform.Text;

/// <summary>
/// The fonts a host ships with the app, by resource name ("kaiti"). The app asks for its fonts here and never looks
/// for font files itself, so a headless or packaged host can supply them from anywhere.
/// </summary>
public interface IBuiltInFonts
{
    /// <summary>The font <paramref name="resourceName"/> stands for, or null when the host ships none.</summary>
    FontSource? Find(string resourceName);
}

/// <summary>Built-in fonts given one by one: a file or the bytes of one per resource name.</summary>
public sealed class BundledFonts : IBuiltInFonts
{
    private readonly Dictionary<string, FontSource> _fonts = new(StringComparer.Ordinal);

    /// <summary>Ships the font file at <paramref name="filePath"/> as <paramref name="resourceName"/>.</summary>
    public BundledFonts Add(string resourceName, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        _fonts[resourceName] = new FontSource(resourceName, filePath, null);
        return this;
    }

    /// <summary>Ships the font <paramref name="bytes"/> as <paramref name="resourceName"/>.</summary>
    public BundledFonts Add(string resourceName, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        ArgumentNullException.ThrowIfNull(bytes);
        _fonts[resourceName] = new FontSource(resourceName, null, bytes);
        return this;
    }

    /// <inheritdoc />
    public FontSource? Find(string resourceName) => _fonts.GetValueOrDefault(resourceName);
}

/// <summary>
/// The built-in fonts of a program folder that holds the app's one font file (a .ttf or .otf, the first by name when
/// there are several): every resource name finds it. By default the "Assets/Fonts" folder beside the program.
/// </summary>
public sealed class FontFolder(string folder) : IBuiltInFonts
{
    /// <summary>"Assets/Fonts" beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>The folder looked in.</summary>
    public string Folder { get; } = folder;

    /// <inheritdoc />
    public FontSource? Find(string resourceName)
    {
        if (!Directory.Exists(Folder)) return null;
        var file = Directory.EnumerateFiles(Folder, "*.ttf").Concat(Directory.EnumerateFiles(Folder, "*.otf"))
            .Order(StringComparer.Ordinal).FirstOrDefault();
        return file is null ? null : new FontSource(resourceName, file, null);
    }
}
