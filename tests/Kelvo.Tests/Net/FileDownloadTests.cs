/*
 * Checks how WebRequestDownloadItem fetches queued files from a scripted server, keeps the decoded
 * results and trims them. A test scripts replies by path, queues files with AddList and starts the
 * batch, mostly through Run, then looks at the caches, the request log or the size counters. The
 * caches, counters and time-out are static, so one queue sees what another has loaded. The
 * trimming tests at the end set or grow the counters, then trim through Clear or by disposing a
 * screen.
 */
using Kelvo.Net;
using Kelvo.Shell;
using Kelvo.Tests.Shell;

namespace Kelvo.Tests.Net;

[Collection(GlobalStateCollection.Name)]
public sealed class FileDownloadTests : WithScriptedServer
{
    private string Lib(string path) => GlobalData.LibRemote + path;

    /// <summary>
    /// Pumps the app until the first callback of either kind, so a good batch gives (1, 0) however
    /// many files it holds, and a failed one (0, 1).
    /// </summary>
    private (int Successes, int Failures) Run(WebRequestDownloadItem queue)
    {
        int ok = 0, failed = 0;
        queue.StartLoad(() => ok++, () => failed++, true);
        app.RunUntil(() => ok + failed > 0, "the batch to end");
        return (ok, failed);
    }

    private int Requests(string path) => server.Received.Count(r => r.Path == "/KV/" + path);

    [Fact]
    public void Files_are_decoded_into_their_caches_under_the_names_given()
    {
        server.On("/KV/lib/zi/mp3/7.mp3", ScriptedReply.Bytes(TestMedia.Wav(4000)));
        server.On("/KV/pic/a.png", ScriptedReply.Bytes(TestMedia.Png(320, 200)));
        server.On("/KV/lib/Game/Android/LearnGame0.respak", ScriptedReply.Bytes(TestMedia.Bundle("LearnGame0")));
        var queue = new WebRequestDownloadItem();
        queue.AddList(LoadFileType.Audio, Lib("lib/zi/mp3/7.mp3"), "zi7.mp3");
        queue.AddList(LoadFileType.Images, Lib("pic/a.png"), "");
        queue.AddList(LoadFileType.Bundles, Lib("lib/Game/Android/LearnGame0.respak"), "LearnGame0");

        Assert.Equal((1, 0), Run(queue));

        // 4000 samples last half a second, so the test sound runs at 8000 samples a second. It
        // decodes as WAV although its address ends in mp3.
        Assert.Equal(0.5f, queue.GetAudio("zi7.mp3", false)!.Length, 3);
        // The picture is found under its full address, while the other two files are found under
        // the short names passed to AddList.
        Assert.Equal((320, 200), (queue.GetTextureData(Lib("pic/a.png"), false)!.Width, queue.GetTextureData(Lib("pic/a.png"), false)!.Height));
        Assert.Equal("LearnGame0", queue.GetBundle("LearnGame0", false)!.PackageName);
        // Passing true hands the sound over and drops it from the cache, which is why the next
        // lookup finds nothing.
        Assert.NotNull(queue.GetAudio("zi7.mp3", true));
        Assert.Null(queue.GetAudio("zi7.mp3", false));
    }

    [Fact]
    public void A_cached_name_is_never_downloaded_again_and_the_batch_ends_in_the_same_frame()
    {
        server.On("/KV/a.mp3", ScriptedReply.Bytes(TestMedia.Wav(800)));
        var first = new WebRequestDownloadItem();
        first.AddList(LoadFileType.Audio, Lib("a.mp3"), "right1Mp3");
        Run(first);

        // Another screen asks for the same name at another address: the name alone decides.
        var second = new WebRequestDownloadItem();
        second.AddList(LoadFileType.Audio, Lib("elsewhere.mp3"), "right1Mp3");
        // No frame is run between StartLoad and the check, so the success callback has to fire
        // inside the call itself.
        var ran = 0;
        second.StartLoad(() => ran++, null, true);

        Assert.Equal(1, ran);
        Assert.Equal(1, Requests("a.mp3"));
        Assert.Equal(0, Requests("elsewhere.mp3"));
    }

    [Fact]
    public void The_same_name_twice_in_one_batch_is_downloaded_twice_and_the_first_kept()
    {
        // Each reply is one pixel wider than the last, 11 and then 12, so the cached width tells
        // which download was kept.
        var n = 0;
        server.On("/KV/p.png", _ => ScriptedReply.Bytes(TestMedia.Png(10 + Interlocked.Increment(ref n), 10)));
        var queue = new WebRequestDownloadItem();
        queue.AddList(LoadFileType.Images, Lib("p.png"), "pic");
        queue.AddList(LoadFileType.Images, Lib("p.png"), "pic");

        Run(queue);

        Assert.Equal(2, Requests("p.png"));
        Assert.Equal(11, queue.GetTextureData("pic", false)!.Width);
    }

