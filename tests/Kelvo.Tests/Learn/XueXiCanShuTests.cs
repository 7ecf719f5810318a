/*
 * Drives the study settings screen through a headless app and checks what a save does to the
 * static GlobalData, the server's copy and the home screen. A test opens the screen, fills in the
 * day count, picks a review option and clicks save; after an accepted save it waits for the save
 * and the reload to settle before it reads any result. The last two tests skip the screen and hand
 * a reply straight to LessonDocuments. GlobalData is shared by the whole process, so each expected
 * value is either captured first or planted beforehand.
 */
using Kelvo.Learn;
using Kelvo.Shell;
using Kelvo.Tests.Account;

namespace Kelvo.Tests.Learn;

[Collection(GlobalStateCollection.Name)]
public sealed class XueXiCanShuTests : AsGuestAtHome
{
    /// <summary>
    /// Steps one frame after adding the screen, so a test meets it as it stands after its first
    /// frame and not half set up.
    /// </summary>
    private XueXiCanShu Open()
    {
        var screen = app.Engine.Host.AddComponent(new XueXiCanShu());
        app.Driver.StepFrames(1);
        return screen;
    }

    /// <summary>
    /// Reads the visibility of the child n4 in the option's button, which is the mark a user sees,
    /// and not the stored ReviewDays.
    /// </summary>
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
        // The tip alone would not prove the refusal: the loader must have no post queued, and
        // LearnNum must keep the value captured before the click.
        Assert.Empty(screen.loader.PostNameList);
        Assert.Equal(before, GlobalData.LearnNum);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(10, 3)]
    public void Accepted_settings_reach_the_server_and_the_day_documents_are_fetched_again(int count, int review)
    {
        // Holds the document object itself. The later Assert.Same shows that the reload refills
        // this object in place, so code that already holds it sees the new day.
        var today = GlobalData.TodayLeranZiXml;
        // A stage other than 0 is planted here, so the 0 expected after the save can only come
        // from the reload.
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
        // The reloaded day holds exactly as many characters as the count just saved, for example 3
        // for the first row.
        Assert.Equal(count, LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Count);
        Assert.Equal(0, GlobalData.StudySetup);
        Assert.NotNull(app.Screen<XueXiCanShu>());
        // A short confirmation that closes by itself and leaves the screen open.
        Assert.Equal(XueXiCanShu.SavedTip, app.TipText);
        app.RunUntil(() => app.TipText is null, "the confirmation to close by itself");
        Assert.NotNull(app.Screen<XueXiCanShu>());

        // The server keeps them: a new home screen reads them back.
        app.Driver.Click("XueXiCanShu/Btn_Exit");
        // Wipes the local count first. Without this the wait below would be met at once by the
        // value left over from the save, and would prove nothing about the server.
        GlobalData.LearnNum = 0;
        app.Engine.Host.AddComponent(new MainUI());
        app.RunUntil(() => GlobalData.LearnNum == count, "the saved count to come back");
        Assert.Equal(review, GlobalData.ReviewDays);
    }

    /// <summary>Reports today's stages 1 to <paramref name="stage"/> to the server and opens a fresh home screen.</summary>
    private void ReachStage(int stage)
    {
        var lesson = new LessonDriver(app);
        lesson.ReportStages(stage);
        lesson.ReloadHome();
        // Guards the starting point: if the stage did not arrive, the test stops here instead of
        // failing later in a misleading place.
        Assert.Equal(stage, GlobalData.StudySetup);
    }

    [Theory]
    [InlineData(2, "same count", "2/4")]   // only the review option changes: the server keeps today's stage
    [InlineData(2, "new count", "0/4")]    // a new count gives a new today, started from the beginning
    [InlineData(4, "new count", "已完成")]  // a finished day stays finished
    public void After_a_save_the_stage_and_the_day_task_are_the_servers(int reached, string change, string dayTask)
    {
        ReachStage(reached);
        Open();
        // A new count must differ from the current one and stay within 3 to 10: it is 3, or 4 when
        // the count is already 3.
        var count = change == "same count" ? GlobalData.LearnNum : GlobalData.LearnNum == 3 ? 4 : 3;
        app.Fill("XueXiCanShu/Text_DayNum", count.ToString());
        // Moves to the next of the four options, with 3 wrapping to 0, so even the "same count"
        // row saves a real change.
        app.Driver.Click($"XueXiCanShu/Btn_FX{(GlobalData.ReviewDays + 1) % 4}");
        app.Driver.Click("XueXiCanShu/Btn_Save");
        app.Settle("the save and the reload");

        // The stage falls to 0 only in the "0/4" row. The other two keep what was reached: 2 for
        // the same count, 4 for the finished day.
        var kept = dayTask == "0/4" ? 0 : reached;
        Assert.Equal(kept, GlobalData.StudySetup);
        Assert.Equal(dayTask, app.Text("MainUI/Text_DayTask"));
        Assert.False(Kelvo.Net.WebRequestDownloadItem.DownLoadStr.ContainsKey("ChangeInfo"));
        // What the server holds agrees: a fresh home screen reads the same stage.
        new LessonDriver(app).ReloadHome();
        Assert.Equal(kept, GlobalData.StudySetup);
        Assert.Equal(dayTask, app.Text("MainUI/Text_DayTask"));
    }

    [Fact]
    public void Exactly_one_review_option_is_marked()
    {
        // Has to be set before the screen opens, since the first assertion expects the opening
        // marks to follow it: 2 marks the third button.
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
        // The only character stands in the first Date and the other three are empty, so the reply
        // succeeds while today has nothing to learn.
        var reply = "<root><Success>1</Success><Date><Zi id=\"1\" txt=\"人\"/></Date><Date/><Date/><Date/></root>";
        GlobalData.StudySetup = 2;
        Assert.Equal(DayReload.TodayEmpty, LessonDocuments.ReloadAfterPlanChange(reply));

        Assert.True(GlobalData.ISLearnAllDone);
        Assert.Equal(MainUI.AllLearnedText, app.Text("MainUI/Text_DayTask"));
        // In this outcome the stage is left as it was, unlike a reload that brings a new today.
        Assert.Equal(2, GlobalData.StudySetup);
        Assert.True(LessonDocuments.HasCharacters(GlobalData.QianTianLeranZiXml));
    }

    [Fact]
    public void A_failed_reload_keeps_the_documents_and_says_so()
    {
        app.Driver.StepFrames(1);
        // Compares the text and not the reference, because a reload can change the document in
        // place and the same object would then hide a loss.
        var before = GlobalData.TodayLeranZiXml.OuterXml;
        Assert.Equal(DayReload.Failed, LessonDocuments.ReloadAfterPlanChange("<root><Success>0</Success></root>"));
        Assert.Equal(LessonDocuments.UserInfoErrorTip, app.TipText);
        Assert.Equal(before, GlobalData.TodayLeranZiXml.OuterXml);
    }
}
