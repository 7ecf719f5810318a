/*
 * Checks that a textbook change refused midway names the refused step and leaves the learner's
 * state as it was. A scripted server answers the two commands of the change, setBook and then
 * startLearn; the test places a known lesson document and step in GlobalData, confirms the change
 * and waits for the tip. It then compares the commands received and the state with what was set.
 */
using System.Net;
using Kelvo.Learn;
using Kelvo.Platform.UI;
using Kelvo.Review;
using Kelvo.Shell;
using Kelvo.Tests.Net;

namespace Kelvo.Tests.Review;

/// <summary>The textbook choice against a learning server that refuses a step of the change.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LibraryRefusalTests : WithScriptedServer
{
    private const string Refused = "<root><Success>0</Success></root>";
    private const string Accepted = "<root><Success>1</Success></root>";
    private static readonly string[] TipComponents = ["Popup", "Popup1", "Popup2"];

    /// <summary>
    /// Null while no popup is up, so RunUntil can poll it.
    /// </summary>
    private string? TipText => TipComponents.Where(n => app.Driver.Exists(n + "/content"))
        .Select(n => app.Driver.Find<UiTextField>(n + "/content").Text).FirstOrDefault();

    /// <summary>
    /// An unknown command comes back as its whole decoded body, so a failed comparison shows what
    /// was sent.
    /// </summary>
    private static string Command(ReceivedRequest request) =>
        WebUtility.UrlDecode(request.BodyText) is var body && body.Contains("name=\"setBook\"", StringComparison.Ordinal) ? "setBook"
        : body.Contains("name=\"startLearn\"", StringComparison.Ordinal) ? "startLearn" : body;

    [Theory]
    [InlineData(false, ChangeBook.ChangeFailedTip, new[] { "setBook" })]
    [InlineData(true, LessonDocuments.UserInfoErrorTip, new[] { "setBook", "startLearn" })]
    public void A_refused_step_says_which_and_leaves_the_day_documents_alone(bool bookAccepted, string tip, string[] sent)
    {
        // startLearn is refused in both rows; bookAccepted decides only whether the change gets
        // that far.
        server.On("/dorva.ashx", r => ScriptedReply.Text(Command(r) == "setBook" && bookAccepted ? Accepted : Refused));
        LessonDocuments.Load(GlobalData.TodayLeranZiXml, "<root><Zi id=\"5\" txt=\"人\"/></root>");
        GlobalData.StudySetup = 2;

        app.Engine.Host.AddComponent(new ChangeBook());
        app.Driver.StepFrames(1);
        app.Driver.Click("ChangeBook/Btn_Book111");
        Assert.Equal(ChangeBook.ConfirmQuestion, TipText);
        app.Driver.Click(TipComponents.Select(n => n + "/Btn_Yes").First(app.Driver.Exists));
        app.RunUntil(() => TipText == tip, $"the tip \"{tip}\"");

        Assert.Equal(sent, server.Received.Where(r => r.Path == "/dorva.ashx").Select(Command));
        Assert.Equal("人", LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Single().Txt);
        Assert.Equal(2, GlobalData.StudySetup);
        Assert.NotNull(app.Engine.Host.GetComponent<ChangeBook>());
    }
}
