namespace Kelvo.Platform.Desktop.Images;

/// <summary>
/// Reads the frame delays of a GIF by walking its block structure (Raylib decodes the pixels but drops the timing).
/// A delay under 20 ms is shown as 100 ms, as browsers do, because such files rely on that.
/// </summary>
public static class GifTiming
{
    /// <summary>The delay shown for a frame that asks for less than 20 ms.</summary>
    public const float DefaultFrameSeconds = 0.1f;

    /// <summary>True when the bytes start with a GIF signature.</summary>
    public static bool IsGif(ReadOnlySpan<byte> data) => data.Length >= 6 && (data[..6].SequenceEqual("GIF87a"u8) || data[..6].SequenceEqual("GIF89a"u8));

    /// <summary>One delay in seconds per image in the file, in order; throws <see cref="InvalidDataException"/> for a broken file.</summary>
    public static List<float> FrameSeconds(ReadOnlySpan<byte> data)
    {
        if (!IsGif(data) || data.Length < 13) throw new InvalidDataException("Not a GIF file.");
        var delays = new List<float>();
        var at = 13;
        if ((data[10] & 0x80) != 0) at += 3 << ((data[10] & 7) + 1);
        var pending = DefaultFrameSeconds;
        while (true)
        {
            if (at >= data.Length) return delays; // a truncated file still shows the frames it has
            switch (data[at])
            {
                case 0x3B:
                    return delays;
                case 0x21:
                    if (at + 2 > data.Length) return delays;
                    if (data[at + 1] == 0xF9 && at + 8 <= data.Length && data[at + 2] == 4)
                    {
                        var hundredths = data[at + 4] | data[at + 5] << 8;
                        pending = hundredths < 2 ? DefaultFrameSeconds : hundredths / 100f;
                    }
                    at = SkipSubBlocks(data, at + 2);
                    break;
                case 0x2C:
                    if (at + 10 > data.Length) return delays;
                    var packed = data[at + 9];
                    at += 10;
                    if ((packed & 0x80) != 0) at += 3 << ((packed & 7) + 1);
                    at = SkipSubBlocks(data, at + 1); // after the LZW minimum code size
                    delays.Add(pending);
                    pending = DefaultFrameSeconds;
                    break;
                default:
                    throw new InvalidDataException($"Unknown GIF block 0x{data[at]:X2} at byte {at}.");
            }
        }
    }

    private static int SkipSubBlocks(ReadOnlySpan<byte> data, int at)
    {
        while (at < data.Length && data[at] != 0) at += data[at] + 1;
        return at + 1;
    }
}
