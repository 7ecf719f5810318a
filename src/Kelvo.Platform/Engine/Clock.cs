using System.Diagnostics;

namespace Kelvo.Platform;

/// <summary>The source of real time. The engine reads it once per frame; tests inject a clock they step exactly.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since an arbitrary fixed start; never goes backwards.</summary>
    double Now { get; }

    /// <summary>The local date and time of day.</summary>
    DateTime LocalNow { get; }
}

/// <summary>The machine's monotonic clock and local time.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Now => _watch.Elapsed.TotalSeconds;

    /// <inheritdoc />
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that moves only when told to; the headless backend and tests use it.</summary>
public sealed class VirtualClock : IClock
{
    private readonly DateTime _localStart;

    /// <summary>Creates a clock at real time 0 whose local time starts at <paramref name="localStart"/> (default 2026-03-02 09:00).</summary>
    public VirtualClock(DateTime? localStart = null)
    {
        _localStart = localStart ?? new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);
    }

    /// <inheritdoc />
    public double Now { get; private set; }

    /// <inheritdoc />
    public DateTime LocalNow => _localStart.AddSeconds(Now);

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot move backwards.");
        Now += seconds;
    }
}
