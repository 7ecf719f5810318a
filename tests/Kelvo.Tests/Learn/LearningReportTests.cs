/*
 * Checks the learning report and its progress chart at three depths: through the real menus
 * against servers that keep a learner's progress, against a server with fixed replies, and by
 * drawing the chart straight onto an empty area. The first group builds a history by reporting
 * stages and moving the servers' clock forward, then reloads the home screen so that GlobalData
 * holds the day documents of the new date, and only then opens the report. The scripted group
 * fixes the points and stories, so exact lists, a missing history command and a refused state can
 * be checked. The chart group needs neither server nor screen.
 */
using System.Globalization;
using System.Xml;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Net;

namespace Kelvo.Tests.Learn;

/// <summary>The learning report and its progress chart, opened from the learning menu against the stand-in servers.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LearningReportTests : AsGuestInLessons
{
    /// <summary>
    /// Posts one LearnSetup command per stage, in the order given. Only the server learns of it:
    /// GlobalData keeps its old stage and scores until the home screen is reloaded.
    /// </summary>
    private void Report(params int[] stages)
    {
        foreach (var stage in stages)
            lesson.Post(q => XmlCommand.LearnSetup(q, stage, "", ""), "LearnSetup");
    }

    /// <summary>
    /// The four reports must go out before the clock moves, or they would count for the following
    /// day. The home screen is not reloaded here, so several days can be played in a row with a
    /// single reload at the end.
    /// </summary>
    private void CompleteTodayAndWakeUpTomorrow()
    {
        Report(1, 2, 3, 4);
        servers.Clock.Shift += TimeSpan.FromDays(1);
    }

    /// <summary>
    /// Starts from the home screen's map. The learning menu stays beneath the report, which is why
    /// its buttons are shown again after the report closes.
    /// </summary>
    private LearnStateUI Open()
    {
        app.Driver.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
        app.Driver.Click("LeranMenuUI/Btn_XueXiJinDu");
        return lesson.Shown<LearnStateUI>();
    }

    /// <summary>
    /// Pairs each character with its bar's horizontal scale, where 1 is a full score: a character
    /// at 5 points out of 10 gives 0.5.
    /// </summary>
    private static (string Zi, float Bar)[] Items(LearnStateUI report, string list) =>
        report.contentPanel!.GetChild<UiList>(list).Children.Cast<UiComponent>()
            .Select(i => (i.GetChild<UiTextField>("Text_Zi").Text, i.GetChild("Slider").ScaleX)).ToArray();

    /// <summary>
    /// Oldest first, tomorrow last; the callers rely on this order when they take the first three
    /// or index 3. The properties are read afresh on each call, so a document replaced in the
    /// meantime shows up.
    /// </summary>
    private static XmlDocument[] GlobalDays() =>
        [GlobalData.QianTianLeranZiXml, GlobalData.ZuoTianLeranZiXml, GlobalData.TodayLeranZiXml, GlobalData.MingTianLeranZiXml];

    [Fact]
    public void The_report_lists_three_recent_days_and_tomorrow_with_their_score_bars_and_leaves_the_day_documents_alone()
    {
        // Three a day gives lists of known length: nine recent characters and three for tomorrow.
        lesson.Post(q => XmlCommand.ChangeInfo(3, 0, q), "ChangeInfo");
        CompleteTodayAndWakeUpTomorrow();
        CompleteTodayAndWakeUpTomorrow();
        Report(1, 2); // today half done: its characters stand at 5
        lesson.ReloadHome();
        var before = GlobalDays().Select(d => d.OuterXml).ToArray();
        var documents = GlobalDays();
        var expected = GlobalDays().Select(LessonDocuments.Characters).ToArray();
        Assert.Equal([3, 3, 3, 3], expected.Select(d => d.Count));

        // Mark the global documents: if the report reloaded them, the mark would go.
        foreach (var day in documents) day.DocumentElement!.SetAttribute("seen", "1");
        // Taken after the marking, so it is the state the report must leave untouched.
        var marked = GlobalDays().Select(d => d.OuterXml).ToArray();

        var report = Open();
        Assert.Equal(expected.Take(3).SelectMany(d => d).Select(z => z.Txt), Items(report, "List_JinRiZi").Select(i => i.Zi));
        // Two finished days give six full bars; today's three stand at 5 of 10 after stage 2.
        Assert.Equal([1f, 1f, 1f, 1f, 1f, 1f, 0.5f, 0.5f, 0.5f], Items(report, "List_JinRiZi").Select(i => i.Bar));
        Assert.Equal(expected[3].Select(z => (z.Txt, 0f)), Items(report, "List_MingRiZi"));

        // The clock moved twice, so this is the third day.
        Assert.Equal("3", lesson.Text(report, "Text_UserDay").Text);
        Assert.Equal(GlobalData.LearnTodays.ToString(CultureInfo.InvariantCulture), lesson.Text(report, "Text_LearnDay").Text);
        Assert.Equal("3", lesson.Text(report, "Text_LearnDay").Text);
        // Two finished days of three characters; today's three are not counted while the day is
        // unfinished.
        Assert.Equal("6", lesson.Text(report, "Text_LearnZi").Text);
        // Asks the server for the same state directly, so the story texts are compared with its
        // own reply and not with fixed wording.
        var state = lesson.Post(XmlCommand.LearnState, "LearnState")["LearnState"]!;
        var stories = LessonDocuments.Parse(state);
        Assert.Equal(stories.SelectSingleNode("root/Story1")!.InnerText, lesson.Text(report, "Text_JinRiStory").Text);
        Assert.Equal(stories.SelectSingleNode("root/Story2")!.InnerText, lesson.Text(report, "Text_MingRiStory").Text);
        // Without this, two empty texts would pass the story comparison.
        Assert.NotEqual("", lesson.Text(report, "Text_JinRiStory").Text);

        Assert.Equal(marked, GlobalDays().Select(d => d.OuterXml));
        Assert.Equal(documents, GlobalDays());
        // Proves that the mark changes the serialized text, so the comparison of marked documents
        // can detect a reload.
        Assert.NotEqual(before, marked);

        app.Driver.Click("LearnStateUI/Btn_Exit");
        Assert.Null(app.Screen<LearnStateUI>());
        Assert.True(app.Driver.IsShown("LeranMenuUI/Btn_XueXiJinDu"));
    }

    [Fact]
    public void The_chart_shows_the_servers_records_after_two_learning_days()
    {
        // Day one is finished before the daily number changes, so it keeps five characters.
        CompleteTodayAndWakeUpTomorrow();
        // Four a day from day 2 on, so the two bars differ.
        lesson.Post(q => XmlCommand.ChangeInfo(4, 0, q), "ChangeInfo");
        CompleteTodayAndWakeUpTomorrow();
        // Starts the third day without finishing it; it must not get a bar.
        Report(1);
        lesson.ReloadHome();
        var dayOne = LessonDocuments.Characters(GlobalData.QianTianLeranZiXml);
        var dayTwo = LessonDocuments.Characters(GlobalData.ZuoTianLeranZiXml);
        Assert.Equal((5, 4), (dayOne.Count, dayTwo.Count));

        var report = Open();
        Assert.False(app.Driver.IsShown("LearnStateUI/Com_Chart"));
        app.Driver.Click("LearnStateUI/Btn_TabChart");
        Assert.True(app.Driver.IsShown("LearnStateUI/Com_Chart"));
        Assert.False(app.Driver.IsShown("LearnStateUI/Text_ChartNote"));
        var chart = report.contentPanel!.GetChild<UiComponent>("Com_Chart");

        var days = chart.GetChild<UiComponent>("Com_DayBars");
        Assert.Equal(["1", "2"], Labels(days, 2));
        Assert.Equal(["5", "4"], Values(days, 2));
        Assert.Null(days.FindChild("Img_Bar2"));
        // Bar heights are in proportion to the figures: 5 against 4 is 1.25, compared to three
        // decimals.
        Assert.Equal(5f / 4, Bar(days, 0).Height / Bar(days, 1).Height, 3);

        // Every learned character scores what the server holds for it: the days' documents carry the scores.
        var scores = chart.GetChild<UiComponent>("Com_ScoreBars");
        var perPoint = dayOne.Concat(dayTwo).GroupBy(z => z.Point).ToDictionary(g => g.Key, g => g.Count());
        // Every character of both finished days has full points, so the single group holds 5 + 4 =
        // 9.
        Assert.Equal([10], perPoint.Keys);
        Assert.Equal(Enumerable.Range(0, 11).Select(p => p + "分"), Labels(scores, 11));
        // A score nobody has shows an empty value, not a 0.
        Assert.Equal(Enumerable.Range(0, 11).Select(p => perPoint.TryGetValue(p, out var n) ? n.ToString(CultureInfo.InvariantCulture) : ""),
            Values(scores, 11));
        Assert.All(Enumerable.Range(0, 10), p => Assert.Equal(0, Bar(scores, p).Height));
        Assert.True(Bar(scores, 10).Height > 0);

        // 5 + 4 = 9 characters over 2 days is 4.5 a day.
        Assert.Equal("最近2个学习日学会了9个字，平均每天4.5个；9个字得了满分。", lesson.Text(report, "Text_Summary").Text);
        Assert.Null(app.TipText);
    }

    /// <summary>
    /// No stage has been reported, so both halves of the chart show their own empty text and no bar
    /// is created.
    /// </summary>
    [Fact]
    public void A_new_learner_sees_an_empty_chart_that_says_so()
    {
        var report = Open();
        app.Driver.Click("LearnStateUI/Btn_TabChart");
        var chart = report.contentPanel!.GetChild<UiComponent>("Com_Chart");
        Assert.Equal(LearnStateUI.NoDaysYet, chart.GetChild<UiComponent>("Com_DayBars").GetChild<UiTextField>("Text_Empty").Text);
        Assert.Equal(LearnStateUI.NoScoresYet, chart.GetChild<UiComponent>("Com_ScoreBars").GetChild<UiTextField>("Text_Empty").Text);
        Assert.Null(chart.GetChild<UiComponent>("Com_DayBars").FindChild("Img_Bar0"));
        Assert.Equal("还没有学完的一天，今天就开始吧！", lesson.Text(report, "Text_Summary").Text);
    }

    private static UiElement Bar(UiComponent area, int i) => area.GetChild("Img_Bar" + i);

    private static string[] Labels(UiComponent area, int count) =>
        Enumerable.Range(0, count).Select(i => area.GetChild<UiTextField>("Text_Label" + i).Text).ToArray();

    private static string[] Values(UiComponent area, int count) =>
        Enumerable.Range(0, count).Select(i => area.GetChild<UiTextField>("Text_Value" + i).Text).ToArray();
}

