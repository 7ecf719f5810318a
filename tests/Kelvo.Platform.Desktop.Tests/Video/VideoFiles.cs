using System.Diagnostics;
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

/// <summary>
/// Test videos made once per run by FFmpeg's own sources, H.264 + AAC in MP4. The numbered ones show their frame
/// number as ten black or white blocks of 16 px (bit 0 on the left), so a test can read which frame is on show.
/// </summary>
public sealed class VideoFiles
{
    static readonly Lazy<VideoFiles> Shared = new(() => new VideoFiles());

    public static VideoFiles Instance => Shared.Value;

    public FfmpegTools Tools { get; }
    public string Folder { get; }

    /// <summary>59.9 s at 10 frames/s: 599 frames.</summary>
    public string Numbered59_9 { get; }

    /// <summary>60 s at 5 frames/s: 300 frames.</summary>
    public string Numbered60 { get; }

    /// <summary>1 s at 10 frames/s, for passes and loops.</summary>
    public string NumberedShort { get; }

    /// <summary>A 1920×1080 picture, to be scaled down to fit 1280×720.</summary>
    public string FullHd { get; }

    /// <summary>FFmpeg's colourful test picture at 202×114 (chroma planes 101 wide), without a colour tag.</summary>
    public string ColoursUntagged { get; }

    /// <summary>The colourful test picture at 320×240, tagged as BT.709.</summary>
    public string ColoursBt709 { get; }

    /// <summary>A picture without any sound.</summary>
    public string Silent { get; }

    /// <summary>Text in a file named like a video.</summary>
    public string NotAVideo { get; }

    VideoFiles()
    {
        Tools = FfmpegTools.Locate(null, out string reason) ?? throw new InvalidOperationException(reason);
        // One shared folder, made once and reused by later runs, so test runs leave no new files behind.
        Folder = Path.Combine(Path.GetTempPath(), "kelvo-video-tests-1");
        Directory.CreateDirectory(Folder);
        Numbered59_9 = Numbered("numbered-59.9s.mp4", seconds: "59.9", rate: 10, withAudio: true);
        Numbered60 = Numbered("numbered-60s.mp4", seconds: "60", rate: 5, withAudio: true);
        NumberedShort = Numbered("numbered-1s.mp4", seconds: "1", rate: 10, withAudio: true);
        Silent = Numbered("numbered-silent.mp4", seconds: "2", rate: 10, withAudio: false);
        NotAVideo = Path.Combine(Folder, "not-a-video.mp4");
        if (!File.Exists(NotAVideo))
        {
            string part = NotAVideo + $".{Environment.ProcessId}.part";
            File.WriteAllText(part, "this is text, not a video");
            File.Move(part, NotAVideo, overwrite: true);
        }
        ColoursUntagged = Make("colours-202x114.mp4", ["-f", "lavfi", "-i", "testsrc2=size=202x114:rate=10:duration=1",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"]);
        ColoursBt709 = Make("colours-bt709.mp4", ["-f", "lavfi", "-i", "testsrc2=size=320x240:rate=10:duration=1",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p",
            "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709"]);
        FullHd = Make("fullhd.mp4", ["-f", "lavfi", "-i", "testsrc2=size=1920x1080:rate=5:duration=0.6", "-f", "lavfi", "-i", "sine=duration=0.6",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest"]);
    }

    string Numbered(string name, string seconds, int rate, bool withAudio)
    {
        var arguments = new List<string>
        {
            "-f", "lavfi", "-i",
            $"color=black:size=160x16:rate={rate}:duration={seconds},format=gray," +
            "geq=lum='255*gt(bitand(N\\,pow(2\\,floor(X/16)))\\,0)',format=yuv420p",
        };
        if (withAudio) arguments.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:a", "aac", "-b:a", "32k"]);
        arguments.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-g", rate.ToString()]);
        return Make(name, arguments);
    }

    /// <summary>Makes a video unless an earlier run did; written under a private name and moved into place, so
    /// test processes running at once never see half a file.</summary>
    string Make(string name, List<string> arguments)
    {
        string path = Path.Combine(Folder, name);
        if (File.Exists(path)) return path;
        string part = Path.Combine(Folder, $"{Path.GetFileNameWithoutExtension(name)}.{Environment.ProcessId}.part.mp4");
        Ffmpeg([.. arguments, part]);
        File.Move(part, path, overwrite: true);
        return path;
    }

    /// <summary>FFmpeg's own RGB of a video's first frame, three bytes a pixel.</summary>
    public byte[] FirstFrameRgb(string video)
    {
        var start = new ProcessStartInfo(Tools.FfmpegPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { "-v", "error", "-i", video, "-frames:v", "1", "-pix_fmt", "rgb24", "-f", "rawvideo", "pipe:1" })
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var rgb = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(rgb);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not convert the frame: " + errors.Result);
        return rgb.ToArray();
    }

    void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo(Tools.FfmpegPath) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { "-v", "error", "-y" }.Concat(arguments)) start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("making a test video failed: " + errors);
    }

    /// <summary>Reads the frame number drawn into a numbered video's frame.</summary>
    public static int ReadNumber(VideoFrame frame)
    {
        int number = 0;
        int row = frame.Height / 2;
        for (int bit = 0; bit < 10; bit++)
        {
            int x = bit * 16 + 8;
            if (frame.LumaAt(x, row) > 128) number |= 1 << bit;
        }
        return number;
    }

    /// <summary>Calls <paramref name="update"/> about every 5 ms until <paramref name="done"/> holds or time runs out.</summary>
    public static bool PumpUntil(Action update, Func<bool> done, double timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            update();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Keeps updating for <paramref name="seconds"/>.</summary>
    public static void PumpFor(Action update, double seconds) => PumpUntil(update, () => false, seconds);
}

/// <summary>Keeps count of the sound a player hands out, and whether it is paused.</summary>
public sealed class RecordingAudioOutput : IVideoAudioOutput
{
    public long SamplesWritten { get; private set; }
    public long LoudSamples { get; private set; }
    public bool Paused { get; private set; } = true;
    public int Clears { get; private set; }

    public void Write(ReadOnlySpan<short> samples)
    {
        SamplesWritten += samples.Length;
        foreach (short sample in samples)
            if (Math.Abs((int)sample) > 1000) LoudSamples++;
    }

    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
    public void Clear() => Clears++;
    public void Dispose() { }
}