    [Fact]
    public void Files_download_one_at_a_time_after_the_commands()
    {
        var overlap = new OverlapWatch(20);
        server.On("/dorva.ashx", _ => overlap.Answer(ScriptedReply.Bytes("<root/>"u8.ToArray())));
        server.On("/KV/1.mp3", _ => overlap.Answer(ScriptedReply.Bytes(TestMedia.Wav(100))));
        server.On("/KV/2.mp3", _ => overlap.Answer(ScriptedReply.Bytes(TestMedia.Wav(100))));
        var queue = new WebRequestDownloadItem();
        queue.AddList(LoadFileType.Audio, Lib("1.mp3"), "one");
        queue.AddList(LoadFileType.Audio, Lib("2.mp3"), "two");
        // Queued after both sounds, yet its request is expected first.
        XmlCommand.Login(queue);

        Run(queue);

        Assert.False(overlap.Seen);
        Assert.Equal(["/dorva.ashx", "/KV/1.mp3", "/KV/2.mp3"], server.Received.Select(r => r.Path));
        queue.GetString("Login", true);
    }

    public static TheoryData<string> FileFaults => new() { "empty body", "refused", "time-out" };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_failed_file_ends_the_batch_on_the_failure_path_and_keeps_earlier_files(string fault)
    {
        WebRequestDownloadItem.TimeOutSeconds = 0.5f;
        server.On("/KV/ok.mp3", ScriptedReply.Bytes(TestMedia.Wav(100)));
        server.On("/KV/bad.mp3", fault == "empty body" ? ScriptedReply.Bytes([]) : new ScriptedReply.Hang());
        var badAddress = fault == "refused" ? ScriptedHttpServer.RefusingAddress() + "/KV/bad.mp3" : Lib("bad.mp3");
        var queue = new WebRequestDownloadItem();
        queue.AddList(LoadFileType.Audio, Lib("ok.mp3"), "ok");
        queue.AddList(LoadFileType.Audio, badAddress, "bad");
        // This address would succeed, so the missing entry afterwards shows that the batch stops
        // at the first failure. It needs a name of its own, since a cached name is not fetched
        // again.
        queue.AddList(LoadFileType.Audio, Lib("ok.mp3"), "never");

        Assert.Equal((0, 1), Run(queue));

        Assert.NotNull(queue.GetAudio("ok", false));
        Assert.Null(queue.GetAudio("bad", false));
        Assert.Null(queue.GetAudio("never", false));
        Assert.Equal(WebRequestDownloadItem.NetworkErrorTip, app.Tip.contentPanel!.GetChild<Kelvo.Platform.UI.UiTextField>("content").Text);
        // The failure also empties the queue, so the file that was not tried is not carried into a
        // later batch.
        Assert.Empty(queue.loadList);
    }

    [Fact]
    public void A_body_that_does_not_decode_leaves_the_cache_empty_but_the_batch_succeeds()
    {
        server.On("/KV/missing.png", ScriptedReply.Text("<html>not found</html>", 404));
        var queue = new WebRequestDownloadItem();
        queue.AddList(LoadFileType.Images, Lib("missing.png"), "missing");

        // Neither the 404 status nor the undecodable page counts as a failure, unlike an empty
        // body; the name just stays without a picture.
        Assert.Equal((1, 0), Run(queue));
        Assert.Null(queue.GetTextureData("missing", false));
    }

    [Fact]
    public void An_unloaded_bundle_is_downloaded_again()
    {
        server.On("/KV/g.respak", ScriptedReply.Bytes(TestMedia.Bundle("LearnGame1")));
        var queue = new WebRequestDownloadItem();
        queue.AddList(LoadFileType.Bundles, Lib("g.respak"), "game");
        Run(queue);
        // Without the unload, the cached name would satisfy the second batch with no request.
        queue.GetBundle("game", false)!.Unload(unloadLoadedObjects: false);

        queue.AddList(LoadFileType.Bundles, Lib("g.respak"), "game");
        Run(queue);

        Assert.Equal(2, Requests("g.respak"));
        Assert.True(queue.GetBundle("game", false)!.IsLoaded);
    }

