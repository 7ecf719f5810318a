namespace Kelvo.Platform.Desktop.Video;

/// <summary>The device side of a streamed sound: fixed-size buffers handed over when the device asks for one.</summary>
public interface IAudioStreamDevice
{
    /// <summary>Samples (all channels) per buffer the device takes.</summary>
    int BufferSamples { get; }

    /// <summary>True when the device has a free buffer to fill.</summary>
    bool WantsBuffer { get; }

    void Submit(ReadOnlySpan<short> buffer);
    void Start();
    void Pause();
    void Resume();
    void Halt();
}

/// <summary>
/// A video's sound queued for an <see cref="IAudioStreamDevice"/>: samples go out a whole device buffer at a time;
/// a queue grown past its capacity (a device slower than the clock) loses its oldest samples, so sound never
/// drifts far behind the picture. The device starts once two buffers are ready, so it does not begin with a gap.
/// </summary>
public sealed class StreamedAudioQueue(IAudioStreamDevice device, int capacitySamples) : IVideoAudioOutput
{
    readonly short[] _queue = new short[Math.Max(capacitySamples, device.BufferSamples * 2)];
    readonly short[] _buffer = new short[device.BufferSamples];
    int _start;
    int _count;
    bool _started;

    /// <summary>Samples waiting for the device.</summary>
    public int Queued => _count;

    public void Write(ReadOnlySpan<short> samples)
    {
        if (samples.Length > _queue.Length) samples = samples[^_queue.Length..];
        int overflow = _count + samples.Length - _queue.Length;
        if (overflow > 0) Drop(overflow);
        int end = (_start + _count) % _queue.Length;
        int first = Math.Min(samples.Length, _queue.Length - end);
        samples[..first].CopyTo(_queue.AsSpan(end));
        samples[first..].CopyTo(_queue);
        _count += samples.Length;
        Feed();
    }

    void Feed()
    {
        if (!_started)
        {
            if (_count < _buffer.Length * 2) return;
            Push();
            Push();
            device.Start();
            _started = true;
        }
        while (_count >= _buffer.Length && device.WantsBuffer) Push();
    }

    void Push()
    {
        int first = Math.Min(_buffer.Length, _queue.Length - _start);
        _queue.AsSpan(_start, first).CopyTo(_buffer);
        _queue.AsSpan(0, _buffer.Length - first).CopyTo(_buffer.AsSpan(first));
        Drop(_buffer.Length);
        device.Submit(_buffer);
    }

    void Drop(int samples)
    {
        _start = (_start + samples) % _queue.Length;
        _count -= samples;
    }

    public void Pause()
    {
        if (_started) device.Pause();
    }

    public void Resume()
    {
        if (_started) device.Resume();
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
        if (!_started) return;
        device.Halt();
        _started = false;
    }

    public void Dispose() => (device as IDisposable)?.Dispose();
}
