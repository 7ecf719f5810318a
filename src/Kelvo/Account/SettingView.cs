using System.Xml;
using Kelvo.Learn;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.UI;

namespace Kelvo.Account;

/// <summary>
/// The account settings: the child's profile, a new password, another account, the phone binding, sign-out and
/// the legal texts. Opened from the home screen behind the parent check. Switching account and signing out close
/// the home screen as well and bring the login screen back.
/// </summary>
public sealed class SettingView : FGUI
{
    public const string Package = "SettingView";
    public const string AddressResource = "Address.xml";
    public const string ProvinceKey = "Province";
    public const string CityKey = "City";
    public const string AreaKey = "Area";
    public const int MaxNameLength = 10;

    public const string SavedTip = "更新用户信息成功!";
    public const string SaveFailedTip = "网络错误，请重新尝试";
    public const string NoNameTip = "请输入有效的姓名";
    public const string LongNameTip = "名字大于限制长度，中文最多取5个，英文最多取10个！";
    public const string EmptyPasswordTip = "设置的密码不能为空!";
    public const string PasswordsDifferTip = "您输入的设置密码不一致,请重新输入设置密码!";
    public const string PasswordChangedTip = "修改密码成功!";
    public const string NoAccountTip = "请输入账号或密码";
    public const string SignOutQuestion = "确定要退出当前学习账号登录";

    public UiList? List_Content;
    public UiButton? CurrentChoieBtn;
    public UiComponent? UserMessageUI;
    public UiComponent? SetPwdUI;
    public UiComponent? ExchangeUserUI;
    public UiComboBox? Comb_Year;
    public UiComboBox? Comb_Month;
    public UiComboBox? Comb_Day;
    public int YearIndex;
    public int MonthIndex;
    public int DayIndex;
    public UiController? sexController;
    public UiComboBox? Comb_Province;
    public UiComboBox? Comb_City;
    public UiComboBox? Comb_Area;
    public int ProvinceIndex;
    public int CityIndex;
    public UiTextInput? Input_Name;
    public string sex = "";
    public string birth = "";
    public UiTextInput? Input_SetPwd;
    public UiTextInput? Input_SetPwd_True;
    public UiTextInput? Input_Login_User;
    public UiTextInput? Input_Pwd_User;

    /// <summary>The countdown of the phone tab while it is shown.</summary>
    public SendCodeCountdown? countdown;

    private UiButton? Btn_ExtUser;

    private IPreferences Preferences => Engine.Preferences;

    // ---- opening ----

    protected override void Awake()
    {
        // The legal panels are the login screen's, shown under this package's names.
        Engine.Packages.AddPackage(LoginView.Package);
        Engine.Packages.AddPackage(Package);
        ShowUI();
    }

    private void ShowUI()
    {
        var top = AddGuiToScreen(Package, "SettingView");
        LoadAddress();
        List_Content = top.GetChild<UiList>("List_Content");

        foreach (var name in new[] { "Btn_ExtUser", "Btn_UserMessage", "Btn_SetPwd", "Btn_ExchangeUser", "Btn_BundlingPhone", "Btn_Close" })
            top.GetChild<UiButton>(name).Clicked.Set(OnBtnClick);
        Btn_ExtUser = top.GetChild<UiButton>("Btn_ExtUser");
        WireLegalButton(top, "Btn_XieYi", "YongHuXieYi");
        WireLegalButton(top, "Btn_YinSi", "YinSiZhengCe");
        WireLegalButton(top, "Btn_ErTongYinSi", "ErTongYinsi");

        CurrentChoieBtn = top.GetChild<UiButton>("Btn_UserMessage");
        CurrentChoieBtn.Selected = true;
        BuildUserMessage();
    }

