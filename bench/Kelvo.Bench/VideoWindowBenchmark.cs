/*
 * Times a real desktop window with and without video in it and reports frame pacing and CPU use.
 * OpenWindow has ffmpeg make the clip and opens the one host that both benchmark methods draw in.
 * Each method puts a full-size loader on the root, lets RunFrames collect frame times for
 * PlaySeconds, then takes the loader away again. Results pile up in _stats under a label, across
 * warm-up and measured iterations alike, until Report prints them and deletes the clip. CPU time
 * comes from /proc/self/stat, so the run needs Linux.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kelvo.Platform.Desktop;
using Kelvo.Platform.Desktop.Video;
using Kelvo.Platform.Media;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.UI;

namespace Kelvo.Bench;

/// <summary>
/// The real window at 60 frames/s showing a 1280×720 H.264 video full screen for 3 s: each frame uploads the new
/// picture into the GPU texture and draws it. Needs a display (run under xvfb-run). The clean-up prints the frame
/// times, the frames that missed the 60 Hz budget and the CPU share (this process and its ffmpeg children), next to
/// the same window drawing a still picture.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class VideoWindowBenchmark
{
    const double PlaySeconds = 3;

    string _folder = "";
    string _clip = "";
    DesktopHost _host = null!;
    readonly Dictionary<string, Stats> _stats = new();

    sealed class Stats
    {
        /// <summary>
        /// One entry per window frame, in milliseconds from the end of the frame before; Report
        /// sorts the list in place, so the order is lost there.
        /// </summary>
        public readonly List<double> FrameMs = [];
        public double WallSeconds;
        public double CpuSeconds;
        /// <summary>
        /// Stays 0 for the still picture, which makes Report leave out the video rate.
        /// </summary>
        public long VideoFrames;
    }

    [GlobalSetup]
    public void OpenWindow()
    {
        FfmpegTools tools = FfmpegTools.Locate(null, out string reason) ?? throw new InvalidOperationException(reason);
        _folder = Directory.CreateTempSubdirectory("kelvo-video-window-bench").FullName;
        _clip = Path.Combine(_folder, "clip.720p.x264.aac.mp4");
        var start = new ProcessStartInfo(tools.FfmpegPath) { UseShellExecute = false, RedirectStandardError = true };
        // The clip lasts 6 s against the 3 s measured, so playback does not run out inside the
        // timed loop.
        foreach (string argument in new[] { "-v", "error", "-y",
                     "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=25:duration=6",
                     "-f", "lavfi", "-i", "sine=frequency=440:duration=6",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", _clip })
            start.ArgumentList.Add(argument);
        using (Process process = Process.Start(start)!)
        {
            // Standard error is read to its end before waiting: if ffmpeg filled the pipe with
            // nobody reading, it would block and WaitForExit would never return.
            process.StandardError.ReadToEnd();
            process.WaitForExit();
        }
        _host = DesktopHost.Open(new DesktopHostOptions
        {
            TargetFps = 60,
            FontPath = FindFont(),
            Preferences = new MemoryPreferences(),
        });
    }

    /// <summary>The same window drawing a still 1280×720 picture: what the window costs without video.</summary>
    [Benchmark(Baseline = true)]
    public long StillPictureInWindow()
    {
        Stats stats = StatsOf("still picture");
        TimeSpan cpuBefore = VideoDecodeBenchmark.ProcessAndChildrenCpu();
        var wall = Stopwatch.StartNew();
        // Four bytes a pixel, 3,686,400 in all. The texture is set once and released when the
        // method returns, after the loader that shows it.
        using var picture = new Texture(1280, 720, new byte[1280 * 720 * 4]);
        var loader = new UiLoader { Width = 1280, Height = 720, Texture = picture };
        _host.Engine.Root.AddChild(loader);
        RunFrames(stats, () => { });
        loader.Dispose();
        stats.WallSeconds += wall.Elapsed.TotalSeconds;
        stats.CpuSeconds += (VideoDecodeBenchmark.ProcessAndChildrenCpu() - cpuBefore).TotalSeconds;
        return stats.FrameMs.Count;
    }

    [Benchmark]
    public long PlayInWindow()
    {
        Stats stats = StatsOf("720p video");
        TimeSpan cpuBefore = VideoDecodeBenchmark.ProcessAndChildrenCpu();
        var wall = Stopwatch.StartNew();
        IVideoPlayer player = _host.Engine.CreateVideoPlayer();
        var loader = new UiLoader { Width = 1280, Height = 720 };
        _host.Engine.Root.AddChild(loader);
        player.Url = _clip;
        player.Play();
        while (!player.IsPlaying && wall.Elapsed.TotalSeconds < 10) _host.RunFrame();
        // Frames the player showed while starting up are subtracted. The loop above waits at most
        // 10 s for playback to begin, then measuring starts either way.
        long firstFrame = player.Frame;
        // The texture is read from the player again before each frame, so the loader follows if
        // the player replaces it.
        RunFrames(stats, () => loader.Texture = player.Texture);
        long frames = player.Frame - firstFrame;
        stats.VideoFrames += frames;
        player.Dispose();
        loader.Dispose();
        // The kernel adds a child's CPU time to its parent's only once the child has ended and
        // been waited for, so the player is disposed first and its ffmpeg processes get 200 ms to
        // go.
        Thread.Sleep(200);
        // Wall and CPU time span the same stretch, start-up and the 200 ms sleep included, so
        // their ratio is an average over more than the timed loop.
        stats.WallSeconds += wall.Elapsed.TotalSeconds;
        stats.CpuSeconds += (VideoDecodeBenchmark.ProcessAndChildrenCpu() - cpuBefore).TotalSeconds;
        return frames;
    }

    Stats StatsOf(string name) => _stats.TryGetValue(name, out Stats? stats) ? stats : _stats[name] = new Stats();

    void RunFrames(Stats stats, Action beforeFrame)
    {
        // Each interval runs from the end of one frame to the end of the next and so includes
        // beforeFrame and any wait for the 60 Hz pace. The time is checked only before a frame, so
        // the last one may end a little past PlaySeconds.
        var playing = Stopwatch.StartNew();
        double last = 0;
        while (playing.Elapsed.TotalSeconds < PlaySeconds)
        {
            beforeFrame();
            _host.RunFrame();
            double now = playing.Elapsed.TotalMilliseconds;
            stats.FrameMs.Add(now - last);
            last = now;
        }
    }

    [GlobalCleanup]
    public void Report()
    {
        _host.Dispose();
        foreach ((string name, Stats stats) in _stats)
        {
            List<double> ms = stats.FrameMs;
            ms.Sort();
            // One and a half frame periods: 16.67 ms × 1.5 = 25 ms. A frame slightly over 16.67 ms
            // is ordinary jitter and is not counted.
            int late = ms.Count(t => t > 1000 / 60.0 * 1.5);
            // The intervals add up to the time spent in the timed loops, so 540 frames over 9 s
            // give 60 frames/s.
            double seconds = ms.Sum() / 1000;
            Console.WriteLine($"// Window at 60 Hz, {name}: {ms.Count / seconds:F1} frames/s, median {ms[ms.Count / 2]:F2} ms, " +
                              $"p99 {ms[(int)(ms.Count * 0.99)]:F2} ms, max {ms[^1]:F2} ms, late (>25 ms) {late} of {ms.Count}" +
                              (stats.VideoFrames > 0 ? $"; video {stats.VideoFrames / seconds:F1} frames/s" : ""));
            // CPU seconds per wall second: 1.5 prints as 150% of one core, or 18.8% of 8 cores.
            double share = stats.CpuSeconds / stats.WallSeconds;
            Console.WriteLine($"//   CPU (process + ffmpeg): {share * 100:F0}% of one core, {share / Environment.ProcessorCount * 100:F1}% of {Environment.ProcessorCount} cores");
        }
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The bundled font, found from the benchmark's folder up to the repository.</summary>
    static string FindFont()
    {
        // Parent is null at the root of the file system, which ends the walk; the exception then
        // makes the set-up fail.
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "src", "Kelvo", "Assets", "Fonts", "KelvoKai-Regular.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The bundled Kai font was not found above " + AppContext.BaseDirectory);
    }
}
