/*
 * Pins down how lesson XML is read, without a server or a screen. One part feeds made-up replies
 * to ReloadDays and checks both its DayReload result and the four documents it fills in place; the
 * other reads characters, media paths and user values out of parsed XML. Bei and Reply build the
 * input, and HasCharacters is the usual probe for whether a day was filled or left empty.
 */
using System.Xml;
using Kelvo.Learn;

namespace Kelvo.Tests.Learn;

public class LessonDocumentsTests
{
    /// <summary>
    /// One character with id 12, three pinyinc parts, two pinyint parts and three distractors. It
    /// has no root element of its own, so it goes inside a Date or root element before parsing.
    /// </summary>
    private const string Bei =
        """<Zi id="12" txt="北" pinyin="běi" pinyinc="b|ěi|běi" pinyint="b|ěi" ci="北方|南北" ju="我家|在北方。" point="7">""" +
        """<Peichen id="13" txt="比" pinyin="bǐ"/><Peichen id="14" txt="背" pinyin="bèi"/><Peichen id="15" txt="被" pinyin="bèi"/></Zi>""";

    /// <summary>
    /// Dates are written in argument order. An empty string gives an empty Date element, while a
    /// shorter argument list leaves the element out altogether; the tests use both.
    /// </summary>
    private static string Reply(string success, params string[] dates) =>
        "<root><Success>" + success + "</Success>" + string.Concat(dates.Select(d => "<Date>" + d + "</Date>")) + "</root>";

    /// <summary>
    /// Index 2 is today, the day the DayReload result speaks of.
    /// </summary>
    private static XmlDocument[] FourDays() => [new(), new(), new(), new()];

    [Fact]
    public void ReloadFillsTheFourDaysInOrderAndKeepsTheInstances()
    {
        var days = FourDays();
        var today = days[2];

        // The Replace turns id 12 into 16 and touches nothing else in the sample, so today holds
        // two characters that differ by id, in a known order.
        var result = LessonDocuments.ReloadDays(Reply("1", "", Bei, Bei + Bei.Replace("12", "16"), ""), days);

        Assert.Equal(DayReload.TodayHasCharacters, result);
        // A reload must refill the same object, or code already holding a day document would go on
        // reading the old content.
        Assert.Same(today, days[2]);
        Assert.False(LessonDocuments.HasCharacters(days[0]));
        Assert.Single(LessonDocuments.CharacterElements(days[1]));
        Assert.Equal([12, 16], LessonDocuments.Characters(today).Select(z => z.Id));
        Assert.Equal("root", today.DocumentElement!.Name);
        Assert.False(LessonDocuments.HasCharacters(days[3]));
    }

