/*
 * Writes a small, predictable content pack to disk for tests to run servers on. Everything derives
 * from one table of characters, where a row's position plus one is its id, so tests can work out
 * expected replies from the same table. Create builds the data folder with its four JSON files
 * first, then the KV folder with short media files, and returns the root it was given. Nothing is
 * cached: a second call on the same root writes the files again.
 */
using System.Text.Json;

namespace Kelvo.Server.Tests;

/// <summary>
/// A small content pack in the seed format: 24 characters, textbook 0 in id order, textbook 111 in a
/// different order, two poems and two stories, plus a few library files.
/// </summary>
public static class ContentFixture
{
    /// <summary>
    /// Order matters: row 0 is id 1, and tests look a character up with Pool[id - 1]. PinyinC holds
    /// the syllable's parts and then the whole, split by bars; PinyinT is the same without the
    /// whole but keeps the last bar. Syllables such as rì or shí are not split and stand alone in
    /// both.
    /// </summary>
    public static readonly (string Txt, string Pinyin, string PinyinC, string PinyinT)[] Pool =
    [
        ("人", "rén", "r|én|rén", "r|én|"), ("大", "dà", "d|à|dà", "d|à|"), ("小", "xiǎo", "x|iǎo|xiǎo", "x|iǎo|"),
        ("上", "shàng", "sh|àng|shàng", "sh|àng|"), ("下", "xià", "x|ià|xià", "x|ià|"), ("口", "kǒu", "k|ǒu|kǒu", "k|ǒu|"),
        ("日", "rì", "rì", "rì"), ("月", "yuè", "yuè", "yuè"), ("水", "shuǐ", "sh|uǐ|shuǐ", "sh|uǐ|"),
        ("火", "huǒ", "h|uǒ|huǒ", "h|uǒ|"), ("山", "shān", "sh|ān|shān", "sh|ān|"), ("石", "shí", "shí", "shí"),
        ("田", "tián", "t|ián|tián", "t|ián|"), ("土", "tǔ", "t|ǔ|tǔ", "t|ǔ|"), ("木", "mù", "m|ù|mù", "m|ù|"),
        ("禾", "hé", "h|é|hé", "h|é|"), ("子", "zǐ", "zǐ", "zǐ"), ("女", "nǚ", "n|ǚ|nǚ", "n|ǚ|"),
        ("中", "zhōng", "zh|ōng|zhōng", "zh|ōng|"), ("天", "tiān", "t|iān|tiān", "t|iān|"), ("地", "dì", "d|ì|dì", "d|ì|"),
        ("长", "cháng", "ch|áng|cháng", "ch|áng|"), ("手", "shǒu", "sh|ǒu|shǒu", "sh|ǒu|"), ("目", "mù", "m|ù|mù", "m|ù|"),
    ];

    public static int Count => Pool.Length;

    /// <summary>Textbook 111 runs through the pool backwards.</summary>
    public static int[] Book111 => Enumerable.Range(1, Count).Reverse().ToArray();

