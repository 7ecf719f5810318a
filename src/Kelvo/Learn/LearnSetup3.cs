using System.Globalization;
using System.Xml;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;
using Kelvo.Story;

namespace Kelvo.Learn;

/// <summary>
/// Lesson step 3: the day's characters in a strip, read in turn with a mark on the one being read. At the end a
/// review or preview closes with its tip; today's lesson reports stage 1 and offers the story video.
/// </summary>
public sealed class LearnSetup3 : FGUI
{
    public const string Package = "LearnSetup3";
    private const float Pause = 1;

    public XmlDocument LeranZiXml = new();
    public List<string> List_LearnZi = [];
    public List<int> List_LearnZiId = [];
    public Dictionary<int, string> Dic_LearnZiPYId = [];
    public int CurrentZiID;
    public UiComponent? CurrnetChoiceZi;
    public int daynum = 1;
    public int ChapterID = 1;
    public bool isStoryLearn;

    private IReadOnlyList<Zi> characters = [];
    private UiList List_Zi = null!;

    // ---- opening ----

    public void Init(XmlDocument xml)
    {
        LeranZiXml = xml;
        GlobalData.LeranZiXml = xml;
        // Each lesson day has its own chapter, numbered as the quiz bundles number the days.
        var day = QuizPackage.For(GlobalData.LearnTodays, 1);
        daynum = day.DayGroup;
        ChapterID = day.Chapter;
        Engine.Packages.AddPackage(Package);
        characters = LessonDocuments.Characters(xml);
        List_LearnZi = [.. characters.Select(z => z.Txt)];
        List_LearnZiId = [.. characters.Select(z => z.Id)];
        Dic_LearnZiPYId = characters.ToDictionary(z => z.Id, z => string.Join('|', z.PinyinParts));
        PinyinAudio.Queue(loader, characters);
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonTips.DownloadError));
    }

    // ---- building ----

    public void ShowUI()
    {
        if (characters.Count == 0)
        {
            LessonTips.ShowThenClose(this, LessonTips.DownloadError);
            return;
        }
        var top = AddGuiToScreen(Package, Package);
        List_Zi = top.GetChild<UiList>("List_Zi");
        LoadZiList();
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        top.GetChild<UiButton>("Btn_Next").Clicked.Set(() =>
        {
            AudioManager.AudioManagerDispose();
            Close();
        });
    }

    public void LoadZiList()
    {
        List_Zi.RemoveChildrenToPool();
        foreach (var z in characters)
        {
            var item = (UiComponent)List_Zi.AddItemFromPool();
            item.GetChild<UiTextField>("Text_ZI").Text = z.Txt;
            item.GetChild("Image_Reading").Visible = false;
            item.Name = z.Id.ToString(CultureInfo.InvariantCulture);
            ((UiButton)item).Clicked.Set(OnZiClick);
        }
        CurrentZiID = 0;
        AutoPlayZi();
    }

    public void AutoPlayZi()
    {
        MarkReading();
        ReadCurrent();
    }

    public void OnZiClick(UiEventArgs context)
    {
        CurrentZiID = List_Zi.GetChildIndex(context.Sender);
        AutoPlayZi();
    }

    private void MarkReading()
    {
        if (CurrnetChoiceZi is { IsDisposed: false } previous) previous.GetChild("Image_Reading").Visible = false;
        CurrnetChoiceZi = (UiComponent)List_Zi.GetChildAt(CurrentZiID);
        CurrnetChoiceZi.GetChild("Image_Reading").Visible = true;
    }

    // Character, then each pinyin part after a pause; OnNextClick says the character once more.
    private void ReadCurrent()
    {
        var num = int.Parse(CurrnetChoiceZi!.Name, CultureInfo.InvariantCulture);
        var parts = LessonDocuments.SplitList(Dic_LearnZiPYId.GetValueOrDefault(num, ""));
        LessonSpeech.PlaySequence(
            new[] { (PinyinAudio.CharacterClip(num), 0f) }.Concat(parts.Select(p => (PinyinAudio.PartClip(p), Pause))),
            () => OnNextClick(num));
    }

    public void OnNextClick(int num)
    {
        AudioManager.Clear_AudioEffectBDic();
        AudioManager.AddAudioEffectBAudio(LessonSpeech.Clip(PinyinAudio.CharacterClip(num)), Pause);
        AudioManager.Play_AudioEffectBDic(() =>
        {
            if (contentPanel is null) return;
            CurrentZiID++;
            if (CurrentZiID < characters.Count) AutoPlayZi();
            else Close();
        });
    }

    // ---- the close of the presentation ----

    private void Close()
    {
        if (GlobalData.IsYuXiStart)
        {
            LessonTips.ShowCountdown(LessonTips.PreviewDone, PopType.POPTYPE_CONFIRM, () =>
            {
                GlobalData.IsYuXiStart = false;
                Dispose(false);
            });
            return;
        }
        if (GlobalData.IsReserveStart)
        {
            LessonTips.ShowCountdown(LessonTips.ReviewDone, PopType.POPTYPE_CONFIRM, () =>
            {
                GlobalData.IsReserveStart = false;
                Dispose(false);
            });
            return;
        }
        if (GlobalData.IsTodayTaskDone)
        {
            OfferStory();
            return;
        }
        XmlCommand.LearnSetup(loader, 1, "", "");
        loader.StartLoad(() =>
        {
            var reply = LessonDocuments.TryParse(loader.GetString("LearnSetup", true));
            if (!LessonDocuments.IsSuccess(reply))
            {
                LessonTips.ShowThenClose(this, LessonTips.NetworkError);
                return;
            }
            if (GlobalData.StudySetup <= 0)
            {
                GlobalData.StudySetup = 1;
                GlobalData.Instance.GameObject.GetComponent<MainUI>()?.HideTip();
            }
            OfferStory();
        }, () => LessonTips.CloseAfterFailure(this, LessonTips.NetworkError), false, true);
    }

    private void OfferStory() =>
        LessonTips.ShowCountdown(LessonTips.ListenToStory, PopType.POPTYPE_CONFIRM_CANCEL, () =>
        {
            isStoryLearn = true;
            Dispose(false);
        }, () =>
        {
            isStoryLearn = false;
            CurrentZiID = 0;
            AutoPlayZi();
        });

    /// <summary>The lesson's story video: the chapter of the lesson day (story <see cref="daynum"/>, chapter <see cref="ChapterID"/>).</summary>
    public string StoryUrl => GlobalData.LibRemote + StoryBook.VideoPath(StoryBook.ChapterId(daynum, ChapterID));

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LessonTips.RefreshHome(this);
        if (isStoryLearn) GlobalData.Instance.GameObject.AddComponent(new PlayVideoPanel()).PlayVideo(StoryUrl);
        else LessonMode.Ended();
    }
}
