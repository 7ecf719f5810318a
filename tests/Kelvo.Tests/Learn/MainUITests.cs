/*
 * Plays the home screen as a learner would: the tests click elements by path, let frames or server
 * replies pass, then compare shown texts, open screens and static state such as GlobalData and
 * MainUI.currentMapID. MainUITests begins with a guest already at home and uses the app and
 * servers of its base class. MainUIOpeningTests gets only the servers and builds its own sessions,
 * because it checks what happens when opening the home screen fails. Clicks start loads that
 * finish later, so a test has to wait with RunUntil, Settle or WaitForTip before it uses the next
 * screen.
 */
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Media;
using Kelvo.Platform.Input;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Account;
using Microsoft.Data.Sqlite;

namespace Kelvo.Tests.Learn;

/// <summary>
/// The tests change static state, so they share one xUnit collection, whose tests do not run in
/// parallel with each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MainUITests : AsGuestAtHome
{
    /// <summary>
    /// Looked up on each use instead of being stored, so a test that reloads home goes on with the
    /// screen that is open now.
    /// </summary>
    private MainUI Home => app.Screen<MainUI>()!;

    /// <summary>
    /// The list holds one map page at a time, so child 0 is the page on show.
    /// </summary>
    private string ShownMap => Home.List_Map!.GetChildAt(0).ItemName;


    [Fact]
    public void The_counters_are_fetched_again_when_a_lesson_screen_closes()
    {
        var lesson = new LessonDriver(app);
        var today = LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Count;
        // Three of the day's four stages leave just the last quiz open. The home screen has to be
        // reloaded to take this in, and the character counter still stands at 0.
        lesson.ReportStages(3);
        lesson.ReloadHome();
        Assert.Equal("0", app.Text("MainUI/Text_SZNum"));

        // The last quiz of the day: its report makes the server count today's characters as learned.
        app.Driver.Click("MainUI/Btn_DayTask");
        lesson.AnswerQuizTwo(lesson.Shown<LearnGame2>());
        app.ConfirmTip();
        Assert.Null(app.Screen<LearnGame2>());
        // The counters come from a server reply, so reading them right after the quiz closes could
        // still give the old "0".
        app.Settle("the counters to come back");

        Assert.Equal(today.ToString(), app.Text("MainUI/Text_SZNum"));
        Assert.Equal(today, GlobalData.LearnCount);
        Assert.Equal("1", app.Text("MainUI/Text_ReadNum"));
    }

    [Fact]
    public void A_new_learner_sees_name_counters_the_first_day_task_and_the_first_map()
    {
        Assert.Equal(GlobalData.UserBbName, app.Text("MainUI/Text_UserName"));
        Assert.Equal("1", app.Text("MainUI/Text_ReadNum"));
        Assert.Equal(GlobalData.LearnCount.ToString(), app.Text("MainUI/Text_SZNum"));
        Assert.Equal("0/4", app.Text("MainUI/Text_DayTask"));
        Assert.True(app.Driver.Find("MainUI/Tip_Text").Visible);
        Assert.Equal("Map1", ShownMap);
        // The daily count must lie in its range first; the next check then uses it as the expected
        // number of today's characters.
        Assert.True(GlobalData.LearnNum is >= 3 and <= 10);
        // The server's day documents arrived: today has the daily count of characters.
        Assert.Equal(GlobalData.LearnNum, LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Count);
        Assert.Equal("root", GlobalData.UserSZXml.DocumentElement?.Name);
    }

    [Fact]
    public void The_background_music_loops_the_built_in_tune()
    {
        Home.PlayBackGround();
        var channel = AudioManager._AudioSource_BackgroundAudio!;
        Assert.Equal(BuiltInSounds.BackgroundMusicName, channel.Clip?.Name);
        Assert.True(channel.Loop);
        Assert.True(channel.IsPlaying);
    }

    /// <summary>
    /// Two separate rules meet in these rows. The text depends on allLearned first and on the stage
    /// only after that, while the done flag follows the stage alone and turns true from 4 on. So
    /// (2, true) shows the all-learned text with the flag still false.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0/4", false)]
    [InlineData(1, false, "1/4", false)]
    [InlineData(2, false, "2/4", false)]
    [InlineData(3, false, "3/4", false)]
    [InlineData(4, false, "已完成", true)]
    [InlineData(7, false, "已完成", true)]
    [InlineData(2, true, "全部学完", false)]
    [InlineData(4, true, "全部学完", true)]
    public void The_day_task_text_follows_the_stage(int stage, bool allLearned, string text, bool taskDone)
    {
        // ChangeState reads these two globals and writes IsTodayTaskDone, so they must be set
        // before the call.
        GlobalData.StudySetup = stage;
        GlobalData.ISLearnAllDone = allLearned;
        Home.ChangeState();

        Assert.Equal(text, app.Text("MainUI/Text_DayTask"));
        Assert.Equal(taskDone, GlobalData.IsTodayTaskDone);
    }

    [Fact]
    public void The_day_task_of_a_finished_day_opens_the_learning_menu()
    {
        app.Driver.Click("MainUI/Btn_DayTask");
        Assert.Null(app.Screen<LeranMenuUI>());
        // The lesson screen exists before its content is loaded; its exit button can be clicked
        // only once contentPanel is there.
        app.RunUntil(() => app.Screen<LearnSetup1>()?.contentPanel is not null, "lesson step 1");
        app.Driver.Click("LearnSetup1/Btn_Exit");

        // The same button now leads elsewhere: the flag is read at the click, so setting it stands
        // in for playing a whole day.
        GlobalData.IsTodayTaskDone = true;
        app.Driver.Click("MainUI/Btn_DayTask");
        Assert.NotNull(app.Screen<LeranMenuUI>());
    }

    [Fact]
    public void The_map_pages_stop_at_both_ends()
    {
        // Btn_Last turns one page back. On the first page it must leave both the page and the
        // index as they are.
        app.Driver.Click("MainUI/List_Map/Map1/Btn_Last");
        Assert.Equal("Map1", ShownMap);
        Assert.Equal(0, MainUI.currentMapID);

        // Page names count from 1 and currentMapID from 0, so five turns lead from Map1 to Map6,
        // which is index 5.
        for (var page = 2; page <= 6; page++)
        {
            app.Driver.Click($"MainUI/List_Map/Map{page - 1}/Btn_Next");
            Assert.Equal("Map" + page, ShownMap);
        }
        app.Driver.Click("MainUI/List_Map/Map6/Btn_Next");
        Assert.Equal("Map6", ShownMap);
        Assert.Equal(5, MainUI.currentMapID);
        // Turning a page replaces the old one; a second child here would mean that pages pile up
        // in the list.
        Assert.Single(Home.List_Map!.Children);
        Assert.True(app.Driver.Exists("MainUI/List_Map/Map6/Btn_Story30"));
    }

    [Fact]
    public void Story_buttons_open_their_own_story_by_the_number_in_their_name()
    {
        app.Driver.Click("MainUI/List_Map/Map1/Btn_Story3");
        Assert.Equal(3, app.Screen<Kelvo.Story.StoryMenuUI>()!.StoryId);
        app.Settle("the story menu");
        app.Driver.Click("StoryMenuUI/Btn_Exit");

        // Story 12 is on the third page, hence two turns. Its two digits show that the whole
        // number is read from the button name, not just one digit.
        app.Driver.Click("MainUI/List_Map/Map1/Btn_Next");
        app.Driver.Click("MainUI/List_Map/Map2/Btn_Next");
        app.Driver.Click("MainUI/List_Map/Map3/Btn_Story12");
        Assert.Equal(12, app.Screen<Kelvo.Story.StoryMenuUI>()!.StoryId);
    }

    [Fact]
    public void Feedback_needs_five_characters_and_reaches_the_server_with_its_prefix()
    {
        app.Driver.Click("MainUI/Btn_TouSu");
        // Four characters, one below the limit: the form must refuse them and stay open, so the
        // text can be completed. Five, further down, is the smallest length accepted.
        app.Fill("MainUI/FanKui/Text_Detail", "四个字啊");
        app.Driver.Click("MainUI/FanKui/Btn_Send");
        Assert.Equal("请输入至少5个字符！", app.TipText);
        app.ConfirmTip();
        Assert.True(app.Driver.Exists("MainUI/FanKui"));

        app.Fill("MainUI/FanKui/Text_Detail", "五个字好了");
        app.Driver.Click("MainUI/FanKui/Btn_Send");
        app.WaitForTip("反馈成功");
        app.ConfirmTip();
        Assert.False(app.Driver.Exists("MainUI/FanKui"));

        // Reads the server's own database, opened read-only so the check cannot change it.
        // ExecuteScalar returns the first column of the first row, which must be the accepted text
        // with its prefix.
        using var db = new SqliteConnection($"Data Source={Path.Combine(servers.DataFolder, "kelvo.db")};Mode=ReadOnly");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT text FROM feedback";
        Assert.Equal(MainUI.FeedbackPrefix + "五个字好了", query.ExecuteScalar());
    }

    [Fact]
    public void The_review_button_says_when_there_is_nothing_to_review()
    {
        app.Driver.Click("MainUI/List_Map/Map1/Btn_ZhiNangFX");
        app.WaitForTip("当前没有复习数据！");
        // With nothing to review, FXXml is still a document with a root element, not null.
        Assert.Equal("root", Home.FXXml.DocumentElement?.Name);
    }

    [Fact]
    public void The_parents_entry_opens_the_learning_parameters_after_the_parent_check()
    {
        app.Driver.Click("MainUI/Btn_JiaZhang");
        // The click alone must not open the parameters, as the parent check stands in between.
        Assert.Null(app.Screen<XueXiCanShu>());
        app.PassParentCheck();

        Assert.Null(app.Screen<JiaZhangQueRen>());
        Assert.NotNull(app.Screen<XueXiCanShu>());
        app.Driver.Click("XueXiCanShu/Btn_Exit");
        Assert.Null(app.Screen<XueXiCanShu>());
        Assert.True(app.Driver.IsShown("MainUI/Btn_DayTask"));
    }

    [Fact]
    public void Back_key_twice_within_half_a_second_quits_and_a_second_apart_does_not()
    {
        // The presses come at 0, 1 and 1.3 seconds. The second is too late to pair with the first
        // but starts a new wait of its own, so the third, 0.3 seconds after it, quits.
        app.Driver.PressKey(Key.Back);
        app.Driver.StepSeconds(1);
        app.Driver.PressKey(Key.Back);
        Assert.False(app.Engine.IsQuitRequested);
        app.Driver.StepSeconds(0.3);
        app.Driver.PressKey(Key.Back);
        Assert.True(app.Engine.IsQuitRequested);
    }

    [Theory]
    [InlineData("feedback form")]
    [InlineData("parent check")]
    [InlineData("learning parameters")]
    [InlineData("lesson step 1")]
    public void Over_the_home_screen_the_back_key_does_what_the_return_button_does_and_never_quits(string screen)
    {
        // One condition serves twice: it waits for the loaded screen before the key presses and
        // proves afterwards that it is gone. A closed screen gives null, which makes the
        // comparison false.
        Func<bool> open = screen switch
        {
            "feedback form" => () => app.Driver.IsShown("MainUI/FanKui"),
            "parent check" => () => app.Screen<JiaZhangQueRen>()?.contentPanel is not null,
            "learning parameters" => () => app.Screen<XueXiCanShu>()?.contentPanel is not null,
            _ => () => app.Screen<LearnSetup1>()?.contentPanel is not null,
        };
        switch (screen)
        {
            case "feedback form": app.Driver.Click("MainUI/Btn_TouSu"); break;
            case "parent check": app.Driver.Click("MainUI/Btn_JiaZhang"); break;
            case "learning parameters": app.Driver.Click("MainUI/Btn_JiaZhang"); app.PassParentCheck(); break;
            default: app.Driver.Click("MainUI/Btn_DayTask"); break;
        }
        app.RunUntil(open, screen);

        // The first press closes the open screen. The second reaches home and counts as the first
        // press there, so the exit tip shows but the app does not quit.
        app.Driver.PressKey(Key.Back);
        app.Driver.PressKey(Key.Back);

        Assert.False(open());
        Assert.Null(app.Screen<JiaZhangQueRen>());
        Assert.True(app.Driver.IsShown("MainUI/Btn_DayTask"));
        Assert.True(PopTip.IsExitTipShow());
        Assert.False(app.Engine.IsQuitRequested);
    }

    [Fact]
    public void While_the_overlay_loads_a_screen_the_back_key_does_nothing()
    {
        app.Driver.Click("MainUI/Btn_DayTask");
        // Makes sure that the overlay is really up; otherwise the key press below would test the
        // plain home screen.
        Assert.NotNull(app.Global.loaderProgress!.contentPanel);

        app.Driver.PressKey(Key.Back);

        Assert.False(PopTip.IsExitTipShow());
        // The ignored key must not have cancelled the load either, so the lesson screen still
        // arrives.
        app.RunUntil(() => app.Screen<LearnSetup1>()?.contentPanel is not null, "lesson step 1");
    }

    [Fact]
    public void An_account_without_a_phone_meets_the_binding_screen_each_time_the_home_screen_opens()
    {
        // The guest is already at home, so adding another MainUI is a further opening, and the
        // binding screen has to come up for it too.
        app.Engine.Host.AddComponent(new MainUI());
        app.RunUntil(() => app.Screen<BuildPhoneUI>() is not null, "the phone binding screen again");
    }

    [Fact]
    public void Finished_days_put_their_stickers_on_their_map_stops_and_a_turned_page_shows_none_of_them()
    {
        // Six finished days: the five chapters of story 1 and the first of story 2, all on the first map page.
        var lesson = new LessonDriver(app);
        for (var day = 1; day <= 6; day++)
        {
            lesson.ReportStages(4);
            // Moves the server's clock on by a day after each finished day; without it all six
            // reports would fall on the same date.
            servers.Clock.Shift += TimeSpan.FromDays(1);
        }
        lesson.ReloadHome();

        // Local functions, not stored values: after a page turn they look at the page then on
        // show. Both name lists are sorted, so the order of the children does not matter.
        UiComponent Page() => (UiComponent)Home.List_Map!.GetChildAt(0);
        string[] Stickers() => [.. Page().Children.Where(c => c.Name.StartsWith("Img_StickerDay", StringComparison.Ordinal) && c is UiComponent).Select(c => c.Name).Order()];
        string[] all = [.. Enumerable.Range(1, 6).Select(MainUI.StickerName).Order()];
        Assert.Equal(all, Stickers());
        // Each sticker stands over its own stop, in its chapter's place from the left.
        var (one, two) = (Page().GetChild("Btn_Story1"), Page().GetChild("Btn_Story2"));
        float Left(int day) => Page().GetChild(MainUI.StickerName(day)).X;
        Assert.All(Enumerable.Range(1, 5), d => Assert.InRange(Left(d) + 24, one.X - 40, one.X + one.Width + 40));
        Assert.True(Enumerable.Range(1, 4).All(d => Left(d) < Left(d + 1)));
        Assert.InRange(Left(6) + 24, two.X - 40, two.X + two.Width + 40);
        // Stickers 1 and 6 are both a first chapter, so each must have the same distance from its
        // own stop.
        Assert.Equal(Left(1) - one.X, Left(6) - two.X);

        // The next page's stops have none; coming back shows the same six again, not twelve.
        app.Driver.Click("MainUI/List_Map/Map1/Btn_Next");
        Assert.Equal("Map2", ShownMap);
        Assert.Empty(Stickers());
        app.Driver.Click("MainUI/List_Map/Map2/Btn_Last");
        Assert.Equal(all, Stickers());
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class MainUIOpeningTests : WithStandInServers
{
    [Fact]
    public void When_the_learning_server_fails_the_login_screen_comes_back_without_signing_in_again()
    {
        var preferences = new Kelvo.Platform.Prefs.MemoryPreferences();
        // Disposed before the second session starts. What carries over is preferences, which now
        // holds the guest's stored account.
        using (var first = new KelvoSession(servers, preferences)) first.SignInAsGuest();

        using var app = new KelvoSession(servers, preferences, signIn: false);
        // Only the learning server is made unreachable, so the failure comes from opening home and
        // not from the sign-in.
        GlobalData.LearnServer = "http://127.0.0.1:9/dorva.ashx";
        app.Engine.Host.AddComponent(new LoginView());
        app.WaitForTip(Kelvo.Net.WebRequestDownloadItem.NetworkErrorTip);
        app.RunUntil(() => app.Screen<LoginView>()?.contentPanel is not null, "the login screen again");

        Assert.Null(app.Screen<MainUI>());
        // Two more seconds show that home does not turn up late, and the empty post list that the
        // login screen has sent nothing by itself.
        app.Driver.StepSeconds(2);
        Assert.Null(app.Screen<MainUI>());
        Assert.Empty(app.Screen<LoginView>()!.loader.PostNameList);
        // The stored pair is kept for a later start.
        Assert.NotEqual("", preferences.GetProtected(LoginView.AccountKey));
    }

    [Fact]
    public async Task A_reply_that_came_before_the_failure_is_not_left_for_the_next_home_screen()
    {
        await using var learning = new Kelvo.Tests.Net.ScriptedHttpServer();
        // Requests that contain startLearn get a reply that breaks off; others get a complete,
        // successful one. So one good reply is in hand when the opening fails.
        learning.On("/dorva.ashx", request => request.BodyText.Contains("startLearn")
            ? new Kelvo.Tests.Net.ScriptedReply.CutOff(100, [])
            : Kelvo.Tests.Net.ScriptedReply.Text("<root><Success>1</Success><UserInfo><LearnNum>9</LearnNum></UserInfo></root>"));
        using var app = new KelvoSession(servers, signIn: false);
        GlobalData.LearnServer = learning.BaseAddress + "/dorva.ashx";
        app.Engine.Host.AddComponent(new MainUI());
        app.RunUntil(() => app.Screen<LoginView>() is not null, "the login screen");

        Assert.Equal(2, learning.Received.Count);
        // DownLoadStr is static and outlives the screen, so a "Login" entry left here could be
        // taken by the next home screen as its own reply.
        Assert.False(Kelvo.Net.WebRequestDownloadItem.DownLoadStr.ContainsKey("Login"));
    }

}
