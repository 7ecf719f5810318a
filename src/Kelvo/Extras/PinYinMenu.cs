using System.Globalization;
using Kelvo.Learn;
using Kelvo.Platform.UI;

namespace Kelvo.Extras;

/// <summary>
/// The pinyin corner: twenty lesson buttons on three pages. A lesson opens its video, which leads on to the two
/// pinyin games; the menu stays below them and brings the home screen's music back when it closes.
/// </summary>
public sealed class PinYinMenu : FGUI
{
    public const string Package = "PinYinMenu";
    public const int Pages = 3;

    /// <summary>The page shown, 1 to 3.</summary>
    public int currentPage = 1;

    private UiComponent top = null!;

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        top = AddGuiToScreen(Package, Package);
        for (var n = 0; n < PinYinLessons.LessonCount; n++)
            top.GetChild<UiButton>("Btn_PY" + n.ToString(CultureInfo.InvariantCulture)).Clicked.Set(OnLessonClick);
        top.GetChild<UiButton>("Btn_Return").Clicked.Set(() => Dispose(false));
        top.GetChild<UiButton>("Btn_Last").Clicked.Set(OnLastClick);
        top.GetChild<UiButton>("Btn_Next").Clicked.Set(OnNextClick);
        for (var p = 1; p <= Pages; p++) ShowPage(p, p == currentPage);
    }

    // ---- handlers ----

    public void OnNextClick()
    {
        if (currentPage == Pages) return;
        TurnTo(currentPage + 1);
    }

    public void OnLastClick()
    {
        if (currentPage == 1) return;
        TurnTo(currentPage - 1);
    }

    private void TurnTo(int page)
    {
        ShowPage(currentPage, false);
        currentPage = page;
        ShowPage(currentPage, true);
    }

    private void ShowPage(int page, bool shown)
    {
        var p = page.ToString(CultureInfo.InvariantCulture);
        top.GetChild("BG" + p).Visible = shown;
        top.GetChild("Group_BG" + p).Visible = shown;
        if (shown) top.GetChild<UiTextField>("Text_Page").Text = p + "/" + Pages.ToString(CultureInfo.InvariantCulture);
    }

    public void OnLessonClick(UiEventArgs context)
    {
        var lesson = LessonNumber(context.Sender.Name);
        GameObject.AddComponent(new PYVideoPanel()).PlayVideo(lesson);
    }

    /// <summary>"Btn_PY7" → 7, "Btn_PY15" → 15: one digit follows "Btn_PY" for lessons 0 to 9, two for 10 to 19.</summary>
    public static int LessonNumber(string buttonName) =>
        int.Parse(buttonName.Length == 7 ? buttonName[^1..] : buttonName[^2..], CultureInfo.InvariantCulture);

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        base.OnDestroy();
        MainUI.PlayBackGroundBelow(this);
    }
}
