using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Headless;

/// <summary>What a scripted player pretends an address holds.</summary>
/// <param name="LengthSeconds">The video's length.</param>
/// <param name="FrameRate">Frames per second.</param>
/// <param name="PrepareSeconds">Real seconds from <c>Prepare</c> until prepared.</param>
/// <param name="Width">Frame width.</param>
/// <param name="Height">Frame height.</param>
/// <param name="Fails">True: the address cannot be opened; the player never becomes prepared.</param>
public sealed record VideoScript(double LengthSeconds, float FrameRate = 25, double PrepareSeconds = 0, int Width = 320, int Height = 180, bool Fails = false);

/// <summary>
/// Video without decoding: tests script what each address holds (<see cref="Script"/>); players then prepare, play,
/// seek and reach the end by the clock exactly like the real one.
/// </summary>
public sealed class ScriptedVideoBackend(IClock clock) : IVideoBackend
{
    private readonly Dictionary<string, VideoScript> _scripts = new(StringComparer.Ordinal);
    private readonly List<ScriptedVideoPlayer> _players = new();

    /// <summary>The script for addresses not scripted one by one; null makes them fail to open.</summary>
    public VideoScript? DefaultScript { get; set; } = new(10);

    /// <summary>Scripts what <paramref name="url"/> holds.</summary>
    public void Script(string url, VideoScript script) => _scripts[url] = script;

    /// <summary>The script that applies to an address, or null.</summary>
    public VideoScript? ScriptFor(string url) => _scripts.GetValueOrDefault(url, DefaultScript!);

    /// <summary>The players created so far.</summary>
    public IReadOnlyList<ScriptedVideoPlayer> Players => _players;

    /// <inheritdoc />
    public IVideoPlayer CreatePlayer()
    {
        var p = new ScriptedVideoPlayer(this, clock);
        _players.Add(p);
        return p;
    }
}

/// <summary>A player whose video is a script; timing follows the real clock.</summary>
public sealed class ScriptedVideoPlayer : IVideoPlayer
{
    private readonly ScriptedVideoBackend _backend;
    private readonly IClock _clock;
    private VideoScript? _script;
    private double _prepareDoneAt = -1;
    private bool _preparing;
    private bool _playWhenPrepared;
    private bool _playing;
    private double _playStartClock;
    private long _playStartFrame;
    private long _frame;
    private bool _prepareEventPending;
    private Texture? _texture;

    internal ScriptedVideoPlayer(ScriptedVideoBackend backend, IClock clock)
    {
        _backend = backend;
        _clock = clock;
    }

