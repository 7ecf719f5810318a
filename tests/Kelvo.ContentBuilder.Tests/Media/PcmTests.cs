/*
 * Checks the in-memory audio clip type: reading WAV bytes, mixing to mono, trimming quiet ends and
 * joining clips. The Wav helper assembles a minimal 16-bit file by hand, so a test can put a false
 * length in its header, and the results are compared sample by sample.
 */
using System.Buffers.Binary;
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Tests.Media;

public class PcmTests
{
    /// <summary>A 16-bit PCM WAV file whose length fields are written as given.</summary>
    static byte[] Wav(int rate, int channels, short[] interleaved, uint? dataLength = null)
    {
        var data = new byte[interleaved.Length * 2];
        for (var i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), interleaved[i]);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size counts what follows it: 4 bytes for WAVE, 24 for the format chunk and 8
        // for the data header make 36, plus the samples. An overridden data length also sets this
        // field to its maximum, as in a stream.
        w.Write("RIFF"u8); w.Write(dataLength is null ? (uint)(36 + data.Length) : 0xFFFFFFFF); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((ushort)(channels * 2)); w.Write((ushort)16);
        w.Write("data"u8); w.Write(dataLength ?? (uint)data.Length); w.Write(data);
        return stream.ToArray();
    }

    [Fact]
    public void A_streamed_wav_with_an_unknown_length_is_read_to_its_end()
    {
        // espeak-ng writing to standard output cannot know the length and puts a huge one in the header.
        var pcm = Pcm.FromWav(Wav(22050, 1, [1, 2, 3, -4], dataLength: 0x7FFFF000));
        Assert.Equal(22050, pcm.SampleRate);
        Assert.Equal(new short[] { 1, 2, 3, -4 }, pcm.Samples);
    }

    /// <summary>
    /// Each left and right pair is averaged: (100 + 200) / 2 = 150 and (-100 + 0) / 2 = -50.
    /// </summary>
    [Fact]
    public void Stereo_is_mixed_down_to_mono() =>
        Assert.Equal(new short[] { 150, -50 }, Pcm.FromWav(Wav(8000, 2, [100, 200, -100, 0])).Samples);

    /// <summary>
    /// The second text has a valid RIFF/WAVE start but no chunks after it, so checking the
    /// signature is not enough.
    /// </summary>
    [Theory]
    [InlineData("not a wav at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void A_file_that_is_no_pcm_wav_is_refused(string text) =>
        Assert.Throws<FormatException>(() => Pcm.FromWav(System.Text.Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Trimming_keeps_everything_between_the_first_and_last_loud_sample()
    {
        // The 10 is below the threshold of 200 yet stays, because it lies between two loud
        // samples; cutting it would shorten the sound.
        var pcm = new Pcm(1000, [0, 5, 900, 10, -700, 3, 0]).Trim(threshold: 200);
        Assert.Equal(new short[] { 900, 10, -700 }, pcm.Samples);
        // With no loud sample at all the result is an empty clip, not an exception.
        Assert.Empty(new Pcm(1000, [0, 10, -10]).Trim(threshold: 200).Samples);
    }

    [Fact]
    public void Joining_clips_of_different_rates_is_refused() =>
        Assert.Throws<ArgumentException>(() => Pcm.Concat([Pcm.Silence(8000, 0.1), Pcm.Silence(16000, 0.1)]));
}
