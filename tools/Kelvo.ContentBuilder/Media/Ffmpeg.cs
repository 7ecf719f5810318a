using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// Encoding through Debian's ffmpeg. Every encode runs single-threaded with bit-exact flags and no metadata,
/// so the same frames and samples always give the same bytes; the stages run several encodes side by side instead.
/// </summary>
public sealed class Ffmpeg(ExternalTool ffmpeg, ExternalTool ffprobe)
{
    public Ffmpeg() : this(new ExternalTool("ffmpeg"), new ExternalTool("ffprobe")) { }

    public const int SpeechBitrateKbps = 32;

    static readonly string[] Quiet = ["-hide_banner", "-loglevel", "error", "-nostdin", "-y"];
    static readonly string[] Exact = ["-map_metadata", "-1", "-fflags", "+bitexact", "-flags", "+bitexact", "-threads", "1"];

    /// <summary>Writes mono speech or jingles as MP3 (no ID3 tags).</summary>
    public void WriteMp3(Pcm audio, string path, int bitrateKbps = SpeechBitrateKbps)
    {
        var rate = audio.SampleRate.ToString(CultureInfo.InvariantCulture);
        WriteAtomically(path, temp => ffmpeg.Run(
            [.. Quiet, "-f", "s16le", "-ar", rate, "-ac", "1", "-i", "pipe:0",
             "-c:a", "libmp3lame", "-b:a", $"{bitrateKbps}k", .. Exact, "-id3v2_version", "0", "-write_id3v1", "0",
             "-f", "mp3", temp],
            input => input.Write(audio.ToLittleEndianBytes())));
    }

    /// <summary>
    /// Encodes frames as H.264 in MP4, with <paramref name="audio"/> as an AAC track when given. The frames are
    /// produced lazily so long videos never sit in memory. <paramref name="tune"/> is x264's tuning ("stillimage"
    /// for pictures that mostly stand still) and <paramref name="keyframeSeconds"/> the distance of key frames;
    /// without <paramref name="sceneCuts"/> a fade never starts a key frame of its own.
    /// </summary>
    public void WriteMp4(VideoFormat format, IEnumerable<SKBitmap> frames, string path, Pcm? audio = null, int audioKbps = 48,
        string tune = "animation", int keyframeSeconds = 4, bool sceneCuts = true)
    {
        string? audioFile = null;
        try
        {
            var audioInput = new List<string>();
            var audioOutput = new List<string> { "-an" };
            if (audio is not null)
            {
                audioFile = Path.Combine(Path.GetTempPath(), $"kelvo-{Guid.NewGuid():N}.s16");
                File.WriteAllBytes(audioFile, audio.ToLittleEndianBytes());
                audioInput = ["-f", "s16le", "-ar", audio.SampleRate.ToString(CultureInfo.InvariantCulture), "-ac", "1", "-i", audioFile];
                audioOutput = ["-c:a", "aac", "-b:a", $"{audioKbps}k", "-ac", "1", "-shortest"];
            }
            WriteAtomically(path, temp => ffmpeg.Run(
                [.. Quiet, .. RawVideoInput(format), .. audioInput, "-map", "0:v", .. (audio is null ? Array.Empty<string>() : ["-map", "1:a"]),
                 "-c:v", "libx264", "-preset", "slow", "-tune", tune, "-crf", format.Quality.ToString(CultureInfo.InvariantCulture),
                 "-pix_fmt", "yuv420p", "-g", (format.FramesPerSecond * keyframeSeconds).ToString(CultureInfo.InvariantCulture),
                 .. (sceneCuts ? Array.Empty<string>() : ["-sc_threshold", "0"]),
                 .. audioOutput, .. Exact, "-movflags", "+faststart", "-f", "mp4", temp],
                input => WriteFrames(format, frames, input)));
        }
        finally
        {
            if (audioFile is not null) File.Delete(audioFile);
        }
    }

