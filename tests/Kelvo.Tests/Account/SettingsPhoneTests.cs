/*
 * Drives the phone tab through the real interface, from a guest's home screen that the base class
 * prepares afresh for each test. A test opens the settings, switches to the tab, fills the Bind or
 * Unbind panel by its path prefix and then checks the tip, the controls and the account fields in
 * GlobalData. Codes are read back from the server side, so a code must have been requested before
 * it can be typed in. The other cases cover refusals on the device and by the server, the
 * countdown's end and a lost connection.
 */
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using static Kelvo.Tests.Account.SettingsSteps;

namespace Kelvo.Tests.Account;

/// <summary>The phone tab of the settings screen, with the codes the stand-in server writes to its SMS outbox.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SettingsPhoneTests : AsGuestAtHome
{
    private const string Phone = "13712345678";

    /// <summary>
    /// Returns only when the countdown stands at 59, which shows that the request has gone through,
    /// so the caller can read the code afterwards. The prefix lets the same steps serve both
    /// panels.
    /// </summary>
    private void RequestCode(string panel)
    {
        app.Driver.Click(panel + "Btn_GetCode");
        app.RunUntil(() => app.Text(panel + "Text_RegNum") == "59秒", "the countdown");
    }

    [Fact]
    public void A_phone_is_bound_and_unbound_on_the_tab_and_its_panel_changes_each_time()
    {
        app.OpenSettings();
        app.OpenTab("Btn_BundlingPhone");
        Assert.Equal("", app.Driver.Find<UiTextInput>(Bind + "Input_Phone").Text);
        app.Fill(Bind + "Input_Phone", Phone);
        RequestCode(Bind);
        Assert.True(app.Driver.Find<UiButton>(Bind + "Btn_GetCode").Grayed);
        app.Fill(Bind + "Input_getCode", servers.LatestCode(Phone));
        app.Driver.Click(Bind + "Btn_onCure_BundlingPhone");
        app.WaitForTip(PhoneBinding.BoundTip);
        app.ConfirmTip();

        Assert.Equal((true, Phone), (GlobalData.IsPhoneNumberConfirmed, GlobalData.PhoneNum));
        Assert.False(app.Driver.Exists(Bind + "Input_Phone"));
        var shown = app.Driver.Find<UiTextInput>(Unbind + "Input_Phone");
        Assert.Equal(Phone, shown.Text);
        Assert.False(shown.Touchable);
        Assert.Equal("", app.Text(Unbind + "Text_RegNum"));
        Assert.False(app.Driver.Find<UiButton>(Unbind + "Btn_GetCode").Grayed);

        // The test gets here in far less than a minute, so without the shift the unbind request
        // would come too early for the same number.
        servers.Clock.Shift += TimeSpan.FromSeconds(61); // one code a minute per number
        RequestCode(Unbind);
        app.Fill(Unbind + "Input_getCode", servers.LatestCode(Phone));
        app.Driver.Click(Unbind + "Btn_onCure_BundlingPhone");
        app.WaitForTip(PhoneBinding.UnboundTip);
        app.ConfirmTip();

        Assert.Equal((false, ""), (GlobalData.IsPhoneNumberConfirmed, GlobalData.PhoneNum));
        Assert.Equal("", app.Driver.Find<UiTextInput>(Bind + "Input_Phone").Text);
        Assert.True(app.Driver.Find<UiTextInput>(Bind + "Input_Phone").Touchable);
        // One message for binding and one for unbinding, both to the same number.
        Assert.Equal(2, servers.Running.SmsOutbox.Messages.Count(m => m.Phone == Phone));
    }

    [Fact]
    public void A_wrong_code_shows_the_servers_message_and_keeps_the_bind_panel()
    {
        app.OpenSettings();
        app.OpenTab("Btn_BundlingPhone");
        app.Fill(Bind + "Input_Phone", Phone);
        RequestCode(Bind);
        var right = servers.LatestCode(Phone);
        // Picks a code that is certain to be wrong, even if the server happened to draw 000000.
        app.Fill(Bind + "Input_getCode", right == "000000" ? "111111" : "000000");
        app.Driver.Click(Bind + "Btn_onCure_BundlingPhone");
        // Waits for whatever tip comes, because the wording is the server's; the next check only
        // rules out the success tip.
        app.RunUntil(() => app.TipText is not null, "the refusal");

        Assert.NotEqual(PhoneBinding.BoundTip, app.TipText);
        Assert.False(GlobalData.IsPhoneNumberConfirmed);
        Assert.True(app.Driver.Exists(Bind + "Input_Phone"));
        // The countdown of the code already sent goes on.
        Assert.EndsWith("秒", app.Text(Bind + "Text_RegNum"));
    }

    /// <summary>
    /// The rows have ten digits, twelve digits, and twice eleven characters of which one is a space
    /// or a plus sign, so a check of the length alone would let the last two through.
    /// </summary>
    [Theory]
    [InlineData("1371234567")]
    [InlineData("137123456789")]
    [InlineData("137 1234567")]
    [InlineData("+8613712345")]
    public void A_malformed_number_is_refused_on_the_device(string number)
    {
        var settings = app.OpenSettings();
        app.OpenTab("Btn_BundlingPhone");
        app.Fill(Bind + "Input_Phone", number);
        foreach (var button in new[] { "Btn_GetCode", "Btn_onCure_BundlingPhone" })
        {
            app.Driver.Click(Bind + button);
            Assert.Equal(PhoneBinding.WrongNumberTip, app.TipText);
            // Closes the tip so that the second button has to raise its own.
            app.ConfirmTip();
        }
        // Neither button queued a request on the screen's loader.
        Assert.Empty(settings.loader.PostNameList);
    }

    [Fact]
    public void Leaving_the_tab_ends_its_countdown_with_it()
    {
        var settings = app.OpenSettings();
        app.OpenTab("Btn_BundlingPhone");
        app.Fill(Bind + "Input_Phone", Phone);
        RequestCode(Bind);
        app.OpenTab("Btn_UserMessage");
        // Gives a countdown that had survived the tab time to tick before the timer is looked up.
        app.Driver.StepSeconds(2);
        Assert.False(settings.HasTimer(SendCodeCountdown.TimerName));
    }

    [Fact]
    public void A_network_failure_on_the_tab_closes_the_settings_screen()
    {
        app.OpenSettings();
        app.OpenTab("Btn_BundlingPhone");
        // Changed only after the screen has opened on the working server, so the code request is
        // what meets the dead one.
        GlobalData.PostServer = "http://127.0.0.1:9";
        app.Fill(Bind + "Input_Phone", Phone);
        app.Driver.Click(Bind + "Btn_GetCode");
        app.RunUntil(() => app.Screen<SettingView>() is null, "the settings screen to close");
        Assert.NotNull(app.Screen<MainUI>());
    }
}
