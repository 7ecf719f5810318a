using Kelvo.Platform.Automation;
using Kelvo.Platform.Desktop.Memory;
using Kelvo.Platform.Desktop.Audio;
using Kelvo.Platform.Desktop.Images;
using Kelvo.Platform.Desktop.Input;
using Kelvo.Platform.Desktop.Rendering;
using Kelvo.Platform.Desktop.Text;
using Kelvo.Platform.Desktop.Video;
using Kelvo.Platform.Desktop.Window;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Prefs;

namespace Kelvo.Platform.Desktop;

/// <summary>Settings of <see cref="DesktopHost.Open"/>.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Kelvo";

    /// <summary>The window's initial size in screen points; the 1280×720 canvas is letterboxed into it.</summary>
    public int WindowWidth { get; init; } = 1280;

    /// <summary>The window's initial height in screen points.</summary>
    public int WindowHeight { get; init; } = 720;

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (tests, benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>While nothing moves, draw this often (seconds); 0, the default, draws every frame (see
    /// <see cref="Engine.IdleDrawInterval"/>).</summary>
    public double IdleDrawInterval { get; init; }

    /// <summary>The bundled Kai font; default "Assets/Fonts/KelvoKai-Regular.ttf" beside the program.</summary>
    public string? FontPath { get; init; }

    /// <summary>Look for system fonts (fontconfig) for characters the bundled font lacks.</summary>
    public bool SystemFontFallback { get; init; } = true;

    /// <summary>Open the audio device; false (or no device) plays silently with the same timing.</summary>
    public bool OpenAudioDevice { get; init; } = true;

    /// <summary>The device's key-value store; default <see cref="FilePreferences"/> in the user's data folder.</summary>
    public IPreferences? Preferences { get; init; }

    /// <summary>The program's --ffmpeg value (the ffmpeg program or its folder); null looks on the PATH. Without
    /// FFmpeg, video players never become prepared and the log says why.</summary>
    public string? FfmpegPath { get; init; }

    /// <summary>The random source of the engine (seeded for repeatable runs).</summary>
    public Random? Random { get; init; }
}

/// <summary>
/// The desktop program's entry point into the platform: opens the window, the audio device and the fonts, builds
/// the <see cref="Engine"/> on them and runs its frame loop until the window closes or the app quits.
/// <code>
/// using var host = DesktopHost.Open(new DesktopHostOptions { Preferences = prefs, FfmpegPath = options.Ffmpeg });
/// host.Engine.Host.AddComponent&lt;CheckUpdateVersion&gt;();
/// host.Run();
/// </code>
/// Everything runs on the calling thread, which must stay the same for the host's whole life (the GL context
/// belongs to it). Only one host can be open in a process.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The design canvas width.</summary>
    public const int CanvasWidth = 1280;

    /// <summary>The design canvas height.</summary>
    public const int CanvasHeight = 720;

    /// <summary>The resource name of the bundled Kai font among the host's built-in fonts.</summary>
    public const string KaitiResource = "kaiti";

    /// <summary>The font names the bundled Kai font is registered under.</summary>
    public static readonly string[] KaiFontNames = ["楷体", "kaiti"];

    private bool _disposed;
    private volatile string? _stopReason;

    private DesktopHost(DesktopHostOptions options)
    {
        var fontPath = options.FontPath ?? DefaultFontPath;
        if (!File.Exists(fontPath)) throw new FileNotFoundException("The bundled Kai font was not found.", fontPath);
        NativeHeap.Configure();
        Clock = new SystemClock();
        Window = new DesktopWindow(options.Title, CanvasWidth, CanvasHeight, options.WindowWidth, options.WindowHeight, options.TargetFps);
        try
        {
            Fonts = new DesktopFonts(fontPath, options.SystemFontFallback ? new SystemFontFallback() : null, KaiFontNames);
            Renderer = new RaylibRenderer(Window, Fonts);
            Audio = new RaylibAudio(Clock, options.OpenAudioDevice);
            var video = new FfmpegVideoBackend(options.FfmpegPath, Audio.DeviceReady);
            Input = new RaylibInput(Window, () => Engine?.Root, BeforeInput);
            Engine = new Engine(new PlatformServices
            {
                Clock = Clock,
                Audio = Audio,
                Video = video,
                Images = new RaylibImageDecoder(),
                Text = Fonts,
                Preferences = options.Preferences ?? new FilePreferences(FilePreferences.DefaultFolder),
                BuiltInFonts = new Kelvo.Platform.Text.BundledFonts().Add(KaitiResource, fontPath),
                Input = Input,
                Renderer = Renderer,
                Device = new DesktopDevice(),
                ReclaimMemory = NativeHeap.ReclaimAfterScreen,
                Platform = RuntimePlatform.Desktop,
                Random = options.Random ?? new Random(),
            });
            foreach (var name in KaiFontNames) Engine.Fonts.Register(name, fontPath);
            Engine.Fonts.DefaultFont = KaiFontNames[0];
            Fonts.Attach(Engine.Fonts);
            // Keep game time from leaping after a stall (window dragged, machine asleep).
            Engine.MaxDeltaTime = 0.25;
            Engine.IdleDrawInterval = options.IdleDrawInterval;
            Driver = new UiDriver(Engine, null);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Opens the window and builds the engine. Throws <see cref="InvalidOperationException"/> when no
    /// display is available or a host is already open, <see cref="FileNotFoundException"/> without the font.</summary>
    public static DesktopHost Open(DesktopHostOptions? options = null) => new(options ?? new DesktopHostOptions());

    /// <summary>Where the program ships the bundled font.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "KelvoKai-Regular.ttf");

    /// <summary>The engine running in the window.</summary>
    public Engine Engine { get; } = null!;

    /// <summary>Automation over the real window (the screenshot tour clicks through screens with it).</summary>
    public UiDriver Driver { get; } = null!;

    /// <summary>The real clock.</summary>
    public SystemClock Clock { get; }

    /// <summary>The window.</summary>
    public DesktopWindow Window { get; }

    /// <summary>The renderer.</summary>
    public RaylibRenderer Renderer { get; } = null!;

    /// <summary>Fonts and text metrics.</summary>
    public DesktopFonts Fonts { get; } = null!;

    /// <summary>Sound.</summary>
    public RaylibAudio Audio { get; } = null!;

    /// <summary>The input source.</summary>
    public RaylibInput Input { get; } = null!;

    /// <summary>True once the window was asked to close, the app quit or <see cref="RequestStop"/> was called.</summary>
    public bool ShouldStop => _stopReason != null || Window.CloseRequested || Engine.IsQuitRequested;

    /// <summary>Asks the frame loop to end after the current frame, as closing the window does. Safe to call from
    /// any thread (a signal handler); <paramref name="reason"/> goes into the log line of the loop's end.</summary>
    public void RequestStop(string reason) => _stopReason ??= reason;

    /// <summary>Runs one frame of the engine: input, ticks, tasks, timers, layout, draw.</summary>
    public void RunFrame() => Engine.Frame();

    /// <summary>Runs frames until the window closes or the app quits (or <paramref name="keepRunning"/> says no), then
    /// destroys the app's components. The host is still open afterwards; dispose it to close the window.</summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        while (!ShouldStop && (keepRunning?.Invoke() ?? true)) RunFrame();
        Log.Info(_stopReason is { } reason ? $"Stopping: {reason}." : Window.CloseRequested ? "The window was closed." : "The frame loop ended.");
        Shutdown();
    }

    /// <summary>Draws one frame and writes it as a PNG of the canvas (1280×720 at the default window size).</summary>
    public void SaveScreenshot(string path)
    {
        var written = Renderer.RequestScreenshot(path);
        RunFrame();
        written.GetAwaiter().GetResult();
    }

    /// <summary>Destroys the components of the host object and the UI under the root, and stops all sound; the
    /// engine then holds nothing of the app. Called by <see cref="Run"/> and <see cref="Dispose"/>.</summary>
    public void Shutdown()
    {
        if (Engine == null) return;
        foreach (var c in Engine.Host.Components.ToArray())
        {
            try { Engine.Host.RemoveComponent(c); }
            catch (Exception e) { Log.Error($"Destroying {c.GetType().Name} at shutdown failed: {e}"); }
        }
        Engine.Root.RemoveChildren(dispose: true);
    }

    private void BeforeInput()
    {
        Window.Update();
        Audio.Update();
    }

    /// <summary>Shuts the app down, frees textures, glyphs, sounds and fonts, and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Shutdown();
        Audio?.Dispose();
        Renderer?.Dispose();
        Fonts?.Dispose();
        Window.Dispose();
    }

    /// <summary>Quitting closes the window's loop; keeping the screen awake is the desktop's default anyway.</summary>
    private sealed class DesktopDevice : IDeviceControl
    {
        public void SetKeepScreenAwake(bool awake) { }

        public void Quit() { }
    }
}
