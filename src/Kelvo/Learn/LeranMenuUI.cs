/*
 * Builds a menu whose buttons attach lesson, practice, report and settings screens to this menu's
 * own GameObject. The handlers for character lessons share one order: check that the day's
 * document has characters, set the lesson mode, then pass the document to LearnSetup1. Checking
 * first means an empty day only shows a tip and leaves the mode flags as they were. The day
 * documents are read from GlobalData at each tap.
 */
using System.Xml;
using Kelvo.Account;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;
using Kelvo.Story;

namespace Kelvo.Learn;

/// <summary>
/// The learning centre: today's lesson again, yesterday's and the day before's as a review, tomorrow's as a
/// preview, words, sentences, the report and the learning parameters. It has no state of its own.
/// </summary>
public sealed class LeranMenuUI : FGUI
{
    public const string Package = "LeranMenuUI";
    public const string NoLearnDataTip = "当前没有学习数据！";
    public const string NoReviewDataTip = "当前没有复习数据！";

    protected override void Awake()
    {
        // Registered before ShowUI, which builds the screen from this package.
        Engine.Packages.AddPackage(Package);
        ShowUI();
    }

    public void ShowUI()
    {
        var top = AddGuiToScreen(Package, "LeranMenuUI");
        top.GetChild<UiButton>("Btn_ZiXueXi").Clicked.Set(OnZiXueXilick);
        top.GetChild<UiButton>("Btn_CiXueXi").Clicked.Set(OnCiXueXilick);
        top.GetChild<UiButton>("Btn_JuXueXi").Clicked.Set(OnJuXueXilick);
        top.GetChild<UiButton>("Btn_ZuoTian").Clicked.Set(OnZuoTianClick);
        top.GetChild<UiButton>("Btn_QianTian").Clicked.Set(OnQianTianClick);
        top.GetChild<UiButton>("Btn_MingTian").Clicked.Set(OnMingTianClick);
        top.GetChild<UiButton>("Btn_XueXiCanShu").Clicked.Set(OnXueXiCanShuClick);
        top.GetChild<UiButton>("Btn_XueXiJinDu").Clicked.Set(() => GameObject.AddComponent(new LearnStateUI()));
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
    }

    public void OnZiXueXilick()
    {
        if (!HasCharacters(GlobalData.TodayLeranZiXml, NoLearnDataTip)) return;
        // Clears both mode flags; with either still set, LearnSetup3 would close with a review or
        // preview tip instead of reporting stage 1.
        LessonMode.DayTask();
        OpenLesson(GlobalData.TodayLeranZiXml);
    }

    public void OnCiXueXilick()
    {
        if (HasCharacters(GlobalData.TodayLeranZiXml, NoReviewDataTip))
            GameObject.AddComponent(new LearnCi()).Init(GlobalData.TodayLeranZiXml);
    }

    public void OnJuXueXilick()
    {
        // The sentence game sees this menu below it and takes today's list itself.
        if (HasCharacters(GlobalData.TodayLeranZiXml, NoReviewDataTip)) GameObject.AddComponent(new BookGame3());
    }

    public void OnZuoTianClick()
    {
        if (!HasCharacters(GlobalData.ZuoTianLeranZiXml, NoReviewDataTip)) return;
        // Sets IsReserveStart, which makes LessonQuiz skip its stage report, so repeating an
        // earlier day does not advance today's stage.
        LessonMode.Review();
        OpenLesson(GlobalData.ZuoTianLeranZiXml);
    }

    public void OnQianTianClick()
    {
        if (!HasCharacters(GlobalData.QianTianLeranZiXml, NoReviewDataTip)) return;
        LessonMode.Review();
        OpenLesson(GlobalData.QianTianLeranZiXml);
    }

    public void OnMingTianClick()
    {
        if (!HasCharacters(GlobalData.MingTianLeranZiXml, NoReviewDataTip)) return;
        // Sets IsYuXiStart, so LearnSetup3 ends with the preview tip and closes without a stage
        // report or story offer.
        LessonMode.Preview();
        OpenLesson(GlobalData.MingTianLeranZiXml);
    }

    /// <summary>
    /// The settings screen is created inside the callback, so it opens only when JiaZhangQueRen
    /// runs it.
    /// </summary>
    public void OnXueXiCanShuClick() => JiaZhangQueRen.Guard(() => GameObject.AddComponent(new XueXiCanShu()));

    /// <summary>
    /// Shows the tip itself before returning false, so callers just stop.
    /// </summary>
    private static bool HasCharacters(XmlDocument day, string tip)
    {
        if (LessonDocuments.HasCharacters(day)) return true;
        ConfirmTip(tip);
        return false;
    }

    private void OpenLesson(XmlDocument day) => GameObject.AddComponent(new LearnSetup1()).Init(day);

    private static void NotBuiltYet(string screen, string detail = "") =>
        Log.Info($"LeranMenuUI: {screen} is not available yet{(detail.Length > 0 ? " (" + detail + ")" : "")}");
}
