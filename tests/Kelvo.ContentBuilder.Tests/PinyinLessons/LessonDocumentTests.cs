/*
 * Pins down how a pinyin syllable is cut into game pieces, which foil table a piece draws on, and
 * which rules a lesson document must keep. Small lessons built from an in-memory pool are damaged
 * one way at a time, and the gaps returned by LessonRules.Check are searched for the expected
 * text. The XML form is written, parsed and written again. The last class works on the committed
 * document: it checks it against the rules and the clips, then rebuilds it from the plan, so plan,
 * pool, builder and document have to change together.
 */
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.PinyinLessons;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Tests.PinyinLessons;

public class GamePiecesTests
{
    /// <summary>
    /// A third piece appears only where i or u stands between the initial and the rest, as in
    /// g|u|ā. The finals iù, uì and ué stay whole although they begin with the same letters.
    /// Syllables such as yú, shí and ài go whole into the second piece, with the first and third
    /// empty rather than null.
    /// </summary>
    [Theory]
    [InlineData("dà", "d", "à", "")]
    [InlineData("wǒ", "w", "ǒ", "")]
    [InlineData("nǚ", "n", "ǚ", "")]
    [InlineData("liù", "l", "iù", "")]
    [InlineData("duì", "d", "uì", "")]
    [InlineData("xué", "x", "ué", "")]
    [InlineData("jīng", "j", "īng", "")]
    [InlineData("guā", "g", "u", "ā")]
    [InlineData("zuò", "z", "u", "ò")]
    [InlineData("kuài", "k", "u", "ài")]
    [InlineData("chuán", "ch", "u", "án")]
    [InlineData("xiǎo", "x", "i", "ǎo")]
    [InlineData("xióng", "x", "i", "óng")]
    [InlineData("yú", "", "yú", "")]
    [InlineData("shí", "", "shí", "")]
    [InlineData("ài", "", "ài", "")]
    public void A_syllable_splits_into_the_pieces_the_game_joins_back(string syllable, string first, string second, string third)
    {
        var pieces = GamePieces.Split(syllable);
        Assert.Equal(new GamePieces(first, second, third), pieces);
        Assert.Equal(syllable, pieces.Joined);
    }

    /// <summary>
    /// These are refused with a FormatException instead of being split, while xué above is accepted
    /// as x|ué. A caller that splits arbitrary syllables therefore has to be ready for the
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("qù")]
    [InlineData("jūn")]
    [InlineData("quán")]
    public void A_u_after_j_q_x_cannot_be_a_piece(string syllable) =>
        Assert.Contains("sounds ü", Assert.Throws<FormatException>(() => GamePieces.Split(syllable)).Message);

    /// <summary>
    /// The unmarked g and u go to shengmu. Marked pieces go by their number of letters: ā to
    /// yunmu1, ǎo to yunmu2, āng to yunmu3. The last row is the exception: a single marked letter
    /// with 2 slots goes to yunmu3, not yunmu1.
    /// </summary>
    [Theory]
    [InlineData("g", 3, "shengmu")]
    [InlineData("u", 4, "shengmu")]
    [InlineData("ā", 4, "yunmu1")]
    [InlineData("ǎo", 3, "yunmu2")]
    [InlineData("āng", 4, "yunmu3")]
    [InlineData("yī", 2, "yunmu2")]
    [InlineData("shí", 2, "yunmu3")]
    [InlineData("é", 2, "yunmu3")]
    public void The_foil_table_follows_the_games_rule(string piece, int slots, string table) =>
        Assert.Equal(table, FoilTables.TableFor(piece, slots));

    /// <summary>
    /// The toned tables count four entries for each base: 24 is 6 bases, 88 is 22 and 48 is 12. The
    /// first four entries of Yunmu1 also fix the order, tones 1 to 4 of one base in a row.
    /// </summary>
    [Fact]
    public void The_tables_hold_their_bases_with_four_tones_each()
    {
        Assert.Equal(23, FoilTables.Shengmu.Count);
        Assert.Equal(24, FoilTables.Yunmu1.Count);
        Assert.Equal(88, FoilTables.Yunmu2.Count);
        Assert.Equal(48, FoilTables.Yunmu3.Count);
        Assert.Equal(["ā", "á", "ǎ", "à"], FoilTables.Yunmu1.Take(4));
        Assert.Contains("uī", FoilTables.Yunmu2);
        Assert.Contains("iū", FoilTables.Yunmu2);
        Assert.Contains("ǜn", FoilTables.Yunmu2);
        Assert.Contains("yuǎn", FoilTables.Yunmu3);
    }
}

