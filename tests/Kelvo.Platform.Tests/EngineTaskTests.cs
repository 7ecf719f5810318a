/*
 * Checks cooperative tasks, timers, quitting, object lookup and random ranges on a headless
 * engine, and then the log sinks. The engine tests mostly attach a component to the host object,
 * start iterators or timers on it, advance frames or seconds by hand through the driver, and
 * compare what was recorded with exact expected values. Since xUnit builds a new instance of the
 * class for each test case, frame count and clock start afresh every time. The log tests instead
 * use real files in a temporary folder and the static `Log`, which outlives a test, so they must
 * remove their sinks and files afterwards.
 */
using System.Collections;
using Kelvo.Platform.Automation;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Logging;

namespace Kelvo.Platform.Tests;

public sealed class EngineTaskTests
{
    private sealed class Host : Component;

    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    private Host NewHost() => _h.Engine.Host.AddComponent<Host>();

    [Fact]
    public void A_task_runs_its_first_step_at_once_and_the_next_one_a_frame_later()
    {
        var c = NewHost();
        var log = new List<long>();
        c.StartTask(Record(log, 3));
        Assert.Equal([0L], log);
        // Frames 1 and 2 resume the iterator once each. Together with the step run inside
        // `StartTask` at frame 0, that gives the three entries.
        _h.Driver.StepFrames(2);
        Assert.Equal([0L, 1L, 2L], log);
    }

