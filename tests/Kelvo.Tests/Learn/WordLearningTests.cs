/*
 * Follows the word-learning screen through its timed sequence: a one-second pause, a word's clip
 * on EffectB with that word marked, and after the last word the next character. Tests step the
 * engine and compare the clips played, the marks and the game time with today's document. NextWord
 * is the main probe, returning the next clip that starts and when. Other tests interrupt the
 * sequence by tapping a word, pausing, paging, closing the screen or giving it a word without
 * audio.
 */
using System.Xml;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Tests.Learn;

/// <summary>Word learning opened from the learning menu on today's document, against the stand-in servers.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class WordLearningTests : AsGuestInLessons
{
    /// <summary>
    /// One step at 60 frames a second, used as the unit for timing tolerances.
    /// </summary>
    private const double Frame = 1.0 / 60;

    private IReadOnlyList<Zi> today = [];

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Read after the base set-up, so the expected characters come from the document as it
        // stands once that is done.
        today = LessonDocuments.Characters(GlobalData.TodayLeranZiXml);
    }

    private LearnCi Open()
    {
        app.Driver.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
        app.Driver.Click("LeranMenuUI/Btn_CiXueXi");
        return lesson.Shown<LearnCi>();
    }

    private static UiList Words(LearnCi screen) => screen.contentPanel!.GetChild<UiList>("List_Ci");

    /// <summary>The indexes of the word items whose mark shows.</summary>
    private static int[] Marked(LearnCi screen) =>
        Enumerable.Range(0, Words(screen).NumChildren)
            .Where(i => ((UiComponent)Words(screen).GetChildAt(i)).GetChild("Img_Choice").Visible).ToArray();

    /// <summary>
    /// Goes through the shared download cache, so the clip must be loaded before this is called.
    /// </summary>
    private static string ClipName(int id, int word) => WebRequestDownloadItem.DownLoadAudio[LearnCi.WordClip(id, word)].Name;

    private string Num(LearnCi screen) => lesson.Text(screen, "Text_Num").Text;

    /// <summary>Steps until effect B starts one more clip; gives its name and the game time it started at.</summary>
    private (string Clip, double At) NextWord()
    {
        // The count before stepping is also the index of the first clip that starts afterwards.
        // The time is read when the wait notices the clip, so it can lag the true start slightly,
        // which the tolerances allow for.
        var heard = lesson.EffectB.Played.Count;
        lesson.Until(() => lesson.EffectB.Played.Count > heard, "the next word");
        return (lesson.EffectB.Played[heard], app.Engine.GameTime);
    }

    [Fact]
    public void Words_follow_each_other_after_one_second_pauses_while_the_mark_moves()
    {
        var screen = Open();
        var shownAt = app.Engine.GameTime;
        var first = today[0];
        Assert.Equal(first.Txt, lesson.Text(screen, "Text_Bihua").Text);
        Assert.Equal(first.Pinyin, lesson.Text(screen, "Text_Zi").Text);
        Assert.Equal($"1/{today.Count}", Num(screen));
        Assert.Equal(first.Words.Count, Words(screen).NumChildren);
        Assert.Equal(3, first.Words.Count);
        Assert.Equal(first.Words, Words(screen).Children.Select(c => ((UiComponent)c).GetChild<UiTextField>("Text_Ci").Text));
        Assert.Empty(Marked(screen));

        // Starting from the moment the screen was shown makes the first word obey the same
        // one-second pause as the others.
        var endOfPrevious = shownAt;
        for (var i = 0; i < first.Words.Count; i++)
        {
            var (clip, at) = NextWord();
            Assert.Equal(ClipName(first.Id, i), clip);
            // With 1/60 s frames the window is about 0.992 to 1.042 s.
            Assert.InRange(at - endOfPrevious, 1 - Frame / 2, 1 + 2.5 * Frame);
            Assert.Equal([i], Marked(screen));
            // The end is worked out as start plus clip length, so the next pause is measured from
            // the end of the speech and not from its start.
            endOfPrevious = at + WebRequestDownloadItem.DownLoadAudio[LearnCi.WordClip(first.Id, i)].Length;
        }

        // The next character follows as soon as the last word has ended.
        lesson.Until(() => Num(screen) == $"2/{today.Count}", "the second character");
        // No pause is allowed here: the new character must appear within 2.5 frames, about 0.042
        // s. Its own first word comes later, after the usual second.
        Assert.InRange(app.Engine.GameTime - endOfPrevious, 0, 2.5 * Frame);
        Assert.Equal(today[1].Txt, lesson.Text(screen, "Text_Bihua").Text);
        Assert.Empty(Marked(screen));
        Assert.Equal(ClipName(today[1].Id, 0), NextWord().Clip);
    }

    [Fact]
    public void Tapping_a_word_ends_the_sequence_and_speaks_only_that_word()
    {
        var screen = Open();
        NextWord();
        var heard = lesson.EffectB.Played.Count;

        // A tapped word plays on EffectA while the sequence speaks on EffectB. That is why silence
        // and an unchanged count on EffectB show that the sequence has ended.
        app.Driver.Click(Words(screen).GetChildAt(2));
        Assert.Equal(ClipName(today[0].Id, 2), lesson.EffectA.Played[^1]);
        Assert.Equal([2], Marked(screen));
        Assert.False(lesson.EffectB.IsPlaying);

        // Ten seconds of frames, far longer than the one-second pause, so a sequence still running
        // would have spoken again.
        app.Driver.StepFrames(60 * 10);
        Assert.Equal(heard, lesson.EffectB.Played.Count);
        Assert.Equal("1/" + today.Count, Num(screen));
        Assert.Null(app.TipText);

        // The page buttons start the sequence again for the character they show.
        app.Driver.Click("LearnCi/Btn_Next");
        Assert.Equal(ClipName(today[1].Id, 0), NextWord().Clip);
    }

    [Fact]
    public void Pause_halts_after_the_word_being_spoken_and_continue_goes_on()
    {
        var screen = Open();
        var first = today[0];
        NextWord();
        app.Driver.Click("LearnCi/Btn_Suspend");
        Assert.Equal(0, app.Engine.TimeScale);
        Assert.True(app.Driver.IsShown("LearnCi/Btn_Continue"));
        Assert.False(app.Driver.IsShown("LearnCi/Btn_Suspend"));

        // Frames go on while the time scale is 0. The word already started may finish, but no
        // further clip may begin and the mark must stay where it is.
        app.Driver.StepFrames(60 * 10);
        Assert.Equal([ClipName(first.Id, 0)], lesson.EffectB.Played.TakeLast(1));
        Assert.False(lesson.EffectB.IsPlaying);
        Assert.Equal([0], Marked(screen));

        app.Driver.Click("LearnCi/Btn_Continue");
        Assert.Equal(1, app.Engine.TimeScale);
        // The next word is timed from here. Its full one-second pause still lies ahead, so the ten
        // seconds stepped while paused do not count towards it.
        var resumedAt = app.Engine.GameTime;
        var (clip, at) = NextWord();
        Assert.Equal(ClipName(first.Id, 1), clip);
        Assert.InRange(at - resumedAt, 1 - Frame, 1 + 2.5 * Frame);

        // Paused on a character's last word, the next character waits for "continue" too.
        NextWord();
        // The third and last word is now being spoken, so the screen is paused at the point where
        // it would otherwise change character.
        app.Driver.Click("LearnCi/Btn_Suspend");
        app.Driver.StepFrames(60 * 10);
        Assert.Equal("1/" + today.Count, Num(screen));
        app.Driver.Click("LearnCi/Btn_Continue");
        // No steps are added after the click, so the second character must be showing by the time
        // it returns.
        Assert.Equal("2/" + today.Count, Num(screen));
        Assert.True(app.Driver.IsShown("LearnCi/Btn_Suspend"));
    }

    [Fact]
    public void Last_and_next_stop_at_the_first_and_the_last_character()
    {
        var screen = Open();
        NextWord();
        var heard = lesson.EffectB.Played.Count;
        app.Driver.Click("LearnCi/Btn_Last");
        Assert.Equal("1/" + today.Count, Num(screen));
        Assert.Equal([0], Marked(screen)); // the running sequence was not restarted
        Assert.Equal(heard, lesson.EffectB.Played.Count);

        // Starting at 1, this clicks once less than there are characters and so lands on the last
        // one.
        for (var i = 1; i < today.Count; i++) app.Driver.Click("LearnCi/Btn_Next");
        Assert.Equal($"{today.Count}/{today.Count}", Num(screen));
        Assert.True(app.Driver.Find("LearnCi/Btn_Next").Grayed);
        // The button is grayed by now, and a further click must neither wrap round to the first
        // character nor run past the last.
        app.Driver.Click("LearnCi/Btn_Next");
        Assert.Equal($"{today.Count}/{today.Count}", Num(screen));
        Assert.Equal(today[^1].Txt, lesson.Text(screen, "Text_Bihua").Text);

        app.Driver.Click("LearnCi/Btn_Last");
        Assert.Equal($"{today.Count - 1}/{today.Count}", Num(screen));
        Assert.Equal(today[^2].Txt, lesson.Text(screen, "Text_Bihua").Text);
        // Stepping back from the end does start the sequence anew, at word 0 of the character now
        // shown.
        Assert.Equal(ClipName(today[^2].Id, 0), NextWord().Clip);
    }

    [Fact]
    public void After_the_last_word_the_praise_tip_closes_the_screen_by_its_countdown()
    {
        Open();
        // Paging to the last character avoids listening to all the words of the day. Only its own
        // words are left before the tip.
        for (var i = 1; i < today.Count; i++) app.Driver.Click("LearnCi/Btn_Next");
        var last = today[^1];
        for (var i = 0; i < last.Words.Count; i++) Assert.Equal(ClipName(last.Id, i), NextWord().Clip);

        lesson.WaitForTip(LearnCi.DoneTip);
        // Nothing is clicked here, so the screen and the tip have to go away by the countdown
        // alone.
        lesson.Until(() => app.Screen<LearnCi>() is null, "the countdown to close the screen", 30);
        Assert.Null(app.TipText);
        Assert.True(app.Driver.IsShown("LeranMenuUI/Btn_CiXueXi"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_while_paused_leaves_the_time_scale_at_one(bool byBackKey)
    {
        Open();
        app.Driver.Click("LearnCi/Btn_Suspend");
        Assert.Equal(0, app.Engine.TimeScale);
        if (byBackKey) app.Driver.PressKey(Kelvo.Platform.Input.Key.Back);
        else app.Driver.Click("LearnCi/Btn_Exit");
        Assert.Null(app.Screen<LearnCi>());
        // The time scale belongs to the engine and outlives the screen, so a 0 left behind would
        // hold up the timing of whatever runs next.
        Assert.Equal(1, app.Engine.TimeScale);
        Assert.True(app.Driver.IsShown("LeranMenuUI/Btn_CiXueXi"));
    }

    [Fact]
    public void Word_audio_the_library_lacks_gives_the_download_tip_whose_confirm_closes_the_screen()
    {
        // An id whose word clips the library does not hold, with two words separated by a bar.
        var day = LessonDocuments.Parse(
            "<root><Zi id=\"99999\" txt=\"木\" pinyin=\"mù\" ci=\"木头|树木\" point=\"0\"/></root>");
        app.Engine.Host.AddComponent(new LearnCi()).Init(day);
        lesson.Until(() => app.TipText == LessonDocuments.DownloadErrorTip || app.TipText == WebRequestDownloadItem.NetworkErrorTip, "a failure tip");
        // Either tip may come up first. A network tip is confirmed to clear the way, and the
        // download tip must follow in both cases, since its confirm is what closes the screen.
        if (app.TipText == WebRequestDownloadItem.NetworkErrorTip) app.ConfirmTip();
        lesson.WaitForTip(LessonDocuments.DownloadErrorTip);
        app.ConfirmTip();
        lesson.Until(() => app.Screen<LearnCi>() is null, "the screen to close");
    }
}
