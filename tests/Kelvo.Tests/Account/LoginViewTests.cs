/*
 * Runs the login screen against real loopback servers and checks automatic sign-in, the agreement
 * gate, the account and password-reset forms, the back key and two small helpers. Most tests build
 * a KelvoSession, click through its driver and read tips, preferences and global state. Tests that
 * need a restart give one MemoryPreferences to several sessions in turn, ending each session
 * before the next begins. Since the app's state is global, the class belongs to the shared test
 * collection.
 */
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.Prefs;
using Kelvo.Shell;

namespace Kelvo.Tests.Account;

[Collection(GlobalStateCollection.Name)]
public sealed class LoginViewTests : WithStandInServers
{
    /// <summary>
    /// Counts sign-in requests by their name in the login screen's queue. It also gives 0 when the
    /// login screen is gone, so a test that expects 0 should know the screen is still there.
    /// </summary>
    private static int AccountLoginsQueued(KelvoSession app) =>
        app.Screen<LoginView>()?.loader.PostNameList.Count(k => k == "AccountLogin") ?? 0;

    [Fact]
    public void A_guest_signs_up_end_to_end_and_the_next_start_signs_in_by_itself()
    {
        // Both sessions use this store, which stands for the device's storage across a restart.
        var preferences = new MemoryPreferences();
        string guest;
        using (var first = new KelvoSession(servers, preferences))
        {
            guest = first.SignInAsGuest();

            Assert.True(guest.Length >= 6);
            Assert.Equal(guest, GlobalData.UserAccount);
            Assert.NotEqual("", GlobalData.Uid);
            Assert.Equal(guest, preferences.GetProtected(LoginView.AccountKey));
            Assert.Equal(GlobalData.GuestPassword, preferences.GetProtected(LoginView.PasswordKey));
            Assert.Equal(guest, preferences.GetString(LoginView.UserAccountKey));
            Assert.Null(first.Screen<LoginView>());
        }

        // The agreement flag does not matter for the stored pair.
        preferences.SetInt(LoginView.AgreeKey, 0);
        // The stored pair is all this session has to go on: nothing is clicked before the home
        // screen is awaited.
        using var second = new KelvoSession(servers, preferences);
        second.WaitForHome();
        Assert.Equal(guest, GlobalData.UserAccount);
    }

