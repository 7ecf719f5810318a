namespace Kelvo.Learn.Lesson;

/// <summary>
/// The mode of the lesson in progress: today's (the day task), a review of yesterday's or the day before's, or a
/// preview of tomorrow's. Every way into a lesson sets both flags, and a lesson that ends early clears them, so a
/// review or preview left half-way never turns the next day-task lesson into one.
/// </summary>
public static class LessonMode
{
    public static void DayTask() => (GlobalData.IsReserveStart, GlobalData.IsYuXiStart) = (false, false);

    public static void Review() => (GlobalData.IsReserveStart, GlobalData.IsYuXiStart) = (true, false);

    public static void Preview() => (GlobalData.IsReserveStart, GlobalData.IsYuXiStart) = (false, true);

    /// <summary>A lesson screen closed and nothing of the lesson follows it.</summary>
    public static void Ended() => DayTask();
}
