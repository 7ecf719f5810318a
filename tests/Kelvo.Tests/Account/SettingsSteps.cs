using System.Globalization;
using Kelvo.Account;
using Kelvo.Platform.UI;

namespace Kelvo.Tests.Account;

/// <summary>What a parent does on the settings screen, through the real home screen and parent check.</summary>
public static class SettingsSteps
{
    public const string Screen = "SettingView/";
    public const string Profile = Screen + "List_Content/UserMessageUI/";
    public const string Password = Screen + "List_Content/SetPwdUI/";
    public const string Exchange = Screen + "List_Content/ExchangeUserUI/";
    public const string Bind = Screen + "List_Content/BundlingPhoneUI/";
    public const string Unbind = Screen + "List_Content/RemovePhoneUI/";

    /// <summary>Home → "设置" → the parent check answered → the settings screen on its profile tab.</summary>
    public static SettingView OpenSettings(this KelvoSession app)
    {
        app.Driver.Click("MainUI/Btn_Setting");
        app.PassParentCheck();
        app.RunUntil(() => app.Screen<SettingView>()?.contentPanel is not null, "the settings screen");
        return app.Screen<SettingView>()!;
    }

    public static void OpenTab(this KelvoSession app, string button) => app.Driver.Click(Screen + button);

    public static UiComboBox Combo(this KelvoSession app, string path) => app.Driver.Find<UiComboBox>(path);

    /// <summary>Opens a combo box, brings the entry into view as the wheel would, and clicks it.</summary>
    public static void Pick(this KelvoSession app, string comboPath, string text)
    {
        var combo = app.Combo(comboPath);
        var index = combo.Items.ToList().IndexOf(text);
        if (index < 0) throw new InvalidOperationException($"\"{comboPath}\" has no entry \"{text}\" ({string.Join(",", combo.Items)})");
        app.Driver.Click(combo);
        var list = combo.Dropdown!;
        list.ScrollToView(index);
        app.Driver.Click(list.GetChild(index.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The three texts a combo row shows, joined by "/".</summary>
    public static string Selected(this KelvoSession app, params string[] combos) =>
        string.Join("/", combos.Select(c => app.Combo(Profile + c).Text));

    /// <summary>Confirms the sign-out question and waits for the login screen.</summary>
    public static void SignOut(this KelvoSession app)
    {
        app.Driver.Click(Screen + "Btn_ExtUser");
        app.WaitForTip(SettingView.SignOutQuestion);
        app.Driver.Click("Popup1/Btn_Yes");
        app.RunUntil(() => app.Screen<LoginView>()?.contentPanel is not null, "the login screen");
    }
}
