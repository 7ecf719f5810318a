using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>
/// Renders a read-along chapter: the title and then every line spoken in turn, each shown large while it is read,
/// the scene's figures coming and moving as the lines bring them; H.264 with the narration as mono AAC. The
/// pictures mostly stand still, so a low frame rate and x264's still-image tuning keep the files small.
/// </summary>
public sealed class StoryVideo(SpeechSynthesizer speech, Ffmpeg ffmpeg, StoryScene scene)
{
    public static readonly VideoFormat Format = new(StoryScene.Width, StoryScene.Height, 10, 36);
    public const int AudioKbps = 16;
    public const int KeyframeSeconds = 30;

    /// <summary>The quiet after the last line, so the picture stays a moment before the video ends.</summary>
    public const double EndSeconds = 2.0;

    /// <summary>Everything besides the text that decides a video's bytes, for its stamp.</summary>
    public static string Settings => $"{Format} aac {AudioKbps}k g{KeyframeSeconds} no scene cuts stillimage pause {StoryTimeline.PauseSeconds} end {EndSeconds}";

    public void Write(Scene chapterScene, ChapterReadings readings, string path)
    {
        var shown = readings.Lines.Select(ShownLine.From).ToList();
        var narration = speech.SpeakWithPauses(readings.Lines.Select(PinyinReadings.SpeechText).ToList(), StoryTimeline.PauseSeconds, out var starts);
        var duration = narration.Seconds + EndSeconds;
        var audio = Pcm.Concat([narration, Pcm.Silence(narration.SampleRate, EndSeconds + 0.5)]);
        ffmpeg.WriteMp4(Format, Frames(chapterScene, shown, starts, duration), path, audio, AudioKbps, "stillimage", KeyframeSeconds, sceneCuts: false);
    }

    IEnumerable<SKBitmap> Frames(Scene chapterScene, IReadOnlyList<ShownLine> shown, double[] starts, double duration)
    {
        using var frame = Look.NewFrame(Format.Width, Format.Height);
        using var canvas = new SKCanvas(frame);
        var count = (int)Math.Ceiling(duration * Format.FramesPerSecond);
        for (var f = 0; f < count; f++)
        {
            scene.DrawFrame(canvas, chapterScene, StoryTimeline.At(chapterScene, starts, (double)f / Format.FramesPerSecond), shown);
            canvas.Flush();
            yield return frame;
        }
    }
}
