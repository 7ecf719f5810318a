using System.Globalization;
using Kelvo.Platform;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Account;

/// <summary>The rules both phone binding user interfaces share: the number rule and the send-code countdown.</summary>
public static class PhoneBinding
{
    public const string WrongNumberTip = "请输入正确的手机号码!";
    public const string BoundTip = "绑定手机成功!";
    public const string UnboundTip = "解除手机绑定成功!";
    public const int NumberLength = 11;

    /// <summary>A phone number is exactly 11 decimal digits.</summary>
    public static bool IsPhoneNumber(string? number) =>
        number is { Length: NumberLength } && number.All(char.IsAsciiDigit);
}

/// <summary>
/// The 59-second countdown of the send-code button, on a repeating timer "TimeInvoke" of the owning screen,
/// so it ends with the screen.
/// </summary>
public sealed class SendCodeCountdown(Component owner, UiTextField text, UiButton button)
{
    public const string TimerName = "TimeInvoke";
    public const int Ticks = 60;

    /// <summary>Ticks of the running countdown; 0 when one starts.</summary>
    public int count;

    public void Start()
    {
        owner.StopTimer(TimerName);
        button.Grayed = true;
        button.Touchable = false;
        count = 0;
        owner.StartRepeatingTimer(TimerName, 0, 1, Tick);
    }

    private void Tick()
    {
        text.Text = (Ticks - 1 - count).ToString(CultureInfo.InvariantCulture) + "秒";
        count++;
        if (count >= Ticks) Stop();
    }

    /// <summary>Ends the countdown at once: empty text, the button usable again.</summary>
    public void Stop()
    {
        owner.StopTimer(TimerName);
        if (!text.IsDisposed) text.Text = "";
        if (!button.IsDisposed)
        {
            button.Grayed = false;
            button.Touchable = true;
        }
    }
}

/// <summary>
/// The requests of both phone binding user interfaces, on the owning screen's queue. Numbers are checked on the
/// device first; a refused request shows the server's "Msg" and changes nothing; a network failure runs
/// <paramref name="onNetworkFailure"/> (the owning screen closes).
/// </summary>
public sealed class PhoneBindingRequests(FGUI screen, SendCodeCountdown countdown, Action onNetworkFailure)
{
    private WebRequestDownloadItem Queue => screen.loader;

    /// <summary>Asks for a code: the unbinding code while a phone is bound, else a binding code for <paramref name="number"/>.</summary>
    public void SendCode(string number)
    {
        if (!CheckNumber(number)) return;
        // The two replies read "Code" in opposite senses.
        if (GlobalData.IsPhoneNumberConfirmed)
        {
            XmlCommand.RelievePhoneNumSendcCode(Queue);
            Queue.StartLoad(() => OnCodeReply("RelievePhoneNumSendCode", sent: code => code is not null and not 1), onNetworkFailure, false, true);
        }
        else
        {
            XmlCommand.SetPhoneNumSendCode(number, Queue);
            Queue.StartLoad(() => OnCodeReply("SetPhoneNumSendCode", sent: code => code == 1), onNetworkFailure, false, false);
        }
    }

    /// <summary>Binds <paramref name="number"/>; <paramref name="bound"/> runs once the server agreed and the state is updated.</summary>
    public void Bind(string code, string number, Action bound)
    {
        if (!CheckNumber(number)) return;
        XmlCommand.SetPhoneNum(code, number, Queue);
        Queue.StartLoad(() =>
        {
            if (!Accepted("SetPhoneNum")) return;
            GlobalData.PhoneNum = number;
            GlobalData.IsPhoneNumberConfirmed = true;
            countdown.Stop();
            bound();
        }, onNetworkFailure, false, true);
    }

    /// <summary>Unbinds the bound phone (<paramref name="shownNumber"/>); <paramref name="unbound"/> runs once the server agreed.</summary>
    public void Unbind(string shownNumber, string code, Action unbound)
    {
        if (!CheckNumber(shownNumber)) return;
        XmlCommand.RelievePhoneNum(code, Queue);
        Queue.StartLoad(() =>
        {
            if (!Accepted("RelievePhoneNum")) return;
            GlobalData.PhoneNum = "";
            GlobalData.IsPhoneNumberConfirmed = false;
            countdown.Stop();
            unbound();
        }, onNetworkFailure, false, true);
    }

    private void OnCodeReply(string key, Func<int?, bool> sent)
    {
        var reply = AccountReply.Parse(Queue.GetString(key, true));
        if (sent(AccountReply.Code(reply))) countdown.Start();
        else Tip(AccountReply.RefusalText(reply));
    }

    /// <summary>Takes the reply out of the store; true on "Code" 0, else the refusal is shown.</summary>
    private bool Accepted(string key)
    {
        var reply = AccountReply.Parse(Queue.GetString(key, true));
        if (AccountReply.Code(reply) == 0) return true;
        Tip(AccountReply.RefusalText(reply));
        return false;
    }

    private static bool CheckNumber(string number)
    {
        if (PhoneBinding.IsPhoneNumber(number)) return true;
        Tip(PhoneBinding.WrongNumberTip);
        return false;
    }

    private static void Tip(string text) => GlobalData.Instance.popTip?.Show(text, PopType.POPTYPE_CONFIRM);
}
