using System.Diagnostics;
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Bench;

/// <summary>
/// `decode-vs-ffmpeg [RUNS] [FILE]`: the desktop player decoding a video as fast as its frames are taken, beside
/// the FFmpeg CLI decoding the same file to nothing, in one run, taking turns; medians and ratios. The peer is
/// `ffmpeg -i FILE -f rawvideo /dev/null` (the decoder's own pixel format, which the player takes too: it reads
/// YUV planes and leaves RGB to the GPU). The player runs with its enlarged frame pipe and with Linux's default
/// 64 KiB one; the CLI converting to RGBA and ffprobe alone (the player probes every file before it decodes) show
/// where the rest goes; the player's first frame shows how soon a video starts. Without FILE a 20 s 1280×720 H.264 + AAC clip at 25 frames/s is made first.
/// <code>dotnet run -c Release --project bench/Kelvo.Bench -- decode-vs-ffmpeg 7</code>
/// </summary>
public static class DecodeVsFfmpeg
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
        var tools = FfmpegTools.Locate(null, out var reason) ?? throw new InvalidOperationException(reason);
        var folder = Directory.CreateTempSubdirectory("kelvo-decode-bench").FullName;
        try
        {
            var clip = args.Length > 1 ? Path.GetFullPath(args[1]) : MakeClip(tools, folder);
            var timings = new Dictionary<string, List<double>>
            {
                ["player (1 MiB pipe)"] = [],
                ["player (64 KiB pipe)"] = [],
                ["ffmpeg CLI, decoder's format"] = [],
                ["ffmpeg CLI, RGBA"] = [],
                ["ffprobe alone"] = [],
                ["player, first frame shown"] = [],
            };
            long frames = 0;
            for (var i = 0; i < runs; i++)
            {
                timings["ffmpeg CLI, decoder's format"].Add(Time(() => Cli(tools, clip, rgba: false)));
                timings["player (1 MiB pipe)"].Add(Time(() => frames = Player(tools, clip, enlargePipe: true)));
                timings["ffmpeg CLI, RGBA"].Add(Time(() => Cli(tools, clip, rgba: true)));
                timings["player (64 KiB pipe)"].Add(Time(() => Player(tools, clip, enlargePipe: false)));
                timings["ffprobe alone"].Add(Time(() => Probe(tools, clip)));
                timings["player, first frame shown"].Add(FirstFrame(tools, clip));
                Console.WriteLine($"run {i + 1}: " + string.Join("; ", timings.Select(t => $"{t.Key} {t.Value[^1]:F2} s")));
            }
            var peer = DesktopStartup.Median(timings["ffmpeg CLI, decoder's format"]);
            var rgbaPeer = DesktopStartup.Median(timings["ffmpeg CLI, RGBA"]);
            Console.WriteLine($"median of {runs} ({frames} frames of {Path.GetFileName(clip)}), load average {DesktopStartup.LoadAverage()}:");
            foreach (var (name, values) in timings)
            {
                var median = DesktopStartup.Median(values);
                Console.WriteLine($"  {name}: {median:F2} s = {median / peer:F2}× the CLI, {median / rgbaPeer:F2}× the CLI to RGBA");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Every frame taken as soon as it is decoded: a clock far ahead of the picture makes each one due.</summary>
    private static long Player(FfmpegTools tools, string clip, bool enlargePipe)
    {
        PipeSize.Enabled = enlargePipe;
        try
        {
            return DecodeToEnd.CountFrames(clock =>
                new FfmpegVideoDecoder(tools, "", null, m => throw new InvalidOperationException(m), clock) { Url = clip });
        }
        finally
        {
            PipeSize.Enabled = true;
        }
    }

    /// <summary>Seconds from asking for a video to its first frame being ready to draw.</summary>
    private static double FirstFrame(FfmpegTools tools, string clip)
    {
        var clock = Stopwatch.StartNew();
        using var decoder = new FfmpegVideoDecoder(tools, "", null, m => throw new InvalidOperationException(m)) { Url = clip };
        decoder.Prepare();
        while (!decoder.IsPrepared)
        {
            decoder.Update();
            Thread.Sleep(1);
        }
        return clock.Elapsed.TotalSeconds;
    }

    private static void Probe(FfmpegTools tools, string clip)
    {
        VideoAddress.TryParse(clip, out var address, out var reason);
        VideoInfo.Probe(tools, address ?? throw new InvalidOperationException(reason), CancellationToken.None);
    }

    private static void Cli(FfmpegTools tools, string clip, bool rgba)
    {
        List<string> args = ["-v", "error", "-nostdin", "-i", clip, "-map", "0:v:0", "-an"];
        if (rgba) args.AddRange(["-pix_fmt", "rgba"]);
        args.AddRange(["-f", "rawvideo", "-y", "/dev/null"]);
        RunFfmpeg(tools, args);
    }

    private static string MakeClip(FfmpegTools tools, string folder)
    {
        var clip = Path.Combine(folder, "clip.720p.x264.aac.mp4");
        RunFfmpeg(tools, ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=25:duration=20",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=20", "-c:v", "libx264", "-preset", "veryfast",
            "-pix_fmt", "yuv420p", "-c:a", "aac", clip]);
        return clip;
    }

    private static void RunFfmpeg(FfmpegTools tools, List<string> args)
    {
        var start = new ProcessStartInfo(tools.FfmpegPath) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors}");
    }
}
