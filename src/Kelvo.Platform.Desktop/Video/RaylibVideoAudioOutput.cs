using Raylib_cs;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// A video's sound through a Raylib audio stream. Samples queue here and go to the device a whole stream buffer at
/// a time as it asks for more; a queue grown past half a second (a device slower than the clock) loses its oldest
/// samples, so sound never drifts far behind the picture. Needs an open audio device; UI thread only.
/// </summary>
public sealed unsafe class RaylibVideoAudioOutput : IVideoAudioOutput
{
    const int BufferFrames = 2048;
    const int MaxQueuedSamples = VideoAudioFormat.SampleRate / 2 * VideoAudioFormat.Channels;

    readonly AudioStream _stream;
    readonly short[] _queue = new short[MaxQueuedSamples];
    readonly short[] _buffer = new short[BufferFrames * VideoAudioFormat.Channels];
    int _start;
    int _count;
    bool _playing;
    bool _disposed;

    public RaylibVideoAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(VideoAudioFormat.SampleRate, 16, VideoAudioFormat.Channels);
        // Other streams keep the device's own default.
        Raylib.SetAudioStreamBufferSizeDefault(0);
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        if (_disposed) return;
        foreach (short sample in samples)
        {
            if (_count == _queue.Length)
            {
                _start = (_start + 1) % _queue.Length;
                _count--;
            }
            _queue[(_start + _count) % _queue.Length] = sample;
            _count++;
        }
        Feed();
    }

    void Feed()
    {
        if (!_playing)
        {
            if (_count < _buffer.Length) return;
            // Fill both of the stream's buffers before it starts, so it does not begin with silence.
            Push();
            if (_count >= _buffer.Length) Push();
            Raylib.PlayAudioStream(_stream);
            _playing = true;
        }
        while (_count >= _buffer.Length && Raylib.IsAudioStreamProcessed(_stream)) Push();
    }

    void Push()
    {
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] = _queue[(_start + i) % _queue.Length];
        _start = (_start + _buffer.Length) % _queue.Length;
        _count -= _buffer.Length;
        fixed (short* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
    }

    public void Pause()
    {
        if (_playing) Raylib.PauseAudioStream(_stream);
    }

    public void Resume()
    {
        if (_playing) Raylib.ResumeAudioStream(_stream);
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
        if (!_playing) return;
        Raylib.StopAudioStream(_stream);
        _playing = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
    }
}
