namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// Speech from espeak-ng's pinyin voice. It is fed pinyin with tone numbers (characters would be read as letter
/// names); a slow rate and a higher, female voice suit young listeners.
/// </summary>
public sealed class SpeechSynthesizer(ExternalTool espeak, SpeechVoice voice, string? dataFolder = null)
{
    public const int WordsPerMinute = 110;
    public const int Pitch = 55;

    /// <summary>The narration voice with espeak-ng from PATH.</summary>
    public SpeechSynthesizer() : this(new ExternalTool("espeak-ng"), SpeechVoice.Narration) { }

    /// <summary>A synthesiser for <paramref name="voice"/>, preparing its data folder under <paramref name="workFolder"/> if it needs one.</summary>
    public static SpeechSynthesizer For(SpeechVoice voice, ExternalTool espeak, string workFolder) =>
        new(espeak, voice, voice.PrepareDataFolder(espeak, workFolder));

    public SpeechVoice Voice => voice;

    /// <summary>Speaks pinyin syllables with tone numbers ("ni3 hao3"); "," and "." make short and long breaks.</summary>
    public Pcm Speak(string numberedPinyin) => Speak(numberedPinyin, WordsPerMinute);

    /// <summary>Speaks at another rate, for texts that are read more slowly (poems).</summary>
    public Pcm Speak(string numberedPinyin, int wordsPerMinute)
    {
        if (string.IsNullOrWhiteSpace(numberedPinyin)) throw new ArgumentException("Nothing to speak.", nameof(numberedPinyin));
        if (voice.VariantText is not null && dataFolder is null)
            throw new InvalidOperationException($"The voice {voice.Name} needs its data folder: create the synthesiser with SpeechSynthesizer.For.");
        List<string> arguments = dataFolder is null ? [] : ["--path", dataFolder];
        arguments.AddRange(["-v", voice.Name, "-s", wordsPerMinute.ToString(), "-p", Pitch.ToString(), "--stdout", numberedPinyin]);
        var pcm = Pcm.FromWav(espeak.Run(arguments)).Trim();
        if (pcm.Samples.Length == 0) throw new InvalidOperationException($"espeak-ng produced silence for \"{numberedPinyin}\".");
        return pcm;
    }

    /// <summary>Speaks the pieces in order with the given pause between them, framed by a little silence.</summary>
    public Pcm SpeakWithPauses(IReadOnlyList<string> pieces, double pauseSeconds, out double[] pieceStarts) =>
        SpeakWithPauses(pieces, pauseSeconds, WordsPerMinute, out pieceStarts);

    public Pcm SpeakWithPauses(IReadOnlyList<string> pieces, double pauseSeconds, int wordsPerMinute, out double[] pieceStarts)
    {
        var clips = pieces.Select(p => Speak(p, wordsPerMinute)).ToList();
        var rate = clips[0].SampleRate;
        var parts = new List<Pcm> { Pcm.Silence(rate, LeadSeconds) };
        pieceStarts = new double[clips.Count];
        var time = LeadSeconds;
        for (var i = 0; i < clips.Count; i++)
        {
            if (i > 0)
            {
                parts.Add(Pcm.Silence(rate, pauseSeconds));
                time += pauseSeconds;
            }
            pieceStarts[i] = time;
            parts.Add(clips[i]);
            time += clips[i].Seconds;
        }
        parts.Add(Pcm.Silence(rate, TailSeconds));
        return Pcm.Concat(parts).Normalize();
    }

    /// <summary>Speaks one text framed by a little silence, so players never clip its first sound.</summary>
    public Pcm SpeakClip(string numberedPinyin) => SpeakWithPauses([numberedPinyin], 0, out _);

    public const double LeadSeconds = 0.08;
    public const double TailSeconds = 0.15;
}
