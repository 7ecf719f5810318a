/*
 * Checks decoded clips for length, pitch, sample values and failure on bad input. MediaTool makes
 * the sound files with FFmpeg, RaylibAudio.DecodeClip turns their bytes into a clip, and the
 * results are compared with ffprobe, with the known 440 Hz tone or with Raylib's raw decoder
 * output. One table of files feeds three theories, so a new format added there is tested in all
 * three ways. ProbeNumber takes a file name, so the file has to be made before it is probed.
 */
using Kelvo.Platform.Desktop.Audio;
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.Media;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Tests.Audio;

/// <summary>Clips decoded from files that FFmpeg encoded, checked against what ffprobe says about the same files.</summary>
public unsafe class AudioDecodeTests
{
    /// <summary>
    /// The last column serves twice: as the length tolerance, and for MP3 as the number of samples
    /// per channel expected to be dropped at the start. It is 0 for WAV, which has no codec frames.
    /// </summary>
    public static TheoryData<string, string[], int, int, int> Files() => new()
    {
        // file, ffmpeg arguments, channels, rate, samples per codec frame (the tolerance)
        { "mono-44k.mp3", ["-f", "lavfi", "-i", "sine=frequency=440:duration=1.3", "-c:a", "libmp3lame", "-b:a", "64k"], 1, 44100, 1152 },
        { "stereo-48k.mp3", ["-f", "lavfi", "-i", "sine=frequency=440:duration=2.05", "-ac", "2", "-ar", "48000", "-c:a", "libmp3lame"], 2, 48000, 1152 },
        { "mono-22k.mp3", ["-f", "lavfi", "-i", "sine=frequency=440:duration=0.9", "-ar", "22050", "-c:a", "libmp3lame"], 1, 22050, 576 },
        { "mono-44k.ogg", ["-f", "lavfi", "-i", "sine=frequency=440:duration=1.3", "-c:a", "libvorbis"], 1, 44100, 2048 },
        { "stereo-44k.ogg", ["-f", "lavfi", "-i", "sine=frequency=440:duration=3.7", "-ac", "2", "-c:a", "libvorbis"], 2, 44100, 2048 },
        { "mono-16k.wav", ["-f", "lavfi", "-i", "sine=frequency=440:duration=0.75", "-ar", "16000"], 1, 16000, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Decoded_length_matches_ffprobe_within_one_frame(string file, string[] ffmpeg, int channels, int rate, int frameSamples)
    {
        var clip = RaylibAudio.DecodeClip(MediaTool.Make(file, ffmpeg), "speech");
        var probed = MediaTool.ProbeNumber(file, "stream=duration");

        Assert.Equal("speech", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // The extra half sample absorbs rounding. For 1152 samples at 44,100 Hz the tolerance is
        // about 26 ms; for the WAV file it is only half a sample.
        Assert.InRange(clip.Length, probed - (frameSamples + 0.5) / rate, probed + (frameSamples + 0.5) / rate);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Decoded_samples_are_the_tone_that_was_encoded(string file, string[] ffmpeg, int channels, int rate, int frameSamples)
    {
        // The shared table supplies five values per row, so the parameter must exist although this
        // test does not need it.
        _ = frameSamples;
        var clip = RaylibAudio.DecodeClip(MediaTool.Make(file, ffmpeg), file);
        // Samples counts per channel, so the interleaved buffer needs Samples × Channels floats.
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data));

        // Count rising zero crossings of the last channel over the middle of the clip: a 440 Hz tone gives 440 per
        // second. Wrong interleaving or sample format gives noise or a different pitch.
        int from = clip.Samples / 4, to = clip.Samples * 3 / 4, crossings = 0;
        float peak = 0;
        // Starts one past the beginning because each step compares a sample with the one before
        // it.
        for (var i = from + 1; i < to; i++)
        {
            // Channel c of sample i lies at i × channels + c. In stereo, i = 10 compares elements
            // 19 and 21, both from the second channel.
            float before = data[(i - 1) * channels + channels - 1], now = data[i * channels + channels - 1];
            if (before < 0 && now >= 0) crossings++;
            peak = Math.Max(peak, Math.Abs(now));
        }
        // The middle half of a 1.3 s clip at 44,100 Hz is about 28,665 samples or 0.65 s, so a
        // right decode has about 286 crossings, which gives 440.
        var hertz = crossings / ((to - from) / (double)rate);
        Assert.InRange(hertz, 430, 450);
        // The lower bound rejects near silence, the upper one samples on a wrong scale, with a
        // little room for overshoot.
        Assert.InRange(peak, 0.05f, 1.01f);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Kept_samples_are_the_decoders_own_to_half_a_16_bit_step(string file, string[] ffmpeg, int channels, int rate, int frameSamples)
    {
        _ = rate;
        var bytes = MediaTool.Make(file, ffmpeg);
        var clip = RaylibAudio.DecodeClip(bytes, file);
        // Decodes the same bytes directly through Raylib, giving a reference that has not been
        // through the clip's 16-bit storage.
        var decoded = DecoderSamples(bytes, RaylibAudio.FileType(bytes)!);
        var kept = new float[clip.Samples * channels];
        Assert.True(clip.GetData(kept));

        // The clip starts after the MP3's silent header frame; from there on it is the decoder's output.
        var skipped = decoded.Length - kept.Length;
        // Both lengths count interleaved floats, hence the factor: a stereo MP3 with 1152-sample
        // frames must lose 2304 values, and the other formats none.
        Assert.Equal(file.EndsWith(".mp3", StringComparison.Ordinal) ? frameSamples * channels : 0, skipped);
        var worst = 0f;
        for (var i = 0; i < kept.Length; i++) worst = Math.Max(worst, Math.Abs(kept[i] - decoded[skipped + i]));
        // Rounding to a 16-bit step of 1/32768 can move a value by half a step at most; the 1e-7
        // allows for float arithmetic.
        if (file.EndsWith(".wav", StringComparison.Ordinal)) Assert.Equal(0f, worst); // 16-bit in, 16-bit kept
        else Assert.InRange(worst, 0f, 0.5f / 32768 + 1e-7f);
    }

    [Fact]
    public void Samples_beyond_full_scale_are_clipped_and_16_bit_values_come_back_unchanged()
    {
        // The values cover both sides of each limit. A short ends at 32767, so 1 and 2 both come
        // back as 32767/32768, while -1 is exact, -1.5 is clipped to it and NaN becomes 0.
        float[] written = [-1.5f, -1f, -0.5f, 0f, 1f / 32768, 0.25f, 32767f / 32768, 1f, 2f, float.NaN];
        var clip = AudioClip.Create("edge", written.Length, 1, 8000, written);
        var read = new float[written.Length];
        Assert.True(clip.GetData(read));
        Assert.Equal([-1f, -1f, -0.5f, 0f, 1f / 32768, 0.25f, 32767f / 32768, 32767f / 32768, 32767f / 32768, 0f], read);

        var pcm = new short[4];
        // Reading starts at the fourth value, 0; after it, 1/32768 becomes 1, 0.25 becomes 8192
        // and the largest value 32767.
        Assert.True(clip.GetPcm16(pcm, offsetSamples: 3));
        Assert.Equal([0, 1, 8192, 32767], pcm);
    }

    /// <summary>
    /// Returns the decoder's interleaved floats, including any MP3 header frame that the clip
    /// leaves out.
    /// </summary>
    private static float[] DecoderSamples(byte[] bytes, string type)
    {
        var wave = Raylib.LoadWaveFromMemory(type, bytes);
        var samples = Raylib.LoadWaveSamples(wave);
        try
        {
            // ToArray copies into managed memory before the finally block frees the native
            // samples; returning the span itself would leave it pointing at freed memory.
            return new ReadOnlySpan<float>(samples, (int)(wave.SampleCount * wave.Channels)).ToArray();
        }
        finally
        {
            Raylib.UnloadWaveSamples(samples);
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void The_silent_header_frame_of_an_mp3_is_not_counted()
    {
        var bytes = MediaTool.Make("mono-44k.mp3", "-f", "lavfi", "-i", "sine=frequency=440:duration=1.3", "-c:a", "libmp3lame", "-b:a", "64k");
        // One whole frame of 1152 samples is reported for this file, which FFmpeg writes with an
        // Info tag.
        Assert.Equal(1152, Mp3Header.SilentHeaderSamples(bytes));
        // Without the Info tag (-write_xing 0) every frame carries sound.
        var plain = MediaTool.Make("no-xing.mp3", "-f", "lavfi", "-i", "sine=duration=0.5", "-c:a", "libmp3lame", "-write_xing", "0");
        Assert.Equal(0, Mp3Header.SilentHeaderSamples(plain));
        var clip = RaylibAudio.DecodeClip(plain, "plain");
        var probed = MediaTool.ProbeNumber("no-xing.mp3", "stream=duration");
        Assert.InRange(clip.Length, probed - 1152.5 / 44100, probed + 1152.5 / 44100);
    }

    /// <summary>
    /// Inputs that hold nothing, another kind of file, or a sound container's opening bytes without
    /// usable sound behind them.
    /// </summary>
    public static TheoryData<string, byte[]> NotAudio() => new()
    {
        { "empty", [] },
        { "text", "hello, this is not a sound"u8.ToArray() },
        { "png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13] },
        { "RIFF that is not WAVE", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8] },
        { "truncated ogg", [.. "OggS"u8, 0, 2, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void Bytes_that_are_no_sound_fail_with_a_decode_error(string what, byte[] bytes)
    {
        var e = Assert.Throws<AudioDecodeException>(() => RaylibAudio.DecodeClip(bytes, what));
        // The message has to carry the name passed to DecodeClip, so a failure can be traced to
        // its clip.
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_cut_mp3_decodes_what_is_there()
    {
        var bytes = MediaTool.Make("stereo-48k.mp3", "-f", "lavfi", "-i", "sine=frequency=440:duration=2.05", "-ac", "2", "-ar", "48000", "-c:a", "libmp3lame");
        var half = RaylibAudio.DecodeClip(bytes[..(bytes.Length / 2)], "half");
        // Half the bytes of a 2.05 s file hold about 1 s of sound at an even bit rate; the wide
        // range allows for the frame that was cut.
        Assert.InRange(half.Length, 0.8, 1.2);
    }
}
