using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>What a read-along narration says and when each of its lines begins.</summary>
public sealed record ReadAlongNarration(Pcm Audio, double[] LineStarts)
{
    public double Seconds => Audio.Seconds;
}

/// <summary>
/// The machinery of a read-along video: the lines are narrated one after another with
/// a pause between them, and a picture is drawn for every frame knowing when each line begins, so what is shown
/// follows what is heard; H.264 with the narration as AAC.
/// </summary>
public sealed class ReadAlongVideo(SpeechSynthesizer speech, Ffmpeg ffmpeg, VideoFormat format)
{
    /// <summary>Draws the frame at <paramref name="seconds"/>.</summary>
    public delegate void DrawFrame(SKCanvas canvas, double seconds, double[] lineStarts);

    public ReadAlongNarration Narrate(IReadOnlyList<IReadOnlyList<CharacterReading>> readings, double pauseSeconds)
    {
        var audio = speech.SpeakWithPauses(readings.Select(PinyinReadings.SpeechText).ToList(), pauseSeconds, out var starts);
        return new ReadAlongNarration(audio, starts);
    }

    /// <summary>Encodes the narration with its pictures; the last picture stays <paramref name="endSeconds"/> after the narration.</summary>
    /// <summary>Key frames of still pictures this far apart: the pictures change only where a line or a scene does.</summary>
    public const int StillKeyframeSeconds = 10;

    public void Write(ReadAlongNarration narration, double endSeconds, DrawFrame draw, string path, int audioKbps = 48, bool still = false)
    {
        var duration = narration.Seconds + endSeconds;
        var audio = Pcm.Concat([narration.Audio, Pcm.Silence(narration.Audio.SampleRate, endSeconds + 0.5)]);
        ffmpeg.WriteMp4(format, Frames(draw, narration.LineStarts, duration), path, audio, audioKbps,
            still ? "stillimage" : "animation", still ? StillKeyframeSeconds : 4);
    }

    IEnumerable<SKBitmap> Frames(DrawFrame draw, double[] starts, double duration)
    {
        using var frame = Look.NewFrame(format.Width, format.Height);
        using var canvas = new SKCanvas(frame);
        var count = (int)Math.Ceiling(duration * format.FramesPerSecond);
        for (var f = 0; f < count; f++)
        {
            draw(canvas, (double)f / format.FramesPerSecond, starts);
            canvas.Flush();
            yield return frame;
        }
    }
}
