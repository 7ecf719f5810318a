/*
 * Holds one mono clip as 16-bit samples with their rate, and carries it from a WAV file to the raw
 * bytes an encoder reads. FromWav builds a clip, Trim, Normalize and Concat derive further clips
 * without writing to their source, and ToLittleEndianBytes ends the chain. Those bytes carry no
 * header, so the receiver has to be told the sample rate separately.
 */
using System.Buffers.Binary;

namespace Kelvo.ContentBuilder.Media;

/// <summary>Mono 16-bit audio held in memory: what the speech and jingle stages cut, join and hand to the encoder.</summary>
public sealed class Pcm
{
    /// <summary>
    /// Keeps the caller's array rather than a copy, so later writes to that array change the clip.
    /// </summary>
    public Pcm(int sampleRate, short[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Samples = samples;
    }

    public int SampleRate { get; }
    public short[] Samples { get; }
    public double Seconds => (double)Samples.Length / SampleRate;

    /// <summary>
    /// Rounds to the nearest whole sample, with halves going to the even count: 0.25 s at 22050 Hz
    /// is 5512.5 and gives 5512 samples.
    /// </summary>
    public static Pcm Silence(int sampleRate, double seconds) =>
        new(sampleRate, new short[(int)Math.Round(seconds * sampleRate)]);

    /// <summary>Joins clips of one sample rate end to end.</summary>
    public static Pcm Concat(IReadOnlyList<Pcm> parts)
    {
        if (parts.Count == 0) throw new ArgumentException("Nothing to join.", nameof(parts));
        var rate = parts[0].SampleRate;
        if (parts.Any(p => p.SampleRate != rate)) throw new ArgumentException("Clips of different sample rates.", nameof(parts));
        return new Pcm(rate, parts.SelectMany(p => p.Samples).ToArray());
    }

    /// <summary>Cuts leading and trailing stretches quieter than <paramref name="threshold"/>.</summary>
    public Pcm Trim(short threshold = 200)
    {
        // Widened to int because Math.Abs on the short -32768 throws. A sample exactly at the
        // threshold still counts as quiet.
        var first = Array.FindIndex(Samples, s => Math.Abs((int)s) > threshold);
        // A clip that is quiet throughout becomes an empty one at the same rate, not an error.
        if (first < 0) return new Pcm(SampleRate, []);
        var last = Array.FindLastIndex(Samples, s => Math.Abs((int)s) > threshold);
        return new Pcm(SampleRate, Samples[first..(last + 1)]);
    }

    /// <summary>Scales the clip so that its loudest sample reaches <paramref name="peak"/> of full scale.</summary>
    public Pcm Normalize(double peak = 0.89)
    {
        var max = Samples.Length == 0 ? 0 : Samples.Max(s => Math.Abs((int)s));
        // Silent and empty clips come back as the same instance, which also avoids dividing by
        // zero.
        if (max == 0) return this;
        // With a loudest sample of 8000 and the default peak, gain is 29162.63 / 8000, about
        // 3.645, so that sample becomes 29163.
        var gain = peak * short.MaxValue / max;
        return new Pcm(SampleRate, Samples.Select(s => (short)Math.Clamp(Math.Round(s * gain), short.MinValue, short.MaxValue)).ToArray());
    }

    public byte[] ToLittleEndianBytes()
    {
        var bytes = new byte[Samples.Length * 2];
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), Samples[i]);
        return bytes;
    }

    /// <summary>Reads a RIFF WAV file of 16-bit PCM; several channels are mixed down to one.</summary>
    public static Pcm FromWav(byte[] wav)
    {
        var span = wav.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("Not a RIFF WAV file.");
        int channels = 0, rate = 0, bits = 0;
        var position = 12;
        while (position + 8 <= span.Length)
        {
            var id = span.Slice(position, 4);
            // Unsigned, so a length of 0xFFFFFFFF stays huge and is cut to the bytes left instead
            // of turning negative.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(position + 4, 4));
            var body = position + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format != 1 || bits != 16) throw new FormatException($"WAV format {format} with {bits} bits is not 16-bit PCM.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new FormatException("WAV data before its format chunk.");
                // Tools that stream their output write an unknown length; the data then runs to the end.
                var length = (int)Math.Min(size, (uint)(span.Length - body));
                // Counts whole frames only: 10 bytes of stereo give 2 frames and the last 2 bytes
                // are dropped.
                var frames = length / (2 * channels);
                var samples = new short[frames];
                for (var f = 0; f < frames; f++)
                {
                    var sum = 0;
                    for (var c = 0; c < channels; c++)
                        sum += BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + (f * channels + c) * 2, 2));
                    // The average truncates toward zero, so 3 and 4 give 3.
                    samples[f] = (short)(sum / channels);
                }
                return new Pcm(rate, samples);
            }
            // Chunks are padded to an even length, so a 5-byte chunk advances 6.
            position = body + (int)Math.Min(size + (size & 1), (uint)(span.Length - body));
        }
        throw new FormatException("WAV file without a data chunk.");
    }
}
