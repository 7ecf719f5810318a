/*
 * Drives the character library and the textbook chooser by clicking buttons by path, then compares
 * the screens with the learning server's own answers, fetched separately through lesson.Post. A
 * click only starts a page request, so the tests wait for the loader to go idle and the page
 * number to appear before they read the new rows. List rows are named by character id, and that
 * name ties a row on screen to a Zi element in the server's document. The tests change static
 * GlobalData, such as the server address and the all-learned flag, which is why the class belongs
 * to the global-state collection.
 */
using System.Globalization;
using System.Xml;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.UI;
using Kelvo.Review;
using Kelvo.Shell;
using Kelvo.Tests.Learn;

namespace Kelvo.Tests.Review;

/// <summary>The character library and the textbook choice, opened from the home screen.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LibraryTests : AsGuestInLessons
{
    /// <summary>
    /// Rows on a full page. The last page may hold fewer, so exact counts are checked only on pages
    /// before it.
    /// </summary>
    private const int PageSize = 30;

    private ZiKu OpenLibrary()
    {
        app.Driver.Click("MainUI/Btn_ChangeBook");
        return lesson.Shown<ZiKu>();
    }

    /// <summary>
    /// Copies the current rows into a new list, so a result taken before a page turn or reload is
    /// stale afterwards; call it again after each load.
    /// </summary>
    private static IReadOnlyList<UiButton> Items(ZiKu library) =>
        library.contentPanel!.GetChild<UiList>("List_Zi").Children.Cast<UiButton>().ToList();

    /// <summary>
    /// This one field carries both the character and, through its colour, the learning state that
    /// the tests read.
    /// </summary>
    private static UiTextField Character(UiElement item) => ((UiComponent)item).GetChild<UiTextField>("Text_Zi");

    /// <summary>The server's page, for comparing with what the library shows.</summary>
    private XmlDocument ServerPage(int page) =>
        LessonDocuments.Parse(lesson.Post(q => XmlCommand.ShiZiBaoDian(page, q), "ShiZiBaoDian")["ShiZiBaoDian"]!);

    /// <summary>
    /// The id must be on the given page: otherwise the lookup yields null and the test fails with
    /// an exception instead of an assertion.
    /// </summary>
    private static string Flag(XmlDocument page, string id) =>
        ((XmlElement)page.SelectSingleNode($"root/BookBody/Zi[@id='{id}']")!).GetAttribute("flag");

    /// <summary>
    /// Needs both signs: an idle loader alone would also be seen if the click had started nothing,
    /// and the page number shows that the wanted page has arrived.
    /// </summary>
    private void WaitForPage(ZiKu library, int page) =>
        lesson.Until(() => !library.loader.IsLoad && app.Text("ZiKu/Text_CurrentPage") == page.ToString(CultureInfo.InvariantCulture),
            $"page {page}");

    [Fact]
    public void Pages_turn_within_the_book_and_stop_at_both_ends()
    {
        var library = OpenLibrary();
        var first = ServerPage(1);
        var pages = int.Parse(first.SelectSingleNode("root/PageCount")!.InnerText, CultureInfo.InvariantCulture);
        // With at least three pages the loop below runs at least once, and stepping back from the
        // end lands on a full page that is not the first.
        Assert.True(pages > 2);
        Assert.Equal(first.SelectSingleNode("root/BookName")!.InnerText, app.Text("ZiKu/Text_BookName"));
        Assert.Equal(pages.ToString(CultureInfo.InvariantCulture), app.Text("ZiKu/Text_AllPage"));
        Assert.Equal("1", app.Text("ZiKu/Text_CurrentPage"));
        Assert.Equal(PageSize, Items(library).Count);

        // Page 1 has nothing before it: no request goes out.
        app.Driver.Click("ZiKu/Btn_LastPage");
        Assert.False(library.loader.IsLoad);
        Assert.Equal(1, library.CurrentPage);

        app.Driver.Click("ZiKu/Btn_NextPage");
        WaitForPage(library, 2);
        // Compares (id, text) pairs in sequence, so a page with the right characters in the wrong
        // order fails too.
        var second = ServerPage(2).SelectNodes("root/BookBody/Zi")!.OfType<XmlElement>().ToList();
        Assert.Equal(second.Select(z => (z.GetAttribute("id"), z.GetAttribute("txt"))), Items(library).Select(i => (i.Name, Character(i).Text)));

        // Page 2 is already shown, so a book of five pages takes three more clicks, for 3, 4 and
        // 5. Each is waited for before the next, so requests do not overlap.
        for (var page = 3; page <= pages; page++)
        {
            app.Driver.Click("ZiKu/Btn_NextPage");
            WaitForPage(library, page);
        }
        app.Driver.Click("ZiKu/Btn_NextPage");
        // Read straight after the click with no wait, so a request started by mistake would still
        // show as a busy loader.
        Assert.False(library.loader.IsLoad);
        Assert.Equal(pages, library.CurrentPage);
        Assert.InRange(Items(library).Count, 1, PageSize);

        app.Driver.Click("ZiKu/Btn_LastPage");
        WaitForPage(library, pages - 1);
        Assert.Equal(PageSize, Items(library).Count);
    }

    [Fact]
    public void A_character_still_to_learn_toggles_red_and_back_and_a_learned_one_cannot_be_tapped()
    {
        // Ids are kept as text because they are matched with row names.
        var learned = LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Select(z => z.Id.ToString(CultureInfo.InvariantCulture)).ToHashSet();
        lesson.FinishToday();
        var library = OpenLibrary();
        var items = Items(library);

        // First throws when nothing matches, so page 1 must hold at least one learned character
        // here and one unlearned character below.
        var done = items.First(i => learned.Contains(i.Name));
        Assert.Equal(ZiKu.Blue, Character(done).Color);
        Assert.False(done.Clicked.HasHandlers);

        var open = items.First(i => !learned.Contains(i.Name));
        Assert.Equal(ZiKu.Black, Character(open).Color);
        app.Driver.Click(open);
        lesson.Until(() => !library.loader.IsLoad, "the first tap");
        Assert.Equal(ZiKu.Red, Character(open).Color);
        // Asks the server again, because the colour alone would not prove that the tap was stored.
        // One tap gives red and flag 2, the next gives black and flag 0.
        Assert.Equal("2", Flag(ServerPage(1), open.Name));

        app.Driver.Click(open);
        lesson.Until(() => !library.loader.IsLoad, "the second tap");
        Assert.Equal(ZiKu.Black, Character(open).Color);
        Assert.Equal("0", Flag(ServerPage(1), open.Name));

        // A character set aside elsewhere comes in red and is not tappable either.
        lesson.Post(q => XmlCommand.Manager_Config_SetZi(int.Parse(open.Name, CultureInfo.InvariantCulture), q), "Manager_Config_SetZi");
        // The post above went round the library, so the page has to be loaded again before the
        // change can show, and the row is then looked up afresh by name.
        library.OnListInit();
        lesson.Until(() => !library.loader.IsLoad, "the page again");
        var setAside = Items(library).Single(i => i.Name == open.Name);
        Assert.Equal(ZiKu.Red, Character(setAside).Color);
        Assert.False(setAside.Clicked.HasHandlers);
    }

    /// <summary>
    /// Serves both as the suffix of the chooser's button name and as the number sent with SetBook.
    /// The library titles this book 一年级上册.
    /// </summary>
    private const int FirstGradeBook = 111;

    /// <summary>
    /// Follows one choice through three screens: the library returns to page 1 of the new book,
    /// today's lesson is replaced and the home counter restarts, while the chooser stays open until
    /// its own exit button is clicked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Choosing_a_textbook_turns_the_library_and_the_day_task_to_the_new_book(bool everythingWasLearned)
    {
        // "全部学完" from an earlier empty day must not outlive a book that has characters.
        if (everythingWasLearned)
        {
            // ChangeState redraws the home text from the flag just set, and the assertion proves
            // that the stale state is really in place before a book is chosen.
            GlobalData.ISLearnAllDone = true;
            app.Screen<MainUI>()!.ChangeState();
            Assert.Equal(MainUI.AllLearnedText, app.Text("MainUI/Text_DayTask"));
        }
        var library = OpenLibrary();
        app.Driver.Click("ZiKu/Btn_ChangeBook");
        var choice = lesson.Shown<ChangeBook>();

        // Cancel changes nothing.
        app.Driver.Click("ChangeBook/Btn_Book" + FirstGradeBook);
        Assert.Equal(ChangeBook.ConfirmQuestion, app.TipText);
        // The question may sit in either of two popups, so the one that exists is answered.
        app.Driver.Click(app.Driver.Exists("Popup1/Btn_No") ? "Popup1/Btn_No" : "Popup2/Btn_No");
        Assert.False(choice.loader.IsLoad);
        Assert.Equal("启蒙识字", app.Text("ZiKu/Text_BookName"));

        app.Driver.Click("ChangeBook/Btn_Book" + FirstGradeBook);
        app.ConfirmTip();
        // Waits for both loaders as well as the title, because the page rows and today's lesson
        // are read immediately afterwards.
        lesson.Until(() => !choice.loader.IsLoad && !library.loader.IsLoad && app.Text("ZiKu/Text_BookName") == "一年级上册", "the new book in the library");
        Assert.NotNull(app.Screen<ChangeBook>());
        Assert.Equal("1", app.Text("ZiKu/Text_CurrentPage"));
        var firstPage = Items(library).Select(i => int.Parse(i.Name, CultureInfo.InvariantCulture)).ToList();

        // Today's lesson is now the new book's first characters, and the home screen offers it from the start.
        var today = LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Select(z => z.Id).ToList();
        // Today must equal the leading rows in the same order: if LearnNum were 5, the ids of rows
        // 1 to 5. This relies on LearnNum not exceeding one page.
        Assert.Equal(firstPage.Take(GlobalData.LearnNum), today);
        Assert.False(GlobalData.ISLearnAllDone);
        Assert.Equal(0, GlobalData.StudySetup);
        Assert.Equal("0/4", app.Text("MainUI/Text_DayTask"));

        // Closes the screens in the reverse order of opening, so that the home screen's button can
        // be clicked again.
        app.Driver.Click("ChangeBook/Btn_Exit");
        app.Driver.Click("ZiKu/Btn_Exit");
        app.Driver.Click("MainUI/Btn_DayTask");
        var step = lesson.Shown<LearnSetup1>();
        Assert.Equal(today, step.List_LearnZiId);
    }

    [Fact]
    public void A_textbook_with_nothing_left_to_learn_shows_everything_learned_at_home()
    {
        // Every character of the first-grade book is set aside, so choosing it leaves today empty.
        lesson.Post(q => XmlCommand.SetBook(FirstGradeBook, q), "SetBook");
        var ids = new List<int>();
        // The loop ends only through PageCount, read anew from each document, so page 1 is read
        // even when the book has a single page.
        for (var page = 1; ; page++)
        {
            var document = ServerPage(page);
            ids.AddRange(document.SelectNodes("root/BookBody/Zi")!.OfType<XmlElement>().Select(z => int.Parse(z.GetAttribute("id"), CultureInfo.InvariantCulture)));
            if (page >= int.Parse(document.SelectSingleNode("root/PageCount")!.InnerText, CultureInfo.InvariantCulture)) break;
        }
        // Goes back to book 0 so that the choice made on screen below is a real change. The
        // characters are set aside while book 0 is current and still come back red under the other
        // book.
        lesson.Post(q => XmlCommand.SetBook(0, q), "SetBook");
        foreach (var id in ids) lesson.Post(q => XmlCommand.Manager_Config_SetZi(id, q), "Manager_Config_SetZi");

        OpenLibrary();
        app.Driver.Click("ZiKu/Btn_ChangeBook");
        var choice = lesson.Shown<ChangeBook>();
        app.Driver.Click("ChangeBook/Btn_Book" + FirstGradeBook);
        app.ConfirmTip();
        lesson.Until(() => !choice.loader.IsLoad && app.Text("ZiKu/Text_BookName") == "一年级上册", "the new book");

        // The empty day has to show in three places: the lesson document, the global flag and the
        // home text.
        Assert.False(LessonDocuments.HasCharacters(GlobalData.TodayLeranZiXml));
        Assert.True(GlobalData.ISLearnAllDone);
        Assert.Equal(MainUI.AllLearnedText, app.Text("MainUI/Text_DayTask"));
        Assert.All(Items(app.Screen<ZiKu>()!), i => Assert.Equal(ZiKu.Red, Character(i).Color));
    }

    [Fact]
    public void A_library_that_cannot_be_fetched_is_explained_and_the_screen_goes()
    {
        GlobalData.LearnServer = "http://127.0.0.1:9/dorva.ashx";   // nothing listens there
        app.Driver.Click("MainUI/Btn_ChangeBook");
        // Two tips come in turn, first the failed connection and then the missing document. The
        // second is awaited only after the first is confirmed, and the screen is gone once both
        // are answered.
        lesson.WaitForTip(WebRequestDownloadItem.NetworkErrorTip);
        app.ConfirmTip();
        lesson.WaitForTip(LessonDocuments.DownloadErrorTip);
        app.ConfirmTip();
        Assert.Null(app.Screen<ZiKu>());
        Assert.True(app.HomeShown);
    }

    [Fact]
    public void A_page_that_does_not_come_leaves_the_shown_page_current()
    {
        var library = OpenLibrary();
        var server = GlobalData.LearnServer;
        GlobalData.LearnServer = "http://127.0.0.1:9/dorva.ashx";   // nothing listens there
        app.Driver.Click("ZiKu/Btn_NextPage");
        lesson.WaitForTip(WebRequestDownloadItem.NetworkErrorTip);
        app.ConfirmTip();
        Assert.Equal(1, library.CurrentPage);
        Assert.Equal("1", app.Text("ZiKu/Text_CurrentPage"));

        GlobalData.LearnServer = server;
        // Shows why the page number must not advance on failure: had it moved to 2, this click
        // would ask for page 3 and the wait for page 2 would time out.
        app.Driver.Click("ZiKu/Btn_NextPage");
        WaitForPage(library, 2);
    }

    [Fact]
    public void Every_textbook_button_names_a_book_the_server_has()
    {
        var numbers = ChangeBook.BookButtons.Select(ChangeBook.BookNumber).ToList();
        // Pins the numbers in button order, so adding, removing or moving a button means changing
        // this list as well.
        Assert.Equal([0, 122, 999, 121, 112, 111], numbers);
        foreach (var book in numbers)
        {
            var reply = lesson.Post(q => XmlCommand.SetBook(book, q), "SetBook")["SetBook"];
            // The reply goes into the message because one loop covers all the books, and a bare
            // failure would not say which was refused.
            Assert.True(LessonDocuments.IsSuccess(LessonDocuments.TryParse(reply)), $"book {book}: {reply}");
        }
    }
}
