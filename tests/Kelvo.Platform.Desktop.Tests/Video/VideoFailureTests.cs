/*
 * Checks what FfmpegVideoDecoder does when a video cannot be played: it stays unprepared, keeps
 * the reason in Failure and logs it once. Some failures are known as soon as Prepare or Play
 * returns, while those found by ffprobe arrive during later updates. A failure sticks to its
 * address, so repeated calls neither retry nor log again. Setting a new address or calling Stop
 * makes another attempt possible.
 */
using System.Net;
using System.Net.Sockets;
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

public class VideoFailureTests
{
    static readonly VideoFiles Files = VideoFiles.Instance;

    /// <summary>
    /// Each row pairs an address with a fragment of the reason expected for it. The rows cover
    /// unreadable content, a missing file, a refused protocol, an unreachable server and an empty
    /// address.
    /// </summary>
    public static TheoryData<string, string> Unplayable()
    {
        return new()
        {
            { Files.NotAVideo, "ffprobe could not read" },
            { Path.Combine(Files.Folder, "missing.mp4"), "does not exist" },
            { "ftp://127.0.0.1/video.mp4", "not http, https or a local file" },
            { $"http://127.0.0.1:{ClosedPort()}/KV/video.mp4", "ffprobe could not read" },
            { "", "empty" },
        };
    }

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_address_is_never_prepared_and_is_logged_once(string url, string reason)
    {
        var warnings = new List<string>();
        using var decoder = new FfmpegVideoDecoder(Files.Tools, "", new RecordingAudioOutput(), warnings.Add) { Url = url };
        var errors = new List<string>();
        int prepared = 0;
        decoder.ErrorReceived += errors.Add;
        decoder.PrepareCompleted += () => prepared++;

        decoder.Prepare();
        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => errors.Count > 0));
        // Further requests after the failure must stay without effect: a second error or warning
        // would break the Assert.Single checks below.
        decoder.Play();
        decoder.Frame = 10;
        VideoFiles.PumpFor(decoder.Update, 0.2);

        Assert.Equal(0, prepared);
        Assert.False(decoder.IsPrepared);
        Assert.False(decoder.IsPlaying);
        Assert.Null(decoder.CurrentFrame);
        Assert.Contains(reason, Assert.Single(errors));
        Assert.Contains(reason, Assert.Single(warnings));
    }

    [Fact]
    public void Without_ffmpeg_nothing_is_started_and_the_reason_is_logged()
    {
        // An explicit path that does not exist gives no tools, only a reason, and the decoder is
        // then built with both.
        FfmpegTools? tools = FfmpegTools.Locate(Path.Combine(Files.Folder, "no-ffmpeg-here", "ffmpeg"), out string reason);
        Assert.Null(tools);
        var warnings = new List<string>();
        using var decoder = new FfmpegVideoDecoder(tools, reason, null, warnings.Add) { Url = Files.NumberedShort };

        decoder.Play();
        VideoFiles.PumpFor(decoder.Update, 0.1);

        Assert.False(decoder.IsPrepared);
        Assert.Contains("ffmpeg not found", Assert.Single(warnings));
    }

    [Fact]
    public void A_new_address_after_a_failure_plays()
    {
        var warnings = new List<string>();
        using var decoder = new FfmpegVideoDecoder(Files.Tools, "", null, warnings.Add) { Url = "ftp://x/y.mp4" };
        decoder.Prepare();
        // No update is needed, as the protocol is refused within Prepare. The warning is a prefix
        // ending in ": " followed by the failure text, so cutting after the first ": " must leave
        // exactly Failure.
        Assert.Equal(decoder.Failure, Assert.Single(warnings)[(warnings[0].IndexOf(": ", StringComparison.Ordinal) + 2)..]);

        decoder.Url = Files.NumberedShort;
        decoder.Prepare();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.IsPrepared));
        Assert.Null(decoder.Failure);
    }

    [Fact]
    public void After_a_stop_a_failed_address_is_tried_again()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kelvo-arrives-later-{Guid.NewGuid():N}.mp4");
        var warnings = new List<string>();
        using var decoder = new FfmpegVideoDecoder(Files.Tools, "", null, warnings.Add) { Url = path };
        decoder.Play();
        Assert.NotNull(decoder.Failure);

        File.Copy(Files.NumberedShort, path);
        // The file exists by now, but Play alone must not try the failed address again; only the
        // Stop below clears the way.
        decoder.Play();
        VideoFiles.PumpFor(decoder.Update, 0.2);
        Assert.False(decoder.IsPrepared);
        decoder.Stop();
        decoder.Play();

        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.IsPlaying));
        // The one warning is from the first attempt; neither the ignored Play nor the successful
        // retry adds another.
        Assert.Single(warnings);
        // Decoding is stopped before the file it reads is deleted.
        decoder.Stop();
        File.Delete(path);
    }

    static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing listens there,
        // so a connection is refused quickly instead of timing out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
