/*
 * Checks when the engine calls the renderer's `Render` and when it calls `SkipFrame` instead. The
 * constructor sets a 0.25 second idle interval, lets the screen settle for two seconds and zeroes
 * the counters. Each test then causes one kind of activity and measures the draws over a stretch
 * of simulated time, at about 60 frames a second. The ranges allow one frame either way, because
 * the idle phase at the start of a measurement is not fixed.
 */
using Kelvo.Platform.Headless;
using Kelvo.Platform.Input;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

/// <summary>A still screen is drawn only now and then; input, animations and the caret bring every frame back.</summary>
public sealed class IdleDrawingTests
{
    /// <summary>
    /// Counts both outcomes of a frame. `Stale` plays a picture that is out of date: the engine
    /// sees it through `NeedsRedraw`, and drawing clears it.
    /// </summary>
    private sealed class CountingRenderer : IRenderer
    {
        public int Drawn, Skipped;
        public bool Stale;
        public void Render(UiRoot root) { Drawn++; Stale = false; }
        public bool NeedsRedraw => Stale;
        public void SkipFrame() => Skipped++;
    }

    private readonly CountingRenderer renderer = new();
    private readonly HeadlessPlatform h;

    public IdleDrawingTests()
    {
        h = HeadlessPlatform.Create(renderer: renderer);
        h.Engine.IdleDrawInterval = 0.25;
        h.Engine.Root.AddChild(new UiButton { Name = "Btn_A", X = 100, Y = 100, Width = 200, Height = 100 });
        h.Driver.StepSeconds(2); // the first frame draws; then nothing moves
        (renderer.Drawn, renderer.Skipped) = (0, 0);
    }

    private int DrawnOver(double seconds)
    {
        var before = renderer.Drawn;
        h.Driver.StepSeconds(seconds);
        return renderer.Drawn - before;
    }

    [Fact]
    public void A_still_screen_is_drawn_four_times_a_second_while_every_frame_still_runs()
    {
        var frames = h.Engine.FrameCount;
        // 2 seconds at one draw per 0.25 seconds make 8.
        Assert.InRange(DrawnOver(2), 7, 9);
        // A frame must end in exactly one of the two calls, neither both nor none.
        Assert.Equal(h.Engine.FrameCount - frames, renderer.Drawn + renderer.Skipped);
        Assert.InRange(h.Engine.FrameCount - frames, 119, 121);
    }

    [Fact]
    public void Input_is_drawn_in_the_same_frame_and_keeps_the_full_rate_for_a_second()
    {
        var clicks = 0;
        ((UiButton)h.Driver.Find("Btn_A")).Clicked.Add(() => clicks++);
        var before = renderer.Drawn;
        h.Driver.Click("Btn_A");
        Assert.Equal((1, before + 1), (clicks, renderer.Drawn));
        // 0.9 seconds lie within the full-rate second after the click: 0.9 × 60 = 54 draws.
        Assert.InRange(DrawnOver(0.9), 53, 55);
        // Takes the time since the click to 1.1 seconds, past the full-rate second, so the next
        // measurement sees only the idle rate of about 4.
        h.Driver.StepSeconds(0.2);
        Assert.InRange(DrawnOver(1), 3, 5);
    }

    [Fact]
    public void A_playing_movie_clip_draws_every_frame_and_a_stopped_or_frozen_one_does_not()
    {
        var clip = h.Engine.Root.AddChild(new UiMovieClip { FrameCount = 8, FrameSeconds = 0.1f });
        Assert.InRange(DrawnOver(1), 59, 61);

        h.Engine.TimeScale = 0; // a paused lesson freezes its animations
        // Lets the change itself be handled before the measurement starts.
        h.Driver.StepFrames(1);
        Assert.InRange(DrawnOver(1), 3, 5);
        h.Engine.TimeScale = 1;

        clip.Stop();
        h.Driver.StepFrames(1);
        Assert.InRange(DrawnOver(1), 3, 5);
    }

    [Theory]
    [InlineData(25f, 24, 26)]
    [InlineData(10f, 9, 11)]
    [InlineData(60f, 59, 61)]
    public void A_playing_video_draws_the_frames_that_show_a_new_picture_and_a_paused_one_does_not(float frameRate, int least, int most)
    {
        // The picture changes at the video's own rate, so at 25 frames a second only about 25 of
        // the 60 engine frames need drawing.
        h.Video.DefaultScript = new VideoScript(LengthSeconds: 30, FrameRate: frameRate);
        var player = h.Engine.CreateVideoPlayer();
        player.Url = "lib/zi/video/1.mp4";
        player.Play();
        h.Driver.StepFrames(2);
        Assert.True(player.IsPlaying);
        Assert.InRange(DrawnOver(1), least, most);

        player.Pause();
        h.Driver.StepFrames(1);
        Assert.InRange(DrawnOver(1), 3, 5);
    }

    [Fact]
    public void A_focused_text_input_keeps_the_caret_blinking_at_the_full_rate()
    {
        var input = h.Engine.Root.AddChild(new UiTextInput { X = 100, Y = 300, Width = 300, Height = 60 });
        h.Engine.Root.SetFocus(input);
        Assert.InRange(DrawnOver(1), 59, 61);
        h.Engine.Root.SetFocus(null);
        h.Driver.StepFrames(1);
        Assert.InRange(DrawnOver(1), 3, 5);
    }

    [Fact]
    public void A_stale_picture_or_a_redraw_request_is_drawn_at_the_next_frame()
    {
        h.Driver.StepFrames(1);
        var before = renderer.Drawn;
        renderer.Stale = true;
        h.Driver.StepFrames(1);
        Assert.Equal(before + 1, renderer.Drawn);
        h.Engine.RequestRedraw();
        h.Driver.StepFrames(1);
        Assert.Equal(before + 2, renderer.Drawn);
        // A request is used up by the frame that draws it, so this frame is skipped again.
        h.Driver.StepFrames(1);
        Assert.Equal(before + 2, renderer.Drawn);
    }
}
