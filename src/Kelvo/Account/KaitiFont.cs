using Kelvo.Platform;
using Kelvo.Platform.Logging;

namespace Kelvo.Account;

/// <summary>The app's regular-script font resource "kaiti", registered with the UI toolkit as "楷体".</summary>
public static class KaitiFont
{
    public const string FontName = "楷体";
    public const string ResourceName = "kaiti";

    /// <summary>
    /// Registers the font the host ships as "kaiti" unless a backend already registered the name; a host that ships
    /// none leaves the default font, with a warning.
    /// </summary>
    public static void Register(Engine engine)
    {
        if (engine.Fonts.Contains(FontName)) return;
        if (engine.BuiltInFonts?.Find(ResourceName) is not { } font)
        {
            Log.Warning($"the host ships no font resource \"{ResourceName}\"; text uses the backend's default font");
            return;
        }
        engine.Fonts.Register(FontName, font);
    }
}
