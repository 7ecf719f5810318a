using Kelvo.Learn;
using Kelvo.Tests.Net;
using Xunit.Abstractions;

namespace Kelvo.Tests.Learn;

/// <summary>The home screen, the learning parameters, word learning and the report under every fault.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FaultMatrixLearnTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    public static TheoryData<string, Fault, FaultScope> CommandRows =>
        Rows(["home", "parameters", "report", "feedback"], FaultScope.Commands, CommandFaults);

    public static TheoryData<string, Fault, FaultScope> FileRows =>
        Rows(["word learning"], FaultScope.Sounds, FileFaults);

    // The home screen's second command (startLearn, the day documents) damaged while the first (Login) comes through.
    public static TheoryData<Fault> SecondCommandFaults => [.. CommandFaults.Where(f => f != Fault.Refused)];

    [Theory, MemberData(nameof(SecondCommandFaults))]
    public void Home_survives_a_damaged_day_documents_reply(Fault fault) =>
        Row("home (day documents)", fault, FaultScope.Commands, () => Open("home"),
            Expected(fault, FaultScope.Commands, LessonDocuments.UserInfoErrorTip), skip: 1);

    [Theory, MemberData(nameof(CommandRows)), MemberData(nameof(FileRows))]
    public void Screen_survives(string screen, Fault fault, FaultScope scope) =>
        Row(screen, fault, scope, () => Open(screen), Expected(fault, scope, screen switch
        {
            // The home screen builds itself with what it had; the report closes after its tip.
            "home" or "report" => LessonDocuments.UserInfoErrorTip,
            "parameters" => XueXiCanShu.DownloadErrorTip,
            // Not thanked for: the form stays with what the parent wrote.
            "feedback" => MainUI.FeedbackFailedTip,
            _ => LearnCi.DoneTip, // a word whose sound cannot be decoded counts as heard, to the end
        }));

    private void Open(string screen)
    {
        switch (screen)
        {
            case "home":
                app.Screen<MainUI>()!.Dispose(false);
                app.Engine.Host.AddComponent(new MainUI());
                break;
            case "parameters":
                app.Driver.Click("MainUI/Btn_JiaZhang");
                app.PassParentCheck();
                Shown<XueXiCanShu>();
                app.Driver.Click("XueXiCanShu/Btn_Save");
                break;
            case "report":
                app.Driver.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
                app.Driver.Click("LeranMenuUI/Btn_XueXiJinDu");
                break;
            case "feedback":
                app.Driver.Click("MainUI/Btn_TouSu");
                app.Fill("MainUI/FanKui/Text_Detail", "视频有时候放不出来");
                app.Driver.Click("MainUI/FanKui/Btn_Send");
                break;
            case "word learning":
                app.Driver.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
                app.Driver.Click("LeranMenuUI/Btn_CiXueXi");
                break;
        }
    }

    [Theory]
    [InlineData(Fault.Html500)]
    [InlineData(Fault.Empty200)]
    public void Feedback_the_server_did_not_take_keeps_the_form_and_its_text(Fault fault)
    {
        app.Driver.Click("MainUI/Btn_TouSu");
        app.Fill("MainUI/FanKui/Text_Detail", "视频有时候放不出来");
        Proxy.Inject(fault, FaultScope.AccountApi);
        app.Driver.Click("MainUI/FanKui/Btn_Send");
        lesson.WaitForTip(MainUI.FeedbackFailedTip, 20);
        app.ConfirmTip();
        Assert.Equal("视频有时候放不出来", app.Driver.Find<Kelvo.Platform.UI.UiTextInput>("MainUI/FanKui/Text_Detail").Text);
    }
}
