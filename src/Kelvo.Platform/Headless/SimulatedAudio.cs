/*
 * Simulates sound output by turning sound bytes into clips and letting channels run on a clock
 * with no device behind them. Decoding goes through AudioFormats.Probe, which picks a parser from
 * the leading bytes. The WAV parser converts real samples, while the MP3 and OGG parsers only walk
 * frame or page headers to count samples and return silent clips. Channels inherit their state and
 * position from AudioChannel, so the hooks here have no device work to do. Bytes that yield no
 * usable shape end in an AudioDecodeException.
 */
using System.Buffers.Binary;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Headless;

/// <summary>
/// Audio without a device: clips get their exact shape (samples, channels, rate) from the WAV, MP3 or OGG bytes —
/// WAV samples are decoded, compressed formats stay silent — and channels keep time by the clock.
/// </summary>
public sealed class SimulatedAudioBackend(IClock clock) : IAudioBackend
{
    /// <summary>
    /// Keeps each created channel for the backend's lifetime; Channels exposes this same list, so a
    /// reader sees later additions too.
    /// </summary>
    private readonly List<SimulatedAudioChannel> _channels = new();

    /// <summary>The channels created so far.</summary>
    public IReadOnlyList<SimulatedAudioChannel> Channels => _channels;

    /// <inheritdoc />
    public AudioClip Decode(byte[] bytes, string name) => AudioFormats.Probe(bytes, name);

    /// <inheritdoc />
    public AudioChannel CreateChannel()
    {
        var c = new SimulatedAudioChannel(clock);
        _channels.Add(c);
        return c;
    }
}

/// <summary>A channel that only keeps time; it records the clips it started so tests can check what was heard.</summary>
public sealed class SimulatedAudioChannel(IClock clock) : AudioChannel(clock)
{
    private readonly List<string> _played = new();

    /// <summary>The names of the clips started (by play or resume), oldest first.</summary>
    public IReadOnlyList<string> Played => _played;

    /// <inheritdoc />
    protected override void OnPlay(AudioClip clip, double positionSeconds)
    {
        // Play passes 0 and so adds a name each time, repeats included. Resume passes the paused
        // position, so a clip resumed at 1.5 s adds nothing.
        if (positionSeconds == 0) _played.Add(clip.Name);
    }

    /// <inheritdoc />
    protected override void OnPause() { }

    /// <inheritdoc />
    protected override void OnStop() { }

    /// <inheritdoc />
    protected override void OnVolumeChanged(float volume) { }
}

