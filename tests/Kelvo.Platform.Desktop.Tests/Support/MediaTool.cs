using System.Diagnostics;
using System.Globalization;

namespace Kelvo.Platform.Desktop.Tests.Support;

/// <summary>Makes test media with FFmpeg's own sources and encoders and asks ffprobe about them, so the expected
/// values never come from our decoders.</summary>
public static class MediaTool
{
    private static readonly Lazy<string> s_folder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), $"kelvo-desktop-media-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        return folder;
    });

    /// <summary>Runs ffmpeg once per output name and returns the file's bytes.</summary>
    public static byte[] Make(string name, params string[] arguments)
    {
        var path = Path.Combine(s_folder.Value, name);
        lock (s_folder)
        {
            if (!File.Exists(path)) Run("ffmpeg", ["-v", "error", "-y", .. arguments, path + ".part." + Path.GetExtension(name).TrimStart('.')], path);
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>The path of a file made by <see cref="Make"/>.</summary>
    public static string PathOf(string name) => Path.Combine(s_folder.Value, name);

    /// <summary>One value of ffprobe's report on the first stream of a file made by <see cref="Make"/>.</summary>
    public static string Probe(string name, string entry, bool countFrames = false)
    {
        string[] arguments = ["-v", "error", .. countFrames ? new[] { "-count_frames" } : [], "-select_streams", "0",
            "-show_entries", entry, "-of", "default=noprint_wrappers=1:nokey=1", PathOf(name)];
        return Output("ffprobe", arguments).Trim().Split('\n')[0].Trim();
    }

    /// <summary>A probed number.</summary>
    public static double ProbeNumber(string name, string entry, bool countFrames = false) =>
        double.Parse(Probe(name, entry, countFrames), CultureInfo.InvariantCulture);

    private static void Run(string tool, string[] arguments, string finalPath)
    {
        Output(tool, arguments);
        File.Move(arguments[^1], finalPath, overwrite: true);
    }

    private static string Output(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed: {stderr}");
        return stdout.Result;
    }
}
