/*
 * Drives screens that send account commands, once for each combination of screen, fault and scope,
 * and checks what the user is left with. Each test brings the app to the point just before a
 * request, then hands the triggering click and the expected outcome to the inherited Row method.
 * Preparation such as filling fields or making an account is done before that call. The first
 * class works from the login screen and the second from the settings screen, and both take fresh
 * accounts from the helper between them.
 */
using Kelvo.Account;
using Kelvo.Tests.Net;
using Xunit.Abstractions;
using static Kelvo.Tests.Account.SettingsSteps;

namespace Kelvo.Tests.Account;

/// <summary>Signing in as a guest, from the login screen, under every fault of the account API.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FaultMatrixSignInTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    protected override bool StartsAtHome => false;

    /// <summary>
    /// These names select the cases in the test below. "guest sign-in" has no case of its own and
    /// is handled by the code after the switch, so a misspelt name would silently run that row
    /// instead.
    /// </summary>
    public static TheoryData<string, Fault, FaultScope> SignInRows =>
        Rows(["guest name", "guest sign-in", "account sign-in", "password reset code", "phone binding"], FaultScope.Commands, CommandFaults);

    [Theory, MemberData(nameof(SignInRows))]
    public void Sign_in_survives(string screen, Fault fault, FaultScope scope)
    {
        // With the agreements not accepted, the login screen's buttons open the agreement prompt
        // instead of sending their request.
        app.AcceptAgreements();
        var expect = Expected(fault, scope, AccountReply.NetworkErrorTip);
        switch (screen)
        {
            case "guest name":
                Row(screen, fault, scope, () => app.Driver.Click("LoginView/Btn_guang"), expect);
                return;
            case "account sign-in":
            {
                // The account must already exist on the server, or the sign-in would be refused
                // even without a fault.
                var account = lesson.NewGuestAccount();
                app.Driver.Click("LoginView/Btn_LoginPanel");
                app.Fill("LoginView/LoginPanelUI/Text_Account", account);
                app.Fill("LoginView/LoginPanelUI/Text_Password", Kelvo.Shell.GlobalData.GuestPassword);
                Row(screen, fault, scope, () => app.Driver.Click("LoginView/LoginPanelUI/Btn_Login"), expect);
                return;
            }
            case "password reset code":
                app.Driver.Click("LoginView/Btn_ForgerWord");
                app.Fill("LoginView/ForgetWordUI/Text_PhoneNum", "13800138000");
                Row(screen, fault, scope, () => app.Driver.Click("LoginView/ForgetWordUI/Btn_SendCode"), expect);
                return;
            case "phone binding":
                // A guest signs in; the binding screen that follows asks for a code.
                app.SignInAsGuest();
                // The sign-in is finished before Row is called, so the click under test is only
                // the request for a code.
                app.WaitForPhoneBinding();
                app.Fill("BuildPhoneUI/Text_PhoneNum", "13800138000");
                Row(screen, fault, scope, () => app.Driver.Click("BuildPhoneUI/Btn_GetCode"), expect);
                return;
        }
        app.Driver.Click("LoginView/Btn_guang");
        // The panel appears once the guest name has arrived. Waiting for it keeps that first
        // request apart from the confirm click that Row receives.
        app.RunUntil(() => app.Driver.Exists("LoginView/NewUserUI/Text_Username"), "the guest panel");
        Row(screen, fault, scope, () => app.Driver.Click("LoginView/NewUserUI/Btn_Confirm"), Expected(fault, scope, AccountReply.NetworkErrorTip));
    }
}

/// <summary>
/// Gets a guest name by posting the GetUserName command directly, without going through the login
/// screen.
/// </summary>
internal static class GuestAccounts
{
    /// <summary>A new guest account made by the account API itself; its password is the guest password.</summary>
    public static string NewGuestAccount(this Kelvo.Tests.Learn.LessonDriver lesson)
    {
        // The replies are keyed by command name. The name sits in the reply's Data field, and a
        // reply without it throws with the full text, so a broken setup isn't mistaken for a
        // failed row.
        var reply = lesson.Post(q => Kelvo.Net.XmlCommand.GetUserName(q), "GetUserName")["GetUserName"];
        return AccountReply.Text(AccountReply.Parse(reply), "Data") ?? throw new InvalidOperationException("no guest name in " + reply);
    }
}

/// <summary>The settings screen's saves under every fault of the account API.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FaultMatrixSettingsTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    public static TheoryData<string, Fault, FaultScope> SettingsRows =>
        Rows(["profile save", "password change", "account switch"], FaultScope.Commands, CommandFaults);

    [Theory, MemberData(nameof(SettingsRows))]
    public void Settings_survive(string screen, Fault fault, FaultScope scope)
    {
        // The switch goes to another guest: signing in to the same account again would end this session.
        var account = lesson.NewGuestAccount();
        var expect = Expected(fault, scope, AccountReply.NetworkErrorTip);
        app.OpenSettings();
        switch (screen)
        {
            case "profile save":
                app.Fill(Profile + "Input_Name", "小雨");
                Row(screen, fault, scope, () => app.Driver.Click(Profile + "Btn_Save"), expect);
                return;
            case "password change":
                app.OpenTab("Btn_SetPwd");
                // Both fields get the same password, so that the form has no mismatch to report in
                // place of sending the request.
                app.Fill(Password + "Input_SetPwd", "xiaoyu2020");
                app.Fill(Password + "Input_SetPwd_True", "xiaoyu2020");
                Row(screen, fault, scope, () => app.Driver.Click(Password + "Btn_onCure"), expect);
                return;
        }
        // Only "account switch" gets here, as the other two rows return from inside the switch.
        app.OpenTab("Btn_ExchangeUser");
        app.Fill(Exchange + "Input_Login_User", account);
        app.Fill(Exchange + "Input_Pwd_User", Kelvo.Shell.GlobalData.GuestPassword);
        Row(screen, fault, scope, () => app.Driver.Click(Exchange + "Btn_Login"), expect);
    }
}
