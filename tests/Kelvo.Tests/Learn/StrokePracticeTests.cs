/*
 * Drives the stroke-writing screen with pointer drags, clicks and the back key, after opening it
 * from lesson step 1 or from the review's character view. A test opens the parent screen, clicks
 * its Btn_Write and draws the committed medians that StrokeJudgeTests.Load reads from the content
 * pack. Results are read from the practice's counters, its star panel and the clips recorded on
 * EffectA for stroke feedback and EffectB for speech. The list of played clips keeps growing, so a
 * test notes its count first and then searches only what was added after that.
 */
using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Strokes;
using Kelvo.Platform.UI;
using Kelvo.Review;
using Kelvo.Shell;
using Kelvo.Tests.Review;

namespace Kelvo.Tests.Learn;

/// <summary>Writing practice opened from lesson step 1 and from the review, written through the UI driver's pointer.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StrokePracticeTests : AsGuestInLessons
{
    /// <summary>
    /// Compared for exact equality with each star's fill, so it has to match the colour the panel
    /// gives an earned star.
    /// </summary>
    private static readonly UiColor Gold = new(0xFF, 0xC1, 0x07);

    /// <summary>Today's document with 十 and 木 as its first two characters.</summary>
    private static XmlDocument TenAndTree()
    {
        // The attributes are set on the document object read here, without cloning it. Only id,
        // txt and pinyin change, so the words and the rest of each element remain those of the
        // character that was there. The document needs at least two characters.
        var doc = GlobalData.TodayLeranZiXml;
        var elements = LessonDocuments.CharacterElements(doc);
        foreach (var (element, id, txt, pinyin) in new[] { (elements[0], "4", "十", "shí"), (elements[1], "14", "木", "mù") })
        {
            element.SetAttribute("id", id);
            element.SetAttribute("txt", txt);
            element.SetAttribute("pinyin", pinyin);
        }
        return doc;
    }

    private LearnSetup1 OpenStep1(XmlDocument doc)
    {
        app.Engine.Host.AddComponent(new LearnSetup1()).Init(doc);
        return lesson.Shown<LearnSetup1>();
    }

    private static UiButton Button(FGUI screen, string name) => screen.contentPanel!.GetChild<UiButton>(name);

    /// <summary>Drags the pointer along <paramref name="box"/> points (1024 box) over the practice's grid.</summary>
    private void Write(StrokePractice practice, IReadOnlyList<(float X, float Y)> box)
    {
        // Medians are in units of the character box, so pad width over box size gives pad units
        // per box unit. The one factor serves both axes, which takes the pad to be square: on a
        // pad 512 wide it is 0.5, and box point (1024, 512) lands at (512, 256).
        var pad = practice.contentPanel!.GetChild("Com_Pad");
        var scale = pad.Width / CharacterStrokes.Box;
        // Fourteen evenly spaced points give a similar drag for each stroke, however few points
        // its median has.
        var even = new (float X, float Y)[14];
        StrokePath.Resample(box, even);
        app.Driver.DragAlong(even.Select(p => pad.LocalToGlobal(p.X * scale, p.Y * scale)).ToList());
    }

    private static IReadOnlyList<StrokeShape> StrokesOf(int id) => Strokes.StrokeJudgeTests.Load(id).Strokes;

    private void WriteEveryStroke(StrokePractice practice, int id)
    {
        // The practice must stand at stroke 0 on entry. Checking the index before each stroke
        // reports a rejected stroke at the next one. A rejected last stroke shows only when the
        // caller waits for the stars.
        var strokes = StrokesOf(id);
        for (var i = 0; i < strokes.Count; i++)
        {
            Assert.Equal(i, practice.CurrentStroke);
            Write(practice, strokes[i].Median);
        }
    }

    /// <summary>
    /// Entry 0 is Img_Star1, so [true, true, false] means that only the third star is not gold.
    /// </summary>
    private IReadOnlyList<bool> GoldStars(StrokePractice practice) =>
        Enumerable.Range(1, 3).Select(i => ((UiGraph)practice.contentPanel!.GetChildByPath("Com_Done/Img_Star" + i)).FillColor == Gold).ToList();

    private void WaitForStars(StrokePractice practice) =>
        lesson.Until(() => practice.contentPanel!.GetChild("Com_Done").IsOnStage, "the stars");

    [Fact]
    public void Ten_and_tree_are_written_from_step_1_with_stars_and_speech_and_step_1_is_where_it_was()
    {
        var step = OpenStep1(TenAndTree());
        // Positions count from 1 like currendLearnCount, and the ids are those that TenAndTree put
        // into the document.
        foreach (var (position, id, txt) in new[] { (1, 4, "十"), (2, 14, "木") })
        {
            if (position == 2) app.Driver.Click(Button(step, "Btn_NextPage"));
            Assert.Equal(position, step.currendLearnCount);
            app.Driver.Click(Button(step, "Btn_Write"));
            var practice = lesson.Shown<StrokePractice>();
            Assert.Equal(txt, lesson.Text(practice, "Text_Zi").Text);
            // Counted once the practice is open, so a "zi" clip that step 1 has already played
            // cannot satisfy the wait below.
            var heard = lesson.EffectB.Played.Count;

            // The first stroke of 木 is first drawn backwards: one miss, and it is still three stars.
            if (id == 14)
            {
                Write(practice, StrokesOf(id)[0].Median.Reverse().ToList());
                Assert.Equal((0, 1), (practice.CurrentStroke, practice.Misses));
            }
            WriteEveryStroke(practice, id);

            WaitForStars(practice);
            Assert.Equal([true, true, true], GoldStars(practice));
            Assert.Equal("写得真棒！", ((UiTextField)practice.contentPanel!.GetChildByPath("Com_Done/Text_Praise")).Text);
            lesson.Until(() => lesson.EffectB.Played.Skip(heard).Contains("zi" + id), "the character spoken");
            // Filtering by prefix leaves out other effects, such as button or praise sounds, that
            // may have played after the last stroke.
            Assert.Equal("StrokeRight", lesson.EffectA.Played.LastOrDefault(n => n.StartsWith("Stroke", StringComparison.Ordinal)));

            // Taken before the click, because step 1 may start speaking again while the click is
            // still being handled.
            var speechBefore = lesson.EffectB.Played.Count;
            app.Driver.Click(practice.contentPanel!.GetChildByPath("Com_Done/Btn_Close"));
            Assert.Null(app.Screen<StrokePractice>());
            // Step 1 presents the same character again, from its speech, and goes on from there as before.
            Assert.Equal(position, step.currendLearnCount);
            Assert.Equal(txt == "十" ? "shí" : "mù", lesson.Text(step, "Text_PY").Text);
            lesson.Until(() => lesson.EffectB.Played.Skip(speechBefore).Contains("miaoshu" + id), "step 1's speech again");
        }
        // The same instance must still be there: the practice lies over step 1 and does not
        // rebuild it.
        Assert.Same(step, app.Screen<LearnSetup1>());
    }

    [Fact]
    public void Misses_flash_and_fade_three_misses_show_the_path_and_write_again_starts_over()
    {
        var step = OpenStep1(TenAndTree());
        app.Driver.Click(Button(step, "Btn_Write"));
        var practice = lesson.Shown<StrokePractice>();
        var first = StrokesOf(4)[0];
        var ink = practice.contentPanel!.GetChildByPath("Com_Pad/Img_Ink");

        Write(practice, first.Median.Reverse().ToList());
        Assert.Equal("StrokeMiss", lesson.EffectA.Played[^1]);
        Assert.True(ink.Visible);
        app.Driver.StepSeconds(1);
        Assert.False(ink.Visible);                      // the red ink is gone again
        Assert.False(practice.HintShown);

        // Second and third miss on the same stroke: first only 30 percent of its path, then
        // another stroke's path. With the backwards one above that makes three, and both counters
        // agree because no stroke has been completed yet.
        Write(practice, StrokePath.Head(first.Median, 0.3f));
        Write(practice, StrokesOf(4)[1].Median);       // the next stroke instead of this one
        Assert.Equal((0, 3, 3), (practice.CurrentStroke, practice.MissesOnStroke, practice.Misses));
        Assert.True(practice.HintShown);
        Assert.Contains("蓝色", lesson.Text(practice, "Text_Tip").Text);

        WriteEveryStroke(practice, 4);
        Assert.False(practice.HintShown);
        WaitForStars(practice);
        Assert.Equal([true, true, false], GoldStars(practice)); // three misses on two strokes
        app.Driver.Click(practice.contentPanel!.GetChildByPath("Com_Done/Btn_Again"));
        Assert.False(practice.contentPanel!.GetChild("Com_Done").Visible);
        // Both counters must be back at zero, as WriteEveryStroke expects stroke 0. The full stars
        // after the second round show that the earlier misses are not carried over.
        Assert.Equal((0, 0), (practice.CurrentStroke, practice.Misses));
        WriteEveryStroke(practice, 4);
        WaitForStars(practice);
        Assert.Equal([true, true, true], GoldStars(practice));
    }

    [Fact]
    public void The_back_key_leaves_the_practice_at_any_stroke()
    {
        var step = OpenStep1(TenAndTree());
        app.Driver.Click(Button(step, "Btn_Write"));
        var practice = lesson.Shown<StrokePractice>();
        // 十 has two strokes, so the back key arrives with the character half written.
        Write(practice, StrokesOf(4)[0].Median);
        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        Assert.Null(app.Screen<StrokePractice>());
        Assert.Same(step, app.Screen<LearnSetup1>());
    }

    [Fact]
    public void The_review_character_view_opens_the_practice_of_the_character_shown_and_presents_it_again_after()
    {
        lesson.FinishToday();
        var review = lesson.Revise();
        var week = ReviewDocument.List(review, ReviewDocument.Weekly).Characters;
        var screen = app.Engine.Host.AddComponent(new ReviseNew());
        screen.Init(review);
        app.Driver.Click("ReviseNew/Btn_ZhouStartFX");
        lesson.Until(() => app.Text("ReviseNew/Learn_Zi") == week[0].Txt, "the first character");
        // Moves on to the second character, so a practice that always opened with the first of the
        // week would fail the check of Text_Zi.
        app.Driver.Click("ReviseNew/Btn_Next");
        Assert.Equal(week[1].Txt, app.Text("ReviseNew/Learn_Zi"));

        app.Driver.Click("ReviseNew/Btn_Write");
        var practice = lesson.Shown<StrokePractice>();
        Assert.Equal(week[1].Txt, lesson.Text(practice, "Text_Zi").Text);
        WriteEveryStroke(practice, week[1].Id);
        WaitForStars(practice);
        app.Driver.PressKey(Kelvo.Platform.Input.Key.Back); // the end panel's 返回

        Assert.Null(app.Screen<StrokePractice>());
        Assert.Equal("2/" + week.Count, app.Text("ReviseNew/Learn_Num"));
        // Counted after the practice has closed, so the review has to start the clip in a later
        // step.
        var heard = lesson.EffectB.Played.Count;
        lesson.Until(() => lesson.EffectB.Played.Skip(heard).Contains("zi" + week[1].Id), "the review speaking the character again");
    }
}
