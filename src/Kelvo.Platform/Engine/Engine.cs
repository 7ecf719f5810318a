using Kelvo.Platform.Input;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Platform.Packages;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.Text;
using Kelvo.Platform.UI;

namespace Kelvo.Platform;

/// <summary>
/// The engine runtime: host objects and their components, time, the frame loop and the UI root.
/// Every frame runs, in this order: input events → component ticks → cooperative tasks → timers → UI (animations and
/// layout) → draw. Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class Engine
{
    /// <summary>The name of the persistent host object.</summary>
    public const string HostName = "GlobalData";

    private static readonly AsyncLocal<Engine?> s_current = new();

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private Component[] _tickBuffer = new Component[16];
    private readonly List<CooperativeTask> _taskBuffer = new();
    private readonly List<IVideoPlayer> _videoPlayers = new();
    private readonly Dictionary<IVideoPlayer, long> _drawnVideoFrames = new();
    private readonly List<Exception> _errors = new();
    private readonly Action<Action> _runTimerAction;
    private double _lastClock;
    private double _lastInput = double.NegativeInfinity;
    private double _lastDrawn;
    private bool _redrawRequested;
    private bool _reclaimRequested;
    private double _lastReclaim = double.NegativeInfinity;
    private bool _keepAwake;
    private bool _quitting;

    /// <summary>Creates an engine on the given backend, with its host object "GlobalData" and a 1280×720 UI root.
    /// The new engine becomes <see cref="Current"/> for the calling flow.</summary>
    public Engine(PlatformServices services)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        _lastClock = services.Clock.Now;
        _runTimerAction = RunTimerAction;
        Fonts = new FontRegistry();
        Assets = new AssetRegistry();
        Packages = new UiPackages(this);
        Root = new UiRoot(this, 1280, 720);
        Host = CreateObject(HostName);
        s_current.Value = this;
    }

    /// <summary>The engine most recently created (or made current) on this flow of execution. App code that has no
    /// component at hand (class-level helpers) reaches the engine through it.</summary>
    public static Engine Current => s_current.Value ?? throw new InvalidOperationException("No engine has been created on this thread.");

    /// <summary>Makes this engine <see cref="Current"/> for the calling flow.</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>The backend pieces.</summary>
    public PlatformServices Services { get; }

    /// <summary>The persistent host object "GlobalData".</summary>
    public GameObject Host { get; }

    /// <summary>The UI root.</summary>
    public UiRoot Root { get; }

    /// <summary>The added UI packages and the factory of UI objects.</summary>
    public UiPackages Packages { get; }

    /// <summary>Fonts registered by name.</summary>
    public FontRegistry Fonts { get; }

    /// <summary>Loaded textures, for <see cref="ReleaseUnreferencedAssets"/>.</summary>
    public AssetRegistry Assets { get; }

    /// <summary>Events for the next input phase.</summary>
    public InputQueue Input { get; } = new();

    /// <summary>The device's key-value store.</summary>
    public IPreferences Preferences => Services.Preferences;

    /// <summary>The app's built-in resources.</summary>
    public IAppResources Resources => Services.Resources;

    /// <summary>Audio decoding and channels.</summary>
    public IAudioBackend Audio => Services.Audio;

    /// <summary>Image decoding.</summary>
    public IImageDecoder Images => Services.Images;

    /// <summary>The platform the app runs on.</summary>
    public RuntimePlatform Platform => Services.Platform;

    /// <summary>The fonts the host ships with the app, by resource name; none when it ships none.</summary>
    public IBuiltInFonts? BuiltInFonts => Services.BuiltInFonts;

    // ---- time ----

    /// <summary>Seconds of real time since the engine started, as of this frame.</summary>
    public double RealTime { get; private set; }

    /// <summary>Seconds of game time (real time × <see cref="TimeScale"/>, summed per frame).</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game seconds of the current frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The global time scale: 1 is normal, 0 freezes timers, game-time waits, transitions and movie clips.
    /// Audio and video go on in real time.</summary>
    public float TimeScale
    {
        get;
        set => field = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.") : value;
    } = 1;

    /// <summary>The longest real time one frame may count (a stalled frame then advances game time by at most this).
    /// Unlimited by default so stepped tests stay exact.</summary>
    public double MaxDeltaTime { get; set; } = double.PositiveInfinity;

    /// <summary>While nothing moves, draw only this often (seconds of real time); 0 draws every frame. Something
    /// moves when input arrived within <see cref="InputAwakeSeconds"/>, a playing video shows a new frame, or the UI animates (a
    /// transition, a movie clip, a text input's caret). Between drawn frames the loop still reads input, ticks, runs
    /// tasks and timers at the full rate, so a tap is answered at once and what they change shows within this time.</summary>
    public double IdleDrawInterval { get; set; }

    /// <summary>How long after the last input event frames are drawn at the full rate (a press, its reply, a hover).</summary>
    public double InputAwakeSeconds { get; set; } = 1;

    /// <summary>The number of frames drawn so far (all frames unless <see cref="IdleDrawInterval"/> is set).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Makes the next frame draw (for a change the engine cannot see).</summary>
    public void RequestRedraw() => _redrawRequested = true;

    /// <summary>The number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The local date and time.</summary>
    public DateTime LocalNow => Services.Clock.LocalNow;

    /// <summary>A uniformly random integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>);
    /// <paramref name="min"/> when the range is empty.</summary>
    public int RandomRange(int min, int maxExclusive) => maxExclusive <= min ? min : Services.Random.Next(min, maxExclusive);

    // ---- device ----

    /// <summary>True in the frame in which the back key went down (after the input phase).</summary>
    public bool BackKeyPressed { get; private set; }

    /// <summary>Raised in the input phase when the back key goes down.</summary>
    public event Action? BackPressed;

    /// <summary>Keeps the screen from dimming while true.</summary>
    public bool KeepScreenAwake
    {
        get => _keepAwake;
        set
        {
            _keepAwake = value;
            Services.Device?.SetKeepScreenAwake(value);
        }
    }

    /// <summary>True once <see cref="Quit"/> was called; the frame loop of the program ends.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised once when the app quits.</summary>
    public event Action? Quitting;

    /// <summary>Quits the app: raises <see cref="Quitting"/> once and asks the backend to close.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        IsQuitRequested = true;
        Log.Info("Quit requested.");
        Quitting?.Invoke();
        Services.Device?.Quit();
    }

    /// <summary>Frees every tracked texture that no UI element shows any more.</summary>
    public int ReleaseUnreferencedAssets() => Assets.ReleaseUnreferenced(Root);

    // ---- objects ----

    /// <summary>Creates a named host object.</summary>
    public GameObject CreateObject(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var o = new GameObject(this, name);
        _objects.Add(o);
        return o;
    }

    /// <summary>The first live object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects) if (o.Name == name) return o;
        return null;
    }

    /// <summary>Removes every component of <paramref name="obj"/> and the object itself. The host object cannot be destroyed.</summary>
    public void DestroyObject(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj == Host) throw new InvalidOperationException("The host object \"GlobalData\" lives for the whole run.");
        obj.DestroyAll();
        obj.IsDestroyed = true;
        _objects.Remove(obj);
    }

    /// <summary>Creates a video player of the backend; the engine pumps it every frame in the input phase until it is disposed.</summary>
    public IVideoPlayer CreateVideoPlayer()
    {
        var p = Services.Video.CreatePlayer();
        _videoPlayers.Add(p);
        p.Disposed += () =>
        {
            _videoPlayers.Remove(p);
            _drawnVideoFrames.Remove(p);
        };
        return p;
    }

    // ---- errors ----

    /// <summary>Exceptions thrown by component code inside the frame loop, oldest first. The loop logs and keeps them
    /// so one faulty handler does not stop the app; the automation API fails the test with them.</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    /// <summary>Takes the recorded errors out.</summary>
    public Exception[] TakeErrors()
    {
        var e = _errors.ToArray();
        _errors.Clear();
        return e;
    }

    internal void ReportError(object? source, string where, Exception e)
    {
        Log.Error($"Unhandled exception in {where} of {source?.GetType().Name ?? "UI"}: {e}");
        _errors.Add(e);
    }

    internal void Guard(object source, string where, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportError(source, where, e); }
    }

    // ---- frame loop ----

    /// <summary>Runs one frame: reads the clock, then input → component ticks → tasks → timers → UI → draw.</summary>
    public void Frame()
    {
        s_current.Value = this;
        var now = Services.Clock.Now;
        var realDelta = Math.Min(Math.Max(0, now - _lastClock), MaxDeltaTime);
        _lastClock = now;
        FrameCount++;
        RealTime += realDelta;
        RealDeltaTime = (float)realDelta;
        var gameDelta = realDelta * TimeScale;
        GameTime += gameDelta;
        DeltaTime = (float)gameDelta;

        RunInput();
        RunComponentTicks();
        RunTasks();
        RunTimers();
        Root.AdvanceAndLayout(DeltaTime);
        if (Services.Renderer is not { } renderer) return;
        if (ShouldDraw(renderer))
        {
            _redrawRequested = false;
            _lastDrawn = RealTime;
            FramesDrawn++;
            foreach (var p in _videoPlayers) _drawnVideoFrames[p] = p.Frame;
            renderer.Render(Root);
            ReclaimIfDue();
        }
        else renderer.SkipFrame();
    }

    // ---- memory ----

    /// <summary>The least time between two reclaims, seconds: screens that close one after another share one.</summary>
    public double ReclaimInterval { get; set; } = 1;

    /// <summary>How many times the closed screens' memory was given back.</summary>
    public int Reclaims { get; private set; }

    /// <summary>Asks for <see cref="PlatformServices.ReclaimMemory"/> after the next drawn frame, when the renderer has
    /// let go of what the closed screen drew, and no video is playing. Removing a UI package asks for it.</summary>
    public void RequestMemoryReclaim() => _reclaimRequested = Services.ReclaimMemory != null;

    private void ReclaimIfDue()
    {
        if (!_reclaimRequested || RealTime - _lastReclaim < ReclaimInterval) return;
        // A full collection stalls a frame or two: a playing video would stutter, so the reclaim waits for it.
        foreach (var p in _videoPlayers)
            if (p.IsPlaying) return;
        _reclaimRequested = false;
        _lastReclaim = RealTime;
        Reclaims++;
        Services.ReclaimMemory!();
    }

    // A 25 frames/s video under a 60 frames/s loop needs only the frames that show a new picture.
    private bool VideoShowsNewFrame()
    {
        foreach (var p in _videoPlayers)
            if (p.IsPlaying && (!_drawnVideoFrames.TryGetValue(p, out var drawn) || drawn != p.Frame)) return true;
        return false;
    }

    private bool ShouldDraw(IRenderer renderer) =>
        IdleDrawInterval <= 0 || _redrawRequested || renderer.NeedsRedraw || FramesDrawn == 0
        || RealTime - _lastDrawn >= IdleDrawInterval
        || RealTime - _lastInput < InputAwakeSeconds
        || Root.IsAnimating
        || VideoShowsNewFrame();

    private void RunInput()
    {
        BackKeyPressed = false;
        Services.Input?.Poll(Input);
        while (Input.TryDequeue(out var e))
        {
            _lastInput = RealTime;
            if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Back)
            {
                // As on any desktop, the back key first closes an open drop-down, and does nothing else.
                if (Root.CloseOpenPopup()) continue;
                BackKeyPressed = true;
                try { BackPressed?.Invoke(); }
                catch (Exception ex) { ReportError(this, "back key handler", ex); }
                continue;
            }
            try { Root.Dispatch(e); }
            catch (Exception ex) { ReportError(null, "input handler", ex); }
        }
        for (var i = _videoPlayers.Count - 1; i >= 0; i--)
        {
            var p = _videoPlayers[i];
            try { p.Update(); }
            catch (Exception ex) { ReportError(p, "video player", ex); }
        }
    }

    private int SnapshotComponents()
    {
        var n = _components.Count;
        if (_tickBuffer.Length < n) _tickBuffer = new Component[Math.Max(n, _tickBuffer.Length * 2)];
        _components.CopyTo(_tickBuffer);
        return n;
    }

    private void RunComponentTicks()
    {
        var n = SnapshotComponents();
        for (var i = 0; i < n; i++)
        {
            var c = _tickBuffer[i];
            _tickBuffer[i] = null!;
            if (c.IsDestroyed) continue;
            if (!c.Started)
            {
                c.Started = true;
                Guard(c, "Start", c.InvokeStart);
                if (c.IsDestroyed) continue;
            }
            if (c.Enabled) Guard(c, "Update", c.InvokeUpdate);
        }
    }

    private void RunTasks()
    {
        var n = SnapshotComponents();
        for (var i = 0; i < n; i++)
        {
            var c = _tickBuffer[i];
            _tickBuffer[i] = null!;
            if (c.IsDestroyed || c.Tasks.Count == 0) continue;
            _taskBuffer.Clear();
            _taskBuffer.AddRange(c.Tasks);
            foreach (var t in _taskBuffer)
            {
                if (c.IsDestroyed) break;
                t.Step(this);
            }
            c.Tasks.RemoveAll(static t => t.IsFinished);
        }
        _taskBuffer.Clear();
    }

    private void RunTimers()
    {
        var n = SnapshotComponents();
        for (var i = 0; i < n; i++)
        {
            var c = _tickBuffer[i];
            _tickBuffer[i] = null!;
            if (c.IsDestroyed || c.Timers.Count == 0) continue;
            _timerOwner = c;
            c.Timers.Fire(GameTime, _runTimerAction);
        }
        _timerOwner = null;
    }

    private Component? _timerOwner;

    private void RunTimerAction(Action action)
    {
        try { action(); }
        catch (Exception e) { ReportError(_timerOwner, "timer", e); }
    }

    internal void OnComponentAdded(Component c) => _components.Add(c);

    internal void OnComponentRemoved(Component c) => _components.Remove(c);
}
