using System.Collections;
using Kelvo.Platform.Logging;

namespace Kelvo.Learn.Lesson;

/// <summary>The fixed messages of the lesson screens and the way a lesson screen closes on a failure.</summary>
public static class LessonTips
{
    public const string DownloadError = LessonDocuments.DownloadErrorTip;
    public const string NetworkError = "网络错误，请检查网络后重试！";
    public const string NextLesson = "小朋友，进入下一课吧！";
    public const string ListenToStory = "小朋友，听听故事吧！";
    public const string PreviewDone = "小朋友，预习完成了，看看其他课程吧。";
    public const string ReviewDone = "小朋友，复习完成了，看看其他课程吧。";
    public const string QuizPassed = "小朋友,恭喜你通关,进入下一关吧！";
    public const string QuizReviewed = "小朋友,恭喜你复习完课程！";
    public const string TodayDone = "小朋友,恭喜你完成今日课程！";

    /// <summary>End-of-step tips confirm by themselves after this many seconds.</summary>
    public const float Countdown = 5;

    /// <summary>
    /// The failure action of a stage report: the network tip whose confirm closes the screen. When the queue has
    /// already put up its own network tip, a second one saying the same would be dropped anyway, so the screen
    /// closes at once under it.
    /// </summary>
    public static void CloseAfterFailure(FGUI screen, string text)
    {
        if (PopTip.popTipPanel is not null)
        {
            Log.Info($"{screen.GetType().Name}: \"{text}\" not shown over the open tip; the screen closes");
            screen.Dispose(false);
            return;
        }
        GlobalData.Instance.popTip!.Show(text, PopType.POPTYPE_CONFIRM, () => screen.Dispose(false));
    }

    /// <summary>
    /// A tip whose confirm closes <paramref name="screen"/>, shown as soon as no other tip is open: after the queue's
    /// network tip a failed download is still named as such, and a screen opened from a tip's own action does not
    /// lose it.
    /// </summary>
    public static void ShowThenClose(FGUI screen, string text) => screen.StartTask(AfterOpenTip(() =>
        GlobalData.Instance.popTip!.Show(text, PopType.POPTYPE_CONFIRM, () => screen.Dispose(false))));

    private static IEnumerator AfterOpenTip(Action show)
    {
        while (PopTip.popTipPanel is not null) yield return null;
        show();
    }

    /// <summary>An end-of-step tip with the 5-second countdown.</summary>
    public static void ShowCountdown(string text, PopType type, Action yes, Action? no = null) =>
        GlobalData.Instance.popTip!.Show(text, type, yes, no, "", Countdown);

    /// <summary>
    /// The home screen's day-task text follows the stage and its counters the server; every closing lesson screen
    /// refreshes them. The home screen is found beside the closing screen, which also works while the app shuts
    /// down and the host empties (then nothing is fetched).
    /// </summary>
    public static void RefreshHome(FGUI closing)
    {
        if (closing.GameObject?.GetComponent<MainUI>() is not { } home) return;
        home.ChangeState();
        if (closing.GameObject is { IsDestroyed: false } && !closing.Engine.IsQuitRequested) home.RefreshCounters();
    }
}
