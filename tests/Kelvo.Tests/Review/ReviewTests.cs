/*
 * Checks the review screen against the server's review document: which view opens, what is spoken
 * and highlighted, and what happens when a list is retired. The speech tests use Listen to record
 * a Moment as each clip starts, then compare the sequence with the one Expected builds from the
 * character's data. Server lists exist only after FinishToday, and a monthly one only after a
 * weekly list is retired and days pass, so that setup must come before the screen is opened. Tests
 * that need an unusual list edit the document and hand it to a screen through Attach.
 */
using System.Xml;
using Kelvo.Learn;
using Kelvo.Platform.UI;
using Kelvo.Review;
using Kelvo.Shell;
using Kelvo.Tests.Learn;

namespace Kelvo.Tests.Review;

/// <summary>The review screen, opened from the home screen's review entry on lists the learning server made.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ReviewTests : AsGuestInLessons
{
    private const string ReviewEntry = "MainUI/List_Map/Map1/Btn_ZhiNangFX";
    /// <summary>
    /// Snapshot compares with this by equality, so it must be the exact red the screen uses. In
    /// pinyin markup the same colour is written #FF0000.
    /// </summary>
    private static readonly UiColor Red = new(255, 0, 0);

    /// <summary>
    /// Needs a list to be due: without one the entry shows a tip and no screen opens.
    /// </summary>
    private ReviseNew OpenFromHome()
    {
        app.Driver.Click(ReviewEntry);
        return lesson.Shown<ReviseNew>();
    }

    private static bool Shown(ReviseNew screen, string name) => screen.contentPanel!.GetChild(name).Visible;

    /// <summary>
    /// Joins the names of the visible views, so two showing at once give a text such as
    /// "ZhouFX,Learn" and fail a comparison with a single name.
    /// </summary>
    private static string ShownView(ReviseNew screen) =>
        string.Join(",", new[] { "Image_ShuoMing", "ZhouFX", "YueFX", "Learn" }.Where(v => Shown(screen, v)));

    private static IReadOnlyList<Zi> Characters(XmlDocument review, int list) => ReviewDocument.List(review, list).Characters;

    // ---- the views ----

    [Fact]
    public void A_weekly_list_opens_its_view_with_time_count_and_characters_and_the_tabs_move_between_views()
    {
        // Finishing the day gives the server a weekly list but no monthly one, which is why the
        // monthly tab is refused further down.
        lesson.FinishToday();
        var review = lesson.Revise();
        var week = ReviewDocument.List(review, ReviewDocument.Weekly);

        var screen = OpenFromHome();
        Assert.Equal("ZhouFX", ShownView(screen));
        Assert.Equal(week.etime, app.Text("ReviseNew/Text_ZhouTime"));
        Assert.Equal("5", app.Text("ReviseNew/Text_ZhouNum"));
        var items = screen.contentPanel!.GetChild<UiList>("List_ZhouZi");
        Assert.Equal(week.Characters.Select(z => (z.Pinyin, z.Txt)),
            items.Children.Cast<UiComponent>().Select(i => (i.GetChild<UiTextField>("Text_Py").Text, i.GetChild<UiTextField>("Text_Zi").Text)));

        app.Driver.Click("ReviseNew/Btn_YueFX");
        Assert.Equal(ReviseNew.NoReviewDataTip, app.TipText);
        app.ConfirmTip();
        // A refused tab must leave the current view as it was, not switch to an empty one.
        Assert.Equal("ZhouFX", ShownView(screen));

        app.Driver.Click("ReviseNew/Btn_ShuoMing");
        Assert.Equal("Image_ShuoMing", ShownView(screen));
        app.Driver.Click("ReviseNew/Btn_ZhouFX");
        Assert.Equal("ZhouFX", ShownView(screen));

        app.Driver.Click("ReviseNew/Btn_Exit");
        Assert.Null(app.Screen<ReviseNew>());
        Assert.True(app.HomeShown);
    }

    [Fact]
    public void A_monthly_list_alone_opens_the_monthly_view_and_the_empty_weekly_tab_is_refused()
    {
        lesson.FinishToday();
        // The list's zid is read while it is still weekly. Once retired it leaves the weekly view,
        // and after 31 days it is due again as the monthly list.
        lesson.Retire("weekOver", ReviewDocument.List(lesson.Revise(), ReviewDocument.Weekly).zid);
        lesson.DaysPass(31);

        var screen = OpenFromHome();
        Assert.Equal("YueFX", ShownView(screen));
        Assert.Equal("5", app.Text("ReviseNew/Text_YueNum"));

        app.Driver.Click("ReviseNew/Btn_ZhouFX");
        Assert.Equal(ReviseNew.NoReviewDataTip, app.TipText);
        app.ConfirmTip();
        Assert.Equal("YueFX", ShownView(screen));
    }

    [Fact]
    public void Without_lists_the_entry_says_so_and_a_screen_attached_anyway_explains()
    {
        app.Driver.Click(ReviewEntry);
        app.WaitForTip(ReviseNew.NoReviewDataTip);
        Assert.Null(app.Screen<ReviseNew>());
        app.ConfirmTip();

        // Attaches the screen by hand to get past the entry's check. Given a document without
        // lists, Init falls back to the explanation view.
        var screen = app.Engine.Host.AddComponent(new ReviseNew());
        screen.Init(lesson.Revise());
        Assert.Equal("Image_ShuoMing", ShownView(screen));
    }

    // ---- the character view ----

    /// <summary>What the child saw as each clip began.</summary>
    private sealed record Moment(string Clip, bool CharacterRed, string Pinyin, int RedWord, bool SentenceRed);

    private Moment Snapshot(ReviseNew screen, string clip)
    {
        var top = screen.contentPanel!;
        // One flag per word in row order, so the position of the single true is the index of the
        // word being spoken.
        var words = top.GetChild<UiList>("List_Ci").Children.Cast<UiComponent>()
            .Select(i => i.GetChild<UiTextField>("Leran_Ci").Color == Red).ToList();
        // IndexOf below reports only the first red word, so a second one would go unnoticed
        // without this check. It gives -1 when no word is red.
        Assert.True(words.Count(red => red) <= 1, "two words red at once");
        return new Moment(clip.Replace("_Copy", ""), top.GetChild<UiTextField>("Learn_Zi").Color == Red,
            top.GetChild<UiTextField>("Learn_Py").Text, words.IndexOf(true), top.GetChild<UiTextField>("Learn_Ju").Color == Red);
    }

    /// <summary>Runs until <paramref name="until"/> holds, noting the screen as each speech clip starts.</summary>
    private List<Moment> Listen(ReviseNew screen, Func<bool> until, string what)
    {
        var moments = new List<Moment>();
        // Starts from the clips already played, so only those that begin during this call are
        // recorded.
        var heard = lesson.EffectB.Played.Count;
        lesson.Until(() =>
        {
            // Runs before the end condition is tested, so the clip that ends the wait is recorded
            // too. Clips found in the same check share one screen state, so the condition has to
            // be polled often.
            for (; heard < lesson.EffectB.Played.Count; heard++) moments.Add(Snapshot(screen, lesson.EffectB.Played[heard]));
            return until();
        }, what);
        return moments;
    }

    /// <summary>The spoken order of a character and what is red while each part is spoken.</summary>
    private static IEnumerable<Moment> Expected(Zi z)
    {
        // The order is whole character, each pinyin part, whole character again, each word,
        // sentence. A character with three parts and two words gives 1 + 3 + 1 + 2 + 1 = 8
        // moments.
        var id = z.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return new Moment("zi" + id, true, z.Pinyin, -1, false);
        // The two part lists run in parallel: the display part is marked on screen, while the
        // other one names the audio file.
        for (var k = 0; k < z.PinyinParts.Count; k++)
        {
            var current = z.PinyinDisplayParts[k];
            // Marks by equal text and not by position, so a part that occurs twice turns red in
            // both places.
            var marked = string.Concat(z.PinyinDisplayParts.Select(p => (p == current ? "[color=#FF0000]" : "[color=#000000]") + p + "[/color]"));
            yield return new Moment("py" + ReviewDocument.PinyinFileName(z.PinyinParts[k]), false, marked, -1, false);
        }
        yield return new Moment("zi" + id, true, z.Pinyin, -1, false);
        for (var j = 0; j < z.Words.Count; j++)
            yield return new Moment("ci" + id + "_" + j, false, z.Pinyin, j, false);
        // The sentence ends the sequence. By then the pinyin is plain again and no word is red.
        yield return new Moment("ju" + id, false, z.Pinyin, -1, true);
    }

    [Fact]
    public void A_review_speaks_each_character_part_by_part_in_red_and_runs_through_the_list_by_itself()
    {
        lesson.FinishToday();
        var week = Characters(lesson.Revise(), ReviewDocument.Weekly);
        // Guards the test data: without a three-part character in the list, that case would pass
        // without being tried.
        Assert.Contains(week, z => z.PinyinParts.Count == 3);
        var screen = OpenFromHome();

        app.Driver.Click("ReviseNew/Btn_ZhouStartFX");
        // The text appears only once loading is over, so this wait also covers the speech
        // download.
        lesson.Until(() => app.Text("ReviseNew/Learn_Zi") == week[0].Txt, "the first character");
        Assert.Equal("Learn", ShownView(screen));
        Assert.Equal("1/5", app.Text("ReviseNew/Learn_Num"));
        Assert.Equal(week[0].SentenceText, app.Text("ReviseNew/Learn_Ju"));

        // Listen ignores clips that began before it, so it has to follow the wait above directly.
        // The end needs all three conditions: the last index, that character's sentence clip, and
        // silence after it.
        var heard = Listen(screen, () => screen.CurrentGameCount == week.Count - 1
            && lesson.EffectB.Played.LastOrDefault() == "ju" + week[^1].Id && !lesson.EffectB.IsPlaying, "the whole list spoken");
        Assert.Equal(week.SelectMany(Expected), heard);

        // It stops at the last character, which offers to retire the list.
        var spoken = lesson.EffectB.Played.Count;
        // Counts engine time and not real time, so the pause has the same length in the simulation
        // however fast the test runs.
        var stopAt = app.Engine.GameTime + 5;
        lesson.Until(() => app.Engine.GameTime > stopAt, "five quiet seconds");
        Assert.Equal(spoken, lesson.EffectB.Played.Count);
        // The index counts from 0 and the label from 1, so the fifth of five characters is index 4
        // and reads 5/5.
        Assert.Equal(week.Count - 1, screen.CurrentGameCount);
        Assert.Equal("5/5", app.Text("ReviseNew/Learn_Num"));
        Assert.False(Shown(screen, "Btn_Next"));
        Assert.True(Shown(screen, "Btn_NeverFX"));
        Assert.False(screen.contentPanel!.GetChild<UiTextField>("Learn_Ju").Color == Red);
    }

    [Fact]
    public void Next_in_mid_sequence_abandons_it_and_last_on_the_first_character_does_nothing()
    {
        lesson.FinishToday();
        var week = Characters(lesson.Revise(), ReviewDocument.Weekly);
        var screen = OpenFromHome();
        app.Driver.Click("ReviseNew/Btn_ZhouStartFX");
        var first = week[0].Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Stops in the middle of the sequence, with a clip playing and the remaining words and the
        // sentence still to come.
        lesson.Until(() => lesson.EffectB.Played.LastOrDefault() == "ci" + first + "_0", "the first word of the first character");

        app.Driver.Click("ReviseNew/Btn_Last");
        Assert.Equal(0, screen.CurrentGameCount);
        // The click must not interrupt the speech either; an unchanged index alone would not show
        // that.
        Assert.True(lesson.EffectB.IsPlaying);

        app.Driver.Click("ReviseNew/Btn_Next");
        Assert.Equal(1, screen.CurrentGameCount);
        Assert.Equal(week[1].Txt, app.Text("ReviseNew/Learn_Zi"));
        Assert.Equal("2/5", app.Text("ReviseNew/Learn_Num"));
        // Checked without a wait: the old clip has to stop with the click itself, before the new
        // character begins to speak.
        Assert.False(lesson.EffectB.IsPlaying);

        var heard = Listen(screen, () => lesson.EffectB.Played.LastOrDefault() == "ju" + week[1].Id && !lesson.EffectB.IsPlaying,
            "the second character's sequence");
        // Nothing of the first character's sequence comes back, and the second one starts from its beginning.
        Assert.Equal(Expected(week[1]), heard);
    }

    /// <summary>Today's finished list cut down to its first character, changed by <paramref name="change"/>.</summary>
    private XmlDocument OneCharacterList(Action<XmlElement>? change = null)
    {
        lesson.FinishToday();
        var review = lesson.Revise();
        var week = (XmlElement)review.SelectNodes("root/Date")![0]!;
        // ToList fixes the selection before anything is removed, since removing nodes while
        // walking the query result would disturb it.
        foreach (var extra in week.SelectNodes("Zi")!.OfType<XmlElement>().Skip(1).ToList()) week.RemoveChild(extra);
        // Keeps the list's own count in step with the one character left in it.
        week.SetAttribute("sy", "1");
        // Runs last and on the surviving character. The edit stays in this document and does not
        // reach the server.
        change?.Invoke((XmlElement)week.SelectSingleNode("Zi")!);
        return review;
    }

    /// <summary>
    /// Hands the screen this very document, whereas opening it from home would not use the edits.
    /// The component is added to the host before Init is called.
    /// </summary>
    private ReviseNew Attach(XmlDocument review)
    {
        var screen = app.Engine.Host.AddComponent(new ReviseNew());
        screen.Init(review);
        return screen;
    }

    [Fact]
    public void A_list_of_one_character_offers_the_retire_at_once_and_speaks_it_once()
    {
        var review = OneCharacterList();
        var only = Characters(review, ReviewDocument.Weekly).Single();
        var screen = Attach(review);
        app.Driver.Click("ReviseNew/Btn_ZhouStartFX");
        lesson.Until(() => app.Text("ReviseNew/Learn_Zi") == only.Txt, "the character");
        // The only character is both first and last, so the buttons are already in their end state
        // when it appears.
        Assert.False(Shown(screen, "Btn_Next"));
        Assert.True(Shown(screen, "Btn_NeverFX"));

        var heard = Listen(screen, () => lesson.EffectB.Played.LastOrDefault() == "ju" + only.Id && !lesson.EffectB.IsPlaying, "its sequence");
        var stopAt = app.Engine.GameTime + 5;
        // Carries on from where the first recording ended, so a repeated clip would be appended
        // and break the comparison below.
        heard.AddRange(Listen(screen, () => app.Engine.GameTime > stopAt, "five more seconds"));
        Assert.Equal(Expected(only), heard);
    }

    [Fact]
    public void A_character_without_words_goes_from_its_pinyin_straight_to_its_sentence()
    {
        // An empty ci attribute is read as no words at all, not as one empty word, so Expected
        // yields no word moments.
        var review = OneCharacterList(zi => zi.SetAttribute("ci", ""));
        var only = Characters(review, ReviewDocument.Weekly).Single();
        Assert.Empty(only.Words);
        var screen = Attach(review);
        app.Driver.Click("ReviseNew/Btn_ZhouStartFX");
        lesson.Until(() => app.Text("ReviseNew/Learn_Zi") == only.Txt, "the character");
        Assert.Equal(0, screen.contentPanel!.GetChild<UiList>("List_Ci").NumChildren);

        var heard = Listen(screen, () => lesson.EffectB.Played.LastOrDefault() == "ju" + only.Id && !lesson.EffectB.IsPlaying, "its sequence");
        Assert.Equal(Expected(only), heard);
        Assert.DoesNotContain(heard, m => m.Clip.StartsWith("ci", StringComparison.Ordinal));
    }

    [Fact]
    public void Speech_that_cannot_be_downloaded_leaves_the_character_view_empty_and_the_tabs_lead_back()
    {
        // Clip names are built from the id, so changing it makes the screen ask for speech that
        // cannot be fetched.
        var screen = Attach(OneCharacterList(zi => zi.SetAttribute("id", "99999")));
        app.Driver.Click("ReviseNew/Btn_ZhouStartFX");
        lesson.Until(() => !screen.loader.IsLoad && app.TipText is not null, "the failure");
        app.ConfirmTip();
        Assert.Equal("Learn", ShownView(screen));
        Assert.Equal("", app.Text("ReviseNew/Learn_Zi"));
        // A failed download must not lead to a partly spoken character.
        Assert.Empty(lesson.EffectB.Played);

        app.Driver.Click("ReviseNew/Btn_ZhouFX");
        Assert.Equal("ZhouFX", ShownView(screen));
    }

    // ---- retiring ----

    [Fact]
    public void Retiring_the_weekly_list_reloads_into_a_fresh_screen_and_retiring_the_last_list_closes_it()
    {
        // Day one's list retired and due again a month later; the day finished then fills a new weekly list.
        lesson.FinishToday();
        var monthZid = ReviewDocument.List(lesson.Revise(), ReviewDocument.Weekly).zid;
        lesson.Retire("weekOver", monthZid);
        lesson.DaysPass(31);
        lesson.ReloadHome();
        lesson.FinishToday();
        // The same zid proves that this is the first day's list come back as monthly, and not a
        // new one.
        Assert.Equal(monthZid, ReviewDocument.List(lesson.Revise(), ReviewDocument.Monthly).zid);

        var first = OpenFromHome();
        // With both lists due, the weekly view comes first.
        Assert.Equal("ZhouFX", ShownView(first));
        RetireShownList(first);
        // The old screen may still be found for a while and a new one may not have its panel yet,
        // so both cases are ruled out before the new screen is used.
        lesson.Until(() => app.Screen<ReviseNew>() is { } next && next != first && next.contentPanel is not null, "a fresh review screen");
        var second = app.Screen<ReviseNew>()!;
        Assert.True(first.IsDestroyed);
        // The new screen receives the same document object, in which the retired list is now
        // empty; that is why it opens on the monthly view.
        Assert.Same(first.FXXml, second.FXXml);
        Assert.Equal("YueFX", ShownView(second));
        Assert.Equal(0, ReviewDocument.List(second.FXXml, ReviewDocument.Weekly).sy);

        RetireShownList(second);
        // With nothing left to show, the tip comes first and the screen stays beneath it until the
        // tip is confirmed.
        lesson.WaitForTip(ReviseNew.NoReviewDataTip);
        Assert.NotNull(app.Screen<ReviseNew>());
        app.ConfirmTip();
        Assert.Null(app.Screen<ReviseNew>());
        Assert.False(ReviewDocument.HasSomething(lesson.Revise()));
    }

    /// <summary>Starts the shown list, goes to its last character and retires it, answering the question.</summary>
    private void RetireShownList(ReviseNew screen)
    {
        // Read before the start button is clicked, because the character view then replaces the
        // list view and the answer would be lost.
        var weekly = Shown(screen, "ZhouFX");
        app.Driver.Click(weekly ? "ReviseNew/Btn_ZhouStartFX" : "ReviseNew/Btn_YueStartFX");
        lesson.Until(() => Shown(screen, "Learn") && app.Text("ReviseNew/Learn_Num").StartsWith("1/", StringComparison.Ordinal), "the first character");
        var count = ReviewDocument.List(screen.FXXml, weekly ? ReviewDocument.Weekly : ReviewDocument.Monthly).Characters.Count;
        // Starts at 1 because the first character is already shown: five characters take four
        // clicks.
        for (var i = 1; i < count; i++) app.Driver.Click("ReviseNew/Btn_Next");
        Assert.False(Shown(screen, "Btn_Next"));

        // Cancel keeps the list.
        app.Driver.Click("ReviseNew/Btn_NeverFX");
        Assert.Equal(ReviseNew.RetireQuestion, app.TipText);
        app.Driver.Click(app.Driver.Exists("Popup1/Btn_No") ? "Popup1/Btn_No" : "Popup2/Btn_No");
        Assert.Null(app.TipText);
        Assert.Same(screen, app.Screen<ReviseNew>());

        // Asks again after the cancel and this time agrees. The method returns without waiting for
        // the outcome, so the caller must wait for the new screen or the tip.
        app.Driver.Click("ReviseNew/Btn_NeverFX");
        Assert.Equal(ReviseNew.RetireQuestion, app.TipText);
        app.ConfirmTip();
    }

    // ---- the rules ----

    [Theory]
    [InlineData("b", "pyb.mp3")]
    [InlineData("ā", "pya1.mp3")]
    [InlineData("bā", "pybā.mp3")]
    [InlineData("uè", "pyve4.mp3")]
    [InlineData("yuǎn", "pyyuan3.mp3")]
    public void Pinyin_parts_are_cached_under_their_audio_name_or_as_they_are(string part, string clip) =>
        Assert.Equal(clip, ReviewDocument.PinyinClip(part));

    /// <summary>
    /// The index only selects a text, and each part with that text is marked: index 2 in m, ā, m, a
    /// also reddens the first m. An empty part keeps its own pair of tags.
    /// </summary>
    [Theory]
    [InlineData(new[] { "b", "ā", "" }, 0, "[color=#FF0000]b[/color][color=#000000]ā[/color][color=#000000][/color]")]
    [InlineData(new[] { "m", "ā", "m", "a" }, 2, "[color=#FF0000]m[/color][color=#000000]ā[/color][color=#FF0000]m[/color][color=#000000]a[/color]")]
    public void The_part_being_spoken_is_red_wherever_it_is_shown(string[] shown, int current, string markup) =>
        Assert.Equal(markup, ReviseNew.MarkedPinyin(shown, current));
}
