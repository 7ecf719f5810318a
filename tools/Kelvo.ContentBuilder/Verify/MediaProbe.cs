/*
 * Tests a media file by its content and describes the first fault found as a short phrase without
 * the path. Existence and size come first, then the kind picks the route: pictures are decoded
 * with SkiaSharp, stroke shapes are parsed as JSON, and audio and video go to ffprobe. Poem clips
 * and idiom videos that pass the probe are then decoded in full by ffmpeg, the slower test.
 * Failures of the external tools that arrive as ToolFailedException are turned into faults as
 * well.
 */
using System.Globalization;
using System.Text.Json;
using Kelvo.ContentBuilder.Pipeline;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Verify;

/// <summary>Checks that one media file decodes as what its name promises. Returns null when it does, else the fault.</summary>
public sealed class MediaProbe(ExternalTools tools)
{
    /// <summary>How long an idiom's video may run: long enough for its story, short enough for a small child.</summary>
    public const double IdiomVideoMinimumSeconds = 20, IdiomVideoMaximumSeconds = 45;

    /// <summary>
    /// Existence must be tested before Length, which throws for a missing file. Kinds without an
    /// arm of their own in the switch fall through to ffprobe, so a new kind that is neither audio
    /// nor video needs its own arm.
    /// </summary>
    public async Task<string?> CheckAsync(string path, MediaKind kind, CancellationToken cancellationToken)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return "missing";
        if (info.Length == 0)
            return "empty";
        return kind switch
        {
            MediaKind.Gif => CheckPicture(path, SKEncodedImageFormat.Gif, animated: true),
            MediaKind.Jpeg => CheckPicture(path, SKEncodedImageFormat.Jpeg, animated: false),
            MediaKind.Png => CheckPicture(path, SKEncodedImageFormat.Png, animated: false),
            MediaKind.StrokePaths => CheckStrokePaths(path),
            _ => await ProbeAsync(path, kind, cancellationToken),
        };
    }

    /// <summary>
    /// Goes from cheap to costly: recognise the header, compare the real format with the expected
    /// one, count frames if animated, then decode. PNG data under a .jpg name fails at the second
    /// step.
    /// </summary>
    private static string? CheckPicture(string path, SKEncodedImageFormat format, bool animated)
    {
        using var codec = SKCodec.Create(path);
        if (codec == null)
            return "does not decode as a picture";
        if (codec.EncodedFormat != format)
            return $"is {codec.EncodedFormat}, not {format}";
        if (animated && codec.FrameCount < 2)
            return $"has {codec.FrameCount} frame(s), an animation needs at least 2";
        // A readable header does not prove that the picture data is whole, so the pixels are
        // decoded into a bitmap made from the codec's own size and colour layout. For an animation
        // this covers the first frame only.
        using var bitmap = new SKBitmap(codec.Info);
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        return result == SKCodecResult.Success
            ? null
            : $"pixels do not decode ({result})";
    }

    /// <summary>The writing-practice shapes: at least one stroke, each an outline of three or more corners and a
    /// median of two or more points, every coordinate inside the box.</summary>
    public static string? CheckStrokePaths(string path)
    {
        // Missing properties, values of the wrong JSON type and numbers that are not 32-bit
        // integers surface as the exceptions caught below, so the steps here need no checks of
        // their own. Errors in reading the file are not caught.
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = json.RootElement;
            var box = root.GetProperty("box").GetInt32();
            var strokes = root.GetProperty("strokes");
            if (strokes.GetArrayLength() == 0)
                return "has no strokes";
            // Counted from 1, for the messages only.
            var n = 0;
            foreach (var stroke in strokes.EnumerateArray())
            {
                n++;
                foreach (var (name, least) in new[] { ("outline", 3), ("median", 2) })
                {
                    // Points lie flat in the array, two numbers each: an outline of 6 numbers has
                    // the 3 points it needs, while 5 or 7 fail as odd.
                    var values = stroke.GetProperty(name).EnumerateArray().Select(v => v.GetInt32()).ToList();
                    if (values.Count % 2 != 0 || values.Count / 2 < least)
                        return $"stroke {n}: its {name} has {values.Count} numbers, it needs {least} points or more";
                    // Both edges belong to the box, so 0 and the box size itself are allowed.
                    if (values.Any(v => v < 0 || v > box))
                        return $"stroke {n}: its {name} leaves the {box} box";
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return "is not stroke-path JSON: " + e.Message;
        }
    }

    /// <summary>
    /// Asks ffprobe for duration and streams as JSON, then judges them by kind. A duration is
    /// required of every kind that gets here.
    /// </summary>
    private async Task<string?> ProbeAsync(string path, MediaKind kind, CancellationToken cancellationToken)
    {
        ToolResult result;
        try
        {
            result = await tools.RunAsync(ExternalTools.Ffprobe,
                ["-v", "error", "-show_entries", "format=format_name,duration:stream=codec_type,codec_name,width,height",
                 "-of", "json", path], cancellationToken);
        }
        catch (ToolFailedException e)
        {
            return "ffprobe failed: " + e.Message;
        }
        // With the log level at error, anything written to standard error is a complaint about the
        // file, even when the run itself succeeded.
        if (result.StandardError.Trim().Length > 0)
            return "ffprobe reports: " + result.StandardError.Trim();

        using var json = JsonDocument.Parse(result.StandardOutput);
        var root = json.RootElement;
        // When the property is absent, the default element has the kind Undefined, which the test
        // on the next line turns into duration 0.
        var format = root.TryGetProperty("format", out var f) ? f : default;
        // ffprobe gives the duration as a JSON string such as "31.250000". Invariant culture keeps
        // the point a decimal point on machines whose language uses a comma.
        var duration = format.ValueKind == JsonValueKind.Object && format.TryGetProperty("duration", out var d)
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            ? seconds : 0;
        if (duration <= 0)
            return "has no duration";
        var streams = root.TryGetProperty("streams", out var s)
            ? s.EnumerateArray().Select(e => (Type: e.GetProperty("codec_type").GetString(), Codec: e.GetProperty("codec_name").GetString())).ToList()
            : [];

        bool Has(string type, string codec) => streams.Any(x => x.Type == type && x.Codec == codec);
        // The first matching arm wins, so an idiom video with the wrong codecs is reported for
        // those and not for its length. The limits themselves pass: 20 s and 45 s are accepted,
        // 19.9 s is not.
        var fault = kind switch
        {
            MediaKind.Mp3 or MediaKind.PoemClip when !Has("audio", "mp3") => "has no MP3 audio stream",
            MediaKind.StrokeVideo or MediaKind.DescriptionVideo when !Has("video", "h264") => "has no H.264 video stream",
            MediaKind.StoryVideo or MediaKind.IdiomVideo when !Has("video", "h264") || !Has("audio", "aac") => "is not H.264 video with AAC audio",
            MediaKind.IdiomVideo when duration is < IdiomVideoMinimumSeconds or > IdiomVideoMaximumSeconds =>
                $"lasts {duration:0.0} s, not {IdiomVideoMinimumSeconds} to {IdiomVideoMaximumSeconds} s",
            _ => null,
        };
        // Full decoding runs only when the probe found no fault, because it has to read the whole
        // file.
        return fault ?? (kind is MediaKind.PoemClip or MediaKind.IdiomVideo ? await DecodeAsync(path, cancellationToken) : null);
    }

    /// <summary>Decodes every frame and sample: a file cut short or damaged inside passes ffprobe but not this.</summary>
    private async Task<string?> DecodeAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            // The null output throws the decoded data away, so only errors remain, and -xerror
            // makes ffmpeg stop at the first one. Text on standard error counts as a fault even if
            // the tool reports success.
            var result = await tools.RunAsync(ExternalTools.Ffmpeg,
                ["-hide_banner", "-nostdin", "-v", "error", "-xerror", "-i", path, "-f", "null", "-"], cancellationToken);
            return result.StandardError.Trim().Length > 0 ? "does not decode cleanly: " + result.StandardError.Trim() : null;
        }
        catch (ToolFailedException e)
        {
            return "does not decode: " + e.Message;
        }
    }
}
