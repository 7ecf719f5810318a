namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// The praise and wrong-answer sounds, synthesised from a few plucked notes: bright rising figures in C major
/// for a right answer, two soft falling notes for a wrong one. No speech and no recorded audio.
/// </summary>
public static class Jingles
{
    public const int SampleRate = 44100;
    public const int BitrateKbps = 48;

    /// <summary>A note: MIDI number, start and length in seconds, loudness 0 to 1, and an optional bend in semitones over its length.</summary>
    public sealed record Note(int Midi, double Start, double Length, double Loudness, Timbre Timbre, double Bend = 0);

    public enum Timbre
    {
        /// <summary>A bell-like pluck, for praise.</summary>
        Bell,
        /// <summary>A round, hollow tone with only odd harmonics, for a gentle "not yet".</summary>
        Soft,
    }

    /// <summary>The five sounds by file name (without ".mp3").</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<Note>> All { get; } = new Dictionary<string, IReadOnlyList<Note>>
    {
        // C E G, then the high C rings.
        ["right11"] = [Bell(72, 0.00, 0.25), Bell(76, 0.09, 0.25), Bell(79, 0.18, 0.3), Bell(84, 0.27, 0.7)],
        // "Ta-da": two quick notes, then the whole chord.
        ["right12"] = [Bell(79, 0.00, 0.15), Bell(84, 0.12, 0.2), Bell(72, 0.28, 0.8, 0.5), Bell(76, 0.28, 0.8, 0.5), Bell(79, 0.28, 0.8, 0.5), Bell(84, 0.28, 0.9, 0.7)],
        // A quick pentatonic run up to a sparkle.
        ["right13"] = [Bell(72, 0.00, 0.15), Bell(74, 0.07, 0.15), Bell(76, 0.14, 0.15), Bell(79, 0.21, 0.15), Bell(81, 0.28, 0.15), Bell(84, 0.35, 0.8), Bell(88, 0.42, 0.7, 0.4), Bell(91, 0.49, 0.6, 0.3)],
        // Two soft notes stepping down.
        ["wrong11"] = [Soft(64, 0.00, 0.22), Soft(60, 0.22, 0.45)],
        // A low "hmm-mm" that sags a little.
        ["wrong12"] = [Soft(62, 0.00, 0.25, bend: -0.5), Soft(57, 0.25, 0.5, bend: -1)],
    };

    public static Pcm Render(IReadOnlyList<Note> notes)
    {
        var end = notes.Max(n => n.Start + n.Length) + 0.05;
        var mix = new double[(int)Math.Ceiling(end * SampleRate)];
        foreach (var note in notes) AddNote(mix, note);
        var peak = mix.Max(Math.Abs);
        var gain = peak > 0 ? 0.8 / peak : 0;
        return new Pcm(SampleRate, mix.Select(v => (short)Math.Round(v * gain * short.MaxValue)).ToArray());
    }

    static void AddNote(double[] mix, Note note)
    {
        var first = (int)(note.Start * SampleRate);
        var count = (int)(note.Length * SampleRate);
        var baseFrequency = 440 * Math.Pow(2, (note.Midi - 69) / 12.0);
        var (harmonics, decay) = note.Timbre switch
        {
            Timbre.Bell => (new[] { (1, 1.0), (2, 0.45), (3, 0.2), (4, 0.08) }, 5.0),
            _ => (new[] { (1, 1.0), (3, 0.18), (5, 0.05) }, 3.0),
        };
        var phase = 0.0;
        for (var i = 0; i < count && first + i < mix.Length; i++)
        {
            var t = (double)i / SampleRate;
            var frequency = baseFrequency * Math.Pow(2, note.Bend * t / note.Length / 12);
            phase += 2 * Math.PI * frequency / SampleRate;
            var attack = Math.Min(1, t / 0.006);
            var release = Math.Min(1, (note.Length - t) / 0.03);
            var envelope = attack * release * Math.Exp(-decay * t);
            var sample = 0.0;
            foreach (var (multiple, weight) in harmonics)
                // Upper partials of a pluck die away faster than the fundamental.
                sample += weight * Math.Exp(-decay * (multiple - 1) * t) * Math.Sin(phase * multiple);
            mix[first + i] += note.Loudness * envelope * sample;
        }
    }

    static Note Bell(int midi, double start, double length, double loudness = 1) => new(midi, start, length, loudness, Timbre.Bell);
    static Note Soft(int midi, double start, double length, double bend = 0) => new(midi, start, length, 0.7, Timbre.Soft, bend);
}
