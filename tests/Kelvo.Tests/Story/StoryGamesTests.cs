/*
 * Plays the story games end to end and checks what a player would see and hear: labels, visible
 * clips, the sound log, the tip on screen and the screen left at the end. A test prepares the
 * shared static GlobalData first and opens the game after that, since the choice of day, the
 * sentence and the library address must be in place by then. The game is reached by clicks through
 * the menus, or added straight to the engine host where the way in does not matter. Small helpers
 * then translate a choice, card or slot number into the named child of the game's panel, so the
 * tests can speak of answers and fragments. The three choice games share one test body and their
 * differences sit in those helpers, while game 3 has its own drag helpers.
 */
using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Net;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Story;
using Kelvo.Tests.Learn;

namespace Kelvo.Tests.Story;

/// <summary>
/// The four story games, opened from a chapter screen (or the learning menu) of a guest's real home screen on the
/// stand-in servers, and played through the UI driver.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StoryGames : AsGuestInLessons
{
    /// <summary>
    /// The tests accept whichever of these clips was played last, so they do not depend on how the
    /// game picks among them.
    /// </summary>
    private static readonly string[] Cheers = ["right1Mp3", "right2Mp3", "right3Mp3"];
    private static readonly string[] Boos = ["wrong1Mp3", "wrong2Mp3"];

    /// <summary>Opens story 1, chapter 1 through the home map, then the game behind <paramref name="button"/>.</summary>
    private T OpenGame<T>(string button) where T : StoryGame
    {
        // The clicks follow the player's route, and the wait for each screen comes before the
        // click on a button of that screen, so the steps cannot be reordered.
        app.Driver.Click("MainUI/List_Map/Map1/Btn_Story1");
        lesson.Shown<StoryMenuUI>();
        app.Driver.Click("StoryMenuUI/Btn_Story1");
        lesson.Shown<StoryChapterUI>();
        app.Driver.Click("StoryChapterUI/" + button);
        return lesson.Shown<T>();
    }

    /// <summary>
    /// The panel can still be null, as it is when there is no day to practise, so the helpers built
    /// on this need a game that has come up.
    /// </summary>
    private static UiComponent Top(StoryGame game) => game.contentPanel!;

    // ---- games 0 to 2 ----

    private static string Prefix(StoryGame game) => game is BookGame0 ? "Btn_Ball" : "Btn_Zi";

    /// <summary>
    /// Choices are numbered 0 to 3: choice 2 is Btn_Ball2 in game 0 and Btn_Zi2 in games 1 and 2.
    /// </summary>
    private static UiButton Choice(StoryGame game, int d) => Top(game).GetChild<UiButton>(Prefix(game) + d);

    /// <summary>
    /// The text field is named Text_Zi plus the number in all three choice games, even inside game
    /// 0's Btn_Ball buttons.
    /// </summary>
    private static string Label(StoryGame game, int d) => Choice(game, d).GetChild<UiTextField>("Text_Zi" + d).Text;

    /// <summary>
    /// Game 1 shows the character and offers pinyin; the other two offer characters. The result is
    /// compared with the choice labels, so it must be in the form the buttons show.
    /// </summary>
    private static string AnswerOf(StoryGame game, Zi zi) => game is BookGame1 ? zi.Pinyin : zi.Txt;

    /// <summary>The animations a choice game is showing for an answer, by name.</summary>
    private static IEnumerable<string> AnswerClipsShown(StoryGame game)
    {
        // Game 0 has one pair of clips on the panel, while the others have a pair inside each of
        // the four buttons, eight in all. The filter is lazy, so Visible is read when the caller
        // enumerates the result.
        var top = Top(game);
        var clips = game is BookGame0
            ? new[] { top.GetChild("Movie_Success"), top.GetChild("Movie_Fail") }
            : Enumerable.Range(0, 4).SelectMany(d => new[]
            {
                Choice(game, d).GetChild("Movie_Success" + d), Choice(game, d).GetChild("Movie_Fail" + d),
            });
        return clips.Where(c => c.Visible).Select(c => c.Name);
    }

    /// <summary>
    /// Both conditions matter: taps are blocked while an answer's motion runs, and a clip still
    /// visible means the last answer is not over. Reading labels or clicking before that would meet
    /// the old question.
    /// </summary>
    private void WaitForQuestion(StoryGame game) =>
        lesson.Until(() => app.Engine.Root.Touchable && !AnswerClipsShown(game).Any(), "the next question");

    /// <summary>What the question shows of the character (the pinyin, the character, or the word around its gap).</summary>
    private static string Question(StoryGame game) => game switch
    {
        BookGame0 => Top(game).GetChild<UiTextField>("Text_PinYin").Text,
        BookGame1 => Top(game).GetChild<UiTextField>("Text_Zi").Text,
        _ => Top(game).GetChild<UiTextField>("Text_Ci1").Text + "_" + Top(game).GetChild<UiTextField>("Text_Ci2").Text,
    };

    /// <summary>
    /// The common base type lets one test body play all three games; a name other than the first
    /// two opens game 2.
    /// </summary>
    private StoryChoiceGame OpenChoiceGame(string button) => button switch
    {
        "Btn_TinYin" => OpenGame<BookGame0>(button),
        "Btn_BianYin" => OpenGame<BookGame1>(button),
        _ => OpenGame<BookGame2>(button),
    };

    /// <summary>
    /// Each character is answered wrongly first and rightly after, so the test sees both that a
    /// wrong answer keeps the question and that a right one moves the counter on.
    /// </summary>
    [Theory]
    [InlineData("Btn_TinYin")]
    [InlineData("Btn_BianYin")]
    [InlineData("Btn_TianKong")]
    public void A_choice_game_asks_every_character_again_after_a_wrong_answer_and_ends_with_a_tip_that_closes_it(string button)
    {
        var game = OpenChoiceGame(button);
        var characters = LessonDocuments.Characters(GlobalData.TodayLeranZiXml);
        // Checks for the very same document object, which is what allows the expected characters
        // to be read from GlobalData instead of from the game.
        Assert.Same(GlobalData.TodayLeranZiXml, game.LeranZiXml);
        Assert.Equal(characters.Count, game.GameCount);
        var counter = Top(game).GetChild<UiTextField>("Text_Count");

        for (var q = 0; q < characters.Count; q++)
        {
            var zi = characters[q];
            Assert.Equal($"{q + 1}/{characters.Count}", counter.Text);
            var question = Question(game);
            // Four tries at the first question give four label orders to compare. If the 24 orders
            // of four different labels are equally likely, seeing one order four times has a
            // chance of 1 in 13,824 (24 × 24 × 24), so the shuffle check below hardly ever fails
            // by luck. One wrong try is enough for the later questions.
            var wrongTries = q == 0 ? 4 : 1;
            var orders = new HashSet<string>();
            for (var attempt = 0; attempt < wrongTries; attempt++)
            {
                // Read anew on each attempt, because a wrong answer may move the labels to other
                // buttons.
                var labels = Enumerable.Range(0, 4).Select(d => Label(game, d)).ToList();
                // Both sides are sorted, so this checks which four labels are offered and leaves
                // their places open: the answer plus the character's first three distractors, as
                // pinyin in game 1.
                Assert.Equal(new[] { AnswerOf(game, zi) }.Concat(zi.Distractors.Take(3).Select(p => game is BookGame1 ? p.Pinyin : p.Txt)).Order(), labels.Order());
                orders.Add(string.Join(",", labels));
                // Counted before the click, so that the check after the motion can ask for one
                // more playing whatever was spoken earlier.
                var spoken = lesson.EffectA.Played.Count(n => n == "zi" + zi.Id);
                // Takes the first label that differs from the answer: choice 0, or choice 1 when
                // the answer stands at 0 and the next label differs.
                app.Driver.Click(Choice(game, labels.FindIndex(l => l != AnswerOf(game, zi))));
                // A boo and a motion, and no taps until the motion ends.
                Assert.Contains(lesson.EffectA.Played[^1], Boos);
                // Matching by prefix covers game 0's Movie_Fail and the numbered clips such as
                // Movie_Fail2. Exactly one may show, so a second button lighting up fails the
                // test.
                Assert.Single(AnswerClipsShown(game), n => n.StartsWith("Movie_Fail", StringComparison.Ordinal));
                Assert.False(app.Engine.Root.Touchable);
                WaitForQuestion(game);
                // The game's own count is zero-based and equals q while question q + 1 is on
                // screen; a wrong answer must leave it alone.
                Assert.Equal(q, game.currentGameCount);
                Assert.Equal(question, Question(game));
                // Game 0 says the same character again; the others ask it again in silence.
                if (game is BookGame0) Assert.Equal(spoken + 1, lesson.EffectA.Played.Count(n => n == "zi" + zi.Id));
            }
            if (q == 0) Assert.True(orders.Count > 1, "the choices were never shuffled anew");
            if (game is BookGame2)
            {
                // The gap stands where the character stands in its first word.
                var word = zi.Words[0];
                // Joining the two fields around the character must give back the word. For the
                // word 小兔 and the character 兔, they would hold 小 and nothing.
                Assert.Equal(word, Top(game).GetChild<UiTextField>("Text_Ci1").Text + zi.Txt + Top(game).GetChild<UiTextField>("Text_Ci2").Text);
            }

            // Searched again after the wrong tries, since an index found earlier may now point at
            // another label. First throws if the answer is not among the choices.
            var right = Enumerable.Range(0, 4).First(d => Label(game, d) == AnswerOf(game, zi));
            app.Driver.Click(Choice(game, right));
            Assert.Contains(lesson.EffectA.Played[^1], Cheers);
            Assert.Single(AnswerClipsShown(game), n => n.StartsWith("Movie_Success", StringComparison.Ordinal));
            // The character may be filled in on either side of the gap, so it is enough that one
            // of the two images carries it.
            if (game is BookGame2) Assert.Contains(new[] { "Image_Ci1", "Image_Ci2" }, n => Top(game).GetChild<UiComponent>(n).GetChild<UiTextField>("Text_Fill").Text == zi.Txt);
            // No question follows the last character, so waiting for one would be wrong there; the
            // end tip is checked instead.
            if (q < characters.Count - 1) WaitForQuestion(game);
        }

        Assert.Equal(StoryGame.EndTip, app.TipText);
        // Taps were blocked during the answers; with the tip up they must work again, or the
        // player could not confirm it.
        Assert.True(app.Engine.Root.Touchable);
        // The tip's three-second countdown closes the game by itself; the chapter screen is there again.
        app.Driver.StepSeconds(3.5);
        Assert.Null(app.Screen<StoryChoiceGame>());
        Assert.Null(app.TipText);
        Assert.NotNull(app.Screen<StoryChapterUI>());
    }

    /// <summary>
    /// The game is added without a chapter screen. A panel that is still null shows that the tip
    /// came before any content was built, and confirming the tip is what ends the game.
    /// </summary>
    [Fact]
    public void A_game_with_no_day_to_practise_says_so_and_closes()
    {
        // Lesson under way, so the games practise yesterday, which a new guest does not have.
        GlobalData.StudySetup = 2;
        var game = app.Engine.Host.AddComponent(new BookGame1());
        lesson.WaitForTip(LeranMenuUI.NoReviewDataTip);
        Assert.Null(game.contentPanel);
        app.ConfirmTip();
        Assert.True(game.IsDestroyed);
    }

    [Fact]
    public void A_failed_download_closes_the_game_after_the_download_tip()
    {
        // Points the library at a folder that is not there. It has to happen before the game is
        // added, because the game starts its download from this address.
        GlobalData.LibRemote = servers.Running.Library + "missing/";
        var game = app.Engine.Host.AddComponent(new BookGame0());
        lesson.Until(() => app.TipText is not null, "a tip");
        // A network error tip may come ahead of the download tip. It is confirmed only if it is
        // the one showing, so the test holds with or without it.
        if (app.TipText == WebRequestDownloadItem.NetworkErrorTip) app.ConfirmTip();
        lesson.WaitForTip(LessonTips.DownloadError);
        app.ConfirmTip();
        Assert.True(game.IsDestroyed);
    }

    [Theory]
    [InlineData(3, 3)]   // tomorrow holds more: game 2 asks today's three
    [InlineData(7, 5)]   // today holds more: game 2 stops at the end of tomorrow's five
    public void Game_2_asks_only_the_characters_both_days_hold(int todayCount, int asked)
    {
        // With today's task done, game 2 practises tomorrow's document, yet it still depends on
        // how many characters today holds. The expected count is the smaller of the two: min(3, 5)
        // = 3 and min(7, 5) = 5.
        GlobalData.IsTodayTaskDone = true;
        Stories.Resize(GlobalData.TodayLeranZiXml, todayCount);
        var game = app.Engine.Host.AddComponent(new BookGame2());
        lesson.Shown<BookGame2>();
        Assert.Same(GlobalData.MingTianLeranZiXml, game.LeranZiXml);
        Assert.Equal(asked, game.GameCount);
        Assert.Equal("1/" + asked, Top(game).GetChild<UiTextField>("Text_Count").Text);
    }

    // ---- game 3 ----

    private static UiButton Fragment(BookGame3 game, int d) => Top(game).GetChild<UiButton>("Btn_Zi" + d);

    private static string FragmentText(BookGame3 game, int d) => Fragment(game, d).GetChild<UiTextField>("Text_Zi" + d).Text;

    /// <summary>
    /// Reads what a slot holds; an empty text means no fragment lies in it.
    /// </summary>
    private static string Slot(BookGame3 game, int j) => Top(game).GetChild<UiTextField>("Area_Text" + j).Text;

    /// <summary>Drags fragment <paramref name="d"/> so that its corner lands <paramref name="dx"/> units right of slot <paramref name="j"/>'s corner.</summary>
    private void DragToSlot(BookGame3 game, int d, int j, float dx = 0)
    {
        // The card is gripped at its centre but has to land by its corner, so the drag covers the
        // distance between the two corners. With the card's corner at (100, 400), its centre at
        // (150, 430) and the slot's corner at (300, 200), the drag ends at (350, 230); a dx of 20
        // makes that (370, 230).
        var fragment = Fragment(game, d);
        var (cx, cy) = fragment.GlobalCenter;
        var (fx, fy) = fragment.LocalToGlobal(0, 0);
        var (sx, sy) = Top(game).GetChild("Area_Btn" + j).LocalToGlobal(0, 0);
        app.Driver.DragBetween(cx, cy, cx + sx - fx + dx, cy + sy - fy, 6);
    }

    private void DragHome(BookGame3 game, int d)
    {
        // Drops the card 300 units further along y, clear of the slots. Where it comes to rest
        // depends on where it started: a card taken from a slot returns to that slot.
        var (cx, cy) = Fragment(game, d).GlobalCenter;
        app.Driver.DragBetween(cx, cy, cx, cy + 300, 6);
    }

    /// <summary>The fragment card showing <paramref name="text"/>.</summary>
    private static int FragmentWith(BookGame3 game, string text) =>
        Enumerable.Range(0, game.zuJuCount).First(d => FragmentText(game, d) == text);

    private BookGame3 OpenSentenceGame(string? firstSentence = null)
    {
        // The sentence is written into the first character of today's document before the game
        // opens, with '|' between fragments. Null leaves the day's own sentence in place.
        if (firstSentence is not null) LessonDocuments.CharacterElements(GlobalData.TodayLeranZiXml)[0].SetAttribute("ju", firstSentence);
        return OpenGame<BookGame3>("Btn_ZuJu");
    }

    [Fact]
    public void Game_3_snaps_a_fragment_into_an_empty_slot_and_sends_it_back_from_an_occupied_one()
    {
        var game = OpenSentenceGame("小兔|在草地上|跳。");
        Assert.Equal(3, game.zuJuCount);
        // The sentence is spoken (the channel names a clip by its cache name without the extension).
        Assert.Equal("ju" + LessonDocuments.Characters(GlobalData.TodayLeranZiXml)[0].Id, lesson.EffectA.Played[^1]);
        var a = FragmentWith(game, "小兔");
        var b = FragmentWith(game, "跳。");
        // Noted before the first drag, as the rejected drops below are judged by an exact return
        // to this position.
        var home = (Fragment(game, b).X, Fragment(game, b).Y);

        DragToSlot(game, a, 0, dx: 20);   // within 30 units: snaps
        Assert.Equal("小兔", Slot(game, 0));
        // The card was dropped 20 units off, so equality with the slot's position proves that it
        // snapped and did not just stay where it fell.
        Assert.Equal(game.AnswerAreaPos[0], (Fragment(game, a).X, Fragment(game, a).Y));
        DragToSlot(game, b, 1, dx: 40);   // 40 units off: back home, no slot filled
        Assert.Equal(home, (Fragment(game, b).X, Fragment(game, b).Y));
        Assert.Equal("", Slot(game, 1));
        DragToSlot(game, b, 0);           // slot 0 is taken: back home
        Assert.Equal(home, (Fragment(game, b).X, Fragment(game, b).Y));
        Assert.Equal("小兔", Slot(game, 0));
        // The count follows filled slots, not drags: three drags so far, two of them rejected,
        // leave it at 1. Moving the card to another slot below must not change it either.
        Assert.Equal(1, game.zuJuCompleteCount);

        // Slot to slot: the first slot empties, the second fills.
        DragToSlot(game, a, 1);
        Assert.Equal(("", "小兔"), (Slot(game, 0), Slot(game, 1)));
        Assert.Equal(1, game.zuJuCompleteCount);
        // Out of its slot and dropped on that same, now empty, slot: it snaps back in.
        DragToSlot(game, a, 1, dx: 10);
        Assert.Equal("小兔", Slot(game, 1));
        Assert.Equal(game.AnswerAreaPos[1], (Fragment(game, a).X, Fragment(game, a).Y));
        // From a slot to nowhere: back into that slot.
        DragHome(game, a);
        Assert.Equal("小兔", Slot(game, 1));
        Assert.Equal(1, game.zuJuCompleteCount);
        // One slot of three is filled, and checking starts only with a full sentence.
        Assert.False(game.IsChecking);
    }

    /// <summary>
    /// The first sentence is built wrongly once and then rightly, the rest rightly at once, so both
    /// outcomes and the whole run to the end tip are covered.
    /// </summary>
    [Fact]
    public void Game_3_checks_only_a_full_sentence_repeats_a_wrong_one_and_ends_with_the_tip()
    {
        var game = OpenSentenceGame();
        var sentences = LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Select(z => z.SentenceSegments).ToList();
        Assert.Equal(sentences.Count, game.GameCount);
        // Game 3 shows its progress in Text_Zi, where the choice games use Text_Count.
        var counter = Top(game).GetChild<UiTextField>("Text_Zi");

        for (var q = 0; q < sentences.Count; q++)
        {
            var parts = sentences[q];
            Assert.Equal($"{q + 1}/{sentences.Count}", counter.Text);
            Assert.Equal(parts.Order(), Enumerable.Range(0, parts.Count).Select(d => FragmentText(game, d)).Order());
            if (q == 0)
            {
                // Backwards: nothing is checked until the last slot is filled, then it is wrong.
                for (var j = 0; j < parts.Count; j++)
                {
                    // Asked before each drag, so for three parts it covers 0, 1 and 2 filled
                    // slots. Parts A, B, C go in as C, B, A, which is wrong as long as the order
                    // reversed differs from the sentence.
                    Assert.False(game.IsChecking);
                    DragToSlot(game, FragmentWith(game, parts[parts.Count - 1 - j]), j);
                }
                Assert.True(game.IsChecking);
                Assert.Contains(lesson.EffectA.Played[^1], Boos);
                Assert.True(Top(game).GetChild("Movie_Fail").Visible);
                Assert.False(Top(game).GetChild("Movie_Normal").Visible);
                // The cards rest during the answer, the exit button does not.
                Assert.False(Fragment(game, 0).Draggable);
                Assert.True(app.Engine.Root.Touchable);
                lesson.Until(() => !game.IsChecking, "the failure animation");
                // A wrong sentence is asked again from the start: same question, empty slots,
                // cards back in the problem area.
                Assert.Equal(0, game.currentGameCount);
                Assert.True(Enumerable.Range(0, parts.Count).All(j => Slot(game, j) == ""));
                Assert.Equal(game.ProblemAreaPos[0], (Fragment(game, 0).X, Fragment(game, 0).Y));
            }
            // Cards are looked up again for each part, since a new question puts new texts on
            // them. The parts of a sentence must differ from one another, because the lookup
            // returns the first card with a matching text.
            for (var j = 0; j < parts.Count; j++) DragToSlot(game, FragmentWith(game, parts[j]), j);
            Assert.Contains(lesson.EffectA.Played[^1], Cheers);
            Assert.True(Top(game).GetChild("Movie_Success").Visible);
            // The next round reads the counter and cards of a new question, and after the last
            // round the tip is read, so the animation has to finish first.
            lesson.Until(() => !Top(game).GetChild("Movie_Success").Visible, "the success animation");
        }

        Assert.Equal(StoryGame.EndTip, app.TipText);
        app.ConfirmTip();
        Assert.Null(app.Screen<BookGame3>());
        Assert.NotNull(app.Screen<StoryChapterUI>());
    }

    [Fact]
    public void Game_3_with_a_two_fragment_sentence_uses_two_slots_and_leaves_the_other_cards_out()
    {
        var game = OpenSentenceGame("我有|红皮球。");
        Assert.Equal(2, game.zuJuCount);
        // The panel has four cards and four slots whatever the sentence. The two in use have a
        // visible answer group, a half-transparent area and a draggable card; the other two keep a
        // full alpha and hide their card.
        for (var j = 0; j < 4; j++)
        {
            Assert.Equal(j < 2, Top(game).GetChild("Group_Answer" + j).Visible);
            Assert.Equal(j < 2 ? 0.5f : 1f, Top(game).GetChild("Group_Area" + j).Alpha);
            Assert.Equal(j < 2, Fragment(game, j).Visible);
            Assert.Equal(j < 2, Fragment(game, j).Draggable);
        }
        // Slot 2 is not part of this sentence: a fragment dropped there goes back.
        var first = FragmentWith(game, "我有");
        DragToSlot(game, first, 2);
        Assert.Equal(0, game.zuJuCompleteCount);
        DragToSlot(game, first, 0);
        DragToSlot(game, FragmentWith(game, "红皮球。"), 1);
        // A right sentence moves the count on before its animation is over: no wait stands between
        // the last drag and this line.
        Assert.Equal(1, game.currentGameCount);
        Assert.Contains(lesson.EffectA.Played[^1], Cheers);
    }

    [Fact]
    public void Game_3_keeps_a_long_fragment_whole_on_its_card_and_gives_the_next_short_one_its_full_size()
    {
        string[] parts = ["小草上", "挂着", "亮晶晶的露珠。"];
        var game = OpenSentenceGame(string.Join("|", parts));
        // The card number is needed twice, for the button and for the field inside it, and it is
        // found by text because the part's place among the cards is not known.
        UiTextField LabelOf(string part) => Fragment(game, FragmentWith(game, part)).GetChild<UiTextField>("Text_Zi" + FragmentWith(game, part));
        // A two-character fragment is taken as the measure of an unshrunk label.
        var full = LabelOf("挂着").FontSize;
        var longOne = LabelOf("亮晶晶的露珠。");
        Assert.True(longOne.TextWidth <= longOne.Width, $"\"{longOne.Text}\" is {longOne.TextWidth} wide on a {longOne.Width} card");
        // The long label must have become smaller than the short one, but not smaller than 28.
        Assert.InRange(longOne.FontSize, 28, full - 1);

        for (var j = 0; j < parts.Length; j++) DragToSlot(game, FragmentWith(game, parts[j]), j);
        lesson.Until(() => !game.IsChecking, "the success animation");
        // The next sentence has short fragments only: every card is back at the package's size.
        Assert.All(LessonDocuments.Characters(GlobalData.TodayLeranZiXml)[1].SentenceSegments, f => Assert.True(f.Length <= 5));
        Assert.All(Enumerable.Range(0, game.zuJuCount), d => Assert.Equal(full, Fragment(game, d).GetChild<UiTextField>("Text_Zi" + d).FontSize));
    }

    /// <summary>
    /// Five pieces do not fit four slots, so the last two, 红 and 皮球。, are asked as one fragment. A
    /// null in the second argument means the game is expected to open on the second character
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("我|有|一个|红|皮球。", "我|有|一个|红皮球。")]   // more pieces than slots: the tail stays together
    [InlineData("", null)]                                          // no sentence: passed over, never a dead end
    public void Game_3_never_asks_a_sentence_that_cannot_be_built(string ju, string? asked)
    {
        var game = OpenSentenceGame(ju);
        var second = LessonDocuments.Characters(GlobalData.TodayLeranZiXml)[1];
        if (asked is null)
        {
            // The skipped sentence still counts as a question, so the counter starts at 2 while
            // the total stays the same.
            Assert.Equal("2/" + game.GameCount, Top(game).GetChild<UiTextField>("Text_Zi").Text);
            Assert.Equal(second.Sentence, game.rightAnswer);
            return;
        }
        Assert.Equal(asked, game.rightAnswer);
        var parts = asked.Split('|');
        // Building the joined sentence to the end shows that it can be solved, not just that it is
        // displayed.
        for (var j = 0; j < parts.Length; j++) DragToSlot(game, FragmentWith(game, parts[j]), j);
        Assert.Equal(1, game.currentGameCount);
    }

    /// <summary>
    /// The flag that sends game 2 to tomorrow's document has no such effect on this way in. The
    /// exit button must also lead back to the learning menu, from which the game was opened, and
    /// not to a chapter screen.
    /// </summary>
    [Fact]
    public void Game_3_from_the_learning_menu_practises_today_even_when_todays_task_is_done()
    {
        GlobalData.IsTodayTaskDone = true;
        app.Driver.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
        app.Driver.Click("LeranMenuUI/Btn_JuXueXi");
        var game = lesson.Shown<BookGame3>();
        Assert.Same(GlobalData.TodayLeranZiXml, game.LeranZiXml);
        Assert.Equal(LessonDocuments.Characters(GlobalData.TodayLeranZiXml)[0].Sentence, game.rightAnswer);
        app.Driver.Click("BookGame3/Btn_Exit");
        Assert.Null(app.Screen<BookGame3>());
        Assert.NotNull(app.Screen<LeranMenuUI>());
    }
}
