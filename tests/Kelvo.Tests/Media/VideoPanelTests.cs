/*
 * Runs the story and pinyin video panels in a headless app, where a scripted player stands in for
 * real video and the tests step time through the driver. A test opens a panel with OpenStory or
 * OpenPinyin, acts through clicks, drags or stepped time, then reads the player, the tip on screen
 * and the host's components. The panels share one player belonging to the host, so several tests
 * check that a closed panel has stopped it and no longer hears its events. What follows the end of
 * a video depends on the host's components and on GlobalData, which must be set before the end is
 * reached.
 */
using Kelvo.Media;
using Kelvo.Platform;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Shell;

namespace Kelvo.Tests.Media;

/// <summary>Stand-ins for the screens a video panel looks for on the host object; only their class names count.</summary>
public sealed class StoryChapterUI : Component;

/// <summary>
/// The "idioms" row adds this to the host so that the end offers a replay even though today's task
/// is not done.
/// </summary>
public sealed class ChengYuList : Component;

/// <summary>
/// The tests write static state (GlobalData, PopTip), so they join the shared collection; xUnit
/// does not run tests of one collection in parallel.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class VideoPanelTests : IDisposable
{
    /// <summary>
    /// Serves as the key under which OpenStory registers its script, so the panel must be given
    /// exactly the same string. One test derives a second address by replacing "3-2", so that part
    /// has to stay in it.
    /// </summary>
    private const string StoryUrl = "http://127.0.0.1:9/KV/lib/story/3-2.720p.x264.aac.mp4";
    /// <summary>
    /// The three tip texts are compared character by character, and they mix full-width and ASCII
    /// punctuation: this one ends in a full-width question mark, GoSpell in an ASCII exclamation
    /// mark.
    /// </summary>
    private const string Replay = "当前视频已播放结束，是否再看一遍？";
    private const string GoPlay = "小朋友,故事看完了，去玩玩游戏吧！";
    private const string GoSpell = "当前视频已播放结束，进入拼拼看!";

    private readonly AppHarness _app = new();

    private ScriptedVideoBackend Videos => _app.Headless.Video;
    /// <summary>
    /// Looked up from the host on every read, not from a panel, so it can still be inspected after
    /// the panel is destroyed. The cast holds because the harness runs the scripted backend.
    /// </summary>
    private ScriptedVideoPlayer Player => (ScriptedVideoPlayer)HostVideoPlayer.Of(_app.Engine.Host);

    /// <summary>
    /// The script is registered before PlayVideo asks for the address. At 10 frames a second the
    /// default length of 10 s makes 100 frames.
    /// </summary>
    private PlayVideoPanel OpenStory(double length = 10, string url = StoryUrl)
    {
        Videos.Script(url, new VideoScript(length, FrameRate: 10));
        var panel = _app.Engine.Host.AddComponent(new PlayVideoPanel());
        panel.PlayVideo(url);
        // Two frames are enough for the player to prepare and start; the tests that call this
        // expect a playing video straight away.
        _app.Driver.StepFrames(2);
        return panel;
    }

    private PYVideoPanel OpenPinyin(int num, double length = 10)
    {
        // The game the panel leads on to downloads from here; nothing listens, so nothing is fetched.
        GlobalData.LibRemote = "http://127.0.0.1:9/KV/";
        // The panel builds the address itself from the lesson number, so the script is set as the
        // default instead of under one address.
        Videos.DefaultScript = new VideoScript(length, FrameRate: 10);
        var panel = _app.Engine.Host.AddComponent(new PYVideoPanel());
        panel.PlayVideo(num);
        _app.Driver.StepFrames(2);
        return panel;
    }

    /// <summary>
    /// Null when no tip is up, so comparing it with a text also proves that a tip is showing.
    /// </summary>
    private string? TipText => PopTip.popTipPanel?.GetChild<UiTextField>("content").Text;
    /// <summary>
    /// Tells the two tips apart: Popup1 is the replay question with its yes and no buttons, Popup2
    /// the tip that counts down and confirms itself.
    /// </summary>
    private string? TipKind => PopTip.popTipPanel?.ItemName;
    /// <summary>
    /// Counts how often the end of a video was handled. Two listeners on the shared player would
    /// log the line twice for one end, which a look at the tip alone would not show.
    /// </summary>
    private int DoneLines => _app.LogLines.Lines.Count(l => l.Message == "播放完成！");

    /// <summary>The next screen was attached to the host object.</summary>
    private bool Opened(string screen) =>
        _app.Engine.Host.Components.Any(c => c.GetType().Name == screen);

    /// <summary>The first pinyin game, opened on lesson <paramref name="num"/>.</summary>
    private bool OpenedGame(int num) =>
        _app.Engine.Host.GetComponent<Kelvo.Extras.PinYinGame1>() is { } game && game.num == num;

    /// <summary>
    /// Steps over what is left of the video plus 0.1 s, so that the end has surely been passed.
    /// With a 3 s video at frame 5 that is 3 - 0.5 + 0.1 = 2.6 s. It reads the current frame, so it
    /// also works after a replay.
    /// </summary>
    private void PlayToEnd() => _app.Driver.StepSeconds(Player.Length - Player.Frame / (double)Player.FrameRate + 0.1);

    // ---- playing and the controls ----

    [Theory]
    [InlineData(59.9, "0:59")]
    [InlineData(60, "1:0")]
    [InlineData(125, "2:5")]
    [InlineData(3725, "2:5")]
    [InlineData(0.5, "0:0")]
    public void Once_playing_the_length_shows_as_minutes_and_seconds(double length, string text)
    {
        OpenStory(length);

        Assert.True(Player.IsPlaying);
        // Both parts are cut down to whole numbers without zero padding, and hours are dropped:
        // 59.9 gives 0:59, and 3725 s is 62 min 5 s, shown as 2:5.
        Assert.Equal(text, _app.Driver.Find<UiTextField>("PlayVideoPanel/Text_Time").Text);
        Assert.True(_app.Driver.Find<UiButton>("PlayVideoPanel/Btn_Play").Selected);
        Assert.Equal(StoryUrl, Player.Url);
        Assert.False(Player.IsLooping || Player.PlayOnAwake);
        Assert.True(Player.WaitForFirstFrame);
    }

    [Fact]
    public void While_playing_the_slider_and_the_picture_follow_the_player_and_pausing_freezes_them()
    {
        OpenStory(length: 20);
        _app.Driver.StepSeconds(5);

        var slider = _app.Driver.Find<UiSlider>("PlayVideoPanel/Slider_Video");
        var loader = _app.Driver.Find<UiLoader>("PlayVideoPanel/Loader_Video");
        // The slider runs in percent: 5 s of 20 s is 25, with one point either way for the frames
        // spent on opening.
        Assert.InRange(slider.Value, 24, 26);
        Assert.Same(Player.Texture, loader.Texture);

        ShowControls();
        _app.Driver.Click("PlayVideoPanel/Btn_Play");
        Assert.False(Player.IsPlaying);
        Assert.False(_app.Driver.Find<UiButton>("PlayVideoPanel/Btn_Play").Selected);
        double paused = slider.Value;
        // Had playback gone on, these 3 s would have moved the slider by 15 points.
        _app.Driver.StepSeconds(3);
        Assert.Equal(paused, slider.Value);

        _app.Driver.Click("PlayVideoPanel/Btn_Play");
        Assert.True(Player.IsPlaying);
        Assert.True(_app.Driver.Find<UiButton>("PlayVideoPanel/Btn_Play").Selected);
        _app.Driver.StepSeconds(2);
        // Two more seconds of 20 s add 10 points, counted from where the pause left the slider and
        // not from the time that passed meanwhile.
        Assert.InRange(slider.Value, paused + 9, paused + 11);
    }

    /// <summary>
    /// A tap on the video toggles the controls, so it taps only while they are hidden; a tap at any
    /// other time would hide them.
    /// </summary>
    private void ShowControls()
    {
        if (!_app.Driver.Find("PlayVideoPanel/Group_Slider").Visible) _app.Driver.Click("PlayVideoPanel/Loader_Video");
    }

    [Fact]
    public void Tapping_the_video_shows_the_controls_for_five_seconds()
    {
        OpenStory(length: 60);
        UiElement group = _app.Driver.Find("PlayVideoPanel/Group_Slider");
        Assert.False(group.Visible);

        _app.Driver.Click("PlayVideoPanel/Loader_Video");
        Assert.True(group.Visible);
        _app.Driver.StepSeconds(4.8);
        Assert.True(group.Visible);
        // Brings the total to 5.2 s, just past the five seconds; the check before it stood at 4.8
        // s.
        _app.Driver.StepSeconds(0.4);
        Assert.False(group.Visible);
    }

    [Fact]
    public void A_second_tap_hides_the_controls_at_once_and_cancels_the_pending_hide()
    {
        OpenStory(length: 60);
        UiElement group = _app.Driver.Find("PlayVideoPanel/Group_Slider");

        _app.Driver.Click("PlayVideoPanel/Loader_Video");
        _app.Driver.StepSeconds(2);
        _app.Driver.Click("PlayVideoPanel/Loader_Video");
        Assert.False(group.Visible);
        _app.Driver.StepSeconds(1);
        _app.Driver.Click("PlayVideoPanel/Loader_Video");
        // The first tap's hide would have come 5 s after it, 2 s after the third tap.
        _app.Driver.StepSeconds(3);
        Assert.True(group.Visible);
        // The third tap came at 3 s, so its own hide is due at 8 s; this step goes from 6 s to 8.2
        // s.
        _app.Driver.StepSeconds(2.2);
        Assert.False(group.Visible);
    }

    [Fact]
    public void Dragging_the_slider_pauses_and_releasing_seeks_to_its_percentage_and_plays()
    {
        OpenStory(length: 40);
        ShowControls();
        var slider = _app.Driver.Find<UiSlider>("PlayVideoPanel/Slider_Video");
        var (left, y) = slider.LocalToGlobal(0, slider.Height / 2);
        bool pausedWhileDragging = false;
        // Playback has resumed by the time Drag returns, so the pause has to be caught while the
        // slider is moving. Once true, the flag stays true.
        slider.Changed.Add(() => pausedWhileDragging |= !Player.IsPlaying);

        _app.Driver.Drag(slider, left + slider.Width * 0.75f, y);

        Assert.True(pausedWhileDragging);
        Assert.True(Player.IsPlaying);
        Assert.InRange(slider.Value, 74.9, 75.1);
        // 40 s at 10 frames a second is 400 frames, so 75 percent is frame 300. The range is
        // worked out from the slider's actual value and allows one frame more, as the video is
        // playing again.
        Assert.InRange(Player.Frame, (long)Math.Floor(slider.Value / 100 * 400), (long)Math.Floor(slider.Value / 100 * 400) + 1);
    }

    // ---- the end of the video ----

    [Theory]
    [InlineData("story")]
    [InlineData("idioms")]
    [InlineData("task done")]
    public void Outside_an_unfinished_lesson_the_end_offers_to_replay_and_no_leaves_without_a_quiz(string situation)
    {
        if (situation == "story") _app.Engine.Host.AddComponent(new StoryChapterUI());
        if (situation == "idioms") _app.Engine.Host.AddComponent(new ChengYuList());
        // False for the story and idioms rows, so there the component on the host is the sole
        // reason for the replay question; the third row has no such component and relies on this
        // flag.
        GlobalData.IsTodayTaskDone = situation == "task done";
        PlayVideoPanel panel = OpenStory(length: 3);

        PlayToEnd();
        Assert.Equal(Replay, TipText);
        Assert.Equal("Popup1", TipKind);
        Assert.Equal(1, DoneLines);
        Assert.False(Player.IsPlaying);
        // Well beyond the roughly 4 s after which the counting tip would confirm itself.
        _app.Driver.StepSeconds(10);
        Assert.True(PopTip.popTipPanel is not null, "the replay question must not close by itself");

        _app.Driver.Click("Popup1/Btn_No");
        _app.Driver.StepFrames(2);

        Assert.True(panel.IsDestroyed);
        Assert.False(panel.isNextLearn);
        Assert.False(Player.IsPrepared);
        Assert.False(_app.Driver.Exists("PlayVideoPanel"));
        Assert.False(Opened("LearnGame0"));
    }

    [Fact]
    public void Replaying_plays_again_and_the_next_end_is_handled_once()
    {
        _app.Engine.Host.AddComponent(new StoryChapterUI());
        PlayVideoPanel panel = OpenStory(length: 3);
        PlayToEnd();

        _app.Driver.Click("Popup1/Btn_Yes");
        _app.Driver.StepFrames(2);
        Assert.Null(PopTip.popTipPanel);
        Assert.True(Player.IsPlaying);
        // Shows that the replay starts from the beginning; the two frames just stepped may already
        // have moved it on a little.
        Assert.InRange(Player.Frame, 0, 2);

        PlayToEnd();
        // One line for each of the two ends. If replaying added a second listener, the second end
        // would log twice and make this 3.
        Assert.Equal(2, DoneLines);
        Assert.Equal(Replay, TipText);
        Assert.False(panel.IsDestroyed);
    }

    [Fact]
    public void After_lesson_step_3_with_the_task_not_done_the_tip_counts_down_and_opens_quiz_0()
    {
        // With the task open and neither story nor idiom screen on the host, the end leads on to
        // the quiz instead of offering a replay.
        GlobalData.IsTodayTaskDone = false;
        PlayVideoPanel panel = OpenStory(length: 3);

        PlayToEnd();
        Assert.Equal(GoPlay, TipText);
        Assert.Equal("Popup2", TipKind);
        // The countdown's first tick comes at once: 5 shows as 4 and the tip confirms about 4 s later.
        Assert.Equal("4", PopTip.popTipPanel!.GetChild<UiTextField>("timetext").Text);
        _app.Driver.StepSeconds(3.5);
        Assert.False(panel.IsDestroyed);

        // Now 4.5 s after the tip appeared, past its confirmation at about 4 s.
        _app.Driver.StepSeconds(1);

        Assert.True(panel.IsDestroyed);
        Assert.True(panel.isNextLearn);
        Assert.False(Player.IsPrepared);
        Assert.True(Opened("LearnGame0"));
    }

    [Fact]
    public void Return_stops_the_video_and_opens_nothing_at_any_time()
    {
        GlobalData.IsTodayTaskDone = false;
        PlayVideoPanel panel = OpenStory(length: 3);
        // Set by hand as if the quiz were due, so the test proves that Return clears it and does
        // not merely find it false.
        panel.isNextLearn = true;

        _app.Driver.Click("PlayVideoPanel/Btn_Return");
        _app.Driver.StepFrames(1);

        Assert.True(panel.IsDestroyed);
        Assert.False(panel.isNextLearn);
        Assert.False(Player.IsPlaying || Player.IsPrepared);
        // Longer than the 3 s video, so an end that was still being listened for would have shown
        // its tip by now.
        _app.Driver.StepSeconds(5);
        Assert.Null(PopTip.popTipPanel);
        Assert.False(Opened("LearnGame0"));
    }

    [Fact]
    public void A_panel_closed_from_outside_stops_the_shared_player()
    {
        PlayVideoPanel panel = OpenStory(length: 30);
        Assert.True(Player.IsPlaying);

        // Closes the panel directly, without the Return button, so stopping the player has to be
        // part of disposal itself.
        panel.Dispose(false);
        _app.Driver.StepFrames(1);

        Assert.False(Player.IsPlaying || Player.IsPrepared);
    }

    [Fact]
    public void A_closed_panel_no_longer_receives_the_shared_players_events()
    {
        _app.Engine.Host.AddComponent(new StoryChapterUI());
        OpenStory(length: 3);
        _app.Driver.Click("PlayVideoPanel/Btn_Return");
        _app.Driver.StepFrames(1);

        PlayVideoPanel second = OpenStory(length: 2, url: StoryUrl.Replace("3-2", "4-1"));
        PlayToEnd();

        // The first panel closed before its end and logged nothing, so the single line belongs to
        // the second; a leftover listener would make it 2.
        Assert.Equal(1, DoneLines);
        Assert.Equal(Replay, TipText);
        Assert.False(second.IsDestroyed);
        Assert.Same(Player, second.m_videoPlayer);
    }

    /// <summary>A video screen whose end hands over to a next screen of the test's choosing.</summary>
    private sealed class HandingOverPanel(Action openNext) : VideoPanel
    {
        /// <summary>
        /// Borrows the story panel's layout, so the test needs no UI of its own.
        /// </summary>
        protected override string PanelName => "PlayVideoPanel";

        public void Play(string url)
        {
            mp4url = url;
            StartPlayback();
        }

        /// <summary>
        /// Closes at once without a tip; the base class then calls OpenNextScreen on the way out.
        /// </summary>
        protected override void OnVideoPlayDone() => Dispose(false);

        protected override void OpenNextScreen() => openNext();
    }

    [Theory]
    [InlineData("plays a video of its own")]
    [InlineData("fails to open")]
    public void A_panel_lets_go_of_the_shared_player_before_the_next_screen_opens(string next)
    {
        const string NextUrl = "http://127.0.0.1:9/KV/lib/story/4-1.720p.x264.aac.mp4";
        Videos.Script(StoryUrl, new VideoScript(2, FrameRate: 10));
        Videos.Script(NextUrl, new VideoScript(2, FrameRate: 10));
        // Makes the following video end with the replay question, so its panel stays open for the
        // last checks.
        _app.Engine.Host.AddComponent(new StoryChapterUI());
        // Filled inside the callback when the next screen opens, or further down when the opening
        // fails, so both rows share the final checks.
        PlayVideoPanel? following = null;
        var panel = _app.Engine.Host.AddComponent(new HandingOverPanel(() =>
        {
            if (next == "fails to open") throw new InvalidOperationException("the next screen could not open");
            following = _app.Engine.Host.AddComponent(new PlayVideoPanel());
            following.PlayVideo(NextUrl);
        }));
        panel.Play(StoryUrl);
        _app.Driver.StepFrames(2);
        // One row throws inside the app on purpose; the driver must not pass that on, so the error
        // can be counted below.
        _app.Driver.ThrowOnAppErrors = false;

        PlayToEnd();
        _app.Driver.StepFrames(2);

        Assert.True(panel.IsDestroyed);
        Assert.Equal(next == "fails to open" ? 1 : 0, _app.Engine.TakeErrors().Length);
        if (next == "fails to open")
        {
            // The player was released although opening the next screen threw, so the release
            // cannot depend on that call succeeding.
            Assert.False(Player.IsPlaying || Player.IsPrepared);
            // The panel that is gone no longer hears the player: the next video's end is handled once.
            following = _app.Engine.Host.AddComponent(new PlayVideoPanel());
            following.PlayVideo(NextUrl);
            _app.Driver.StepFrames(2);
        }
        Assert.True(Player.IsPlaying);
        Assert.Equal(NextUrl, Player.Url);
        PlayToEnd();
        // One end for the panel that handed over and one for the video after it; a third line
        // would mean the destroyed panel was still listening.
        Assert.Equal(2, DoneLines);
        Assert.Equal(Replay, TipText);
        Assert.False(following!.IsDestroyed);
    }

    [Fact]
    public void A_player_holding_a_clip_is_left_alone()
    {
        // Must be set before the panel opens, since the panel looks at the player when it starts
        // and does not load its address over a clip.
        Player.Clip = new VideoClip("intro", "intro.mp4");
        PlayVideoPanel panel = OpenStory();

        Assert.False(Player.IsPrepared);
        Assert.Null(Player.Url);

        _app.Driver.Click("PlayVideoPanel/Btn_Return");
        // Opening leaves the clip alone, but leaving the screen clears it.
        Assert.Null(Player.Clip);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void An_unplayable_video_shows_the_notice_and_the_screen_can_still_be_left()
    {
        Videos.Script(StoryUrl, new VideoScript(10, Fails: true));
        var panel = _app.Engine.Host.AddComponent(new PlayVideoPanel());
        panel.PlayVideo(StoryUrl);
        _app.Driver.StepSeconds(2);

        Assert.False(Player.IsPrepared);
        Assert.True(_app.Driver.IsShown("PlayVideoPanel/Group_Notice"));
        Assert.Equal(VideoPanel.CannotPlayNotice, _app.Driver.Find<UiTextField>("PlayVideoPanel/Text_Notice").Text);
        // No length is known for a video that failed to open, so the time stays at zero.
        Assert.Equal("0:0", _app.Driver.Find<UiTextField>("PlayVideoPanel/Text_Time").Text);

        _app.Driver.Click("PlayVideoPanel/Btn_Return");
        Assert.True(panel.IsDestroyed);
        Assert.Null(PopTip.popTipPanel);
    }

    // ---- the pinyin lesson video ----

    [Theory]
    [InlineData(0, "lib/pinyin/mp4/1.720p.x264.aac.mp4")]
    [InlineData(9, "lib/pinyin/mp4/10.720p.x264.aac.mp4")]
    public void A_pinyin_lesson_plays_the_video_numbered_from_one(int num, string path)
    {
        GlobalData.LibRemote = "http://127.0.0.1:9/KV/";
        PYVideoPanel panel = OpenPinyin(num);

        // Lessons count from zero and files from one: lesson 9 plays 10.720p.x264.aac.mp4, while
        // the panel's num stays 9.
        Assert.Equal(GlobalData.LibRemote + path, panel.mp4url);
        Assert.Equal(panel.mp4url, Player.Url);
        Assert.True(Player.IsPlaying);
        Assert.Equal(num, panel.num);
    }

    [Fact]
    public void The_end_of_a_pinyin_video_counts_down_to_the_first_pinyin_game()
    {
        PYVideoPanel panel = OpenPinyin(2, length: 3);

        PlayToEnd();
        Assert.Equal(GoSpell, TipText);
        Assert.Equal("Popup2", TipKind);
        _app.Driver.StepSeconds(3.5);
        Assert.False(panel.IsDestroyed);
        _app.Driver.StepSeconds(1);

        Assert.True(panel.IsDestroyed);
        Assert.False(Player.IsPrepared);
        // The game receives the lesson number counted from zero, 2, although the file played was
        // number 3.
        Assert.True(OpenedGame(2));
    }

    [Fact]
    public void Continue_skips_the_pinyin_video()
    {
        PYVideoPanel panel = OpenPinyin(0, length: 30);

        _app.Driver.Click("PYVideoPanel/Btn_Continue");
        _app.Driver.StepFrames(1);

        Assert.True(panel.IsDestroyed);
        Assert.False(Player.IsPlaying);
        Assert.True(OpenedGame(0));
        // Continue goes to the game without the countdown; any other tip, or none, is accepted
        // here.
        Assert.NotEqual(GoSpell, TipText);
    }

    [Fact]
    public void The_pinyin_controls_work_like_the_story_ones()
    {
        OpenPinyin(0, length: 30);
        _app.Driver.Click("PYVideoPanel/Loader_Video");
        Assert.True(_app.Driver.Find("PYVideoPanel/Group_Slider").Visible);
        _app.Driver.Click("PYVideoPanel/Btn_Play");
        Assert.False(Player.IsPlaying);
        _app.Driver.Click("PYVideoPanel/Btn_Return");
        Assert.False(_app.Driver.Exists("PYVideoPanel"));
        // Return leaves without opening the game, unlike Continue, which opens it.
        Assert.False(Opened("PinYinGame1"));
    }

    /// <summary>
    /// xUnit builds a new instance for each test case and calls this after it, so every case gets
    /// its own app.
    /// </summary>
    public void Dispose() => _app.Dispose();
}
