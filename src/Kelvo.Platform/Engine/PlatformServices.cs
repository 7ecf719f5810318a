using Kelvo.Platform.Input;
using Kelvo.Platform.Media;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.Text;

namespace Kelvo.Platform;

/// <summary>
/// The backend pieces an <see cref="Engine"/> runs on. The headless backend (<see cref="Headless.HeadlessPlatform"/>)
/// and the desktop backend each fill one of these; app code only ever sees the interfaces.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>Real time and the local date.</summary>
    public required IClock Clock { get; init; }

    /// <summary>Audio decoding and playback channels.</summary>
    public required IAudioBackend Audio { get; init; }

    /// <summary>Creates video players.</summary>
    public required IVideoBackend Video { get; init; }

    /// <summary>Decodes PNG, JPEG and GIF bytes into textures.</summary>
    public required IImageDecoder Images { get; init; }

    /// <summary>Measures text for layout.</summary>
    public required ITextMeasurer Text { get; init; }

    /// <summary>The durable key-value store of the device.</summary>
    public required IPreferences Preferences { get; init; }

    /// <summary>The fonts the host ships with the app; none when it ships none (text then uses the default font).</summary>
    public IBuiltInFonts? BuiltInFonts { get; init; }

    /// <summary>The app's built-in resources; by default the "Assets" folder beside the program.</summary>
    public IAppResources Resources { get; init; } = new FolderResources();

    /// <summary>Fills the engine's input queue at the start of each frame; none when input is fed by code (headless).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Draws the UI at the end of each frame; none when nothing is drawn (headless).</summary>
    public IRenderer? Renderer { get; init; }

    /// <summary>Device functions: keep the screen awake, quit.</summary>
    public IDeviceControl? Device { get; init; }

    /// <summary>Gives the memory of a closed screen back to the system, once its pictures left the GPU; none where
    /// memory is left to the runtime (headless). See <see cref="Engine.ReclaimInterval"/>.</summary>
    public Action? ReclaimMemory { get; init; }

    /// <summary>The platform the app reports as running on.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>The random source behind <see cref="Engine.RandomRange"/>; seeded in tests for repeatable runs.</summary>
    public Random Random { get; init; } = new();
}

/// <summary>Device functions a backend may offer.</summary>
public interface IDeviceControl
{
    /// <summary>Keeps the display from dimming or locking while true.</summary>
    void SetKeepScreenAwake(bool awake);

    /// <summary>Asks the window or process to close; called once when the engine quits.</summary>
    void Quit();
}

/// <summary>Draws the UI tree; called once per frame after layout, on the UI thread.</summary>
public interface IRenderer
{
    /// <summary>Draws <paramref name="root"/> and everything under it, in draw order.</summary>
    void Render(UI.UiRoot root);

    /// <summary>True when the picture shown is out of date whatever the UI does (a resized window, a screenshot
    /// asked for), so the next frame must draw.</summary>
    bool NeedsRedraw => false;

    /// <summary>Runs instead of <see cref="Render"/> on a frame that draws nothing new: the picture shown stays; a
    /// window still takes in its events and keeps the frame pace.</summary>
    void SkipFrame() { }
}
