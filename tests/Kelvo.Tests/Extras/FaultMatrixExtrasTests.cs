using Kelvo.Extras;
using Kelvo.Tests.Net;
using Xunit.Abstractions;

namespace Kelvo.Tests.Extras;

/// <summary>Tang poems, the idiom list and the pinyin games under every fault.</summary>
public sealed class FaultMatrixExtrasTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    public static TheoryData<string, Fault, FaultScope> CommandRows =>
        Rows(["poem list", "poem list page", "poem"], FaultScope.Commands, CommandFaults);

    public static TheoryData<string, Fault, FaultScope> FileRows
    {
        get
        {
            var rows = Rows(["poem", "pinyin game 1", "pinyin game 2"], FaultScope.Sounds, FileFaults);
            foreach (var row in Rows(["poem"], FaultScope.Pictures, FileFaults)) rows.Add((string)row[0], (Fault)row[1], (FaultScope)row[2]);
            return rows;
        }
    }

    [Theory, MemberData(nameof(CommandRows)), MemberData(nameof(FileRows))]
    public void Screen_survives(string screen, Fault fault, FaultScope scope)
    {
        switch (screen)
        {
            case "poem list":
                Row(screen, fault, scope, () => app.Driver.Click("MainUI/Btn_TangShi"), Expect.Anything);
                break;
            case "poem list page" or "poem":
                app.Driver.Click("MainUI/Btn_TangShi");
                Until(() => Shown<TangShiList>() is { loader.IsLoad: false }, "the poem list");
                Row(screen, fault, scope, () => app.Driver.Click(screen == "poem" ? "TangShiList/List_Shi/1" : "TangShiList/Btn_Next"), Expect.Anything);
                break;
            case "pinyin game 1":
                Row(screen, fault, scope, () => app.Engine.Host.AddComponent(new PinYinGame1()).Init(1), Expect.Anything);
                break;
            case "pinyin game 2":
                Row(screen, fault, scope, () => app.Engine.Host.AddComponent(new PinYinGame2()).Init(1), Expect.Anything);
                break;
        }
    }
}