    /// <inheritdoc />
    public string? Url
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Error = null;
        }
    }

    /// <inheritdoc />
    public string? Error { get; private set; }

    private bool _errorEventPending;

    /// <inheritdoc />
    public VideoClip? Clip { get; set; }

    /// <inheritdoc />
    public bool PlayOnAwake { get; set; }

    /// <inheritdoc />
    public bool IsLooping { get; set; }

    /// <inheritdoc />
    public bool WaitForFirstFrame { get; set; }

    /// <inheritdoc />
    public bool IsPrepared { get; private set; }

    /// <inheritdoc />
    public bool IsPlaying => _playing;

    /// <inheritdoc />
    public double Length => IsPrepared ? _script!.LengthSeconds : 0;

    /// <inheritdoc />
    public long FrameCount => IsPrepared ? (long)Math.Round(_script!.LengthSeconds * _script.FrameRate) : 0;

    /// <inheritdoc />
    public float FrameRate => IsPrepared ? _script!.FrameRate : 0;

    /// <summary>How many times <see cref="PrepareCompleted"/> was raised.</summary>
    public int PrepareCount { get; private set; }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <inheritdoc />
    public long Frame
    {
        get
        {
            if (_playing) UpdateFrame();
            return _frame;
        }
        set
        {
            _frame = Math.Clamp(value, 0, Math.Max(0, FrameCount - 1));
            _playStartFrame = _frame;
            _playStartClock = _clock.Now;
        }
    }

    /// <inheritdoc />
    public Texture? Texture => _texture;

    /// <inheritdoc />
    public event Action<IVideoPlayer>? PrepareCompleted;

    /// <inheritdoc />
    public event Action<IVideoPlayer>? EndReached;

    /// <inheritdoc />
    public event Action<IVideoPlayer, string>? ErrorReceived;

    /// <inheritdoc />
    public event Action? Disposed;

    /// <inheritdoc />
    public void Prepare()
    {
        if (IsPrepared || _preparing) return;
        if (string.IsNullOrEmpty(Url))
        {
            Log.Warning("Video player: Prepare without an address.");
            return;
        }
        _script = _backend.ScriptFor(Url);
        if (_script == null || _script.Fails)
        {
            if (Error != null) return;
            Error = $"cannot open \"{Url}\"";
            _errorEventPending = true;
            Log.Warning($"Video player: {Error}.");
            return;
        }
        _preparing = true;
        _prepareDoneAt = _clock.Now + _script.PrepareSeconds;
        if (_script.PrepareSeconds <= 0) FinishPrepare();
    }

    private void FinishPrepare()
    {
        _preparing = false;
        IsPrepared = true;
        _frame = 0;
        _texture = new Texture(_script!.Width, _script.Height, null, Url);
        _prepareEventPending = true;
        if (_playWhenPrepared || PlayOnAwake) StartPlaying();
    }

    /// <inheritdoc />
    public void Play()
    {
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (!_playing) StartPlaying();
    }

    private void StartPlaying()
    {
        _playWhenPrepared = false;
        if (_frame >= FrameCount - 1 && FrameCount > 0) _frame = 0; // playing at the end starts over
        _playing = true;
        _playStartClock = _clock.Now;
        _playStartFrame = _frame;
    }

    /// <inheritdoc />
    public void Pause()
    {
        if (!_playing) { _playWhenPrepared = false; return; }
        UpdateFrame();
        _playing = false;
    }

    /// <inheritdoc />
    public void Stop()
    {
        // Like the desktop player: a later Prepare tries a failed address again.
        Error = null;
        _errorEventPending = false;
        _playing = false;
        _playWhenPrepared = false;
        _preparing = false;
        IsPrepared = false;
        _frame = 0;
        _texture?.Dispose();
        _texture = null;
    }

    private void UpdateFrame()
    {
        var f = _playStartFrame + (long)Math.Floor((_clock.Now - _playStartClock) * _script!.FrameRate + 1e-9);
        var count = FrameCount;
        if (IsLooping && count > 0) f %= count;
        _frame = Math.Min(f, Math.Max(0, count - 1));
    }

    /// <inheritdoc />
    public void Update()
    {
        if (_preparing && _clock.Now >= _prepareDoneAt) FinishPrepare();
        if (_prepareEventPending)
        {
            _prepareEventPending = false;
            PrepareCount++;
            PrepareCompleted?.Invoke(this);
        }
        if (_errorEventPending)
        {
            _errorEventPending = false;
            ErrorReceived?.Invoke(this, Error!);
        }
        if (!_playing) return;
        var elapsedFrames = _playStartFrame + (_clock.Now - _playStartClock) * _script!.FrameRate;
        // Looping: one end event per pass, then the pass starts over from frame 0.
        while (IsLooping && FrameCount > 0 && elapsedFrames >= FrameCount)
        {
            _playStartClock += (FrameCount - _playStartFrame) / (double)_script.FrameRate;
            _playStartFrame = 0;
            elapsedFrames -= FrameCount;
            EndReached?.Invoke(this);
            if (!_playing || !IsLooping) return;
        }
        if (!IsLooping && elapsedFrames >= FrameCount)
        {
            _frame = Math.Max(0, FrameCount - 1);
            _playing = false;
            EndReached?.Invoke(this);
            return;
        }
        UpdateFrame();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Stop();
        Disposed?.Invoke();
    }
}
