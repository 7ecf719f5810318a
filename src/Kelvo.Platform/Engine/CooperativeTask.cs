using System.Collections;

namespace Kelvo.Platform;

/// <summary>
/// A cooperative task of a component: an <see cref="IEnumerator"/> that the engine resumes once per frame on the UI
/// thread while what it waits for is done. Started with <see cref="Component.StartTask"/>.
/// </summary>
public sealed class CooperativeTask
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;
    private long _yieldFrame;
    private bool _stepping;

    internal CooperativeTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component that runs this task.</summary>
    public Component Owner { get; }

    /// <summary>True when the task ran to its end, failed or was stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True when the task was stopped before its end.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Error { get; private set; }

    internal void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        IsStopped = true;
        _waitingFor = null;
        // A task stopped from inside its own step is disposed once that step has returned: disposing an
        // iterator while it runs would run its finally blocks in the middle of its own code.
        if (!_stepping) DisposeStack();
    }

    // Disposing the iterators runs their finally blocks (and using statements), innermost first, so a stopped
    // task still releases what it holds.
    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e)
            {
                Error ??= e;
                Logging.Log.Error($"Stopping a task of {Owner.GetType().Name} failed in its clean-up: {e}");
            }
        }
    }

    /// <summary>Resumes the task if what it waits for is done; runs it up to its next wait.</summary>
    internal void Step(Engine engine)
    {
        if (IsFinished) return;
        if (_waitingFor != null && !IsDone(_waitingFor, engine)) return;
        if (_waitingFor is NextFrame && engine.FrameCount <= _yieldFrame) return;
        _waitingFor = null;
        while (!IsFinished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Error = e;
                IsFinished = true;
                _stack.Pop(); // the failed iterator has run its own finally blocks
                DisposeStack();
                engine.ReportError(Owner, "task", e);
                return;
            }
            finally
            {
                _stepping = false;
            }
            if (IsFinished)
            {
                // Stopped from inside its own step.
                DisposeStack();
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    _waitingFor = NextFrame.Instance;
                    _yieldFrame = engine.FrameCount;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitInstruction wait:
                    wait.Begin(engine);
                    _waitingFor = wait;
                    if (IsDone(wait, engine)) { _waitingFor = null; continue; }
                    return;
                case Task or CooperativeTask:
                    _waitingFor = yielded;
                    if (IsDone(yielded, engine)) { _waitingFor = null; continue; }
                    return;
                default:
                    // Any other value waits one frame, like null.
                    _waitingFor = NextFrame.Instance;
                    _yieldFrame = engine.FrameCount;
                    return;
            }
        }
        if (_stack.Count == 0) IsFinished = true;
    }

    private static bool IsDone(object waitingFor, Engine engine) => waitingFor switch
    {
        NextFrame n => n.IsDone(engine),
        WaitInstruction w => w.IsDone(engine),
        Task t => t.IsCompleted,
        CooperativeTask c => c.IsFinished,
        _ => true,
    };

    /// <summary>Marks a wait for a later frame than the one the task yielded in.</summary>
    private sealed class NextFrame : WaitInstruction
    {
        public static readonly NextFrame Instance = new();
        protected internal override bool IsDone(Engine engine) => true;
    }
}

/// <summary>Something a cooperative task can yield to wait on. The engine checks <see cref="IsDone"/> once per frame.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called when a task yields this instruction (so one instance can be yielded again).</summary>
    protected internal virtual void Begin(Engine engine) { }

    /// <summary>True once the task may go on.</summary>
    protected internal abstract bool IsDone(Engine engine);
}

/// <summary>Waits a number of seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    private double _until;

    /// <inheritdoc />
    protected internal override void Begin(Engine engine) => _until = engine.GameTime + seconds;

    /// <inheritdoc />
    protected internal override bool IsDone(Engine engine) => engine.GameTime >= _until;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds) : WaitInstruction
{
    private double _until;

    /// <inheritdoc />
    protected internal override void Begin(Engine engine) => _until = engine.RealTime + seconds;

    /// <inheritdoc />
    protected internal override bool IsDone(Engine engine) => engine.RealTime >= _until;
}

/// <summary>Waits until a condition holds (checked once per frame, first at once).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    /// <inheritdoc />
    protected internal override bool IsDone(Engine engine) => condition();
}

/// <summary>Waits while a condition holds (checked once per frame, first at once).</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    /// <inheritdoc />
    protected internal override bool IsDone(Engine engine) => !condition();
}

/// <summary>Waits a number of frames (1 = the next frame).</summary>
public sealed class WaitForFrames(int frames) : WaitInstruction
{
    private long _until;

    /// <inheritdoc />
    protected internal override void Begin(Engine engine) => _until = engine.FrameCount + Math.Max(1, frames);

    /// <inheritdoc />
    protected internal override bool IsDone(Engine engine) => engine.FrameCount >= _until;
}