/// <summary>The report against a scripted learning server: the exact layout of its lists, an older server, a refusal.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LearningReportScriptedTests : WithScriptedServer
{
    private const string State = "<root><Success>1</Success><Days>12</Days><Story1>小兔找妈妈 · 迷路了</Story1><Story2>小兔找妈妈 · 问小鸟</Story2></root>";

    /// <summary>Two characters a day over four days; the points 0, 5 and 10 in turn.</summary>
    private static readonly string Days = "<root><Success>1</Success>" + string.Concat(Enumerable.Range(0, 4).Select(day =>
        "<Date>" + string.Concat(Enumerable.Range(0, 2).Select(k =>
        {
            // Runs from 0 to 7 across the days. Day 2, k 1 gives n = 5: id 6, 六, and 5 % 3 * 5 =
            // 10 points.
            var n = day * 2 + k;
            return $"<Zi id=\"{n + 1}\" txt=\"{"一二三四五六七八"[n]}\" pinyin=\"\" ci=\"\" point=\"{n % 3 * 5}\"/>";
        })) + "</Date>")) + "</root>";

    /// <summary>
    /// Picks the reply by the quoted command name in the request body. With a null history,
    /// LearnHistory falls through to the unknown-command reply, as on a server without that
    /// command.
    /// </summary>
    private void Serve(string learnState, string? history)
    {
        server.On("/dorva.ashx", request =>
        {
            // Form encoding writes a space as a plus, which UnescapeDataString leaves alone. The
            // replacement comes first so that an escaped plus survives as a plus.
            var body = Uri.UnescapeDataString(request.BodyText.Replace('+', ' '));
            if (body.Contains("\"LearnState\"", StringComparison.Ordinal)) return ScriptedReply.Text(learnState);
            if (body.Contains("\"startLearn\"", StringComparison.Ordinal)) return ScriptedReply.Text(Days);
            if (body.Contains("\"LearnHistory\"", StringComparison.Ordinal) && history is not null) return ScriptedReply.Text(history);
            // What a learning server answers to a command it does not know.
            return ScriptedReply.Text("<root><Success>0</Success><Msg>未知的命令</Msg></root>", 400);
        });
    }

    private LearnStateUI? OpenFromTheMenu()
    {
        app.Engine.Host.AddComponent(new LeranMenuUI());
        app.Driver.Click("LeranMenuUI/Btn_XueXiJinDu");
        // The pattern also matches when the report is gone, so the wait ends whether it finished
        // loading or closed itself; hence the nullable result.
        app.RunUntil(() => app.Engine.Host.GetComponent<LearnStateUI>() is not { loader.IsLoad: true }, "the report's requests");
        return app.Engine.Host.GetComponent<LearnStateUI>();
    }

    [Fact]
    public void Two_a_day_over_four_days_make_six_recent_items_and_two_for_tomorrow_and_an_older_server_hides_the_chart()
    {
        Serve(State, history: null);
        var report = OpenFromTheMenu()!;
        Assert.NotNull(report.contentPanel);
        var top = report.contentPanel!;
        (string, float)[] Items(string list) => top.GetChild<UiList>(list).Children.Cast<UiComponent>()
            .Select(i => (i.GetChild<UiTextField>("Text_Zi").Text, i.GetChild("Slider").ScaleX)).ToArray();

        Assert.Equal([("一", 0f), ("二", 0.5f), ("三", 1f), ("四", 0f), ("五", 0.5f), ("六", 1f)], Items("List_JinRiZi"));
        // The fourth day has n = 6 and 7, so 0 and 5 points.
        Assert.Equal([("七", 0f), ("八", 0.5f)], Items("List_MingRiZi"));
        Assert.Equal("12", top.GetChild<UiTextField>("Text_UserDay").Text);
        Assert.Equal("小兔找妈妈 · 问小鸟", top.GetChild<UiTextField>("Text_MingRiStory").Text);

        app.Driver.Click("LearnStateUI/Btn_TabChart");
        Assert.False(app.Driver.IsShown("LearnStateUI/Com_Chart"));
        Assert.True(app.Driver.IsShown("LearnStateUI/Text_ChartNote"));
        Assert.Equal(LearnStateUI.ChartUnavailableNote, top.GetChild<UiTextField>("Text_ChartNote").Text);
        // An unknown history command costs only the chart: the lists stay, a note takes its place
        // and no tip appears.
        Assert.Null(report.History);
        Assert.Null(PopTip.popTipPanel);
        // Repeating the refused history request, or sending any further command, would raise this
        // count.
        Assert.Equal(3, server.Received.Count(r => r.Path == "/dorva.ashx"));
    }

    [Fact]
    public void A_refused_learning_state_is_said_as_such_and_closes_the_report()
    {
        Serve("<root><Success>0</Success><Msg>登录已失效，请重新登录</Msg></root>", history: null);
        var report = OpenFromTheMenu();
        app.RunUntil(() => PopTip.popTipPanel is not null, "the tip");
        // Also holds when the report has already been removed.
        Assert.Null(report?.contentPanel);
        // The learner sees the app's own text, not the server's Msg.
        Assert.Equal(LessonDocuments.UserInfoErrorTip, PopTip.popTipPanel!.GetChild<UiTextField>("content").Text);
        app.Driver.Click(PopTip.popTipPanel!.GetChild("Btn_Yes"));
        Assert.Null(app.Engine.Host.GetComponent<LearnStateUI>());
        Assert.True(app.Driver.IsShown("LeranMenuUI/Btn_XueXiJinDu"));
    }
}

