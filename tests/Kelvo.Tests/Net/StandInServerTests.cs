using System.Text.Json.Nodes;
using System.Xml;
using Kelvo.Net;
using Kelvo.Shell;
using Kelvo.Tests.Account;
using Kelvo.Tests.Shell;

namespace Kelvo.Tests.Net;

/// <summary>The queue against the real stand-in servers over loopback: signing and both command kinds.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StandInServerTests : WithStandInServers
{
    private readonly AppHarness app = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        servers.PointTheAppHere();
    }

    public override async Task DisposeAsync()
    {
        app.Dispose();
        await base.DisposeAsync();
    }

    private JsonNode RunJson(Action<WebRequestDownloadItem> queueCommand, string key)
    {
        var queue = new WebRequestDownloadItem();
        queueCommand(queue);
        var done = false;
        // Both callbacks set done, so whichever runs ends the wait; a load that left no reply then
        // surfaces as the exception below, which names the key.
        queue.StartLoad(() => done = true, () => done = true, false, true);
        app.RunUntil(() => done, key);
        return JsonNode.Parse(queue.GetString(key, true) ?? throw new Xunit.Sdk.XunitException($"no reply under {key}"))!;
    }

    [Fact]
    public void A_guest_signs_in_and_its_signed_commands_are_accepted()
    {
        var name = RunJson(XmlCommand.GetUserName, "GetUserName");
        Assert.Equal(0, (int)name["Code"]!);
        var login = RunJson(q => XmlCommand.AccountLogin((string)name["Data"]!, GlobalData.GuestPassword, q), "AccountLogin");
        Assert.Equal(0, (int)login["Code"]!);
        GlobalData.Uid = (string)login["Uid"]!;
        GlobalData.Token = (string)login["Token"]!;

        var info = RunJson(XmlCommand.GetUserInfo, "GetUserInfo");
        Assert.Equal(0, (int)info["Code"]!);
        Assert.Equal((string)name["Data"]!, (string)info["Data"]!["PassPort"]!);

        var feedback = RunJson(q => XmlCommand.Feedback("【测试】声音太小了", q), "Feedback");
        Assert.Equal(0, (int)feedback["Code"]!);

        // The two learning commands share one queue and one load, and each reply is read back
        // under its own key.
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        XmlCommand.StartLearn(queue);
        var done = false;
        queue.StartLoad(() => done = true, null);
        app.RunUntil(() => done, "the learning server");
        var start = new XmlDocument();
        start.LoadXml(queue.GetString("StartLearn", true)!);
        Assert.Equal("root", start.DocumentElement!.Name);
        Assert.NotNull(queue.GetString("Login", true));
    }

    [Fact]
    public void A_wrong_token_is_refused_by_the_server_with_a_message()
    {
        var name = RunJson(XmlCommand.GetUserName, "GetUserName");
        var login = RunJson(q => XmlCommand.AccountLogin((string)name["Data"]!, GlobalData.GuestPassword, q), "AccountLogin");
        GlobalData.Uid = (string)login["Uid"]!;
        // Set after a real sign-in, so the Uid is genuine and the token alone is wrong.
        GlobalData.Token = "not the token";

        var info = RunJson(XmlCommand.GetUserInfo, "GetUserInfo");

        Assert.NotEqual(0, (int)info["Code"]!);
        Assert.False(string.IsNullOrEmpty((string?)info["Msg"]));
    }
}
