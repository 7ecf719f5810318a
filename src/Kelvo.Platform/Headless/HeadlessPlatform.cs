using Kelvo.Platform.Automation;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.Text;

namespace Kelvo.Platform.Headless;

/// <summary>
/// A complete engine without a window: virtual clock, simulated audio, scripted video, in-memory preferences,
/// header-only image decoding and fixed-pitch text metrics, plus the automation driver. What most tests start with.
/// </summary>
public sealed class HeadlessPlatform
{
    private HeadlessPlatform(VirtualClock clock, SimulatedAudioBackend audio, ScriptedVideoBackend video, IPreferences prefs, HeadlessDevice device, Engine engine)
    {
        Clock = clock;
        Audio = audio;
        Video = video;
        Preferences = prefs;
        Device = device;
        Engine = engine;
        Driver = new UiDriver(engine, clock);
    }

    /// <summary>Creates a headless engine; pass <paramref name="preferences"/> to share a store between runs. The built-in
    /// fonts are those of the program's "Assets/Fonts" folder unless <paramref name="fonts"/> says otherwise; nothing is
    /// drawn unless a <paramref name="renderer"/> is given, and closed screens give memory back only through <paramref name="reclaimMemory"/>.</summary>
    public static HeadlessPlatform Create(IPreferences? preferences = null, int randomSeed = 1234, DateTime? localStart = null, IBuiltInFonts? fonts = null,
        IRenderer? renderer = null, Action? reclaimMemory = null)
    {
        var clock = new VirtualClock(localStart);
        var audio = new SimulatedAudioBackend(clock);
        var video = new ScriptedVideoBackend(clock);
        var prefs = preferences ?? new MemoryPreferences();
        var device = new HeadlessDevice();
        var engine = new Engine(new PlatformServices
        {
            Clock = clock,
            Audio = audio,
            Video = video,
            Images = new HeaderImageDecoder(),
            Text = new FixedPitchTextMeasurer(),
            Preferences = prefs,
            BuiltInFonts = fonts ?? new FontFolder(FontFolder.DefaultFolder),
            Device = device,
            Renderer = renderer,
            ReclaimMemory = reclaimMemory,
            Platform = RuntimePlatform.Desktop,
            Random = new Random(randomSeed),
        });
        return new HeadlessPlatform(clock, audio, video, prefs, device, engine);
    }

    /// <summary>The engine.</summary>
    public Engine Engine { get; }

    /// <summary>The automation driver.</summary>
    public UiDriver Driver { get; }

    /// <summary>The clock the driver steps.</summary>
    public VirtualClock Clock { get; }

    /// <summary>The simulated audio backend.</summary>
    public SimulatedAudioBackend Audio { get; }

    /// <summary>The scripted video backend.</summary>
    public ScriptedVideoBackend Video { get; }

    /// <summary>The preferences store.</summary>
    public IPreferences Preferences { get; }

    /// <summary>Device calls the app made.</summary>
    public HeadlessDevice Device { get; }
}

/// <summary>Records the device calls.</summary>
public sealed class HeadlessDevice : IDeviceControl
{
    /// <summary>The last keep-awake setting.</summary>
    public bool KeepScreenAwake { get; private set; }

    /// <summary>True once quit was asked.</summary>
    public bool QuitCalled { get; private set; }

    /// <inheritdoc />
    public void SetKeepScreenAwake(bool awake) => KeepScreenAwake = awake;

    /// <inheritdoc />
    public void Quit() => QuitCalled = true;
}
