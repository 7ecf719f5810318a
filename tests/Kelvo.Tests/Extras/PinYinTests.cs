/*
 * Plays the pinyin corner as a child would: from the menu to a lesson video, then the game that
 * builds syllables from pieces, then the game that finds the character for a syllable. The helpers
 * open these screens, read what they show and work out the right answer from the character asked,
 * because the games draw their order and wrong answers anew. Input is locked while a game praises
 * or moves on, so a test waits for the next question before it clicks again. Some tests replace
 * the static reader of the lesson document, which is put back on disposal. A second class checks
 * the tables of wrong pieces without any screen.
 */
using System.Xml;
using Kelvo.Extras;
using Kelvo.Learn.Lesson;
using Kelvo.Media;
using Kelvo.Platform.Input;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Learn;

namespace Kelvo.Tests.Extras;

/// <summary>
/// The pinyin corner, opened from a guest's real home screen on the stand-in servers: the menu, the lesson video and
/// the two games, on the lesson document the app ships.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PinYinCorner : AsGuestInLessons
{
    /// <summary>
    /// Taken when the test object is created, before any test body can replace the static reader.
    /// </summary>
    private readonly Func<Kelvo.Platform.Engine, string> shippedDocument = PinYinLessons.ReadResource;

    public override async Task DisposeAsync()
    {
        // The reader is static and would otherwise carry a test's document into later tests.
        PinYinLessons.ReadResource = shippedDocument;
        await base.DisposeAsync();
    }

    // ---- the lesson document, read the way the tests expect it ----

    private List<PinYinZi> LessonCharacters(int num) =>
        PinYinLessons.Lesson(app.Engine, num, "test").SelectMany(g => g).OfType<PinYinZi>().ToList();

    private static readonly IReadOnlyList<string>[] Tables =
        [PinYinFoils.shengmu, PinYinFoils.yunmu1, PinYinFoils.yunmu2, PinYinFoils.yunmu3];

    private static IReadOnlyList<string> Table(string name) => name switch
    {
        "shengmu" => PinYinFoils.shengmu,
        "yunmu1" => PinYinFoils.yunmu1,
        "yunmu2" => PinYinFoils.yunmu2,
        _ => PinYinFoils.yunmu3,
    };

    // ---- getting there ----

    private PinYinMenu OpenMenu()
    {
        app.Driver.Click("MainUI/List_Map/Map1/Btn_PinYin");
        return lesson.Shown<PinYinMenu>();
    }

    /// <summary>Turns the menu to the page of lesson <paramref name="num"/> and taps its button.</summary>
    private PYVideoPanel OpenVideo(int num)
    {
        // Uses the menu if it is open already. Seven lessons fill a page, so lesson 6 is on page 6
        // / 7 + 1 = 1, lesson 7 on page 2 and lesson 15 on page 3. Pages are only turned forward,
        // so the menu must not stand beyond the lesson's page.
        var menu = app.Screen<PinYinMenu>() ?? OpenMenu();
        while (menu.currentPage < num / 7 + 1) app.Driver.Click("PinYinMenu/Btn_Next");
        app.Driver.Click("PinYinMenu/Btn_PY" + num);
        return lesson.Shown<PYVideoPanel>();
    }

    /// <summary>
    /// Takes the whole way through menu and video, and returns once the first question can be
    /// answered.
    /// </summary>
    private PinYinGame1 OpenGame1(int num)
    {
        OpenVideo(num);
        app.Driver.Click("PYVideoPanel/Btn_Continue");
        var game = lesson.Shown<PinYinGame1>();
        WaitForQuestion();
        return game;
    }

    /// <summary>
    /// A question is ready when touch is on again and no screen's loader is busy; either condition
    /// alone could hold too early.
    /// </summary>
    private void WaitForQuestion() =>
        lesson.Until(() => app.Engine.Root.Touchable && !app.Engine.Host.Components.OfType<FGUI>().Any(s => s.loader.IsLoad), "the next question");

    // ---- what game 1 shows ----

    private static UiComponent Top(FGUI game) => game.contentPanel!;

    /// <summary>
    /// The text field repeats the button's ending: Btn_PY3 holds Text_PY3.
    /// </summary>
    private static string Label(PinYinGame game, string prefix, int a) =>
        Top(game).GetChild<UiButton>("Btn_" + prefix + a).GetChild<UiTextField>("Text_" + prefix + a).Text;

    private static List<string> Labels(PinYinGame game, string prefix) =>
        Enumerable.Range(1, 4).Select(a => Label(game, prefix, a)).ToList();

    /// <summary>
    /// One text per slot in order, with an empty string for a slot not filled yet.
    /// </summary>
    private static List<string> Slots(PinYinGame1 game) =>
        Top(game).GetChild<UiList>("List_PinYin").Children.Cast<UiComponent>().Select(s => s.GetChild<UiTextField>("Text_PY").Text).ToList();

    /// <summary>
    /// Valid only while a question is open; after the last character the index is past the end.
    /// </summary>
    private static PinYinZi Asked(PinYinGame1 game) => game.Characters[game.currentGameCount];

    /// <summary>The piece for the first empty slot, by the slot table.</summary>
    private static string ExpectedPiece(PinYinGame1 game)
    {
        // With two slots the only piece to place is Py2. Otherwise the first empty slot decides:
        // for 瓜 with g already placed that is index 1, so Py2, which is u. The slot for the whole
        // syllable is filled together with the last piece and is therefore not asked for. There
        // must be an empty slot, or the index is -1 and the lookup throws.
        var zi = Asked(game);
        var empty = Slots(game).FindIndex(s => s.Length == 0);
        return PinYinGame1.SlotCount(zi) == 2 ? zi.Py2 : new[] { zi.Py1, zi.Py2, zi.Py3 }[empty];
    }

    /// <summary>
    /// Clicks the first visible button whose label satisfies the condition, and throws if there is
    /// none. Cutting the four characters of "Btn_" from the name gives the ending of its text
    /// field.
    /// </summary>
    private void ClickLabel(PinYinGame game, string prefix, Func<string, bool> which) =>
        app.Driver.Click(Enumerable.Range(1, 4).Select(a => Top(game).GetChild<UiButton>("Btn_" + prefix + a))
            .First(b => b.Visible && which(b.GetChild<UiTextField>("Text_" + b.Name[4..]).Text)));

    /// <summary>
    /// The question offers the right piece once and three different wrong ones from the first 23 entries of
    /// <paramref name="table"/>.
    /// </summary>
    private static void AssertFoils(List<string> labels, string piece, IReadOnlyList<string> table, string what)
    {
        // The labels come from four buttons, so one right piece leaves three others, and three
        // distinct ones mean that no foil repeats.
        Assert.True(labels.Count(l => l == piece) == 1, $"{what}: \"{piece}\" not offered once among {string.Join(",", labels)}");
        var foils = labels.Where(l => l != piece).ToList();
        Assert.True(foils.Distinct().Count() == 3, $"{what}: the wrong pieces repeat: {string.Join(",", labels)}");
        Assert.True(foils.All(f => table.Take(PinYinFoils.DrawSize).Contains(f)), $"{what}: {string.Join(",", foils)} are not all from the table");
    }

    /// <summary>Answers the pieces of the character asked, right, until the next character (or the level tip) comes.</summary>
    private void BuildSyllable(PinYinGame1 game)
    {
        // The game raises its count after the last piece of a character, which ends the loop
        // whatever the number of pieces.
        var count = game.currentGameCount;
        while (game.currentGameCount == count)
        {
            // Worked out anew in each round, before the click, because the click fills the slot
            // that it depends on.
            var piece = ExpectedPiece(game);
            var slots = Slots(game).Count;
            AssertFoils(Labels(game, "PY"), piece, PinYinFoils.TableFor(piece, slots), $"lesson {game.num}, {Asked(game).Zi}");
            ClickLabel(game, "PY", l => l == piece);
        }
        // After the last character the level tip comes instead of a question, so there is nothing
        // to wait for.
        if (game.currentGameCount < game.GameCount) WaitForQuestion();
    }

    // ---- the menu ----

    [Theory]
    [InlineData(0, 1, "lib/pinyin/mp4/1.720p.x264.aac.mp4")]
    [InlineData(7, 2, "lib/pinyin/mp4/8.720p.x264.aac.mp4")]
    [InlineData(15, 3, "lib/pinyin/mp4/16.720p.x264.aac.mp4")]
    [InlineData(19, 3, "lib/pinyin/mp4/20.720p.x264.aac.mp4")]
    public void A_lesson_button_plays_the_video_of_the_lesson_its_name_ends_with(int num, int page, string video)
    {
        // Held so that the page can be read after OpenVideo has turned this same menu.
        var menu = OpenMenu();
        var panel = OpenVideo(num);

        Assert.Equal(page, menu.currentPage);
        Assert.Equal(num, panel.num);
        // Lessons count from 0 and the video files from 1, so lesson 7 plays file 8.
        Assert.Equal(GlobalData.LibRemote + video, panel.mp4url);
        Assert.Equal(num, PinYinMenu.LessonNumber("Btn_PY" + num));
    }

    [Fact]
    public void The_pages_turn_between_one_and_three_and_leaving_brings_the_home_music_back()
    {
        var music = AudioManager._AudioSource_BackgroundAudio!;
        OpenMenu();
        Assert.False(music.IsPlaying);
        // A page counts as shown only if its background and its group of buttons are both visible.
        bool Shown(int p) => app.Driver.Find("PinYinMenu/BG" + p).Visible && app.Driver.Find("PinYinMenu/Group_BG" + p).Visible;
        // Single also fails when two pages are visible at once or none is.
        int ShownPage() => Enumerable.Range(1, 3).Single(Shown);

        app.Driver.Click("PinYinMenu/Btn_Last");
        Assert.Equal(1, ShownPage());
        Assert.True(app.Driver.IsShown("PinYinMenu/Btn_PY0"));
        Assert.False(app.Driver.IsShown("PinYinMenu/Btn_PY7"));
        // The third click is made on the last page and must leave it there.
        foreach (var page in new[] { 2, 3, 3 })
        {
            app.Driver.Click("PinYinMenu/Btn_Next");
            Assert.Equal(page, ShownPage());
        }
        Assert.True(app.Driver.IsShown("PinYinMenu/Btn_PY19"));
        app.Driver.Click("PinYinMenu/Btn_Last");
        Assert.Equal(2, ShownPage());

        app.Driver.PressKey(Key.Back);
        Assert.Null(app.Screen<PinYinMenu>());
        Assert.True(app.HomeShown);
        Assert.True(music.IsPlaying);
        Assert.Equal(BuiltInSounds.BackgroundMusicName, music.Clip?.Name);
    }

    // ---- game 1 ----

    [Theory]
    [InlineData(9, "瓜", new[] { "g", "u", "ā" }, new[] { "shengmu", "shengmu", "yunmu1" }, new[] { "g", "u", "ā", "guā" })]
    [InlineData(2, "妈", new[] { "m", "ā" }, new[] { "shengmu", "yunmu1" }, new[] { "m", "ā", "mā" })]
    [InlineData(18, "衣", new[] { "yī" }, new[] { "yunmu2" }, new[] { "yī", "yī" })]
    public void A_syllable_is_built_in_its_slots_from_pieces_offered_among_foils_of_their_table(
        int num, string zi, string[] pieces, string[] tables, string[] filled)
    {
        // The order of the characters is drawn, so those before the wanted one are answered
        // correctly until it comes up.
        var game = OpenGame1(num);
        while (Asked(game).Zi != zi) BuildSyllable(game);

        Assert.Equal(zi, app.Text("PinYinGame1/Text_Zi"));
        // One slot more than there are pieces, the last being for the whole syllable.
        Assert.Equal(filled.Length, Slots(game).Count);
        Assert.All(Slots(game), s => Assert.Equal("", s));
        for (var i = 0; i < pieces.Length; i++)
        {
            AssertFoils(Labels(game, "PY"), pieces[i], Table(tables[i]), zi);
            // Counted before the click, since earlier characters have already earned praise.
            var rights = lesson.EffectB.Played.Count(n => n == PinYinLessons.RightClip);
            ClickLabel(game, "PY", l => l == pieces[i]);
            var last = i == pieces.Length - 1;
            // The pieces fill in order; the whole syllable comes with the last piece, and only then the praise.
            var expected = filled.Select((f, s) => s <= i || (last && s == filled.Length - 1) ? f : "").ToList();
            if (pieces.Length == 1) expected = [.. filled];
            // For 瓜 the slots read g, u and two blanks after the second piece, and g, u, ā, guā
            // after the third. 衣 has one piece, which fills both of its slots at once.
            Assert.Equal(expected, Slots(game));
            Assert.Equal(last ? rights + 1 : rights, lesson.EffectB.Played.Count(n => n == PinYinLessons.RightClip));
            // Touch stays on between pieces and is off as soon as the syllable is complete.
            Assert.Equal(!last, app.Engine.Root.Touchable);
        }
        // While the praise plays nothing is taken, not even the back key.
        app.Driver.PressKey(Key.Back);
        Assert.Same(game, app.Screen<PinYinGame1>());
        // If the drawn order put this character last, the level tip follows and there is no next
        // question to check.
        if (game.currentGameCount < game.GameCount)
        {
            WaitForQuestion();
            Assert.NotEqual(zi, app.Text("PinYinGame1/Text_Zi"));
            Assert.All(Slots(game), s => Assert.Equal("", s));
        }
    }

    [Theory]
    [InlineData(18, "衣", 0, new[] { "py2yi1" })]                    // a lone piece is said at every try
    [InlineData(2, "妈", 0, new[] { "py1m", "py2a1", "zi42" })]        // a new character is sounded out again
    [InlineData(2, "妈", 1, new string[0])]                            // once a piece is in, the child tries in silence
    [InlineData(9, "瓜", 2, new string[0])]
    public void After_a_wrong_piece_the_same_piece_is_asked_and_spoken_again_only_by_the_rule(int num, string zi, int piecesIn, string[] spoken)
    {
        var game = OpenGame1(num);
        while (Asked(game).Zi != zi) BuildSyllable(game);
        for (var i = 0; i < piecesIn; i++) ClickLabel(game, "PY", l => l == ExpectedPiece(game));
        // Lets the speech of the question run out, so that clips counted from here on belong to
        // the wrong answer.
        app.Driver.StepSeconds(6);
        var piece = ExpectedPiece(game);
        var before = lesson.EffectB.Played.Count;

        ClickLabel(game, "PY", l => l != piece);
        Assert.Equal(PinYinLessons.WrongClip, lesson.EffectB.Played[^1]);
        Assert.True(app.Engine.Root.Touchable);
        app.Driver.StepSeconds(6);

        // Skips what was played before and the wrong-answer clip itself, which leaves only what
        // was spoken afterwards.
        Assert.Equal(spoken, lesson.EffectB.Played.Skip(before + 1).ToArray());
        Assert.Equal(zi, Asked(game).Zi);
        Assert.Equal(piece, ExpectedPiece(game));
        // The piece asked is unchanged, and the four labels must again form a valid question.
        AssertFoils(Labels(game, "PY"), piece, PinYinFoils.TableFor(piece, Slots(game).Count), zi);
    }

    [Fact]
    public void Every_question_of_every_lesson_offers_the_right_piece_among_three_different_foils_and_the_second_game_among_lesson_characters()
    {
        for (var num = 0; num < PinYinLessons.LessonCount; num++)
        {
            // Started on the host directly, which saves the way through menu and video for each
            // lesson; the second game then opens from the level tip.
            var game1 = app.Engine.Host.AddComponent(new PinYinGame1());
            game1.Init(num);
            lesson.Shown<PinYinGame1>();
            WaitForQuestion();
            // Both sides are sorted, because the game asks the lesson's characters in a drawn
            // order.
            Assert.Equal(LessonCharacters(num).Select(z => z.Zi).Order(), game1.Characters.Select(z => z.Zi).Order());
            while (game1.currentGameCount < game1.GameCount) BuildSyllable(game1);
            lesson.WaitForTip(PinYinGame1.LevelTip);
            app.ConfirmTip();

            var game2 = lesson.Shown<PinYinGame2>();
            Assert.Equal(num, game2.num);
            WaitForQuestion();
            // A set, used to check that wrong answers come from the same lesson. Four distinct
            // labels also mean that each shipped lesson has at least four characters.
            var characters = LessonCharacters(num).Select(z => z.Zi).ToHashSet();
            while (game2.currentGameCount < game2.GameCount)
            {
                var zi = game2.Characters[game2.currentGameCount];
                var labels = Labels(game2, "Zi");
                Assert.Single(labels, l => l == zi.Zi);
                Assert.Equal(4, labels.Distinct().Count());
                Assert.All(labels, l => Assert.Contains(l, characters));
                ClickLabel(game2, "Zi", l => l == zi.Zi);
                if (game2.currentGameCount < game2.GameCount) WaitForQuestion();
            }
            lesson.WaitForTip(PinYinGame2.FinalTip);
            app.ConfirmTip();
            // The game must be gone before the next lesson starts a new one.
            Assert.True(game2.IsDestroyed);
        }
    }

    // ---- the whole lesson ----

    [Fact]
    public void A_lesson_runs_from_its_video_through_both_games_and_ends_back_on_the_menu()
    {
        var menu = OpenMenu();
        var game1 = OpenGame1(2);
        Assert.Equal(2, game1.num);
        Assert.Null(app.Screen<PYVideoPanel>());
        var characters = LessonCharacters(2);
        // The groups in a drawn order, and inside each the slots in one order shared by all of them.
        var groups = PinYinLessons.Lesson(app.Engine, 2, "test");
        // pyList holds the group order and pyZiList the slot order, so the expected sequence
        // takes, for each group in turn, its slots in that one order. OfType passes over slots
        // without a character.
        Assert.Equal(game1.pyList.SelectMany(g => game1.pyZiList.Select(s => groups[g][s])).OfType<PinYinZi>(), game1.Characters);
        // The caption counts from 1, while currentGameCount starts at 0.
        Assert.Equal("1/" + characters.Count, app.Text("PinYinGame1/Text_Count"));

        // The first character is sounded out piece by piece, then said whole.
        var first = Asked(game1);
        // Played lists clips without the four-character ending that ClipName has, so the ending is
        // cut off before comparing.
        lesson.Until(() => lesson.EffectB.Played.Contains(first.ClipName[..^4]), "the first character's speech");
        // For a character of two pieces these are the three latest clips: for 妈 they would be
        // py1m, py2a1 and zi42.
        Assert.Equal(new[] { PinYinLessons.PieceClipName(1, first.Py1), PinYinLessons.PieceClipName(2, first.Py2), first.ClipName }
            .Select(n => n[..^4]), lesson.EffectB.Played.TakeLast(3));

        while (game1.currentGameCount < game1.GameCount) BuildSyllable(game1);
        lesson.WaitForTip(PinYinGame1.LevelTip);
        // Touch has to be back on here, although the last syllable locked it, or the tip could not
        // be tapped.
        Assert.True(app.Engine.Root.Touchable);
        Assert.DoesNotContain("", Slots(game1));
        // The tip confirms by itself after its countdown and the second game opens on the same lesson.
        lesson.Until(() => game1.IsDestroyed, "the level tip's countdown");
        var game2 = lesson.Shown<PinYinGame2>();
        Assert.Equal(2, game2.num);
        WaitForQuestion();
        Assert.Equal(characters.Select(z => z.Zi).Order(), game2.Characters.Select(z => z.Zi).Order());

        for (var q = 0; q < game2.GameCount; q++)
        {
            var zi = game2.Characters[q];
            Assert.Equal(zi.Py, app.Text("PinYinGame2/Text_PY"));
            // The speech must have played before the answer is clicked, because the checks after
            // it look at the latest clip.
            lesson.Until(() => lesson.EffectB.Played[^1] == zi.ClipName[..^4], $"{zi.Zi} spoken");
            // One wrong answer is enough to show the rule: unlike the first game, this one locks
            // touch after a mistake, then asks the same character again and repeats its speech.
            if (q == 0)
            {
                ClickLabel(game2, "Zi", l => l != zi.Zi);
                Assert.False(app.Engine.Root.Touchable);
                Assert.Equal(PinYinLessons.WrongClip, lesson.EffectB.Played[^1]);
                WaitForQuestion();
                Assert.Equal(0, game2.currentGameCount);
                lesson.Until(() => lesson.EffectB.Played[^1] == zi.ClipName[..^4], $"{zi.Zi} spoken again");
            }
            ClickLabel(game2, "Zi", l => l == zi.Zi);
            Assert.False(app.Engine.Root.Touchable);
            Assert.Equal(PinYinLessons.RightClip, lesson.EffectB.Played[^1]);
            // The last answer leads to the final tip and not to another question.
            if (q < game2.GameCount - 1) WaitForQuestion();
        }
        lesson.WaitForTip(PinYinGame2.FinalTip);
        Assert.True(app.Engine.Root.Touchable);
        app.ConfirmTip();
        Assert.True(game2.IsDestroyed);
        // The menu opened at the start is still the same object, so it stayed alive under the
        // video and both games.
        Assert.Same(menu, app.Screen<PinYinMenu>());
        Assert.NotNull(menu.contentPanel);
    }

    // ---- a lesson document the games cannot fully use ----

    /// <summary>The shipped document with lesson 0's first character stripped of its identifier and the second of its second piece.</summary>
    private static string DocumentWithBrokenCharacters(Kelvo.Platform.Engine engine)
    {
        var document = new XmlDocument();
        document.LoadXml(System.Text.Encoding.UTF8.GetString(engine.Resources.Read(PinYinLessons.ResourceFile)));
        // Takes the first group in document order, whose first two characters are the ones to
        // spoil.
        var group = (XmlElement)document.SelectSingleNode("root/Date/Zi")!;
        // The two faults differ in kind: here the attribute is missing altogether, while the next
        // line leaves one present but empty.
        group.RemoveAttribute("zi1id");
        group.SetAttribute("zi2_yun_2", "");
        return document.OuterXml;
    }

    [Fact]
    public void A_lesson_with_characters_lacking_an_identifier_or_a_second_piece_still_starts_without_them()
    {
        // Read before the reader is replaced, so this is the full list to compare with.
        var shipped = LessonCharacters(0);
        PinYinLessons.ReadResource = DocumentWithBrokenCharacters;
        var game = OpenGame1(0);

        var broken = shipped.Take(2).Select(z => z.Zi).ToList();
        // Both spoiled characters are left out and the others are kept.
        Assert.Equal(shipped.Count - 2, game.GameCount);
        Assert.DoesNotContain(game.Characters, z => broken.Contains(z.Zi));
        foreach (var zi in broken)
            Assert.Single(app.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"\"{zi}\"", StringComparison.Ordinal));
        // The remaining characters can still be played: answering one moves the count from 0 to 1.
        BuildSyllable(game);
        Assert.Equal(1, game.currentGameCount);
    }

    [Fact]
    public void A_lesson_of_fewer_characters_than_the_second_game_needs_offers_what_it_has()
    {
        // A lesson of two characters; the empty zi3 and zi4 stand for places without one.
        PinYinLessons.ReadResource = _ =>
            """<root><Date><Zi zi1="妈" zi1id="42" zi1_yun_1="m" zi1_yun_2="ā" zi1py="mā" zi2="衣" zi2id="194" zi2_yun_1="" zi2_yun_2="yī" zi2py="yī" zi3="" zi4="" /></Date></root>""";
        var game = app.Engine.Host.AddComponent(new PinYinGame2());
        game.Init(0);
        lesson.Shown<PinYinGame2>();
        WaitForQuestion();

        for (var q = 0; q < 2; q++)
        {
            // With two characters to offer, the two buttons left over are hidden, so only visible
            // ones are read. Sorting removes the drawn order.
            var shown = Enumerable.Range(1, 4).Where(a => Top(game).GetChild("Btn_Zi" + a).Visible).Select(a => Label(game, "Zi", a)).Order();
            Assert.Equal(new[] { "妈", "衣" }.Order(), shown);
            ClickLabel(game, "Zi", l => l == game.Characters[game.currentGameCount].Zi);
            // After the second answer the final tip is due, so only the first is followed by a
            // question.
            if (q == 0) WaitForQuestion();
        }
        lesson.WaitForTip(PinYinGame2.FinalTip);
    }

    [Theory]
    [InlineData("not a document")]
    [InlineData("<?xml version=\"1.0x\"?><root><Date/></root>")]   // refused by the XML reader with another exception type
    public void An_unreadable_lesson_document_gets_the_download_tip_and_closes_the_game(string document)
    {
        // Replaced before Init, which starts the game on the lesson.
        PinYinLessons.ReadResource = _ => document;
        var game = app.Engine.Host.AddComponent(new PinYinGame1());
        game.Init(0);
        lesson.WaitForTip(LessonTips.DownloadError);
        app.ConfirmTip();
        Assert.True(game.IsDestroyed);
    }

    [Fact]
    public void A_failed_download_closes_the_game_after_the_download_tip_back_to_the_menu()
    {
        // Opened while the library still works, so that it is there to return to when the game
        // closes.
        OpenMenu();
        // Points the downloads at a folder that the library does not have.
        GlobalData.LibRemote = servers.Running.Library + "missing/";
        var game = app.Engine.Host.AddComponent(new PinYinGame1());
        game.Init(4);
        lesson.Until(() => app.TipText is not null, "a tip");
        // A network tip may come ahead of the download tip; it has to be confirmed first, or the
        // wait below would not see the other.
        if (app.TipText == Kelvo.Net.WebRequestDownloadItem.NetworkErrorTip) app.ConfirmTip();
        lesson.WaitForTip(LessonTips.DownloadError);
        app.ConfirmTip();
        Assert.True(game.IsDestroyed);
        Assert.NotNull(app.Screen<PinYinMenu>());
    }
}

