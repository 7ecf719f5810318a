/*
 * Exercises the settings screen's password change, account switch and sign-out, along with its
 * tabs, legal texts and ways of closing. Most tests start from GuestAtHome, open the settings,
 * choose a tab, fill it in and click. They then compare what is shown with the static GlobalData
 * and with the saved account and password in preferences. Path prefixes such as Password, Exchange
 * and Profile are joined to control names to reach a control inside its tab. Mistakes caught on
 * the device are checked right after the click, while anything the server answers is awaited
 * first.
 */
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using static Kelvo.Tests.Account.SettingsSteps;

namespace Kelvo.Tests.Account;

/// <summary>The password, account switch and sign-out of the settings screen against the stand-in servers.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SettingsAccountTests : WithStandInServers
{
    /// <summary>
    /// Stands in for the device's saved settings. xUnit builds a new instance of the class for each
    /// test case, so nothing saved by one case reaches the next, and the test can read what the app
    /// stored.
    /// </summary>
    private readonly MemoryPreferences preferences = new();

    /// <summary>
    /// Leaves the guest on the home screen with no phone bound, and with the sign-in saved in
    /// preferences. The caller owns the session and must dispose it.
    /// </summary>
    private KelvoSession GuestAtHome()
    {
        var app = new KelvoSession(servers, preferences);
        app.SignInAsGuest();
        app.SkipPhoneBinding();
        return app;
    }

    /// <summary>A second account, made on the server as another device would make it.</summary>
    private string AnotherGuest()
    {
        // Gets no preferences from the test, so this sign-in does not replace the saved account.
        // Call it before opening the test's own session: GlobalData is static, and signing in here
        // changes the current account.
        using var other = new KelvoSession(servers);
        return other.SignInAsGuest();
    }

    /// <summary>
    /// Types only the password and relies on the panel already offering the account. It returns
    /// without waiting for the answer, so the caller has to wait for a tip or the home screen.
    /// </summary>
    private static void SignInOnLoginPanel(KelvoSession app, string password)
    {
        app.Driver.Click("LoginView/Btn_LoginPanel");
        app.Fill("LoginView/LoginPanelUI/Text_Password", password);
        app.Driver.Click("LoginView/LoginPanelUI/Btn_Login");
    }

    [Fact]
    public void A_changed_password_is_kept_and_signs_in_after_sign_out()
    {
        using var app = GuestAtHome();
        // Copied now because GlobalData changes with sign-out and sign-in, and the same account is
        // expected at the end.
        var guest = GlobalData.UserAccount;
        app.OpenSettings();
        app.OpenTab("Btn_SetPwd");
        Assert.Equal(guest, app.Text(Password + "Text_UserName"));
        app.Fill(Password + "Input_SetPwd", "xiaoyu2020");
        app.Fill(Password + "Input_SetPwd_True", "xiaoyu2020");
        app.Driver.Click(Password + "Btn_onCure");
        app.WaitForTip(SettingView.PasswordChangedTip);
        app.ConfirmTip();
        Assert.Equal("xiaoyu2020", preferences.GetProtected(LoginView.PasswordKey));

        app.SignOut();
        Assert.Null(app.Screen<SettingView>());
        Assert.Null(app.Screen<MainUI>());
        // Nothing signs in by itself; the panel offers the account that signed out.
        app.Driver.StepSeconds(1);
        Assert.False(app.Screen<LoginView>()!.loader.IsLoad);
        Assert.Equal("", preferences.GetProtected(LoginView.PasswordKey));
        // The saved account outlives the sign-out, which is why signing in again below takes only
        // a password.
        Assert.Equal(guest, preferences.GetProtected(LoginView.AccountKey));

        // Trying the old password first proves that the change reached the server and not just the
        // saved copy on the device.
        SignInOnLoginPanel(app, GlobalData.GuestPassword);
        app.RunUntil(() => app.TipText is not null, "the refusal of the old password");
        Assert.Equal("账号或密码错误", app.TipText);
        app.Driver.StepSeconds(3);
        // The panel is still open after the refusal, so the helper, which begins by clicking
        // Btn_LoginPanel, is not used again.
        app.Fill("LoginView/LoginPanelUI/Text_Password", "xiaoyu2020");
        app.Driver.Click("LoginView/LoginPanelUI/Btn_Login");
        app.WaitForHome();
        Assert.Equal(guest, GlobalData.UserAccount);
    }

    /// <summary>
    /// The order of the checks matters: "abcdef" with an empty repeat also differs, yet must give
    /// the empty tip. "abc" twice is filled in and equal, so only the length check can refuse it.
    /// </summary>
    [Theory]
    [InlineData("", "", SettingView.EmptyPasswordTip)]
    [InlineData("abcdef", "", SettingView.EmptyPasswordTip)]
    [InlineData("abcdef", "abcdeg", SettingView.PasswordsDifferTip)]
    [InlineData("abc", "abc", LoginView.TooShortPasswordTip)]   // the login panel would refuse it afterwards
    public void Password_mistakes_are_told_on_the_device_and_send_nothing(string password, string again, string tip)
    {
        using var app = GuestAtHome();
        var settings = app.OpenSettings();
        app.OpenTab("Btn_SetPwd");
        if (password.Length > 0) app.Fill(Password + "Input_SetPwd", password);
        if (again.Length > 0) app.Fill(Password + "Input_SetPwd_True", again);
        app.Driver.Click(Password + "Btn_onCure");

        Assert.Equal(tip, app.TipText);
        // No request is waiting in the screen's loader, and the saved password is still the guest
        // one.
        Assert.Empty(settings.loader.PostNameList);
        Assert.Equal(GlobalData.GuestPassword, preferences.GetProtected(LoginView.PasswordKey));
    }

    [Fact]
    public void Switching_to_another_account_and_back_signs_each_in_with_its_own_state()
    {
        // Made before the test's own session opens, so that the sign-in of the first account is
        // the one left in GlobalData.
        var second = AnotherGuest();
        using var app = GuestAtHome();
        var first = GlobalData.UserAccount;
        app.OpenSettings();
        // Gives the first account a name the second lacks, so the home screen can tell whose state
        // it is showing.
        app.Fill(Profile + "Input_Name", "哥哥");
        app.Driver.Click(Profile + "Btn_Save");
        app.WaitForTip(SettingView.SavedTip);
        app.ConfirmTip();
        app.Driver.Click(Screen + "Btn_Close");

        SwitchTo(app, second);
        Assert.Equal(second, GlobalData.UserAccount);
        Assert.Equal((second, GlobalData.GuestPassword), (preferences.GetProtected(LoginView.AccountKey), preferences.GetProtected(LoginView.PasswordKey)));
        Assert.Equal(second, preferences.GetString(LoginView.UserAccountKey));
        // The second account has no name of its own: nothing of the first one shows.
        Assert.Equal("游客", app.Text("MainUI/Text_UserName"));

        // The home screen has just shown the default name, so the first account's name has to be
        // loaded again and cannot be left over.
        SwitchTo(app, first);
        Assert.Equal(first, GlobalData.UserAccount);
        Assert.Equal("哥哥", app.Text("MainUI/Text_UserName"));
    }

    /// <summary>
    /// Expects the home screen in front and an account that still has the guest password. On return
    /// that account is signed in and its phone binding screen is skipped, so it suits only accounts
    /// without a bound phone.
    /// </summary>
    private static void SwitchTo(KelvoSession app, string account)
    {
        app.OpenSettings();
        app.OpenTab("Btn_ExchangeUser");
        app.Fill(Exchange + "Input_Login_User", account);
        app.Fill(Exchange + "Input_Pwd_User", GlobalData.GuestPassword);
        app.Driver.Click(Exchange + "Btn_Login");
        // The login screen comes back and signs in with the new pair; the phone binding screen follows.
        app.RunUntil(() => app.Screen<SettingView>() is null && app.HomeShown && GlobalData.UserAccount == account, "the home screen of " + account);
        app.SkipPhoneBinding();
        app.Settle();
    }

    [Fact]
    public void A_refused_switch_shows_the_servers_message_and_leaves_the_signed_in_account_as_it_was()
    {
        // GuestAtHome is not used because it skips the binding. A bound phone and a finished task
        // are values a fresh sign-in would not have, so a switch that cleared state before the
        // server answered would be noticed.
        using var app = new KelvoSession(servers, preferences);
        app.SignInAsGuest();
        app.BindPhone("13600000009");
        var (uid, token, account) = (GlobalData.Uid, GlobalData.Token, GlobalData.UserAccount);
        GlobalData.IsTodayTaskDone = true;

        var settings = app.OpenSettings();
        app.OpenTab("Btn_ExchangeUser");
        // The account is the one signed in, so only the password can be the reason for the
        // refusal.
        app.Fill(Exchange + "Input_Login_User", account);
        app.Fill(Exchange + "Input_Pwd_User", "not-the-password");
        app.Driver.Click(Exchange + "Btn_Login");
        app.RunUntil(() => app.TipText is not null, "the refusal");

        Assert.Equal("账号或密码错误", app.TipText);
        // Compares the instance, so a screen that was closed and opened again would fail here.
        Assert.Same(settings, app.Screen<SettingView>());
        Assert.True(app.Driver.Exists(Exchange + "Btn_Login"));
        Assert.Equal((true, "13600000009", true), (GlobalData.IsPhoneNumberConfirmed, GlobalData.PhoneNum, GlobalData.IsTodayTaskDone));
        Assert.Equal((uid, token, account), (GlobalData.Uid, GlobalData.Token, GlobalData.UserAccount));
        Assert.Equal(GlobalData.GuestPassword, preferences.GetProtected(LoginView.PasswordKey));
    }

    [Theory]
    [InlineData("password", true)]
    [InlineData("switch", true)]
    [InlineData("profile", false)]   // the profile tab stays, so nothing typed is lost
    public void A_network_failure_closes_the_screen_except_for_a_profile_save(string request, bool closes)
    {
        using var app = GuestAtHome();
        app.OpenSettings();
        // Set after the guest is home and the settings are open, so the first request to fail is
        // the one under test.
        GlobalData.PostServer = "http://127.0.0.1:9";
        switch (request)
        {
            case "password":
                app.OpenTab("Btn_SetPwd");
                app.Fill(Password + "Input_SetPwd", "xiaoyu2020");
                app.Fill(Password + "Input_SetPwd_True", "xiaoyu2020");
                app.Driver.Click(Password + "Btn_onCure");
                break;
            case "switch":
                app.OpenTab("Btn_ExchangeUser");
                // This account need not exist. The pair only has to pass the checks on the device
                // so that a request is really tried.
                app.Fill(Exchange + "Input_Login_User", "someone");
                app.Fill(Exchange + "Input_Pwd_User", "secret1");
                app.Driver.Click(Exchange + "Btn_Login");
                break;
            default:
                app.Fill(Profile + "Input_Name", "小雨");
                app.Driver.Click(Profile + "Btn_Save");
                break;
        }
        app.WaitForTip(Kelvo.Net.WebRequestDownloadItem.NetworkErrorTip);

        // One comparison serves both outcomes: the screen must be gone when closes is true and
        // still open when it is false.
        Assert.Equal(closes, app.Screen<SettingView>() is null);
        if (!closes) Assert.Equal("小雨", app.Driver.Find<UiTextInput>(Profile + "Input_Name").Text);
        Assert.NotNull(app.Screen<MainUI>());
        Assert.Equal(GlobalData.GuestPassword, preferences.GetProtected(LoginView.PasswordKey));
        // The name typed in the profile case must not reach GlobalData, because the server never
        // accepted it.
        Assert.Equal("游客", GlobalData.UserBbName);
    }

    [Fact]
    public void An_empty_account_or_password_is_told_before_anything_is_sent()
    {
        using var app = GuestAtHome();
        var settings = app.OpenSettings();
        app.OpenTab("Btn_ExchangeUser");
        // The password is left empty, and NoAccountTip has to cover that case too.
        app.Fill(Exchange + "Input_Login_User", "someone");
        app.Driver.Click(Exchange + "Btn_Login");
        Assert.Equal(SettingView.NoAccountTip, app.TipText);
        Assert.Empty(settings.loader.PostNameList);
    }

    [Fact]
    public void Cancelling_the_sign_out_question_keeps_everything_and_the_tab_that_was_chosen()
    {
        using var app = GuestAtHome();
        app.OpenSettings();
        app.OpenTab("Btn_SetPwd");
        app.Driver.Click(Screen + "Btn_ExtUser");
        app.WaitForTip(SettingView.SignOutQuestion);
        // Btn_ExtUser sits among the tab buttons, so answering no has to put the selection back on
        // the password tab as well as keep the account signed in.
        app.Driver.Click("Popup1/Btn_No");

        var settings = app.Screen<SettingView>()!;
        Assert.Equal("Btn_SetPwd", settings.CurrentChoieBtn!.Name);
        Assert.True(app.Driver.Find<UiButton>(Screen + "Btn_SetPwd").Selected);
        Assert.False(app.Driver.Find<UiButton>(Screen + "Btn_ExtUser").Selected);
        Assert.True(app.Driver.Exists(Password + "Btn_onCure"));
        Assert.Equal(GlobalData.GuestPassword, preferences.GetProtected(LoginView.PasswordKey));
        Assert.NotNull(app.Screen<MainUI>());
    }

    [Fact]
    public void Only_the_chosen_tab_is_shown_and_a_new_visit_drops_unsaved_input()
    {
        using var app = GuestAtHome();
        var settings = app.OpenSettings();
        app.Fill(Profile + "Input_Name", "没保存");
        // The profile tab comes last, so the loop leaves it with unsaved text and ends by visiting
        // it again. The check after the loop then expects the stored name instead of the typed
        // one.
        foreach (var (tab, panel) in new[] { ("Btn_SetPwd", "SetPwdUI"), ("Btn_ExchangeUser", "ExchangeUserUI"), ("Btn_BundlingPhone", "BundlingPhoneUI"), ("Btn_UserMessage", "UserMessageUI") })
        {
            app.OpenTab(tab);
            // Comparing the whole list also catches a panel left behind by the previous tab, which
            // looking up the new panel alone would miss.
            Assert.Equal([panel], settings.List_Content!.Children.Select(c => c.Name));
            Assert.Equal([tab], new[] { "Btn_UserMessage", "Btn_SetPwd", "Btn_ExchangeUser", "Btn_BundlingPhone" }
                .Where(b => app.Driver.Find<UiButton>(Screen + b).Selected));
        }
        Assert.Equal("游客", app.Driver.Find<UiTextInput>(Profile + "Input_Name").Text);
    }

    [Theory]
    [InlineData("Btn_XieYi", "YongHuXieYi")]
    [InlineData("Btn_YinSi", "YinSiZhengCe")]
    [InlineData("Btn_ErTongYinSi", "ErTongYinsi")]
    public void The_legal_texts_are_the_ones_the_login_screen_shows(string button, string panel)
    {
        using var app = GuestAtHome();
        app.OpenSettings();
        app.Driver.Click(Screen + button);
        var shown = app.Text(Screen + panel + "/Text_Content");
        // Builds the login screen's panel straight from its package, without signing out to show
        // it, to have its text for comparison.
        var login = (UiComponent)app.Engine.Packages.CreateObject(LoginView.Package, panel);
        Assert.Equal(login.GetChild<UiTextField>("Text_Content").Text, shown);
        // Two empty texts would also be equal, so the length makes sure there is a real text to
        // compare.
        Assert.True(shown.Length > 100);

        app.Driver.Click(Screen + panel + "/Btn_Close");
        Assert.False(app.Driver.Exists(Screen + panel));
        Assert.True(app.Driver.IsShown(Screen + "Btn_Close"));
    }

    [Fact]
    public void Esc_closes_an_open_drop_down_then_a_legal_text_then_the_screen()
    {
        using var app = GuestAtHome();
        app.OpenSettings();
        // The drop-down and the legal text are opened one at a time, and one press of Back must
        // close just the topmost thing. The settings screen is therefore checked after the second
        // press and gone only after the third.
        app.Driver.Click(Profile + "Comb_Province");
        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.False(app.Combo(Profile + "Comb_Province").IsOpen);
        app.Driver.Click(Screen + "Btn_YinSi");

        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.False(app.Driver.Exists(Screen + "YinSiZhengCe"));
        Assert.NotNull(app.Screen<SettingView>());
        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.Null(app.Screen<SettingView>());
        Assert.True(app.HomeShown);
    }

    [Fact]
    public void Closing_shows_the_home_screen_again()
    {
        using var app = GuestAtHome();
        app.OpenSettings();
        app.Driver.Click(Screen + "Btn_Close");
        app.Driver.StepFrames(1);
        Assert.Null(app.Screen<SettingView>());
        // Closing must also remove the screen's UI package, not just hide the screen.
        Assert.False(app.Engine.Packages.IsAdded(SettingView.Package));
        var music = Kelvo.Media.AudioManager._AudioSource_BackgroundAudio!;
        Assert.True(music.IsPlaying);
        Assert.Equal(Kelvo.Media.BuiltInSounds.BackgroundMusicName, music.Clip?.Name);
        // A click that opens the panel shows that the home screen takes input again and is not
        // merely visible.
        app.Driver.Click("MainUI/Btn_TouSu");
        Assert.True(app.Driver.Exists("MainUI/FanKui"));
    }
}
