using System.Globalization;
using System.Xml;

namespace Kelvo.Learn.Rewards;

/// <summary>One learning day of the learner's record: its sticker kind (0 while the day is not finished) and the
/// stars of quizzes 0 to 2 (0 for none).</summary>
public sealed record RewardDay(int Sticker, int[] Stars);

/// <summary>The learner's stars and stickers as the learning server's "Rewards" (and "QuizStars") reply gives them.</summary>
public sealed class RewardRecord
{
    /// <summary>The learner's current learning day.</summary>
    public int Today { get; private init; }

    /// <summary>The days with stars or a sticker, by learning day.</summary>
    public IReadOnlyDictionary<int, RewardDay> Days { get; private init; } = new Dictionary<int, RewardDay>();

    /// <summary>The record in a reply, or none when the reply is missing, refused or not of this form (an older server).</summary>
    public static RewardRecord? Parse(string? replyText)
    {
        var reply = LessonDocuments.TryParse(replyText);
        if (!LessonDocuments.IsSuccess(reply) || reply!.SelectSingleNode("root/Rewards") is not XmlElement rewards) return null;
        var days = new Dictionary<int, RewardDay>();
        foreach (var day in rewards.SelectNodes("Day")!.OfType<XmlElement>())
        {
            var stars = new int[LessonStars.Quizzes];
            foreach (var quiz in day.SelectNodes("Quiz")!.OfType<XmlElement>())
            {
                var q = Number(quiz.GetAttribute("number"));
                if (q is >= 1 and <= LessonStars.Quizzes) stars[q - 1] = Math.Clamp(Number(quiz.GetAttribute("stars")), 0, LessonStars.Most);
            }
            days[Number(day.GetAttribute("day"))] = new RewardDay(Math.Max(0, Number(day.GetAttribute("sticker"))), stars);
        }
        return new RewardRecord { Today = Number(rewards.GetAttribute("today")), Days = days };
    }

    private static int Number(string text) => int.TryParse(text, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