    /// <summary>
    /// Missing parent folders are made on the way, so root need not exist. Existing files are
    /// overwritten, which also undoes a test's deliberate damage to the pack.
    /// </summary>
    public static string Create(string root)
    {
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        // The peichen ids are picked by a fixed formula, so each run gives the same five and never
        // the character itself. For id 1 the sort keys of ids 18, 12, 6, 23 and 17 are 0, 1, 2, 2
        // and 3, which makes them its five; the tie stays in id order because OrderBy is stable.
        var characters = Pool.Select((c, i) => new
        {
            id = i + 1, txt = c.Txt, pinyin = c.Pinyin, polyphone = c.Txt == "长", readings = new[] { c.Pinyin },
            pinyinc = c.PinyinC, pinyint = c.PinyinT, ci = c.Txt + "们|好" + c.Txt, ju = "我的|" + c.Txt + "|很好",
            peichen = Enumerable.Range(1, Count).Where(id => id != i + 1).OrderBy(id => Math.Abs(id - (i + 1)) * 31 % 17).Take(5).ToArray(),
        });
        Write(Path.Combine(data, "characters.json"), new { characters });
        // Only 111 differs in order, starting with ids 24, 23, 22, so a switch to it shows in the
        // very first character.
        Write(Path.Combine(data, "textbooks.json"), new
        {
            textbooks = new object[]
            {
                new { id = 0, title = "启蒙识字", characters = Enumerable.Range(1, Count).ToArray() },
                new { id = 111, title = "一年级上册", characters = Book111 },
                new { id = 999, title = "常用字频序", characters = Enumerable.Range(1, Count).ToArray() },
            },
        });
        Write(Path.Combine(data, "poems.json"), new
        {
            poems = new object[]
            {
                new
                {
                    // Each pinyin row has one entry per character of its line, with an empty
                    // string under punctuation, so the indexes line up.
                    id = 1, title = "咏鹅", author = "骆宾王", lines = new[] { "鹅，鹅，鹅，", "曲项向天歌。", "白毛浮绿水，", "红掌拨清波。" },
                    titlePinyin = new[] { "yǒng", "é" }, authorPinyin = new[] { "luò", "bīn", "wáng" },
                    linePinyin = new[]
                    {
                        new[] { "é", "", "é", "", "é", "" }, new[] { "qū", "xiàng", "xiàng", "tiān", "gē", "" },
                        new[] { "bái", "máo", "fú", "lǜ", "shuǐ", "" }, new[] { "hóng", "zhǎng", "bō", "qīng", "bō", "" },
                    },
                    notes = "项：脖子。", appreciation = "写鹅的样子和叫声。",
                },
                new
                {
                    id = 2, title = "静夜思", author = "李白", lines = new[] { "床前明月光，", "疑是地上霜。", "举头望明月，", "低头思故乡。" },
                    titlePinyin = new[] { "jìng", "yè", "sī" }, authorPinyin = new[] { "lǐ", "bái" },
                    linePinyin = new[]
                    {
                        new[] { "chuáng", "qián", "míng", "yuè", "guāng", "" }, new[] { "yí", "shì", "dì", "shàng", "shuāng", "" },
                        new[] { "jǔ", "tóu", "wàng", "míng", "yuè", "" }, new[] { "dī", "tóu", "sī", "gù", "xiāng", "" },
                    },
                    notes = "疑：好像。", appreciation = "思念家乡。",
                },
            },
        });
        // Two stories of five chapters give ten distinct titles; the numbers inside a title, as in
        // 第2-3章名, tell a test which chapter it got.
        Write(Path.Combine(data, "stories.json"), new
        {
            stories = Enumerable.Range(1, 2).Select(s => new
            {
                id = s, title = $"故事{s}号", summary = "简介",
                chapters = Enumerable.Range(1, 5).Select(c => new { title = $"第{s}-{c}章名", summary = "章节简介" }).ToArray(),
            }).ToArray(),
        });
        var kv = Path.Combine(root, "KV");
        Directory.CreateDirectory(Path.Combine(kv, "lib", "zi", "mp3"));
        Directory.CreateDirectory(Path.Combine(kv, "lib", "story"));
        Directory.CreateDirectory(Path.Combine(kv, "lib", "pinyin", "mp3"));
        Directory.CreateDirectory(Path.Combine(kv, "lib", "Game", "Android"));

        File.WriteAllBytes(Path.Combine(kv, "lib", "story", "1-1.720p.x264.aac.mp4"), new byte[4096]);
        File.WriteAllBytes(Path.Combine(kv, "lib", "pinyin", "mp3", "bā.mp3"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(kv, "lib", "Game", "Android", "LearnGame_3_1.respak"), [0x50, 0x4B]);
        File.WriteAllText(Path.Combine(kv, ".hidden"), "secret");
        // Media of the first day's characters and the answer sounds, for the standalone peer.
        foreach (var folder in new[] { "lib/ci/mp3", "lib/ju/mp3", "lib/zi/bihua", "lib/zi/miaoshu", "lib/zi/miaoshump3", "appapk/kv/mp3" })
            Directory.CreateDirectory(Path.Combine(kv, folder));
        for (var id = 1; id <= 5; id++)
        {
            // Id 1 gets 1000 bytes in which offset n holds n % 256 (offset 300 holds 44), so part
            // of the file can be checked by position. The other files end in their id, which tells
            // them apart.
            File.WriteAllBytes(Path.Combine(kv, "lib", "zi", "mp3", $"{id}.mp3"),
                id == 1 ? Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray() : [0xFF, 0xFB, (byte)id]);
            File.WriteAllBytes(Path.Combine(kv, "lib", "ci", "mp3", $"{id}_0.mp3"), [0xFF, 0xFB, (byte)id]);
            File.WriteAllBytes(Path.Combine(kv, "lib", "ju", "mp3", $"{id}.mp3"), [0xFF, 0xFB, (byte)id]);
            File.WriteAllBytes(Path.Combine(kv, "lib", "zi", "bihua", $"{id}.mp4"), [0, 0, 0, 0x18, (byte)id]);
            File.WriteAllBytes(Path.Combine(kv, "lib", "zi", "miaoshu", $"{id}.mp4"), [0, 0, 0, 0x18, (byte)id]);
            File.WriteAllBytes(Path.Combine(kv, "lib", "zi", "miaoshump3", $"{id}.mp3"), [0xFF, 0xFB, (byte)id]);
        }
        foreach (var sound in new[] { "right11", "right12", "right13", "wrong11", "wrong12" })
            File.WriteAllBytes(Path.Combine(kv, "appapk", "kv", "mp3", sound + ".mp3"), [0xFF, 0xFB, 0x90]);
        // Lies directly in root, beside KV and not below it.
        File.WriteAllText(Path.Combine(root, "outside.txt"), "outside the pack");
        return root;
    }

    /// <summary>
    /// The default serializer keeps property names as written, so the anonymous types' member names
    /// above are the JSON keys. As the declared type is object, it serializes by the runtime type.
    /// </summary>
    private static void Write(string path, object value) => File.WriteAllText(path, JsonSerializer.Serialize(value));
}
