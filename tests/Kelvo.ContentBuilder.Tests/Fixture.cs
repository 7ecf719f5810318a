/*
 * Turns a table of eight rows into character entries and lists them in six textbooks, giving a
 * pool that keeps the data rules under small limits. Characters and Textbooks return new lists, so
 * a test may replace entries before joining both in a ContentData.
 */
using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Tests;

/// <summary>A small valid pool and its textbooks, for tests that break one rule at a time.</summary>
public static class Fixture
{
    /// <summary>
    /// The position gives the id, and tests rely on it: 人 is 1, 口 is 2, 手 is 3. A bar separates
    /// words and sentence fragments.
    /// </summary>
    private static readonly (string Txt, string Pinyin, string Ci, string Ju)[] Rows =
    [
        ("人", "rén", "大人|人们", "妈妈是|好人。"),
        ("口", "kǒu", "门口|人口", "张开|小口。"),
        ("手", "shǒu", "小手|手心", "拍拍|小手。"),
        ("日", "rì", "日子|生日", "今天是|我的生日。"),
        ("月", "yuè", "月亮|月光", "月亮|弯弯。"),
        ("水", "shuǐ", "喝水|水果", "我爱|喝水。"),
        ("火", "huǒ", "火车|大火", "火车|开来了。"),
        ("山", "shān", "大山|山上", "山上|有花。"),
    ];

    public static ContentData Pool(int copies = 1) => new(Characters(copies), Textbooks(Rows.Length * copies));

    public static List<CharacterEntry> Characters(int copies = 1)
    {
        var list = new List<CharacterEntry>();
        var n = Rows.Length;
        for (var i = 0; i < n; i++)
        {
            var (txt, pinyin, ci, ju) = Rows[i];
            var (c, t) = Pinyin.Split(pinyin);
            // Takes the five lowest ids except its own: 人 gets 2 to 6, 口 gets 1, 3, 4, 5, 6.
            var others = Enumerable.Range(1, n).Where(id => id != i + 1).Take(5).ToList();
            list.Add(new CharacterEntry(i + 1, txt, pinyin, false, [pinyin], c, t, ci, ju, others));
        }
        return list;
    }

    /// <summary>
    /// Tests pick books by index, so this order matters. Only 999 runs backwards, from count down
    /// to 1.
    /// </summary>
    public static List<Textbook> Textbooks(int count) =>
    [
        new(0, "启蒙识字", Enumerable.Range(1, count).ToList()),
        new(111, "一年级上册", Enumerable.Range(1, count).ToList()),
        new(112, "一年级下册", Enumerable.Range(1, count).ToList()),
        new(121, "二年级上册", Enumerable.Range(1, count).ToList()),
        new(122, "二年级下册", Enumerable.Range(1, count).ToList()),
        new(999, "常用字频序", Enumerable.Range(1, count).Reverse().ToList()),
    ];
}
