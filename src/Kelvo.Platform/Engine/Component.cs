using System.Collections;

namespace Kelvo.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: <see cref="Awake"/> when added,
/// <see cref="Start"/> before its first tick, <see cref="Update"/> every frame, <see cref="OnDestroy"/> when removed.
/// A component owns named timers and cooperative tasks; all of them stop when it is destroyed.
/// </summary>
public abstract class Component
{
    private readonly TimerSet _timers = new();
    private readonly List<CooperativeTask> _tasks = new();

    /// <summary>The object this component is attached to; null before attachment.</summary>
    public GameObject GameObject { get; private set; } = null!;

    /// <summary>The engine of the host object.</summary>
    public Engine Engine => GameObject?.Engine ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>False stops the per-frame <see cref="Update"/> (tasks and timers go on).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True once the component has been removed.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool Started { get; set; }

    internal TimerSet Timers => _timers;

    internal List<CooperativeTask> Tasks => _tasks;

    /// <summary>Runs once, when the component is added.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs once, before the component's first tick.</summary>
    protected virtual void Start() { }

    /// <summary>Runs every frame while the component is enabled, in the component-tick phase.</summary>
    protected virtual void Update() { }

    /// <summary>Runs once, when the component is removed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Removes this component from its object (the same as <see cref="GameObject.RemoveComponent"/>).</summary>
    public void RemoveSelf() => GameObject?.RemoveComponent(this);

    // ---- timers ----

    /// <summary>Starts the one-shot timer <paramref name="name"/>: <paramref name="action"/> runs once after
    /// <paramref name="delaySeconds"/> of game time. A delay of 0 runs it in this frame's timer phase.
    /// A second timer with the same name runs beside the first; <see cref="StopTimer"/> stops both.</summary>
    public void StartTimer(string name, float delaySeconds, Action action) =>
        _timers.Add(name, Engine.GameTime + Math.Max(0, delaySeconds), 0, action);

    /// <summary>Starts the repeating timer <paramref name="name"/>: the first tick after <paramref name="delaySeconds"/>
    /// (0 = this frame), then one every <paramref name="intervalSeconds"/> of game time.</summary>
    public void StartRepeatingTimer(string name, float delaySeconds, float intervalSeconds, Action action)
    {
        if (!(intervalSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, "A repeating timer needs an interval above 0.");
        _timers.Add(name, Engine.GameTime + Math.Max(0, delaySeconds), intervalSeconds, action);
    }

    /// <summary>True while a timer named <paramref name="name"/> is pending.</summary>
    public bool HasTimer(string name) => _timers.Has(name);

    /// <summary>True while any timer of this component is pending.</summary>
    public bool HasAnyTimer => _timers.Count > 0;

    /// <summary>Stops every timer named <paramref name="name"/>.</summary>
    public void StopTimer(string name) => _timers.Remove(name);

    /// <summary>Stops every timer of this component.</summary>
    public void StopAllTimers() => _timers.Clear();

    // ---- cooperative tasks ----

    /// <summary>Starts a cooperative task. Its first step runs at once (until its first yield); later steps run once per
    /// frame in the task phase while the awaited condition holds. Yield <c>null</c> to wait a frame, or one of
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForRealSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
    /// a <see cref="System.Threading.Tasks.Task"/>, another <see cref="CooperativeTask"/>, or a nested <see cref="IEnumerator"/>.</summary>
    public CooperativeTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"{GetType().Name} is destroyed; it cannot start a task.");
        var task = new CooperativeTask(this, routine);
        _tasks.Add(task);
        task.Step(Engine);
        return task;
    }

    /// <summary>Stops one task of this component; its remaining steps never run, its finally blocks do.</summary>
    public void StopTask(CooperativeTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.Stop();
        _tasks.Remove(task);
    }

    /// <summary>Stops every task of this component at once; no later step of any of them runs, their finally blocks do.</summary>
    public void StopAllTasks()
    {
        foreach (var t in _tasks) t.Stop();
        _tasks.Clear();
    }

    /// <summary>The number of tasks of this component that are still running.</summary>
    public int RunningTaskCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tasks) if (!t.IsFinished) n++;
            return n;
        }
    }

    // ---- engine hooks ----

    internal void Attach(GameObject obj) => GameObject = obj;

    internal void InvokeAwake() => Awake();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void Destroy()
    {
        IsDestroyed = true;
        StopAllTasks();
        StopAllTimers();
        GameObject.Engine.OnComponentRemoved(this);
        GameObject.Engine.Guard(this, "OnDestroy", OnDestroy);
    }
}
