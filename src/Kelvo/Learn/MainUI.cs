using System.Globalization;
using System.Xml;
using Kelvo.Account;
using Kelvo.Extras;
using Kelvo.Learn.Lesson;
using Kelvo.Learn.Rewards;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;
using Kelvo.Review;
using Kelvo.Story;

namespace Kelvo.Learn;

/// <summary>
/// The home screen. It fetches the learner's state and the day documents, shows the name, the counters, the
/// day task and one page of the map, plays the background music, and opens every other part of the app. It
/// stays attached under every screen it opens until sign-out.
/// </summary>
public sealed class MainUI : FGUI
{
    public const string Package = "MainUI";
    public const string AllLearnedText = "全部学完";
    public const string DoneText = "已完成";
    public const string FeedbackPrefix = "来自Kelvo的投诉按钮：";
    public const string FeedbackSentTip = "反馈成功";
    public const string FeedbackFailedTip = "网络错误请重新尝试！";
    public const int MapPages = 6;
    public const int StoriesPerPage = 5;
    /// <summary>Each story's five chapters are the stories of five learning days.</summary>
    public const int ChaptersPerStory = 5;
    private const int MinimumFeedbackLength = 5;

    /// <summary>0-based map page shown; shared by every home screen, and reset from <c>MapID</c> as one opens.</summary>
    public static int currentMapID;

    public UiTextField? Text_DayTask;
    public UiList? List_Map;
    public XmlDocument FXXml = new();

    private UiElement? Tip_Text;

