/*
 * Exercises the multiplication question that guards an action, pressing its on-screen keys through
 * the UI driver. Each test gets its own servers and a session without the login screen. Open puts
 * up a check with known factors and an action that counts its runs, and Press types an answer. The
 * tests then look at that count and at whether the check is still on screen.
 */
using Kelvo.Account;
using Kelvo.Shell;

namespace Kelvo.Tests.Account;

[Collection(GlobalStateCollection.Name)]
public sealed class JiaZhangQueRenTests : WithStandInServers
{
    private KelvoSession app = null!;
    /// <summary>
    /// Counts runs of the guarded action. xunit makes a new instance for each test, so it starts at
    /// zero.
    /// </summary>
    private int passed;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        app = new KelvoSession(servers, signIn: false);
    }

    public override async Task DisposeAsync()
    {
        // The session is closed before the servers it talks to.
        app.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Guard draws its own numbers, so SetQuestion replaces them with factors whose product the
    /// test knows. Reading app.Driver first also makes this session's engine current on the calling
    /// thread.
    /// </summary>
    private JiaZhangQueRen Open(int first, int second)
    {
        app.Driver.StepFrames(1);
        var check = JiaZhangQueRen.Guard(() => passed++);
        check.SetQuestion(first, second);
        return check;
    }

    private void Press(string keys)
    {
        foreach (var key in keys) app.Driver.Click("JiaZhangQueRen/btn_" + key);
    }

    /// <summary>
    /// The answer is compared by value and not as text: "09801" passes for 99×99 = 9801. It's also
    /// five digits long, the most the field holds.
    /// </summary>
    [Theory]
    [InlineData(99, 99, "9801")]
    [InlineData(99, 99, "09801")]
    [InlineData(1, 1, "1")]
    [InlineData(12, 34, "408")]
    public void The_right_answer_runs_the_action_and_closes(int first, int second, string typed)
    {
        var check = Open(first, second);
        Assert.Equal($"{first}×{second}", app.Text("JiaZhangQueRen/Text_DengShi"));
        Press(typed);
        Assert.Equal(typed, app.Text("JiaZhangQueRen/Text_DaAn"));
        app.Driver.Click("JiaZhangQueRen/Btn_Confirm");

        Assert.Equal(1, passed);
        Assert.True(check.IsDestroyed);
        Assert.False(app.Driver.Exists("JiaZhangQueRen"));
    }

    [Fact]
    public void A_wrong_answer_keeps_the_question_and_can_be_corrected()
    {
        Open(99, 99);
        Press("9802");
        app.Driver.Click("JiaZhangQueRen/Btn_Confirm");
        Assert.Equal(JiaZhangQueRen.WrongAnswerTip, app.Text("JiaZhangQueRen/Text_Tip"));
        Assert.Equal("99×99", app.Text("JiaZhangQueRen/Text_DengShi"));
        Assert.Equal("9802", app.Text("JiaZhangQueRen/Text_DaAn"));
        Assert.Equal(0, passed);

        // Delete turns 9802 into 980 and the 1 makes it 9801. The tip from the wrong try stays up
        // while the answer is edited.
        app.Driver.Click("JiaZhangQueRen/btn_delete");
        Press("1");
        Assert.Equal(JiaZhangQueRen.WrongAnswerTip, app.Text("JiaZhangQueRen/Text_Tip"));
        app.Driver.Click("JiaZhangQueRen/Btn_Confirm");
        Assert.Equal(1, passed);
    }

    [Fact]
    public void Six_digit_presses_leave_five_and_delete_stops_at_empty()
    {
        Open(10, 10);
        Press("123456");
        Assert.Equal("12345", app.Text("JiaZhangQueRen/Text_DaAn"));
        // Seven deletes on five digits, so the last two meet an empty field.
        for (var i = 0; i < 7; i++) app.Driver.Click("JiaZhangQueRen/btn_delete");
        Assert.Equal("", app.Text("JiaZhangQueRen/Text_DaAn"));
        // Nothing typed: nothing to check.
        app.Driver.Click("JiaZhangQueRen/Btn_Confirm");
        Assert.Equal("", app.Text("JiaZhangQueRen/Text_Tip"));
        Assert.True(app.Driver.Exists("JiaZhangQueRen"));
    }

    [Fact]
    public void Return_closes_without_the_action()
    {
        var check = Open(3, 4);
        // 12 is the right answer to 3×4, which shows that typing it isn't enough: without the
        // confirm button the action doesn't run.
        Press("12");
        app.Driver.Click("JiaZhangQueRen/Btn_Return");
        Assert.Equal(0, passed);
        Assert.True(check.IsDestroyed);
    }

    [Fact]
    public void Questions_are_drawn_from_1_to_99()
    {
        app.Driver.StepFrames(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 300; i++)
        {
            // These checks keep the numbers they drew, unlike those from Open. Each is disposed
            // before the next is made, so they don't pile up on the screen.
            var check = JiaZhangQueRen.Guard(() => { });
            Assert.InRange(check.num1, 1, 99);
            Assert.InRange(check.num2, 1, 99);
            Assert.Equal(check.num1 * check.num2, check.answer);
            seen.Add(check.num1);
            check.Dispose(false);
        }
        Assert.Contains(1, seen);
        Assert.Contains(99, seen);
    }
}
