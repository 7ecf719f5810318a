using Kelvo.Platform;
using Kelvo.Platform.Logging;

namespace Kelvo.Account;

/// <summary>The app's regular-script font resource "kaiti", registered with the UI toolkit as "楷体".</summary>
public static class KaitiFont
{
    public const string FontName = "楷体";

    /// <summary>Registers the bundled font unless a backend already did; a missing file leaves the default font.</summary>
    public static void Register(Engine engine)
    {
        if (engine.Fonts.Contains(FontName)) return;
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var file = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.ttf").Concat(Directory.EnumerateFiles(folder, "*.otf")).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file is null)
        {
            Log.Warning($"the font resource \"kaiti\" is not in {folder}; text uses the backend's default font");
            return;
        }
        engine.Fonts.Register(FontName, file);
    }
}
