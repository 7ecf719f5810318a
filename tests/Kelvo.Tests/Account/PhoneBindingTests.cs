using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Shell;

namespace Kelvo.Tests.Account;

/// <summary>
/// GlobalData and AudioManager are static, and xUnit runs the classes of one collection one after
/// another, so sessions in this collection do not overwrite each other's state.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PhoneBindingTests : WithStandInServers
{
    [Fact]
    public void A_guest_binds_a_phone_with_the_code_from_the_outbox()
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        Assert.Equal(GlobalData.UserAccount, app.Text("BuildPhoneUI/Text_Account"));

        app.BindPhone("13912345678");

        Assert.Null(app.Screen<BuildPhoneUI>());
        Assert.True(GlobalData.IsPhoneNumberConfirmed);
        Assert.Equal("13912345678", GlobalData.PhoneNum);
        Assert.NotNull(app.Screen<MainUI>());
    }

    [Fact]
    public void Cancel_is_the_way_on_without_binding()
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.SkipPhoneBinding();

        Assert.Null(app.Screen<BuildPhoneUI>());
        Assert.False(GlobalData.IsPhoneNumberConfirmed);
        Assert.Empty(servers.Running.SmsOutbox.Messages);
        // The home screen is usable at once.
        app.Driver.Click("MainUI/Btn_TouSu");
        Assert.True(app.Driver.Exists("MainUI/FanKui"));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("the back key")]
    [InlineData("binding")]
    public void Leaving_the_binding_screen_brings_the_home_music_back(string way)
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.WaitForPhoneBinding();
        // The source is fetched before leaving, so the checks below fail if the home music
        // restarts on a different source.
        var music = Kelvo.Media.AudioManager._AudioSource_BackgroundAudio!;

        switch (way)
        {
            case "cancel": app.Driver.Click("BuildPhoneUI/Btn_CanCel"); break;
            case "the back key": app.Driver.PressKey(Kelvo.Platform.Input.Key.Back); break;
            default: app.BindPhone("13912345670"); break;
        }
        app.Driver.StepFrames(1);

        Assert.Null(app.Screen<BuildPhoneUI>());
        Assert.True(music.IsPlaying);
        Assert.Equal(Kelvo.Media.BuiltInSounds.BackgroundMusicName, music.Clip?.Name);
        Assert.True(music.Loop);
    }

    /// <summary>
    /// The first two numbers have 10 and 12 digits. The next two are 11 characters long but hold a
    /// space or a plus sign, so a check of length alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("1391234567")]
    [InlineData("139123456789")]
    [InlineData("139 1234567")]
    [InlineData("+8613912345")]
    [InlineData("")]
    public void A_malformed_number_is_refused_on_the_device(string number)
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.WaitForPhoneBinding();
        if (number.Length > 0) app.Fill("BuildPhoneUI/Text_PhoneNum", number);

        // Nothing is awaited after the click, so the tip has to come from the device itself.
        // Confirming it clears the way for the second button, whose tip is then its own.
        foreach (var button in new[] { "Btn_GetCode", "Btn_Confirm" })
        {
            app.Driver.Click("BuildPhoneUI/" + button);
            Assert.Equal(PhoneBinding.WrongNumberTip, app.TipText);
            app.ConfirmTip();
        }
        Assert.Empty(app.Screen<BuildPhoneUI>()!.loader.PostNameList);
        Assert.Empty(servers.Running.SmsOutbox.Messages);
    }

    [Fact]
    public void A_wrong_code_shows_the_servers_message_and_binds_nothing()
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.WaitForPhoneBinding();
        app.Fill("BuildPhoneUI/Text_PhoneNum", "13700000001");
        app.Driver.Click("BuildPhoneUI/Btn_GetCode");
        // The code can be read only once the server has made it, and the running countdown is the
        // sign that the send was accepted.
        app.RunUntil(() => app.Text("BuildPhoneUI/Text_RegNum") == "59秒", "the countdown");
        var right = servers.LatestCode("13700000001");
        // Picks a code sure to be wrong: 000000, or 111111 in the rare case that the real code is
        // 000000.
        app.Fill("BuildPhoneUI/Text_Code", right == "000000" ? "111111" : "000000");
        app.Driver.Click("BuildPhoneUI/Btn_Confirm");
        // Any tip ends this wait, success included, so the next assertion has to rule out
        // BoundTip.
        app.RunUntil(() => app.TipText is not null, "the refusal");

        Assert.NotEqual(PhoneBinding.BoundTip, app.TipText);
        Assert.False(GlobalData.IsPhoneNumberConfirmed);
        Assert.NotNull(app.Screen<BuildPhoneUI>());
    }

    [Fact]
    public void The_countdown_counts_59_to_1_then_frees_the_button_and_can_run_again()
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        var screen = app.WaitForPhoneBinding();

        // The countdown is started directly, without a server. The second round shows that a
        // finished countdown leaves nothing behind that stops a new one.
        for (var round = 0; round < 2; round++)
        {
            screen.countdown!.Start();
            app.Driver.StepFrames(1);
            Assert.Equal("59秒", screen.Text_RegNum!.Text);
            Assert.True(screen.Btn_GetCode!.Grayed);
            Assert.False(screen.Btn_GetCode.Touchable);
            // 59 less 58 elapsed seconds leaves 1; one more second empties the text and frees the
            // button.
            app.Driver.StepSeconds(58);
            Assert.Equal("1秒", screen.Text_RegNum.Text);
            app.Driver.StepSeconds(1);
            Assert.Equal("", screen.Text_RegNum.Text);
            Assert.False(screen.Btn_GetCode.Grayed);
            Assert.True(screen.Btn_GetCode.Touchable);
        }
    }

    [Fact]
    public void The_first_send_the_freed_button_allows_gets_a_new_code()
    {
        const string phone = "13600000003";
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.WaitForPhoneBinding();
        app.Fill("BuildPhoneUI/Text_PhoneNum", phone);
        app.Driver.Click("BuildPhoneUI/Btn_GetCode");
        app.RunUntil(() => app.Text("BuildPhoneUI/Text_RegNum") == "59秒", "the countdown");

        // The server's clock moves with the countdown the child waits out.
        app.Driver.StepSeconds(59.05);
        // Adds just the 59 seconds of the countdown, which holds the server to accepting a send as
        // soon as the button is free again.
        servers.Clock.Shift += TimeSpan.FromSeconds(59);
        Assert.True(app.Driver.Find<Kelvo.Platform.UI.UiButton>("BuildPhoneUI/Btn_GetCode").Touchable);
        app.Driver.Click("BuildPhoneUI/Btn_GetCode");
        // Also stops on a tip, so a refused second send fails at the next assertion with its
        // message instead of waiting for a countdown that never starts.
        app.RunUntil(() => app.Text("BuildPhoneUI/Text_RegNum") == "59秒" || app.TipText is not null, "the second send");

        Assert.Null(app.TipText);
        Assert.Equal(2, servers.Running.SmsOutbox.Messages.Count(m => m.Phone == phone));
    }

    [Fact]
    public void A_bound_account_asks_for_the_unbinding_code_which_starts_the_countdown()
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.BindPhone("13600000002");

        servers.Clock.Shift += TimeSpan.FromSeconds(61); // one code a minute per number
        // Binding closed the screen, so it is opened again by hand, this time with
        // IsPhoneNumberConfirmed already true.
        app.Engine.Host.AddComponent(new BuildPhoneUI());
        app.Fill("BuildPhoneUI/Text_PhoneNum", "13600000002");
        app.Driver.Click("BuildPhoneUI/Btn_GetCode");
        app.RunUntil(() => app.Text("BuildPhoneUI/Text_RegNum") == "59秒", "the unbinding countdown");
        // One message comes from the binding and one from the unbinding request.
        Assert.Equal(2, servers.Running.SmsOutbox.Messages.Count(m => m.Phone == "13600000002"));
    }

    [Fact]
    public void A_network_failure_closes_the_screen()
    {
        using var app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.WaitForPhoneBinding();
        // Changed only after sign-in, which needs the working server.
        GlobalData.PostServer = "http://127.0.0.1:9";
        app.Fill("BuildPhoneUI/Text_PhoneNum", "13500000003");
        app.Driver.Click("BuildPhoneUI/Btn_GetCode");
        app.RunUntil(() => app.Screen<BuildPhoneUI>() is null, "the screen to close");
        Assert.NotNull(app.Screen<MainUI>());
    }
}
