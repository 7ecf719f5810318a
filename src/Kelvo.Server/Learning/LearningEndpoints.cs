using Kelvo.Server.Hosting;
using Kelvo.Server.Protocol;

namespace Kelvo.Server.Learning;

/// <summary>The learning server's XML handler at <c>/dorva.ashx</c>.</summary>
public static class LearningEndpoints
{
    public const string Path = "/dorva.ashx";

    public static void MapLearningServer(this WebApplication app, ServerServices services)
    {
        var learning = services.Learning;
        app.MapXmlHandler(Path, services.Sessions, new Dictionary<string, XmlEndpoint.Handler>
        {
            ["Login"] = c => learning.Login(c.Uid),
            ["startLearn"] = c => learning.StartLearn(c.Uid),
            ["LearnState"] = c => learning.LearnState(c.Uid),
            ["LearnHistory"] = c => learning.LearnHistory(c.Uid),
            ["LearnSetup"] = c => learning.LearnSetup(c.Uid, c.Integer("Sp")),
            ["QuizStars"] = c => learning.QuizStars(c.Uid, c.Integer("Quiz"), c.Integer("Stars")),
            ["Rewards"] = c => learning.Rewards(c.Uid),
            ["ChangeInfo"] = c => learning.ChangeInfo(c.Uid, c.Integer("LearnNum"), c.Integer("ReviewDays")),
            ["storyMenu"] = c => learning.StoryMenu(c.Value("StoryId") ?? ""),
            ["shizibaodian"] = c => learning.Library(c.Uid, c.Integer("Page")),
            ["Manager_Config_SetZi"] = c => learning.ToggleSetAside(c.Uid, c.Integer("Zi")),
            ["setBook"] = c => learning.SetBook(c.Uid, c.Integer("Book")),
            ["getRevise"] = c => learning.Revise(c.Uid),
            ["weekOver"] = c => learning.WeekOver(c.Uid, c.Value("Param") ?? ""),
            ["monthOver"] = c => learning.MonthOver(c.Uid, c.Value("Param") ?? ""),
        });
    }
}
