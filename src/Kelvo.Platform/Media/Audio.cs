namespace Kelvo.Platform.Media;

/// <summary>
/// A sound in memory: interleaved samples in [-1, 1], read and written as floats. <see cref="Samples"/> counts samples
/// per channel, so the data holds Samples × Channels values and the length is Samples / Frequency seconds.
/// The samples are kept as 16-bit PCM, half the memory of floats: the clips come from 16-bit recordings, and 16-bit
/// samples read back unchanged (a float's excess precision is rounded to the nearest of 65536 steps).
/// </summary>
public sealed class AudioClip
{
    // The scale of 16-bit PCM in float, as audio decoders convert it (-32768 is -1.0).
    private const float PcmScale = 32768f;

    private short[]? _data;

    private AudioClip(string name, int samples, int channels, int frequency, short[]? data)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data;
    }

    /// <summary>Creates a clip from interleaved sample data (copied).</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, ReadOnlySpan<float> data)
    {
        if (data.Length != samples * channels) throw new ArgumentException($"Expected {samples * channels} floats, got {data.Length}.", nameof(data));
        var pcm = new short[data.Length];
        ToPcm(data, pcm);
        return new AudioClip(name, samples, channels, frequency, pcm);
    }

    /// <summary>Creates a silent clip of a given shape (the simulated backend's decoded clips).</summary>
    public static AudioClip CreateSilent(string name, int samples, int channels, int frequency) => new(name, samples, channels, frequency, null);

    /// <summary>The clip's name (its file name without extension, or the name given).</summary>
    public string Name { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate, Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The backend's playable form of this clip (a device sound); owned by the backend.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Copies Samples × Channels floats starting at sample frame <paramref name="offsetSamples"/> into
    /// <paramref name="buffer"/>; silence for a simulated clip. Returns false when the buffer does not fit.</summary>
    public bool GetData(Span<float> buffer, int offsetSamples = 0)
    {
        var start = offsetSamples * Channels;
        var total = Samples * Channels;
        if (offsetSamples < 0 || start > total) return false;
        var count = Math.Min(buffer.Length, total - start);
        if (_data == null)
        {
            buffer[..count].Clear();
            return true;
        }
        var source = _data.AsSpan(start, count);
        for (var i = 0; i < source.Length; i++) buffer[i] = source[i] / PcmScale;
        return true;
    }

    /// <summary>Copies the samples as 16-bit PCM, as <see cref="GetData"/> does with floats.</summary>
    public bool GetPcm16(Span<short> buffer, int offsetSamples = 0)
    {
        var start = offsetSamples * Channels;
        var total = Samples * Channels;
        if (offsetSamples < 0 || start > total) return false;
        var count = Math.Min(buffer.Length, total - start);
        if (_data == null) buffer[..count].Clear();
        else _data.AsSpan(start, count).CopyTo(buffer);
        return true;
    }

    /// <summary>Overwrites sample data from frame <paramref name="offsetSamples"/> on.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples = 0)
    {
        var start = offsetSamples * Channels;
        if (offsetSamples < 0 || start + data.Length > Samples * Channels) return false;
        _data ??= new short[Samples * Channels];
        ToPcm(data, _data.AsSpan(start));
        NativeHandle = null; // the device copy is stale
        return true;
    }

    // Rounds to the nearest step; values beyond [-1, 1] are clipped, as a sound card would.
    private static void ToPcm(ReadOnlySpan<float> from, Span<short> to)
    {
        for (var i = 0; i < from.Length; i++)
        {
            var v = from[i] * PcmScale;
            to[i] = float.IsNaN(v) ? (short)0 : (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"AudioClip {Name} {Length:0.###}s {Channels}ch {Frequency}Hz";
}

/// <summary>The error for bytes that are not a sound the decoder understands.</summary>
public sealed class AudioDecodeException(string message) : Exception(message);

/// <summary>Sound decoding and playback channels.</summary>
public interface IAudioBackend
{
    /// <summary>Decodes MP3, WAV or OGG bytes (recognised by content) into a clip named <paramref name="name"/>;
    /// throws <see cref="AudioDecodeException"/> otherwise.</summary>
    AudioClip Decode(byte[] bytes, string name);

    /// <summary>Creates a playback channel.</summary>
    AudioChannel CreateChannel();
}

/// <summary>
/// A playback channel. Its playing state and position follow the engine's real clock and the clip's length, never
/// the audio device, so sequencing is the same on every machine (and with no sound card). Backends subclass it and
/// mirror the state changes on their device through the protected hooks.
/// </summary>
public abstract class AudioChannel
{
    private readonly IClock _clock;
    private double _startedAt;     // clock time at which position 0 would have played
    private double _pausedAt = -1; // position when paused, -1 when not paused
    private bool _playing;
    private AudioClip? _clip;
    private float _volume = 1;

    /// <summary>Creates a channel timed by <paramref name="clock"/>.</summary>
    protected AudioChannel(IClock clock) => _clock = clock;

    /// <summary>The clip to play; setting a clip stops the current one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Volume in [0, 1].</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            OnVolumeChanged(_volume);
        }
    }

    /// <summary>True: the clip starts again at its end, forever.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the clip from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (_clip == null) return;
        _startedAt = _clock.Now;
        _pausedAt = -1;
        _playing = true;
        OnPlay(_clip, 0);
    }

    /// <summary>Pauses; <see cref="Resume"/> goes on from the same position.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        _pausedAt = Position;
        _playing = false;
        OnPause();
    }

    /// <summary>Goes on after <see cref="Pause"/>; does nothing when not paused.</summary>
    public void Resume()
    {
        if (_clip == null || _pausedAt < 0) return;
        _startedAt = _clock.Now - _pausedAt;
        var at = _pausedAt;
        _pausedAt = -1;
        _playing = true;
        OnPlay(_clip, at);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        var was = _playing || _pausedAt >= 0;
        _playing = false;
        _pausedAt = -1;
        if (was) OnStop();
    }

    /// <summary>True while paused (not stopped).</summary>
    public bool IsPaused => _pausedAt >= 0;

    /// <summary>True from <see cref="Play"/> until the clip's length has passed on the real clock (forever when looping),
    /// or until paused or stopped.</summary>
    public bool IsPlaying => _playing && _clip != null && (Loop || _clock.Now - _startedAt < _clip.Length);

    /// <summary>The play position in seconds.</summary>
    public float Position
    {
        get
        {
            if (_clip == null) return 0;
            if (_pausedAt >= 0) return (float)_pausedAt;
            if (!_playing) return 0;
            var t = _clock.Now - _startedAt;
            if (Loop && _clip.Length > 0) return (float)(t % _clip.Length);
            return (float)Math.Min(t, _clip.Length);
        }
    }

    /// <summary>The device should start <paramref name="clip"/> at <paramref name="positionSeconds"/>.</summary>
    protected abstract void OnPlay(AudioClip clip, double positionSeconds);

    /// <summary>The device should pause.</summary>
    protected abstract void OnPause();

    /// <summary>The device should stop.</summary>
    protected abstract void OnStop();

    /// <summary>The device should change the volume.</summary>
    protected abstract void OnVolumeChanged(float volume);
}
