namespace Kelvo.Learn.Strokes;

/// <summary>Stars for a written character by its misses: 3 with at most one, 2 with up to one per two strokes
/// (at least three), 1 for anything more — every finished character earns a star.</summary>
public static class PracticeScore
{
    public static int Stars(int misses, int strokes) =>
        misses <= 1 ? 3 : misses <= Math.Max(3, strokes / 2) ? 2 : 1;

    public static string Praise(int stars) => stars switch
    {
        3 => "写得真棒！",
        2 => "写得很好！",
        _ => "写完啦，再练练吧！",
    };
}
