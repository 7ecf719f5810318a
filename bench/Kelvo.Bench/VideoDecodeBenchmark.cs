using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Bench;

/// <summary>
/// Decoding speed of a 1280×720 H.264 + AAC clip, 10 s at 25 frames/s, as the desktop player decodes it.
/// <see cref="DecodeAsFastAsTaken"/> takes every frame as soon as it is decoded: real-time factor = 10 s / mean.
/// <see cref="PlayWithUiLoop"/> plays 3 s at real time while a 60 Hz UI loop updates the player and copies each
/// new YUV frame into a texture-sized buffer, as the window does; its clean-up prints the UI loop's per-frame work,
/// the frames it missed and the CPU share of the whole playback (this process and its ffmpeg children).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class VideoDecodeBenchmark
{
    const double ClipSeconds = 10;
    const double UiFrameSeconds = 1 / 60.0;

    string _folder = "";
    string _clip = "";
    FfmpegTools _tools = null!;
    readonly byte[] _texture = new byte[Kelvo.Platform.Media.Texture.ByteCount(1280, 720, Kelvo.Platform.Media.TextureFormat.Yuv420Bt601)];
    readonly List<double> _uiWorkMs = [];
    int _missedUiFrames;
    double _playWallSeconds;
    double _playCpuSeconds;

    [GlobalSetup]
    public void MakeClip()
    {
        _tools = FfmpegTools.Locate(null, out string reason) ?? throw new InvalidOperationException(reason);
        _folder = Directory.CreateTempSubdirectory("kelvo-video-bench").FullName;
        _clip = Path.Combine(_folder, "clip.720p.x264.aac.mp4");
        var start = new ProcessStartInfo(_tools.FfmpegPath) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string argument in new[] { "-v", "error", "-y",
                     "-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=25:duration={ClipSeconds}",
                     "-f", "lavfi", "-i", $"sine=frequency=440:duration={ClipSeconds}",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", _clip })
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("making the benchmark clip failed");
    }

    [Benchmark]
    public long DecodeAsFastAsTaken()
    {
        return DecodeToEnd.CountFrames(clock =>
            new FfmpegVideoDecoder(_tools, "", new DiscardingAudioOutput(), Fail, clock) { Url = _clip });
    }

    [Benchmark]
    public int PlayWithUiLoop()
    {
        TimeSpan cpuBefore = ProcessAndChildrenCpu();
        var wall = Stopwatch.StartNew();
        using var decoder = new FfmpegVideoDecoder(_tools, "", new DiscardingAudioOutput(), Fail) { Url = _clip };
        decoder.Play();
        long uploaded = -1;
        int uiFrames = 0;
        double nextTick = 0;
        while (wall.Elapsed.TotalSeconds < 3.5)
        {
            double tickStart = wall.Elapsed.TotalSeconds;
            decoder.Update();
            if (decoder.CurrentFrame is { } frame && decoder.FrameVersion != uploaded)
            {
                uploaded = decoder.FrameVersion;
                frame.Pixels.AsSpan().CopyTo(_texture);
            }
            double work = wall.Elapsed.TotalSeconds - tickStart;
            _uiWorkMs.Add(work * 1000);
            if (work > UiFrameSeconds) _missedUiFrames++;
            uiFrames++;
            nextTick += UiFrameSeconds;
            double wait = nextTick - wall.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        decoder.Stop();
        // Let the killed ffmpeg processes be reaped so their CPU time is counted.
        Thread.Sleep(200);
        _playWallSeconds += wall.Elapsed.TotalSeconds;
        _playCpuSeconds += (ProcessAndChildrenCpu() - cpuBefore).TotalSeconds;
        return uiFrames;
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_uiWorkMs.Count > 0)
        {
            _uiWorkMs.Sort();
            double p99 = _uiWorkMs[(int)(_uiWorkMs.Count * 0.99)];
            Console.WriteLine($"// UI loop at 60 Hz during real-time playback: {_uiWorkMs.Count} frames, " +
                              $"median work {_uiWorkMs[_uiWorkMs.Count / 2]:F2} ms, p99 {p99:F2} ms, max {_uiWorkMs[^1]:F2} ms, " +
                              $"over budget {_missedUiFrames}");
            double share = _playCpuSeconds / _playWallSeconds;
            Console.WriteLine($"// CPU during real-time playback (process + ffmpeg): {share * 100:F0}% of one core, " +
                              $"{share / Environment.ProcessorCount * 100:F1}% of {Environment.ProcessorCount} cores");
        }
        Directory.Delete(_folder, recursive: true);
    }

    static void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>User + system time of this process and of its finished children, from /proc/self/stat.</summary>
    internal static TimeSpan ProcessAndChildrenCpu()
    {
        string stat = File.ReadAllText("/proc/self/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14–17 of stat (utime, stime, cutime, cstime), counted after the command name.
        long ticks = long.Parse(fields[11]) + long.Parse(fields[12]) + long.Parse(fields[13]) + long.Parse(fields[14]);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    sealed class DiscardingAudioOutput : IVideoAudioOutput
    {
        public void Write(ReadOnlySpan<short> samples) { }
        public void Pause() { }
        public void Resume() { }
        public void Clear() { }
        public void Dispose() { }
    }
}
