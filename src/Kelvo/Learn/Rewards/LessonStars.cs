namespace Kelvo.Learn.Rewards;

/// <summary>
/// Stars for a finished quiz: three without a mistake, two with one or two, one for more. Every finished quiz earns
/// at least one: a five-year-old who kept trying has done well.
/// </summary>
public static class LessonStars
{
    public const int Most = 3;
    public const int Quizzes = 3;

    public static int ForMistakes(int mistakes) => mistakes <= 0 ? 3 : mistakes <= 2 ? 2 : 1;
}