    /// <summary>The address list, read afresh each time the screen opens. Without it the address combos stay empty.</summary>
    private void LoadAddress()
    {
        GlobalData.AddressXml = new XmlDocument();
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(Engine.Resources.Read(AddressResource)),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            GlobalData.AddressXml.Load(reader);
        }
        catch (Exception e) when (e is IOException or XmlException)
        {
            Log.Error($"SettingView: the address list \"{AddressResource}\" cannot be read ({e.Message}); the address cannot be chosen");
        }
    }

    private void WireLegalButton(UiComponent top, string button, string panel) =>
        top.GetChild<UiButton>(button).Clicked.Set(() =>
        {
            var legal = LoadCom(panel);
            legal.GetChild<UiButton>("Btn_Close").Clicked.Set(legal.Dispose);
        });

    // ---- tabs ----

    private void OnBtnClick(UiEventArgs context)
    {
        var button = (UiButton)context.Sender;
        switch (button.Name)
        {
            case "Btn_ExtUser":
                OnSignOutClick();
                break;
            case "Btn_Close":
                Dispose(true);
                break;
            default:
                SwitchTab(button);
                break;
        }
    }

    private void SwitchTab(UiButton button)
    {
        PlayClickSound();
        CurrentChoieBtn!.Selected = false;
        button.Selected = true;
        CurrentChoieBtn = button;
        ClearContent();
        switch (button.Name)
        {
            case "Btn_UserMessage": BuildUserMessage(); break;
            case "Btn_SetPwd": BuildSetPwd(); break;
            case "Btn_ExchangeUser": BuildExchangeUser(); break;
            case "Btn_BundlingPhone": BuildPhoneTab(); break;
        }
    }

    /// <summary>Empties the content area; unsaved input of the old panel is dropped with it.</summary>
    private void ClearContent()
    {
        countdown?.Stop();
        countdown = null;
        List_Content!.RemoveChildren(dispose: true);
        UserMessageUI = SetPwdUI = ExchangeUserUI = null;
    }

    private UiComponent AddTabPanel(string component)
    {
        var panel = CreateComponent(Engine, Package, component);
        List_Content!.AddChild(panel);
        return panel;
    }

    // ---- profile ----

    private void BuildUserMessage()
    {
        var panel = UserMessageUI = AddTabPanel("UserMessageUI");
        Comb_Year = panel.GetChild<UiComboBox>("Comb_Year");
        Comb_Month = panel.GetChild<UiComboBox>("Comb_Month");
        Comb_Day = panel.GetChild<UiComboBox>("Comb_Day");
        Comb_Province = panel.GetChild<UiComboBox>("Comb_Province");
        Comb_City = panel.GetChild<UiComboBox>("Comb_City");
        Comb_Area = panel.GetChild<UiComboBox>("Comb_Area");
        sexController = panel.GetController("sexController");
        Input_Name = panel.GetChild<UiTextInput>("Input_Name");
        Input_Name.MaxLength = MaxNameLength;
        foreach (var combo in new[] { Comb_Year, Comb_Month, Comb_Day }) combo.Changed.Set(OnCalendarChanged);
        foreach (var combo in new[] { Comb_Province, Comb_City, Comb_Area }) combo.Changed.Set(OnAddressChanged);
        panel.GetChild<UiButton>("Btn_Save").Clicked.Set(OnSaveClick);

        if (GlobalData.UserBbName.Length > 0) Input_Name.Text = GlobalData.UserBbName;
        if (GlobalData.UserSex.Length > 0) sexController.SelectedIndex = GlobalData.UserSex == "男" ? 0 : 1;
        FillCalendar();
        FillAddress();
    }

    private void FillCalendar()
    {
        Comb_Year!.Items = BirthdayCalendar.Years(Engine.LocalNow.Year);
        Comb_Year.SelectedIndex = 0;
        Comb_Month!.Items = BirthdayCalendar.Months;
        Comb_Day!.Items = DaysForSelection();
        if (GlobalData.Birthday.Length > 0)
        {
            var (year, month, day) = BirthdayCalendar.Split(GlobalData.Birthday);
            SelectText(Comb_Year, year);
            SelectText(Comb_Month, month);
            Comb_Day.Items = DaysForSelection();
            SelectText(Comb_Day, day);
        }
        YearIndex = Comb_Year.SelectedIndex;
        MonthIndex = Comb_Month.SelectedIndex;
        DayIndex = Comb_Day.SelectedIndex;
    }

    private IReadOnlyList<string> DaysForSelection() =>
        BirthdayCalendar.Days(int.Parse(Comb_Year!.Text, System.Globalization.CultureInfo.InvariantCulture), Comb_Month!.SelectedIndex + 1);

    /// <summary>A new year or month gives a new day list; a day beyond it moves to the last day.</summary>
    private void OnCalendarChanged()
    {
        if (Comb_Year!.SelectedIndex != YearIndex) YearIndex = Comb_Year.SelectedIndex;
        else if (Comb_Month!.SelectedIndex != MonthIndex) MonthIndex = Comb_Month.SelectedIndex;
        else return;
        var day = Comb_Day!.SelectedIndex;
        Comb_Day.Items = DaysForSelection();
        if (day >= Comb_Day.Items.Count)
        {
            Comb_Day.SelectedIndex = Comb_Day.Items.Count - 1;
            DayIndex = Comb_Day.SelectedIndex;
        }
    }

    private void FillAddress()
    {
        Comb_Province!.Items = AddressList.Names(GlobalData.AddressXml.SelectNodes("root/sheng"));
        SelectText(Comb_Province, GlobalData.UserProvince);
        FillCities();
        SelectText(Comb_City!, GlobalData.UserCity);
        FillDistricts();
        SelectText(Comb_Area!, GlobalData.UserTown);
        ProvinceIndex = Comb_Province.SelectedIndex;
        CityIndex = Comb_City!.SelectedIndex;
    }

    /// <summary>A new province starts at its first city and district; a new city at its first district.</summary>
    private void OnAddressChanged()
    {
        if (Comb_Province!.SelectedIndex != ProvinceIndex)
        {
            FillCities();
            FillDistricts();
            ProvinceIndex = Comb_Province.SelectedIndex;
            CityIndex = Comb_City!.SelectedIndex;
        }
        if (Comb_City!.SelectedIndex != CityIndex)
        {
            FillDistricts();
            CityIndex = Comb_City.SelectedIndex;
        }
    }

    private void FillCities()
    {
        Comb_City!.Items = AddressList.Names(AddressList.Child(GlobalData.AddressXml.DocumentElement, "sheng", Comb_Province!.SelectedIndex)?.SelectNodes("shi"));
        Comb_City.SelectedIndex = 0;
    }

    private void FillDistricts()
    {
        var province = AddressList.Child(GlobalData.AddressXml.DocumentElement, "sheng", Comb_Province!.SelectedIndex);
        Comb_Area!.Items = AddressList.Names(AddressList.Child(province, "shi", Comb_City!.SelectedIndex)?.SelectNodes("qu"));
        Comb_Area.SelectedIndex = 0;
    }

    /// <summary>Selects the entry equal to <paramref name="text"/>; without one the combo stays as it is.</summary>
    private static void SelectText(UiComboBox combo, string text)
    {
        for (var i = 0; i < combo.Items.Count; i++)
        {
            if (combo.Items[i] != text) continue;
            combo.SelectedIndex = i;
            return;
        }
    }

    private void OnSaveClick()
    {
        PlayClickSound();
        var name = Input_Name!.Text;
        if (name.Length == 0)
        {
            AccountReply.Tip(NoNameTip);
            return;
        }
        if (GlobalData.Instance.GetStringLength(name) > MaxNameLength)
        {
            AccountReply.Tip(LongNameTip);
            return;
        }

        // The address stays on this device; the server is not told.
        GlobalData.UserProvince = Comb_Province!.Text;
        GlobalData.UserCity = Comb_City!.Text;
        GlobalData.UserTown = Comb_Area!.Text;
        Preferences.SetString(ProvinceKey, GlobalData.UserProvince);
        Preferences.SetString(CityKey, GlobalData.UserCity);
        Preferences.SetString(AreaKey, GlobalData.UserTown);

        sex = sexController!.SelectedIndex == 1 ? "女" : "男";
        birth = Comb_Year!.Text + "-" + Comb_Month!.Text + "-" + Comb_Day!.Text;
        var (savedSex, savedBirth) = (sex, birth);
        XmlCommand.UpdateSettingInfo(loader, name, savedSex, savedBirth);
        loader.StartLoad(() => OnSaved(name, savedSex, savedBirth), () => ConfirmTip(SaveFailedTip), true, false);
    }

    /// <summary>Only a save the server confirmed counts; the home screen then shows the new name at once.</summary>
    private void OnSaved(string name, string savedSex, string savedBirth)
    {
        var reply = AccountReply.Parse(loader.GetString("UpdateSettingInfo", true));
        if (AccountReply.Code(reply) != 0)
        {
            ConfirmTip(AccountReply.RefusalText(reply));
            return;
        }
        GlobalData.UserBbName = name;
        GlobalData.UserSex = savedSex;
        GlobalData.Birthday = savedBirth;
        GlobalData.Age = LoginView.AgeOn(savedBirth, Engine.LocalNow);
        GameObject.GetComponent<MainUI>()?.ShowUserName();
        ConfirmTip(SavedTip);
    }

    // ---- password ----

    private void BuildSetPwd()
    {
        var panel = SetPwdUI = AddTabPanel("SetPwdUI");
        panel.GetChild<UiTextField>("Text_UserName").Text = GlobalData.UserAccount;
        Input_SetPwd = panel.GetChild<UiTextInput>("Input_SetPwd");
        Input_SetPwd_True = panel.GetChild<UiTextInput>("Input_SetPwd_True");
        panel.GetChild<UiButton>("Btn_onCure").Clicked.Set(OnSetPwdClick);
    }

    private void OnSetPwdClick()
    {
        var password = Input_SetPwd!.Text;
        if (password.Length == 0 || Input_SetPwd_True!.Text.Length == 0)
        {
            ConfirmTip(EmptyPasswordTip);
            return;
        }
        if (password != Input_SetPwd_True.Text)
        {
            ConfirmTip(PasswordsDifferTip);
            return;
        }
        // The login panel refuses shorter passwords, so a shorter one would lock the user out.
        if (password.Length < LoginView.MinimumLength)
        {
            ConfirmTip(LoginView.TooShortPasswordTip);
            return;
        }
        XmlCommand.UpdatePwd(loader, password);
        loader.StartLoad(() =>
        {
            var reply = AccountReply.Parse(loader.GetString("UpdatePwd", true));
            if (AccountReply.Code(reply) != 0)
            {
                ConfirmTip(AccountReply.RefusalText(reply));
                return;
            }
            // The next automatic sign-in uses the new password.
            Preferences.SetProtected(LoginView.PasswordKey, password);
            ConfirmTip(PasswordChangedTip);
        }, () => Dispose(false), false, true);
    }

    // ---- another account ----

    private void BuildExchangeUser()
    {
        var panel = ExchangeUserUI = AddTabPanel("ExchangeUserUI");
        Input_Login_User = panel.GetChild<UiTextInput>("Input_Login_User");
        Input_Pwd_User = panel.GetChild<UiTextInput>("Input_Pwd_User");
        panel.GetChild<UiButton>("Btn_Login").Clicked.Set(OnExchangeLoginClick);
    }

    private void OnExchangeLoginClick()
    {
        PlayClickSound();
        var account = Input_Login_User!.Text;
        var password = Input_Pwd_User!.Text;
        if (account.Length == 0 || password.Length == 0)
        {
            ConfirmTip(NoAccountTip);
            return;
        }
        XmlCommand.AccountLogin(account, password, loader);
        loader.StartLoad(() => OnExchangeReply(account, password), () => Dispose(false), true, false);
    }

    /// <summary>Only a sign-in the server accepted changes anything: a refused one leaves the signed-in account as it was.</summary>
    private void OnExchangeReply(string account, string password)
    {
        var reply = AccountReply.Parse(loader.GetString("AccountLogin", true));
        if (AccountReply.Code(reply) != 0)
        {
            ConfirmTip(AccountReply.RefusalText(reply));
            return;
        }
        ForgetAccount(account);
        if (AccountReply.Text(reply, "Uid") is { } uid) GlobalData.Uid = uid;
        if (AccountReply.Text(reply, "Token") is { } token) GlobalData.Token = token;
        // The pair the login screen signs in with, at once and at the next start.
        Preferences.SetProtected(LoginView.AccountKey, account);
        Preferences.SetProtected(LoginView.PasswordKey, password);
        Preferences.SetString(LoginView.UserAccountKey, account);
        BackToLogin();
    }

    // ---- phone ----

    private void BuildPhoneTab()
    {
        var bound = GlobalData.IsPhoneNumberConfirmed;
        var panel = AddTabPanel(bound ? "RemovePhoneUI" : "BundlingPhoneUI");
        var phone = panel.GetChild<UiTextInput>("Input_Phone");
        var code = panel.GetChild<UiTextInput>("Input_getCode");
        var sendCode = panel.GetChild<UiButton>("Btn_GetCode");
        var counter = panel.GetChild<UiTextField>("Text_RegNum");
        counter.Text = "";
        countdown = new SendCodeCountdown(this, counter, sendCode);
        var requests = new PhoneBindingRequests(this, countdown, () => Dispose(false));
        if (bound)
        {
            phone.Text = GlobalData.PhoneNum;
            phone.Touchable = false;
        }
        else phone.Text = "";

        sendCode.Clicked.Set(() =>
        {
            PlayClickSound();
            requests.SendCode(phone.Text);
        });
        var confirm = panel.GetChild<UiButton>("Btn_onCure_BundlingPhone");
        if (bound)
            confirm.Clicked.Set(() =>
            {
                PlayClickSound();
                requests.Unbind(phone.Text, code.Text, () => ShowPhoneResult(PhoneBinding.UnboundTip));
            });
        else
            confirm.Clicked.Set(() => requests.Bind(code.Text, phone.Text, () => ShowPhoneResult(PhoneBinding.BoundTip)));
    }

    /// <summary>After a bind or unbind the tab is built again, now with the other panel.</summary>
    private void ShowPhoneResult(string tip)
    {
        ConfirmTip(tip);
        ClearContent();
        BuildPhoneTab();
    }

    // ---- sign-out ----

    private void OnSignOutClick()
    {
        PlayClickSound();
        CurrentChoieBtn!.Selected = false;
        GlobalData.Instance.popTip?.Show(SignOutQuestion, PopType.POPTYPE_CONFIRM_CANCEL, SignOut, () =>
        {
            Btn_ExtUser!.Selected = false;
            CurrentChoieBtn.Selected = true;
        });
    }

    private void SignOut()
    {
        Btn_ExtUser!.Selected = true;
        CurrentChoieBtn = Btn_ExtUser;
        ClearContent();
        // "Account" stays, so the login panel opens with it; without the password nothing signs in by itself.
        Preferences.SetProtected(LoginView.PasswordKey, "");
        ForgetAccount(GlobalData.UserAccount);
        BackToLogin();
    }

    /// <summary>
    /// Drops what the app knows of the signed-in learner, so nothing of it (name, birthday, phone, progress, the
    /// "all learned" flag) is shown for the next account, whose sign-in fills only what its server reply carries.
    /// The account name stays for the login panel.
    /// </summary>
    private static void ForgetAccount(string account)
    {
        GlobalData.ResetState();
        GlobalData.UserAccount = account;
    }

    // Closing stopped all sound; the home screen below, if it stays, plays its music again.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        MainUI.PlayBackGroundBelow(this);
    }

    /// <summary>The home screen and this screen go; the login screen comes back.</summary>
    private void BackToLogin()
    {
        var host = GameObject;
        host.GetComponent<MainUI>()?.Dispose(false);
        Dispose(false);
        host.AddComponent(new LoginView());
    }
}

