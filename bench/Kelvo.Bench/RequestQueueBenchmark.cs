/*
 * Measures the client's request queue inside one process, with an HttpListener on the loopback
 * address playing the server. Setup starts the listener and its background answering loop, starts
 * a headless app, and points the static GlobalData at the listener's port with a user id and
 * token, so it has to run before the batches. The XML batch gets its completion by stepping
 * frames, while the cached batch steps none and relies on audio clips that Setup put in a static
 * cache.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Shell;

namespace Kelvo.Bench;

/// <summary>
/// The request queue: signing a JSON command, a batch of three XML commands posted one at a time to a loopback
/// server that answers at once (frames pumped as fast as they go), and a batch of 20 files that are all cached.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MedianConfig))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class RequestQueueBenchmark
{
    private sealed class MedianConfig : ManualConfig
    {
        public MedianConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95);
    }

    private const string Payload = """{"PassPort":"13800000000","Password":"secret","platform":"android"}""";
    private static readonly byte[] Reply = Encoding.UTF8.GetBytes("<root><Success>1</Success></root>");

    private readonly HttpListener listener = new();
    private HeadlessPlatform headless = null!;
    private CancellationTokenSource stop = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Binding port 0 lets the system pick a free port, which the listener's prefix and
        // LearnServer both need as a number. The probe is stopped first so that the listener can
        // take the port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        stop = new CancellationTokenSource();
        _ = Task.Run(Serve);

        headless = HeadlessPlatform.Create();
        KelvoApp.Start(headless.Engine, openFirstScreen: false);
        headless.Driver.StepFrames(1);
        GlobalData.LearnServer = $"http://127.0.0.1:{port}/dorva.ashx";
        GlobalData.Uid = "10086";
        GlobalData.Token = "T0k3n";
        // These keys, zi0.mp3 to zi19.mp3, must match the names CachedFileBatchOfTwenty queues, or
        // that batch would no longer be served from the cache.
        for (var i = 0; i < 20; i++)
            WebRequestDownloadItem.DownLoadAudio["zi" + i + ".mp3"] = Kelvo.Platform.Media.AudioClip.CreateSilent("zi" + i, 8000, 1, 8000);
    }

    /// <summary>
    /// Answers one request at a time with the same reply, whatever the command. Stopping the
    /// listener in Cleanup makes the pending GetContextAsync throw, and that ends the loop; the
    /// token is only looked at between requests.
    /// </summary>
    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            await context.Request.InputStream.CopyToAsync(Stream.Null);
            // The length must be set before the first byte of the body is written, because the
            // headers go out with it.
            context.Response.ContentLength64 = Reply.Length;
            await context.Response.OutputStream.WriteAsync(Reply);
            context.Response.Close();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        listener.Stop();
        listener.Close();
    }

    [Benchmark]
    public string SignCommand() => WebRequestDownloadItem.Sign(Payload, 1767225600000, "10086", "T0k3n", "1.8.6");

    [Benchmark]
    public int XmlBatchOfThree()
    {
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        XmlCommand.StartLearn(queue);
        XmlCommand.LearnState(queue);
        var done = false;
        queue.StartLoad(() => done = true, () => throw new InvalidOperationException("the loopback batch failed"), false);
        var frames = 0;
        // Nothing here waits between frames, so the returned count depends on how fast the replies
        // come.
        while (!done)
        {
            headless.Driver.StepFrames(1);
            frames++;
        }
        queue.GetString("Login", true);
        queue.GetString("StartLearn", true);
        queue.GetString("LearnState", true);
        return frames;
    }

    [Benchmark]
    public bool CachedFileBatchOfTwenty()
    {
        var queue = new WebRequestDownloadItem();
        for (var i = 0; i < 20; i++)
            queue.AddList(LoadFileType.Audio, GlobalData.LibRemote + "lib/zi/mp3/" + i + ".mp3", "zi" + i + ".mp3");
        var done = false;
        // No frame is stepped afterwards, so the result is true only if StartLoad calls the
        // callback before it returns.
        queue.StartLoad(() => done = true, null, true);
        return done;
    }
}
