namespace Kelvo.Platform.Desktop.Audio;

/// <summary>
/// Reads the start of an MP3 file: the first audio frame after any ID3v2 tag, and whether that frame is a
/// Xing/Info/VBRI header frame. Encoders (LAME, FFmpeg) write such a frame without sound; Raylib's decoder plays it
/// as one frame of silence, which would make every clip one frame longer than its real length.
/// </summary>
public static class Mp3Header
{
    /// <summary>True when the bytes look like MP3: an ID3v2 tag or an MPEG audio frame header at the start.</summary>
    public static bool LooksLikeMp3(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[..3].SequenceEqual("ID3"u8) || data.Length >= 4 && TryReadFrame(data, out _, out _);

    /// <summary>The number of samples per channel of the leading header frame, 0 when the file starts with sound.</summary>
    public static int SilentHeaderSamples(ReadOnlySpan<byte> data)
    {
        var at = SkipId3(data);
        if (at < 0 || at + 4 > data.Length) return 0;
        var frame = data[at..];
        if (!TryReadFrame(frame, out var mpeg1, out var mono)) return 0;
        var sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        var samples = mpeg1 ? 1152 : 576;
        if (HasTag(frame, 4 + sideInfo, "Xing"u8) || HasTag(frame, 4 + sideInfo, "Info"u8) || HasTag(frame, 36, "VBRI"u8)) return samples;
        return 0;
    }

    private static bool HasTag(ReadOnlySpan<byte> frame, int at, ReadOnlySpan<byte> tag) =>
        at + tag.Length <= frame.Length && frame.Slice(at, tag.Length).SequenceEqual(tag);

    private static int SkipId3(ReadOnlySpan<byte> data)
    {
        var at = 0;
        // Some files carry more than one tag in a row.
        while (data.Length >= at + 10 && data.Slice(at, 3).SequenceEqual("ID3"u8))
        {
            var size = (data[at + 6] & 0x7F) << 21 | (data[at + 7] & 0x7F) << 14 | (data[at + 8] & 0x7F) << 7 | data[at + 9] & 0x7F;
            var footer = (data[at + 5] & 0x10) != 0 ? 10 : 0;
            at += 10 + size + footer;
        }
        return at <= data.Length ? at : -1;
    }

    /// <summary>Reads a Layer III frame header: 11 sync bits, a known version, layer III, a valid bit rate and sample rate.</summary>
    private static bool TryReadFrame(ReadOnlySpan<byte> h, out bool mpeg1, out bool mono)
    {
        mpeg1 = mono = false;
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        var version = (h[1] >> 3) & 3; // 0: MPEG 2.5, 2: MPEG 2, 3: MPEG 1
        var layer = (h[1] >> 1) & 3;   // 1: layer III
        var bitrate = h[2] >> 4;
        var rate = (h[2] >> 2) & 3;
        if (version == 1 || layer != 1 || bitrate is 0 or 15 || rate == 3) return false;
        mpeg1 = version == 3;
        mono = (h[3] >> 6) == 3;
        return true;
    }
}
