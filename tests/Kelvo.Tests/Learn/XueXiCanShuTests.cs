using Kelvo.Learn;
using Kelvo.Shell;
using Kelvo.Tests.Account;

namespace Kelvo.Tests.Learn;

[Collection(GlobalStateCollection.Name)]
public sealed class XueXiCanShuTests : AsGuestAtHome
{
    private XueXiCanShu Open()
    {
        var screen = app.Engine.Host.AddComponent(new XueXiCanShu());
        app.Driver.StepFrames(1);
        return screen;
    }

    private bool Marked(int option) => app.Driver.Find($"XueXiCanShu/Btn_FX{option}/n4").Visible;

    [Theory]
    [InlineData("2")]
    [InlineData("11")]
    [InlineData("0")]
    [InlineData("5a")]
    [InlineData("-5")]
    [InlineData("")]
    public void Counts_outside_3_to_10_are_refused_and_nothing_is_sent(string count)
    {
        var before = GlobalData.LearnNum;
        var screen = Open();
        app.Fill("XueXiCanShu/Text_DayNum", count);
        if (count.Length == 0) screen.Text_DayNum!.Text = "";
        app.Driver.Click("XueXiCanShu/Btn_Save");

        Assert.Equal(XueXiCanShu.WrongCountTip, app.TipText);
        Assert.Empty(screen.loader.PostNameList);
        Assert.Equal(before, GlobalData.LearnNum);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(10, 3)]
    public void Accepted_settings_reach_the_server_and_the_day_documents_are_fetched_again(int count, int review)
    {
        var today = GlobalData.TodayLeranZiXml;
        GlobalData.StudySetup = 2;
        Open();
        Assert.Equal(GlobalData.LearnNum.ToString(), app.Driver.Find<Kelvo.Platform.UI.UiTextInput>("XueXiCanShu/Text_DayNum").Text);

        app.Fill("XueXiCanShu/Text_DayNum", count.ToString());
        app.Driver.Click($"XueXiCanShu/Btn_FX{review}");
        app.Driver.Click("XueXiCanShu/Btn_Save");
        app.Settle("the save and the reload");

        Assert.Equal(count, GlobalData.LearnNum);
        Assert.Equal(review, GlobalData.ReviewDays);
        Assert.Same(today, GlobalData.TodayLeranZiXml);
        Assert.Equal(count, LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Count);
        Assert.Equal(0, GlobalData.StudySetup);
        Assert.NotNull(app.Screen<XueXiCanShu>());

        // The server keeps them: a new home screen reads them back.
        app.Driver.Click("XueXiCanShu/Btn_Exit");
        GlobalData.LearnNum = 0;
        app.Engine.Host.AddComponent(new MainUI());
        app.RunUntil(() => GlobalData.LearnNum == count, "the saved count to come back");
        Assert.Equal(review, GlobalData.ReviewDays);
    }

    [Fact]
    public void Saving_after_todays_task_is_done_keeps_the_stage()
    {
        GlobalData.IsTodayTaskDone = true;
        GlobalData.StudySetup = 4;
        Open();
        app.Fill("XueXiCanShu/Text_DayNum", "4");
        app.Driver.Click("XueXiCanShu/Btn_Save");
        app.Settle("the save and the reload");
        Assert.Equal(4, GlobalData.StudySetup);
    }

    [Fact]
    public void Exactly_one_review_option_is_marked()
    {
        GlobalData.ReviewDays = 2;
        Open();
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(Marked));
        app.Driver.Click("XueXiCanShu/Btn_FX0");
        Assert.Equal([true, false, false, false], Enumerable.Range(0, 4).Select(Marked));
        app.Driver.Click("XueXiCanShu/Btn_FX3");
        Assert.Equal([false, false, false, true], Enumerable.Range(0, 4).Select(Marked));
    }

    [Fact]
    public void A_reload_that_finds_today_empty_writes_all_learned_into_the_home_screen()
    {
        app.Driver.StepFrames(1);
        var reply = "<root><Success>1</Success><Date><Zi id=\"1\" txt=\"人\"/></Date><Date/><Date/><Date/></root>";
        GlobalData.StudySetup = 2;
        Assert.Equal(DayReload.TodayEmpty, LessonDocuments.ReloadAfterPlanChange(reply));

        Assert.True(GlobalData.ISLearnAllDone);
        Assert.Equal(MainUI.AllLearnedText, app.Text("MainUI/Text_DayTask"));
        Assert.Equal(2, GlobalData.StudySetup);
        Assert.True(LessonDocuments.HasCharacters(GlobalData.QianTianLeranZiXml));
    }

    [Fact]
    public void A_failed_reload_keeps_the_documents_and_says_so()
    {
        app.Driver.StepFrames(1);
        var before = GlobalData.TodayLeranZiXml.OuterXml;
        Assert.Equal(DayReload.Failed, LessonDocuments.ReloadAfterPlanChange("<root><Success>0</Success></root>"));
        Assert.Equal(LessonDocuments.UserInfoErrorTip, app.TipText);
        Assert.Equal(before, GlobalData.TodayLeranZiXml.OuterXml);
    }
}
