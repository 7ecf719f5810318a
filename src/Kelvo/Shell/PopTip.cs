using System.Collections;
using System.Globalization;
using Kelvo.Platform;
using Kelvo.Platform.UI;

namespace Kelvo.Shell;

/// <summary>The kinds of tip.</summary>
public enum PopType
{
    /// <summary>"Popup": "Btn_No" closes and runs the no-action.</summary>
    POPTYPE_RIGTH_CLOSE = 0,

    /// <summary>"Popup1": "Btn_Yes" runs the yes-action, "Btn_No" the no-action.</summary>
    POPTYPE_CONFIRM_CANCEL = 1,

    /// <summary>"Popup2": "Btn_Yes" runs the yes-action.</summary>
    POPTYPE_CONFIRM = 2,
}

/// <summary>
/// The modal pop-up tip, one at a time, with an optional countdown that confirms by itself; also the
/// back-to-quit hint, which lives on its own short-lived <see cref="PopTip"/> component.
/// </summary>
public sealed class PopTip : FGUI
{
    public const string Package = "PopTip";
    private const string CountdownTimer = "PopTipCountdown";

    // The words after the countdown's number ("3 秒后自动关闭"); hidden on tips without a countdown.
    private const string CountdownLabel = "Text_CountdownLabel";

    public float timer;
    public Action? yeFun;
    public Action? noFun;

    /// <summary>The open tip's component; none when no tip is open.</summary>
    public static UiComponent? popTipPanel;

    /// <summary>The open back-to-quit hint; none when it is not shown.</summary>
    public static UiComponent? ExitTip;

    internal static void ResetShared()
    {
        popTipPanel = null;
        ExitTip = null;
    }

    /// <summary>Opens a tip; dropped when one is already open.</summary>
    public void Show(string content, PopType type, Action? ye = null, Action? no = null, string title = "", float time = 0)
    {
        if (contentPanel is not null) return;
        Engine.Packages.AddPackage(Package);

        var tip = AddGuiToScreen(Package, type switch
        {
            PopType.POPTYPE_CONFIRM_CANCEL => "Popup1",
            PopType.POPTYPE_CONFIRM => "Popup2",
            _ => "Popup",
        });
        popTipPanel = tip;

        if (type is PopType.POPTYPE_CONFIRM_CANCEL or PopType.POPTYPE_CONFIRM)
        {
            yeFun = ye;
            tip.GetChild<UiButton>("Btn_Yes").Clicked.Set(YesExe);
        }
        if (type is PopType.POPTYPE_RIGTH_CLOSE or PopType.POPTYPE_CONFIRM_CANCEL)
        {
            noFun = no;
            tip.GetChild<UiButton>("Btn_No").Clicked.Set(NoExe);
        }
        if (!string.IsNullOrEmpty(title)) tip.GetChild<UiTextField>("title").Text = title;
        tip.GetChild<UiTextField>("content").Text = content;
        tip.SortingOrder = 1;

        timer = time;
        if (time != 0)
        {
            tip.GetChild<UiTextField>(CountdownLabel).Visible = true;
            WriteTimer();
            StartRepeatingTimer(CountdownTimer, 0, 1, OnTimerStart);
        }
    }

    /// <summary>One countdown tick; at 0 the tip confirms by itself.</summary>
    public void OnTimerStart()
    {
        if (contentPanel is null) return;
        timer -= 1;
        WriteTimer();
        if (timer <= 0) YesExe();
    }

    private void WriteTimer() =>
        contentPanel!.GetChild<UiTextField>("timetext").Text = timer.ToString("0", CultureInfo.InvariantCulture);

    public void YesExe() => Close(yeFun);

    public void NoExe() => Close(noFun);

    // The action runs while the tip is still open, so a tip it asks for is dropped. An action that throws
    // still closes the tip (the engine logs the exception once); otherwise the modal tip would stay and its
    // countdown would run the action again every second.
    private void Close(Action? action)
    {
        PlayClickSound();
        try
        {
            action?.Invoke();
        }
        finally
        {
            yeFun = null;
            noFun = null;
            StopTimer(CountdownTimer);
            timer = 0;
            contentPanel?.Dispose();
            contentPanel = null;
            popTipPanel = null;
            Engine.Packages.RemovePackage(Package);
        }
    }

    /// <summary>Shows the back-to-quit hint for 0.5 s, then removes this component.</summary>
    public void ShowExitTip()
    {
        Engine.Packages.AddPackage(Package);
        var hint = AddGuiToScreen(Package, "ExitTip");
        ExitTip = hint;
        hint.SortingOrder = 1000;
        StartTask(HideExitTip(hint));
    }

    private IEnumerator HideExitTip(UiComponent hint)
    {
        yield return new WaitForSeconds(0.5f);
        hint.Dispose();
        if (ExitTip == hint) ExitTip = null;
        contentPanel = null;
        RemoveSelf();
    }

    public static bool IsExitTipShow() => ExitTip is not null;

    /// <summary>
    /// The back key of the login and home screens (their <see cref="FGUI.OnBackKey"/>): a second press while the
    /// hint shows quits the app; otherwise the hint appears.
    /// </summary>
    public static void BackToQuit(Engine engine)
    {
        if (IsExitTipShow())
        {
            engine.Quit();
            return;
        }
        var host = engine.Find(Engine.HostName)
            ?? throw new InvalidOperationException("there is no host object named \"GlobalData\"");
        host.AddComponent(new PopTip()).ShowExitTip();
    }

    /// <summary>An open tip takes the back key as its close or cancel button, or as its only button.</summary>
    public override void OnBackKey()
    {
        if (contentPanel is not { IsDisposed: false } tip) return;
        if ((tip.FindChild("Btn_No") ?? tip.FindChild("Btn_Yes")) is { } button) Engine.Root.PressIfReachable(button);
    }
}
