using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Tests.Media;

/// <summary>Telling the four tones apart by their pitch, and the committed clips saying the tones they should.</summary>
public class ToneContourTests
{
    const double Level = 270;

    // Pitch tracks in Hz, shaped like the voice's four tones and like the faults that would swap them.
    static readonly double[] High = [268, 270, 271, 272, 272, 273, 274, 275];
    static readonly double[] Rising = [225, 224, 226, 232, 240, 250, 258, 262];
    static readonly double[] LowRising = [190, 186, 184, 188, 200, 214, 226, 232];
    static readonly double[] Falling = [300, 305, 296, 280, 260, 240, 220, 200];
    static readonly double[] LowLevel = [200, 201, 200, 202, 201, 200, 201, 200];

    public static TheoryData<string, int, bool> Cases => new()
    {
        { nameof(High), 1, true }, { nameof(Rising), 2, true }, { nameof(LowRising), 3, true }, { nameof(Falling), 4, true },
        // Each shape heard as another tone is refused.
        { nameof(Rising), 1, false }, { nameof(Falling), 1, false }, { nameof(LowLevel), 1, false },
        { nameof(High), 2, false }, { nameof(Falling), 2, false },
        { nameof(High), 3, false }, { nameof(Rising), 3, false },
        { nameof(High), 4, false }, { nameof(Rising), 4, false }, { nameof(LowRising), 4, false },
    };

    static double[] Track(string name) => name switch
    {
        nameof(High) => High, nameof(Rising) => Rising, nameof(LowRising) => LowRising, nameof(Falling) => Falling, _ => LowLevel,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_contour_matches_only_its_own_tone(string shape, int tone, bool matches)
    {
        var reason = ToneContour.Of(Track(shape)).MismatchWith(tone, Level);
        Assert.True(matches == (reason is null), $"{shape} as tone {tone}: {reason ?? "matches"}");
    }

    [Fact]
    public void A_track_too_short_for_a_contour_and_a_toneless_syllable_are_refused()
    {
        Assert.Throws<ArgumentException>(() => ToneContour.Of([200, 210]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneContour.Of(High).MismatchWith(5, Level));
    }

    /// <summary>
    /// Clips whose contour the tracker hears off their tone, checked by hand: espeak-ng says the syllable with the
    /// right tone (its phonemes carry the falling tone), but its schwa after l falls only about 1.5 semitones.
    /// </summary>
    static readonly IReadOnlySet<string> ReviewedExceptions = new HashSet<string>(StringComparer.Ordinal) { "le4" };

    [Fact]
    public void Every_committed_tone_clip_and_character_clip_says_its_tone_and_the_tones_are_wide()
    {
        var paths = ContentPaths.FindFrom(AppContext.BaseDirectory);
        var context = new BuildContext(paths, Math.Max(2, Environment.ProcessorCount / 2), _ => { });
        var survey = new ToneSurvey(new Ffmpeg());
        var toneClips = survey.MeasureAll(ToneSurvey.ToneClips(paths.KvFile("lib/pinyin/mp3")), context.Parallelism);
        var characterClips = survey.MeasureAll(ToneSurvey.CharacterClips(context), context.Parallelism);
        var readings = context.Data.Characters.ToDictionary(c => paths.KvFile(Kelvo.ContentBuilder.Verify.PackLayout.CharacterAudio(c.Id)), c => c.Speech!.Zi);

        Assert.Equal(160, toneClips.Count);
        Assert.True(characterClips.Count > 500, $"only {characterClips.Count} character clips");
        var off = ToneSurvey.Mismatches(toneClips).Concat(ToneSurvey.Mismatches(characterClips))
            .Where(m => !ReviewedExceptions.Contains(readings.GetValueOrDefault(m.Clip.File, "")))
            .Select(m => $"{Path.GetFileName(m.Clip.File)} {readings.GetValueOrDefault(m.Clip.File, "")}: {m.Reason} ({m.Clip.Contour})")
            .ToList();
        Assert.True(off.Count == 0, "clips off their tone:\n" + string.Join("\n", off));

        // The widened voice: tone 4 falls and tone 2 rises clearly (espeak-ng's own f2: about 3.4 and 1.6 semitones).
        var figures = ToneSurvey.Summarise(toneClips).ToDictionary(f => f.Tone);
        Assert.True(figures[4].MedianMovement <= -6, ToneSurvey.Format(figures[4]));
        Assert.True(figures[2].MedianMovement >= 3, ToneSurvey.Format(figures[2]));
    }
}
