/*
 * Exercises the custom character groups screen from the home map: typing characters, querying
 * them, saving them as a group and starting a lesson from it. OpenGroups reaches the screen, Query
 * fills the edit panel and waits for the reply, and Items turns a shown list into comparable
 * pairs. A group changes in a fixed order, open its panel, query, then save, and the tests check
 * the tips for steps taken too early as well as the full round trip. The groups share one panel
 * path but have their own lists on the screen.
 */
using Kelvo.Learn;
using Kelvo.Platform.UI;
using Kelvo.Review;
using Kelvo.Shell;
using Kelvo.Tests.Learn;

namespace Kelvo.Tests.Review;

/// <summary>The learner's own character groups on the account server, opened from the home screen's map.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CustomGroupsTests : AsGuestInLessons
{
    private CoustomZi OpenGroups()
    {
        app.Driver.Click("MainUI/List_Map/Map1/Btn_CoustomZi");
        return lesson.Shown<CoustomZi>();
    }

    private const string Panel = "CoustomZi/CoustomZiPanel";

    /// <summary>
    /// Keeps list order and raw text, so an assertion on the pairs also sees sequence and colour
    /// markup.
    /// </summary>
    private static IReadOnlyList<(string Zi, string PinYin)> Items(UiList list) =>
        list.Children.Cast<UiComponent>().Select(i => (i.GetChild<UiTextField>("Text_Zi").Text, i.GetChild<UiTextField>("Text_PinYin").Text)).ToList();

    /// <summary>
    /// The group counts from zero but the component names count from one: group 0 is List_Zi1.
    /// </summary>
    private UiList GroupList(CoustomZi screen, int group) => screen.contentPanel!.GetChild<UiList>("List_Zi" + (group + 1));

    private UiList PanelList => app.Driver.Find<UiList>(Panel + "/List_CoustomZi");

    private void Query(CoustomZi screen, string text)
    {
        app.Fill(Panel + "/Input_CoustomZi", text);
        app.Driver.Click(Panel + "/Btn_Comfirm");
        // When the input fails a local check nothing is loading and this returns at once, so the
        // wait alone does not prove that a query was sent.
        lesson.Until(() => !screen.loader.IsLoad, "the query");
    }

    /// <summary>
    /// The last two rows isolate one mistake each: abc has no repeat, and the final row holds
    /// eleven different Chinese characters, so only their number is wrong.
    /// </summary>
    [Theory]
    [InlineData("", CoustomZi.EmptyInputTip)]
    [InlineData("好a好", CoustomZi.DuplicateTip)]          // the repeat is found before the letter
    [InlineData("abc", CoustomZi.NotChineseTip)]
    [InlineData("一二三四五六七八九十人", CoustomZi.TooManyTip)]
    public void Typed_characters_are_checked_in_order_before_the_server_is_asked(string typed, string tip)
    {
        var screen = OpenGroups();
        app.Driver.Click("CoustomZi/Btn_Coustom1");
        app.Fill(Panel + "/Input_CoustomZi", typed);
        app.Driver.Click(Panel + "/Btn_Comfirm");
        Assert.Equal(tip, app.TipText);
        Assert.False(screen.loader.IsLoad);
        Assert.Null(screen.SetWordJd);
    }

    [Fact]
    public void Saving_needs_a_query_in_the_same_panel_and_at_least_one_accepted_character()
    {
        var screen = OpenGroups();
        app.Driver.Click("CoustomZi/Btn_Coustom1");
        app.Driver.Click(Panel + "/Btn_ComfirmChange");
        Assert.Equal(CoustomZi.QueryFirstTip, app.TipText);
        app.ConfirmTip();

        // A query made in group one's panel does not count for group two's.
        Query(screen, "山水");
        Assert.NotNull(screen.SetWordJd);
        app.Driver.Click(Panel + "/Btn_Exit");
        Assert.False(app.Driver.Exists(Panel));
        app.Driver.Click("CoustomZi/Btn_Coustom2");
        app.Driver.Click(Panel + "/Btn_ComfirmChange");
        Assert.Equal(CoustomZi.QueryFirstTip, app.TipText);
        app.ConfirmTip();

        // A character the library does not have is not accepted, so nothing is left to save.
        Query(screen, "龘");
        Assert.Empty(PanelList.Children);
        app.Driver.Click(Panel + "/Btn_ComfirmChange");
        // A different tip from QueryFirstTip: the query counted, though it left no character to
        // save.
        Assert.Equal(CoustomZi.NothingAcceptedTip, app.TipText);
    }

    [Fact]
    public void A_saved_group_is_shown_again_and_its_lesson_reaches_step_one_with_its_characters()
    {
        var screen = OpenGroups();
        Assert.Empty(GroupList(screen, 0).Children);
        Assert.True(app.Driver.Find("CoustomZi/Text_Empty1").Visible);

        // An empty group has no lesson to give.
        app.Driver.Click(GroupList(screen, 0));
        Assert.Equal(CoustomZi.EmptyGroupTip, app.TipText);
        app.ConfirmTip();

        app.Driver.Click("CoustomZi/Btn_Coustom1");
        Query(screen, "山大水");
        // 大 has more than one reading: it is listed in red.
        Assert.Equal([("山", "shān"), ("[color=#FF0000]大[/color]", "dà"), ("水", "shuǐ")], Items(PanelList));

        app.Driver.Click(Panel + "/Btn_ComfirmChange");
        lesson.Until(() => !screen.loader.IsLoad && !app.Driver.Exists(Panel), "the save and the reload");
        // The red marking belongs to the query result; the saved group lists 大 plainly, in the
        // order typed.
        Assert.Equal([("山", "shān"), ("大", "dà"), ("水", "shuǐ")], Items(GroupList(screen, 0)));
        Assert.Empty(GroupList(screen, 1).Children);
        Assert.False(app.Driver.Find("CoustomZi/Text_Empty1").Visible);

        // Editing again starts from what the group holds.
        app.Driver.Click("CoustomZi/Btn_Coustom1");
        Assert.Equal("山大水", app.Driver.Find<UiTextInput>(Panel + "/Input_CoustomZi").Text);
        Assert.Equal(3, PanelList.NumChildren);
        app.Driver.Click(Panel + "/Btn_Exit");

        app.Driver.Click(GroupList(screen, 0));
        var step = lesson.Shown<LearnSetup1>();
        Assert.Equal(["山", "大", "水"], LessonDocuments.Characters(step.LeranZiXml).Select(z => z.Txt));
        Assert.Equal("shān", lesson.Text(step, "Text_PY").Text);
        // The groups screen stays open beneath the lesson, which is why leaving takes two clicks
        // below.
        Assert.NotNull(app.Screen<CoustomZi>());
        // A group lesson is not today's lesson: it reports nothing as today's progress, and once the groups are
        // closed the day task reports again.
        Assert.True(GlobalData.IsReserveStart);
        app.Driver.Click("LearnSetup1/Btn_Exit");
        app.Driver.Click("CoustomZi/Btn_Back");
        Assert.Null(app.Screen<CoustomZi>());
        Assert.False(GlobalData.IsReserveStart);
    }

    [Fact]
    public void Groups_that_cannot_be_fetched_are_explained_and_the_screen_goes()
    {
        // Set-up has already run, so the home screen is up and the failure starts with the groups
        // request.
        GlobalData.PostServer = "http://127.0.0.1:9";   // nothing listens there
        app.Driver.Click("MainUI/List_Map/Map1/Btn_CoustomZi");
        lesson.WaitForTip(Kelvo.Net.WebRequestDownloadItem.NetworkErrorTip);
        app.ConfirmTip();
        // Two tips come in turn, the general network error and then the lesson documents' own; the
        // screen is gone once both are confirmed.
        lesson.WaitForTip(Kelvo.Learn.LessonDocuments.DownloadErrorTip);
        app.ConfirmTip();
        Assert.Null(app.Screen<CoustomZi>());
        Assert.True(app.HomeShown);
    }

    /// <summary>
    /// A plain join would give "12,345"; the last identifier needs its comma too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "12", "345" }, "12,345,")]
    [InlineData(new[] { "7" }, "7,")]
    public void Saved_identifiers_each_end_with_a_comma(string[] ids, string text) =>
        Assert.Equal(text, CoustomZi.IdentifierText(ids));
}
