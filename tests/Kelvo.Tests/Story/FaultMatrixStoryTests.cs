using Kelvo.Story;
using Kelvo.Tests.Net;
using Xunit.Abstractions;

namespace Kelvo.Tests.Story;

/// <summary>The story menu, a chapter and its four games under every fault.</summary>
public sealed class FaultMatrixStoryTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    private static readonly string[] Games = ["Btn_TinYin", "Btn_BianYin", "Btn_TianKong", "Btn_ZuJu"];

    public static TheoryData<string, Fault, FaultScope> CommandRows =>
        Rows(["story menu", "story chapter"], FaultScope.Commands, CommandFaults);

    public static TheoryData<string, Fault, FaultScope> FileRows => Rows(Games, FaultScope.Sounds, FileFaults);

    [Theory, MemberData(nameof(CommandRows)), MemberData(nameof(FileRows))]
    public void Screen_survives(string screen, Fault fault, FaultScope scope)
    {
        if (screen == "story menu")
        {
            Row(screen, fault, scope, () => app.Driver.Click("MainUI/List_Map/Map1/Btn_Story1"), Expect.Anything);
            return;
        }
        app.Driver.Click("MainUI/List_Map/Map1/Btn_Story1");
        Until(() => Shown<StoryMenuUI>() is { loader.IsLoad: false }, "the story menu");
        if (screen == "story chapter")
        {
            Row(screen, fault, scope, () => app.Driver.Click("StoryMenuUI/Btn_Story1"), Expect.Anything);
            return;
        }
        app.Driver.Click("StoryMenuUI/Btn_Story1");
        Until(() => Shown<StoryChapterUI>() is { loader.IsLoad: false }, "the chapter");
        Row(screen, fault, scope, () => app.Driver.Click("StoryChapterUI/" + screen), Expect.Anything);
    }
}
