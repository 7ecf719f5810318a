/*
 * Exercises the profile tab of the settings screen with a guest session whose local date is fixed,
 * which makes ages and the list of years predictable. Tests either save a profile and follow it to
 * GlobalData, the preferences, the home screen and the next sign-in, or put values into GlobalData
 * first and check what the combo boxes make of them. The picking and reading of combos comes from
 * SettingsSteps. Stored values must be in place before the settings open, since the combos take
 * their first selection from them.
 */
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Platform.Prefs;
using Kelvo.Shell;
using static Kelvo.Tests.Account.SettingsSteps;

namespace Kelvo.Tests.Account;

/// <summary>The profile tab against the stand-in servers: name, sex, birthday and address.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SettingsProfileTests : WithStandInServers
{
    /// <summary>The app's local date in these tests, so the year list is always 2012 to 2026.</summary>
    private static readonly DateTime Today = new(2026, 3, 10, 9, 0, 0);

    /// <summary>
    /// Hands back a session already on the home screen, which the caller must dispose. Passing
    /// preferences lets a later session start from what this one stored.
    /// </summary>
    private KelvoSession GuestAtHome(IPreferences? preferences = null)
    {
        var app = new KelvoSession(servers, preferences, localStart: Today);
        app.SignInAsGuest();
        app.SkipPhoneBinding();
        return app;
    }

    [Fact]
    public void A_saved_profile_shows_on_home_at_once_and_is_read_back_after_the_next_sign_in()
    {
        // Both sessions below get this same object, which is how the sign-in pair and the address
        // outlive the first one.
        var preferences = new MemoryPreferences();
        using (var app = GuestAtHome(preferences))
        {
            app.OpenSettings();
            Assert.Equal("游客", app.Driver.Find<Kelvo.Platform.UI.UiTextInput>(Profile + "Input_Name").Text);
            app.Fill(Profile + "Input_Name", "小雨");
            app.Driver.Click(Profile + "Btn_Girl");
            app.Pick(Profile + "Comb_Year", "2020");
            app.Pick(Profile + "Comb_Month", "7");
            app.Pick(Profile + "Comb_Day", "18");
            app.Pick(Profile + "Comb_Province", "广东省");
            app.Pick(Profile + "Comb_City", "深圳市");
            app.Pick(Profile + "Comb_Area", "南山区");
            app.Driver.Click(Profile + "Btn_Save");
            app.WaitForTip(SettingView.SavedTip);
            app.ConfirmTip();

            // The birthday is kept without leading zeros. The age is 5 and not 2026 - 2020 = 6,
            // because on 10 March the birthday in July is still to come.
            Assert.Equal(("小雨", "女", "2020-7-18", 5), (GlobalData.UserBbName, GlobalData.UserSex, GlobalData.Birthday, GlobalData.Age));
            // The address is looked for in the preferences of the device, under keys of its own.
            Assert.Equal(("广东省", "深圳市", "南山区"), (preferences.GetString("Province"), preferences.GetString("City"), preferences.GetString("Area")));
            app.Driver.Click(Screen + "Btn_Close");
            Assert.Null(app.Screen<SettingView>());
            Assert.Equal("小雨", app.Text("MainUI/Text_UserName"));
        }

        // The next start signs in by itself with the stored pair and reads the profile from the server.
        using (var app = new KelvoSession(servers, preferences, localStart: Today))
        {
            app.SkipPhoneBinding();
            Assert.Equal("小雨", app.Text("MainUI/Text_UserName"));
            app.OpenSettings();
            Assert.Equal("小雨", app.Driver.Find<Kelvo.Platform.UI.UiTextInput>(Profile + "Input_Name").Text);
            // Index 1 is the girl's button, the one clicked in the first session.
            Assert.Equal(1, app.Screen<SettingView>()!.sexController!.SelectedIndex);
            Assert.Equal("2020/7/18", app.Selected("Comb_Year", "Comb_Month", "Comb_Day"));
            Assert.Equal("广东省/深圳市/南山区", app.Selected("Comb_Province", "Comb_City", "Comb_Area"));
        }
    }

    [Theory]
    [InlineData("小明小明小", null)]                           // five Chinese characters count 10
    [InlineData("abcdefghij", null)]                          // ten letters
    [InlineData("小明小明小明", SettingView.LongNameTip)]
    [InlineData("小明abcdefg", SettingView.LongNameTip)]       // 4 + 7 = 11
    [InlineData("", SettingView.NoNameTip)]
    public void The_name_is_measured_with_chinese_characters_counting_two(string name, string? refusal)
    {
        using var app = GuestAtHome();
        var settings = app.OpenSettings();
        var input = app.Driver.Find<Kelvo.Platform.UI.UiTextInput>(Profile + "Input_Name");
        Assert.Equal(SettingView.MaxNameLength, input.MaxLength);
        // The field opens with the guest's name, which has to go before the measured name is
        // typed.
        input.Text = "";
        // The empty row types nothing and so saves the cleared field.
        if (name.Length > 0) app.Driver.Type(Profile + "Input_Name", name);
        app.Driver.Click(Profile + "Btn_Save");

        if (refusal is null)
        {
            app.WaitForTip(SettingView.SavedTip);
            Assert.Equal(name, GlobalData.UserBbName);
            return;
        }
        Assert.Equal(refusal, app.TipText);
        // The refusal came from the device: no request was queued, and the name in GlobalData is
        // untouched.
        Assert.Empty(settings.loader.PostNameList);
        Assert.Equal("游客", GlobalData.UserBbName);
    }

    [Fact]
    public void A_save_the_server_refuses_shows_its_message_and_changes_nothing()
    {
        using var app = GuestAtHome();
        app.OpenSettings();
        // Blanks pass the device's checks; the server trims them and refuses the empty name.
        app.Fill(Profile + "Input_Name", "   ");
        app.Driver.Click(Profile + "Btn_Save");
        // The wording is the server's, so any tip ends the wait and the text is compared
        // afterwards.
        app.RunUntil(() => app.TipText is not null, "the server's answer");

        Assert.Equal("请输入有效的姓名", app.TipText);
        // Sex and birthday stay empty as well, although the birthday combos show a date by
        // default.
        Assert.Equal(("游客", "", ""), (GlobalData.UserBbName, GlobalData.UserSex, GlobalData.Birthday));
        Assert.Equal("游客", app.Text("MainUI/Text_UserName"));
    }

    /// <summary>
    /// The day is kept where the new month has it and otherwise drops to the month's last day: 29
    /// February 2016 moved to 2017 becomes the 28th, and 31 December moved to November becomes the
    /// 30th. Stored dates may carry a time or lack leading zeros. A year outside the list changes
    /// only the year shown, so 2005-03-08 appears as 2026/3/8.
    /// </summary>
    [Theory]
    // stored birthday, combo to change ("" for none), its new entry → year/month/day shown, days listed
    [InlineData("2016-02-29 00:00:00", "", "", "2016/2/29", 29)]
    [InlineData("2016-02-29 00:00:00", "Comb_Year", "2017", "2017/2/28", 28)]
    [InlineData("2016-02-29", "Comb_Month", "4", "2016/4/29", 30)]
    [InlineData("2019-12-31", "Comb_Month", "11", "2019/11/30", 30)]
    [InlineData("2019-12-31", "Comb_Year", "2020", "2020/12/31", 31)]
    [InlineData("2019-06-05", "", "", "2019/6/5", 30)]
    [InlineData("2019-6-5", "Comb_Day", "30", "2019/6/30", 30)]
    [InlineData("2005-03-08", "", "", "2026/3/8", 31)]          // older than the 15 years listed: the newest stays
    [InlineData("", "", "", "2026/1/1", 31)]
    public void The_birthday_combos_follow_the_calendar(string stored, string combo, string entry, string shown, int days)
    {
        using var app = GuestAtHome();
        GlobalData.Birthday = stored;
        app.OpenSettings();
        // Newest first, from 2026 down to 2012.
        Assert.Equal(Enumerable.Range(0, 15).Select(i => (2026 - i).ToString()), app.Combo(Profile + "Comb_Year").Items);
        if (combo.Length > 0) app.Pick(Profile + combo, entry);

        Assert.Equal(shown, app.Selected("Comb_Year", "Comb_Month", "Comb_Day"));
        Assert.Equal(days, app.Combo(Profile + "Comb_Day").Items.Count);
    }

    /// <summary>
    /// A new choice resets the levels below it to their first entries and leaves those above alone:
    /// another province changes city and district, another city only the district. An empty address
    /// shows the first entry at all three levels.
    /// </summary>
    [Theory]
    // stored address, combo to change ("" for none), its new entry → province/city/district shown
    [InlineData("", "", "", "", "", "北京市/北京市/东城区")]
    [InlineData("广东省", "深圳市", "南山区", "", "", "广东省/深圳市/南山区")]
    [InlineData("广东省", "深圳市", "火星区", "", "", "广东省/深圳市/罗湖区")]   // no such district: the first
    [InlineData("广东省", "深圳市", "南山区", "Comb_Province", "四川省", "四川省/成都市/锦江区")]
    [InlineData("广东省", "深圳市", "南山区", "Comb_City", "广州市", "广东省/广州市/荔湾区")]
    [InlineData("广东省", "深圳市", "南山区", "Comb_Area", "宝安区", "广东省/深圳市/宝安区")]
    public void The_address_combos_follow_the_address_list(string province, string city, string town, string combo, string entry, string shown)
    {
        using var app = GuestAtHome();
        (GlobalData.UserProvince, GlobalData.UserCity, GlobalData.UserTown) = (province, city, town);
        var settings = app.OpenSettings();
        Assert.Equal(34, app.Combo(Profile + "Comb_Province").Items.Count);
        if (combo.Length > 0) app.Pick(Profile + combo, entry);

        Assert.Equal(shown, app.Selected("Comb_Province", "Comb_City", "Comb_Area"));
        // Picking an address sends nothing: it is kept on this device when the profile is saved.
        Assert.Empty(settings.loader.PostNameList);
        // Still the values set at the start, so neither showing a default nor picking an entry
        // writes to GlobalData.
        Assert.Equal((province, city, town), (GlobalData.UserProvince, GlobalData.UserCity, GlobalData.UserTown));
    }
}
