using System.Globalization;
using Kelvo.Learn;
using Kelvo.Platform.UI;

namespace Kelvo.Extras;

/// <summary>
/// The idiom catalogue: seven pages of eight picture cards, addressed by number in the resource library, so the
/// screen needs no server. A card plays its idiom's video over the list, which keeps its page.
/// </summary>
public sealed class ChengYuList : FGUI
{
    public const string Package = "ChengYuList";
    public const int IdiomsPerPage = 8;

    public int CurrentPage = 1;
    public int MaxPage = 7;
    public UiList List_ChengYu = null!;
    public UiButton Btn_Return = null!, Btn_Last = null!, Btn_Next = null!;

    public static string CardPath(int n) => "lib/QMY/chengyu/jpg/" + n.ToString(CultureInfo.InvariantCulture) + ".png";

    public static string VideoPath(int n) => "lib/QMY/chengyu/mp4/" + n.ToString(CultureInfo.InvariantCulture) + ".720p.x264.aac.mp4";

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        ShowUI();
    }

    // ---- building ----

    public void ShowUI()
    {
        var top = AddGuiToScreen(Package, Package);
        Btn_Return = top.GetChild<UiButton>("Btn_Return");
        Btn_Last = top.GetChild<UiButton>("Btn_Last");
        Btn_Next = top.GetChild<UiButton>("Btn_Next");
        List_ChengYu = top.GetChild<UiList>("List_ChengYu");
        LoadChengYu();
        Btn_Last.Clicked.Set(OnLastClick);
        Btn_Next.Clicked.Set(OnNextClick);
        Btn_Return.Clicked.Set(() => Dispose(false));
    }

    public void LoadChengYu()
    {
        List_ChengYu.RemoveChildrenToPool();
        for (var n = (CurrentPage - 1) * IdiomsPerPage + 1; n <= CurrentPage * IdiomsPerPage; n++)
        {
            var card = (UiButton)List_ChengYu.AddItemFromPool();
            card.Name = n.ToString(CultureInfo.InvariantCulture);
            card.GetChild<UiTextField>("Text_Number").Text = "成语 " + card.Name;
            var picture = card.GetChild<MyGLoader>("loader_chengyu");
            picture.Texture = null; // a pooled card must not keep the picture of the one it was, should this one be missing
            picture.AddUrl(GlobalData.LibRemote + CardPath(n));
            card.Clicked.Set(OnChengYuClick);
        }
    }

    // ---- handlers ----

    public void OnLastClick()
    {
        if (CurrentPage <= 1) return;
        CurrentPage--;
        ShowPage();
    }

    public void OnNextClick()
    {
        if (CurrentPage >= MaxPage) return;
        CurrentPage++;
        ShowPage();
    }

    private void ShowPage()
    {
        contentPanel!.GetChild<UiTextField>("Text_Page").Text =
            CurrentPage.ToString(CultureInfo.InvariantCulture) + "/" + MaxPage.ToString(CultureInfo.InvariantCulture);
        LoadChengYu();
    }

    public void OnChengYuClick(UiEventArgs context)
    {
        var n = int.Parse(context.Sender.Name, CultureInfo.InvariantCulture);
        GameObject.AddComponent(new PlayVideoPanel()).PlayVideo(GlobalData.LibRemote + VideoPath(n));
    }

    // ---- clean-up ----

    /// <summary>The home screen's music comes back when the list closes.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        MainUI.PlayBackGroundBelow(this);
    }
}