public class LessonRulesTests
{
    // A pool of one lesson's characters and a few that break the rules when put in a lesson.
    static readonly (string Txt, string Pinyin)[] PoolRows =
    [
        ("人", "rén"), ("口", "kǒu"), ("手", "shǒu"), ("日", "rì"), ("月", "yuè"), ("水", "shuǐ"), ("火", "huǒ"), ("山", "shān"),
        ("鹅", "é"), ("的", "de"), ("去", "qù"), ("仁", "rén"),
    ];

    /// <summary>
    /// Ids are row positions plus one, so 人 is 1, 口 is 2 and 火 is 7. The expected messages and the
    /// clip name 1.mp3 depend on these numbers, so new rows belong at the end of PoolRows.
    /// </summary>
    static ContentData Pool() => new(PoolRows.Select((row, i) =>
    {
        var (c, t) = Pinyin.Split(row.Pinyin);
        return new CharacterEntry(i + 1, row.Txt, row.Pinyin, false, [row.Pinyin], c, t, "", "", []);
    }).ToList(), []);

    static LessonSlot Slot(string txt) => Slot(txt, PoolRows.First(r => r.Txt == txt).Pinyin);

    /// <summary>
    /// Builds a slot whose id is the character's position in PoolRows plus one, matching Pool.
    /// GamePieces.Split refuses qù, so that syllable is cut after its first letter into q|ù; the
    /// faulty slot can then exist and LessonRules gets to report it.
    /// </summary>
    static LessonSlot Slot(string txt, string syllable)
    {
        var id = Array.FindIndex(PoolRows, r => r.Txt == txt) + 1;
        var pieces = new GamePieces("", syllable, "");
        try { pieces = GamePieces.Split(syllable); } catch (FormatException) { pieces = new GamePieces(syllable[..1], syllable[1..], ""); }
        return new LessonSlot(txt, id.ToString(), pieces.First, pieces.Second, pieces.Third, syllable);
    }

    /// <summary>
    /// Eight characters, inside the allowed 7 to 16. The fault cases rely on the order: index 0 is
    /// 人, 1 is 口 and 6 is 火.
    /// </summary>
    static List<LessonSlot> GoodLesson() => "人口手日月水火山".Select(c => Slot(c.ToString())).ToList();

    /// <summary>
    /// Passes lessonCount 1, since the check would otherwise also complain that 20 lessons are
    /// needed. The clips function answers whether a library path such as lib/zi/mp3/1.mp3 exists.
    /// </summary>
    static IReadOnlyList<string> Check(List<LessonSlot> slots, Func<string, bool>? clips = null) =>
        LessonRules.Check(new LessonDocument([LessonDocument.Group(slots)]), Pool(), clips, lessonCount: 1);

    [Fact]
    public void A_good_lesson_has_no_gaps() => Assert.Empty(Check(GoodLesson(), _ => true));

