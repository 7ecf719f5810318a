/*
 * Binds the command names of one XML address to LearningService calls. The first table runs a
 * command; the second gives some commands a learner read made along with the session check, which
 * reaches the handler as Preloaded. LearningService uses that read only if it fits the account and
 * holds the scores the command needs, and otherwise loads the learner itself. Commands without a
 * preload either change data, and load the learner under its lock, or need no learner, like
 * storyMenu.
 */
using Kelvo.Server.Hosting;
using Kelvo.Server.Protocol;

namespace Kelvo.Server.Learning;

/// <summary>The learning server's XML handler at <c>/dorva.ashx</c>.</summary>
public static class LearningEndpoints
{
    /// <summary>
    /// ServerAddresses also appends this path to build the LearnServer address given to clients.
    /// </summary>
    public const string Path = "/dorva.ashx";

    public static void MapLearningServer(this WebApplication app, ServerServices services)
    {
        var learning = services.Learning;
        // A missing StoryId or Param becomes empty text, which matches no story or review list and
        // is refused. In the second table, withScores should equal the flag the method passes to
        // ReadLearner: false where scores are needed costs a second load.
        app.MapXmlHandler(Path, services.Sessions, new Dictionary<string, XmlEndpoint.Handler>
        {
            ["Login"] = c => learning.Login(c.Uid, c.Preloaded),
            ["startLearn"] = c => learning.StartLearn(c.Uid, c.Preloaded),
            ["LearnState"] = c => learning.LearnState(c.Uid, c.Preloaded),
            ["LearnHistory"] = c => learning.LearnHistory(c.Uid, c.Preloaded),
            ["LearnSetup"] = c => learning.LearnSetup(c.Uid, c.Integer("Sp")),
            ["QuizStars"] = c => learning.QuizStars(c.Uid, c.Integer("Quiz"), c.Integer("Stars")),
            ["Rewards"] = c => learning.Rewards(c.Uid, c.Preloaded),
            ["ChangeInfo"] = c => learning.ChangeInfo(c.Uid, c.Integer("LearnNum"), c.Integer("ReviewDays")),
            ["storyMenu"] = c => learning.StoryMenu(c.Value("StoryId") ?? ""),
            ["shizibaodian"] = c => learning.Library(c.Uid, c.Integer("Page"), c.Preloaded),
            ["Manager_Config_SetZi"] = c => learning.ToggleSetAside(c.Uid, c.Integer("Zi")),
            ["setBook"] = c => learning.SetBook(c.Uid, c.Integer("Book")),
            ["getRevise"] = c => learning.Revise(c.Uid, c.Preloaded),
            ["weekOver"] = c => learning.WeekOver(c.Uid, c.Value("Param") ?? ""),
            ["monthOver"] = c => learning.MonthOver(c.Uid, c.Value("Param") ?? ""),
        }, new Dictionary<string, Preload>
        {
            // The commands that only read start from the learner read along with their session check.
            ["Login"] = LearningService.LearnerPreload(withScores: false),
            ["startLearn"] = LearningService.LearnerPreload(withScores: true),
            ["LearnState"] = LearningService.LearnerPreload(withScores: false),
            ["LearnHistory"] = LearningService.LearnerPreload(withScores: true),
            ["Rewards"] = LearningService.LearnerPreload(withScores: false),
            ["shizibaodian"] = LearningService.LearnerPreload(withScores: false),
            ["getRevise"] = LearningService.LearnerPreload(withScores: true),
        });
    }
}
