namespace Kelvo.Platform.Desktop.Video;

/// <summary>Where the <c>ffmpeg</c> and <c>ffprobe</c> programs live.</summary>
public sealed record FfmpegTools(string FfmpegPath, string FfprobePath)
{
    /// <summary>
    /// Finds the two programs: <paramref name="ffmpegOption"/> may name the ffmpeg program itself or the folder
    /// holding both; without it they are looked up on PATH. Returns null with a reason when either is missing.
    /// </summary>
    public static FfmpegTools? Locate(string? ffmpegOption, out string reason)
    {
        reason = "";
        if (!string.IsNullOrEmpty(ffmpegOption))
        {
            string folder = Directory.Exists(ffmpegOption) ? ffmpegOption : Path.GetDirectoryName(Path.GetFullPath(ffmpegOption)) ?? ".";
            string ffmpeg = Directory.Exists(ffmpegOption) ? Path.Combine(folder, ExecutableName("ffmpeg")) : Path.GetFullPath(ffmpegOption);
            string ffprobe = Path.Combine(folder, ExecutableName("ffprobe"));
            if (!File.Exists(ffmpeg)) { reason = $"ffmpeg not found at {ffmpeg}"; return null; }
            if (!File.Exists(ffprobe)) { reason = $"ffprobe not found next to ffmpeg in {folder}"; return null; }
            return new FfmpegTools(ffmpeg, ffprobe);
        }
        string? ffmpegOnPath = FindOnPath("ffmpeg");
        string? ffprobeOnPath = FindOnPath("ffprobe");
        if (ffmpegOnPath is null || ffprobeOnPath is null)
        {
            reason = "ffmpeg and ffprobe were not found on PATH (install FFmpeg or pass --ffmpeg PATH)";
            return null;
        }
        return new FfmpegTools(ffmpegOnPath, ffprobeOnPath);
    }

    static string ExecutableName(string name) => OperatingSystem.IsWindows() ? name + ".exe" : name;

    static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, ExecutableName(name));
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