    /// <summary>
    /// The first value selects a case in the switch of Each_broken_rule_is_reported and the second
    /// is a fragment of the expected gap. A key without a case leaves the lesson good, so its row
    /// fails.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "no id", "人: no id" },
        { "id of another character", "人: id 2 is 口 in the pool" },
        { "id outside the pool", "人: id 99 is not a character of the pool" },
        { "not in the pool", "猫: is not in the pool" },
        { "no second piece", "口: no second piece" },
        { "third without first", "火: a third piece without a first" },
        { "pieces do not join", "口: pieces k|ōu join to kōu, not kǒu" },
        { "piece rule", "火: pieces h|uǒ break the piece rule (h|u|ǒ)" },
        { "another reading", "人: shows rèn, the pool reads rén" },
        { "too few", "6 characters, 7 to 16 needed" },
        { "too many", "17 characters, 7 to 16 needed" },
        { "twice", "口 occurs 2 times" },
        { "same syllable", "人仁 share the syllable rén" },
        { "lone one-letter syllable", "鹅: the piece é takes its foils from yunmu3, which holds no é" },
        { "neutral tone", "的: the piece e takes its foils from shengmu, which holds no e" },
        { "u after q", "去: 'qù': after q the written u sounds ü" },
        { "no character clip", "人: no clip lib/zi/mp3/1.mp3" },
        { "no piece clip", "火: no clip lib/pinyin/mp3/o3.mp3" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_broken_rule_is_reported(string fault, string expectedGap)
    {
        var slots = GoodLesson();
        Func<string, bool> clips = _ => true;
        var first = slots[0];
        switch (fault)
        {
            case "no id": slots[0] = first with { Id = "" }; break;
            case "id of another character": slots[0] = first with { Id = "2" }; break;
            case "id outside the pool": slots[0] = first with { Id = "99" }; break;
            case "not in the pool": slots.Add(new LessonSlot("猫", "1", "m", "āo", "", "māo")); break;
            // Py becomes k as well, so the remaining piece still joins to the syllable and the
            // missing second piece is not hidden behind a joining fault.
            case "no second piece": slots[1] = slots[1] with { Second = "", Py = "k" }; break;
            case "third without first": slots[6] = slots[6] with { First = "" }; break;
            // Only the piece changes: k and ōu join to kōu while Py still says kǒu.
            case "pieces do not join": slots[1] = slots[1] with { Second = "ōu" }; break;
            // The pieces h and uǒ still join to huǒ, so the joining rule holds and only the split
            // differs from the h|u|ǒ that GamePieces.Split gives.
            case "piece rule": slots[6] = slots[6] with { Second = "uǒ", Third = "" }; break;
            // The pieces and Py change together, so the slot agrees with itself and only the
            // pool's reading contradicts it.
            case "another reading": slots[0] = first with { Second = "èn", Py = "rèn" }; break;
            case "too few": slots.RemoveRange(0, 2); break;
            // 8 characters plus 9 make 17, one over the limit. The additions are repeats, so this
            // lesson breaks the rule against duplicates too.
            case "too many": slots.AddRange(GoodLesson().Concat(GoodLesson()).Take(9)); break;
            case "twice": slots.Add(Slot("口")); break;
            case "same syllable": slots.Add(Slot("仁")); break;
            // 鹅 is one piece, é, which the table rule sends to yunmu3 as a lone letter, and that
            // table does not hold it.
            case "lone one-letter syllable": slots.Add(Slot("鹅")); break;
            case "neutral tone": slots.Add(Slot("的")); break;
            case "u after q": slots.Add(Slot("去")); break;
            case "no character clip": clips = file => file != "lib/zi/mp3/1.mp3"; break;
            // The tone mark turns into a digit in the file name, so the third piece of 火, ǒ, needs
            // the clip o3.mp3.
            case "no piece clip": clips = file => file != "lib/pinyin/mp3/o3.mp3"; break;
        }
        var gaps = Check(slots, clips);
        // One fault can break several rules, so the expected text only has to appear among the
        // gaps, not be the only one.
        Assert.Contains(gaps, gap => gap.Contains(expectedGap, StringComparison.Ordinal));
    }

    [Fact]
    public void A_group_without_a_slot_attribute_or_a_character_is_reported()
    {
        var lesson = LessonDocument.Group(GoodLesson());
        var groups = lesson.Groups.ToList();
        // A slot with a null character stands for a missing attribute, here the third, zi3.
        // LessonSlot.Empty below is different: the attribute is there but holds no character.
        groups[0] = new LessonGroup([.. groups[0].Slots.Take(2), new LessonSlot(null), groups[0].Slots[3]]);
        // Eight characters fill two groups of four, so the added one is group 3. Four empty slots
        // are each allowed on their own; a group made only of them is the gap.
        groups.Add(new LessonGroup(Enumerable.Repeat(LessonSlot.Empty, 4).ToList()));
        var gaps = LessonRules.Check(new LessonDocument([new LessonEntry(groups)]), Pool(), lessonCount: 1);
        Assert.Contains("PY lesson 1, group 1: no attribute zi3", gaps);
        Assert.Contains("PY lesson 1, group 3: no character", gaps);
    }

    [Fact]
    public void A_document_with_the_wrong_number_of_lessons_is_reported()
    {
        var lesson = LessonDocument.Group(GoodLesson());
        // Without a lessonCount argument the check expects 20 lessons, so two copies of a good
        // lesson are too few.
        Assert.Contains("PY: 2 lessons, 20 needed", LessonRules.Check(new LessonDocument([lesson, lesson]), Pool()));
    }

    [Fact]
    public void The_xml_reads_back_as_written_and_empty_slots_carry_only_their_character()
    {
        // Seven characters make one full group and one of three. The second group therefore starts
        // with 月 as zi1 and ends with an empty zi4, which shows both forms in one document. An
        // empty third piece is left out of the XML instead of being written as an empty attribute.
        var document = new LessonDocument([LessonDocument.Group(GoodLesson()[..7])]);
        var xml = document.ToXml();
        Assert.Equal(xml, LessonDocument.Parse(xml).ToXml());
        Assert.Contains("<Zi zi1=\"月\"", xml);
        Assert.Contains("zi3=\"火\" zi3id=\"7\" zi3_yun_1=\"h\" zi3_yun_2=\"u\" zi3_yun_3=\"ǒ\" zi3py=\"huǒ\" zi4=\"\" />", xml);
        Assert.DoesNotContain("_yun_3=\"\"", xml);
        Assert.Equal(2, LessonDocument.Parse(xml).Lessons[0].Groups.Count);
    }

    /// <summary>
    /// A document type declaration is refused with the same message as broken markup, even though
    /// the XML around it is complete.
    /// </summary>
    [Theory]
    [InlineData("<root><Date>", "not well-formed")]
    [InlineData("<lessons />", "root element is not \"root\"")]
    [InlineData("<!DOCTYPE root [<!ENTITY a \"b\">]><root />", "not well-formed")]
    public void A_document_that_is_not_a_lesson_document_is_refused(string xml, string message) =>
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => LessonDocument.Parse(xml)).Message);

    [Fact]
    public void A_plan_naming_a_character_outside_the_pool_or_a_bad_syllable_stops_the_build()
    {
        // The first eight characters are good and the last two are not: 猫 is missing from the pool
        // and qù cannot be split. Both must appear in one exception, so Build has to gather the
        // problems before it throws.
        PlannedLesson lesson = new(1, ["a"], ["人", "口", "手", "日", "月", "水", "火", "山", "猫", "去"]);
        var e = Assert.Throws<InvalidDataException>(() => PinyinLessonStage.Build([lesson], Pool(), lessonCount: 1));
        Assert.Contains("lesson 1: 猫 is not in the pool", e.Message);
        Assert.Contains("lesson 1 去: 'qù': after q", e.Message);
    }
}

/// <summary>The committed lesson document keeps every rule and is what the builder writes from the plan.</summary>
public class CommittedLessonDocumentTests
{
    /// <summary>
    /// The search for the content folders starts from the test's output directory, so these tests
    /// need to run inside the repository tree.
    /// </summary>
    static readonly ContentPaths Paths = ContentPaths.FindFrom(AppContext.BaseDirectory);

    [Fact]
    public void The_committed_document_keeps_the_rules_and_names_only_clips_the_library_holds()
    {
        var context = new BuildContext(Paths, 1, _ => { });
        Assert.Empty(LessonRules.CheckCommitted(context, context.Data, clips: true));
    }

    [Fact]
    public void The_committed_document_is_what_the_plan_builds()
    {
        var context = new BuildContext(Paths, 1, _ => { });
        var plan = LessonPlan.Parse(PinyinLessonStage.PlanFile(context));
        Assert.Equal(20, plan.Count);
        // The comparison is exact text, whitespace included. After a change to the plan, the
        // pool's readings or ToXml, the document has to be built again and committed.
        Assert.Equal(File.ReadAllText(PinyinLessonStage.OutputFile(context)), PinyinLessonStage.Build(plan, context.Data).ToXml());
    }
}
