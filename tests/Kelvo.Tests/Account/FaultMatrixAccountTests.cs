using Kelvo.Account;
using Kelvo.Tests.Net;
using Xunit.Abstractions;
using static Kelvo.Tests.Account.SettingsSteps;

namespace Kelvo.Tests.Account;

/// <summary>Signing in as a guest, from the login screen, under every fault of the account API.</summary>
public sealed class FaultMatrixSignInTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    protected override bool StartsAtHome => false;

    public static TheoryData<string, Fault, FaultScope> SignInRows =>
        Rows(["guest name", "guest sign-in"], FaultScope.Commands, CommandFaults);

    [Theory, MemberData(nameof(SignInRows))]
    public void Sign_in_survives(string screen, Fault fault, FaultScope scope)
    {
        app.AcceptAgreements();
        if (screen == "guest name")
        {
            Row(screen, fault, scope, () => app.Driver.Click("LoginView/Btn_guang"), Expected(fault, scope, AccountReply.NetworkErrorTip));
            return;
        }
        app.Driver.Click("LoginView/Btn_guang");
        app.RunUntil(() => app.Driver.Exists("LoginView/NewUserUI/Text_Username"), "the guest panel");
        Row(screen, fault, scope, () => app.Driver.Click("LoginView/NewUserUI/Btn_Confirm"), Expected(fault, scope, AccountReply.NetworkErrorTip));
    }
}

/// <summary>The settings screen's saves under every fault of the account API.</summary>
public sealed class FaultMatrixSettingsTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    public static TheoryData<string, Fault, FaultScope> SettingsRows =>
        Rows(["profile save", "account switch"], FaultScope.Commands, CommandFaults);

    [Theory, MemberData(nameof(SettingsRows))]
    public void Settings_survive(string screen, Fault fault, FaultScope scope)
    {
        // The switch goes to another guest: signing in to the same account again would end this session.
        var other = lesson.Post(q => Kelvo.Net.XmlCommand.GetUserName(q), "GetUserName")["GetUserName"];
        var account = AccountReply.Text(AccountReply.Parse(other), "Data")
            ?? throw new InvalidOperationException("no guest name in " + other);
        app.OpenSettings();
        if (screen == "profile save")
        {
            app.Fill(Profile + "Input_Name", "小雨");
            Row(screen, fault, scope, () => app.Driver.Click(Profile + "Btn_Save"), Expected(fault, scope, AccountReply.NetworkErrorTip));
            return;
        }
        app.OpenTab("Btn_ExchangeUser");
        app.Fill(Exchange + "Input_Login_User", account);
        app.Fill(Exchange + "Input_Pwd_User", Kelvo.Shell.GlobalData.GuestPassword);
        Row(screen, fault, scope, () => app.Driver.Click(Exchange + "Btn_Login"), Expected(fault, scope, AccountReply.NetworkErrorTip));
    }
}
