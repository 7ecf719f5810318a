/*
 * Measures the pitch of speech from espeak-ng to make sure learners can hear the tones.
 * PitchOfPart spells a part, speaks it, writes an MP3, decodes that and returns the pitch of the
 * voiced frames; Contour or ToneContour then reduces the track to a few figures to compare. Two
 * voices are used: the default one and the ClearTones voice, which needs a prepared data folder.
 * The bounds are ratios or differences in pitch, so they do not depend on how high a voice speaks.
 */
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Tests.Media;

/// <summary>Real speech from espeak-ng, through the MP3 encoder and back: the tones must be heard in the pitch.</summary>
public class SpeechTests
{
    static readonly SpeechSynthesizer Speech = new();
    static readonly Ffmpeg Encoder = new();
    // One shared folder, so runs reuse the copy of espeak-ng's data rather than leaving one behind each.
    static readonly string WorkFolder = Path.Combine(Path.GetTempPath(), "kelvo-voice");
    /// <summary>
    /// Created on first use of Value, so tests that stay with the default voice do not pay for
    /// preparing the data.
    /// </summary>
    static readonly Lazy<SpeechSynthesizer> ClearSpeech = new(() => SpeechSynthesizer.For(SpeechVoice.ClearTones, new ExternalTool("espeak-ng"), WorkFolder));

    /// <summary>Speaks a part as the pinyin stage does, encodes it as the pack's MP3 and decodes it again.</summary>
    static IReadOnlyList<double> PitchOfPart(string part, SpeechSynthesizer? speech = null)
    {
        // A fresh name per call keeps tests running at the same time from overwriting each other's
        // clip.
        var file = Path.Combine(Path.GetTempPath(), $"kelvo-tone-{Guid.NewGuid():N}.mp3");
        try
        {
            Encoder.WriteMp3((speech ?? Speech).SpeakClip(PinyinSpelling.SpeechText(part)), file);
            var pitch = PitchTrack.Of(Encoder.DecodeAudio(file, 16000));
            // Guards the contour figures: with a handful of frames, the medians of the ends would
            // mean little.
            Assert.True(pitch.Count >= 10, $"{part}: only {pitch.Count} voiced frames");
            return pitch;
        }
        finally
        {
            File.Delete(file);
        }
    }

    static (double Start, double Lowest, double End) Contour(IReadOnlyList<double> pitch)
    {
        // Start and end are medians over a quarter of the frames, at least two: a track of 40
        // frames uses 10 at each end.
        var quarter = Math.Max(2, pitch.Count / 4);
        // The lowest tenth is skipped before taking the minimum, so stray low readings do not pass
        // for a dip: of 40 frames, the fifth lowest is used.
        return (PitchTrack.Median(pitch.Take(quarter)), pitch.Order().Skip(pitch.Count / 10).First(), PitchTrack.Median(pitch.TakeLast(quarter)));
    }

    [Fact]
    public void The_four_tones_of_ma_are_level_rising_dipping_and_falling()
    {
        var level = Contour(PitchOfPart("mā"));
        var rising = Contour(PitchOfPart("má"));
        var dipping = Contour(PitchOfPart("mǎ"));
        var falling = Contour(PitchOfPart("mà"));

        Assert.InRange(level.End / level.Start, 0.93, 1.12);
        Assert.True(rising.End > rising.Start * 1.07, $"tone 2 goes {rising.Start:0} → {rising.End:0} Hz");
        Assert.True(falling.End < falling.Start * 0.9, $"tone 4 goes {falling.Start:0} → {falling.End:0} Hz");
        // A third tone is judged twice: it must go at least 8 % below the level tone, and rise
        // again by 5 % from its own lowest point.
        Assert.True(dipping.Lowest < level.Lowest * 0.92, $"tone 3 dips to {dipping.Lowest:0} Hz, tone 1 lies at {level.Lowest:0} Hz");
        Assert.True(dipping.End > dipping.Lowest * 1.05, $"tone 3 rises again from {dipping.Lowest:0} to {dipping.End:0} Hz");
    }

    [Fact]
    public void The_lesson_voice_falls_and_rises_clearly_wider_than_espeaks_own()
    {
        var falling = ToneContour.Of(PitchOfPart("mà", ClearSpeech.Value));
        var rising = ToneContour.Of(PitchOfPart("má", ClearSpeech.Value));
        var narrationFalling = ToneContour.Of(PitchOfPart("mà"));

        // Span and movement are in semitones, so 5 means a fall of roughly a quarter in frequency.
        Assert.True(falling.Span >= 5, $"tone 4: {falling}");
        Assert.True(rising.Movement >= 3, $"tone 2: {rising}");
        Assert.True(falling.Span > narrationFalling.Span + 1.5, $"the lesson voice falls {falling.Span:0.0} st, the narration's {narrationFalling.Span:0.0} st");
    }

    /// <summary>
    /// The ClearTones voice is requested without a data folder, and speaking must fail rather than
    /// fall back to another voice.
    /// </summary>
    [Fact]
    public void A_voice_of_our_own_needs_its_data_folder() =>
        Assert.Throws<InvalidOperationException>(() => new SpeechSynthesizer(new ExternalTool("espeak-ng"), SpeechVoice.ClearTones).Speak("ma1"));

    [Theory]
    [InlineData("ǜ")]
    [InlineData("üán")]
    [InlineData("b")]
    public void Parts_that_espeak_cannot_read_as_written_still_give_voiced_speech(string part) =>
        Assert.NotEmpty(PitchOfPart(part));

    [Fact]
    public void A_clip_starts_and_ends_with_a_little_silence_and_peaks_below_full_scale()
    {
        var clip = Speech.SpeakClip("ni3 hao3");
        // The silence is given in seconds and converted to samples; the checks below leave out one
        // sample for rounding.
        var lead = (int)(SpeechSynthesizer.LeadSeconds * clip.SampleRate);
        Assert.All(clip.Samples.Take(lead - 1), s => Assert.Equal(0, s));
        Assert.All(clip.Samples.TakeLast((int)(SpeechSynthesizer.TailSeconds * clip.SampleRate) - 1), s => Assert.Equal(0, s));
        // Widened to int first, because Math.Abs on the short -32768 would overflow. Full scale is
        // 32767, so the peak must be loud but leave headroom.
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), 20000, 30000);
        Assert.InRange(clip.Seconds, 0.6, 3);
    }
}
