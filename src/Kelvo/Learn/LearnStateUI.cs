using System.Globalization;
using System.Xml;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// The learning report: the day count kept by the server, the lesson day and the characters learned, today's and
/// tomorrow's stories, and the characters of the recent days and of tomorrow with their score bars. It fetches its
/// own startLearn reply, so the global day documents stay as they are. A second tab shows the parents' progress
/// chart when the learning server can tell the history.
/// </summary>
public sealed class LearnStateUI : FGUI
{
    public const string Package = "LearnStateUI";
    public const string ChartUnavailableNote = "这台学习服务器还不能提供进步图表。\n学习报告的其他内容不受影响。";
    public const string NoDaysYet = "学完第一天的课，这里就会长出第一根柱子。";
    public const string NoScoresYet = "还没有学会的字。";

    /// <summary>The recent days of the startLearn reply (day before yesterday, yesterday, today); later ones are tomorrow.</summary>
    private const int RecentDays = 3;

    /// <summary>The day chart keeps room for a month of learning days, so a few days do not make giant bars.</summary>
    private const int DayChartSlots = 30;

    public XmlDocument LeranStateXml = LessonDocuments.Parse("<root/>");
    public XmlDocument StateLearnXml = LessonDocuments.Parse("<root/>");

    /// <summary>The history behind the chart; none when the server did not give one.</summary>
    public LearningHistory? History { get; private set; }

    private UiComponent top = null!;

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        XmlCommand.LearnState(loader);
        XmlCommand.StartLearn(loader);
        XmlCommand.LearnHistory(loader);
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonTips.DownloadError));
    }

    // ---- building ----

    public void ShowUI()
    {
        var state = LessonDocuments.TryParse(loader.GetString("LearnState", true));
        var days = LessonDocuments.TryParse(loader.GetString("StartLearn", true));
        var history = loader.GetString("LearnHistory", true);
        // An empty report would read as "nothing learned": a refused or unreadable reply is said as such.
        if (!LessonDocuments.IsSuccess(state) || !LessonDocuments.IsSuccess(days))
        {
            Log.Warning("LearnStateUI: the LearnState or startLearn reply was missing or refused");
            LessonTips.ShowThenClose(this, LessonDocuments.UserInfoErrorTip);
            return;
        }
        LeranStateXml = state!;
        StateLearnXml = days!;

        top = AddGuiToScreen(Package, Package);
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        SetText("Text_UserDay", LeranStateXml.SelectSingleNode("root/Days")?.InnerText);
        SetText("Text_JinRiStory", LeranStateXml.SelectSingleNode("root/Story1")?.InnerText);
        SetText("Text_MingRiStory", LeranStateXml.SelectSingleNode("root/Story2")?.InnerText);
        SetText("Text_LearnDay", GlobalData.LearnTodays.ToString(CultureInfo.InvariantCulture));
        SetText("Text_LearnZi", GlobalData.LearnCount.ToString(CultureInfo.InvariantCulture));
        FillLists();
        ShowChart(LearningHistory.TryRead(history));
    }

    private void SetText(string name, string? text) => top.GetChild<UiTextField>(name).Text = text ?? "";

    private void FillLists()
    {
        var recent = top.GetChild<UiList>("List_JinRiZi");
        var tomorrow = top.GetChild<UiList>("List_MingRiZi");
        recent.RemoveChildrenToPool();
        tomorrow.RemoveChildrenToPool();
        var dates = StateLearnXml.SelectNodes("root/Date")!.OfType<XmlElement>().ToList();
        for (var i = 0; i < dates.Count; i++)
        {
            var list = i < RecentDays ? recent : tomorrow;
            foreach (var zi in dates[i].SelectNodes("Zi")!.OfType<XmlElement>().Select(Zi.From))
            {
                var item = (UiComponent)list.AddItemFromPool();
                item.GetChild<UiTextField>("Text_Zi").Text = zi.Txt;
                item.GetChild("Slider").ScaleX = zi.PointShare;
            }
        }
    }

    private void ShowChart(LearningHistory? history)
    {
        History = history;
        var chart = top.GetChild<UiComponent>("Com_Chart");
        var note = top.GetChild<UiTextField>("Text_ChartNote");
        chart.Visible = history is not null;
        note.Visible = history is null;
        if (history is null)
        {
            Log.Info("LearnStateUI: the learning server gave no LearnHistory; the chart stays hidden");
            note.Text = ChartUnavailableNote;
            SetText("Text_Summary", "");
            return;
        }
        SetText("Text_Summary", Summary(history));
        LearnProgressChart.Draw(chart.GetChild<UiComponent>("Com_DayBars"),
            [.. history.Days.Select(d => new ChartBar(d.Day.ToString(CultureInfo.InvariantCulture), d.Count, LearnProgressChart.DayColor))],
            DayChartSlots, NoDaysYet);
        LearnProgressChart.Draw(chart.GetChild<UiComponent>("Com_ScoreBars"),
            [.. history.PerPoint.Select((count, point) => new ChartBar(point + "分", count, LearnProgressChart.ScoreColor(point)))],
            history.PerPoint.Count, NoScoresYet);
    }

    /// <summary>One sentence a parent can read at a glance.</summary>
    public static string Summary(LearningHistory history)
    {
        if (history.Days.Count == 0) return "还没有学完的一天，今天就开始吧！";
        var average = (double)history.Learned / history.Days.Count;
        return string.Create(CultureInfo.InvariantCulture,
            $"最近{history.Days.Count}个学习日学会了{history.Learned}个字，平均每天{average:0.#}个；{history.PerPoint[^1]}个字得了满分。");
    }
}
