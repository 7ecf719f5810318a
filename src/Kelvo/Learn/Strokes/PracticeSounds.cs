using Kelvo.Platform.Media;

namespace Kelvo.Learn.Strokes;

/// <summary>
/// The writing practice's two short sounds, made in code so they need no download: a soft two-note chime for a
/// stroke taken and a low, gentle bump for a miss (a miss is no failure for a five-year-old: no buzzer).
/// </summary>
public static class PracticeSounds
{
    private const int Rate = 22050;

    public static readonly AudioClip Right = Chime("StrokeRight", [(784f, 0), (1175f, 0.07f)], 0.32f, 0.35f);
    public static readonly AudioClip Miss = Chime("StrokeMiss", [(262f, 0), (220f, 0.09f)], 0.28f, 0.3f);

    /// <summary>Sine notes with a quick rise and an exponential fall (<paramref name="decay"/> per second), each
    /// starting at its offset (seconds).</summary>
    public static AudioClip Chime(string name, (float Hertz, float Start)[] notes, float seconds, float peak, float decay = 14)
    {
        var samples = (int)(seconds * Rate);
        var data = new float[samples];
        foreach (var (hertz, start) in notes)
        {
            for (var i = (int)(start * Rate); i < samples; i++)
            {
                var t = i / (float)Rate - start;
                var envelope = MathF.Min(1, t / 0.006f) * MathF.Exp(-t * decay);
                data[i] += peak * envelope * (MathF.Sin(2 * MathF.PI * hertz * t) + 0.25f * MathF.Sin(4 * MathF.PI * hertz * t));
            }
        }
        for (var i = 0; i < samples; i++) data[i] = Math.Clamp(data[i], -1, 1);
        return AudioClip.Create(name, samples, 1, Rate, data);
    }
}
