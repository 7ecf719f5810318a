/*
 * Checks what the learning menu does with the day documents held in GlobalData: a tap on a day
 * either gives a tip or opens lesson step 1 and sets the mode flags. Two tests put the menu
 * straight onto a session that does not sign in, so no day has characters; the third signs in as a
 * guest and comes in from the home map. The shared xUnit collection keeps these tests from running
 * in parallel with others that change the same static state.
 */
using Kelvo.Learn;
using Kelvo.Platform.Logging;
using Kelvo.Shell;
using Kelvo.Tests.Account;

namespace Kelvo.Tests.Learn;

[Collection(GlobalStateCollection.Name)]
public sealed class LeranMenuUITests : WithStandInServers
{
    [Theory]
    [InlineData("Btn_ZiXueXi", "当前没有学习数据！")]
    [InlineData("Btn_CiXueXi", "当前没有复习数据！")]
    [InlineData("Btn_JuXueXi", "当前没有复习数据！")]
    [InlineData("Btn_ZuoTian", "当前没有复习数据！")]
    [InlineData("Btn_QianTian", "当前没有复习数据！")]
    [InlineData("Btn_MingTian", "当前没有复习数据！")]
    public void Empty_documents_are_refused_with_a_tip_and_leave_the_mode_flags(string button, string tip)
    {
        using var app = new KelvoSession(servers, signIn: false);
        app.Engine.Host.AddComponent(new LeranMenuUI());
        app.Driver.Click("LeranMenuUI/" + button);

        Assert.Equal(tip, app.TipText);
        Assert.False(GlobalData.IsReserveStart);
        Assert.False(GlobalData.IsYuXiStart);
        // A right tip does not rule out that the click also reached a handler that logs "not
        // available yet", so the log is checked as well.
        Assert.DoesNotContain(app.LogLines.Lines, l => l.Message.Contains("not available yet"));
    }

    [Fact]
    public void With_real_documents_today_and_tomorrow_are_offered_and_exit_returns_home()
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.SkipPhoneBinding();
        app.Driver.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");

        // Raised by hand, because a flag that was already false would not show that the button for
        // today clears it.
        GlobalData.IsReserveStart = true;
        app.Driver.Click("LeranMenuUI/Btn_ZiXueXi");
        Assert.False(GlobalData.IsReserveStart);
        app.RunUntil(() => app.Screen<LearnSetup1>()?.contentPanel is not null, "lesson step 1");
        app.Driver.Click("LearnSetup1/Btn_Exit");

        // A new learner has no yesterday but a tomorrow.
        app.Driver.Click("LeranMenuUI/Btn_ZuoTian");
        Assert.Equal(LeranMenuUI.NoReviewDataTip, app.TipText);
        app.ConfirmTip();
        // Checked before the click, so that a failure here points to the data and not to the menu.
        Assert.True(LessonDocuments.HasCharacters(GlobalData.MingTianLeranZiXml));
        app.Driver.Click("LeranMenuUI/Btn_MingTian");
        Assert.True(GlobalData.IsYuXiStart);
        Assert.Null(app.TipText);
        app.RunUntil(() => app.Screen<LearnSetup1>()?.contentPanel is not null, "lesson step 1");
        app.Driver.Click("LearnSetup1/Btn_Exit");

        app.Driver.Click("LeranMenuUI/Btn_Exit");
        Assert.Null(app.Screen<LeranMenuUI>());
        Assert.True(app.Driver.IsShown("MainUI/Btn_DayTask"));
    }

    [Fact]
    public void The_parameters_entry_goes_through_the_parent_check()
    {
        using var app = new KelvoSession(servers, signIn: false);
        app.Engine.Host.AddComponent(new LeranMenuUI());
        app.Driver.Click("LeranMenuUI/Btn_XueXiCanShu");
        // Turning back at the parent check must leave the menu usable, which the second tap on the
        // same entry shows.
        app.Driver.Click("JiaZhangQueRen/Btn_Return");
        Assert.Null(app.Screen<XueXiCanShu>());

        app.Driver.Click("LeranMenuUI/Btn_XueXiCanShu");
        app.PassParentCheck();
        Assert.NotNull(app.Screen<XueXiCanShu>());
    }
}
