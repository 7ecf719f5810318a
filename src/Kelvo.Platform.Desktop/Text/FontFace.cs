using System.Buffers;
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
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
/// Raylib's glyph rasteriser. Glyphs are rasterised on request. A font file is mapped rather than read, so only the
/// parts in use (the character map, the glyphs drawn) take memory; bytes given in memory are held once, pinned.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly byte* _native;
    private readonly int _length;
    private byte[]? _pinned;
    private MappedFont? _mapped;
    private bool _disposed;

    /// <summary>Opens face <paramref name="faceIndex"/> of the font bytes (copied); <paramref name="name"/> labels it in logs.</summary>
    public FontFace(string name, byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        _pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(_pinned, 0);
        _native = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_pinned));
        _length = _pinned.Length;
        Metrics = new TrueTypeFile(_pinned, faceIndex);
        PrepareForRaylib();
    }

    private FontFace(string name, MappedFont mapped, int faceIndex)
    {
        Name = name;
        _mapped = mapped;
        _native = mapped.Pointer;
        _length = mapped.Length;
        try
        {
            Metrics = new TrueTypeFile(mapped.Memory, faceIndex);
            PrepareForRaylib();
        }
        catch
        {
            ((IDisposable)mapped).Dispose();
            throw;
        }
    }

    /// <summary>Opens a font file.</summary>
    public static FontFace FromFile(string path, int faceIndex = 0) => new(Path.GetFileName(path), MappedFont.Open(path), faceIndex);

    // Raylib reads the table directory at the start of the file, so a face of a collection gets its own directory
    // copied there (the mapping is private: the file itself is untouched); the table offsets are absolute and stay valid.
    private void PrepareForRaylib()
    {
        if (Metrics.FaceOffset > 0) MoveDirectoryToStart(new Span<byte>(_native, _length), Metrics.FaceOffset);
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
        ObjectDisposedException.ThrowIf(_disposed, this);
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

    /// <summary>Lets the font's bytes go; the metrics stay readable.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ((IDisposable?)_mapped)?.Dispose();
        _mapped = null;
        _pinned = null;
    }

    /// <summary>A font file mapped copy-on-write into memory, with a pointer for Raylib and memory for the metrics.</summary>
    private sealed class MappedFont : MemoryManager<byte>
    {
        private readonly MemoryMappedFile _file;
        private readonly MemoryMappedViewAccessor _view;
        private bool _released;

        private MappedFont(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* pointer, int length)
        {
            _file = file;
            _view = view;
            Pointer = pointer;
            Length = length;
        }

        public byte* Pointer { get; }
        public int Length { get; }

        public static MappedFont Open(string path)
        {
            var length = new FileInfo(path).Length;
            if (length < 12) throw new InvalidDataException($"The font file {path} is too short to be a font.");
            if (length > int.MaxValue) throw new InvalidDataException($"The font file {path} is too large.");
            var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            try
            {
                var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
                byte* pointer = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
                return new MappedFont(file, view, pointer + view.PointerOffset, (int)length);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        public override Span<byte> GetSpan() => new(Pointer, Length);

        public override MemoryHandle Pin(int elementIndex = 0) => new(Pointer + elementIndex);

        public override void Unpin() { }

        protected override void Dispose(bool disposing)
        {
            if (_released) return;
            _released = true;
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _file.Dispose();
        }
    }
}
