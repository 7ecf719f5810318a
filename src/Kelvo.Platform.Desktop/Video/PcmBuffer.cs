namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// A bounded first-in first-out store of 16-bit samples between the audio decoding thread and the UI thread.
/// The writer blocks while it is full, which holds the audio decoder back to the pace of playback.
/// </summary>
sealed class PcmBuffer(int capacity)
{
    readonly short[] _samples = new short[capacity];
    readonly object _gate = new();
    int _start;
    int _count;
    bool _closed;

    public int Count { get { lock (_gate) return _count; } }

    /// <summary>Adds every sample, waiting for room; returns false when the buffer was closed meanwhile.</summary>
    public bool Write(ReadOnlySpan<short> samples)
    {
        lock (_gate)
        {
            while (samples.Length > 0)
            {
                while (_count == _samples.Length && !_closed) Monitor.Wait(_gate);
                if (_closed) return false;
                int end = (_start + _count) % _samples.Length;
                int chunk = Math.Min(samples.Length, Math.Min(_samples.Length - _count, _samples.Length - end));
                samples[..chunk].CopyTo(_samples.AsSpan(end));
                _count += chunk;
                samples = samples[chunk..];
            }
            return true;
        }
    }

    /// <summary>Moves up to <paramref name="target"/>'s length of samples out; returns how many.</summary>
    public int Read(Span<short> target) => Take(target, target.Length);

    /// <summary>Drops up to <paramref name="count"/> samples; returns how many.</summary>
    public int Skip(int count) => Take(default, count);

    int Take(Span<short> target, int wanted)
    {
        lock (_gate)
        {
            int taken = 0;
            while (taken < wanted && _count > 0)
            {
                int chunk = Math.Min(wanted - taken, Math.Min(_count, _samples.Length - _start));
                if (!target.IsEmpty) _samples.AsSpan(_start, chunk).CopyTo(target[taken..]);
                _start = (_start + chunk) % _samples.Length;
                _count -= chunk;
                taken += chunk;
            }
            if (taken > 0) Monitor.PulseAll(_gate);
            return taken;
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
