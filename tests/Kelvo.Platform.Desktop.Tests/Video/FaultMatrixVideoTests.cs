/*
 * Serves a test video over a local HTTP listener, spoiled in a way chosen per test case, and
 * checks that the decoder reports exactly one failure. The test sets the fault before the decoder
 * starts; the server loop hands each request to Answer, which reads that fault and shapes the
 * response. xUnit creates an instance per case, so each has its own port, listener and fault, and
 * disposal closes the listener and ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

/// <summary>
/// The video panels' decoder reading a library video that arrives damaged: it never hangs and reports one
/// failure, which the panels turn into their notice.
/// </summary>
public sealed class FaultMatrixVideoTests : IDisposable
{
    static readonly VideoFiles Files = VideoFiles.Instance;

    public enum VideoFault { Refused, ResetMidBody, Html500, Empty200, CutInHalf, TextAsMp4 }

    readonly HttpListener _listener = new();
    readonly string _base;
    readonly byte[] _video = File.ReadAllBytes(Files.NumberedShort);
    /// <summary>
    /// Written by the test before the decoder makes a request and read by the tasks that answer it.
    /// </summary>
    VideoFault _fault;

    public FaultMatrixVideoTests()
    {
        _base = $"http://127.0.0.1:{FreePort()}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    static int FreePort()
    {
        // Port 0 makes the system choose a free port. The probe is stopped so that the listener
        // can bind the port, or so that nothing listens there in the refused case.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is the normal way out of
            // this loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            // Answered in a task of its own, so that a slow or aborted response does not keep the
            // loop from accepting the next request.
            _ = Task.Run(() => Answer(context.Response));
        }
    }

    async Task Answer(HttpListenerResponse response)
    {
        try
        {
            // Refused has no case because its address points at another port and never reaches
            // this server.
            switch (_fault)
            {
                case VideoFault.ResetMidBody:
                    // Announces the full length but sends half and aborts, so the client can tell
                    // that the transfer broke. It returns at once, skipping the orderly Close
                    // below.
                    response.ContentLength64 = _video.Length;
                    await response.OutputStream.WriteAsync(_video.AsMemory(0, _video.Length / 2));
                    await response.OutputStream.FlushAsync();
                    response.Abort();
                    return;
                case VideoFault.Html500:
                    await Write(response, 500, "text/html", Encoding.UTF8.GetBytes("<html><body><h1>Internal Server Error</h1></body></html>"));
                    break;
                case VideoFault.Empty200:
                    await Write(response, 200, "video/mp4", []);
                    break;
                case VideoFault.CutInHalf:
                    // Unlike the reset, the announced length matches the half that is sent: the
                    // HTTP transfer completes and only the video itself is damaged.
                    await Write(response, 200, "video/mp4", _video[..(_video.Length / 2)]);
                    break;
                case VideoFault.TextAsMp4:
                    await Write(response, 200, "video/mp4", Encoding.UTF8.GetBytes("<html><body>This file has moved.</body></html>"));
                    break;
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The decoder gave up on the connection.
        }
    }

    static async Task Write(HttpListenerResponse response, int status, string type, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = type;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    /// <summary>
    /// Built from the enum, so a newly added fault becomes a test case by itself; it also needs a
    /// branch in Answer.
    /// </summary>
    public static TheoryData<VideoFault> Faults => [.. Enum.GetValues<VideoFault>()];

    // The test video keeps its index at the end, so no part of a damaged copy can be played: each one fails.
    [Theory, MemberData(nameof(Faults))]
    public void A_damaged_library_video_fails_once_and_never_hangs(VideoFault fault)
    {
        _fault = fault;
        string url = fault == VideoFault.Refused ? $"http://127.0.0.1:{FreePort()}/video.mp4" : _base + "video.mp4";
        var warnings = new List<string>();
        using var decoder = new FfmpegVideoDecoder(Files.Tools, "", new RecordingAudioOutput(), warnings.Add) { Url = url };
        var errors = new List<string>();
        int ends = 0, prepared = 0;
        decoder.ErrorReceived += errors.Add;
        decoder.EndReached += () => ends++;
        decoder.PrepareCompleted += () => prepared++;

        decoder.Prepare();
        decoder.Play();
        // Stops at the first end or failure, whichever comes, so a wrong ending shows up in the
        // asserts below and only silence counts as a hang.
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => errors.Count > 0 || ends > 0, 20), $"{fault}: neither an end nor a failure");
        // Keeps pumping after the first report so that a second error or a late end would still be
        // caught.
        VideoFiles.PumpFor(decoder.Update, 0.2);

        Assert.Single(errors);
        Assert.Single(warnings);
        // The failure must come instead of the normal events: the decoder never announces itself
        // prepared and never reports an end.
        Assert.Equal((0, 0), (prepared, ends));
        Assert.False(decoder.IsPlaying);
        Assert.NotNull(decoder.Failure);
    }

    public void Dispose() => _listener.Close();
}
