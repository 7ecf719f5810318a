using System.Globalization;
namespace Kelvo.Story;

/// <summary>
/// The numbering of the stories and their chapters and the library paths of their pictures and videos. Thirty
/// stories of five chapters each make 150 chapters; one opens per learning day.
/// </summary>
public static class StoryBook
{
    public const int ChaptersPerStory = 5;

    /// <summary>The chapter identifier: story number, "-", chapter digit ("3-2").</summary>
    public static string ChapterId(int story, int chapter) =>
        story.ToString(CultureInfo.InvariantCulture) + "-" + chapter.ToString(CultureInfo.InvariantCulture);

    /// <summary>The story part of a chapter identifier: one digit for "3-2", two for "12-3".</summary>
    public static string StoryPart(string chapterId)
    {
        ArgumentNullException.ThrowIfNull(chapterId);
        return chapterId.Length <= 3 ? chapterId[..1] : chapterId[..2];
    }

    /// <summary>Chapter <paramref name="chapter"/> of story <paramref name="story"/> is chapter 5(s−1)+i overall; the first opens on day 0.</summary>
    public static bool IsOpen(int learnTodays, int story, int chapter) =>
        learnTodays + 1 >= ChaptersPerStory * (story - 1) + chapter;

    // Paths relative to the resource library's base address.
    public static string CoverPath(string story) => "LeranMenuImage/" + story + ".png";
    public static string ChapterPicturePath(int story, int chapter) =>
        "LeranMenuImage/" + story.ToString(CultureInfo.InvariantCulture) + "_" + chapter.ToString(CultureInfo.InvariantCulture) + ".png";
    public static string TitleArtPath(string chapterId) => "LeranMenuImage/Name" + StoryPart(chapterId) + ".png";
    public static string VideoPath(string chapterId) => "lib/story/" + chapterId + ".720p.x264.aac.mp4";
}
