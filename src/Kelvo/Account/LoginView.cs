using System.Globalization;
using System.Text.Json.Nodes;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Account;

/// <summary>
/// The first screen: signs in (at once when credentials are stored), hands out guest accounts, resets a
/// forgotten password with an SMS code and keeps the flag that the legal texts were accepted. Whichever way it
/// goes away, the home screen takes its place.
/// </summary>
public sealed class LoginView : FGUI
{
    public const string Package = "LoginView";
    public const string AgreeKey = "isAgreeYinSi";
    public const string AccountKey = "Account";
    public const string PasswordKey = "Password";
    public const string UserAccountKey = "UserAccount";
    public const int MinimumLength = 6;
    public const string TooShortPasswordTip = "密码长度不能小于6位！";
    public const int CodeResendSeconds = 60;
    private const string RetryTip = "网络错误，请重新尝试！";

    public UiComponent? LoginPanelUI;
    public UiComponent? panel_XieYi;
    public UiComponent? panel_YinSiZhengCe;
    public UiComponent? panel_YongHuXieYi;
    public UiComponent? panel_ErTongYinsi;
    public UiElement? Img_Agree;
    public UiComponent? YouKePanelUI;
    public UiTextInput? Text_Account;
    public UiTextInput? Text_Password;
    public UiComponent? panel_ForgetPassword;
    public UiTextField? ForgetCodeText;
    public float ForgetCodeTime;
    public UiButton? Btn_ForgetCode;

    /// <summary>False keeps the stored pair from signing in at once (the home screen could not open with it).</summary>
    public bool SignsInAutomatically { get; init; } = true;

    private IPreferences Preferences => Engine.Preferences;

