using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>What ffprobe reports about a video: its length, frames and picture, and its sound if any.
/// <paramref name="Format"/> is the YUV layout its frames are decoded to, with the colour matrix the video is
/// tagged with (untagged video is BT.601, as FFmpeg's own converter takes it). <paramref name="RatesAgree"/> holds
/// when the stream's average and base frame rates are one and the same: ffmpeg then keeps <see cref="FrameRate"/>
/// without being told it, so decoding can start before the probe is done.</summary>
public sealed record VideoInfo(double Length, long FrameCount, double FrameRate, int Width, int Height, bool HasAudio,
    TextureFormat Format = TextureFormat.Yuv420Bt601, bool RatesAgree = false)
{
    /// <summary>Decoded pictures fit inside this box.</summary>
    public const int MaxWidth = 1280, MaxHeight = 720;

    // Guards against a product like 1279.9999999 flooring a size one step short.
    private const double Nudge = 1e-9;

    /// <summary>Runs ffprobe on <paramref name="address"/>; throws <see cref="VideoException"/> with the reason.</summary>
    public static VideoInfo Probe(FfmpegTools tools, VideoAddress address, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(tools.FfprobePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { "-v", "error", "-print_format", "json", "-show_entries",
                     "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration,color_space:format=duration" })
            start.ArgumentList.Add(argument);
        foreach (string argument in address.InputArguments()) start.ArgumentList.Add(argument);

        using Process process = StartProcess(start);
        using CancellationTokenRegistration kill = cancel.Register(() => KillQuietly(process));
        Task<string> error = process.StandardError.ReadToEndAsync(cancel);
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        cancel.ThrowIfCancellationRequested();
        if (process.ExitCode != 0)
            throw new VideoException($"ffprobe could not read {address.Input}: {LastLine(error.Result)}");
        return Parse(output, address.Input);
    }

    /// <summary>Reads ffprobe's JSON; the video stream's own duration and frame count win over the container's.</summary>
    public static VideoInfo Parse(string json, string input)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        JsonElement? video = null;
        bool hasAudio = false;
        if (root.TryGetProperty("streams", out JsonElement streams))
            foreach (JsonElement stream in streams.EnumerateArray())
            {
                string? type = stream.TryGetProperty("codec_type", out JsonElement t) ? t.GetString() : null;
                if (type == "video" && video is null) video = stream;
                else if (type == "audio") hasAudio = true;
            }
        if (video is not { } v) throw new VideoException($"{input} has no video stream");

        double rate = ParseRate(v, "avg_frame_rate");
        double baseRate = ParseRate(v, "r_frame_rate");
        if (rate <= 0) rate = baseRate;
        if (rate <= 0) throw new VideoException($"{input} reports no frame rate");
        double length = ParseNumber(v, "duration");
        if (length <= 0 && root.TryGetProperty("format", out JsonElement format)) length = ParseNumber(format, "duration");
        if (length <= 0) throw new VideoException($"{input} reports no length");
        long frames = (long)ParseNumber(v, "nb_frames");
        if (frames <= 0) frames = (long)Math.Round(length * rate);
        int width = v.TryGetProperty("width", out JsonElement w) ? w.GetInt32() : 0;
        int height = v.TryGetProperty("height", out JsonElement h) ? h.GetInt32() : 0;
        if (width <= 0 || height <= 0) throw new VideoException($"{input} reports no picture size");
        string? colours = v.TryGetProperty("color_space", out JsonElement c) ? c.GetString() : null;
        TextureFormat pictureFormat = colours == "bt709" ? TextureFormat.Yuv420Bt709 : TextureFormat.Yuv420Bt601;
        return new VideoInfo(length, frames, rate, width, height, hasAudio, pictureFormat, RatesAgree: rate == baseRate);
    }

    /// <summary>The decoded picture size: the video's own, scaled down to fit 1280×720, rounded down to even numbers
    /// for the 4:2:0 planes. <see cref="FitFilter"/> makes ffmpeg work out the same size by the same arithmetic.</summary>
    public (int Width, int Height) FitWithin()
    {
        double scale = Math.Min(1.0, Math.Min((double)MaxWidth / Width, (double)MaxHeight / Height));
        int width = Math.Max(2, 2 * (int)Math.Floor(Width * scale / 2 + Nudge));
        int height = Math.Max(2, 2 * (int)Math.Floor(Height * scale / 2 + Nudge));
        return (width, height);
    }

    /// <summary>ffmpeg's scale filter sizing any picture as <see cref="FitWithin"/> does, for decoding that starts
    /// before the video's size is known.</summary>
    public static string FitFilter
    {
        get
        {
            string scale = $"min(1,min({MaxWidth}/iw,{MaxHeight}/ih))";
            string nudge = Nudge.ToString("0.#########", CultureInfo.InvariantCulture);
            return $"scale=w='max(2,2*floor(iw*{scale}/2+{nudge}))':h='max(2,2*floor(ih*{scale}/2+{nudge}))':flags=bilinear";
        }
    }

    static double ParseRate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out JsonElement value) || value.GetString() is not { } text) return 0;
        string[] parts = text.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double numerator)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double denominator)
            && denominator > 0)
            return numerator / denominator;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double plain) ? plain : 0;
    }

    static double ParseNumber(JsonElement element, string name) =>
        element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
        && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double number)
            ? number
            : 0;

    internal static Process StartProcess(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start) ?? throw new VideoException($"{start.FileName} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new VideoException($"{start.FileName} could not be started: {e.Message}");
        }
    }

    internal static void KillQuietly(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone: nothing to stop.
        }
    }

    internal static string LastLine(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no message" : lines[^1];
    }
}

/// <summary>A video that cannot be probed or decoded, with the reason.</summary>
public sealed class VideoException(string message) : Exception(message);
