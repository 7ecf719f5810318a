/*
 * Checks what VideoInfo reports about a video along three routes: probing real files, parsing
 * small hand-written ffprobe replies, and computing the size a picture is fitted to. Results from
 * real files are held against a full frame count by ffprobe, and the fitted size against what
 * ffmpeg's own filter produces. Both programs run as child processes, with their paths taken from
 * the shared Files.Tools. The parsing and table tests need neither a process nor a video file.
 */
using System.Diagnostics;
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

public class VideoProbeTests
{
    static readonly VideoFiles Files = VideoFiles.Instance;

    /// <summary>
    /// Each row holds path, length in seconds, frame count and rate, and the last three must agree:
    /// 599 frames at 10 per second last 59.9 s, and 300 at 5 last 60 s.
    /// </summary>
    public static TheoryData<string, double, long, double> Videos => new()
    {
        { Files.Numbered59_9, 59.9, 599, 10 },
        { Files.Numbered60, 60, 300, 5 },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void Length_frames_and_rate_agree_with_a_full_count_of_the_frames(string path, double length, long frames, double rate)
    {
        VideoAddress.TryParse(path, out VideoAddress? address, out _);

        VideoInfo info = VideoInfo.Probe(Files.Tools, address!, CancellationToken.None);

        long counted = CountFrames(path);
        // The probe may differ by one frame from the full count, and also from the number written
        // in the row, so a wrong row or a wrong count shows up too.
        Assert.InRange(info.FrameCount, counted - 1, counted + 1);
        Assert.InRange(info.FrameCount, frames - 1, frames + 1);
        Assert.Equal(rate, info.FrameRate, 3);
        // The length may be off by the duration of one frame: at 10 frames per second, 59.9 s
        // accepts 59.8 to 60.0.
        Assert.InRange(info.Length, length - 1 / rate, length + 1 / rate);
        Assert.True(info.HasAudio);
        Assert.Equal((160, 16), info.FitWithin());
    }

    /// <summary>
    /// The smaller of the two scales wins and odd results drop to the even number below. For
    /// 720×1280 the scale is 720/1280 = 0.5625, which gives a width of 405 and so 404.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(720, 1280, 404, 720)]
    [InlineData(640, 360, 640, 360)]
    [InlineData(2560, 720, 1280, 360)]
    [InlineData(641, 361, 640, 360)]
    [InlineData(1000, 333, 1000, 332)]
    [InlineData(1921, 1081, 1278, 720)]
    public void Pictures_are_scaled_down_to_fit_1280_by_720_and_never_up(int width, int height, int fitWidth, int fitHeight)
    {
        var info = new VideoInfo(1, 1, 1, width, height, false);
        Assert.Equal((fitWidth, fitHeight), info.FitWithin());
    }

    // Decoding that starts before the probe relies on ffmpeg sizing the picture exactly as FitWithin does.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1921, 1081)]
    [InlineData(1000, 333)]
    [InlineData(641, 361)]
    [InlineData(4000, 3)]
    public void Ffmpeg_fits_a_picture_to_the_size_the_player_expects(int width, int height)
    {
        var (fitWidth, fitHeight) = new VideoInfo(1, 1, 1, width, height, false).FitWithin();
        var start = new ProcessStartInfo(Files.Tools.FfmpegPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The source in RGB keeps odd sizes odd; showinfo logs each frame's size at the info level.
        foreach (string argument in new[] { "-hide_banner", "-v", "info", "-f", "lavfi", "-i", $"color=size={width}x{height}:rate=1:duration=1,format=rgb24",
                     "-vf", $"{VideoInfo.FitFilter},showinfo", "-frames:v", "1", "-f", "null", "-" })
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        // The null output writes no picture data, and ffmpeg logs to standard error, so the line
        // to check is in the second stream.
        process.StandardOutput.ReadToEnd();
        string log = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The spaces on both sides make the whole size match, so a height of 72 cannot pass for
        // 720.
        Assert.Contains($" s:{fitWidth}x{fitHeight} ", log);
    }

    /// <summary>
    /// An average of 0/0 says nothing, so the base rate stands alone and counts as agreeing.
    /// 30000/1001 is about 29.97, which is not 30.
    /// </summary>
    [Theory]
    [InlineData("25/1", "25/1", true)]
    [InlineData("0/0", "10/1", true)]
    [InlineData("30000/1001", "30/1", false)]
    [InlineData("12/1", "24/1", false)]
    public void Decoding_may_start_before_the_probe_only_when_the_stream_has_one_rate(string average, string baseRate, bool agree)
    {
        string json = $$"""
            {"streams":[{"codec_type":"video","width":320,"height":240,"avg_frame_rate":"{{average}}","r_frame_rate":"{{baseRate}}","duration":"2"}]}
            """;
        Assert.Equal(agree, VideoInfo.Parse(json, "x").RatesAgree);
    }

    /// <summary>
    /// The stream's own duration is preferred to the container's: 10.01 × 30000/1001 is exactly 300
    /// frames, while 10.05 would give about 301.
    /// </summary>
    [Fact]
    public void Without_a_frame_count_the_length_and_rate_give_it()
    {
        const string json = """
            {"streams":[{"codec_type":"video","width":320,"height":240,"avg_frame_rate":"30000/1001","duration":"10.010000"}],
             "format":{"duration":"10.05"}}
            """;
        VideoInfo info = VideoInfo.Parse(json, "x");
        Assert.Equal(300, info.FrameCount);
        Assert.Equal(29.97, info.FrameRate, 2);
        Assert.Equal(10.01, info.Length, 3);
        Assert.False(info.HasAudio);
    }

    [Theory]
    [InlineData("""{"streams":[{"codec_type":"audio","duration":"3"}],"format":{"duration":"3"}}""", "no video stream")]
    [InlineData("""{"streams":[{"codec_type":"video","width":2,"height":2,"avg_frame_rate":"0/0","r_frame_rate":"0/0"}]}""", "no frame rate")]
    [InlineData("""{"streams":[{"codec_type":"video","width":2,"height":2,"avg_frame_rate":"5/1"}],"format":{}}""", "no length")]
    public void Replies_without_a_playable_picture_are_refused(string json, string reason)
    {
        var error = Assert.Throws<VideoException>(() => VideoInfo.Parse(json, "x"));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Has ffprobe decode the whole first video stream instead of believing the header's count. The
    /// csv=p=0 format prints the bare number, so the trimmed output parses directly.
    /// </summary>
    static long CountFrames(string path)
    {
        var start = new ProcessStartInfo(Files.Tools.FfprobePath) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string argument in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0",
                     "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", path })
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return long.Parse(output.Trim());
    }
}
