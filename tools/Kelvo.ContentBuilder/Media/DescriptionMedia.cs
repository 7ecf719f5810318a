using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>What the narration of a description says, each piece as espeak-ng text.</summary>
public sealed record Narration(string Character, string Word, string Sentence)
{
    /// <summary>The character, "as in" its word (word 的 character), then the sentence.</summary>
    public IReadOnlyList<string> Pieces => [Character, $"{Word} de5 {Character}", Sentence];
}

/// <summary>
/// The description media of a character: for a description character a video in which the character, its word
/// and its sentence appear as the narration reaches them, plus that narration; for the others a picture card.
/// </summary>
/// <remarks>
/// The video carries no sound: the lesson plays the narration file beside the looping video, so a soundtrack
/// would be heard twice and again on every loop.
/// </remarks>
public sealed class DescriptionMedia(SpeechSynthesizer speech, Ffmpeg ffmpeg, CharacterCardScene scene)
{
    public static readonly VideoFormat Format = new(CharacterCardScene.Width, CharacterCardScene.Height, 10, 30);
    public const int JpegQuality = 78;
    public const double PauseSeconds = 0.5;
    const double FadeSeconds = 0.35, HoldSeconds = 0.8;

    public void WriteVideoAndNarration(CardContent content, Narration narration, string videoPath, string narrationPath)
    {
        var audio = speech.SpeakWithPauses(narration.Pieces, PauseSeconds, out var starts);
        ffmpeg.WriteMp3(audio, narrationPath);
        var duration = audio.Seconds + HoldSeconds;
        ffmpeg.WriteMp4(Format, Frames(content, starts, duration), videoPath);
    }

    public void WritePicture(CardContent content, string picturePath)
    {
        using var frame = Look.NewFrame(Format.Width, Format.Height);
        using (var canvas = new SKCanvas(frame))
            scene.Draw(canvas, content with { SentenceFragments = [] }, 1, 1, 0);
        Ffmpeg.WriteJpeg(frame, picturePath, JpegQuality);
    }

    IEnumerable<SKBitmap> Frames(CardContent content, double[] starts, double duration)
    {
        using var frame = Look.NewFrame(Format.Width, Format.Height);
        using var canvas = new SKCanvas(frame);
        var count = (int)Math.Ceiling(duration * Format.FramesPerSecond);
        for (var f = 0; f < count; f++)
        {
            var t = (double)f / Format.FramesPerSecond;
            var pop = (float)PopIn(t / FadeSeconds);
            scene.Draw(canvas, content, pop, (float)FadeIn(t, starts[1]), (float)FadeIn(t, starts[2]), Sway(t, pop));
            canvas.Flush();
            yield return frame;
        }
    }

    /// <summary>
    /// The picture pops in with the character, then bobs a few pixels and rocks a few degrees, slowly enough that
    /// it looks alive without pulling the eye from the character.
    /// </summary>
    public static PicturePose Sway(double t, float scale) =>
        new(scale, (float)(4 * (1 - Math.Cos(2 * Math.PI * t / BobSeconds))), (float)(3 * Math.Sin(2 * Math.PI * t / RockSeconds)));

    const double BobSeconds = 2.4, RockSeconds = 3.6;

    static double FadeIn(double t, double start) => Math.Clamp((t - start) / FadeSeconds, 0, 1);

    // Grows from 70 % with a small overshoot, like a card laid down on the table.
    static double PopIn(double x)
    {
        x = Math.Clamp(x, 0, 1);
        const double overshoot = 1.6;
        var eased = 1 + (overshoot + 1) * Math.Pow(x - 1, 3) + overshoot * Math.Pow(x - 1, 2);
        return 0.7 + 0.3 * eased;
    }
}
