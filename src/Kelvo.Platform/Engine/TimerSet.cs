/*
 * Holds named timers and runs those that are due when Fire is called with the current game time.
 * Add appends without checking for an equal name, so one name can stand for several timers, and
 * Remove takes them all out. Cancelled is set whenever a timer leaves the list, because Fire works
 * on a copy and would otherwise still run it.
 */
namespace Kelvo.Platform;

/// <summary>The pending timers of one component, due on game time.</summary>
internal sealed class TimerSet
{
    private sealed class Timer
    {
        public required string Name;
        public double Due;
        public double Interval;
        public required Action Action;
        public bool Cancelled;
    }

    private readonly List<Timer> _timers = new();
    /// <summary>
    /// Reused between Fire calls to avoid an allocation per call; it only grows.
    /// </summary>
    private Timer[] _snapshot = new Timer[4];

    public int Count => _timers.Count;

    public void Add(string name, double due, double interval, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        _timers.Add(new Timer { Name = name, Due = due, Interval = interval, Action = action });
    }

    public bool Has(string name)
    {
        foreach (var t in _timers) if (t.Name == name && !t.Cancelled) return true;
        return false;
    }

    public void Remove(string name)
    {
        for (var i = _timers.Count - 1; i >= 0; i--)
        {
            if (_timers[i].Name != name) continue;
            _timers[i].Cancelled = true;
            _timers.RemoveAt(i);
        }
    }

    public void Clear()
    {
        foreach (var t in _timers) t.Cancelled = true;
        _timers.Clear();
    }

    /// <summary>Fires every timer due at <paramref name="now"/>. A repeating timer that fell behind catches up tick by tick.
    /// Timers started while firing wait for the next frame.</summary>
    public void Fire(double now, Action<Action> run)
    {
        var n = _timers.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Timer[Math.Max(n, _snapshot.Length * 2)];
        _timers.CopyTo(_snapshot);
        for (var i = 0; i < n; i++)
        {
            var t = _snapshot[i];
            // Clears the slot so the reused array does not keep a finished timer and its action
            // alive.
            _snapshot[i] = null!;
            while (!t.Cancelled && t.Due <= now)
            {
                // The timer is rescheduled or removed before its action runs, so the action sees
                // the settled state. Due 1.0 with interval 0.5 at now 2.2 runs three times and
                // leaves Due at 2.5.
                if (t.Interval > 0) t.Due += t.Interval;
                else
                {
                    t.Cancelled = true;
                    _timers.Remove(t);
                }
                run(t.Action);
            }
        }
    }
}
