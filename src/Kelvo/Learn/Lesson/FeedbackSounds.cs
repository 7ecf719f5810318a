using System.Globalization;
using Kelvo.Platform;

namespace Kelvo.Learn.Lesson;

/// <summary>
/// The cheer and boo clips that the lesson quizzes and the story games download and play after an answer:
/// three cheers and two boos, one drawn at random each time.
/// </summary>
public static class FeedbackSounds
{
    /// <summary>The library path and cache name of every clip.</summary>
    public static readonly IReadOnlyList<(string Path, string Key)> Files =
    [
        ("appapk/kv/mp3/right11.mp3", "right1Mp3"), ("appapk/kv/mp3/right12.mp3", "right2Mp3"),
        ("appapk/kv/mp3/right13.mp3", "right3Mp3"), ("appapk/kv/mp3/wrong11.mp3", "wrong1Mp3"),
        ("appapk/kv/mp3/wrong12.mp3", "wrong2Mp3"),
    ];

    /// <summary>The cache name of a clip drawn at random: "right1Mp3" to "right3Mp3", or "wrong1Mp3" and "wrong2Mp3".</summary>
    public static string Pick(Engine engine, bool right)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var k = right ? engine.RandomRange(1, 4) : engine.RandomRange(1, 3);
        return (right ? "right" : "wrong") + k.ToString(CultureInfo.InvariantCulture) + "Mp3";
    }
}
