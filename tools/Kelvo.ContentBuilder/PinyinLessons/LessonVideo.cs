using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>
/// Renders a lesson video: the narration of <see cref="LessonScript"/> spoken by espeak-ng, every segment shown
/// as the scene highlights it, H.264 with the narration as AAC. The video keeps to 30–60 s: spelled examples are
/// dropped from the last sounds when it runs long, and lesson characters are read at the end while it is short.
/// </summary>
public sealed class LessonVideo(SpeechSynthesizer speech, Ffmpeg ffmpeg, LessonScene scene)
{
    public static readonly VideoFormat Format = new(LessonScene.Width, LessonScene.Height, 15, 30);
    public const int AudioKbps = 32;
    public const double MinimumSeconds = 30, MaximumSeconds = 60;
    const double TargetSeconds = 48, LeadSeconds = 0.6, PauseSeconds = 0.45, PageSeconds = 0.9, EndSeconds = 1.6;
    const int MostReviewed = 8;

    /// <summary>What a video says and when: the segments with their start times and lengths, and its whole length.</summary>
    public sealed record Timeline(IReadOnlyList<Segment> Segments, IReadOnlyList<double> Starts, IReadOnlyList<double> Lengths, double Seconds, int Examples, int Review);

    public void Write(LessonScript script, string path)
    {
        var clips = new Dictionary<string, Pcm>(StringComparer.Ordinal);
        Pcm Clip(string text) => clips.TryGetValue(text, out var clip) ? clip : clips[text] = speech.Speak(text);
        var timeline = Plan(script, text => Clip(text).Seconds);

        var rate = Clip(timeline.Segments[0].Speech).SampleRate;
        var parts = new List<Pcm>();
        var time = 0.0;
        for (var i = 0; i < timeline.Segments.Count; i++)
        {
            parts.Add(Pcm.Silence(rate, timeline.Starts[i] - time));
            var clip = Clip(timeline.Segments[i].Speech);
            parts.Add(clip);
            time = timeline.Starts[i] + clip.Seconds;
        }
        parts.Add(Pcm.Silence(rate, timeline.Seconds - time + 0.3));
        var audio = Pcm.Concat(parts).Normalize();
        ffmpeg.WriteMp4(Format, Frames(script, timeline), path, audio, AudioKbps);
    }

    /// <summary>Lays the segments out in time, choosing how many examples and read characters fit.</summary>
    /// <param name="seconds">The spoken length of a segment's text.</param>
    public static Timeline Plan(LessonScript script, Func<string, double> seconds)
    {
        var examples = script.Sounds.Count;
        var review = 0;
        var most = Math.Min(MostReviewed, script.Characters.Count);
        var timeline = Lay(script, examples, review, seconds);
        while (timeline.Seconds > MaximumSeconds - 2 && examples > 0)
            timeline = Lay(script, --examples, review, seconds);
        while (review < most)
        {
            var longer = Lay(script, examples, review + 1, seconds);
            if (longer.Seconds > TargetSeconds && timeline.Seconds >= MinimumSeconds + 2) break;
            if (longer.Seconds > MaximumSeconds - 2) break;
            (timeline, review) = (longer, review + 1);
        }
        if (timeline.Seconds is < MinimumSeconds or > MaximumSeconds)
            throw new InvalidOperationException($"Lesson {script.Lesson.Number} runs {timeline.Seconds:0.0} s, not {MinimumSeconds}–{MaximumSeconds} s.");
        return timeline;
    }

    static Timeline Lay(LessonScript script, int examples, int review, Func<string, double> seconds)
    {
        var segments = script.Segments(examples, review);
        var starts = new List<double>();
        var lengths = new List<double>();
        var time = LeadSeconds;
        for (var i = 0; i < segments.Count; i++)
        {
            if (i > 0)
            {
                var newPage = segments[i].Page != segments[i - 1].Page || segments[i].Sound != segments[i - 1].Sound;
                time += newPage ? PageSeconds : PauseSeconds;
            }
            starts.Add(time);
            lengths.Add(seconds(segments[i].Speech));
            time += lengths[^1];
        }
        return new Timeline(segments, starts, lengths, time + EndSeconds, examples, review);
    }

    /// <summary>The segment said at <paramref name="seconds"/> (during a pause, the one just said) and how far it has come.</summary>
    public static LessonScene.Moment MomentAt(Timeline timeline, double seconds)
    {
        var current = 0;
        while (current + 1 < timeline.Starts.Count && timeline.Starts[current + 1] <= seconds) current++;
        var progress = (float)Math.Clamp((seconds - timeline.Starts[current]) / Math.Max(0.05, timeline.Lengths[current]), 0, 1);
        return new LessonScene.Moment(timeline.Segments[current], progress, seconds, timeline.Examples, timeline.Review);
    }

    IEnumerable<SKBitmap> Frames(LessonScript script, Timeline timeline)
    {
        using var frame = Look.NewFrame(Format.Width, Format.Height);
        using var canvas = new SKCanvas(frame);
        var count = (int)Math.Ceiling(timeline.Seconds * Format.FramesPerSecond);
        for (var f = 0; f < count; f++)
        {
            scene.Draw(canvas, script, MomentAt(timeline, (double)f / Format.FramesPerSecond));
            canvas.Flush();
            yield return frame;
        }
    }
}
