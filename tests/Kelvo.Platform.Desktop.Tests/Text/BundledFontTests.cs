/*
 * Checks which characters the bundled font covers, what metrics it reports, and how the TrueType
 * reader treats collections and damaged data. The coverage and metric tests share one parsed font,
 * while the collection and broken-file tests build byte arrays of their own and parse or rasterise
 * those. The collection tests use a helper that puts an unusable face in front of the real one, so
 * code that ignores the face index cannot pass by luck.
 */
using System.Buffers.Binary;
using System.Text;
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.Desktop.Text;

namespace Kelvo.Platform.Desktop.Tests.Text;

/// <summary>What the bundled Kai font must cover, and the TrueType reader that answers for it.</summary>
public class BundledFontTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test; this way the font is
    /// parsed once, on first use.
    /// </summary>
    private static readonly Lazy<TrueTypeFile> s_kai = new(() => new TrueTypeFile(TestFonts.KaiBytes));

    [Fact]
    public void Font_file_stays_within_ten_mebibytes()
    {
        Assert.InRange(new FileInfo(TestFonts.KaiPath).Length, 1, 10 * 1024 * 1024);
    }

    [Fact]
    public void Every_hanzi_of_gb2312_is_covered()
    {
        // GB 2312's 6,763 hanzi (rows 16–87) hold the 3,500 common characters the lessons teach.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // The provider has to be registered before this lookup: .NET does not carry gb2312 among
        // its built-in encodings, so GetEncoding would throw.
        var gb = Encoding.GetEncoding("gb2312");
        var missing = new List<string>();
        // Each byte is the row or cell number plus 0xA0, so rows 16 to 87 become 0xB0 to 0xF7 and
        // cells 1 to 94 become 0xA1 to 0xFE. That gives 72 × 94 = 6,768 pairs, and the five
        // skipped below leave 6,763.
        for (var row = 0xB0; row <= 0xF7; row++)
        for (var cell = 0xA1; cell <= 0xFE; cell++)
        {
            if (row == 0xD7 && cell > 0xF9) continue; // the end of level 1 is unassigned
            var text = gb.GetString([(byte)row, (byte)cell]);
            // Only pairs that decode to a single UTF-16 unit are looked up. Gaps are collected
            // instead of asserted one by one, so a failure lists them together.
            if (text.Length == 1 && !s_kai.Value.HasGlyph(text[0])) missing.Add(text);
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("ASCII", " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~")]
    [InlineData("Latin-1", "¡¢£¤¥¦§¨©ª«¬®¯°±²³´µ¶·¸¹º»¼½¾¿ÀÁÂÃÄÅÆÇÈÉÊËÌÍÎÏÐÑÒÓÔÕÖ×ØÙÚÛÜÝÞßàáâãäåæçèéêëìíîïðñòóôõö÷øùúûüýþÿ")]
    [InlineData("pinyin", "āáǎàēéěèīíǐìōóǒòūúǔùüǖǘǚǜÜǕǗǙǛĀÁǍÀĒÉĚÈĪÍǏÌŌÓǑÒŪÚǓÙńňǹḿ")]
    [InlineData("punctuation", "，。、；：？！“”‘’（）《》〈〉【】「」『』—…·～￥")]
    [InlineData("strokes and radicals", "㇀㇁㇂㇃㇄㇅㇆㇇㇈㇉㇊㇋㇌㇍㇎㇏⺅⺡⺮")]
    [InlineData("symbols", "✓★☆○△□×÷℃①②③")]
    [InlineData("common words", "学习汉字拼音故事唐诗成语复习生字表我的家爸爸妈妈")]
    public void Covers(string what, string characters)
    {
        // Runes rather than chars, so a character outside the basic plane would be looked up as
        // one code point and not as two surrogates.
        var missing = characters.EnumerateRunes().Where(r => !s_kai.Value.HasGlyph(r.Value)).Select(r => r.ToString()).ToList();
        Assert.True(missing.Count == 0, $"{what}: missing {string.Concat(missing)}");
    }

    [Theory]
    [InlineData('一', 1.0f)]
    [InlineData('a', 0.575f)]
    public void Advances_come_from_the_horizontal_metrics(char c, float ems)
    {
        // Compared to three decimals; at the 1,000 units per em asserted below, 0.575 is an
        // advance of 575 units.
        Assert.Equal(ems, s_kai.Value.AdvanceEm(c), 3);
    }

    [Fact]
    public void Vertical_metrics_and_absent_code_points()
    {
        var kai = s_kai.Value;
        Assert.Equal(1000, kai.UnitsPerEm);
        // Descent is signed: it lies below the baseline and is therefore negative.
        Assert.True(kai.Ascent > 0 && kai.Descent < 0);
        Assert.False(kai.HasGlyph(0xE000)); // private use
        // A code point without a glyph yields a zero advance, not an exception or the width of a
        // substitute glyph.
        Assert.Equal(0, kai.AdvanceEm(0xE000));
    }

    [Fact]
    public void A_collection_is_read_at_the_face_asked_for()
    {
        var ttc = CollectionWithBrokenFirstFace(TestFonts.KaiBytes);
        var second = new TrueTypeFile(ttc, 1);
        Assert.True(second.HasGlyph('学'));
        // Index 0 exists but its face has no tables, and index 2 lies past the two faces; both
        // must end in the same exception type.
        Assert.Throws<InvalidDataException>(() => new TrueTypeFile(ttc, 0));
        Assert.Throws<InvalidDataException>(() => new TrueTypeFile(ttc, 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_face_of_a_collection_is_the_one_rasterised(bool fromFile)
    {
        // Raylib rasterises face 0 only; the face must be moved there, or the broken face 0 gives no glyph at all.
        var ttc = CollectionWithBrokenFirstFace(TestFonts.KaiBytes);
        var path = Path.Combine(Path.GetTempPath(), $"kelvo-collection-{Guid.NewGuid():N}.ttc");
        File.WriteAllBytes(path, ttc);
        try
        {
            // Both ways of opening a face take the index. The block closes before the file is read
            // back, so the comparison also covers whatever disposal does.
            using (var face = fromFile ? FontFace.FromFile(path, 1) : new FontFace("ttc", ttc, 1))
            {
                var glyph = face.Rasterize([(int)'学'], 48).Single();
                Assert.False(glyph.IsEmpty);
                // Asks for nearly solid ink somewhere in the glyph, since faint edge pixels alone
                // would not show that it was really drawn.
                Assert.Contains(glyph.Coverage, b => b > 200);
            }
            // The face's copy was changed, never the file.
            Assert.Equal(ttc, File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each entry breaks at a different depth: no bytes at all, a wrong signature, a genuine header
    /// whose font data ends after 2,000 bytes, and a collection header that announces zero faces.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "empty", [] },
        { "text", "not a font at all, just words"u8.ToArray() },
        { "cut short", TestFonts.KaiBytes[..2000] },
        { "collection without faces", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_are_rejected_with_a_clear_error(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => new TrueTypeFile(data));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    /// <summary>A two-face collection: face 0 is an empty table directory, face 1 the given font (its table
    /// offsets moved by the header in front of it).</summary>
    private static byte[] CollectionWithBrokenFirstFace(byte[] font)
    {
        // The collection header is 12 bytes plus a 4-byte offset for each of two faces, 20 in all.
        // The empty face's 12-byte directory follows, so the real font starts at byte 32.
        const int header = 12 + 2 * 4, emptyFace = 12;
        var shift = header + emptyFace;
        var ttc = new byte[shift + font.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 2);
        // The two face offsets, counted from the start of the collection: 20 for the empty face
        // and 32 for the real one.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(16), (uint)shift);
        // Only the version is written; the table count after it stays zero because a new array is
        // zeroed.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(header), 0x00010000); // a face with no tables
        font.CopyTo(ttc, shift);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // Table records are 16 bytes long and start 12 bytes into the font, with the offset
            // field 8 bytes into each record; the first one is thus at 32 + 12 + 8 = 52. Offsets
            // count from the start of the whole file, so a table at 300 must now be listed at 332.
            var entry = ttc.AsSpan(shift + 12 + i * 16 + 8);
            BinaryPrimitives.WriteUInt32BigEndian(entry, BinaryPrimitives.ReadUInt32BigEndian(entry) + (uint)shift);
        }
        return ttc;
    }
}
