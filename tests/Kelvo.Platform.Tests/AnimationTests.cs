/*
 * Checks transitions and movie clips against a headless engine whose time moves only when a test
 * steps the driver. A test builds elements under the root, starts an animation, steps a chosen
 * number of seconds and compares values, frames and callback counts. The step lengths are picked
 * to stop clearly before or after an end point, so the sums of the steps matter more than the
 * single ones.
 */
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

public sealed class AnimationTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// engine.
    /// </summary>
    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    /// <summary>
    /// The tween numbers are start, duration, from and to. Alpha goes from 0 to 1 during the first
    /// second; X waits half a second, then goes from 0 to 100 in the other half. The whole
    /// transition therefore lasts 1 second.
    /// </summary>
    private (UiComponent Com, UiGraph Img, UiTransition T0) Fixture()
    {
        var com = _h.Engine.Root.AddChild(new UiComponent { Name = "Movie_Success1" });
        var img = com.AddChild(new UiGraph { Name = "Img" });
        var t0 = com.AddTransition(new UiTransition("t0",
        [
            new TweenItem("Img", TweenProperty.Alpha, 0, 1, 0, 1),
            new TweenItem("Img", TweenProperty.X, 0.5f, 0.5f, 0, 100),
        ]));
        return (com, img, t0);
    }

    [Fact]
    public void A_transition_found_by_name_runs_its_tweens_and_then_its_completion_action()
    {
        var (com, img, _) = Fixture();
        var done = 0;
        com.GetTransition("t0").Play(() => done++);
        _h.Driver.StepSeconds(0.5);
        Assert.Equal(0.5, img.Alpha, 2);
        Assert.Equal(0, done);
        // Now at 0.75 s, halfway through the X tween, so X is 50. The next step reaches 1.05 s,
        // past the end, where the values must be exactly the final ones.
        _h.Driver.StepSeconds(0.25);
        Assert.Equal(50, img.X, 0);
        _h.Driver.StepSeconds(0.3);
        Assert.Equal((1f, 100f), (img.Alpha, img.X));
        Assert.Equal(1, done);
        // Time running on after the end must not call the completion action again.
        _h.Driver.StepSeconds(1);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Paths start at the component that owns the transition. The bare name "Sticker" finds nothing
    /// because that element is a grandchild, and an unmatched target leaves things as they were
    /// without failing.
    /// </summary>
    [Theory]
    [InlineData("Card/Sticker", true)]
    [InlineData("Card/Missing", false)]
    [InlineData("Sticker", false)]
    public void A_tween_reaches_a_child_of_a_child_by_its_path(string target, bool reaches)
    {
        var com = _h.Engine.Root.AddChild(new UiComponent { Name = "Reward" });
        var card = com.AddChild(new UiComponent { Name = "Card" });
        var sticker = card.AddChild(new UiGraph { Name = "Sticker" });
        var t0 = com.AddTransition(new UiTransition("t0", [new TweenItem(target, TweenProperty.Alpha, 0, 1, 0, 0.5f)]));
        t0.Play();
        _h.Driver.StepSeconds(1.1);
        // The tween ends at 0.5 rather than 1, as 1 is the untouched value and could not tell a
        // hit from a miss. The card's alpha shows that the parent was not tweened instead.
        Assert.Equal(reaches ? 0.5f : 1f, sticker.Alpha);
        Assert.Equal(1f, card.Alpha);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_transition_and_a_movie_clip()
    {
        var (_, img, t0) = Fixture();
        var movie = _h.Engine.Root.AddChild(new UiMovieClip { Name = "Movie_Fail1", FrameCount = 10, FrameSeconds = 0.1f });
        var ended = 0;
        movie.PlayEnded.Add(() => ended++);
        // The argument is the number of passes: one pass of 10 frames at 0.1 s lasts 1 second, the
        // same as the transition.
        movie.Play(1);
        var done = false;
        t0.Play(() => done = true);
        _h.Driver.StepSeconds(0.2);
        _h.Engine.TimeScale = 0;
        var alpha = img.Alpha;
        var frame = movie.Frame;
        // Five seconds would finish both animations many times over if the scale were ignored.
        // With 0.2 s already played, the 1 s step after the scale is restored takes both past
        // their end.
        _h.Driver.StepSeconds(5);
        Assert.Equal(alpha, img.Alpha);
        Assert.Equal(frame, movie.Frame);
        Assert.False(done);
        _h.Engine.TimeScale = 1;
        _h.Driver.StepSeconds(1);
        Assert.True(done);
        Assert.Equal(1, ended);
        Assert.False(movie.Playing);
        // Frames count from 0, so the clip rests on the last of its 10.
        Assert.Equal(9, movie.Frame);
    }

    [Fact]
    public void A_looped_movie_clip_never_ends_and_a_counted_one_ends_once_even_when_hidden()
    {
        var looped = _h.Engine.Root.AddChild(new UiMovieClip { FrameCount = 4, FrameSeconds = 0.1f });
        var counted = _h.Engine.Root.AddChild(new UiMovieClip { FrameCount = 4, FrameSeconds = 0.1f, Visible = false });
        var ends = (looped: 0, counted: 0);
        looped.PlayEnded.Add(() => ends.looped++);
        counted.PlayEnded.Add(() => ends.counted++);
        looped.Play(0);
        counted.Play(2);
        // A pass takes 0.4 s. The counted clip is done after 0.8 s, while the looped one, started
        // with 0, goes round more than seven times without reporting an end.
        _h.Driver.StepSeconds(3);
        Assert.Equal((0, 1), ends);
        Assert.True(looped.Playing);
    }

    [Fact]
    public void Replaying_a_running_transition_restarts_it_and_drops_the_old_completion()
    {
        var (_, _, t0) = Fixture();
        var calls = new List<string>();
        t0.Play(() => calls.Add("first"));
        _h.Driver.StepSeconds(0.5);
        t0.Play(() => calls.Add("second"));
        // 1.4 s after the first Play but 0.9 s after the second: a surviving first run would have
        // completed by now. The next step takes the restarted run to 1.1 s.
        _h.Driver.StepSeconds(0.9);
        Assert.Empty(calls);
        _h.Driver.StepSeconds(0.2);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void A_missing_transition_or_controller_is_an_error_naming_it()
    {
        var (com, _, _) = Fixture();
        Assert.Contains("transition \"t1\"", Assert.Throws<UiChildNotFoundException>(() => com.GetTransition("t1")).Message);
        Assert.Contains("controller \"c1\"", Assert.Throws<UiChildNotFoundException>(() => com.GetController("c1")).Message);
    }

    [Fact]
    public void A_failing_completion_action_is_reported_and_other_animations_go_on()
    {
        var (com, img, t0) = Fixture();
        // Moves Y, which t0 leaves alone, and lasts 2 seconds, so it is still running when t0
        // completes and throws at 1 second.
        var t1 = com.AddTransition(new UiTransition("t1", [new TweenItem("Img", TweenProperty.Y, 0, 2, 0, 200)]));
        t0.Play(() => throw new InvalidOperationException("completion broke"));
        t1.Play();
        // Switched off before stepping, so that the exception is collected for TakeErrors instead
        // of ending the test from inside StepSeconds.
        _h.Driver.ThrowOnAppErrors = false;
        _h.Driver.StepSeconds(1.5);
        Assert.Contains(_h.Engine.TakeErrors(), e => e.Message == "completion broke");
        _h.Driver.StepSeconds(1);
        Assert.Equal(200, img.Y);
        Assert.False(t1.Playing);
    }
}