/// <summary>Reads the shape of WAV, MP3 and OGG (Vorbis, Opus) sound files.</summary>
public static class AudioFormats
{
    /// <summary>A clip with the exact shape of the sound in <paramref name="bytes"/>; PCM WAV keeps its samples.</summary>
    public static AudioClip Probe(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The length tests come first so that the slices cannot run past a short array. MP3 has no
        // check here: it is the fallback, and its parser throws when it finds no frame.
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return Wav(bytes, name);
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) return Ogg(bytes, name);
        return Mp3(bytes, name);
    }

    /// <summary>
    /// Walks the RIFF chunks from byte 12, after the file header, skipping unknown ones. The format
    /// chunk must come before the data chunk, because the first data chunk is converted at once
    /// with the values read so far.
    /// </summary>
    private static AudioClip Wav(byte[] b, string name)
    {
        int channels = 0, rate = 0, bits = 0, format = 0;
        var i = 12;
        while (i + 8 <= b.Length)
        {
            var id = b.AsSpan(i, 4);
            // Clamps the declared size to the bytes left, so a truncated file, or a header with an
            // oversized length, still yields the samples present.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i + 4)), (uint)(b.Length - i - 8));
            var body = b.AsSpan(i + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels < 1 || rate < 1 || bits is not (8 or 16 or 24 or 32)) throw new AudioDecodeException($"\"{name}\" is a WAV file without a usable format chunk.");
                var frameBytes = channels * bits / 8;
                // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo (4
                // bytes a frame) give 2 frames and 4 floats.
                var samples = size / frameBytes;
                var data = new float[samples * channels];
                for (var k = 0; k < data.Length; k++)
                {
                    var s = body.Slice(k * bits / 8, bits / 8);
                    // Scales to [-1, 1) for integers. 8-bit WAV is unsigned, so 128 is silence.
                    // The 24-bit case loads the top three bytes and shifts back to carry the sign:
                    // FF FF FF becomes -1, not 16777215. Format 3 at 32 bits is already float.
                    data[k] = (bits, format) switch
                    {
                        (8, _) => (s[0] - 128) / 128f,
                        (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        (24, _) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                        (32, 3) => BinaryPrimitives.ReadSingleLittleEndian(s),
                        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    };
                }
                return AudioClip.Create(name, samples, channels, rate, data);
            }
            // Chunks are padded to an even length that the size omits: a size of 5 advances 14
            // bytes.
            i += 8 + size + (size & 1);
        }
        throw new AudioDecodeException($"\"{name}\" is a WAV file without a data chunk.");
    }

    /// <summary>
    /// The five tables give kbit/s by the header's 4-bit bitrate index. Entries 0 and 15 are
    /// placeholders, as Mp3 rejects those indexes before the lookup.
    /// </summary>
    private static readonly int[] s_bitrateV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] s_bitrateV1L2 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, 0];
    private static readonly int[] s_bitrateV1L1 = [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, 0];
    private static readonly int[] s_bitrateV2L1 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, 0];
    private static readonly int[] s_bitrateV2L23 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];

    private static AudioClip Mp3(byte[] b, string name)
    {
        var i = 0;
        if (b.Length >= 10 && b.AsSpan(0, 3).SequenceEqual("ID3"u8))
            i = 10 + (b[6] << 21 | b[7] << 14 | b[8] << 7 | b[9]) + ((b[5] & 0x10) != 0 ? 10 : 0);
        long samples = 0;
        int rate = 0, channels = 0, frames = 0;
        while (i + 4 <= b.Length)
        {
            // Before the first frame, the scan moves byte by byte to find a sync pattern. After
            // it, a mismatch ends the count, so trailing tags are not searched for false frames.
            if (b[i] != 0xFF || (b[i + 1] & 0xE0) != 0xE0) { if (frames > 0) break; i++; continue; }
            var version = (b[i + 1] >> 3) & 3;   // 0 = 2.5, 2 = 2, 3 = 1
            var layer = (b[i + 1] >> 1) & 3;     // 1 = III, 2 = II, 3 = I
            var bitrateIndex = b[i + 2] >> 4;
            var rateIndex = (b[i + 2] >> 2) & 3;
            var padding = (b[i + 2] >> 1) & 1;
            if (version == 1 || layer == 0 || rateIndex == 3 || bitrateIndex is 0 or 15) { if (frames > 0) break; i++; continue; }
            var baseRate = rateIndex switch { 0 => 44100, 1 => 48000, _ => 32000 };
            var frameRate = version switch { 3 => baseRate, 2 => baseRate / 2, _ => baseRate / 4 };
            var kbps = (version, layer) switch
            {
                (3, 1) => s_bitrateV1L3[bitrateIndex],
                (3, 2) => s_bitrateV1L2[bitrateIndex],
                (3, 3) => s_bitrateV1L1[bitrateIndex],
                (_, 3) => s_bitrateV2L1[bitrateIndex],
                _ => s_bitrateV2L23[bitrateIndex],
            };
            var perFrame = layer switch { 3 => 384, 2 => 1152, _ => version == 3 ? 1152 : 576 };
            // Byte length of the whole frame, header included, which leads to the next header.
            // Version 1 layer III at 128 kbit/s and 44100 Hz gives 144 * 128000 / 44100 = 417, or
            // 418 with padding.
            var length = layer == 3 ? (12 * kbps * 1000 / frameRate + padding) * 4 : perFrame / 8 * kbps * 1000 / frameRate + padding;
            if (length < 4) break;
            if (frames == 0)
            {
                rate = frameRate;
                channels = (b[i + 3] >> 6) == 3 ? 1 : 2;
            }
            else if (frameRate != rate) break;
            // Only the 4 header bytes must be present, so a last frame that is cut short still
            // counts in full.
            samples += perFrame;
            frames++;
            i += length;
        }
        if (frames == 0) throw new AudioDecodeException($"\"{name}\" is not an MP3, WAV or OGG sound.");
        return AudioClip.CreateSilent(name, (int)samples, channels, rate);
    }

    private static AudioClip Ogg(byte[] b, string name)
    {
        int channels = 0, rate = 0, preSkip = 0;
        var opus = false;
        long lastGranule = -1;
        var i = 0;
        var first = true;
        // Hops from page to page: a 27-byte header, a table of segment sizes, then a body as long
        // as those sizes added up.
        while (i + 27 <= b.Length && b.AsSpan(i, 4).SequenceEqual("OggS"u8))
        {
            var granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
            var segments = b[i + 26];
            if (i + 27 + segments > b.Length) break;
            var bodyLength = 0;
            for (var s = 0; s < segments; s++) bodyLength += b[i + 27 + s];
            var body = i + 27 + segments;
            // Only the first page is examined for the codec; its body must begin with the Vorbis
            // or Opus identification header.
            if (first)
            {
                first = false;
                if (body + 19 <= b.Length && b.AsSpan(body, 7).SequenceEqual("\x01vorbis"u8))
                {
                    channels = b[body + 11];
                    rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 12));
                }
                else if (body + 19 <= b.Length && b.AsSpan(body, 8).SequenceEqual("OpusHead"u8))
                {
                    opus = true;
                    channels = b[body + 9];
                    preSkip = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 10));
                    // Opus granule positions count at 48 kHz whatever the input's rate was, so the
                    // clip must use this rate for its length to be right.
                    rate = 48000;
                }
                else throw new AudioDecodeException($"\"{name}\" is an OGG file with neither Vorbis nor Opus.");
            }
            // A granule of -1 marks a page on which no packet ends, so the last real position is
            // kept.
            if (granule >= 0) lastGranule = granule;
            i = body + bodyLength;
        }
        if (channels < 1 || rate < 1 || lastGranule < 0) throw new AudioDecodeException($"\"{name}\" is a damaged OGG file.");
        // The final granule is the total per channel, but for Opus it includes the pre-skip: 48312
        // with a pre-skip of 312 gives 48000 samples, one second.
        var samples = Math.Max(0, lastGranule - (opus ? preSkip : 0));
        return AudioClip.CreateSilent(name, (int)samples, channels, rate);
    }
}
