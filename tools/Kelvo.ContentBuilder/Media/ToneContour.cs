namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// The pitch shape of one spoken syllable in semitones: how far it moves from its start to its end, and how far
/// it dips below the lower of the two. Enough to hear whether a clip says the tone it should.
/// </summary>
public sealed record ToneContour(double StartHz, double EndHz, double LowestHz, double HighestHz, int VoicedFrames)
{
    /// <summary>Semitones from the start to the end: positive rises, negative falls.</summary>
    public double Movement => Semitones(StartHz, EndHz);

    /// <summary>Semitones between the lowest and the highest pitch (outliers left out).</summary>
    public double Span => Semitones(LowestHz, HighestHz);

    /// <summary>Semitones the voice dips below the lower of its start and its end (tone 3's hollow).</summary>
    public double Dip => Semitones(LowestHz, Math.Min(StartHz, EndHz));

    public static double Semitones(double fromHz, double toHz) => 12 * Math.Log2(toHz / fromHz);

    /// <summary>The contour of a pitch track: start and end are the medians of its first and last quarters.</summary>
    public static ToneContour Of(IReadOnlyList<double> pitch)
    {
        if (pitch.Count < 4) throw new ArgumentException($"Only {pitch.Count} voiced frames: too few for a contour.", nameof(pitch));
        var quarter = Math.Max(2, pitch.Count / 4);
        var sorted = pitch.Order().ToList();
        var tenth = pitch.Count / 10;
        return new(PitchTrack.Median(pitch.Take(quarter)), PitchTrack.Median(pitch.TakeLast(quarter)),
            sorted[tenth], sorted[pitch.Count - 1 - tenth], pitch.Count);
    }

    /// <summary>
    /// Why this contour does not sound like <paramref name="tone"/> (1–4), or null when it does. A syllable's tone is
    /// heard against the speaker's register, so <paramref name="highLevelHz"/> is the voice's tone 1 (the median start of
    /// its tone-1 clips): tone 1 stays up there, tone 2 rises, tone 3 goes well below it, tone 4 falls from its peak.
    /// </summary>
    public string? MismatchWith(int tone, double highLevelHz) => tone switch
    {
        1 when Math.Abs(Movement) > LevelTolerance => $"tone 1 should stay level but moves {Movement:+0.0;-0.0} st",
        1 when Semitones(highLevelHz, StartHz) < -LevelTolerance => $"tone 1 should lie high but starts {Semitones(highLevelHz, StartHz):0.0} st below the voice's level",
        2 when Movement < RiseAtLeast => $"tone 2 should rise at least {RiseAtLeast} st but moves {Movement:+0.0;-0.0} st",
        3 when Semitones(highLevelHz, LowestHz) > -LowAtLeast => $"tone 3 should go {LowAtLeast} st below the voice's level but goes {Semitones(highLevelHz, LowestHz):0.0} st",
        4 when Semitones(HighestHz, EndHz) > -FallAtLeast => $"tone 4 should fall at least {FallAtLeast} st from its peak but falls {-Semitones(HighestHz, EndHz):0.0} st",
        1 or 2 or 3 or 4 => null,
        _ => throw new ArgumentOutOfRangeException(nameof(tone), tone, "Only tones 1 to 4 have a contour."),
    };

    public const double LevelTolerance = 3, RiseAtLeast = 1.5, LowAtLeast = 4, FallAtLeast = 3;

    /// <summary>The voice's high level: the median start of its tone-1 clips.</summary>
    public static double HighLevelOf(IEnumerable<(int Tone, ToneContour Contour)> clips) =>
        PitchTrack.Median(clips.Where(c => c.Tone == 1).Select(c => c.Contour.StartHz));

    public override string ToString() =>
        $"{StartHz:0} → {EndHz:0} Hz ({Movement:+0.0;-0.0} st), low {LowestHz:0}, high {HighestHz:0}, dip {Dip:0.0} st";
}
