/*
 * Drives the app's popup tip through its whole life: opening in one of three kinds, counting down,
 * closing by button, timer or back key, and running the matching action. Tests open a tip with
 * app.Tip.Show, move time or input with the driver, then read the open component and the recorded
 * sounds. Only one tip can be open at a time, so a test must close one before it shows the next.
 * The last part covers the exit hint, a separate short-lived tip that turns a second back press
 * into quitting.
 */
using Kelvo.Platform.Input;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Tests.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class PopTipTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Fails with a clear message when no tip is open, so the text helpers don't end in a null
    /// reference.
    /// </summary>
    private UiComponent Open => app.Tip.contentPanel ?? throw new Xunit.Sdk.XunitException("no tip is open");

    private string Text(string child) => Open.GetChild<UiTextField>(child).Text;

    /// <summary>
    /// The opening number is shown at once and the first tick follows on the next frame, so a
    /// countdown of n closes after about n - 1 seconds. For 3: 2 on the first frame, 1 after one
    /// second, 0 and closed after two.
    /// </summary>
    [Fact]
    public void A_countdown_of_3_shows_3_then_2_1_0_and_closes_by_itself_with_the_click_sound()
    {
        var noRan = 0;
        app.Tip.Show("再见", PopType.POPTYPE_RIGTH_CLOSE, null, () => noRan++, "", 3);

        Assert.Equal("3", Text("timetext"));
        app.Driver.StepFrames(1);                    // the first tick comes at once
        Assert.Equal("2", Text("timetext"));
        app.Driver.StepSeconds(0.95);               // about a second after opening
        Assert.Equal("2", Text("timetext"));
        app.Driver.StepSeconds(0.05);
        Assert.Equal("1", Text("timetext"));
        // The click sound belongs to the closing, so it must not be heard while the countdown
        // still runs.
        Assert.DoesNotContain("Click", app.EffectA.Played);
        app.Driver.StepSeconds(1.0);

        Assert.Null(app.Tip.contentPanel);
        Assert.Null(PopTip.popTipPanel);
        Assert.False(app.Engine.Packages.IsAdded(PopTip.Package));
        // Running out closes this kind of tip without its no action; only a press of the button or
        // the back key runs that.
        Assert.Equal(0, noRan);
        Assert.Equal(["Click"], app.EffectA.Played);
        Assert.False(app.Tip.HasTimer("PopTipCountdown"));
    }

    [Theory]
    [InlineData(PopType.POPTYPE_RIGTH_CLOSE)]
    [InlineData(PopType.POPTYPE_CONFIRM_CANCEL)]
    [InlineData(PopType.POPTYPE_CONFIRM)]
    public void Every_kind_of_tip_shows_its_countdown_labelled_in_the_same_place(PopType type)
    {
        app.Tip.Show("稍等", type, null, null, "", 3);
        app.Driver.StepFrames(1);

        var number = Open.GetChild<UiTextField>("timetext");
        var label = Open.GetChild<UiTextField>("Text_CountdownLabel");
        Assert.Equal("2 秒后自动关闭", number.Text + " " + label.Text);
        Assert.True(number.Visible && label.Visible);
        // Under the title, centred on the card, for every kind alike.
        Assert.Equal((440f, 252f, 578f, 252f), (number.X, number.Y, label.X, label.Y));
        var title = Open.GetChild<UiTextField>("title");
        // The title ends above the number and the number ends above the content, so the countdown
        // overlaps neither.
        Assert.True(number.Y >= title.Y + title.Height);
        Assert.True(Open.GetChild<UiTextField>("content").Y >= number.Y + number.Height);
        // Closes the tip by hand. While it stayed open, the Show below would be dropped.
        app.Tip.NoExe();

        app.Tip.Show("没有倒计时", type);
        Assert.False(Open.GetChild<UiTextField>("Text_CountdownLabel").Visible);
        Assert.Equal("", Text("timetext"));
        app.Tip.NoExe();
    }

    /// <summary>
    /// Unlike the right-close kind, a confirm tip treats zero as a press of its yes button. The
    /// first tick comes at once, so 5 reaches zero after about 4 seconds: nothing has run at 3.9,
    /// and the action has run at 4.1.
    /// </summary>
    [Fact]
    public void A_countdown_tip_of_the_confirm_kind_runs_its_yes_action_at_zero()
    {
        var yes = 0;
        app.Tip.Show("下一关", PopType.POPTYPE_CONFIRM, () => yes++, null, "", 5);

        app.Driver.StepSeconds(3.9);
        Assert.Equal(0, yes);
        app.Driver.StepSeconds(0.2);
        Assert.Equal(1, yes);
        Assert.Null(app.Tip.contentPanel);
    }

    [Fact]
    public void Without_a_countdown_a_confirm_tip_stays_until_its_button_is_pressed()
    {
        var yes = 0;
        app.Tip.Show("当前没有复习数据！", PopType.POPTYPE_CONFIRM, () => yes++);

        // Ten seconds is far longer than the countdowns used here, so a tip that closed by itself
        // would be noticed.
        app.Driver.StepSeconds(10);
        Assert.Equal("Popup2", Open.Name);
        Assert.Equal("", Text("timetext"));
        Assert.Equal("当前没有复习数据！", Text("content"));

        app.Driver.Click("Popup2/Btn_Yes");
        app.Driver.StepFrames(1);
        Assert.Equal(1, yes);
        Assert.Null(app.Tip.contentPanel);
    }

    public static TheoryData<PopType, string, string, string, string> Buttons => new()
    {
        // kind, component, button pressed, action expected to run
        { PopType.POPTYPE_RIGTH_CLOSE, "Popup", "Btn_No", "no", "" },
        { PopType.POPTYPE_CONFIRM_CANCEL, "Popup1", "Btn_Yes", "yes", "" },
        { PopType.POPTYPE_CONFIRM_CANCEL, "Popup1", "Btn_No", "no", "" },
        { PopType.POPTYPE_CONFIRM, "Popup2", "Btn_Yes", "yes", "" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_kind_binds_its_buttons_to_its_actions(PopType type, string component, string button, string expected, string _)
    {
        // Both actions write to one list, so comparing it with a single entry proves that the
        // right one ran, that it ran once and that the other did not.
        var ran = new List<string>();
        app.Tip.Show("内容", type, () => ran.Add("yes"), () => ran.Add("no"), "标题");
        Assert.Equal(component, Open.Name);
        Assert.Equal("标题", Text("title"));
        Assert.Equal(1, Open.SortingOrder);

        app.Driver.Click(component + "/" + button);
        app.Driver.StepFrames(1);

        Assert.Equal([expected], ran);
        Assert.Null(app.Tip.contentPanel);
        Assert.Contains("Click", app.EffectA.Played);
    }

    [Fact]
    public void A_tip_asked_for_while_one_is_open_is_dropped_even_from_the_open_tips_action()
    {
        // The action asks for a tip while its own tip still counts as open, so that request is
        // dropped too. That is why no tip is open after the click.
        app.Tip.Show("第一个", PopType.POPTYPE_CONFIRM, () => app.Tip.Show("来自动作", PopType.POPTYPE_CONFIRM));
        app.Tip.Show("第二个", PopType.POPTYPE_CONFIRM_CANCEL);
        Assert.Equal("第一个", Text("content"));
        Assert.Equal(1, app.Engine.Root.Children.Count(c => c.Name.StartsWith("Popup", StringComparison.Ordinal)));

        app.Driver.Click("Popup2/Btn_Yes");
        app.Driver.StepFrames(1);

        Assert.Null(app.Tip.contentPanel);
        // Dropped requests are not kept for later: after the close a new tip opens with its own
        // text.
        app.Tip.Show("之后", PopType.POPTYPE_CONFIRM);
        Assert.Equal("之后", Text("content"));
    }

    [Fact]
    public void An_empty_title_keeps_the_title_the_package_gives()
    {
        var packaged = app.Engine.Packages.AddPackage(PopTip.Package);
        // Builds a second copy of the component, never shown, to read the title as the package has
        // it.
        var expected = ((UiComponent)app.Engine.Packages.CreateObject(PopTip.Package, "Popup1")).GetChild<UiTextField>("title").Text;

        app.Tip.Show("内容", PopType.POPTYPE_CONFIRM_CANCEL);

        // Guards the comparison below: if the packaged title were empty, a tip that wiped its
        // title would pass as well.
        Assert.NotEqual("", expected);
        Assert.Equal(expected, Text("title"));
    }

    /// <summary>
    /// The second value names what closes the tip: the countdown running out, or the button to
    /// click.
    /// </summary>
    public static TheoryData<PopType, string> ThrowingActions => new()
    {
        { PopType.POPTYPE_CONFIRM, "countdown" },
        { PopType.POPTYPE_CONFIRM, "Btn_Yes" },
        { PopType.POPTYPE_CONFIRM_CANCEL, "Btn_No" },
        { PopType.POPTYPE_RIGTH_CLOSE, "Btn_No" },
    };

    [Theory]
    [MemberData(nameof(ThrowingActions))]
    public void An_action_that_throws_still_closes_the_tip_runs_once_and_is_logged_once(PopType type, string how)
    {
        var runs = 0;
        // The same failing delegate serves as yes and no action, so whichever one the tip runs is
        // counted and throws.
        Action fails = () => { runs++; throw new InvalidOperationException("the tip's action failed"); };
        app.Tip.Show("出错了", type, fails, fails, "", how == "countdown" ? 3 : 0);
        // Without this the driver would raise the action's exception in the test itself, before
        // the clean-up could be checked.
        app.Driver.ThrowOnAppErrors = false;

        // A countdown of 3 ends after about 2 seconds, so 2.5 is enough for the action to have
        // run.
        if (how == "countdown") app.Driver.StepSeconds(2.5);
        else app.Driver.Click(Open.Name + "/" + how);
        // Gives a timer that survived the exception time to tick again; a second run would show in
        // the counter.
        app.Driver.StepSeconds(3);

        Assert.Equal(1, runs);
        Assert.Null(app.Tip.contentPanel);
        Assert.Null(PopTip.popTipPanel);
        Assert.False(app.Tip.HasTimer("PopTipCountdown"));
        Assert.False(app.Engine.Packages.IsAdded(PopTip.Package));
        Assert.Single(app.Engine.TakeErrors());
        Assert.Single(app.LogLines.Lines, l => l.Message.Contains("the tip's action failed"));
        // A tip left half closed would block this one, since requests are dropped while a tip is
        // open.
        app.Tip.Show("下一个", PopType.POPTYPE_CONFIRM);
        Assert.Equal("下一个", Text("content"));
    }

    // ---- back key ----

    // Like the login and home screens: the back key shows the exit hint, and a second press quits.
    private sealed class BackKeyScreen : FGUI
    {
        protected override void Awake()
        {
            Engine.Packages.AddPackage(LoaderProgress.Package);
            AddGuiToScreen(LoaderProgress.Package, "ProgressPage2");
        }

        public override void OnBackKey() => PopTip.BackToQuit(Engine);
    }

    /// <summary>
    /// Keeps PressBack from attaching a second screen on later presses.
    /// </summary>
    private bool screenAttached;

    /// <summary>
    /// Attaches the screen on the first press only, so that all presses of a test reach the same
    /// one.
    /// </summary>
    private void PressBack()
    {
        if (!screenAttached) app.Global.GameObject.AddComponent(new BackKeyScreen());
        screenAttached = true;
        app.Driver.PressKey(Key.Back);
    }

    [Fact]
    public void Back_twice_within_half_a_second_quits()
    {
        PressBack();
        Assert.True(PopTip.IsExitTipShow());
        // The hint lies above ordinary tips at 1 and the progress page at 2.
        Assert.Equal(1000, PopTip.ExitTip!.SortingOrder);
        // The hint must still be showing at the second press, since that is what makes the press
        // quit. After 0.3 seconds it is; after a full second it is gone.
        app.Driver.StepSeconds(0.3);
        PressBack();

        Assert.True(app.Headless.Device.QuitCalled);
    }

    [Fact]
    public void Back_twice_a_second_apart_shows_the_hint_twice()
    {
        // The hint is a PopTip component of its own on the host object, beside the app's regular
        // one. Counting them before and after shows that it removes itself when it expires.
        var tipsBefore = app.Global.GameObject.GetComponents<PopTip>().Count();
        PressBack();
        Assert.Equal(tipsBefore + 1, app.Global.GameObject.GetComponents<PopTip>().Count());
        app.Driver.StepSeconds(1.0);
        Assert.False(PopTip.IsExitTipShow());
        Assert.Equal(tipsBefore, app.Global.GameObject.GetComponents<PopTip>().Count());
        Assert.DoesNotContain(app.Engine.Root.Children, c => c.Name == "ExitTip");

        PressBack();

        Assert.True(PopTip.IsExitTipShow());
        Assert.False(app.Headless.Device.QuitCalled);
    }

    [Theory]
    [InlineData(PopType.POPTYPE_RIGTH_CLOSE, "no")]
    [InlineData(PopType.POPTYPE_CONFIRM_CANCEL, "no")]
    [InlineData(PopType.POPTYPE_CONFIRM, "yes")]
    public void An_open_tip_takes_the_back_key_as_its_close_or_cancel_button_before_the_screen(PopType type, string expected)
    {
        var ran = new List<string>();
        // This press attaches the screen and shows the exit hint. The second that follows lets the
        // hint expire, so the next press cannot count as the second of a pair.
        PressBack();
        app.Driver.StepSeconds(1.0);
        app.Tip.Show("提示", type, () => ran.Add("yes"), () => ran.Add("no"));

        PressBack();

        Assert.Equal([expected], ran);
        Assert.Null(app.Tip.contentPanel);
        // The tip used up the key press, so the screen below did not get it and showed no exit
        // hint.
        Assert.False(PopTip.IsExitTipShow());
        Assert.Equal("Click", app.EffectA.Played[^1]);
        // With the tip closed the key goes to the screen again, and this counts as a first press:
        // the hint appears and the app does not quit.
        PressBack();
        Assert.True(PopTip.IsExitTipShow());
        Assert.False(app.Headless.Device.QuitCalled);
    }
}
