using System.Globalization;
using Kelvo.Platform;

namespace Kelvo.Learn.Lesson;

/// <summary>
/// The UI bundle of one quiz on one lesson day. The first five lesson days have packages of their own (the short
/// form, with the chapter in the name); from day 6 on a group of five days shares one package per quiz.
/// </summary>
/// <param name="LessonDay">n: the learner's lesson day, folded into 1 to 150.</param>
/// <param name="DayGroup">d = ⌈n / 5⌉.</param>
/// <param name="Chapter">c = n − 5·d + 5, 1 to 5.</param>
/// <param name="Quiz">q: 1 for quiz 0, 2 for quiz 1, 3 for quiz 2.</param>
public sealed record QuizPackage(int LessonDay, int DayGroup, int Chapter, int Quiz)
{
    public const int DaysInCycle = 150;

    /// <summary>The first five days use the short form: "Text_Num", "Movie_Normal" and feedback components.</summary>
    public bool IsShortForm => LessonDay < 6;

    /// <summary>The package and top component name, also the cache key without ".respak".</summary>
    public string Name => IsShortForm
        ? string.Create(CultureInfo.InvariantCulture, $"LearnGame{DayGroup}_{Chapter}_{Quiz}")
        : string.Create(CultureInfo.InvariantCulture, $"LearnGame_{DayGroup}_{Quiz}");

    public string CacheKey => Name + ".respak";

    /// <summary>The path in the resource library; Android's folder serves the desktop build too.</summary>
    public string LibraryPath(RuntimePlatform platform) =>
        (platform == RuntimePlatform.IPhone ? "lib/Game/IOS/" : "lib/Game/Android/") + CacheKey;

    public static QuizPackage For(int learnTodays, int quiz)
    {
        // Past day 150 the days start over at 1; a multiple of 150 is day 150, not a day 0 without packages.
        var n = learnTodays <= 1 ? 1 : (learnTodays - 1) % DaysInCycle + 1;
        var d = (int)Math.Ceiling(n / 5.0);
        return new QuizPackage(n, d, n - 5 * d + 5, quiz);
    }
}