/// <summary>The foil tables of game 1 against the pinyin audio names.</summary>
public sealed class PinYinFoilTables
{
    /// <summary>
    /// Four tones for each base make 24 entries from 6 bases, 88 from 22 and 48 from 12. Entry i
    /// must carry tone i % 4 + 1, so the sixth entry, at index 5, needs an audio name ending in 2.
    /// </summary>
    [Theory]
    [InlineData("yunmu1", 24, "ā", "ǜ")]
    [InlineData("yunmu2", 88, "āi", "ǜn")]
    [InlineData("yunmu3", 48, "āng", "yìng")]
    public void Each_final_table_holds_every_base_in_four_tones_marked_as_the_audio_names_know_them(string name, int size, string first, string last)
    {
        var table = name switch { "yunmu1" => PinYinFoils.yunmu1, "yunmu2" => PinYinFoils.yunmu2, _ => PinYinFoils.yunmu3 };
        Assert.Equal(size, table.Count);
        Assert.Equal((first, last), (table[0], table[^1]));
        // An empty audio name would mean that the lookup does not know the final.
        Assert.All(table, f => Assert.NotEqual("", GlobalData.returnpymp3(f)));
        Assert.Equal(size, table.Distinct().Count());
        // Tones 1 to 4 follow one another for every base.
        for (var i = 0; i < size; i++) Assert.EndsWith(((i % 4) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), GlobalData.returnpymp3(table[i]));
    }

    /// <summary>
    /// In these rows a piece without a tone mark belongs to shengmu, and a marked one goes by its
    /// length: one letter to yunmu1, two to yunmu2, three to yunmu3. A whole syllable in two slots
    /// follows suit, so yī is in yunmu2 and shí in yunmu3.
    /// </summary>
    [Theory]
    [InlineData("g", 4, "shengmu")]
    [InlineData("u", 4, "shengmu")]      // a toneless medial is offered among initials
    [InlineData("ā", 4, "yunmu1")]
    [InlineData("iù", 3, "yunmu2")]
    [InlineData("óng", 4, "yunmu3")]
    [InlineData("yī", 2, "yunmu2")]
    [InlineData("shí", 2, "yunmu3")]
    public void The_table_of_a_piece_follows_its_slots_its_tone_and_its_length(string piece, int slots, string table)
    {
        var expected = table switch { "shengmu" => PinYinFoils.shengmu, "yunmu1" => PinYinFoils.yunmu1, "yunmu2" => PinYinFoils.yunmu2, _ => PinYinFoils.yunmu3 };
        // Compares the table object itself, so another list with equal entries would not pass.
        Assert.Same(expected, PinYinFoils.TableFor(piece, slots));
    }
}
