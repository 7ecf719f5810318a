/*
 * Checks how AudioManager plays sounds, mostly on effect channel B, by stepping a headless engine
 * and reading the clips, times and actions it leaves behind. Clips are queued with a pause and an
 * optional action by AddAudioEffectBAudio, and Play_AudioEffectBDic then plays them in order and
 * runs an end action. PlayAudioEffectB instead plays one clip at once, with its end action on a
 * timer of its own. Pauses and timers follow game time while the sound does not, which is why
 * several tests freeze TimeScale. The queue is static and outlives a play-through.
 */
using Kelvo.Media;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Tests.Net;
using Kelvo.Tests.Shell;

namespace Kelvo.Tests.Media;

/// <summary>
/// AudioManager keeps its queue, sources and clip library in static members, so these tests join
/// the collection for global state and do not run in parallel with others in it.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own harness,
    /// which Dispose tears down afterwards.
    /// </summary>
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    // A clip of an exact length (8000 samples a second).
    private AudioClip Clip(string name, double seconds) => app.Engine.Audio.Decode(TestMedia.Wav((int)(seconds * 8000)), name);

    [Fact]
    public void The_library_holds_the_built_in_sounds_by_name()
    {
        // Both sides are sorted the same way, because the order of the keys is not part of what is
        // checked.
        Assert.Equal(new[] { "Click", "Exit", "backgroundmusic" }.Order(StringComparer.Ordinal),
            AudioManager._DicAudioClipLib.Keys.Order(StringComparer.Ordinal));
        Assert.All(AudioManager._DicAudioClipLib.Values, c => Assert.InRange(c.Length, 0.05f, 60f));
        Assert.True(AudioManager._DicAudioClipLib["backgroundmusic"].Length > 10);

        AudioManager.PlayBackground("backgroundmusic");
        Assert.True(app.Background.IsPlaying);
        Assert.True(app.Background.Loop);
        app.Driver.StepSeconds(40);
        Assert.True(app.Background.IsPlaying);
    }

    [Fact]
    public void Queueing_one_clip_three_times_plays_it_three_times_through_copies()
    {
        var zi = Clip("zi7", 0.2);
        // Empties the queue first, so the count of three at the end covers only the clips added
        // here. The channel can still play afterwards.
        AudioManager.AudioManagerDispose();
        AudioManager.AddAudioEffectBAudio(zi, 0);
        AudioManager.AddAudioEffectBAudio(zi, 0);
        AudioManager.AddAudioEffectBAudio(zi, 0);
        var done = 0;
        AudioManager.Play_AudioEffectBDic(() => done++);

        app.Driver.StepSeconds(2);

        // The first entry is the clip itself and each repeat is a copy of it. Both copies are
        // taken from the source, so the suffix does not pile up.
        Assert.Equal(["zi7", "zi7_Copy", "zi7_Copy"], app.EffectB.Played);
        Assert.Equal(1, done);
        // Playing does not use up the queue: all three entries are still there when the end action
        // has run.
        Assert.Equal(3, AudioManager._AudioEffectBDic.Count);
    }

    [Fact]
    public void A_copy_has_the_same_sound_and_shape()
    {
        var source = Clip("ci", 0.01);
        var copy = AudioManager.CopyAudioClip(source)!;

        Assert.Equal("ci_Copy", copy.Name);
        Assert.Equal((source.Samples, source.Channels, source.Frequency), (copy.Samples, copy.Channels, copy.Frequency));
        var a = new float[source.Samples];
        var b = new float[copy.Samples];
        source.GetData(a);
        copy.GetData(b);
        Assert.Equal(a, b);
        // Two silent buffers would also be equal, so at least one sample must differ from zero for
        // the comparison to mean anything.
        Assert.Contains(a, s => s != 0);
        Assert.NotSame(source, copy);
    }

    [Fact]
    public void Copying_a_missing_clip_logs_an_error_and_yields_none()
    {
        Assert.Null(AudioManager.CopyAudioClip(null));
        Assert.Contains(app.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Back_to_back_clips_each_start_on_the_frame_after_the_previous_one_was_seen_to_end()
    {
        var starts = new List<long>();
        var ends = new List<long>();
        var clips = new[] { Clip("a", 0.1), Clip("b", 0.1), Clip("c", 0.1) };
        foreach (var clip in clips)
            AudioManager.AddAudioEffectBAudio(clip, 0, () => starts.Add(app.Engine.FrameCount));
        var done = 0;
        AudioManager.Play_AudioEffectBDic(() => done++);

        // Watch channel B at the end of every frame, as the play-through does in its task phase.
        var wasPlaying = false;
        // The bound of 60 frames keeps the test from hanging if the end action never comes.
        for (var i = 0; i < 60 && done == 0; i++)
        {
            app.Driver.StepFrames(1);
            var playing = app.EffectB.IsPlaying;
            // An end is the first frame on which the channel is seen silent after it was seen
            // playing. The loop needs that silent frame between two clips to record anything.
            if (wasPlaying && !playing) ends.Add(app.Engine.FrameCount);
            wasPlaying = playing;
        }

        Assert.Equal(["a", "b", "c"], app.EffectB.Played);
        Assert.Equal(3, starts.Count);
        // If "a" is first seen silent on frame 10, the action of "b" must run on frame 11, neither
        // in the same frame nor a frame later.
        Assert.Equal(starts[1], ends[0] + 1);
        Assert.Equal(starts[2], ends[1] + 1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Pauses_are_silences_of_game_time_before_each_clip_and_actions_run_just_before_it_sounds()
    {
        var log = new List<(string Clip, double At, bool BSilent)>();
        var a = Clip("a", 0.5);
        var b = Clip("b", 0.5);
        AudioManager.AddAudioEffectBAudio(a, 1, () => log.Add(("a", app.Engine.GameTime, !app.EffectB.IsPlaying)));
        AudioManager.AddAudioEffectBAudio(b, 2, () => log.Add(("b", app.Engine.GameTime, !app.EffectB.IsPlaying)));
        var start = app.Engine.GameTime;
        AudioManager.Play_AudioEffectBDic();

        app.Driver.StepSeconds(5);

        Assert.Equal(["a", "b"], log.Select(l => l.Clip));
        Assert.InRange(log[0].At - start, 1.0, 1.05);
        // Pauses count from the end of the clip before: 1 s pause + 0.5 s of "a" + 2 s pause = 3.5
        // s. The margin of 0.05 s leaves room for whole frames.
        Assert.InRange(log[1].At - start, 3.5, 3.55);
        Assert.All(log, l => Assert.True(l.BSilent));
    }

    [Fact]
    public void A_game_time_freeze_holds_the_pause_but_not_the_sound()
    {
        var started = 0;
        AudioManager.AddAudioEffectBAudio(Clip("a", 0.5), 1, () => started++);
        AudioManager.Play_AudioEffectBDic();
        // With the scale at 0 game time stops, so stepping 3 s does not use up any of the 1 s
        // pause.
        app.Engine.TimeScale = 0;
        app.Driver.StepSeconds(3);
        Assert.Equal(0, started);

        app.Engine.TimeScale = 1;
        app.Driver.StepSeconds(1.1);
        Assert.Equal(1, started);
    }

    [Fact]
    public void The_end_action_runs_once_after_the_last_clip_has_finished()
    {
        var last = Clip("last", 0.5);
        // Starts as true, so the later check passes only if the end action really ran and saw the
        // channel silent.
        var endedWhilePlaying = true;
        var done = 0;
        AudioManager.AddAudioEffectBAudio(Clip("first", 0.3), 0);
        AudioManager.AddAudioEffectBAudio(last, 0);
        AudioManager.Play_AudioEffectBDic(() => { done++; endedWhilePlaying = app.EffectB.IsPlaying; });

        // At 0.5 s the first clip (0.3 s) is over but the last one (0.5 s) still sounds, so an end
        // action here would be too early.
        app.Driver.StepSeconds(0.5);
        Assert.Equal(0, done);
        app.Driver.StepSeconds(3);

        Assert.Equal(1, done);
        Assert.False(endedWhilePlaying);
        Assert.Contains(app.LogLines.Lines, l => l.Message == "全部播放完了");
    }

    [Fact]
    public void With_an_empty_queue_and_nothing_on_channel_B_the_end_action_runs_at_once()
    {
        // Takes the clip off the channel so there is nothing to wait for. The end action must then
        // run inside the call, as no frame is stepped before the check.
        AudioManager._AudioSource_AudioEffectB!.Clip = null;
        var done = 0;

        AudioManager.Play_AudioEffectBDic(() => done++);

        Assert.Equal(1, done);
    }

    [Fact]
    public void A_replay_without_clearing_plays_the_same_clips_without_their_actions()
    {
        var actions = new List<string>();
        AudioManager.AddAudioEffectBAudio(Clip("a", 0.2), 0, () => actions.Add("a"));
        AudioManager.AddAudioEffectBAudio(Clip("b", 0.2), 0, () => actions.Add("b"));
        var done = 0;
        AudioManager.Play_AudioEffectBDic(() => done++);
        app.Driver.StepSeconds(1.5);
        // The clips stay queued, but each action was dropped once it had run. The end action is
        // passed in anew with each call, so it runs twice.
        AudioManager.Play_AudioEffectBDic(() => done++);
        app.Driver.StepSeconds(1.5);

        Assert.Equal(["a", "b", "a", "b"], app.EffectB.Played);
        Assert.Equal(["a", "b"], actions);
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_play_through_waits_for_a_single_clip_that_is_still_sounding()
    {
        AudioManager.PlayAudioEffectB(Clip("speech", 1.0));
        var started = -1.0;
        AudioManager.AddAudioEffectBAudio(Clip("next", 0.2), 0.5f, () => started = app.Engine.GameTime);
        var begin = app.Engine.GameTime;
        AudioManager.Play_AudioEffectBDic();

        app.Driver.StepSeconds(3);

        // The pause begins only when the sounding clip has ended: 1.0 s of "speech" + 0.5 s of
        // pause = 1.5 s.
        Assert.InRange(started - begin, 1.5, 1.55);
        Assert.Equal(["speech", "next"], app.EffectB.Played);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("clear")]
    public void Changing_the_queue_during_a_play_through_ends_it_after_its_current_step_without_the_end_action(string change)
    {
        var actions = new List<string>();
        AudioManager.AddAudioEffectBAudio(Clip("a", 0.3), 0);
        AudioManager.AddAudioEffectBAudio(Clip("b", 0.3), 0, () => actions.Add("b"));
        AudioManager.AddAudioEffectBAudio(Clip("c", 0.3), 0);
        var done = 0;
        AudioManager.Play_AudioEffectBDic(() => done++);
        app.Driver.StepFrames(3);                       // "a" sounds; the play-through waits in the step of "b"
        if (change == "add") AudioManager.AddAudioEffectBAudio(Clip("late", 0.3), 0);
        else AudioManager.Clear_AudioEffectBDic();

        app.Driver.StepSeconds(2);

        Assert.Equal(["a", "b"], app.EffectB.Played);  // the step it was in still ends with its clip's start
        // Adding leaves the stored actions alone, so the action of "b" still runs. Clearing
        // removes it, yet "b" itself sounds because the running step already holds the clip.
        Assert.Equal(change == "add" ? ["b"] : [], actions);
        Assert.Equal(0, done);
    }

    [Fact]
    public void A_single_clip_end_action_follows_game_time_from_the_start_and_ignores_pausing()
    {
        var done = new List<double>();
        var start = app.Engine.GameTime;
        // The end action is due after the clip's length plus the extra delay: 2.4 + 1 = 3.4 s of
        // game time, counted from this call.
        AudioManager.PlayAudioEffectB(Clip("word", 2.4), () => done.Add(app.Engine.GameTime), 1);
        app.Driver.StepSeconds(1);
        AudioManager.PlayOprStopAudioEffectB();           // paused
        Assert.True(app.EffectB.IsPaused);
        // Brings the clock to 3.3 s, just short of the 3.4 s. The 0.15 s that follow pass it,
        // although the clip is still paused.
        app.Driver.StepSeconds(2.3);
        Assert.Empty(done);
        app.Driver.StepSeconds(0.15);

        Assert.Single(done);
        Assert.InRange(done[0] - start, 3.4, 3.42);
        Assert.Equal(0, AudioManager.DealyTime);
        // The same call toggles: it paused the channel before and resumes it now.
        AudioManager.PlayOprStopAudioEffectB();           // resumed
        Assert.True(app.EffectB.IsPlaying);
    }

    [Fact]
    public void A_single_clip_end_action_stands_still_while_game_time_is_frozen()
    {
        var done = 0;
        AudioManager.PlayAudioEffectB(Clip("word", 1.0), () => done++, 0);
        // Freezes game time right after the start. The 1 s clip plays to its end in the 5 s
        // stepped, while the timer of its end action has not moved.
        app.Engine.TimeScale = 0;
        app.Driver.StepSeconds(5);
        Assert.Equal(0, done);
        Assert.False(app.EffectB.IsPlaying);               // the sound itself went on

        app.Engine.TimeScale = 1;
        app.Driver.StepSeconds(1.05);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Two_single_clip_plays_with_actions_make_both_timers_run_the_second_action()
    {
        var ran = new List<string>();
        AudioManager.PlayAudioEffectB(Clip("one", 0.5), () => ran.Add("first"), 0);
        AudioManager.PlayAudioEffectB(Clip("two", 1.0), () => ran.Add("second"), 0);

        app.Driver.StepSeconds(1.5);

        // The action is held in one shared place, so the second call replaces the first. The
        // timers due at 0.5 s and 1.0 s both still fire, and each runs the action stored last.
        Assert.Equal(["second", "second"], ran);
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_schedules_no_end_action()
    {
        var ran = 0;
        AudioManager.PlayAudioEffectB(null, () => ran++, 0);
        // The cast makes the call bind to the overload that takes a clip.
        AudioManager.PlayAudioEffectA((AudioClip?)null);
        AudioManager.PlayBackground("");
        app.Driver.StepSeconds(1);

        // The end action belongs to a clip that plays: without one no timer is started, and the
        // only trace is the logged message.
        Assert.Equal(0, ran);
        Assert.Empty(app.EffectB.Played);
        Assert.Contains(app.LogLines.Lines, l => l.Message == "[AudioManager/PlayAudioEffectB()] audioClip==null ! Please Check! ");
        Assert.Contains(app.LogLines.Lines, l => l.Message == "[AudioManager/PlayAudioEffectA()] audioClip==null ! Please Check! ");
        Assert.Contains(app.LogLines.Lines, l => l.Message == "[AudioManager/PlayBackground()] strAudioName==null !");
    }

    [Fact]
    public void Dispose_stops_every_play_through_and_empties_the_queue()
    {
        AudioManager.AddAudioEffectBAudio(Clip("a", 0.3), 0, () => { });
        AudioManager.AddAudioEffectBAudio(Clip("b", 0.3), 0);
        var done = 0;
        AudioManager.Play_AudioEffectBDic(() => done++);
        // After three frames "a" sounds and the play-through is waiting in the step of "b", so the
        // dispose comes in the middle of a step.
        app.Driver.StepFrames(3);

        AudioManager.AudioManagerDispose();
        app.Driver.StepSeconds(2);

        // Dispose is stricter than clearing the queue: the step in progress is cut off too, so "b"
        // does not sound, and the channel falls silent.
        Assert.Equal(["a"], app.EffectB.Played);
        Assert.False(app.EffectB.IsPlaying);
        Assert.Empty(AudioManager._AudioEffectBDic);
        Assert.Empty(AudioManager._AudioEffectBActionDic);
        Assert.Equal(0, done);
    }
}
