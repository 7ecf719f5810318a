using System.Globalization;
using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Review;

/// <summary>
/// The character library: the current textbook page by page, each character coloured by its state on the server
/// (black still to learn, blue learned, red set aside). Tapping a character still to learn sets it aside, and
/// tapping it again takes it back. "Btn_ChangeBook" opens the textbook choice.
/// </summary>
public sealed class ZiKu : FGUI
{
    public const string Package = "ZiKu";
    public const string ToggleFailedTip = "字库更新失败，请重新尝试！";

    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Blue = new(0, 0, 255);
    public static readonly UiColor Red = new(255, 0, 0);

    /// <summary>The page shown or being fetched, from 1.</summary>
    public int CurrentPage = 1;
    public int MaxPage;
    public XmlDocument ZiKuXml = new();

    private UiComponent top = null!;
    private UiList List_Zi = null!;

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        XmlCommand.ShiZiBaoDian(CurrentPage, loader);
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonDocuments.DownloadErrorTip), true, false);
    }

    // ---- building ----

    private void ShowUI()
    {
        top = AddGuiToScreen(Package, Package);
        List_Zi = top.GetChild<UiList>("List_Zi");
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        top.GetChild<UiButton>("Btn_ChangeBook").Clicked.Set(() => GameObject.AddComponent(new ChangeBook()));
        top.GetChild<UiButton>("Btn_LastPage").Clicked.Set(OnLastPage);
        top.GetChild<UiButton>("Btn_NextPage").Clicked.Set(OnNextPage);
        ShowPage();
    }

    /// <summary>Shows the page document that the last request brought.</summary>
    private void ShowPage()
    {
        var text = loader.GetString("ShiZiBaoDian", true);
        if (LibraryPage.Read(text) is not { } page)
        {
            ConfirmTip(LessonDocuments.DownloadErrorTip);
            return;
        }
        LessonDocuments.Load(ZiKuXml, text!);
        top.GetChild<UiTextField>("Text_BookName").Text = page.BookName;
        MaxPage = page.MaxPage;
        top.GetChild<UiTextField>("Text_AllPage").Text = page.PageCount;

        List_Zi.RemoveChildrenToPool();
        foreach (var zi in page.Characters)
        {
            var item = List_Zi.AddItemFromPool();
            // A pooled item still has the tap of the character it showed before.
            item.Clicked.Clear();
            var character = ((UiComponent)item).GetChild<UiTextField>("Text_Zi");
            character.Text = zi.Txt;
            character.Color = zi.Flag switch { "0" => Black, "1" => Blue, _ => Red };
            if (zi.Flag == "0") item.Clicked.Set(OnZiClick);
            item.Name = zi.Id;
        }
        List_Zi.ScrollY = 0;
        top.GetChild<UiTextField>("Text_CurrentPage").Text = CurrentPage.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Page 1 again, of whatever book is current now (after a textbook change).</summary>
    public void OnListInit()
    {
        CurrentPage = 1;
        RequestPage();
    }

    // ---- handlers ----

    private void OnLastPage()
    {
        if (CurrentPage < 2) return;
        CurrentPage--;
        RequestPage();
    }

    private void OnNextPage()
    {
        if (CurrentPage >= MaxPage) return;
        CurrentPage++;
        RequestPage();
    }

    private void RequestPage()
    {
        XmlCommand.ShiZiBaoDian(CurrentPage, loader);
        // A page that did not come leaves the shown one current, so the next turn starts from what is on screen.
        var shown = top.GetChild<UiTextField>("Text_CurrentPage").Text;
        loader.StartLoad(ShowPage, () =>
        {
            if (int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out var page)) CurrentPage = page;
            ConfirmTip(LessonDocuments.DownloadErrorTip);
        }, false, true);
    }

    private void OnZiClick(UiEventArgs context)
    {
        var item = (UiComponent)context.Sender;
        if (!int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        XmlCommand.Manager_Config_SetZi(id, loader);
        loader.StartLoad(() =>
        {
            if (!LessonDocuments.IsSuccess(LessonDocuments.TryParse(loader.GetString("Manager_Config_SetZi", true))))
            {
                ConfirmTip(ToggleFailedTip);
                return;
            }
            if (item.IsDisposed) return;
            var character = item.GetChild<UiTextField>("Text_Zi");
            character.Color = character.Color == Black ? Red : Black;
        }, () => ConfirmTip(LessonDocuments.DownloadErrorTip), false, true);
    }
}
