using System.Collections.Concurrent;
using Kelvo.Platform;
using Kelvo.Platform.UI;

namespace Kelvo.Desktop;

/// <summary>
/// In embedded mode the stand-in server's text messages go nowhere; this shows each one as a notice at the top of
/// the window instead, so password reset and phone binding can be finished offline.
/// </summary>
public sealed class SmsNotice : Component
{
    public const float ShowSeconds = 12;
    private const float Width = 560, Height = 104;

    private readonly ConcurrentQueue<(string Phone, string Code)> arrived = new();
    private UiComponent? notice;
    private float shownFor;

    /// <summary>Called on the server's request thread; the notice itself is built on the UI thread.</summary>
    public void Post(string phone, string code) => arrived.Enqueue((phone, code));

    /// <summary>The text of the notice on screen, or null.</summary>
    public string? ShownText { get; private set; }

    protected override void Update()
    {
        if (arrived.TryDequeue(out var message)) Show(message.Phone, message.Code);
        if (notice is null) return;
        shownFor += Engine.RealDeltaTime;
        if (shownFor >= ShowSeconds) Hide();
    }

    private void Show(string phone, string code)
    {
        Hide();
        ShownText = $"短信验证码 {code}（发往 {phone}）";
        var root = Engine.Root;
        notice = new UiComponent { Name = "SmsNotice", Touchable = false, SortingOrder = 1500 };
        notice.SetSize(Width, Height);
        notice.SetPosition((root.Width - Width) / 2, 16);
        var shadow = new UiGraph { Touchable = false };
        shadow.SetPosition(4, 6);
        shadow.DrawRoundRect(Width, Height, 28, new UiColor(0x3A, 0x2E, 0x2A, 0x30));
        var card = new UiGraph { Touchable = false };
        card.DrawRoundRect(Width, Height, 28, new UiColor(0xFF, 0xFF, 0xFF), 3, new UiColor(0x4F, 0xC3, 0xF7));
        var title = new UiTextField { Name = "Text_Title", Touchable = false, Text = "本机短信（离线模式）", FontSize = 24, Color = new UiColor(0x8A, 0x7A, 0x72), Align = HorizontalAlign.Center };
        title.SetPosition(0, 10);
        title.SetSize(Width, 32);
        var text = new UiTextField { Name = "Text_Sms", Touchable = false, Text = ShownText, FontSize = 32, Color = new UiColor(0x3A, 0x2E, 0x2A), Align = HorizontalAlign.Center };
        text.SetPosition(0, 48);
        text.SetSize(Width, 44);
        notice.AddChild(shadow);
        notice.AddChild(card);
        notice.AddChild(title);
        notice.AddChild(text);
        root.AddChild(notice);
        shownFor = 0;
    }

    private void Hide()
    {
        notice?.Dispose();
        notice = null;
        ShownText = null;
    }

    protected override void OnDestroy() => Hide();
}
