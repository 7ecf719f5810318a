using Kelvo.Learn;
using Kelvo.Story;
using Kelvo.Tests.Net;
using Xunit.Abstractions;

namespace Kelvo.Tests.Story;

/// <summary>The story menu, a chapter and its four games under every fault.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FaultMatrixStoryTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    private static readonly string[] Games = ["Btn_TinYin", "Btn_BianYin", "Btn_TianKong", "Btn_ZuJu"];

    public static TheoryData<string, Fault, FaultScope> CommandRows =>
        Rows(["story menu", "story chapter"], FaultScope.Commands, CommandFaults);

    public static TheoryData<string, Fault, FaultScope> FileRows => Rows(Games, FaultScope.Sounds, FileFaults);

    // The menu's and the chapter's pictures come through the image loader, not the request queue.
    public static TheoryData<string, Fault, FaultScope> PictureRows => Rows(["story menu", "story chapter"], FaultScope.Pictures, FileFaults);

    [Theory, MemberData(nameof(CommandRows)), MemberData(nameof(FileRows)), MemberData(nameof(PictureRows))]
    public void Screen_survives(string screen, Fault fault, FaultScope scope)
    {
        var expect = scope == FaultScope.Pictures
            ? Expect.NoTip // a picture that does not come is drawn as its stand-in
            : Expected(fault, scope, screen switch
            {
                "story menu" => LessonDocuments.UserInfoErrorTip,
                // The chapter names itself without the reply; its games read the day documents.
                "story chapter" => null,
                _ => null, // a sound that cannot be decoded counts as played
            });
        if (screen == "story menu")
        {
            Row(screen, fault, scope, () => app.Driver.Click("MainUI/List_Map/Map1/Btn_Story1"), expect);
            return;
        }
        app.Driver.Click("MainUI/List_Map/Map1/Btn_Story1");
        Until(() => Shown<StoryMenuUI>() is { loader.IsLoad: false }, "the story menu");
        if (screen == "story chapter")
        {
            // The chapter's own title art: the menu's pictures may still be on their way.
            Row(screen, fault, scope, () => app.Driver.Click("StoryMenuUI/Btn_Story1"), expect,
                pathPart: scope == FaultScope.Pictures ? StoryBook.TitleArtPath(StoryBook.ChapterId(1, 1)) : null);
            return;
        }
        app.Driver.Click("StoryMenuUI/Btn_Story1");
        Until(() => Shown<StoryChapterUI>() is { loader.IsLoad: false }, "the chapter");
        Row(screen, fault, scope, () => app.Driver.Click("StoryChapterUI/" + screen), expect);
    }
}
