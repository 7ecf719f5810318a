using System.Globalization;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// The learning parameters: new characters per day and the review setting. Saving tells the server, then
/// fetches the day documents again, because the server recomposes them from the new settings.
/// </summary>
public sealed class XueXiCanShu : FGUI
{
    public const string Package = "XueXiCanShu";
    public const string WrongCountTip = "请输入3-10之间的数字!";
    public const string DownloadErrorTip = LessonDocuments.DownloadErrorTip;
    public const string SavedTip = "已保存";

    // The confirmation closes by itself about two seconds after it appears (a countdown of 3).
    public const int SavedTipSeconds = 3;
    public const int ReviewOptions = 4;

    public UiTextInput? Text_DayNum;
    public UiButton? ChoiceBtn;

    private readonly UiButton[] options = new UiButton[ReviewOptions];

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        ShowUI();
    }

    public void ShowUI()
    {
        var top = AddGuiToScreen(Package, "XueXiCanShu");
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        Text_DayNum = top.GetChild<UiTextInput>("Text_DayNum");
        Text_DayNum.Text = GlobalData.LearnNum.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < ReviewOptions; i++)
        {
            var option = options[i] = top.GetChild<UiButton>("Btn_FX" + i.ToString(CultureInfo.InvariantCulture));
            option.Clicked.Set(OnBtnClick);
            if (GlobalData.ReviewDays == i)
            {
                ChoiceBtn = option;
                option.GetChild("n4").Visible = true;
            }
        }
        top.GetChild<UiButton>("Btn_Save").Clicked.Set(Save);
    }

    public void OnBtnClick(UiEventArgs context)
    {
        ChoiceBtn?.GetChild("n4").Visible = false;
        ChoiceBtn = (UiButton)context.Sender;
        ChoiceBtn.GetChild("n4").Visible = true;
    }

    /// <summary>A daily count is a whole number from 3 to 10, digits only.</summary>
    public static int? ParseDailyCount(string text) =>
        text.Length > 0 && text.All(char.IsAsciiDigit)
        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is >= 3 and <= 10
            ? count : null;

    private void Save()
    {
        if (ParseDailyCount(Text_DayNum!.Text) is not { } count)
        {
            ConfirmTip(WrongCountTip);
            return;
        }
        var review = 0;
        for (var i = 0; i < ReviewOptions; i++)
            if (options[i].GetChild("n4").Visible) review = i;

        XmlCommand.ChangeInfo(count, review, loader);
        loader.StartLoad(() =>
        {
            if (!LessonDocuments.IsSuccess(LessonDocuments.TryParse(loader.GetString("ChangeInfo", true))))
            {
                ConfirmTip(DownloadErrorTip);
                return;
            }
            GlobalData.LearnNum = count;
            GlobalData.ReviewDays = review;
            // The stage comes back with the documents: the server keeps it when only the review setting changed.
            XmlCommand.Login(loader);
            XmlCommand.StartLearn(loader);
            loader.StartLoad(() =>
            {
                var login = LessonDocuments.TryParse(loader.GetString("Login", true));
                var stage = login is not null && LessonDocuments.IsSuccess(login) ? LessonDocuments.UserInfoValue(login, "TodaySetup") : null;
                // A failed reload shows its own tip; otherwise the adult sees that the settings took.
                if (LessonDocuments.ReloadAfterPlanChange(loader.GetString("StartLearn", true), stage) != DayReload.Failed)
                    GlobalData.Instance.popTip?.Show(SavedTip, PopType.POPTYPE_CONFIRM, null, null, "", SavedTipSeconds);
            }, () => ConfirmTip(DownloadErrorTip), false, true);
        }, () => ConfirmTip(DownloadErrorTip), true, false);
    }
}