    [Fact]
    public void Downloads_add_their_mebibytes_to_the_counter_of_their_kind()
    {
        server.On("/KV/big.mp3", ScriptedReply.Bytes(TestMedia.Wav(300_000)));
        var queue = new WebRequestDownloadItem();
        queue.AddList(LoadFileType.Audio, Lib("big.mp3"), "big");
        Run(queue);

        // A 44-byte header plus 300,000 samples of two bytes makes 600,044 bytes, about 0.572 MiB.
        Assert.Equal((44 + 600_000) / 1024f / 1024f, WebRequestDownloadItem.DownLoadAudioFileSize, 4);
        Assert.Equal(0f, WebRequestDownloadItem.DownLoadTextureFileSize);
    }

    // ---- trimming ----

    private static void FillCaches(WebRequestDownloadItem queue, Kelvo.Platform.Engine engine)
    {
        // Writes straight into the static caches, so no download moves the size counters and the
        // caller can set them by hand.
        WebRequestDownloadItem.DownLoadAudio["a"] = engine.Audio.Decode(TestMedia.Wav(10), "a");
        WebRequestDownloadItem.DownLoadTex["t"] = engine.Images.Decode(TestMedia.Png(4, 4)).First;
        WebRequestDownloadItem.DownLoadAss["b"] = UiBundle.Load(TestMedia.Bundle("B"), "b");
    }

    /// <summary>
    /// The rows bracket each limit in MiB: bundles survive 5 and go at 5.5, audio survives 0.9 and
    /// goes at 1.2, pictures survive 2.9 and go at 3.1.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.9f, 2.9f, false, false, false)]
    [InlineData(5.5f, 0f, 0f, true, false, false)]
    [InlineData(5f, 1.2f, 0f, false, true, false)]
    [InlineData(0f, 0f, 3.1f, false, false, true)]
    public void A_trim_empties_only_the_kinds_past_their_limits(float bundles, float audio, float pictures,
        bool bundlesGone, bool audioGone, bool picturesGone)
    {
        var queue = new WebRequestDownloadItem();
        FillCaches(queue, app.Engine);
        // Taken before the trim, because an emptied cache can no longer supply it, to check that a
        // trimmed bundle is unloaded as well.
        var bundle = WebRequestDownloadItem.DownLoadAss["b"];
        WebRequestDownloadItem.DownLoadBundelFileSize = bundles;
        WebRequestDownloadItem.DownLoadAudioFileSize = audio;
        WebRequestDownloadItem.DownLoadTextureFileSize = pictures;

        queue.Clear();

        Assert.Equal(bundlesGone, queue.GetBundle("b", false) is null);
        Assert.Equal(bundlesGone, !bundle.IsLoaded);
        Assert.Equal(audioGone, queue.GetAudio("a", false) is null);
        Assert.Equal(picturesGone, queue.GetTextureData("t", false) is null);
    }

    /// <summary>
    /// Adds nothing to FGUI; it gives the test a screen whose Dispose flag decides whether the
    /// caches are trimmed.
    /// </summary>
    private sealed class SettingsLike : FGUI;

    [Fact]
    public void Once_past_its_limit_a_kind_is_emptied_at_every_later_trim()
    {
        // 1.2 MiB of real audio downloads, then two closes of a screen that trims.
        server.On("/KV/s1.mp3", ScriptedReply.Bytes(TestMedia.Wav(320_000)));
        server.On("/KV/s2.mp3", ScriptedReply.Bytes(TestMedia.Wav(320_000)));
        server.On("/KV/s3.mp3", ScriptedReply.Bytes(TestMedia.Wav(1000)));
        var queue = new WebRequestDownloadItem();
        queue.AddList(LoadFileType.Audio, Lib("s1.mp3"), "s1");
        queue.AddList(LoadFileType.Audio, Lib("s2.mp3"), "s2");
        Run(queue);
        // Two files of 640,044 bytes make 1,280,088, about 1.22 MiB, which is past the audio
        // limit.
        Assert.InRange(WebRequestDownloadItem.DownLoadAudioFileSize, 1.2f, 1.3f);

        app.Global.GameObject.AddComponent(new SettingsLike()).Dispose(true);
        Assert.Empty(WebRequestDownloadItem.DownLoadAudio);

        // Only 2,044 bytes, far too little to pass the limit alone. That the last trim still
        // removes it shows that emptying the cache does not set the counter back.
        queue.AddList(LoadFileType.Audio, Lib("s3.mp3"), "s3");
        Run(queue);
        Assert.NotNull(queue.GetAudio("s3", false));
        app.Global.GameObject.AddComponent(new SettingsLike()).Dispose(false);
        Assert.NotNull(queue.GetAudio("s3", false));
        app.Global.GameObject.AddComponent(new SettingsLike()).Dispose(true);
        Assert.Empty(WebRequestDownloadItem.DownLoadAudio);
    }
}
