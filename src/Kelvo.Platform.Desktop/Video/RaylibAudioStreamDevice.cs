using Raylib_cs;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>A Raylib audio stream as the device of a video's <see cref="StreamedAudioQueue"/>. Needs an open audio device.</summary>
public sealed unsafe class RaylibAudioStreamDevice : IAudioStreamDevice, IDisposable
{
    const int BufferFrames = 2048;

    readonly AudioStream _stream;
    bool _disposed;

    public RaylibAudioStreamDevice()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(VideoAudioFormat.SampleRate, 16, VideoAudioFormat.Channels);
        // Other streams keep the device's own default.
        Raylib.SetAudioStreamBufferSizeDefault(0);
    }

    /// <summary>A queue of half a second in front of a new stream.</summary>
    public static StreamedAudioQueue CreateOutput() =>
        new(new RaylibAudioStreamDevice(), VideoAudioFormat.SampleRate / 2 * VideoAudioFormat.Channels);

    public int BufferSamples => BufferFrames * VideoAudioFormat.Channels;
    public bool WantsBuffer => !_disposed && Raylib.IsAudioStreamProcessed(_stream);

    public void Submit(ReadOnlySpan<short> buffer)
    {
        if (_disposed) return;
        fixed (short* data = buffer) Raylib.UpdateAudioStream(_stream, data, buffer.Length / VideoAudioFormat.Channels);
    }

    public void Start()
    {
        if (!_disposed) Raylib.PlayAudioStream(_stream);
    }

    public void Pause()
    {
        if (!_disposed) Raylib.PauseAudioStream(_stream);
    }

    public void Resume()
    {
        if (!_disposed) Raylib.ResumeAudioStream(_stream);
    }

    public void Halt()
    {
        if (!_disposed) Raylib.StopAudioStream(_stream);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
    }
}