    [Fact]
    public void AnEmptyTodaySaysEverythingIsLearned()
    {
        var days = FourDays();
        // The three other days are filled, so TodayEmpty can come from index 2 alone.
        Assert.Equal(DayReload.TodayEmpty, LessonDocuments.ReloadDays(Reply("1", Bei, Bei, "", Bei), days));
        Assert.False(LessonDocuments.HasCharacters(days[2]));
        Assert.True(LessonDocuments.HasCharacters(days[3]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway")]
    [InlineData("<root><Success>0</Success><Date/><Date/><Date/><Date/></root>")]
    [InlineData("<root><Date/><Date/><Date/><Date/></root>")]
    [InlineData("<!DOCTYPE root [<!ENTITY a 'x'>]><root><Success>1</Success></root>")]
    [InlineData("<?xml version=\"1.0x\"?><root><Success>1</Success><Date/><Date/><Date/><Date/></root>")]
    public void AFailedReplyLeavesEveryDocumentAsItWas(string? reply)
    {
        var days = FourDays();
        // The days are filled first, because on empty documents an untouched day and a wiped one
        // would look the same.
        LessonDocuments.ReloadDays(Reply("1", Bei, Bei, Bei, Bei), days);

        Assert.Equal(DayReload.Failed, LessonDocuments.ReloadDays(reply, days));
        Assert.All(days, d => Assert.True(LessonDocuments.HasCharacters(d)));
    }

    [Fact]
    public void MissingDatesReadAsEmptyDays()
    {
        var days = FourDays();
        // One Date fills index 0; the three absent ones count as empty days, not as a failed
        // reply.
        Assert.Equal(DayReload.TodayEmpty, LessonDocuments.ReloadDays(Reply("1", Bei), days));
        Assert.True(LessonDocuments.HasCharacters(days[0]));
        Assert.All(days.Skip(1), d => Assert.False(LessonDocuments.HasCharacters(d)));
    }

    [Fact]
    public void ACharacterReadsEveryAttributeAndItsDistractors()
    {
        var zi = LessonDocuments.Characters(LessonDocuments.Parse("<root>" + Bei + "</root>")).Single();

        Assert.Equal("北", zi.Txt);
        Assert.Equal("běi", zi.Pinyin);
        // The spoken parts come from pinyinc and end with the whole syllable. The displayed parts
        // come from pinyint, so "b" and "ěi" join to "běi" without repeating it.
        Assert.Equal(["b", "ěi", "běi"], zi.PinyinParts);
        Assert.Equal("běi", string.Concat(zi.PinyinDisplayParts));
        Assert.Equal(["北方", "南北"], zi.Words);
        // The bar in ju separates segments: the full sentence drops it, and the segments are cut
        // at it.
        Assert.Equal("我家在北方。", zi.SentenceText);
        Assert.Equal(["我家", "在北方。"], zi.SentenceSegments);
        // A point value of 7 becomes a share of 0.7, compared to three decimals because it is a
        // float.
        Assert.Equal(0.7f, zi.PointShare, 3);
        Assert.Equal(["比", "背", "被"], zi.Distractors.Select(p => p.Txt));
        Assert.Equal(["lib/pinyin/mp3/b.mp3", "lib/pinyin/mp3/ěi.mp3", "lib/pinyin/mp3/běi.mp3"],
            zi.PinyinParts.Select(LessonDocuments.PinyinPartAudioPath));
    }

    /// <summary>
    /// The ids sit on both sides of each change: 126 is in and 127 out, 215 lies between two ids
    /// that are out, and 220 is in while its neighbours 219 and 221 are not.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(126, true)]
    [InlineData(127, false)]
    [InlineData(129, false)]
    [InlineData(139, false)]
    [InlineData(212, false)]
    [InlineData(215, true)]
    [InlineData(219, false)]
    [InlineData(220, true)]
    [InlineData(221, false)]
    public void DescriptionCharactersFollowTheIdRule(int id, bool description) =>
        Assert.Equal(description, LessonDocuments.IsDescriptionCharacter(id));

    [Fact]
    public void MediaPathsNameTheCharacterById()
    {
        Assert.Equal("lib/zi/mp3/7.mp3", LessonDocuments.CharacterAudioPath(7));
        Assert.Equal("lib/ci/mp3/7_2.mp3", LessonDocuments.WordAudioPath(7, 2));
        Assert.Equal("lib/ju/mp3/7.mp3", LessonDocuments.SentenceAudioPath(7));
        Assert.Equal("lib/zi/miaoshump3/7.mp3", LessonDocuments.DescriptionAudioPath(7));
        Assert.Equal("lib/zi/miaoshu/7.mp4", LessonDocuments.DescriptionVideoPath(7));
        Assert.Equal("lib/zi/miaoshu/7.jpg", LessonDocuments.DescriptionPicturePath(7));
        Assert.Equal("lib/zi/bihua/7.mp4", LessonDocuments.StrokeVideoPath(7));
    }

    /// <summary>
    /// Space around the number is accepted. Text that is no number and a missing element both read
    /// as null, so a caller can tell them from a real 0.
    /// </summary>
    [Theory]
    [InlineData("<LearnNum>5</LearnNum>", "LearnNum", 5)]
    [InlineData("<LearnNum> 5 </LearnNum>", "LearnNum", 5)]
    [InlineData("<LearnNum>x</LearnNum>", "LearnNum", null)]
    [InlineData("", "LearnNum", null)]
    public void UserInfoValuesAreIntegersOrAbsent(string inner, string name, int? expected)
    {
        var login = LessonDocuments.Parse("<root><Success>1</Success><UserInfo>" + inner + "</UserInfo></root>");
        Assert.Equal(expected, LessonDocuments.UserInfoValue(login, name));
    }
}
