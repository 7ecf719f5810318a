using System.Buffers.Binary;

namespace Kelvo.Platform.Desktop.Text;

/// <summary>
/// The parts of a TrueType or OpenType font that layout needs: which code points it maps, each glyph's advance and the
/// vertical metrics. Reading them here keeps text measurement independent of the GPU and of glyph rasterisation.
/// A font collection (.ttc) is read at the face index given.
/// </summary>
public sealed class TrueTypeFile
{
    // The file while it is read, in the constructor only: nothing keeps it afterwards.
    private ReadOnlyMemory<byte> _data;
    private readonly Dictionary<int, ushort> _glyphs = new();
    private readonly ushort[] _advances;

    /// <summary>Reads <paramref name="data"/>; throws <see cref="InvalidDataException"/> when it is not a font.</summary>
    public TrueTypeFile(byte[] data, int faceIndex = 0) : this((ReadOnlyMemory<byte>)(data ?? throw new ArgumentNullException(nameof(data))), faceIndex)
    {
    }

    /// <summary>Reads the font in <paramref name="data"/> (a mapped file, say); it is not kept.</summary>
    public TrueTypeFile(ReadOnlyMemory<byte> data, int faceIndex = 0)
    {
        _data = data;
        FaceOffset = FindFace(data.Span, faceIndex);
        var tables = ReadTableDirectory(FaceOffset);

        var head = Require(tables, "head", 54);
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("The font's head table gives 0 units per em.");

        var hhea = Require(tables, "hhea", 36);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        int longMetrics = U16(hhea + 34);

        var maxp = Require(tables, "maxp", 6);
        GlyphCount = U16(maxp + 4);

        var hmtx = Require(tables, "hmtx", longMetrics * 4);
        _advances = new ushort[Math.Max(longMetrics, 1)];
        for (var i = 0; i < longMetrics; i++) _advances[i] = U16(hmtx + i * 4);

        ReadCmap(Require(tables, "cmap", 4));
        _data = default;
    }

    /// <summary>Where the chosen face's table directory starts in the file (0 for a plain font file).</summary>
    public int FaceOffset { get; }

    /// <summary>Design units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, design units (hhea).</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, design units, negative (hhea).</summary>
    public int Descent { get; }

    /// <summary>Extra space between lines, design units (hhea).</summary>
    public int LineGap { get; }

    /// <summary>Number of glyphs in the font.</summary>
    public int GlyphCount { get; }

    /// <summary>The number of code points the font maps to a glyph.</summary>
    public int MappedCount => _glyphs.Count;

    /// <summary>True when the font has a glyph for <paramref name="codePoint"/>.</summary>
    public bool HasGlyph(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>The glyph index of <paramref name="codePoint"/>, 0 (the missing glyph) when unmapped.</summary>
    public int GlyphIndex(int codePoint) => _glyphs.GetValueOrDefault(codePoint);

    /// <summary>The advance width of <paramref name="codePoint"/> in ems; 0 when unmapped.</summary>
    public float AdvanceEm(int codePoint)
    {
        if (!_glyphs.TryGetValue(codePoint, out var g)) return 0;
        var advance = g < _advances.Length ? _advances[g] : _advances[^1];
        return (float)advance / UnitsPerEm;
    }

    /// <summary>The code points the font maps, in ascending order.</summary>
    public IEnumerable<int> CodePoints => _glyphs.Keys.Order();

    private static int FindFace(ReadOnlySpan<byte> data, int faceIndex)
    {
        if (data.Length < 12) throw new InvalidDataException("Too short to be a font.");
        if (data[..4].SequenceEqual("ttcf"u8))
        {
            var count = (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException($"The font collection has {count} faces, not face {faceIndex}.");
            if (data.Length < 12 + 4 * (long)count) throw new InvalidDataException("The font collection header is cut short.");
            return (int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * faceIndex)..]);
        }
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, "OTTO", "true"
            throw new InvalidDataException("Not a TrueType or OpenType font.");
        if (faceIndex != 0) throw new InvalidDataException("A single font has only face 0.");
        return 0;
    }

    private Dictionary<string, (int Offset, int Length)> ReadTableDirectory(int at)
    {
        Check(at, 12);
        int count = U16(at + 4);
        Check(at + 12, count * 16);
        var tables = new Dictionary<string, (int, int)>(count);
        for (var i = 0; i < count; i++)
        {
            var entry = at + 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(_data.Span.Slice(entry, 4));
            tables[tag] = ((int)U32(entry + 8), (int)U32(entry + 12));
        }
        return tables;
    }

    private int Require(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"The font has no {tag} table.");
        if (t.Length < minLength) throw new InvalidDataException($"The font's {tag} table is too short.");
        Check(t.Offset, t.Length);
        return t.Offset;
    }

    private void ReadCmap(int cmap)
    {
        int count = U16(cmap + 2);
        Check(cmap + 4, count * 8);
        // Prefer the full-repertoire subtable (format 12), else the BMP one (format 4), from a Unicode encoding.
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            int platform = U16(record), encoding = U16(record + 2);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var sub = cmap + (int)U32(record + 4);
            Check(sub, 2);
            int format = U16(sub);
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0)
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        if (bestFormat == 12) ReadFormat12(best);
        else ReadFormat4(best);
    }

    private void ReadFormat4(int sub)
    {
        Check(sub, 14);
        int segments = U16(sub + 6) / 2;
        var ends = sub + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var ranges = deltas + segments * 2;
        Check(ends, segments * 8 + 2);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            var delta = S16(deltas + s * 2);
            int rangeOffset = U16(ranges + s * 2);
            if (start == 0xFFFF) continue;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > _data.Length) continue;
                    glyph = U16(at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphs[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(int sub)
    {
        Check(sub, 16);
        var groups = (int)U32(sub + 12);
        Check(sub + 16, groups * 12);
        for (var g = 0; g < groups; g++)
        {
            var at = sub + 16 + g * 12;
            uint start = U32(at), end = U32(at + 4), glyph = U32(at + 8);
            if (end < start || end > 0x10FFFF) continue;
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0 && glyph <= ushort.MaxValue) _glyphs[(int)c] = (ushort)glyph;
        }
    }

    private void Check(int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > _data.Length) throw new InvalidDataException("The font file is cut short.");
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Span[at..]);
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Span[at..]);
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Span[at..]);
}