/// <summary>The birthday lists of the profile tab: the last 15 years, the months and the days of a month.</summary>
public static class BirthdayCalendar
{
    public const int YearsShown = 15;

    public static readonly IReadOnlyList<string> Months = Numbers(12);

    /// <summary>This year and the 14 before it, newest first.</summary>
    public static IReadOnlyList<string> Years(int thisYear) =>
        Enumerable.Range(0, YearsShown).Select(i => (thisYear - i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>"1" to the last day of <paramref name="month"/> (1-based) in <paramref name="year"/>.</summary>
    public static IReadOnlyList<string> Days(int year, int month) => Numbers(DateTime.DaysInMonth(year, month));

    /// <summary>
    /// Year, month and day texts of a stored birthday ("2016-02-29", perhaps with a time after a blank); a month or
    /// day written with a leading zero loses it. Missing parts are empty.
    /// </summary>
    public static (string Year, string Month, string Day) Split(string birthday)
    {
        var parts = birthday.Trim().Split(' ', 2)[0].Split('-');
        string Part(int i, bool dropZero)
        {
            var text = i < parts.Length ? parts[i] : "";
            return dropZero && text.Length == 2 && text[0] == '0' ? text[1..] : text;
        }
        return (Part(0, false), Part(1, true), Part(2, true));
    }

    private static IReadOnlyList<string> Numbers(int last) =>
        Enumerable.Range(1, last).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
}

/// <summary>Reading the address list: provinces "sheng", cities "shi" and districts "qu", each named by "name".</summary>
public static class AddressList
{
    public static IReadOnlyList<string> Names(XmlNodeList? nodes) =>
        nodes?.OfType<XmlElement>().Select(e => e.GetAttribute("name")).ToList() ?? [];

    /// <summary>The <paramref name="index"/>-th child element named <paramref name="name"/>, or null.</summary>
    public static XmlElement? Child(XmlNode? parent, string name, int index) =>
        index < 0 ? null : parent?.SelectNodes(name)?.OfType<XmlElement>().ElementAtOrDefault(index);
}
