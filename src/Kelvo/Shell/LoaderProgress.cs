using System.Globalization;
using Kelvo.Net;
using Kelvo.Platform.UI;

namespace Kelvo.Shell;

/// <summary>
/// The overlay the request queue shows while a batch loads: the progress page with its bar and caption, or
/// the plain page that only blocks the screen.
/// </summary>
public sealed class LoaderProgress : FGUI
{
    public const string Package = "Progress";
    public const string DefaultCaption = "正在下载文件";

    public UiProgressBar? bar;
    public string introduceText = DefaultCaption;
    public UiTextField? Xinxi;
    public WebRequestDownloadItem? m_item;
    public float fileNum = 1;
    public float allFileNum = 1;
    public UiComponent? Group_Slider;

    /// <summary>Shows the progress page (bar and caption) above every screen and tip.</summary>
    public void ShowProgress()
    {
        var page = ShowPage("ProgressPage");
        if (page is null) return;
        page.SortingOrder = 2;
        bar = page.GetChild<UiProgressBar>("Progress");
        Group_Slider = page.GetChild<UiComponent>("Group_Slider");
        Xinxi = page.GetChild<UiTextField>("Xinxi");
        bar.Value = 0;
    }

    /// <summary>Shows the plain page: no bar, no caption.</summary>
    public void ShowProgress2() => ShowPage("ProgressPage2");

    private UiComponent? ShowPage(string componentName)
    {
        Engine.Packages.AddPackage(Package);
        return contentPanel is null ? AddGuiToScreen(Package, componentName) : null;
    }

    public void Hide()
    {
        fileNum = 1;
        allFileNum = 1;
        contentPanel?.Dispose();
        contentPanel = null;
        bar = null;
        Xinxi = null;
        Group_Slider = null;
        Engine.Packages.RemovePackage(Package);
    }

    protected override void Update()
    {
        if (m_item is not { IsLoad: true } || bar is null || contentPanel is null) return;
        var transfer = m_item.GetProcess() * 100;
        string caption;
        if (allFileNum > 1)
        {
            bar.Value = fileNum / allFileNum * 100;
            caption = introduceText + Whole(fileNum) + "/" + Whole(allFileNum) + " " + TwoDecimals(transfer) + "%";
        }
        else
        {
            bar.Value = transfer;
            caption = introduceText + " " + TwoDecimals((float)bar.Value) + "%";
        }
        if (Xinxi is not null) Xinxi.Text = caption;
        if (Group_Slider is not null)
        {
            // The slider rides on the bar's filled end.
            Group_Slider.X = bar.X + bar.Width * bar.Fraction - Group_Slider.Width / 2;
        }
    }

    private static string Whole(float value) => value.ToString("0", CultureInfo.InvariantCulture);

    private static string TwoDecimals(float value) => value.ToString("F2", CultureInfo.InvariantCulture);
}
