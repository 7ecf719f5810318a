/*
 * Checks MediaProbe.CheckAsync against media generated on the spot: ffmpeg's synthetic sources
 * give sound, video and GIF, and SkiaSharp gives still pictures. Each test writes its inputs into
 * a temporary root, asks the probe to judge a path as one MediaKind, and expects null for a pass
 * or a reason for a refusal. xUnit builds a new instance for each test, so tests share no folder,
 * and Dispose releases the root afterwards. The tests need a working ffmpeg.
 */
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Tests;

/// <summary>Real files made with ffmpeg and SkiaSharp: what decodes passes, what does not is named.</summary>
public class MediaProbeTests : IDisposable
{
    private readonly TempRoot root = new();
    private readonly ExternalTools tools = new();
    private readonly MediaProbe probe;

    public MediaProbeTests() => probe = new MediaProbe(tools);

    public void Dispose() => root.Dispose();

    private string PathOf(string name) => Path.Combine(root.Path, name);

    /// <summary>
    /// The output path goes last because ffmpeg applies the preceding options to it, and its
    /// extension picks the container. With -y an existing file is overwritten instead of ffmpeg
    /// asking.
    /// </summary>
    private async Task<string> Ffmpeg(string name, params string[] arguments)
    {
        var path = PathOf(name);
        await tools.RunAsync(ExternalTools.Ffmpeg, ["-v", "error", "-y", .. arguments, path], CancellationToken.None);
        return path;
    }

    private Task<string> Mp3(string name) => Ffmpeg(name, "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:a", "libmp3lame", "-b:a", "32k");

    /// <summary>
    /// Without sound the file has no audio stream at all, which StrokeVideo accepts and StoryVideo
    /// refuses. With sound, -shortest ends the file with the shorter of the two inputs.
    /// </summary>
    private Task<string> Video(string name, bool withSound) => withSound
        ? Ffmpeg(name, "-f", "lavfi", "-i", "testsrc2=size=64x64:rate=10:duration=1", "-f", "lavfi", "-i", "sine=duration=1",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest")
        : Ffmpeg(name, "-f", "lavfi", "-i", "testsrc2=size=64x64:rate=10:duration=1", "-c:v", "libx264", "-pix_fmt", "yuv420p");

    /// <summary>
    /// Only the format argument decides the bytes; the extension in the name is not consulted. That
    /// lets a test put PNG data under a .jpg or .gif name.
    /// </summary>
    private string Picture(string name, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(32, 32);
        bitmap.Erase(SKColors.Orange);
        using var data = bitmap.Encode(format, 80);
        var path = PathOf(name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Fact]
    public async Task Files_that_decode_as_their_kind_pass()
    {
        Assert.Null(await probe.CheckAsync(await Mp3("a.mp3"), MediaKind.Mp3, CancellationToken.None));
        Assert.Null(await probe.CheckAsync(await Video("s.mp4", withSound: false), MediaKind.StrokeVideo, CancellationToken.None));
        Assert.Null(await probe.CheckAsync(await Video("t.mp4", withSound: true), MediaKind.StoryVideo, CancellationToken.None));
        Assert.Null(await probe.CheckAsync(Picture("c.jpg", SKEncodedImageFormat.Jpeg), MediaKind.Jpeg, CancellationToken.None));
        var gif = await Ffmpeg("g.gif", "-f", "lavfi", "-i", "testsrc2=size=32x32:rate=5:duration=1");
        Assert.Null(await probe.CheckAsync(gif, MediaKind.Gif, CancellationToken.None));
    }

    [Fact]
    public async Task Missing_empty_and_truncated_files_fail()
    {
        Assert.Equal("missing", await probe.CheckAsync(PathOf("none.mp3"), MediaKind.Mp3, CancellationToken.None));
        File.WriteAllBytes(PathOf("empty.mp3"), []);
        Assert.Equal("empty", await probe.CheckAsync(PathOf("empty.mp3"), MediaKind.Mp3, CancellationToken.None));

        var video = await Video("cut.mp4", withSound: false);
        var bytes = File.ReadAllBytes(video);
        // By default ffmpeg writes an MP4's index at the end, so keeping the first third loses it.
        // Only a non-null answer is required, which leaves the wording of the reason free.
        File.WriteAllBytes(video, bytes[..(bytes.Length / 3)]);
        Assert.NotNull(await probe.CheckAsync(video, MediaKind.StrokeVideo, CancellationToken.None));

        File.WriteAllText(PathOf("text.jpg"), "not a picture");
        Assert.NotNull(await probe.CheckAsync(PathOf("text.jpg"), MediaKind.Jpeg, CancellationToken.None));
    }

    [Fact]
    public async Task A_file_of_another_kind_under_the_name_fails()
    {
        var wav = await Ffmpeg("w.wav", "-f", "lavfi", "-i", "sine=duration=0.5");
        // Asking ffmpeg for wave.mp3 directly would give a real MP3, so the WAV is made under its
        // own extension and then renamed.
        File.Move(wav, PathOf("wave.mp3"));
        Assert.Equal("has no MP3 audio stream", await probe.CheckAsync(PathOf("wave.mp3"), MediaKind.Mp3, CancellationToken.None));

        var silentStory = await Video("silent.mp4", withSound: false);
        Assert.Equal("is not H.264 video with AAC audio", await probe.CheckAsync(silentStory, MediaKind.StoryVideo, CancellationToken.None));

        var png = Picture("p.jpg", SKEncodedImageFormat.Png);
        Assert.Equal("is Png, not Jpeg", await probe.CheckAsync(png, MediaKind.Jpeg, CancellationToken.None));
        var still = Picture("still.gif", SKEncodedImageFormat.Png);
        Assert.NotNull(await probe.CheckAsync(still, MediaKind.Gif, CancellationToken.None));
    }
}
