/*
 * Finds a picture's format from its leading bytes, then walks only as much of the structure as is
 * needed for its size and, for a GIF, its frame count and delays. PNG and JPEG end in Still, which
 * checks the size and makes one texture. Gif walks its blocks to the end and makes one texture per
 * image block. Input that matches no format or breaks off too early raises ImageDecodeException.
 */
using System.Buffers.Binary;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Headless;

/// <summary>
/// The headless image decoder: reads the size (and a GIF's frames and delays) from PNG, JPEG and GIF headers without
/// decoding pixels, so layouts and loaders behave as on the desktop. Bytes that are not one of the three are refused.
/// </summary>
public sealed class HeaderImageDecoder : IImageDecoder
{
    /// <summary>The eight bytes every PNG file starts with.</summary>
    public static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <inheritdoc />
    public DecodedImage Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // 24 bytes reach through the IHDR width at offset 16 and height at 20, both big-endian.
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(PngSignature) && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return Still(BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)), name);
        if (bytes.Length >= 13 && (bytes.AsSpan(0, 6).SequenceEqual("GIF87a"u8) || bytes.AsSpan(0, 6).SequenceEqual("GIF89a"u8)))
            return Gif(bytes, name);
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
            return Jpeg(bytes, name);
        throw new ImageDecodeException($"\"{name}\" is not a PNG, JPEG or GIF picture.");
    }

    private static DecodedImage Still(int w, int h, string name)
    {
        // PNG sizes are read as signed, so a value above int.MaxValue turns negative and is
        // refused here. 32768 itself is still allowed.
        if (w <= 0 || h <= 0 || w > 1 << 15 || h > 1 << 15) throw new ImageDecodeException($"\"{name}\" has an impossible size {w}×{h}.");
        return new DecodedImage([new Texture(w, h, null, name)]);
    }

    private static DecodedImage Jpeg(byte[] b, string name)
    {
        var i = 2;
        // The bound keeps the furthest read, the width at i + 7 and i + 8, inside the array.
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) { i++; continue; }
            var marker = b[i + 1];
            // These markers carry no length field, so only their two bytes are skipped. A fill
            // byte 0xFF advances by one, since the second 0xFF may start the real marker.
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7) or 0xFF) { i += marker == 0xFF ? 1 : 2; continue; }
            var len = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 2));
            // Start-of-frame markers lie in C0 to CF, but C4, C8 and CC are not frame headers.
            // Height is stored before width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return Still(BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 5)), name);
            // The length counts its own two bytes but not the marker: a length of 16 moves i by
            // 18.
            i += 2 + len;
        }
        throw new ImageDecodeException($"\"{name}\" is a JPEG without a frame header.");
    }

    private static DecodedImage Gif(byte[] b, string name)
    {
        var w = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(6));
        var h = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(8));
        var i = 13;
        // Skips the global colour table, three bytes per colour: low bits of 7 give 3 << 8 = 768
        // bytes.
        if ((b[10] & 0x80) != 0) i += 3 << ((b[10] & 7) + 1);
        var delays = new List<float>();
        // Seconds for the next image block; reset after each image, so a delay applies to one
        // frame only.
        var pendingDelay = 0.1f;
        while (i < b.Length)
        {
            switch (b[i])
            {
                case 0x3B: // trailer
                    // The break leaves only the switch, so moving i to the end is what stops the
                    // loop. A GIF without a trailer also ends normally.
                    i = b.Length;
                    break;
                case 0x21: // extension
                    if (i + 1 >= b.Length) throw Truncated(name);
                    if (b[i + 1] == 0xF9 && i + 5 < b.Length)
                    {
                        var cs = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 4));
                        // The delay is in hundredths of a second: 5 becomes 0.05, and 0 becomes
                        // 0.1.
                        pendingDelay = cs == 0 ? 0.1f : cs / 100f;
                    }
                    i = SkipSubBlocks(b, i + 2, name);
                    break;
                case 0x2C: // image
                    if (i + 10 > b.Length) throw Truncated(name);
                    var flags = b[i + 9];
                    i += 10;
                    if ((flags & 0x80) != 0) i += 3 << ((flags & 7) + 1);
                    i = SkipSubBlocks(b, i + 1, name); // after the LZW code size
                    delays.Add(pendingDelay);
                    pendingDelay = 0.1f;
                    break;
                default:
                    throw new ImageDecodeException($"\"{name}\" is a damaged GIF (unexpected block 0x{b[i]:X2}).");
            }
        }
        if (delays.Count == 0) throw new ImageDecodeException($"\"{name}\" is a GIF without frames.");
        // Each frame gets the whole canvas size, not its own image block's, with zero raised to 1.
        var frames = delays.Select(_ => new Texture(Math.Max((int)w, 1), Math.Max((int)h, 1), null, name)).ToArray();
        return new DecodedImage(frames, delays);
    }

    /// <summary>
    /// Returns the index just after the zero-length block that ends the chain. With 02 AA BB 00 at
    /// index 10, i goes to 13, then 14. A length running past the data is caught on the next pass.
    /// </summary>
    private static int SkipSubBlocks(byte[] b, int i, string name)
    {
        while (true)
        {
            if (i >= b.Length) throw Truncated(name);
            var n = b[i];
            i += 1 + n;
            if (n == 0) return i;
        }
    }

    private static ImageDecodeException Truncated(string name) => new($"\"{name}\" is a truncated GIF.");
}