    /// <summary>Encodes frames as a looping animated GIF with a small shared palette.</summary>
    public void WriteGif(VideoFormat format, IEnumerable<SKBitmap> frames, string path, int colours)
    {
        WriteAtomically(path, temp => ffmpeg.Run(
            [.. Quiet, .. RawVideoInput(format),
             "-filter_complex", $"[0:v]split[a][b];[a]palettegen=max_colors={colours}:reserve_transparent=0:stats_mode=full[p];[b][p]paletteuse=dither=none:diff_mode=rectangle",
             "-loop", "0", .. Exact, "-f", "gif", temp],
            input => WriteFrames(format, frames, input)));
    }

    /// <summary>Writes one picture as a JPEG through Skia's encoder.</summary>
    public static void WriteJpeg(SKBitmap picture, string path, int quality)
    {
        WriteAtomically(path, temp =>
        {
            using var image = SKImage.FromBitmap(picture);
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality)
                ?? throw new InvalidOperationException($"Skia could not encode {path} as JPEG.");
            using var file = File.Create(temp);
            data.SaveTo(file);
        });
    }

    /// <summary>Reads the streams and duration of a media file, as the checks and tests need them.</summary>
    public MediaInfo Probe(string path)
    {
        var json = ffprobe.RunText(["-v", "error", "-print_format", "json", "-show_format", "-show_streams", path]);
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var streams = root.TryGetProperty("streams", out var s) ? s.EnumerateArray().Select(ReadStream).ToList() : [];
        var duration = root.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d)
            ? double.Parse(d.GetString()!, CultureInfo.InvariantCulture) : 0;
        return new MediaInfo(streams, duration);

        static MediaStream ReadStream(JsonElement e) => new(
            e.GetProperty("codec_type").GetString() ?? "",
            e.TryGetProperty("codec_name", out var n) ? n.GetString() ?? "" : "",
            e.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
            e.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
            e.TryGetProperty("channels", out var c) ? c.GetInt32() : 0,
            e.TryGetProperty("sample_rate", out var r) ? int.Parse(r.GetString()!, CultureInfo.InvariantCulture) : 0);
    }

    /// <summary>Decodes the audio of a file to mono samples at the given rate.</summary>
    public Pcm DecodeAudio(string path, int sampleRate)
    {
        var bytes = ffmpeg.Run([.. Quiet, "-i", path, "-vn", "-ac", "1", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1"]);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return new Pcm(sampleRate, samples);
    }

    /// <summary>Decodes the frame at <paramref name="seconds"/> of a video or the first frame of a picture to PNG bytes.</summary>
    public byte[] ExtractFramePng(string path, double seconds = 0) =>
        ffmpeg.Run([.. Quiet, "-ss", seconds.ToString("0.###", CultureInfo.InvariantCulture), "-i", path, "-frames:v", "1", "-f", "image2", "-c:v", "png", "pipe:1"]);

    static string[] RawVideoInput(VideoFormat format) =>
        ["-f", "rawvideo", "-pix_fmt", "bgra", "-s", $"{format.Width}x{format.Height}",
         "-r", format.FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0"];

    static void WriteFrames(VideoFormat format, IEnumerable<SKBitmap> frames, Stream input)
    {
        var count = 0;
        foreach (var frame in frames)
        {
            if (frame.Width != format.Width || frame.Height != format.Height || frame.ColorType != SKColorType.Bgra8888)
                throw new ArgumentException($"Frame {count} is {frame.Width}x{frame.Height} {frame.ColorType}, not {format.Width}x{format.Height} BGRA.");
            input.Write(frame.GetPixelSpan());
            count++;
        }
        if (count == 0) throw new ArgumentException("A video needs at least one frame.");
    }

    /// <summary>Writes through a temporary file beside the target, so an interrupted build never leaves a half file.</summary>
    public static void WriteAtomically(string path, Action<string> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".part";
        try
        {
            write(temp);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}

/// <summary>Size, rate and quality of a rendered video; <see cref="Quality"/> is x264's constant rate factor.</summary>
public sealed record VideoFormat(int Width, int Height, int FramesPerSecond, int Quality);

public sealed record MediaStream(string Kind, string Codec, int Width, int Height, int Channels, int SampleRate);

public sealed record MediaInfo(IReadOnlyList<MediaStream> Streams, double DurationSeconds)
{
    public MediaStream? Video => Streams.FirstOrDefault(s => s.Kind == "video");
    public MediaStream? Audio => Streams.FirstOrDefault(s => s.Kind == "audio");
}
