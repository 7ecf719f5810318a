/*
 * Runs review-side screens through the faults their kind of request can meet and checks the tip
 * the learner is left with. CommandRows covers the commands and FileRows the sounds of a review
 * lesson; both feed Screen_survives. There Expected works out the tip for the row, then the
 * matching case walks the app to the last step before the request under test and hands that final
 * action to Row with the fault. Preparation therefore has to finish, loads included, before Row is
 * called.
 */
using Kelvo.Learn;
using Kelvo.Review;
using Kelvo.Tests.Learn;
using Kelvo.Tests.Net;
using Xunit.Abstractions;

namespace Kelvo.Tests.Review;

/// <summary>Review, the character library, the textbook choice and custom groups under every fault.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FaultMatrixReviewTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    public static TheoryData<string, Fault, FaultScope> CommandRows =>
        Rows(["review", "review retire", "library", "library page", "library character", "textbook choice", "groups", "group query", "group save"], FaultScope.Commands, CommandFaults);

    public static TheoryData<string, Fault, FaultScope> FileRows => Rows(["review lesson"], FaultScope.Sounds, FileFaults);

    [Theory, MemberData(nameof(CommandRows)), MemberData(nameof(FileRows))]
    public void Screen_survives(string screen, Fault fault, FaultScope scope)
    {
        // The default arm covers review, library, library page, groups, group query and group
        // save; null names no tip.
        var expect = Expected(fault, scope, screen switch
        {
            // The retire's own answer says nothing the screen shows; the lists reloaded after it tell what the
            // server kept: the list again, or (when it did retire the only list) nothing left to review.
            "review retire" => fault == Fault.Truncated ? Kelvo.Learn.LeranMenuUI.NoReviewDataTip : null,
            "textbook choice" => ChangeBook.ChangeFailedTip,
            "library character" => ZiKu.ToggleFailedTip,
            "review lesson" => null, // a sound that cannot be decoded counts as played
            _ => LessonDocuments.DownloadErrorTip,
        });
        // Each name in the row tables needs a case here, since only the cases call Row.
        switch (screen)
        {
            case "review retire":
            {
                lesson.FinishToday();
                lesson.ReloadHome();
                app.Driver.Click("MainUI/List_Map/Map1/Btn_ZhiNangFX");
                Shown<ReviseNew>();
                app.Driver.Click("ReviseNew/Btn_ZhouStartFX");
                // An idle loader is not enough: the retire button is awaited too, as the next
                // click needs it on screen.
                Until(() => !Loading && app.Driver.IsShown("ReviseNew/Btn_NeverFX"), "the last character of the list");
                app.Driver.Click("ReviseNew/Btn_NeverFX");
                // The button only raises a question; confirming it sends the retire, so the
                // confirmation is the action under fault.
                Row(screen, fault, scope, app.ConfirmTip, expect);
                break;
            }
            case "review" or "review lesson":
                // Today's lesson finished puts its characters on the weekly list.
                lesson.FinishToday();
                lesson.ReloadHome();
                if (screen == "review") Row(screen, fault, scope, () => app.Driver.Click("MainUI/List_Map/Map1/Btn_ZhiNangFX"), expect);
                else
                {
                    // Opening the list is preparation for this row; the sounds come with the
                    // lesson that the last click starts.
                    app.Driver.Click("MainUI/List_Map/Map1/Btn_ZhiNangFX");
                    Shown<ReviseNew>();
                    Row(screen, fault, scope, () => app.Driver.Click("ReviseNew/Btn_ZhouStartFX"), expect);
                }
                break;
            case "library":
                Row(screen, fault, scope, () => app.Driver.Click("MainUI/Btn_ChangeBook"), expect);
                break;
            case "library page":
                app.Driver.Click("MainUI/Btn_ChangeBook");
                // The first page has to be in before the next is asked for, or its load would mix
                // with the one under test.
                Until(() => Shown<ZiKu>() is { loader.IsLoad: false }, "the library");
                Row(screen, fault, scope, () => app.Driver.Click("ZiKu/Btn_NextPage"), expect);
                break;
            case "library character":
            {
                app.Driver.Click("MainUI/Btn_ChangeBook");
                var library = Shown<ZiKu>();
                Until(() => !library.loader.IsLoad, "the library");
                // Not every button need have a click handler; First takes one that reacts and
                // throws if there is none.
                var open = library.contentPanel!.GetChild<Kelvo.Platform.UI.UiList>("List_Zi").Children.Cast<Kelvo.Platform.UI.UiButton>().First(b => b.Clicked.HasHandlers);
                Row(screen, fault, scope, () => app.Driver.Click(open), expect);
                break;
            }
            case "textbook choice":
                app.Driver.Click("MainUI/Btn_ChangeBook");
                Until(() => Shown<ZiKu>() is { loader.IsLoad: false }, "the library");
                app.Driver.Click("ZiKu/Btn_ChangeBook");
                Shown<ChangeBook>();
                app.Driver.Click("ChangeBook/Btn_Book111");
                // Choosing the book asks first, so here too the confirmation is what starts the
                // change.
                Row(screen, fault, scope, app.ConfirmTip, expect);
                break;
            case "groups":
                Row(screen, fault, scope, () => app.Driver.Click("MainUI/List_Map/Map1/Btn_CoustomZi"), expect);
                break;
            case "group query" or "group save":
                app.Driver.Click("MainUI/List_Map/Map1/Btn_CoustomZi");
                Until(() => Shown<CoustomZi>() is { loader.IsLoad: false }, "the groups");
                app.Driver.Click("CoustomZi/Btn_Coustom1");
                Until(() => !Loading, "the group");
                // Four different Chinese characters, so the panel's own checks let the query
                // through to the server.
                app.Fill("CoustomZi/CoustomZiPanel/Input_CoustomZi", "大小多少");
                if (screen == "group query")
                {
                    Row(screen, fault, scope, () => app.Driver.Click("CoustomZi/CoustomZiPanel/Btn_Comfirm"), expect);
                    break;
                }
                // Saving needs an answered query in the same panel, so this one runs to its end
                // before the save is put under fault.
                app.Driver.Click("CoustomZi/CoustomZiPanel/Btn_Comfirm");
                Until(() => !Loading, "the query");
                Row(screen, fault, scope, () => app.Driver.Click("CoustomZi/CoustomZiPanel/Btn_ComfirmChange"), expect);
                break;
        }
    }
}