    /// <summary>
    /// Logs the frame number in which each step runs. `yield return null` hands control back until
    /// the next frame, so the log shows directly when the scheduler resumed the iterator.
    /// </summary>
    private IEnumerator Record(List<long> log, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            log.Add(_h.Engine.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void A_task_started_in_a_tick_waits_for_the_next_frame_after_yielding()
    {
        var log = new List<long>();
        // The component gets a factory instead of an iterator, so the routine is created and
        // started inside `Update` of frame 1. Its first step logs 1 there, and the second must not
        // run in that same frame, or the log would hold 1 twice.
        _h.Engine.Host.AddComponent(new StartsTaskInUpdate(() => Record(log, 2)));
        _h.Driver.StepFrames(1);
        Assert.Equal([1L], log);
        _h.Driver.StepFrames(1);
        Assert.Equal([1L, 2L], log);
    }

    private sealed class StartsTaskInUpdate(Func<IEnumerator> routine) : Component
    {
        /// <summary>
        /// `Update` runs every frame; without this latch each frame would start another task and
        /// add extra entries.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            StartTask(routine());
        }
    }

    [Fact]
    public void A_task_waits_for_a_thread_pool_task_and_for_a_condition_and_nested_routines()
    {
        var c = NewHost();
        var gate = new TaskCompletionSource<int>();
        var flag = false;
        var log = new List<string>();
        c.StartTask(Flow());
        // Three frames pass while `gate` is incomplete, so the flow must stay parked at its first
        // yield.
        _h.Driver.StepFrames(3);
        Assert.Equal(["begin"], log);
        gate.SetResult(7);
        // One frame is enough to pass the finished gate, run `Inner` to its end and reach the
        // `WaitUntil`.
        _h.Driver.StepFrames(1);
        Assert.Equal(["begin", "got 7", "inner"], log);
        flag = true;
        _h.Driver.StepFrames(1);
        Assert.Equal(["begin", "got 7", "inner", "flag"], log);

        IEnumerator Flow()
        {
            log.Add("begin");
            yield return gate.Task;
            log.Add("got " + gate.Task.Result);
            yield return Inner();
            yield return new WaitUntil(() => flag);
            log.Add("flag");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            // Makes the method an iterator although it never waits; the nested routine finishes in
            // the step that enters it.
            yield break;
        }
    }

    [Fact]
    public void Removing_a_component_stops_its_tasks_and_timers()
    {
        var c = NewHost();
        var ran = 0;
        c.StartTask(Forever(() => ran++));
        // The timer adds 100 and the task adds 1, so a wrong total would tell which of the two
        // survived the removal.
        c.StartRepeatingTimer("t", 0.1f, 0.1f, () => ran += 100);
        _h.Driver.StepFrames(1);
        var before = ran;
        c.RemoveSelf();
        // A second covers about ten timer intervals and some sixty frames, enough for a surviving
        // task or timer to show up.
        _h.Driver.StepSeconds(1);
        Assert.Equal(before, ran);
        Assert.Throws<InvalidOperationException>(() => c.StartTask(Forever(() => { })));
    }

    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    [Fact]
    public void A_task_that_throws_ends_alone_and_the_error_fails_the_step()
    {
        var c = NewHost();
        var other = 0;
        c.StartTask(Forever(() => other++));
        var failing = c.StartTask(Throws());
        // The driver surfaces the task's error as its own exception type, while the task keeps the
        // original exception in `Error`.
        var e = Assert.Throws<AutomationException>(() => _h.Driver.StepFrames(1));
        Assert.Contains("task broke", e.Message);
        Assert.True(failing.IsFinished);
        Assert.IsType<InvalidOperationException>(failing.Error);
        _h.Driver.StepFrames(1);
        // One step at the start, one in the failing frame and one in the frame after make 3, so
        // the neighbour's failure cost this task no step.
        Assert.Equal(3, other);

        static IEnumerator Throws()
        {
            // Yielding first moves the throw out of `StartTask` and into a stepped frame, where
            // the driver can report it.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
    }

    [Fact]
    public void A_task_stopped_by_another_never_runs_its_next_step()
    {
        var c = NewHost();
        var log = new List<string>();
        CooperativeTask? victim = null;
        // Start order matters: tasks resume in the order they were started, so in frame 1 the
        // killer runs before the victim's second step. It reads `victim` only after its own yield,
        // when the variable has been assigned.
        c.StartTask(Killer());
        victim = c.StartTask(Victim());
        _h.Driver.StepFrames(3);
        Assert.Equal(["victim 0"], log);

        IEnumerator Killer()
        {
            yield return null;
            c.StopTask(victim!);
        }

        IEnumerator Victim()
        {
            for (var i = 0; ; i++)
            {
                log.Add("victim " + i);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_long_frame_catches_a_repeating_timer_up_tick_by_tick()
    {
        var c = NewHost();
        var ticks = 0;
        c.StartRepeatingTimer("t", 1, 1, () => ticks++);
        // Moves the clock without running frames, so the single `Frame` call sees 3.5 seconds at
        // once. Ticks are due at 1, 2 and 3 seconds, and the remaining half second is not enough
        // for a fourth.
        _h.Clock.Advance(3.5);
        _h.Engine.Frame();
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void A_timer_can_stop_itself_and_a_one_shot_fires_once()
    {
        var c = NewHost();
        var ticks = 0;
        var once = 0;
        // With delay 0 the first tick comes in the first frame and the second half a second later,
        // where the callback stops its own timer while it is being run. Left alone, it would tick
        // about six times in the 3 seconds.
        c.StartRepeatingTimer("self", 0, 0.5f, () => { if (++ticks == 2) c.StopTimer("self"); });
        c.StartTimer("once", 0.2f, () => once++);
        _h.Driver.StepSeconds(3);
        Assert.Equal((2, 1), (ticks, once));
        Assert.False(c.HasAnyTimer);
    }

    [Fact]
    public void Quit_keep_awake_and_platform_reach_the_device()
    {
        _h.Engine.KeepScreenAwake = true;
        Assert.True(_h.Device.KeepScreenAwake);
        var quitting = 0;
        _h.Engine.Quitting += () => quitting++;
        _h.Engine.Quit();
        // A repeated request must not raise `Quitting` again.
        _h.Engine.Quit();
        Assert.True(_h.Engine.IsQuitRequested);
        Assert.True(_h.Device.QuitCalled);
        Assert.Equal(1, quitting);
        Assert.Equal(RuntimePlatform.Desktop, _h.Engine.Platform);
    }

    [Fact]
    public void The_host_object_cannot_be_destroyed_and_other_objects_are_found_by_name()
    {
        Assert.Throws<InvalidOperationException>(() => _h.Engine.DestroyObject(_h.Engine.Host));
        var other = _h.Engine.CreateObject("Other");
        Assert.Same(other, _h.Engine.Find("Other"));
        _h.Engine.DestroyObject(other);
        // The lookup fails right after the destroy call, with no frame stepped in between.
        Assert.Null(_h.Engine.Find("Other"));
    }

    // ---- a stopped task releases what it holds ----

    public static TheoryData<string> WaysToStop => new() { "StopTask", "StopAllTasks", "component removed", "stops itself", "an inner step throws" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void A_stopped_task_runs_the_finally_blocks_of_every_iterator_it_holds_innermost_first(string way)
    {
        var c = NewHost();
        var released = new List<string>();
        // Declared before the call because the lambda captures it. The lambda is evaluated only
        // after the one-second wait, by which time `task` holds the started task.
        CooperativeTask? task = null;
        task = c.StartTask(Outer(released, () => way switch
        {
            "stops itself" => () => c.StopTask(task!),
            "an inner step throws" => () => throw new InvalidOperationException("inner step failed"),
            _ => null,
        }));
        _h.Driver.StepFrames(2);
        Assert.Empty(released);

        // Lets the "inner step throws" case reach the assertions; otherwise stepping would raise
        // the task's error here.
        _h.Driver.ThrowOnAppErrors = false;
        switch (way)
        {
            case "StopTask": c.StopTask(task); break;
            case "StopAllTasks": c.StopAllTasks(); break;
            case "component removed": c.RemoveSelf(); break;
            // 1.1 seconds outlast the inner wait of one second, so the routine stops itself or
            // throws during this step.
            default: _h.Driver.StepSeconds(1.1); break;
        }

        Assert.Equal(["inner", "outer"], released);
        Assert.True(task.IsFinished);
        // Further frames show that the blocks do not run a second time.
        _h.Driver.StepFrames(3);
        Assert.Equal(["inner", "outer"], released);
    }

    // The inner iterator waits a second of game time, then runs what the case gives it, then waits for ever.
    private static IEnumerator Outer(List<string> released, Func<Action?> afterWait)
    {
        // While `Inner` runs, this iterator is suspended at the yield. C# runs the finally block
        // of a suspended iterator only when it is resumed to the end or disposed, so stopping a
        // task has to dispose the whole stack, inner first.
        try { yield return Inner(released, afterWait); }
        finally { released.Add("outer"); }
    }

    private static IEnumerator Inner(List<string> released, Func<Action?> afterWait)
    {
        try
        {
            yield return new WaitForSeconds(1);
            afterWait()?.Invoke();
            while (true) yield return null;
        }
        finally { released.Add("inner"); }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 3)]
    [InlineData(0, 5, -1)]
    public void Random_range_is_half_open(int min, int max, int onlyValue)
    {
        // Equal bounds must give that bound itself. For 0 to 5, marked by -1, all of 0 to 4 and
        // never 5 must appear; with even draws, 200 of them miss one of five values with a chance
        // of about 2e-19.
        var seen = Enumerable.Range(0, 200).Select(_ => _h.Engine.RandomRange(min, max)).Distinct().Order().ToArray();
        if (onlyValue >= 0) Assert.Equal([onlyValue], seen);
        else Assert.Equal([0, 1, 2, 3, 4], seen);
    }
}

public sealed class LogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises `DirectoryNotFoundException`, which is an
        // `IOException`, so it is ignored too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_file_log_rolls_over_at_its_size_and_keeps_a_bounded_number_of_files()
    {
        using var sink = new RollingFileLogSink(_folder, maxBytes: 1024, keepFiles: 2);
        // Each message is 49 characters, so 200 lines write at least 9800 bytes and roll the
        // 1024-byte file several times. What stays is the current file plus two older ones.
        for (var i = 0; i < 200; i++) sink.Write(DateTime.Now, LogLevel.Info, $"line {i:000} " + new string('x', 40));
        var files = Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)!).Order().ToList();
        Assert.Equal(new List<string> { "kelvo.1.log", "kelvo.2.log", "kelvo.log" }, files);
        Assert.All(Directory.GetFiles(_folder), f => Assert.True(new FileInfo(f).Length < 1200));
        // Closes the file before it is read. The `using` disposes the sink again at the end, so
        // `Dispose` must tolerate a second call.
        sink.Dispose();
        Assert.Contains("line 199", File.ReadAllText(Path.Combine(_folder, "kelvo.log")) + File.ReadAllText(Path.Combine(_folder, "kelvo.1.log")));
    }

    [Fact]
    public void Lines_carry_their_level_and_reach_every_sink()
    {
        var memory = new MemoryLogSink();
        using var file = new RollingFileLogSink(_folder);
        Log.AddSink(memory);
        Log.AddSink(file);
        // `Log` is shared by the whole process, so other code may write to these sinks meanwhile;
        // the unique marker picks out this test's lines.
        var marker = Guid.NewGuid().ToString("N");
        try
        {
            Log.Warning("warn " + marker);
            Log.Error("err " + marker);
        }
        finally
        {
            Log.RemoveSink(memory);
            Log.RemoveSink(file);
        }
        Assert.Equal([(LogLevel.Warning, "warn " + marker), (LogLevel.Error, "err " + marker)], memory.Lines.Where(l => l.Message.Contains(marker)));
        file.Dispose();
        var text = File.ReadAllText(file.CurrentPath);
        // Level names are padded to five characters, hence two spaces after WARN and one after
        // ERROR.
        Assert.Contains("WARN  warn " + marker, text);
        Assert.Contains("ERROR err " + marker, text);
    }
}
