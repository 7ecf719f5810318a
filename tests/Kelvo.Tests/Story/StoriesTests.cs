/*
 * Walks a guest from the home map through the story menu to a chapter, its video and its games,
 * and checks what each screen shows and where each exit leads. The helpers OpenStory and
 * OpenChapter click the real buttons and return the screen that opened. What is open or listed
 * depends on GlobalData's learning day, lesson step and day documents, which a test must set
 * before opening the screen. Further tests cover missing pictures, failed requests and the choice
 * of the chapter video for a lesson day.
 */
using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Media;
using Kelvo.Net;
using Kelvo.Platform.Input;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Story;
using Kelvo.Tests.Learn;

namespace Kelvo.Tests.Story;

/// <summary>The story menu and the chapter screen, opened from the real home screen of a guest on the stand-in servers.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class Stories : AsGuestInLessons
{
    /// <summary>Story 1's chapter names, as the content pack's seed data gives them to the server.</summary>
    private static readonly string[] Story1Chapters =
    [
        .. Kelvo.Server.Content.ContentPack.LoadStories(Path.Combine(Kelvo.Server.Content.ContentPack.FindDefaultDirectory()!, "data"))
            .Single(s => s.Id == 1).Chapters.Select(c => c.Title),
    ];

    /// <summary>Opens story <paramref name="story"/> from its button on the home map, paging to it.</summary>
    private StoryMenuUI OpenStory(int story)
    {
        // Stories count from 1, so 1 is taken off before dividing: the last story of a page stays
        // on that page and the next one starts a new page.
        var page = (story - 1) / MainUI.StoriesPerPage + 1;
        // Each map page has its own next button, so the pages are clicked through in turn.
        for (var p = 1; p < page; p++) app.Driver.Click($"MainUI/List_Map/Map{p}/Btn_Next");
        app.Driver.Click($"MainUI/List_Map/Map{page}/Btn_Story{story}");
        var menu = lesson.Shown<StoryMenuUI>();
        Assert.Equal(story, menu.StoryId);
        return menu;
    }

    /// <summary>
    /// The chapter must already be open for the current learning day; a closed one does not react
    /// to the click and no chapter screen appears.
    /// </summary>
    private StoryChapterUI OpenChapter(int story, int chapter)
    {
        var menu = OpenStory(story);
        app.Driver.Click(Chapter(menu, chapter));
        var screen = lesson.Shown<StoryChapterUI>();
        Assert.Equal(StoryBook.ChapterId(story, chapter), screen.ChapterId);
        return screen;
    }

    /// <summary>
    /// Chapter buttons count from 1, not 0.
    /// </summary>
    private static UiButton Chapter(StoryMenuUI menu, int i) => menu.contentPanel!.GetChild<UiButton>("Btn_Story" + i);

    /// <summary>
    /// Learning day, story, and the chapters expected to be open. One chapter more than the
    /// learning day is open, counted across stories of five: day 0 opens one, day 7 opens eight,
    /// which is all of story 1 and three of story 2.
    /// </summary>
    public static TheoryData<int, int, int[]> OpenChapters => new()
    {
        { 0, 1, [1] },
        { 0, 2, [] },
        { 7, 1, [1, 2, 3, 4, 5] },
        { 7, 2, [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(OpenChapters))]
    public void One_chapter_opens_per_learning_day_and_only_open_chapters_open_the_chapter_screen(int learnTodays, int story, int[] open)
    {
        GlobalData.LearnTodays = learnTodays;
        var menu = OpenStory(story);
        Assert.Null(app.TipText);
        for (var i = 1; i <= 5; i++)
        {
            var chapter = Chapter(menu, i);
            // The group covers a chapter that is not open yet, so it must show exactly when the
            // chapter is missing from the list.
            Assert.Equal(!open.Contains(i), chapter.GetChild("Group_WeiKaiFang").Visible);
            // Only story 1's names were read from the content pack, so names are compared for that
            // story alone.
            if (story == 1) Assert.Equal(Story1Chapters[i - 1], chapter.GetChild<UiTextField>("Text_StoryName").Text);
            app.Driver.Click(chapter);
            var screen = app.Screen<StoryChapterUI>();
            if (!open.Contains(i))
            {
                Assert.Null(screen);
                continue;
            }
            Assert.Equal(story + "-" + i, screen!.ChapterId);
            lesson.Shown<StoryChapterUI>();
            app.Driver.Click("StoryChapterUI/Btn_Exit");
            // Leaving the chapter uncovers the same menu, and the loop goes on with its next
            // button.
            Assert.Null(app.Screen<StoryChapterUI>());
            Assert.NotNull(app.Screen<StoryMenuUI>());
        }
        // Each chapter screen read its own reply: the menu's key is free for the next menu.
        Assert.Null(menu.loader.GetString("StoryMenu", false));
        app.Driver.Click("StoryMenuUI/Btn_Exit");
        Assert.Null(app.Screen<StoryMenuUI>());
        Assert.True(app.Driver.IsShown("MainUI/Btn_DayTask"));
    }

    [Theory]
    [InlineData(12, 3, "LeranMenuImage/Name12.png", "LeranMenuImage/12.png")]
    [InlineData(3, 3, "LeranMenuImage/Name3.png", "LeranMenuImage/3.png")]
    public void The_chapter_screen_shows_the_title_art_and_picture_of_its_story_in_place_of_the_drawn_cards(
        int story, int chapter, string titleArt, string picture)
    {
        // Story 12's third chapter is number 11 * 5 + 3 = 58 in the whole series, so day 60 has it
        // open.
        GlobalData.LearnTodays = 60;
        var menu = OpenStory(story);
        Assert.EndsWith("LeranMenuImage/" + story + ".png", menu.contentPanel!.GetChild<UiButton>("Btn_StoryBG").GetChild<MyGLoader>("Loader_BG").url);
        // The menu's chapter pictures are named story_chapter, such as 12_3.png, while the chapter
        // screen below uses the picture of the whole story.
        Assert.EndsWith($"LeranMenuImage/{story}_{chapter}.png", Chapter(menu, chapter).GetChild<MyGLoader>("Loader_Story").url);
        app.Driver.Click(Chapter(menu, chapter));
        var screen = lesson.Shown<StoryChapterUI>();
        var top = screen.contentPanel!;
        var name = top.GetChild<MyGLoader>("Loader_StoryName");
        var cover = top.GetChild<MyGLoader>("Loader_Story");
        Assert.Equal(GlobalData.LibRemote + titleArt, name.url);
        Assert.Equal(GlobalData.LibRemote + picture, cover.url);

        // The library's pictures take the place of the drawn cards that stand in while they load.
        lesson.Until(() => !name.isRun && !cover.isRun, "the pictures");
        Assert.NotNull(name.Texture);
        Assert.NotNull(cover.Texture);
        // Waits separately from the loaders, because the cards may give way a little later than
        // the pictures arrive.
        lesson.Until(() => !top.GetChild("Com_NamePlaceholder").Visible && !top.GetChild("Com_StoryPlaceholder").Visible, "the drawn cards to give way");
        var title = top.GetChild<UiComponent>("Com_NamePlaceholder").GetChild<UiTextField>("Text_Title").Text;
        // The hidden card still has to carry the story's name, since it is what shows when the
        // picture fails.
        Assert.False(string.IsNullOrWhiteSpace(title));
        Assert.StartsWith("第" + chapter + "章 ", lesson.Text(screen, "Text_Chapter").Text);
    }

    [Fact]
    public void Pictures_the_library_lacks_leave_drawn_cards_with_the_names_in_their_place()
    {
        // Only the library address changes: pictures are looked for in a folder that does not
        // exist, while the commands still get their replies.
        GlobalData.LibRemote = servers.Running.Library + "missing/";
        var menu = OpenStory(1);
        var cover = menu.contentPanel!.GetChild<UiButton>("Btn_StoryBG");
        var chapterPicture = Chapter(menu, 1).GetChild<MyGLoader>("Loader_Story");
        // The cards also show while pictures load, so they prove nothing until the loaders have
        // given up.
        lesson.Until(() => !cover.GetChild<MyGLoader>("Loader_BG").isRun && !chapterPicture.isRun, "the menu's pictures");
        Assert.True(cover.GetChild("Com_Placeholder").Visible);
        Assert.True(Chapter(menu, 1).GetChild("Com_Placeholder").Visible);
        Assert.Equal(Story1Chapters[0], Chapter(menu, 1).GetChild<UiTextField>("Text_StoryName").Text);

        app.Driver.Click(Chapter(menu, 1));
        var top = lesson.Shown<StoryChapterUI>().contentPanel!;
        lesson.Until(() => !top.GetChild<MyGLoader>("Loader_StoryName").isRun && !top.GetChild<MyGLoader>("Loader_Story").isRun, "the chapter's pictures");
        Assert.Null(top.GetChild<MyGLoader>("Loader_StoryName").Texture);
        Assert.True(top.GetChild("Com_NamePlaceholder").Visible);
        Assert.True(top.GetChild("Com_StoryPlaceholder").Visible);
        Assert.Equal(cover.GetChild<UiTextField>("Text_Title").Text, top.GetChild<UiComponent>("Com_NamePlaceholder").GetChild<UiTextField>("Text_Title").Text);
    }

    /// <summary>
    /// A finished day wins over the lesson step and shows tomorrow's characters. Otherwise step 2
    /// shows yesterday's for review, and step 0 shows today's.
    /// </summary>
    [Theory]
    [InlineData(true, 4, "yuxi")]
    [InlineData(false, 2, "fuxi")]
    [InlineData(false, 0, "shengzi")]
    public void The_day_marker_and_the_characters_follow_the_lesson_state(bool done, int stage, string marker)
    {
        GlobalData.IsTodayTaskDone = done;
        GlobalData.StudySetup = stage;
        // A new guest has no yesterday; give it one of today's length so the review list has something to show.
        if (marker == "fuxi") LessonDocuments.Load(GlobalData.ZuoTianLeranZiXml, GlobalData.MingTianLeranZiXml.OuterXml);
        var shown = marker switch
        {
            "yuxi" => GlobalData.MingTianLeranZiXml,
            "fuxi" => GlobalData.ZuoTianLeranZiXml,
            _ => GlobalData.TodayLeranZiXml,
        };
        // Set before the screen opens, because the list is built from the document at that time.
        LessonDocuments.CharacterElements(shown)[0].SetAttribute("point", "5");

        var screen = OpenChapter(1, 1);
        var tip = screen.contentPanel!.GetChild<UiLoader>("Loader_DayTip");
        Assert.Equal("ui://StoryChapterUI/" + marker, tip.Url);
        Assert.NotNull(tip.Component);
        var items = screen.contentPanel.GetChild<UiList>("List_Zi").Children.Cast<UiComponent>().ToList();
        Assert.Equal(LessonDocuments.Characters(shown).Select(z => z.Txt), items.Select(i => i.GetChild<UiTextField>("Text_Zi").Text));
        // Points are drawn as a share of ten, so 5 gives a bar scaled to 0.5.
        Assert.Equal(0.5f, items[0].GetChild("n5").ScaleX, 3);
    }

    /// <summary>
    /// The shown count is the smaller of the two lists. With 3 today, the first three of tomorrow's
    /// characters appear; with 7, Take runs out at the end of tomorrow's shorter list.
    /// </summary>
    [Theory]
    [InlineData(3)]   // the practised day holds more than today: only today's count is shown
    [InlineData(7)]   // today holds more than the practised day: nothing is read past its end
    public void Day_lists_of_different_lengths_show_only_the_characters_both_hold(int todayCount)
    {
        GlobalData.IsTodayTaskDone = true;
        var tomorrow = LessonDocuments.Characters(GlobalData.MingTianLeranZiXml);
        Resize(GlobalData.TodayLeranZiXml, todayCount);
        var screen = OpenChapter(1, 1);
        var items = screen.contentPanel!.GetChild<UiList>("List_Zi").Children.Cast<UiComponent>().ToList();
        Assert.Equal(tomorrow.Take(todayCount).Select(z => z.Txt), items.Select(i => i.GetChild<UiTextField>("Text_Zi").Text));
        // Either mismatch is logged, and only once for the screen, not once per character.
        Assert.Single(app.LogLines.Lines, l => l.Message.StartsWith("StoryChapterUI: today's list holds", StringComparison.Ordinal));
    }

    /// <summary>Cuts a day document down, or lengthens it with copies of its first character.</summary>
    internal static void Resize(XmlDocument day, int count)
    {
        // Only one of the two loops does any work. For a day of five, a count of 3 removes the
        // last two, while 7 removes none and appends two copies. Lengthening needs at least one
        // character to copy.
        var elements = LessonDocuments.CharacterElements(day);
        foreach (var extra in elements.Skip(count)) extra.ParentNode!.RemoveChild(extra);
        for (var i = elements.Count; i < count; i++) elements[0].ParentNode!.AppendChild(elements[0].CloneNode(true));
    }

    [Fact]
    public void Listening_plays_the_chapters_video_and_its_end_offers_it_again_instead_of_a_quiz()
    {
        // Day 7 opens eight chapters, and the eighth is story 2's third, the one needed here.
        GlobalData.LearnTodays = 7;
        var screen = OpenChapter(2, 3);
        app.Driver.Click("StoryChapterUI/Btn_Listen");
        var panel = lesson.Shown<PlayVideoPanel>();
        Assert.Equal(GlobalData.LibRemote + "lib/story/2-3.720p.x264.aac.mp4", panel.mp4url);
        lesson.WaitForTip("当前视频已播放结束，是否再看一遍？");
        app.Driver.Click("Popup1/Btn_No");
        Assert.Null(app.Screen<PlayVideoPanel>());
        // In this setting the end of the video must not lead on to a quiz; answering no only
        // closes the player.
        Assert.Null(app.Screen<LearnGame0>());
        // It is the same chapter screen as before, not one opened anew.
        Assert.Same(screen, app.Screen<StoryChapterUI>());
    }

    [Fact]
    public void The_back_key_leaves_a_game_then_the_chapter_then_the_menu_but_not_during_an_answer_and_home_has_its_music_again()
    {
        var music = AudioManager._AudioSource_BackgroundAudio!;
        OpenChapter(1, 1);
        // Music was stopped on the way into the chapter, so the check at the end shows a real
        // restart.
        Assert.False(music.IsPlaying);
        app.Driver.Click("StoryChapterUI/Btn_BianYin");
        var game = lesson.Shown<BookGame1>();
        var zi = LessonDocuments.Characters(game.LeranZiXml)[0];
        // Takes the first of the four buttons whose text differs from the asked character's
        // pinyin, which is certain to be a wrong answer.
        var wrong = Enumerable.Range(0, 4).First(d =>
            game.contentPanel!.GetChild<UiButton>("Btn_Zi" + d).GetChild<UiTextField>("Text_Zi" + d).Text != zi.Pinyin);
        app.Driver.Click("BookGame1/Btn_Zi" + wrong);
        // While the answer plays the screen takes no taps, so the back key does nothing either.
        app.Driver.PressKey(Key.Back);
        Assert.Same(game, app.Screen<BookGame1>());
        // The root accepts touches again once the answer has played; only then can the back key
        // leave the game.
        lesson.Until(() => app.Engine.Root.Touchable, "the answer's animation");

        app.Driver.PressKey(Key.Back);
        Assert.Null(app.Screen<BookGame1>());
        Assert.NotNull(app.Screen<StoryChapterUI>());
        app.Driver.PressKey(Key.Back);
        Assert.Null(app.Screen<StoryChapterUI>());
        Assert.NotNull(app.Screen<StoryMenuUI>());
        app.Driver.PressKey(Key.Back);
        Assert.Null(app.Screen<StoryMenuUI>());
        Assert.True(app.HomeShown);
        // Back at home, its music plays again.
        Assert.True(music.IsPlaying);
        Assert.Equal(BuiltInSounds.BackgroundMusicName, music.Clip?.Name);
    }

    [Fact]
    public void A_story_the_server_does_not_know_keeps_the_packaged_names_under_the_user_info_tip()
    {
        // The map's buttons lead only to known stories, so the menu is added directly with a
        // number past the last one.
        app.Engine.Host.AddComponent(new StoryMenuUI()).Init(31);
        var menu = lesson.Shown<StoryMenuUI>();
        lesson.WaitForTip(LessonDocuments.UserInfoErrorTip);
        // With no names in the reply the button keeps the text from its package.
        Assert.Equal("第1章", Chapter(menu, 1).GetChild<UiTextField>("Text_StoryName").Text);
        app.ConfirmTip();
        // Confirming this tip leaves the menu open, unlike a failed request, which closes it.
        Assert.Same(menu, app.Screen<StoryMenuUI>());
    }

    [Fact]
    public void A_menu_whose_request_fails_closes_under_the_queues_own_tip()
    {
        // Changed only after the guest has reached home, so the menu's own request is the first to
        // fail.
        GlobalData.LearnServer = "http://127.0.0.1:1/dorva.ashx";
        app.Driver.Click("MainUI/List_Map/Map1/Btn_Story1");
        lesson.WaitForTip(WebRequestDownloadItem.NetworkErrorTip);
        lesson.Until(() => app.Screen<StoryMenuUI>() is null, "the menu to close");
        app.ConfirmTip();
        // Nothing may wait behind the queue's tip: the menu must not add a second message about
        // the same failure.
        Assert.Null(app.TipText);
    }

    /// <summary>
    /// Five chapters make a story and the series starts over after 150 days. Day 7: (7 - 1) / 5 + 1
    /// = 2 and (7 - 1) % 5 + 1 = 2, so 2-2. Day 150 is 30-5, and 151 is 1-1 again.
    /// </summary>
    [Theory]
    [InlineData(1, "1-1")]
    [InlineData(7, "2-2")]
    [InlineData(150, "30-5")]
    [InlineData(151, "1-1")]
    public void Lesson_step_3_offers_the_chapter_of_the_lesson_day(int day, string chapter)
    {
        GlobalData.LearnTodays = day;
        GlobalData.IsTodayTaskDone = true;
        // Works on a copy, so that cutting the list down does not change today's shared document.
        var doc = (XmlDocument)GlobalData.TodayLeranZiXml.CloneNode(true);
        // With a single character, one press of the next button finishes the step.
        Resize(doc, 1);
        app.Engine.Host.AddComponent(new LearnSetup3()).Init(doc);
        lesson.Shown<LearnSetup3>();
        app.Driver.Click("LearnSetup3/Btn_Next");
        lesson.WaitForTip(LessonTips.ListenToStory);
        app.ConfirmTip();
        // The video opens only after the tip is confirmed, and its file name carries the chapter
        // worked out from the day.
        Assert.Equal(GlobalData.LibRemote + "lib/story/" + chapter + ".720p.x264.aac.mp4", lesson.Shown<PlayVideoPanel>().mp4url);
    }
}