/// <summary>How the chart lays out figures that a learner's history can bring.</summary>
public sealed class LearningReportChartTests
{
    [Theory]
    [InlineData(1, 1)]    // day numbers of two digits fit under their bars
    [InlineData(101, 2)]  // three digits would run together: every other one, ending with the newest day
    public void Day_labels_that_would_touch_are_thinned_out_keeping_the_newest(int firstDay, int every)
    {
        var area = new UiComponent();
        area.SetSize(1160, 198);
        var bars = Enumerable.Range(firstDay, 30).Select(d => new ChartBar(d.ToString(CultureInfo.InvariantCulture), 5, UiColor.White)).ToList();
        LearnProgressChart.Draw(area, bars, 30, "");

        var shown = Enumerable.Range(0, 30).Where(i => area.GetChild<UiTextField>("Text_Label" + i).Text.Length > 0).ToArray();
        // Counted back from the last bar: with every = 2 the odd indexes keep their labels, days
        // 102, 104 and so on to 130.
        Assert.Equal(Enumerable.Range(0, 30).Where(i => (29 - i) % every == 0), shown);
        Assert.Equal((firstDay + 29).ToString(CultureInfo.InvariantCulture), area.GetChild<UiTextField>("Text_Label29").Text);
    }

    [Fact]
    public void A_small_figure_beside_a_large_one_keeps_a_visible_bar_and_zero_keeps_none()
    {
        var area = new UiComponent();
        area.SetSize(1160, 198);
        LearnProgressChart.Draw(area, [new("0分", 0, UiColor.White), new("1分", 1, UiColor.White), new("10分", 640, UiColor.White)], 3, "");

        Assert.Equal(0, area.GetChild("Img_Bar0").Height);
        // In true proportion, 1 beside 640 would be under a third of a unit in an area 198 high,
        // so a minimum height must apply.
        Assert.InRange(area.GetChild("Img_Bar1").Height, 3, 10);
        Assert.Equal("", area.GetChild<UiTextField>("Text_Value0").Text);
        // The right-aligned texts are the axis figures; the top one is rounded up from 640 to 800,
        // with its half in the middle.
        Assert.Equal(["0", "400", "800"], area.Children.OfType<UiTextField>().Where(t => t.Align == HorizontalAlign.Right).Select(t => t.Text));
    }
}
