using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Clips are decoded from MP3, WAV or OGG bytes into 16-bit samples; a clip gets a
/// device sound the first time a channel plays it. A channel's playing state follows the clock and the clip length
/// (see <see cref="AudioChannel"/>), so with no sound card everything behaves the same, silently, after one warning.
/// Decoding needs no device and no window.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly IClock _clock;
    private readonly List<RaylibAudioChannel> _channels = new();
    private readonly List<(WeakReference<AudioClip> Clip, DeviceSound Sound)> _sounds = new();
    private bool _disposed;

    /// <summary>Opens the audio device (when <paramref name="openDevice"/>); channels are timed by <paramref name="clock"/>.</summary>
    public RaylibAudio(IClock clock, bool openDevice = true)
    {
        _clock = clock;
        if (openDevice)
        {
            Raylib.InitAudioDevice();
            DeviceReady = Raylib.IsAudioDeviceReady();
        }
        if (!DeviceReady)
            Log.Warning("Audio: no audio device could be opened; sound is silent, with the same timing.");
    }

    /// <summary>Clip sounds held on the device.</summary>
    internal int DeviceSoundCount => _sounds.Count;

    /// <summary>True when sound reaches a real device.</summary>
    public bool DeviceReady { get; }

    /// <inheritdoc />
    public AudioClip Decode(byte[] bytes, string name) => DecodeClip(bytes, name);

    /// <summary>Decodes MP3, WAV or OGG bytes (recognised by content) into a clip; needs no device. Throws
    /// <see cref="AudioDecodeException"/> for anything else.</summary>
    public static AudioClip DecodeClip(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var type = FileType(bytes) ?? throw new AudioDecodeException($"\"{name}\" is not MP3, WAV or OGG audio.");
        var wave = Raylib.LoadWaveFromMemory(type, bytes);
        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
            throw new AudioDecodeException($"\"{name}\" could not be decoded as {type[1..].ToUpperInvariant()}.");
        }
        try
        {
            int channels = (int)wave.Channels, frames = (int)wave.SampleCount;
            var skip = type == ".mp3" ? Math.Min(Mp3Header.SilentHeaderSamples(bytes), frames) : 0;
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var data = new ReadOnlySpan<float>(samples + (long)skip * channels, (frames - skip) * channels);
                return AudioClip.Create(name, frames - skip, channels, (int)wave.SampleRate, data);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The Raylib file type of audio bytes, recognised by content; null when unknown.</summary>
    public static string? FileType(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (Mp3Header.LooksLikeMp3(bytes)) return ".mp3";
        return null;
    }

    /// <inheritdoc />
    public AudioChannel CreateChannel()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var c = new RaylibAudioChannel(this, _clock);
        _channels.Add(c);
        return c;
    }

    /// <summary>Once per frame: restarts looping channels whose device sound ran out, and frees device sounds of clips
    /// that are gone or whose samples changed.</summary>
    public void Update()
    {
        if (!DeviceReady) return;
        foreach (var c in _channels) c.KeepLooping();
        for (var i = _sounds.Count - 1; i >= 0; i--)
        {
            var (clip, sound) = _sounds[i];
            if (!clip.TryGetTarget(out var target) || !ReferenceEquals(target.NativeHandle, sound)) sound.Orphaned = true;
            if (sound.Orphaned && sound.Users == 0)
            {
                sound.Unload();
                _sounds.RemoveAt(i);
            }
        }
    }

    /// <summary>The device sound of a clip, made from its samples on first use; null without a device.</summary>
    internal DeviceSound? SoundFor(AudioClip clip)
    {
        if (!DeviceReady || _disposed) return null;
        if (clip.NativeHandle is DeviceSound existing && !existing.Orphaned) return existing;
        var data = new short[clip.Samples * clip.Channels];
        clip.GetPcm16(data);
        Sound sound;
        fixed (short* p = data)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            Log.Warning($"Audio: the device refused the clip \"{clip.Name}\"; it plays silently.");
            return null;
        }
        var device = new DeviceSound(sound);
        clip.NativeHandle = device;
        _sounds.Add((new WeakReference<AudioClip>(clip), device));
        return device;
    }

    /// <summary>Stops every channel, frees every device sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _channels) c.Release();
        _channels.Clear();
        foreach (var (_, s) in _sounds) s.Unload();
        _sounds.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}

/// <summary>A clip's samples on the device; channels play aliases of it, so two channels can play one clip at once.</summary>
internal sealed class DeviceSound(Sound sound)
{
    public Sound Sound { get; } = sound;
    public int Users { get; set; }
    public bool Orphaned { get; set; }
    public bool Unloaded { get; private set; }

    public void Unload()
    {
        if (Unloaded) return;
        Unloaded = true;
        Raylib.UnloadSound(Sound);
    }
}

/// <summary>A channel on Raylib's device: its own alias of the clip's device sound, mirroring the clock-driven state.</summary>
internal sealed class RaylibAudioChannel : AudioChannel
{
    private readonly RaylibAudio _audio;
    private DeviceSound? _source;
    private Sound _alias;
    private bool _hasAlias;
    private bool _devicePaused;

    public RaylibAudioChannel(RaylibAudio audio, IClock clock) : base(clock) => _audio = audio;

    protected override void OnPlay(AudioClip clip, double positionSeconds)
    {
        if (!Bind(clip)) return;
        Raylib.SetSoundVolume(_alias, Volume);
        if (_devicePaused && positionSeconds > 0)
        {
            Raylib.ResumeSound(_alias);
        }
        else
        {
            // Raylib cannot start a sound part-way; a resume after a device restart starts the clip again.
            Raylib.StopSound(_alias);
            Raylib.PlaySound(_alias);
        }
        _devicePaused = false;
    }

    protected override void OnPause()
    {
        if (!_hasAlias) return;
        Raylib.PauseSound(_alias);
        _devicePaused = true;
    }

    protected override void OnStop()
    {
        if (!_hasAlias) return;
        Raylib.StopSound(_alias);
        _devicePaused = false;
    }

    protected override void OnVolumeChanged(float volume)
    {
        if (_hasAlias) Raylib.SetSoundVolume(_alias, volume);
    }

    /// <summary>Raylib sounds play once; a looping channel starts its sound again when it ran out.</summary>
    public void KeepLooping()
    {
        if (_hasAlias && Loop && IsPlaying && !Raylib.IsSoundPlaying(_alias)) Raylib.PlaySound(_alias);
    }

    private bool Bind(AudioClip clip)
    {
        var source = _audio.SoundFor(clip);
        if (source == _source && _hasAlias) return true;
        Release();
        if (source == null) return false;
        _alias = Raylib.LoadSoundAlias(source.Sound);
        _hasAlias = true;
        _source = source;
        source.Users++;
        return true;
    }

    public void Release()
    {
        if (!_hasAlias) return;
        Raylib.StopSound(_alias);
        Raylib.UnloadSoundAlias(_alias);
        _hasAlias = false;
        _devicePaused = false;
        if (_source != null) _source.Users--;
        _source = null;
    }
}
