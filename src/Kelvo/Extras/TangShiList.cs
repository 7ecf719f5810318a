using System.Globalization;
using System.Xml;
using Kelvo.Learn;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Extras;

/// <summary>
/// The poem catalogue: seven pages of eight poems, each shown by its title picture. A poem opens over the list,
/// which stays below it. Every page change is one request to the poem server.
/// </summary>
public sealed class TangShiList : FGUI
{
    public const string Package = "TangShiList";
    public const int PageCount = 7;
    public const int PoemsPerPage = 8;

    public int currentPage = 1;
    public XmlDocument xml = new();
    public UiList List_Shi = null!;
    public UiButton Btn_Last = null!, Btn_Next = null!;
    public UiTextField Text_Num = null!;

    // The page whose poems are shown; a failed page change goes back to it.
    private int shownPage = 1;

    public static string TitlePicturePath(string id) => "lib/QMY/tangshi/jpg/Title/" + id + "_qmy.jpg";

    public static string PageCaption(int page) => "当前页：" + page.ToString(CultureInfo.InvariantCulture) + "/7页";

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        XmlCommand.TangShiGroup(loader, currentPage);
        loader.StartLoad(ShowUI, () => Dispose(false));
    }

    // ---- building ----

    public void ShowUI()
    {
        var top = AddGuiToScreen(Package, Package);
        List_Shi = top.GetChild<UiList>("List_Shi");
        Btn_Last = top.GetChild<UiButton>("Btn_Last");
        Btn_Next = top.GetChild<UiButton>("Btn_Next");
        Text_Num = top.GetChild<UiTextField>("Text_Num");
        Btn_Last.Visible = false;
        Text_Num.Text = PageCaption(currentPage);
        FillPage();
        Btn_Last.Clicked.Set(OnLastClick);
        Btn_Next.Clicked.Set(OnNextClick);
        top.GetChild<UiButton>("Btn_Return").Clicked.Set(() => Dispose(false));
    }

    /// <summary>Shows the poems of the stored page reply; a reply that is not a page leaves the shown poems and says so.</summary>
    private bool FillPage()
    {
        if (PoemPage.Read(loader.GetString("TangShiGroup", true)) is not { } page)
        {
            Log.Warning("TangShiList: the poem server sent no page of poems");
            ConfirmTip(LessonDocuments.DownloadErrorTip);
            return false;
        }
        xml = page.Document;
        List_Shi.RemoveChildrenToPool();
        // A short page shows the poems it has rather than empty cards.
        foreach (var id in page.Ids.Take(PoemsPerPage))
        {
            var item = (UiButton)List_Shi.AddItemFromPool();
            item.Name = id;
            var card = item.GetChild<UiComponent>("Loader_Com");
            card.GetChild<UiTextField>("Text_Number").Text = "第" + id + "首";
            var picture = card.GetChild<MyGLoader>("Loader_Shi");
            picture.Texture = null; // a pooled card must not keep the picture of the one it was, should this one be missing
            picture.AddUrl(GlobalData.LibRemote + TitlePicturePath(id));
            item.Clicked.Set(OnShiClick);
        }
        return true;
    }

    // ---- handlers ----

    public void OnNextClick()
    {
        currentPage++;
        XmlCommand.TangShiGroup(loader, currentPage);
        loader.StartLoad(OnPageArrived, OnPageFailed, false, true);
        if (currentPage > PageCount - 1) Btn_Next.Visible = false;
        else Btn_Last.Visible = true;
    }

    public void OnLastClick()
    {
        currentPage--;
        XmlCommand.TangShiGroup(loader, currentPage);
        loader.StartLoad(OnPageArrived, OnPageFailed, false, true);
        if (currentPage < 2) Btn_Last.Visible = false;
        else Btn_Next.Visible = true;
    }

    private void OnPageArrived()
    {
        if (!FillPage())
        {
            OnPageFailed();
            return;
        }
        shownPage = currentPage;
        Text_Num.Text = PageCaption(currentPage);
    }

    /// <summary>
    /// The page did not come: the poems of the old page stay, and so do its number and its buttons (they were
    /// switched for the new page when the request started, which would leave page 6 without its "next").
    /// </summary>
    private void OnPageFailed()
    {
        currentPage = shownPage;
        Text_Num.Text = PageCaption(currentPage);
        Btn_Last.Visible = currentPage > 1;
        Btn_Next.Visible = currentPage < PageCount;
    }

    public void OnShiClick(UiEventArgs context) =>
        GameObject.AddComponent(new TangShi()).Init(context.Sender.Name);

    // ---- clean-up ----

    /// <summary>The list lies over the home screen, whose music comes back when it closes.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        MainUI.PlayBackGroundBelow(this);
    }
}
