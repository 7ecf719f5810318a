/*
 * Pins down the engine's time model on a headless platform: the order of component callbacks, when
 * timers tick, what a time scale of zero stops, and how tasks are stepped and stopped. Each test
 * creates its own platform, attaches a `Probe` to the host object and moves time only through the
 * driver. Callbacks append to lists, so the assertions check order as well as number.
 */
using System.Collections;
using Kelvo.Platform.Headless;

namespace Kelvo.Platform.Tests;

public sealed class EngineTimeTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        protected override void Awake() => Log.Add("awake");
        protected override void Start() => Log.Add("start");
        protected override void Update() => Log.Add("update");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void Host_object_is_found_by_name_and_components_live_through_awake_start_update_destroy()
    {
        var h = HeadlessPlatform.Create();
        Assert.Same(h.Engine.Host, h.Engine.Find("GlobalData"));
        var probe = h.Engine.Host.AddComponent<Probe>();
        Assert.Equal(["awake"], probe.Log);
        h.Driver.StepFrames(2);
        // `Awake` ran inside `AddComponent`, but `Start` waits for the first frame, where it comes
        // just before the first `Update`.
        Assert.Equal(["awake", "start", "update", "update"], probe.Log);
        probe.RemoveSelf();
        h.Driver.StepFrames(1);
        Assert.Equal(["awake", "start", "update", "update", "destroy"], probe.Log);
        Assert.Null(h.Engine.Host.GetComponent<Probe>());
    }

    [Fact]
    public void Timer_with_delay_zero_ticks_in_the_same_frame_and_repeats_on_its_interval()
    {
        var h = HeadlessPlatform.Create();
        var c = h.Engine.Host.AddComponent<Probe>();
        var ticks = new List<double>();
        c.StartRepeatingTimer("count", 0, 1, () => ticks.Add(h.Engine.GameTime));
        h.Driver.StepFrames(1);
        Assert.Single(ticks);
        h.Driver.StepSeconds(2.5);
        // One tick at delay 0 plus those one and two intervals later; the third interval is not
        // complete after 2.5 seconds.
        Assert.Equal(3, ticks.Count);
        c.StopTimer("count");
        h.Driver.StepSeconds(2);
        Assert.Equal(3, ticks.Count);
        Assert.False(c.HasTimer("count"));
    }

    [Fact]
    public void Time_scale_zero_freezes_timers_and_game_waits_but_not_real_waits()
    {
        var h = HeadlessPlatform.Create();
        var c = h.Engine.Host.AddComponent<Probe>();
        var fired = new List<string>();
        c.StartTimer("once", 0.5f, () => fired.Add("timer"));
        c.StartTask(Wait(new WaitForSeconds(0.5f), () => fired.Add("game")));
        c.StartTask(Wait(new WaitForRealSeconds(0.5f), () => fired.Add("real")));
        // The waits were started at normal scale, but no frame has run yet, so no game time has
        // passed for them.
        h.Engine.TimeScale = 0;
        h.Driver.StepSeconds(2);
        Assert.Equal(["real"], fired);
        h.Engine.TimeScale = 1;
        // 0.6 seconds at scale 1 is the first game time the two frozen waits see, and it exceeds
        // their half second.
        h.Driver.StepSeconds(0.6);
        // Tasks run before timers within a frame.
        Assert.Equal(["real", "game", "timer"], fired);
    }

    [Fact]
    public void Stopping_all_tasks_stops_every_one_and_no_later_step_runs()
    {
        var h = HeadlessPlatform.Create();
        var c = h.Engine.Host.AddComponent<Probe>();
        var steps = new List<string>();
        c.StartTask(Steps("a", steps));
        c.StartTask(Steps("b", steps));
        h.Driver.StepFrames(1);
        // The zero steps ran inside `StartTask`, one after the other; the frame then resumed both
        // tasks in start order.
        Assert.Equal(["a0", "b0", "a1", "b1"], steps);
        c.StopAllTasks();
        h.Driver.StepFrames(5);
        Assert.Equal(4, steps.Count);
        Assert.Equal(0, c.RunningTaskCount);
    }

    private static IEnumerator Steps(string name, List<string> log)
    {
        for (var i = 0; ; i++)
        {
            log.Add(name + i);
            yield return null;
        }
    }

    /// <summary>
    /// Yields the given wait object once, so `then` runs in the frame in which the scheduler
    /// considers that wait over.
    /// </summary>
    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
