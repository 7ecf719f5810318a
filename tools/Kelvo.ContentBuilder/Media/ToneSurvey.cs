using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kelvo.ContentBuilder.Media;

/// <summary>One measured clip: its file, the tone it should say and the contour it does say.</summary>
public sealed record MeasuredClip(string File, int Tone, ToneContour Contour);

/// <summary>The semitone figures of one tone over many clips.</summary>
public sealed record ToneFigures(int Tone, int Clips, double MedianMovement, double LeastMovement, double MostMovement, double MedianSpan, int Mismatches);

/// <summary>
/// Measures the pitch of spoken clips: the tone clips of the pinyin folder ("ma1.mp3" … "ma4.mp3") and any other
/// clip whose tone is known, decoded the way the app hears them.
/// </summary>
public sealed partial class ToneSurvey(Ffmpeg ffmpeg)
{
    public const int SampleRate = 16000;

    [GeneratedRegex(@"^[a-z]+([1-4])\.mp3$")]
    private static partial Regex ToneClipName();

    /// <summary>The tone clips of a pinyin audio folder with their tones, in name order.</summary>
    public static IReadOnlyList<(string File, int Tone)> ToneClips(string pinyinAudioFolder) =>
        Directory.EnumerateFiles(pinyinAudioFolder, "*.mp3")
            .Select(f => (File: f, Match: ToneClipName().Match(Path.GetFileName(f))))
            .Where(c => c.Match.Success)
            .OrderBy(c => c.File, StringComparer.Ordinal)
            .Select(c => (c.File, c.Match.Groups[1].Value[0] - '0'))
            .ToList();

    /// <summary>Every character clip of the pool whose reading has a tone (neutral syllables have no contour of their own).</summary>
    public static IReadOnlyList<(string File, int Tone)> CharacterClips(Pipeline.BuildContext context) =>
        context.Data.Characters.OrderBy(c => c.Id)
            .Select(c => (File: context.Paths.KvFile(Verify.PackLayout.CharacterAudio(c.Id)), Tone: CharacterSpeech.Of(c).Character[^1] - '0'))
            .Where(c => c.Tone is >= 1 and <= 4)
            .ToList();

    public ToneContour Measure(string file)
    {
        try
        {
            return ToneContour.Of(PitchTrack.Of(ffmpeg.DecodeAudio(file, SampleRate)));
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
    }

    public IReadOnlyList<MeasuredClip> MeasureAll(IReadOnlyList<(string File, int Tone)> clips, int jobs)
    {
        var measured = new ConcurrentBag<MeasuredClip>();
        Parallel.ForEach(clips, new ParallelOptions { MaxDegreeOfParallelism = jobs }, clip =>
            measured.Add(new MeasuredClip(clip.File, clip.Tone, Measure(clip.File))));
        return measured.OrderBy(c => c.File, StringComparer.Ordinal).ToList();
    }

    /// <summary>The voice's high level over these clips (see <see cref="ToneContour.HighLevelOf"/>).</summary>
    public static double HighLevel(IEnumerable<MeasuredClip> clips) => ToneContour.HighLevelOf(clips.Select(c => (c.Tone, c.Contour)));

    /// <summary>Each clip that does not sound like its tone, with the reason.</summary>
    public static IEnumerable<(MeasuredClip Clip, string Reason)> Mismatches(IReadOnlyList<MeasuredClip> clips)
    {
        var level = HighLevel(clips);
        foreach (var clip in clips)
            if (clip.Contour.MismatchWith(clip.Tone, level) is { } reason)
                yield return (clip, reason);
    }

    public static IReadOnlyList<ToneFigures> Summarise(IReadOnlyList<MeasuredClip> clips)
    {
        var off = Mismatches(clips).Select(m => m.Clip).ToHashSet();
        return clips.GroupBy(c => c.Tone).OrderBy(g => g.Key).Select(g =>
        {
            var moves = g.Select(c => c.Contour.Movement).ToList();
            return new ToneFigures(g.Key, moves.Count, PitchTrack.Median(moves), moves.Min(), moves.Max(),
                PitchTrack.Median(g.Select(c => c.Contour.Span)), g.Count(off.Contains));
        }).ToList();
    }

    public static string Format(ToneFigures f) => string.Create(CultureInfo.InvariantCulture,
        $"tone {f.Tone}: {f.Clips} clips, start→end median {f.MedianMovement:+0.0;-0.0} st (from {f.LeastMovement:+0.0;-0.0} to {f.MostMovement:+0.0;-0.0}), span median {f.MedianSpan:0.0} st, {f.Mismatches} off their tone");
}