    /// <summary>The sticker kind of every finished learning day, from the learner's record.</summary>
    private IReadOnlyDictionary<int, RewardDay> rewardDays = new Dictionary<int, RewardDay>();
    private const string StickerPrefix = "Img_StickerDay";
    private const float StickerSize = 48, StickerStep = 34;

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        XmlCommand.Login(loader);
        XmlCommand.StartLearn(loader);
        XmlCommand.Rewards(loader);
        loader.StartLoad(ShowUI, OnOpeningFailed, true, false);
    }

    /// <summary>
    /// The learner's state could not be fetched. The home screen goes, and the login screen comes back without
    /// signing in by itself, so the user is not left before an empty window and no sign-in loop starts.
    /// </summary>
    private void OnOpeningFailed()
    {
        // A reply that arrived before the failure would otherwise stay in the store and be read by the next home
        // screen in place of its own.
        loader.GetString("Login", true);
        loader.GetString("StartLearn", true);
        loader.GetString("Rewards", true);
        Dispose(false);
        if (!GameObject.IsDestroyed && GameObject.GetComponent<LoginView>() is null)
            GameObject.AddComponent(new LoginView { SignsInAutomatically = false });
    }

    public void ShowUI()
    {
        var top = AddGuiToScreen(Package, "MainUI");

        LessonDocuments.ReloadFromStartLearn(loader.GetString("StartLearn", true));
        ReadLogin(loader.GetString("Login", true));
        ReadRewards(loader.GetString("Rewards", true));

        ShowUserName();
        ShowCounters();
        Text_DayTask = top.GetChild<UiTextField>("Text_DayTask");
        Tip_Text = top.GetChild("Tip_Text");
        List_Map = top.GetChild<UiList>("List_Map");

        // A map page outside the six that exist shows the nearest one.
        currentMapID = Math.Clamp(GlobalData.MapID - 1, 0, MapPages - 1);
        AddMap();
        ChangeState();
        PlayBackGround();

        foreach (var name in new[] { "Btn_DayTask", "Btn_TangShi", "Btn_ChengYu", "Btn_Setting", "Btn_JiaZhang", "Btn_ChangeBook", "Btn_TouSu" })
            top.GetChild<UiButton>(name).Clicked.Set(OnBtnClick);

        if (!GlobalData.IsPhoneNumberConfirmed) GameObject.AddComponent(new BuildPhoneUI());
    }

    private void ReadLogin(string? replyText)
    {
        var reply = LessonDocuments.TryParse(replyText);
        if (reply is null || !LessonDocuments.IsSuccess(reply))
        {
            GlobalData.Instance.popTip?.Show(LessonDocuments.UserInfoErrorTip, PopType.POPTYPE_RIGTH_CLOSE);
            return;
        }
        LessonDocuments.Load(GlobalData.UserSZXml, replyText!);
        void Copy(string element, Action<int> set)
        {
            if (LessonDocuments.UserInfoValue(reply, element) is { } value) set(value);
        }
        Copy("LearnNum", v => GlobalData.LearnNum = v);
        Copy("ReviewDays", v => GlobalData.ReviewDays = v);
        Copy("TodaySetup", v => GlobalData.StudySetup = v);
        Copy("LearnTodays", v => GlobalData.LearnTodays = v == 0 ? 1 : v);
        Copy("LearnCount", v => GlobalData.LearnCount = v);
        Copy("Map", v => GlobalData.MapID = v);
        Copy("Story", v => GlobalData.StoryID = v);
        Copy("StoryChapterId", v => GlobalData.StoryChapterId = v);
    }

    /// <summary>Keeps the stickers of the learner's record; a server without the record shows none.</summary>
    private void ReadRewards(string? replyText)
    {
        if (RewardRecord.Parse(replyText) is { } record) rewardDays = record.Days;
        else Log.Info("The home screen shows no stickers: the learning server sent no record of them.");
    }

    // ---- building ----

    /// <summary>Rebuilds the map page of <see cref="currentMapID"/>.</summary>
    public void AddMap()
    {
        var list = List_Map!;
        list.RemoveChildrenToPool();
        var page = (UiComponent)list.AddItemFromPool("ui://MainUI/Map" + (currentMapID + 1).ToString(CultureInfo.InvariantCulture));
        page.SetSize(contentPanel!.Width, contentPanel.Height);

        // Pooled pages come back with the handlers of their last showing: replace them, never add.
        page.GetChild<UiButton>("Btn_Next").Clicked.Set(OnMapNextPageClick);
        page.GetChild<UiButton>("Btn_Last").Clicked.Set(OnMapLastPageClick);
        page.GetChild<UiButton>("Btn_CoustomZi").Clicked.Set(OnBtnClick);
        page.GetChild<UiButton>("Btn_XueXiZhongXin").Clicked.Set(OnBtnClick);
        for (var i = 1; i <= StoriesPerPage; i++)
            page.GetChild<UiButton>("Btn_Story" + (StoriesPerPage * currentMapID + i).ToString(CultureInfo.InvariantCulture)).Clicked.Set(OnStoryClick);
        page.GetChild<UiButton>("Btn_PinYin").Clicked.Set(OnPinYinClick);
        page.GetChild<UiButton>("Btn_ZhiNangFX").Clicked.Set(OnReviewClick);
        ShowStickers(page);
    }

    /// <summary>
    /// Puts the sticker of every finished day on its map stop: a story's five chapters are five learning days, so a
    /// stop that has stickers shows a row of five places along its top rim, one per chapter, filled as days finish.
    /// </summary>
    private void ShowStickers(UiComponent page)
    {
        // A pooled page still carries the stickers of its last showing.
        foreach (var old in page.Children.Where(c => c.Name.StartsWith(StickerPrefix, StringComparison.Ordinal)).ToList())
            page.RemoveChild(old, dispose: true);
        var byStop = new Dictionary<int, Dictionary<int, (int Day, int Kind)>>();
        foreach (var (day, reward) in rewardDays)
        {
            if (reward.Sticker <= 0) continue;
            var overall = (day - 1) % QuizPackage.DaysInCycle;
            int story = overall / ChaptersPerStory + 1, chapter = overall % ChaptersPerStory + 1;
            if ((story - 1) / StoriesPerPage != currentMapID) continue;
            if (!byStop.TryGetValue(story, out var chapters)) byStop[story] = chapters = [];
            chapters[chapter] = (day, reward.Sticker);
        }
        foreach (var (story, chapters) in byStop)
        {
            var stop = page.GetChild<UiButton>("Btn_Story" + story.ToString(CultureInfo.InvariantCulture));
            var left = stop.X + (stop.Width - ((ChaptersPerStory - 1) * StickerStep + StickerSize)) / 2;
            for (var chapter = 1; chapter <= ChaptersPerStory; chapter++)
            {
                var (x, y) = (left + (chapter - 1) * StickerStep, stop.Y - StickerSize + 18);
                if (chapters.TryGetValue(chapter, out var earned))
                {
                    var sticker = page.AddChild(StickerArt.Create(earned.Kind, StickerSize, StickerName(earned.Day)));
                    sticker.SetPosition(x, y);
                    continue;
                }
                // A place still to earn: a faint ring.
                var place = page.AddChild(new UiGraph { Name = StickerPrefix + "Place", Touchable = false });
                place.SetPosition(x + 6, y + 6);
                place.DrawEllipse(StickerSize - 12, StickerSize - 12, EmptyPlaceFill, 3, EmptyPlaceLine);
            }
        }
    }

    private static readonly UiColor EmptyPlaceFill = new(255, 255, 255, 150), EmptyPlaceLine = new(255, 255, 255, 230);

    /// <summary>The name of a learning day's sticker on the map.</summary>
    public static string StickerName(int day) => StickerPrefix + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the learner's name; the settings screen calls it after the name was saved.</summary>
    public void ShowUserName()
    {
        if (contentPanel is not null) contentPanel.GetChild<UiTextField>("Text_UserName").Text = GlobalData.UserBbName;
    }

    private void ShowCounters()
    {
        contentPanel!.GetChild<UiTextField>("Text_ReadNum").Text = GlobalData.LearnTodays.ToString(CultureInfo.InvariantCulture);
        contentPanel.GetChild<UiTextField>("Text_SZNum").Text = GlobalData.LearnCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Fetches the learner's counters (days learned, characters learned) again and shows them; the lesson screens
    /// call it as they close, since a finished lesson changes them on the server. Quiet: no overlay, and nothing
    /// more than the queue's own report when the network fails.
    /// </summary>
    public void RefreshCounters()
    {
        if (contentPanel is null || loader.IsLoad) return;
        XmlCommand.Login(loader);
        XmlCommand.Rewards(loader);
        loader.StartLoad(() =>
        {
            ReadRewards(loader.GetString("Rewards", true));
            AddMap();
            var reply = LessonDocuments.TryParse(loader.GetString("Login", true));
            if (reply is null || !LessonDocuments.IsSuccess(reply))
            {
                Log.Warning("The home screen's counters could not be refreshed: the Login reply was not a success.");
                return;
            }
            if (LessonDocuments.UserInfoValue(reply, "LearnTodays") is { } days) GlobalData.LearnTodays = days == 0 ? 1 : days;
            if (LessonDocuments.UserInfoValue(reply, "LearnCount") is { } count) GlobalData.LearnCount = count;
            // A report whose reply was lost on the way has still been counted by the server: take its stage, so the
            // day task does not send the child back to a step already done. Never lower it: a new learning day
            // comes with new day documents, through a new home screen.
            if (LessonDocuments.UserInfoValue(reply, "TodaySetup") is { } stage && stage > GlobalData.StudySetup)
            {
                GlobalData.StudySetup = stage;
                ChangeState();
            }
            ShowCounters();
        }, () => Log.Warning("The home screen's counters could not be refreshed."), false, false);
    }

    /// <summary>Rewrites the day-task text from the lesson stage; the lesson screens call it as they close.</summary>
    public void ChangeState()
    {
        if (Text_DayTask is null || Text_DayTask.IsDisposed) return;
        // A new learning day (the app left open overnight) starts over at stage 0: the day task is a lesson again.
        GlobalData.IsTodayTaskDone = GlobalData.StudySetup >= 4;
        switch (GlobalData.StudySetup)
        {
            case 0:
                Text_DayTask.Text = "0/4";
                if (Tip_Text is not null) Tip_Text.Visible = true;
                break;
            case >= 1 and <= 3:
                Text_DayTask.Text = GlobalData.StudySetup.ToString(CultureInfo.InvariantCulture) + "/4";
                break;
            default:
                Text_DayTask.Text = DoneText;
                break;
        }
        if (GlobalData.ISLearnAllDone) Text_DayTask.Text = AllLearnedText;
    }

    /// <summary>Hides the "not started yet" hint; lesson step 3 calls it when it reports stage 1.</summary>
    public void HideTip()
    {
        if (Tip_Text is { IsDisposed: false }) Tip_Text.Visible = false;
    }

    public void PlayBackGround()
    {
        if (!GlobalData.IsPlayBackMusic) return;
        if (AudioManager._AudioSource_BackgroundAudio is { } channel) channel.Clip = null;
        AudioManager.PlayBackground(BuiltInSounds.BackgroundMusicName);
    }

    /// <summary>
    /// For a screen over the home screen, after its clean-up stopped all sound: the home screen's music comes back.
    /// Nothing happens while the app shuts down or when no home screen lies below.
    /// </summary>
    public static void PlayBackGroundBelow(FGUI closing)
    {
        if (closing.GameObject is not { IsDestroyed: false } host || closing.Engine.IsQuitRequested) return;
        host.GetComponent<MainUI>()?.PlayBackGround();
    }

    // ---- handlers ----

    public void OnBtnClick(UiEventArgs context)
    {
        AudioManager.StopAllSound();
        switch (context.Sender.Name)
        {
            case "Btn_DayTask":
                OnDayTaskClick();
                break;
            case "Btn_XueXiZhongXin":
                Open<LeranMenuUI>();
                break;
            case "Btn_CoustomZi":
                Open<CoustomZi>();
                break;
            case "Btn_TangShi":
                Open<TangShiList>();
                break;
            case "Btn_ChengYu":
                Open<ChengYuList>();
                break;
            case "Btn_ChangeBook":
                Open<ZiKu>();
                break;
            case "Btn_Setting":
                JiaZhangQueRen.Guard(() => Open<SettingView>());
                break;
            case "Btn_JiaZhang":
                JiaZhangQueRen.Guard(() => Open<XueXiCanShu>());
                break;
            case "Btn_TouSu":
                OnTouSuClick();
                break;
        }
    }

    private void OnDayTaskClick()
    {
        if (GlobalData.ISLearnAllDone || GlobalData.IsTodayTaskDone)
        {
            Open<LeranMenuUI>();
            return;
        }
        LessonMode.DayTask();
        switch (GlobalData.StudySetup)
        {
            case 0: Open<LearnSetup1>().Init(GlobalData.TodayLeranZiXml); break;
            case 1: Open<LearnGame0>().Init(GlobalData.TodayLeranZiXml); break;
            case 2: Open<LearnGame1>().Init(GlobalData.TodayLeranZiXml); break;
            case 3: Open<LearnGame2>().Init(GlobalData.TodayLeranZiXml); break;
            default: Open<LeranMenuUI>(); break;
        }
    }

    public void OnMapNextPageClick()
    {
        if (currentMapID <= MapPages - 2) currentMapID++;
        AddMap();
    }

    public void OnMapLastPageClick()
    {
        if (currentMapID > 0) currentMapID--;
        AddMap();
    }

    public void OnStoryClick(UiEventArgs context)
    {
        AudioManager.StopAllSound();
        var name = context.Sender.Name;
        // "Btn_Story" is nine characters: one digit follows it for stories 1 to 9, two for 10 to 30.
        var number = int.Parse(name.Length <= 10 ? name[^1..] : name[^2..], CultureInfo.InvariantCulture);
        GameObject.AddComponent(new StoryMenuUI()).Init(number);
    }

    private void OnPinYinClick()
    {
        AudioManager.StopAllSound();
        Open<PinYinMenu>();
    }

    private void OnReviewClick()
    {
        AudioManager.StopAllSound();
        XmlCommand.getCmd("getRevise", loader, "");
        loader.StartLoad(() =>
        {
            var text = loader.GetString("getCmd", true);
            if (LessonDocuments.TryParse(text) is null)
            {
                ConfirmTip(LessonDocuments.DownloadErrorTip);
                return;
            }
            LessonDocuments.Load(FXXml, text!);
            if (ReviewDocument.HasSomething(FXXml)) Open<ReviseNew>().Init(FXXml);
            else ConfirmTip(LeranMenuUI.NoReviewDataTip);
        }, () => ConfirmTip(LessonDocuments.DownloadErrorTip), false, true);
    }

    public void OnTouSuClick()
    {
        var form = LoadCom("FanKui");
        form.GetChild<UiButton>("Btn_Close").Clicked.Set(form.Dispose);
        var detail = form.GetChild<UiTextInput>("Text_Detail");
        form.GetChild<UiButton>("Btn_Send").Clicked.Set(() =>
        {
            if (detail.Text.Length < MinimumFeedbackLength)
            {
                ConfirmTip("请输入至少5个字符！");
                return;
            }
            XmlCommand.Feedback(FeedbackPrefix + detail.Text, loader);
            loader.StartLoad(() => OnFeedbackReply(form), () => ConfirmTip(FeedbackFailedTip), false, true);
        });
    }

    // Thanks only for feedback the server took ("Code" 0); otherwise the form stays with the text, so nothing
    // the parent wrote is lost, and the server's reason (or the failure tip) shows.
    private void OnFeedbackReply(UiComponent form)
    {
        var reply = AccountReply.Parse(loader.GetString("Feedback", true));
        if (AccountReply.Code(reply) == 0) ConfirmTip(FeedbackSentTip, form.Dispose);
        else ConfirmTip(AccountReply.Code(reply) is null || AccountReply.Msg(reply).Length == 0 ? FeedbackFailedTip : AccountReply.Msg(reply));
    }

    // ---- the back key ----

    /// <summary>Closes the feedback form when it is open; otherwise the exit hint, and a second press quits.</summary>
    public override void OnBackKey()
    {
        if (!PressBackButton()) PopTip.BackToQuit(Engine);
    }

    // ---- helpers ----

    private T Open<T>() where T : FGUI, new() => GameObject.AddComponent(new T());
}
