using System.Diagnostics;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// Plays one video address through FFmpeg: probes it, decodes it from a start frame on background threads and
/// presents frames and sound by a real-time clock. Everything public runs on the UI thread, and the events are
/// raised from <see cref="Update"/>, which the owner calls once per frame. A video that cannot be played never
/// becomes prepared: the reason is logged once and <see cref="ErrorReceived"/> is raised.
/// </summary>
public sealed class FfmpegVideoDecoder : IDisposable
{
    /// <summary>Sound is written this far ahead of the clock, so the device never runs dry between frames.</summary>
    const double AudioLeadSeconds = 0.15;

    /// <summary>Sound later than this behind the clock is dropped instead of played late.</summary>
    const double AudioLateSeconds = 0.25;

    readonly FfmpegTools? _tools;
    readonly string _toolsMissingReason;
    readonly IVideoAudioOutput? _audio;
    readonly Action<string> _logWarning;
    readonly Func<double> _now;
    readonly short[] _audioChunk = new short[VideoAudioFormat.SampleRate * VideoAudioFormat.Channels / 2];

    string _url = "";
    VideoAddress? _address;
    Task<VideoInfo>? _probe;
    VideoInfo? _info;
    FramePool? _pool;
    DecodeSession? _session;
    // Decoding from the first frame, started beside the probe; taken on as the session once the probe agrees.
    DecodeSession? _early;
    VideoFrame? _current;
    string? _failure;

    bool _prepared;
    bool _playing;
    bool _ended;
    bool _showNextFrame;
    bool _clockHeld;
    long _seekTarget = -1;
    double _positionSeconds;
    double? _runningSince;
    long _audioWritten;
    bool _errorPending;

    /// <param name="tools">the FFmpeg programs, or null when they were not found</param>
    /// <param name="toolsMissingReason">what to log when <paramref name="tools"/> is null</param>
    /// <param name="audio">the sound output; null plays the picture alone with the same timing</param>
    /// <param name="logWarning">receives one line per failed address</param>
    /// <param name="now">real time in seconds; a stopwatch unless a test steps it</param>
    public FfmpegVideoDecoder(FfmpegTools? tools, string toolsMissingReason, IVideoAudioOutput? audio,
        Action<string> logWarning, Func<double>? now = null)
    {
        _tools = tools;
        _toolsMissingReason = toolsMissingReason;
        _audio = audio;
        _logWarning = logWarning;
        Stopwatch clock = Stopwatch.StartNew();
        _now = now ?? (() => clock.Elapsed.TotalSeconds);
    }

    public event Action? PrepareCompleted;

    /// <summary>Raised at the end of every pass: once without looping, once per loop with it.</summary>
    public event Action? EndReached;

    public event Action<string>? ErrorReceived;