    private bool IsAgreed => Preferences.GetInt(AgreeKey) != 0;

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        Engine.Packages.AddPackage(PopTip.Package);
        KaitiFont.Register(Engine);
        ShowUI();
    }

    public void ShowUI()
    {
        var top = AddGuiToScreen(Package, "LoginView");
        Img_Agree = top.GetChild("Img_Agree");
        Img_Agree.Visible = Preferences.GetInt(AgreeKey) == 1;

        top.GetChild<UiButton>("Btn_ForgerWord").Clicked.Set(OnForgetPasswordClick);
        top.GetChild<UiButton>("Btn_LoginPanel").Clicked.Set(OnLoginPanelClick);
        WireLegalButtons(top, "Btn_YongHU", "Btn_YinSi", "Btn_ErTongYinSi");
        top.GetChild<UiButton>("Btn_guang").Clicked.Set(OnYouKeZhuCeClick);
        top.GetChild<UiButton>("Btn_Agree").Clicked.Set(ToggleAgreement);

        // The stored pair signs in by itself, whatever the agreement flag says: it was given at an earlier sign-in.
        var account = Preferences.GetProtected(AccountKey);
        var password = Preferences.GetProtected(PasswordKey);
        if (SignsInAutomatically && HasStoredSignIn(Preferences)) LoginRequest(account, password);
    }

    /// <summary>True when <paramref name="preferences"/> hold the account and password of an earlier sign-in, with
    /// which the login screen signs in as soon as it opens.</summary>
    public static bool HasStoredSignIn(IPreferences preferences) =>
        preferences.GetProtected(AccountKey).Length > 0 && preferences.GetProtected(PasswordKey).Length > 0;

    /// <summary>The buttons of <paramref name="parent"/> that open the user agreement, the privacy policy and the children's privacy policy.</summary>
    private void WireLegalButtons(UiComponent parent, string userAgreement, string privacy, string childrensPrivacy)
    {
        parent.GetChild<UiButton>(userAgreement).Clicked.Set(() => panel_YongHuXieYi = OpenLegalPanel("YongHuXieYi", parent));
        parent.GetChild<UiButton>(privacy).Clicked.Set(() => panel_YinSiZhengCe = OpenLegalPanel("YinSiZhengCe", parent));
        parent.GetChild<UiButton>(childrensPrivacy).Clicked.Set(() => panel_ErTongYinsi = OpenLegalPanel("ErTongYinsi", parent));
    }

    /// <summary>A legal text on top of <paramref name="parent"/>; each click opens a fresh one.</summary>
    private UiComponent OpenLegalPanel(string component, UiComponent parent)
    {
        var panel = CreateComponent(Engine, Package, component);
        panel.SetSize(contentPanel!.Width, contentPanel.Height);
        parent.AddChild(panel);
        panel.GetChild<UiButton>("Btn_Close").Clicked.Set(panel.Dispose);
        return panel;
    }

    private void ToggleAgreement()
    {
        var agreed = !Img_Agree!.Visible;
        Preferences.SetInt(AgreeKey, agreed ? 1 : 0);
        Img_Agree.Visible = agreed;
    }

    // ---- the agreement gate ----

    /// <summary>Asks for the agreement; <paramref name="action"/> runs once the user accepts.</summary>
    public void AddYinSiPanel(Action action)
    {
        if (IsAgreed) return;
        var prompt = LoadCom("XieYi");
        panel_XieYi = prompt;
        prompt.GetChild<UiButton>("Btn_Close").Clicked.Set(prompt.Dispose);
        prompt.GetChild<UiButton>("Btn_NoAgree").Clicked.Set(prompt.Dispose);
        prompt.GetChild<UiButton>("Btn_Agree").Clicked.Set(() =>
        {
            Preferences.SetInt(AgreeKey, 1);
            prompt.Dispose();
            Img_Agree!.Visible = true;
            action();
        });
        WireLegalButtons(prompt, "Btn_XieYi", "Btn_YinSi", "Btn_ETYinSi");
    }

    private bool PassesGate(Action retry)
    {
        if (IsAgreed) return true;
        AddYinSiPanel(retry);
        return false;
    }

    // ---- account and password ----

    public void OnLoginPanelClick()
    {
        if (!PassesGate(OnLoginPanelClick)) return;
        var panel = AddPanel(Package, "LoginPanelUI");
        LoginPanelUI = panel;
        panel.GetChild<UiButton>("Btn_Close").Clicked.Set(panel.Dispose);
        panel.GetChild<UiButton>("Btn_Login").Clicked.Set(OnLoginBtnClick);
        Text_Account = panel.GetChild<UiTextInput>("Text_Account");
        Text_Password = panel.GetChild<UiTextInput>("Text_Password");
        if (GlobalData.UserAccount.Length > 0) Text_Account.Text = GlobalData.UserAccount;
        contentPanel!.AddChild(panel);
    }

    public void OnLoginBtnClick()
    {
        var account = Text_Account?.Text ?? "";
        var password = Text_Password?.Text ?? "";
        if (account.Length == 0 || password.Length == 0)
            AccountReply.Tip("账号或密码不能为空!");
        else if (account.Length >= MinimumLength && password.Length >= MinimumLength)
            LoginRequest(account, password);
        else
            AccountReply.Tip("账号或密码长度不能小于6位！");
    }

    public void LoginRequest(string passport, string password)
    {
        XmlCommand.AccountLogin(passport, password, loader);
        loader.StartLoad(() => OnLoginReply(passport, password), OnLoginFailed, true, false);
    }

    private void OnLoginReply(string passport, string password)
    {
        var reply = AccountReply.Read(loader, "AccountLogin", () => ForgetRefusedPassword(passport, password));
        if (reply is null) return;
        Preferences.SetProtected(AccountKey, passport);
        Preferences.SetProtected(PasswordKey, password);
        if (AccountReply.Text(reply, "Uid") is { } uid) GlobalData.Uid = uid;
        if (AccountReply.Text(reply, "Token") is { } token) GlobalData.Token = token;
        XmlCommand.GetUserInfo(loader);
        loader.StartLoad(GetUserInfo, null, true, false);
    }

    // A network failure says nothing about the credentials: the stored pair stays, so one start without a
    // connection does not lose a guest's generated account. The queue has already shown the network tip.
    private void OnLoginFailed() =>
        Log.Info("LoginView: sign-in failed on the network; the stored account is kept for the next try");

    // The server refused the pair: when it is the stored one, its password goes, so the app stops signing in
    // with it by itself; the account name stays for the sign-in panel.
    private void ForgetRefusedPassword(string passport, string password)
    {
        if (Preferences.GetProtected(AccountKey) != passport || Preferences.GetProtected(PasswordKey) != password) return;
        Preferences.SetProtected(PasswordKey, "");
        Log.Info("LoginView: the server refused the stored credentials; the stored password is forgotten");
    }

    public void GetUserInfo()
    {
        var reply = AccountReply.Parse(loader.GetString("GetUserInfo", true));
        var code = AccountReply.Code(reply);
        if (code is null)
        {
            AccountReply.ShowNetworkError();
            return;
        }
        if (code != 0)
        {
            AccountReply.Tip(LessonDocuments.UserInfoErrorTip);
            return;
        }

        var data = reply!["Data"] as JsonObject;
        Copy(data, "Name", v => GlobalData.UserBbName = v);
        Copy(data, "FaceBig", v => GlobalData.Face = SecureAddress(v));
        Copy(data, "UserProvince", v => GlobalData.UserProvince = v);
        Copy(data, "UserCity", v => GlobalData.UserCity = v);
        Copy(data, "UserTown", v => GlobalData.UserTown = v);
        Copy(data, "PhoneNum", v => GlobalData.PhoneNum = v);
        if (AccountReply.Bool(data, "IsPhoneNumberConfirmed") is { } confirmed) GlobalData.IsPhoneNumberConfirmed = confirmed;
        Copy(data, "Sex", v => GlobalData.UserSex = v);
        Copy(data, "Birthday", v => GlobalData.Birthday = v);
        Copy(data, "PassPort", v => GlobalData.UserAccount = v);

        // The address picked on this device wins over the server's.
        LocalOverride("Province", v => GlobalData.UserProvince = v);
        LocalOverride("City", v => GlobalData.UserCity = v);
        LocalOverride("Area", v => GlobalData.UserTown = v);
        Preferences.SetString(UserAccountKey, GlobalData.UserAccount);

        if (GlobalData.Birthday.Length > 0)
            GlobalData.Age = AccountReply.Text(data, "Birthday") is { } birthday ? AgeOn(birthday, Engine.LocalNow) : 1;

        Dispose(false);
        Engine.ReleaseUnreferencedAssets();
    }

    private static void Copy(JsonObject? data, string member, Action<string> set)
    {
        if (AccountReply.Text(data, member) is { } value) set(value);
    }

    private void LocalOverride(string key, Action<string> set)
    {
        var value = Preferences.GetString(key);
        if (value.Length > 0) set(value);
    }

    /// <summary>
    /// The avatar address with the secure scheme. Only a plain "http:" address gains the "s": inserting it into an
    /// address that already is secure would break it.
    /// </summary>
    public static string SecureAddress(string address) =>
        address.StartsWith("http:", StringComparison.OrdinalIgnoreCase) ? address.Insert(4, "s") : address;

    /// <summary>
    /// Whole years from a birthday as the server writes it ("2015-06-20", optionally followed by a blank and a
    /// time) to <paramref name="today"/>; never below 0. A birthday that cannot be read gives 0.
    /// </summary>
    public static int AgeOn(string birthday, DateTime today)
    {
        var date = birthday.Trim().Split(' ', 2)[0].Split('-');
        if (date.Length < 3
            || !int.TryParse(date[0], NumberStyles.None, CultureInfo.InvariantCulture, out var year)
            || !int.TryParse(date[1], NumberStyles.None, CultureInfo.InvariantCulture, out var month)
            || !int.TryParse(date[2], NumberStyles.None, CultureInfo.InvariantCulture, out var day))
        {
            Log.Warning($"LoginView: the birthday \"{birthday}\" is not a date; the age is taken as 0");
            return 0;
        }
        var age = today.Year - year;
        if (today.Month < month || (today.Month == month && today.Day < day)) age--;
        return Math.Max(0, age);
    }

    // ---- guest accounts ----

    public void OnYouKeZhuCeClick()
    {
        if (!PassesGate(OnYouKeZhuCeClick)) return;
        XmlCommand.GetUserName(loader);
        loader.StartLoad(OnGuestName, null, false, true);
    }

    private void OnGuestName()
    {
        var reply = AccountReply.Read(loader, "GetUserName");
        if (reply is null) return;
        var panel = AddPanel(Package, "NewUserUI");
        YouKePanelUI = panel;
        contentPanel!.AddChild(panel);
        var name = panel.GetChild<UiTextField>("Text_Username");
        var password = panel.GetChild<UiTextField>("Text_Password");
        name.Text = AccountReply.Text(reply, "Data") ?? "";
        password.Text = GlobalData.GuestPassword;
        panel.GetChild<UiButton>("Btn_Confirm").Clicked.Set(() => LoginRequest(name.Text, password.Text));
        // A way back for a child who tapped the guest button by mistake.
        if (panel.FindChild("Btn_Close") is UiButton close) close.Clicked.Set(panel.Dispose);
    }

    // ---- forgotten password ----

    public void OnForgetPasswordClick()
    {
        if (!PassesGate(OnForgetPasswordClick)) return;
        var panel = LoadCom("ForgetWordUI");
        panel_ForgetPassword = panel;
        var phone = panel.GetChild<UiTextInput>("Text_PhoneNum");
        var code = panel.GetChild<UiTextInput>("Text_Code");
        var password = panel.GetChild<UiTextInput>("Text_Password");
        ForgetCodeText = panel.GetChild<UiTextField>("Text_ResNum");
        Btn_ForgetCode = panel.GetChild<UiButton>("Btn_SendCode");
        var sendButton = Btn_ForgetCode;
        var countdown = ForgetCodeText;

        panel.GetChild<UiButton>("Btn_Close").Clicked.Set(panel.Dispose);
        sendButton.Clicked.Set(() =>
        {
            var number = phone.Text;
            if (number.Length == 0 || !number.All(char.IsAsciiDigit))
            {
                AccountReply.Tip("请输入正确的手机号");
                return;
            }
            XmlCommand.IfRegister(number, 1, loader);
            loader.StartLoad(() =>
            {
                if (AccountReply.Read(loader, "IfRegister") is null) return;
                ForgetCodeTime = 0;
                countdown.Visible = true;
                sendButton.Grayed = true;
            }, () => AccountReply.Tip(RetryTip), true, false);
        });
        panel.GetChild<UiButton>("Btn_Confirm").Clicked.Set(() =>
        {
            if (password.Text.Length == 0)
            {
                AccountReply.Tip("请输入密码！");
                return;
            }
            // The sign-in panel takes no shorter password: a shorter one would lock the user out.
            if (password.Text.Length < MinimumLength)
            {
                AccountReply.Tip(TooShortPasswordTip);
                return;
            }
            var number = phone.Text;
            XmlCommand.ForgetPwd(number, password.Text, code.Text, loader);
            loader.StartLoad(() =>
            {
                if (AccountReply.Read(loader, "ForgetPwd") is null) return;
                AccountReply.Tip("密码修改成功，请重新登录！", PopType.POPTYPE_CONFIRM, () =>
                {
                    GlobalData.UserAccount = number;
                    panel.Dispose();
                });
            }, () => AccountReply.Tip(RetryTip), true, false);
        });
    }

    // ---- frame tick ----

    protected override void Update()
    {
        if (ForgetCodeText is { IsDisposed: false, Visible: true } countdown)
        {
            ForgetCodeTime += Engine.DeltaTime;
            var seconds = (int)Math.Round(ForgetCodeTime, MidpointRounding.AwayFromZero);
            countdown.Text = (CodeResendSeconds - seconds % CodeResendSeconds).ToString(CultureInfo.InvariantCulture);
            if (seconds % 3600 >= CodeResendSeconds)
            {
                countdown.Visible = false;
                if (Btn_ForgetCode is not null) Btn_ForgetCode.Grayed = false;
            }
        }
    }

    /// <summary>Closes the topmost open panel; on the bare login screen the exit hint, and a second press quits.</summary>
    public override void OnBackKey()
    {
        if (!PressBackButton()) PopTip.BackToQuit(Engine);
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Closing the window tears every component down, GlobalData first; only a live app goes on to the home screen.
        if (GameObject.IsDestroyed || Engine.IsQuitRequested || GameObject.GetComponent<GlobalData>() is null) return;
        GameObject.AddComponent(new MainUI());
    }
}
