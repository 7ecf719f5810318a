/*
 * Checks the picture loader inside a running app, with the scripted server supplying the pictures.
 * A test calls AddUrl, WaitIdle steps the app until isRun drops, and the outcome is then read from
 * the loader's Texture and url. Settings such as WebRequestDownloadItem.TimeOutSeconds are static,
 * so the class joins the global state collection, whose tests do not run in parallel with one
 * another.
 */
using Kelvo.Net;
using Kelvo.Platform.Media;
using Kelvo.Shell;
using Kelvo.Tests.Shell;

namespace Kelvo.Tests.Net;

[Collection(GlobalStateCollection.Name)]
public sealed class MyGLoaderTests : WithScriptedServer
{
    private MyGLoader loader = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The loader is attached to the app's root, so the base set-up has to finish first.
        loader = app.Engine.Root.AddChild(new MyGLoader { Name = "Loader_Pic" });
        loader.SetSize(200, 200);
    }

    private void WaitIdle() => app.RunUntil(() => !loader.isRun, "the loader's download");

    [Fact]
    public void A_picture_is_fetched_by_address_and_shown_without_overlay_or_cache()
    {
        server.On("/KV/LeranMenuImage/3.png", ScriptedReply.Bytes(TestMedia.Png(640, 480)));

        loader.AddUrl(GlobalData.LibRemote + "LeranMenuImage/3.png");
        // Checked before waiting, because an overlay shown just for the download would be gone
        // again afterwards.
        Assert.Null(app.Progress.contentPanel);
        WaitIdle();

        Assert.Equal((640, 480), (loader.Texture!.Width, loader.Texture.Height));
        Assert.Equal(GlobalData.LibRemote + "LeranMenuImage/3.png", loader.url);
        Assert.Empty(WebRequestDownloadItem.DownLoadTex);
    }

    [Fact]
    public void The_newest_address_wins_over_a_download_still_running_for_an_older_one()
    {
        var releaseA = new ManualResetEventSlim();
        // Holds the older picture back until the newer one is shown. The five-second limit lets
        // the handler end even if the test fails before releasing it.
        server.On("/KV/a.png", _ => { releaseA.Wait(TimeSpan.FromSeconds(5)); return ScriptedReply.Bytes(TestMedia.Png(10, 10)); });
        server.On("/KV/b.png", ScriptedReply.Bytes(TestMedia.Png(20, 20)));

        loader.AddUrl(GlobalData.LibRemote + "a.png");
        // The older request must have reached the server before the address changes, or there
        // might be no late reply to test against.
        app.RunUntil(() => server.Received.Any(r => r.Path == "/KV/a.png"), "the first request");
        loader.AddUrl(GlobalData.LibRemote + "b.png");
        WaitIdle();
        releaseA.Set();
        // Frames before and after the pause give the late 10-pixel picture a chance to arrive; the
        // width must still be 20.
        app.Driver.StepFrames(30);
        Thread.Sleep(100);
        app.Driver.StepFrames(30);

        Assert.Equal(20, loader.Texture!.Width);
        Assert.Equal(GlobalData.LibRemote + "b.png", loader.url);
    }

    [Fact]
    public void The_same_address_again_while_it_downloads_is_fetched_once()
    {
        // The pause keeps the first download running while the second AddUrl is made.
        server.On("/KV/a.png", _ => { Thread.Sleep(100); return ScriptedReply.Bytes(TestMedia.Png(10, 10)); });

        loader.AddUrl(GlobalData.LibRemote + "a.png");
        loader.AddUrl(GlobalData.LibRemote + "a.png");
        WaitIdle();

        Assert.Equal(10, loader.Texture!.Width);
        Assert.Single(server.Received, r => r.Path == "/KV/a.png");
    }

    public static TheoryData<string> Failures => new() { "refused", "error page", "time-out" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_picture_keeps_what_the_loader_showed_and_shows_no_tip(string failure)
    {
        WebRequestDownloadItem.TimeOutSeconds = 0.3f;
        var before = new Texture(5, 5);
        loader.Texture = before;
        // The refused case does not reach this route, since its address uses another port.
        server.On("/KV/x.png", failure == "error page" ? ScriptedReply.Text("<html>404</html>", 404) : new ScriptedReply.Hang());
        var address = failure == "refused" ? ScriptedHttpServer.RefusingAddress() + "/KV/x.png" : GlobalData.LibRemote + "x.png";

        loader.AddUrl(address);
        WaitIdle();

        Assert.Same(before, loader.Texture);
        Assert.Null(app.Tip.contentPanel);
    }

    [Fact]
    public void A_loader_stopped_by_a_queue_failure_accepts_the_next_picture()
    {
        server.On("/KV/slow.png", new ScriptedReply.Hang());
        server.On("/KV/ok.png", ScriptedReply.Bytes(TestMedia.Png(30, 30)));
        loader.AddUrl(GlobalData.LibRemote + "slow.png");
        var queue = new WebRequestDownloadItem();
        queue.AddList(ScriptedHttpServer.RefusingAddress() + "/dorva.ashx", "<root/>", PostType.Xml, "x");
        var failed = 0;
        queue.StartLoad(null, () => failed++, false);
        app.RunUntil(() => failed > 0, "the queue's failure");
        // The picture was not answered, so it is the unrelated queue's failure that cleared isRun.
        Assert.False(loader.isRun);

        loader.AddUrl(GlobalData.LibRemote + "ok.png");
        WaitIdle();

        Assert.Equal(30, loader.Texture!.Width);
    }
}
