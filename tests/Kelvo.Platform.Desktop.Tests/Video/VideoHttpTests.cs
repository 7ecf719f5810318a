/*
 * Plays videos over HTTP from a small server inside the test process. The constructor finds a free
 * port and starts Serve in the background, which answers each request from the shared test folder,
 * whole or by byte range. The ranges asked for are recorded, so a test can tell whether a seek
 * fetched a later part of the file. xUnit creates and disposes the class for each test, so no
 * server or range list is shared between tests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

public sealed class VideoHttpTests : IDisposable
{
    static readonly VideoFiles Files = VideoFiles.Instance;

    readonly HttpListener _listener = new();
    /// <summary>
    /// Request tasks add to this while the test thread reads it, hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<string> _ranges = new();
    readonly string _base;

    public VideoHttpTests()
    {
        // The listener's prefix needs a definite port, so a short-lived socket on port 0 obtains
        // one from the system and frees it again.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>Serves the test folder's files with byte ranges, as a static media library does.</summary>
    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is how the loop ends when
            // the test is disposed.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            // Each request runs in its own task, so a long transfer or an abandoned connection
            // does not hold up the next request.
            _ = Task.Run(async () =>
            {
                HttpListenerResponse response = context.Response;
                try
                {
                    // Only the last segment of the address is used, so files are looked up
                    // directly in the test folder.
                    string path = Path.Combine(Files.Folder, Path.GetFileName(context.Request.Url!.AbsolutePath));
                    if (!File.Exists(path))
                    {
                        response.StatusCode = 404;
                        return;
                    }
                    byte[] bytes = await File.ReadAllBytesAsync(path);
                    long from = 0;
                    long to = bytes.Length - 1;
                    response.Headers["Accept-Ranges"] = "bytes";
                    response.ContentType = "video/mp4";
                    if (context.Request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal))
                    {
                        _ranges.Enqueue(range);
                        // "bytes=100-199" gives from 100 and to 199; "bytes=100-" has an empty
                        // second part and runs to the last byte. An end beyond the file is cut
                        // back to its last byte.
                        string[] parts = range["bytes=".Length..].Split('-');
                        from = long.Parse(parts[0]);
                        if (parts[1].Length > 0) to = Math.Min(to, long.Parse(parts[1]));
                        response.StatusCode = 206;
                        response.Headers["Content-Range"] = $"bytes {from}-{to}/{bytes.Length}";
                    }
                    // Both ends are inclusive, hence the added one: 100 to 199 is 100 bytes.
                    response.ContentLength64 = to - from + 1;
                    await response.OutputStream.WriteAsync(bytes.AsMemory((int)from, (int)(to - from + 1)));
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The decoder closed the connection after a seek: normal for streaming.
                }
                finally
                {
                    try { response.Close(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
                }
            });
        }
    }

    [Fact]
    public void A_streamed_video_plays_and_seeks_with_range_requests()
    {
        var warnings = new List<string>();
        using var decoder = new FfmpegVideoDecoder(Files.Tools, "", new RecordingAudioOutput(), warnings.Add)
        {
            Url = _base + Path.GetFileName(Files.Numbered59_9),
        };
        decoder.Prepare();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.IsPrepared), decoder.Failure);
        Assert.Equal(599, decoder.FrameCount);
        // Preparing already makes requests, so their count is noted in order to look only at those
        // made from the seek on.
        int rangesBeforeSeek = _ranges.Count;

        decoder.Frame = 450;
        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.CurrentFrame!.Index >= 450));

        Assert.InRange(VideoFiles.ReadNumber(decoder.CurrentFrame!), 449, 453);
        // "bytes=0-" asks for the file from its start; at least one request after the seek must
        // ask for something else.
        Assert.Contains(_ranges.Skip(rangesBeforeSeek), range => range != "bytes=0-");
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_missing_remote_video_is_never_prepared()
    {
        var warnings = new List<string>();
        using var decoder = new FfmpegVideoDecoder(Files.Tools, "", null, warnings.Add) { Url = _base + "missing.mp4" };
        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.Failure is not null));
        Assert.False(decoder.IsPrepared);
        // The server's 404 status has to reach the single logged warning, so that a missing file
        // can be told from other failures.
        Assert.Contains("404", Assert.Single(warnings));
    }

    public void Dispose() => _listener.Close();
}
