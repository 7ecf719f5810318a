using Kelvo.Learn;

namespace Kelvo.Story;

/// <summary>The "StoryMenu" reply: whether the server took the command, the story's title and its chapter names.</summary>
public sealed record StoryMenuReply(bool Success, string Title, IReadOnlyList<string> ChapterNames)
{
    public static readonly StoryMenuReply None = new(false, "", []);

    /// <summary>The reply in <paramref name="text"/>; <see cref="None"/> when it is not XML.</summary>
    public static StoryMenuReply Read(string? text) => LessonDocuments.TryParse(text) is { } reply
        ? new StoryMenuReply(LessonDocuments.IsSuccess(reply), reply.SelectSingleNode("root/Title")?.InnerText ?? "",
            LessonDocuments.SplitList(reply.SelectSingleNode("root/Chapter")?.InnerText ?? ""))
        : None;
}
