using System.Globalization;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Account;

/// <summary>
/// The parent check in front of grown-up functions: a multiplication of two numbers below 100. The action it
/// guards runs only after the right answer.
/// </summary>
public sealed class JiaZhangQueRen : FGUI
{
    public const string Package = "JiaZhangQueRen";
    public const string WrongAnswerTip = "回答错误！";
    private const int MaxDigits = 5;

    public UiTextField? Text_DengShi;
    public UiTextField? Text_DaAn;
    public UiTextField? Text_Tip;
    public int num1;
    public int num2;
    public int answer;
    public Action? confirmAction;

    /// <summary>The caller attaches the screen and calls this at once with the guarded action.</summary>
    public void Init(Action action)
    {
        Engine.Packages.AddPackage(Package);
        confirmAction = action;
        Show();
    }

    private void Show()
    {
        var top = AddGuiToScreen(Package, "JiaZhangQueRen");
        Text_DengShi = top.GetChild<UiTextField>("Text_DengShi");
        Text_DaAn = top.GetChild<UiTextField>("Text_DaAn");
        Text_Tip = top.GetChild<UiTextField>("Text_Tip");
        Text_DengShi.Text = "";
        Text_DaAn.Text = "";
        Text_Tip.Text = "";
        AddQues();

        for (var digit = 0; digit <= 9; digit++)
            top.GetChild<UiButton>("btn_" + digit).Clicked.Set(OnDigitClick);
        top.GetChild<UiButton>("btn_delete").Clicked.Set(OnDeleteClick);
        top.GetChild<UiButton>("Btn_Confirm").Clicked.Set(OnConfirmClick);
        top.GetChild<UiButton>("Btn_Return").Clicked.Set(() => Dispose(false));
    }

    public void AddQues() => SetQuestion(Engine.RandomRange(1, 100), Engine.RandomRange(1, 100));

    /// <summary>Puts a question on screen; <see cref="AddQues"/> draws its factors.</summary>
    public void SetQuestion(int first, int second)
    {
        num1 = first;
        num2 = second;
        answer = first * second;
        Text_DengShi!.Text = first.ToString(CultureInfo.InvariantCulture) + "×" + second.ToString(CultureInfo.InvariantCulture);
    }

    private void OnDigitClick(UiEventArgs context)
    {
        // Answers have at most five digits; a sixth press is ignored.
        if (Text_DaAn!.Text.Length < MaxDigits) Text_DaAn.Text += context.Sender.Name[^1];
    }

    private void OnDeleteClick()
    {
        if (Text_DaAn!.Text.Length > 0) Text_DaAn.Text = Text_DaAn.Text[..^1];
    }

    private void OnConfirmClick()
    {
        // With nothing typed there is nothing to check yet.
        if (!int.TryParse(Text_DaAn!.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var typed)) return;
        if (typed != answer)
        {
            Text_Tip!.Text = WrongAnswerTip;
            return;
        }
        confirmAction?.Invoke();
        Dispose(false);
    }

    /// <summary>Attaches a parent check that runs <paramref name="action"/> once an adult answers it.</summary>
    public static JiaZhangQueRen Guard(Action action)
    {
        var check = GlobalData.Instance.GameObject.AddComponent(new JiaZhangQueRen());
        check.Init(action);
        return check;
    }
}
