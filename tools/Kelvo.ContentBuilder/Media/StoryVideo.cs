using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// Renders a read-along chapter: the title and then every line spoken in turn, each shown large while it is read,
/// the landscape filling in as the story names its things; H.264 with the narration as AAC.
/// </summary>
public sealed class StoryVideo(SpeechSynthesizer speech, Ffmpeg ffmpeg, StoryScene scene)
{
    public static readonly VideoFormat Format = new(StoryScene.Width, StoryScene.Height, 15, 30);
    public const double PauseSeconds = 0.9;
    const double FadeSeconds = 0.6, FlightSeconds = 2.4, EndSeconds = 2.0;

    /// <param name="readings">The readings of the title and of every line, in that order.</param>
    public void Write(StoryScript script, IReadOnlyList<IReadOnlyList<CharacterReading>> readings, string path)
    {
        if (readings.Count != script.Lines.Count + 1)
            throw new ArgumentException($"{readings.Count} readings for a title and {script.Lines.Count} lines.", nameof(readings));
        var shown = readings.Select(r => new ShownLine(r.Select(c => (c.Text, c.IsSyllable ? c.Marked : "")).ToList())).ToList();
        var narration = speech.SpeakWithPauses(readings.Select(PinyinReadings.SpeechText).ToList(), PauseSeconds, out var starts);
        var duration = narration.Seconds + EndSeconds;
        var audio = Pcm.Concat([narration, Pcm.Silence(narration.SampleRate, EndSeconds + 0.5)]);
        ffmpeg.WriteMp4(Format, Frames(script, shown, starts, duration), path, audio);
    }

    IEnumerable<SKBitmap> Frames(StoryScript script, IReadOnlyList<ShownLine> shown, double[] starts, double duration)
    {
        using var frame = Look.NewFrame(Format.Width, Format.Height);
        using var canvas = new SKCanvas(frame);
        var count = (int)Math.Ceiling(duration * Format.FramesPerSecond);
        for (var f = 0; f < count; f++)
        {
            scene.Draw(canvas, shown, MomentAt(script, starts, (double)f / Format.FramesPerSecond));
            canvas.Flush();
            yield return frame;
        }
    }

    /// <summary>Which line is read and how far each thing and movement has come at <paramref name="seconds"/>; line 0 is the title.</summary>
    public static StoryScene.Moment MomentAt(StoryScript script, double[] starts, double seconds)
    {
        var current = 0;
        while (current + 1 < starts.Length && starts[current + 1] <= seconds) current++;
        var opacity = new Dictionary<Scenery, float>();
        var motions = new Dictionary<Motion, float>();
        for (var line = 0; line < script.Lines.Count; line++)
        {
            var start = starts[line + 1];
            var fade = (float)Math.Clamp((seconds - start) / FadeSeconds, 0, 1);
            foreach (var thing in script.Lines[line].Shows)
                opacity[thing] = Math.Max(opacity.GetValueOrDefault(thing), fade);
            foreach (var thing in script.Lines[line].Hidden)
                if (opacity.TryGetValue(thing, out var shown)) opacity[thing] = Math.Min(shown, 1 - fade);
            if (script.Lines[line].Starts is { } motion)
            {
                // A movement lasts as long as its line is read, up to the pause before the next one.
                var length = line + 2 < starts.Length ? starts[line + 2] - start - PauseSeconds / 2 : FlightSeconds;
                motions[motion] = (float)Math.Clamp((seconds - start) / Math.Max(0.5, length), 0, 1);
            }
        }
        return new StoryScene.Moment(seconds, current, opacity, motions);
    }
}
