using System.Globalization;
using Kelvo.Learn;
using Kelvo.Platform.UI;

namespace Kelvo.Review;

/// <summary>
/// The textbook choice, over the character library: six textbooks; choosing one tells the server, reloads the
/// day documents, turns the library to page 1 of the new book and refreshes the home screen's day task.
/// </summary>
public sealed class ChangeBook : FGUI
{
    public const string Package = "ChangeBook";
    public const string ConfirmQuestion = "确认更换此书目";
    public const string ChangeFailedTip = "更换数目失败，请重新尝试！";

    /// <summary>The textbook buttons; the number after "Btn_Book" is what the server receives.</summary>
    public static readonly IReadOnlyList<string> BookButtons =
        ["Btn_Book0", "Btn_Book122", "Btn_Book999", "Btn_Book121", "Btn_Book112", "Btn_Book111"];

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        var top = AddGuiToScreen(Package, Package);
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        foreach (var name in BookButtons)
            top.GetChild<UiButton>(name).Clicked.Set(OnBookClick);
    }

    // ---- handlers ----

    private void OnBookClick(UiEventArgs context)
    {
        var book = BookNumber(context.Sender.Name);
        GlobalData.Instance.popTip!.Show(ConfirmQuestion, PopType.POPTYPE_CONFIRM_CANCEL, () => Change(book));
    }

    /// <summary>"Btn_Book121" → 121.</summary>
    public static int BookNumber(string buttonName) => int.Parse(buttonName[8..], NumberStyles.Integer, CultureInfo.InvariantCulture);

    private void Change(int book)
    {
        XmlCommand.SetBook(book, loader);
        loader.StartLoad(() =>
        {
            if (!LessonDocuments.IsSuccess(LessonDocuments.TryParse(loader.GetString("SetBook", true))))
            {
                ConfirmTip(ChangeFailedTip);
                return;
            }
            XmlCommand.StartLearn(loader);
            loader.StartLoad(AfterStartLearn, DownloadFailed, false, true);
        }, DownloadFailed, false, true);
    }

    private void AfterStartLearn()
    {
        // A refused reload shows the user-info tip itself; the book has changed on the server all the same.
        var result = LessonDocuments.ReloadAfterPlanChange(loader.GetString("StartLearn", true));
        if (result == DayReload.Failed) return;
        GameObject.GetComponent<ZiKu>()?.OnListInit();
        // The flag says today's document was empty; with the new book's characters it no longer is, and the home
        // screen would otherwise keep saying "全部学完".
        if (result == DayReload.TodayHasCharacters) GlobalData.ISLearnAllDone = false;
        GameObject.GetComponent<MainUI>()?.ChangeState();
    }

    private static void DownloadFailed() => ConfirmTip(LessonDocuments.DownloadErrorTip);
}