    [Fact]
    public async Task A_stored_account_signs_in_by_itself_on_servers_that_are_still_starting()
    {
        // The desktop program builds its servers after the login screen shows; the automatic sign-in is sent before.
        var folder = Directory.CreateTempSubdirectory("kelvo-late-servers").FullName;
        try
        {
            // This first run leaves the guest in two places, the account in the data folder and
            // its credentials in the preferences. The second run needs both. Begin doesn't own the
            // folder, so stopping the first servers keeps the data and the test deletes the folder
            // itself.
            var preferences = new MemoryPreferences();
            string guest;
            await using (var first = StandInServers.Begin(folder, Task.CompletedTask))
            using (var app = new KelvoSession(first, preferences))
                guest = app.SignInAsGuest();

            // The servers hold their addresses but aren't built until this task completes, so the
            // test decides when they can answer.
            var built = new TaskCompletionSource();
            // The session is declared after the servers and is therefore disposed first. Both are
            // gone before the finally block deletes their folder.
            await using var later = StandInServers.Begin(folder, built.Task);
            using var second = new KelvoSession(later, preferences);
            Assert.Equal(1, AccountLoginsQueued(second));
            // Real time and the app's frame time advance separately, so both are moved on to give
            // a failure the chance to show.
            Thread.Sleep(300);
            second.Driver.StepSeconds(1);
            // Still waiting: no network tip, no home screen, the stored pair kept.
            Assert.True(second.Screen<LoginView>()!.loader.IsLoad);
            Assert.Null(second.TipText);
            Assert.False(second.HomeShown);

            built.SetResult();
            second.WaitForHome();
            Assert.Equal(guest, GlobalData.UserAccount);
            Assert.Equal(GlobalData.GuestPassword, preferences.GetProtected(LoginView.PasswordKey));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_stored_credentials_the_login_screen_waits_for_the_user()
    {
        var preferences = new MemoryPreferences();
        // What signing out leaves behind.
        preferences.SetProtected(LoginView.AccountKey, "");
        // Signing out stores empty strings and doesn't remove the keys, so the login screen must
        // treat an empty value like a missing one.
        preferences.SetProtected(LoginView.PasswordKey, "");

        using var app = new KelvoSession(servers, preferences);
        app.Driver.StepSeconds(1);

        Assert.NotNull(app.Screen<LoginView>());
        Assert.Null(app.Screen<MainUI>());
        Assert.Equal(0, AccountLoginsQueued(app));
        Assert.Equal("", GlobalData.Uid);
    }

    /// <summary>
    /// A network failure says nothing about the password, so the pair is kept for the next start. A
    /// refusal by the server clears the password, but the account name stays in both cases.
    /// </summary>
    [Theory]
    [InlineData("the network fails", WebRequestDownloadItem.NetworkErrorTip, true)]
    [InlineData("the server refuses the password", "账号或密码错误", false)]
    public void Automatic_sign_in_forgets_the_stored_password_only_when_the_server_refuses_it(string what, string tip, bool kept)
    {
        var preferences = new MemoryPreferences();
        string guest;
        using (var first = new KelvoSession(servers, preferences)) guest = first.SignInAsGuest();
        var password = what == "the network fails" ? GlobalData.GuestPassword : "wrong-password";
        preferences.SetProtected(LoginView.PasswordKey, password);

        // Creating the session points the app at the working servers, and adding the login screen
        // starts the automatic sign-in. Leaving the screen out at first makes room to change the
        // address between the two.
        using (var app = new KelvoSession(servers, preferences, signIn: false))
        {
            if (what == "the network fails") GlobalData.PostServer = "http://127.0.0.1:9"; // discard port: nothing listens
            app.Engine.Host.AddComponent(new LoginView());
            app.WaitForTip(tip);
            Assert.NotNull(app.Screen<LoginView>());
        }
        Assert.Equal(guest, preferences.GetProtected(LoginView.AccountKey));
        Assert.Equal(kept ? password : "", preferences.GetProtected(LoginView.PasswordKey));

        // Back online, the kept pair signs the guest in by itself.
        if (kept)
        {
            // A new session sets the server addresses again, which undoes the unreachable one from
            // above.
            using var again = new KelvoSession(servers, preferences);
            again.WaitForHome();
            Assert.Equal(guest, GlobalData.UserAccount);
        }
    }

    /// <summary>
    /// Each row pairs a button with the panel it leads to. The same prompt stands in front of all
    /// three.
    /// </summary>
    [Theory]
    [InlineData("Btn_LoginPanel", "LoginPanelUI")]
    [InlineData("Btn_guang", "NewUserUI")]
    [InlineData("Btn_ForgerWord", "ForgetWordUI")]
    public void The_agreement_gate_asks_first_and_agreeing_goes_on_with_the_request(string button, string panel)
    {
        using var app = new KelvoSession(servers);
        Assert.False(app.Driver.Find("LoginView/Img_Agree").Visible);

        app.Driver.Click("LoginView/" + button);
        Assert.True(app.Driver.Exists("LoginView/XieYi"));
        Assert.False(app.Driver.Exists("LoginView/" + panel));

        // Declining leaves everything as it was.
        app.Driver.Click("LoginView/XieYi/Btn_NoAgree");
        Assert.False(app.Driver.Exists("LoginView/XieYi"));
        Assert.False(app.Preferences.HasKey(LoginView.AgreeKey));
        Assert.False(app.Driver.Find("LoginView/Img_Agree").Visible);
        Assert.False(app.Driver.Exists("LoginView/" + panel));

        // The same button has to be clicked again because declining dropped the first request.
        app.Driver.Click("LoginView/" + button);
        app.Driver.Click("LoginView/XieYi/Btn_Agree");
        Assert.Equal(1, app.Preferences.GetInt(LoginView.AgreeKey));
        Assert.True(app.Driver.Find("LoginView/Img_Agree").Visible);
        Assert.False(app.Driver.Exists("LoginView/XieYi"));
        // The panel's button isn't clicked again: agreeing resumes the request that the prompt
        // interrupted. The wait is needed because the guest panel opens only after the server has
        // supplied a name.
        app.RunUntil(() => app.Driver.Exists("LoginView/" + panel), "the panel that was asked for");
    }

    [Fact]
    public void The_check_mark_toggles_the_flag_and_the_prompt_shows_the_legal_texts()
    {
        using var app = new KelvoSession(servers);
        app.Driver.Click("LoginView/Btn_Agree");
        Assert.Equal(1, app.Preferences.GetInt(LoginView.AgreeKey));
        app.Driver.Click("LoginView/Btn_Agree");
        Assert.Equal(0, app.Preferences.GetInt(LoginView.AgreeKey));
        Assert.False(app.Driver.Find("LoginView/Img_Agree").Visible);

        // The flag is back at 0, so this click brings up the prompt and not the account panel.
        app.Driver.Click("LoginView/Btn_LoginPanel");
        app.Driver.Click("LoginView/XieYi/Btn_ETYinSi");
        Assert.Contains("家长", app.Text("LoginView/XieYi/ErTongYinsi/Text_Content"));
        app.Driver.Click("LoginView/XieYi/ErTongYinsi/Btn_Close");
        // Closing the children's text returns to the prompt beneath it, which must still be open.
        Assert.False(app.Driver.Exists("LoginView/XieYi/ErTongYinsi"));
        Assert.True(app.Driver.Exists("LoginView/XieYi"));

        app.Driver.Click("LoginView/XieYi/Btn_Close");
        app.Driver.Click("LoginView/Btn_YinSi");
        Assert.Contains("学习服务器", app.Text("LoginView/YinSiZhengCe/Text_Content"));
        app.Driver.Click("LoginView/YinSiZhengCe/Btn_Close");
        app.Driver.Click("LoginView/Btn_YongHU");
        Assert.True(app.Driver.Exists("LoginView/YongHuXieYi/Text_Content"));
    }

    /// <summary>
    /// The emptiness check comes before the length check, so an empty field gets its own message.
    /// Five characters are too few in either field, and the next test shows that six are sent.
    /// </summary>
    [Theory]
    [InlineData("", "123456", "账号或密码不能为空!")]
    [InlineData("123456", "", "账号或密码不能为空!")]
    [InlineData("12345", "123456", "账号或密码长度不能小于6位！")]
    [InlineData("123456", "12345", "账号或密码长度不能小于6位！")]
    public void Input_mistakes_are_told_on_the_device_and_send_nothing(string account, string password, string tip)
    {
        using var app = new KelvoSession(servers);
        OpenLoginPanel(app);
        if (account.Length > 0) app.Fill("LoginView/LoginPanelUI/Text_Account", account);
        if (password.Length > 0) app.Fill("LoginView/LoginPanelUI/Text_Password", password);
        app.Driver.Click("LoginView/LoginPanelUI/Btn_Login");

        // The tip is read right after the click, with no wait for a server, and the queue confirms
        // that nothing was sent.
        Assert.Equal(tip, app.TipText);
        Assert.Equal(0, AccountLoginsQueued(app));
    }

    [Fact]
    public void Six_characters_are_sent_and_a_wrong_password_shows_the_servers_message()
    {
        var preferences = new MemoryPreferences();
        string guest;
        using (var first = new KelvoSession(servers, preferences)) guest = first.SignInAsGuest();
        // An empty account keeps the next session on the login screen. The password is left in the
        // store so that the test can later see whether the refused sign-in touched it.
        preferences.SetProtected(LoginView.AccountKey, "");

        using var app = new KelvoSession(servers, preferences);
        OpenLoginPanel(app);
        app.Fill("LoginView/LoginPanelUI/Text_Account", guest);
        app.Fill("LoginView/LoginPanelUI/Text_Password", "999999");
        app.Driver.Click("LoginView/LoginPanelUI/Btn_Login");
        app.RunUntil(() => app.TipText is not null, "the server's answer");

        // The server's own wording, not the device's "账号或密码错误!" of a network failure.
        Assert.Equal("账号或密码错误", app.TipText);
        Assert.NotNull(app.Screen<LoginView>());
        Assert.Equal("", GlobalData.Uid);
        // A refused sign-in leaves the stored pair alone.
        Assert.Equal(GlobalData.GuestPassword, preferences.GetProtected(LoginView.PasswordKey));

        // The refusal closes itself after about two seconds.
        app.Driver.StepSeconds(3);
        Assert.Null(app.TipText);
        app.Fill("LoginView/LoginPanelUI/Text_Password", GlobalData.GuestPassword);
        app.Driver.Click("LoginView/LoginPanelUI/Btn_Login");
        app.WaitForHome();
    }

    [Fact]
    public void A_forgotten_password_is_reset_with_the_code_from_the_outbox()
    {
        const string phone = "13800138123";
        var preferences = new MemoryPreferences();
        using (var first = new KelvoSession(servers, preferences))
        {
            first.SignInAsGuest();
            // Only a bound phone number can receive the reset code. Binding also sends a code to
            // this number, which is why the clock is moved on below before another is requested.
            first.BindPhone(phone);
        }
        // Without this the next session would sign in by itself and never show the reset form.
        preferences.SetProtected(LoginView.AccountKey, "");
        servers.Clock.Shift += TimeSpan.FromSeconds(61); // one code a minute per number

        using var app = new KelvoSession(servers, preferences);
        app.Driver.Click("LoginView/Btn_ForgerWord");
        var form = "LoginView/ForgetWordUI/";
        Assert.False(app.Driver.Find(form + "Text_ResNum").Visible);

        // The hyphen and the short length make this an invalid number, which is refused with a tip
        // on the device.
        app.Fill(form + "Text_PhoneNum", "138-0013");
        app.Driver.Click(form + "Btn_SendCode");
        Assert.Equal("请输入正确的手机号", app.TipText);
        app.ConfirmTip();

        app.Fill(form + "Text_PhoneNum", phone);
        app.Driver.Click(form + "Btn_SendCode");
        app.RunUntil(() => app.Driver.Find(form + "Text_ResNum").Visible, "the SMS countdown");
        // The label becomes visible before its text is set, so one more frame is stepped before
        // reading it.
        app.Driver.StepFrames(1);
        Assert.Equal("60", app.Text(form + "Text_ResNum"));
        Assert.True(app.Driver.Find(form + "Btn_SendCode").Grayed);

        // The code is right and the password is still empty, so the password is the only thing
        // left to complain about.
        app.Fill(form + "Text_Code", servers.LatestCode(phone));
        app.Driver.Click(form + "Btn_Confirm");
        Assert.Equal("请输入密码！", app.TipText);
        app.ConfirmTip();
        // A password the sign-in panel would not take is refused before anything is sent.
        var resetsSent = app.Screen<LoginView>()!.loader.PostNameList.Count;
        app.Fill(form + "Text_Password", "abc");
        app.Driver.Click(form + "Btn_Confirm");
        Assert.Equal(LoginView.TooShortPasswordTip, app.TipText);
        // The queue already holds the request for the code, so the count is compared with the
        // earlier one and not with zero.
        Assert.Equal(resetsSent, app.Screen<LoginView>()!.loader.PostNameList.Count);
        Assert.False(app.Screen<LoginView>()!.loader.IsLoad);
        app.ConfirmTip();
        app.Fill(form + "Text_Password", "newpass1");
        app.Driver.Click(form + "Btn_Confirm");
        app.WaitForTip("密码修改成功，请重新登录！");
        app.ConfirmTip();
        Assert.False(app.Driver.Exists("LoginView/ForgetWordUI"));
        // A successful reset makes the phone number the current account, and the sign-in panel
        // takes its prefill from there.
        Assert.Equal(phone, GlobalData.UserAccount);

        // The account panel is filled in with the phone number; the new password signs in.
        app.Driver.Click("LoginView/Btn_LoginPanel");
        Assert.Equal(phone, app.Driver.Find<Kelvo.Platform.UI.UiTextInput>("LoginView/LoginPanelUI/Text_Account").Text);
        app.Fill("LoginView/LoginPanelUI/Text_Password", "newpass1");
        app.Driver.Click("LoginView/LoginPanelUI/Btn_Login");
        app.WaitForHome();
        // The account is stored under the name it signed in with, here the phone number and not
        // the guest name.
        Assert.Equal(phone, preferences.GetProtected(LoginView.AccountKey));
    }

    [Fact]
    public void The_sms_countdown_runs_sixty_seconds_and_frees_the_button()
    {
        using var app = new KelvoSession(servers);
        app.Driver.Click("LoginView/Btn_Agree");
        app.Driver.Click("LoginView/Btn_ForgerWord");
        var login = app.Screen<LoginView>()!;
        // The countdown's starting state is set by hand, so no SMS request is needed.
        // ForgetCodeTime counts seconds passed, not seconds left: from 0, thirty seconds later the
        // label reads 60 - 30 = 30.
        login.ForgetCodeText!.Visible = true;
        login.Btn_ForgetCode!.Grayed = true;
        login.ForgetCodeTime = 0;

        app.Driver.StepSeconds(30);
        Assert.Equal("30", login.ForgetCodeText.Text);
        // That makes 59.6 seconds in all, and the countdown is already over by then: the label is
        // hidden and the button works again.
        app.Driver.StepSeconds(29.6);
        Assert.False(login.ForgetCodeText.Visible);
        Assert.False(login.Btn_ForgetCode.Grayed);
    }

    /// <summary>
    /// The first press only shows the hint. After a second the hint is gone, so the next press
    /// counts as a first one again, and the third, 0.2 seconds later, quits.
    /// </summary>
    [Fact]
    public void Back_key_twice_within_half_a_second_quits_and_a_second_apart_does_not()
    {
        using var app = new KelvoSession(servers);
        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.True(PopTip.IsExitTipShow());
        app.Driver.StepSeconds(1);
        Assert.False(PopTip.IsExitTipShow());
        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.False(app.Engine.IsQuitRequested);
        app.Driver.StepSeconds(0.2);
        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.True(app.Engine.IsQuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_panel_first_and_only_the_bare_screen_shows_the_exit_hint()
    {
        using var app = new KelvoSession(servers);
        // The agreements aren't accepted here, so the click opens the prompt, and the next one
        // puts the children's text on top of it. The back key then has two layers to close before
        // the bare screen.
        app.Driver.Click("LoginView/Btn_LoginPanel");
        app.Driver.Click("LoginView/XieYi/Btn_ETYinSi");

        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.False(app.Driver.Exists("LoginView/XieYi/ErTongYinsi"));
        Assert.True(app.Driver.Exists("LoginView/XieYi"));
        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.False(app.Driver.Exists("LoginView/XieYi"));
        Assert.False(PopTip.IsExitTipShow());
        // Leaving the prompt with the back key counts as declining: no agreement is stored.
        Assert.False(app.Preferences.HasKey(LoginView.AgreeKey));

        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.True(PopTip.IsExitTipShow());
        Assert.False(app.Engine.IsQuitRequested);
    }

    /// <summary>
    /// The component list is copied before the loop, because removing components changes the list
    /// being walked.
    /// </summary>
    [Fact]
    public void Tearing_the_app_down_on_the_login_screen_opens_no_home_screen()
    {
        using var app = new KelvoSession(servers);
        // What the desktop host does when the window closes: every component goes, in the order they came.
        foreach (var component in app.Engine.Host.Components.ToArray()) app.Engine.Host.RemoveComponent(component);
        // Two frames give anything that the removal set off, such as a late screen change, time to
        // appear.
        app.Driver.StepFrames(2);

        Assert.Empty(app.Engine.Host.Components);
        Assert.Empty(app.Engine.Errors);
    }

    /// <summary>
    /// Accepts the agreements first, since otherwise the button would open the prompt and the
    /// panel's fields wouldn't exist.
    /// </summary>
    private static void OpenLoginPanel(KelvoSession app)
    {
        app.AcceptAgreements();
        app.Driver.Click("LoginView/Btn_LoginPanel");
    }

    /// <summary>
    /// The difference in years is reduced by one until the birthday has come round: for 20 June
    /// 2015, 19 June 2021 gives 6 - 1 = 5 and the next day gives 6. The time of day plays no part.
    /// The month is compared before the day, so 30 May still gives 5. A 29 February birthday counts
    /// from 1 March in a common year. A future or unreadable date gives 0.
    /// </summary>
    [Theory]
    [InlineData("2015-06-20 08:30:00", 2021, 6, 19, 5)]
    [InlineData("2015-06-20 08:30:00", 2021, 6, 20, 6)]
    [InlineData("2015-06-20", 2021, 7, 1, 6)]
    [InlineData("2015-06-20", 2021, 5, 30, 5)]
    [InlineData("2016-02-29", 2021, 2, 28, 4)]
    [InlineData("2016-02-29", 2021, 3, 1, 5)]
    [InlineData("2030-01-01", 2021, 6, 20, 0)]
    [InlineData("sometime", 2021, 6, 20, 0)]
    public void The_age_counts_whole_years_to_today(string birthday, int year, int month, int day, int age) =>
        Assert.Equal(age, LoginView.AgeOn(birthday, new DateTime(year, month, day, 12, 0, 0)));

    /// <summary>
    /// Only a plain http scheme is replaced. An address that is already secure isn't changed twice,
    /// and an empty one stays empty and doesn't become a bare scheme.
    /// </summary>
    [Theory]
    [InlineData("http://img.example.org/a.png", "https://img.example.org/a.png")]
    [InlineData("https://img.example.org/a.png", "https://img.example.org/a.png")]
    [InlineData("", "")]
    public void The_avatar_address_gets_the_secure_scheme(string address, string secure) =>
        Assert.Equal(secure, LoginView.SecureAddress(address));
}
