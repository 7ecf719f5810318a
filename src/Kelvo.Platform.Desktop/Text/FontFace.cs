using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Text;

/// <summary>A grey-scale glyph bitmap rasterised by Raylib, in pixels at one size, positioned against the baseline.</summary>
public sealed record GlyphBitmap(int CodePoint, int Width, int Height, int Left, int Top, byte[] Coverage)
{
    /// <summary>True for a glyph with no ink (a space).</summary>
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// One font file opened for layout and rasterisation: its metrics (<see cref="TrueTypeFile"/>) and its bytes for
/// Raylib's glyph rasteriser. Glyphs are rasterised on request, so a face costs only its file in memory, held once: the
/// metrics and the rasteriser read the same pinned array.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private byte[]? _file;
    private readonly byte* _native;
    private readonly int _length;

    /// <summary>Opens face <paramref name="faceIndex"/> of the font bytes (copied); <paramref name="name"/> labels it in logs.</summary>
    public FontFace(string name, byte[] data, int faceIndex = 0) : this(PinnedCopy(data), name, faceIndex)
    {
    }

    // Takes a pinned array as the face's own.
    private FontFace(byte[] pinned, string name, int faceIndex)
    {
        Name = name;
        Metrics = new TrueTypeFile(pinned, faceIndex);
        _file = pinned;
        _length = pinned.Length;
        _native = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(pinned));
        // Raylib reads the table directory at the start of the file, so a face of a collection gets its own
        // directory copied there; the table offsets are absolute and stay valid, and the metrics are already read.
        if (Metrics.FaceOffset > 0) MoveDirectoryToStart(pinned, Metrics.FaceOffset);
    }

    /// <summary>Opens a font file, read straight into the array the face keeps.</summary>
    public static FontFace FromFile(string path, int faceIndex = 0)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        if (length > Array.MaxLength) throw new InvalidDataException($"The font file {path} is too large.");
        var data = GC.AllocateUninitializedArray<byte>((int)length, pinned: true);
        var read = 0;
        while (read < data.Length)
        {
            var n = RandomAccess.Read(file, data.AsSpan(read), read);
            if (n == 0) throw new InvalidDataException($"The font file {path} ended early.");
            read += n;
        }
        return new FontFace(data, Path.GetFileName(path), faceIndex);
    }

    private static byte[] PinnedCopy(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(copy, 0);
        return copy;
    }

    /// <summary>A label for logs (the file name).</summary>
    public string Name { get; }

    /// <summary>The font's code point map and metrics.</summary>
    public TrueTypeFile Metrics { get; }

    /// <summary>The Raylib pixel height (ascent to descent) that gives an em of <paramref name="emPixels"/> pixels, at least 1.</summary>
    public int RasterHeightFor(float emPixels) =>
        Math.Max(1, (int)MathF.Round(emPixels * (Metrics.Ascent - Metrics.Descent) / Metrics.UnitsPerEm));

    /// <summary>The em in pixels of glyphs rasterised at Raylib pixel height <paramref name="rasterHeight"/>.</summary>
    public float EmPixelsAt(int rasterHeight) => (float)rasterHeight * Metrics.UnitsPerEm / (Metrics.Ascent - Metrics.Descent);

    /// <summary>Rasterises the code points (all of which the face must have) at Raylib pixel height <paramref name="rasterHeight"/>.</summary>
    public GlyphBitmap[] Rasterize(ReadOnlySpan<int> codePoints, int rasterHeight)
    {
        ObjectDisposedException.ThrowIf(_file == null, this);
        if (codePoints.Length == 0) return [];
        var result = new GlyphBitmap[codePoints.Length];
        // Raylib places glyphs against the top of the ascent, rounded down; undo that to get the baseline offset.
        var scale = (float)rasterHeight / (Metrics.Ascent - Metrics.Descent);
        var ascentPixels = (int)(Metrics.Ascent * scale);
        fixed (int* points = codePoints)
        {
            var glyphs = Raylib.LoadFontData(_native, _length, rasterHeight, points, codePoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidOperationException($"Raylib could not rasterise glyphs of {Name}.");
            try
            {
                for (var i = 0; i < codePoints.Length; i++)
                {
                    var g = glyphs[i];
                    var image = g.Image;
                    var empty = image.Data == null || g.Value == ' ' || image.Width <= 0 || image.Height <= 0;
                    var coverage = empty ? [] : new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                    result[i] = new GlyphBitmap(codePoints[i], empty ? 0 : image.Width, empty ? 0 : image.Height, g.OffsetX, g.OffsetY - ascentPixels, coverage);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codePoints.Length);
            }
        }
        return result;
    }

    private static void MoveDirectoryToStart(Span<byte> file, int faceOffset)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[(faceOffset + 4)..]);
        var size = 12 + 16 * tables;
        for (var i = 0; i < tables; i++)
        {
            var tableOffset = BinaryPrimitives.ReadUInt32BigEndian(file[(faceOffset + 12 + i * 16 + 8)..]);
            if (tableOffset < size) throw new InvalidDataException("The collection keeps font data where the face's table directory would go.");
        }
        file.Slice(faceOffset, size).CopyTo(file); // may overlap; Span.CopyTo handles that
    }

    /// <summary>Ends rasterising; the metrics stay readable, and the bytes go when the face is collected.</summary>
    public void Dispose() => _file = null;
}
