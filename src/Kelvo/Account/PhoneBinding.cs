using System.Globalization;
using Kelvo.Platform;
using Kelvo.Platform.UI;

namespace Kelvo.Account;

/// <summary>The rules both phone binding user interfaces share: the number rule and the send-code countdown.</summary>
public static class PhoneBinding
{
    public const string WrongNumberTip = "请输入正确的手机号码!";
    public const string BoundTip = "绑定手机成功!";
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
