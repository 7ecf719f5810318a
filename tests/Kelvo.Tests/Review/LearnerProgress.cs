using System.Xml;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Shell;
using Kelvo.Tests.Learn;

namespace Kelvo.Tests.Review;

/// <summary>Moves the learner on through the learning server itself, as finished lessons and retired lists would.</summary>
internal static class LearnerProgress
{
    /// <summary>Reports today's lesson complete: its characters join the open weekly review list.</summary>
    public static void FinishToday(this LessonDriver lesson)
    {
        var reply = lesson.Post(q => XmlCommand.LearnSetup(q, 4, "", ""), "LearnSetup")["LearnSetup"];
        Assert.True(LessonDocuments.IsSuccess(LessonDocuments.TryParse(reply)), reply);
    }

    /// <summary>The review document as the server has it now.</summary>
    public static XmlDocument Revise(this LessonDriver lesson) =>
        LessonDocuments.Parse(lesson.Post(q => XmlCommand.getCmd("getRevise", q, ""), "getCmd")["getCmd"]!);

    /// <summary>Retires a list on the server without the review screen ("weekOver" or "monthOver").</summary>
    public static void Retire(this LessonDriver lesson, string command, string zid)
    {
        var reply = lesson.Post(q => XmlCommand.getCmd(command, q, zid), "getCmd")["getCmd"];
        Assert.True(LessonDocuments.IsSuccess(LessonDocuments.TryParse(reply)), reply);
    }

    /// <summary>
    /// Moves the servers' clock on by whole days. Sessions last 30 days, so a long jump signs the learner in again
    /// and, as the sign-in screen does, keeps the new session's token to sign with.
    /// </summary>
    public static void DaysPass(this LessonDriver lesson, int days)
    {
        lesson.App.Servers.Clock.Shift += TimeSpan.FromDays(days);
        if (days < 30) return;
        var reply = lesson.Post(q => XmlCommand.AccountLogin(GlobalData.UserAccount, GlobalData.GuestPassword, q), "AccountLogin")["AccountLogin"];
        Assert.Contains("\"Code\":0", reply);
        GlobalData.Token = Kelvo.Account.AccountReply.Text(Kelvo.Account.AccountReply.Parse(reply), "Token")!;
    }
}
