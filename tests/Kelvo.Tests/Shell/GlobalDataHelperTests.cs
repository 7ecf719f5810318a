/*
 * Pins down the results of GlobalData's helpers for media paths, timestamps, MD5 digests,
 * shuffling and text checks. Each test calls a helper directly, without a screen or a server.
 * Expected paths start from the static GlobalData.LibRemote, which other tests can point
 * elsewhere, so the class joins the global-state collection.
 */
using System.Security.Cryptography;
using System.Text;
using Kelvo.Shell;

namespace Kelvo.Tests.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class GlobalDataHelperTests
{
    /// <summary>
    /// The type picks the folder and the ending. Type 2 also adds _0 to the id, so 12 becomes
    /// 12_0.mp3, the clip of the word at index 0.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "lib/zi/zigif/7.gif")]
    [InlineData(7, 1, "lib/zi/mp3/7.mp3")]
    [InlineData(12, 2, "lib/ci/mp3/12_0.mp3")]
    [InlineData(305, 3, "lib/ju/mp3/305.mp3")]
    public void GetZiSource_appends_folder_id_and_ending(int id, int type, string path)
    {
        Assert.Equal(GlobalData.LibRemote + path, GlobalData.GetZiSource(id, type));
    }

    /// <summary>
    /// Types outside 0 to 3 give an empty path instead of an exception; -1 and 4 are the values
    /// just past each end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void GetZiSource_of_an_unknown_type_is_empty(int type)
    {
        Assert.Equal("", GlobalData.GetZiSource(7, type));
    }

    [Fact]
    public void GetPinYinSource_names_the_syllable_file()
    {
        Assert.Equal(GlobalData.LibRemote + "lib/pinyin/mp3/ma3.mp3", GlobalData.GetPinYinSource("ma3"));
    }

    [Fact]
    public void ConvertDateTimeToInt_gives_unix_milliseconds_of_local_time()
    {
        var now = DateTime.Now;
        Assert.Equal(new DateTimeOffset(now).ToUnixTimeMilliseconds(), GlobalData.ConvertDateTimeToInt(now));
        // Thirteen digits tell milliseconds from seconds, which have ten for present-day dates.
        Assert.Equal(13, GlobalData.ConvertDateTimeToInt(now).ToString().Length);
        // The epoch is moved to local time first, so the zone offset has to cancel out and leave
        // exactly 1234.
        var epochLocal = DateTime.UnixEpoch.ToLocalTime().AddMilliseconds(1234);
        Assert.Equal(1234, GlobalData.ConvertDateTimeToInt(epochLocal));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void BuildMd5_matches_rfc1321_vectors(string text, string digest)
    {
        Assert.Equal(digest, GlobalData.BuildMd5(text));
    }

    [Fact]
    public void BuildMd5_hashes_the_utf8_bytes()
    {
        // Each of these characters takes three bytes in UTF-8, so six bytes are hashed; another
        // encoding would give a different digest.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("汉字")));
        Assert.Equal(expected, GlobalData.BuildMd5("汉字"));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    public void RandomList_is_a_permutation(int len)
    {
        var list = GlobalData.RandomList(len);
        // Sorting removes the randomness: length 10 must give 0 to 9 once each, and a negative
        // length gives an empty list.
        Assert.Equal(Enumerable.Range(0, Math.Max(len, 0)), list.Order());
    }

    [Fact]
    public void RandomList_reaches_every_order()
    {
        var seen = new HashSet<string>();
        // Three items have 3! = 6 orders. The loop stops once all are seen, and 600 draws make a
        // miss negligible for a fair shuffle.
        for (var i = 0; i < 600 && seen.Count < 6; i++)
            seen.Add(string.Join(",", GlobalData.RandomList(3)));
        Assert.Equal(6, seen.Count);
    }

    /// <summary>
    /// "汉a?" counts 2 + 1 + 2 = 5, since a real question mark weighs as much as a non-ASCII
    /// character.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("汉a?", 5)]
    [InlineData("汉字", 4)]
    [InlineData("ab12", 4)]
    public void GetStringLength_counts_non_ascii_and_question_marks_twice(string text, int length)
    {
        Assert.Equal(length, new GlobalData().GetStringLength(text));
    }

    /// <summary>
    /// A true result does not mean the text can be parsed as an integer, as ½ shows. Empty text and
    /// a minus sign are refused.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0123456789", true)]
    [InlineData("12a4", false)]
    [InlineData("１２３", true)]   // full-width digits
    [InlineData("Ⅻ", true)]      // letter number
    [InlineData("½", true)]      // other number
    [InlineData("-1", false)]
    public void isInterger_accepts_every_unicode_number(string text, bool expected)
    {
        Assert.Equal(expected, GlobalData.isInterger(text));
    }

    /// <summary>
    /// The repeat need not be adjacent: in "abca" the two a's stand at opposite ends.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("汉", false)]
    [InlineData("汉字汉", true)]
    [InlineData("abc", false)]
    [InlineData("abca", true)]
    public void HasDuplicateCharacters_finds_a_repeated_unit(string text, bool expected)
    {
        Assert.Equal(expected, GlobalData.HasDuplicateCharacters(text));
    }

    /// <summary>
    /// The accepted ranges are U+3400 to U+4DBF and U+4E00 to U+9FA5, ends included. A single
    /// character outside them fails the whole text, and null or empty text is false.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("汉字", true)]
    [InlineData("\u3007", false)]
    [InlineData("\u9FA5", true)]
    [InlineData("\u9FA6", false)]
    [InlineData("\u3400\u4DBF\u4E00", true)]
    [InlineData("汉a", false)]
    public void IsAllChinese_accepts_only_the_two_ranges(string? text, bool expected)
    {
        Assert.Equal(expected, GlobalData.IsAllChinese(text));
    }
}