    /// <summary>The address to play; changing it stops the player and forgets the old video.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            Stop();
            _url = value;
            _address = null;
            _probe = null;
            _info = null;
            _failure = null;
            _errorPending = false;
        }
    }

    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool WaitForFirstFrame { get; set; } = true;

    public bool IsPrepared => _prepared;
    public bool IsPlaying => _prepared && _playing;

    /// <summary>Why the address cannot be played, once that is known.</summary>
    public string? Failure => _failure;

    public double Length => _info?.Length ?? 0;
    public long FrameCount => _info?.FrameCount ?? 0;
    public double FrameRate => _info?.FrameRate ?? 0;

    /// <summary>The frame on show, or a frame asked for that is still being decoded; -1 before the first.</summary>
    public long Frame
    {
        get => _seekTarget >= 0 ? _seekTarget : _current?.Index ?? -1;
        set => Seek(value);
    }

    /// <summary>The picture on show; its buffer is reused once a newer frame replaces it.</summary>
    public VideoFrame? CurrentFrame => _current;

    /// <summary>Counts frames put on show, so a texture is only uploaded when the picture changed.</summary>
    public long FrameVersion { get; private set; }

    public void Prepare()
    {
        if (_prepared || _session is not null || _failure is not null) return;
        if (_probe is null && _info is null)
        {
            if (_tools is null) { Fail(_toolsMissingReason); return; }
            if (!VideoAddress.TryParse(_url, out _address, out string reason)) { Fail(reason); return; }
            FfmpegTools tools = _tools;
            VideoAddress address = _address!;
            _probe = Task.Run(() => VideoInfo.Probe(tools, address, CancellationToken.None));
            // Starting ffmpeg costs about as much as the probe itself: both run at once.
            if (_seekTarget <= 0) StartEarly(tools, address);
            return;
        }
        if (_info is not null) StartSession(Math.Max(0, _seekTarget));
    }

    public void Play()
    {
        if (_failure is not null) return;
        if (_ended)
        {
            _ended = false;
            StartSession(0);
        }
        if (!_prepared) Prepare();
        if (_playing) return;
        _playing = true;
        if (!_clockHeld && _prepared) _runningSince = _now();
        _audio?.Resume();
    }

    public void Pause()
    {
        if (!_playing) return;
        HoldClock();
        _playing = false;
        _audio?.Pause();
    }

    /// <summary>
    /// Stops decoding and forgets the position; playing again starts over from the first frame. A failure is
    /// forgotten too, so the next <see cref="Prepare"/> tries the address again (a server may be back).
    /// </summary>
    public void Stop()
    {
        EndSession();
        DropEarly();
        // A probe still running is dropped, so a stopped player starts no decoding; Prepare probes again.
        _probe = null;
        if (_failure is not null)
        {
            _failure = null;
            _errorPending = false;
            _info = null;
        }
        _pool?.Return(_current);
        _current = null;
        FrameVersion++;
        _prepared = false;
        _playing = false;
        _ended = false;
        _seekTarget = -1;
        _audio?.Clear();
    }

    /// <summary>Frames kept for reuse, for the checks.</summary>
    internal int PooledFrames => _pool?.FreeCount ?? 0;

    /// <summary>Lets the frames kept for reuse go while stopped; the next session starts a fresh pool of the same shape
    /// (frames a session still hands back go to the old one, and with it).</summary>
    public void ReleaseFrames()
    {
        if (_session is not null || _playing || _pool is not { } pool) return;
        _pool = new FramePool(pool.Width, pool.Height, pool.Format);
    }

    /// <summary>Restarts decoding at <paramref name="frame"/>; the new picture shows as soon as it is decoded.</summary>
    public void Seek(long frame)
    {
        if (_info is null)
        {
            _seekTarget = Math.Max(0, frame);
            return;
        }
        frame = Math.Clamp(frame, 0, Math.Max(0, _info.FrameCount - 1));
        _ended = false;
        _seekTarget = frame;
        if (_session is null && !_prepared) return;
        StartSession(frame);
        _showNextFrame = true;
    }

    /// <summary>Moves the video on to the current time; raises the events. Call once per UI frame.</summary>
    public void Update()
    {
        if (_errorPending)
        {
            // Raised here, like the other events, even when the address was refused by Prepare or Play.
            _errorPending = false;
            ErrorReceived?.Invoke(_failure!);
        }
        if (_probe is { IsCompleted: true } probe)
        {
            _probe = null;
            if (probe.IsFaulted) Fail(probe.Exception!.InnerException?.Message ?? probe.Exception.Message);
            else
            {
                _info = probe.Result;
                (int width, int height) = _info.FitWithin();
                if (_pool is null || _pool.Width != width || _pool.Height != height || _pool.Format != _info.Format)
                    _pool = new FramePool(width, height, _info.Format);
                if (_early is { } early && _seekTarget <= 0 && DecodeSession.EarlyMatches(_info))
                {
                    _early = null;
                    EndSession();
                    early.Begin(_info, _pool);
                    _session = early;
                    SessionStarted();
                }
                else
                {
                    DropEarly();
                    StartSession(Math.Max(0, _seekTarget));
                }
            }
        }
        DecodeSession? session = _session;
        if (session is null || _info is null) return;

        if (!_prepared)
        {
            if (session.TryTake(out VideoFrame? first)) Show(first!);
            else if (session.VideoEnded)
            {
                Fail(session.Error ?? $"{_url} has no frames to show");
                return;
            }
            else return;
            _prepared = true;
            if (PlayOnAwake && !_playing)
            {
                _playing = true;
                _audio?.Resume();
            }
            PrepareCompleted?.Invoke();
            if (_session != session) return;
        }

        if (_showNextFrame && session.TryTake(out VideoFrame? sought))
        {
            _showNextFrame = false;
            Show(sought!);
        }
        if (!_playing) return;

        if (_clockHeld)
        {
            if (WaitForFirstFrame && !session.TryPeek(out _) && !session.VideoEnded && _current?.Index != session.StartFrame) return;
            _clockHeld = false;
            _runningSince = _now();
        }

        double position = Position();
        long due = session.StartFrame + (long)Math.Floor(position * _info.FrameRate + 1e-6);
        while (session.TryPeek(out VideoFrame? next) && next!.Index <= due)
        {
            session.TryTake(out _);
            Show(next);
        }
        PumpAudio(session, position);

        if (session.VideoEnded && !session.TryPeek(out _) && due >= session.NextFrame)
        {
            // A stream that broke off is a failure, not the end of the video.
            if (session.Error is { } error) Fail(error);
            else EndPass();
        }
    }

    void EndPass()
    {
        if (IsLooping)
        {
            StartSession(0);
            EndReached?.Invoke();
            return;
        }
        HoldClock();
        _playing = false;
        _ended = true;
        _audio?.Pause();
        EndReached?.Invoke();
    }

    void PumpAudio(DecodeSession session, double position)
    {
        if (_audio is null || session.Pcm is not { } pcm) return;
        const int channels = VideoAudioFormat.Channels;
        long late = (long)((position - AudioLateSeconds) * VideoAudioFormat.SampleRate) * channels;
        if (_audioWritten < late) _audioWritten += pcm.Skip((int)Math.Min(int.MaxValue, late - _audioWritten));
        long due = (long)((position + AudioLeadSeconds) * VideoAudioFormat.SampleRate) * channels;
        while (_audioWritten < due)
        {
            int wanted = (int)Math.Min(_audioChunk.Length, due - _audioWritten);
            int read = pcm.Read(_audioChunk.AsSpan(0, wanted));
            if (read == 0) break;
            _audio.Write(_audioChunk.AsSpan(0, read));
            _audioWritten += read;
        }
    }

    void Show(VideoFrame frame)
    {
        if (_current != frame) _pool?.Return(_current);
        _current = frame;
        FrameVersion++;
        if (_seekTarget >= 0 && Math.Abs(frame.Index - _seekTarget) <= 1) _seekTarget = -1;
    }

    double Position() => _positionSeconds + (_runningSince is { } since ? _now() - since : 0);

    void HoldClock()
    {
        _positionSeconds = Position();
        _runningSince = null;
    }

    void StartSession(long frame)
    {
        EndSession();
        if (_info is null || _pool is null || _address is null || _tools is null) return;
        try
        {
            _session = new DecodeSession(_tools, _address, _info, frame, _pool, withAudio: _audio is not null);
        }
        catch (VideoException e)
        {
            Fail(e.Message);
            return;
        }
        SessionStarted();
    }

    void StartEarly(FfmpegTools tools, VideoAddress address)
    {
        DropEarly();
        try
        {
            _early = DecodeSession.Early(tools, address, withAudio: _audio is not null);
        }
        catch (VideoException)
        {
            // The session started after the probe reports what is wrong.
        }
    }

    void DropEarly()
    {
        _early?.Dispose();
        _early = null;
    }

    void SessionStarted()
    {
        _positionSeconds = 0;
        _runningSince = null;
        _clockHeld = true;
        _audioWritten = 0;
        _audio?.Clear();
    }

    void EndSession()
    {
        _session?.Dispose();
        _session = null;
        _showNextFrame = false;
    }

    void Fail(string reason)
    {
        bool first = _failure is null;
        _failure = reason;
        EndSession();
        DropEarly();
        _prepared = false;
        _playing = false;
        if (!first) return;
        _logWarning($"Video {_url} cannot be played: {reason}");
        _errorPending = true;
    }

    public void Dispose()
    {
        EndSession();
        DropEarly();
        _audio?.Dispose();
    }
}
