/*
 * Runs the poem, idiom and pinyin screens through the fault matrix of the base class. The two row
 * sources combine screen names with faults in commands, sounds or pictures, and the single theory
 * turns each row into the action that opens the screen. It also works out which tip to expect and
 * passes both to Row, inherited like the fault lists.
 */
using Kelvo.Extras;
using Kelvo.Learn;
using Kelvo.Tests.Net;
using Xunit.Abstractions;

namespace Kelvo.Tests.Extras;

/// <summary>Tang poems, the idiom list and the pinyin games under every fault.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FaultMatrixExtrasTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    public static TheoryData<string, Fault, FaultScope> CommandRows =>
        Rows(["poem list", "poem list page", "poem"], FaultScope.Commands, CommandFaults);

    /// <summary>
    /// Sound and picture rows are built separately, because they cover different screens, and then
    /// merged into one set. The second set comes back as untyped arrays, hence the casts.
    /// </summary>
    public static TheoryData<string, Fault, FaultScope> FileRows
    {
        get
        {
            var rows = Rows(["poem", "pinyin game 1", "pinyin game 2"], FaultScope.Sounds, FileFaults);
            foreach (var row in Rows(["poem", "poem list", "idioms"], FaultScope.Pictures, FileFaults)) rows.Add((string)row[0], (Fault)row[1], (FaultScope)row[2]);
            return rows;
        }
    }

    /// <summary>
    /// Picture faults expect no tip except on the poem itself. Command faults name the download
    /// error tip, while the remaining rows leave the tip to Expected by passing null.
    /// </summary>
    [Theory, MemberData(nameof(CommandRows)), MemberData(nameof(FileRows))]
    public void Screen_survives(string screen, Fault fault, FaultScope scope)
    {
        // The poem's own picture comes through the queue (the list's cards, the loaders of the list, through the
        // image loader, which draws a stand-in for a picture that does not come).
        var expect = scope == FaultScope.Pictures && screen != "poem"
            ? Expect.NoTip
            : Expected(fault, scope, scope == FaultScope.Commands ? LessonDocuments.DownloadErrorTip : null);
        switch (screen)
        {
            case "poem list":
                Row(screen, fault, scope, () => app.Driver.Click("MainUI/Btn_TangShi"), expect);
                break;
            case "idioms":
                Row(screen, fault, scope, () => app.Driver.Click("MainUI/Btn_ChengYu"), expect);
                break;
            case "poem list page":
                // Opened before Row is called, so that the action under test is the page turn
                // alone.
                OpenList();
                Row(screen, fault, scope, () => app.Driver.Click("TangShiList/Btn_Next"), expect);
                break;
            case "poem":
                OpenList();
                // Under picture faults the row also names the path of poem 1's own picture; in the
                // other scopes it passes no path.
                Row(screen, fault, scope, () => app.Driver.Click("TangShiList/List_Shi/1"), expect,
                    pathPart: scope == FaultScope.Pictures ? TangShi.PicturePath("1") : null);
                break;
            case "pinyin game 1":
                // Started directly on the host, without the menu and the lesson video that
                // normally lead here.
                Row(screen, fault, scope, () => app.Engine.Host.AddComponent(new PinYinGame1()).Init(1), expect);
                break;
            case "pinyin game 2":
                Row(screen, fault, scope, () => app.Engine.Host.AddComponent(new PinYinGame2()).Init(1), expect);
                break;
        }
    }

    /// <summary>
    /// The pattern also fails while the screen is absent, so the wait covers both its opening and
    /// the end of its loading.
    /// </summary>
    private void OpenList()
    {
        app.Driver.Click("MainUI/Btn_TangShi");
        Until(() => Shown<TangShiList>() is { loader.IsLoad: false }, "the poem list");
    }
}
