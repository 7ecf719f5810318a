using System.Globalization;
using System.Xml;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;
using Kelvo.Story;

namespace Kelvo.Learn;

/// <summary>
/// Lesson step 3: the day's characters in a strip, each with its pinyin above it, read in turn while a little hand
/// moves to the one being read. At the end a review or preview closes with its tip; today's lesson reports stage 1
/// and offers the story video.
/// </summary>
public sealed class LearnSetup3 : FGUI
{
    public const string Package = "LearnSetup3";
    private const float Pause = 1;
    private const int PerRow = 5;
    // Where the hand's finger tip sits on the card being read: just right of centre, under the character.
    private const float FingerX = 20, FingerAboveBottom = 64, HandTipX = 40;
    // How quickly the hand glides to the next card (the share of the way covered per game second).
    private const float HandSpeed = 10;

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
    private UiComponent hand = null!;
    private bool handPlaced;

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
        hand = top.GetChild<UiComponent>("Com_Hand");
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
            item.GetChild<UiTextField>("Text_PY").Text = z.Pinyin;
            item.GetChild("Image_Reading").Visible = false;
            item.Name = z.Id.ToString(CultureInfo.InvariantCulture);
            ((UiButton)item).Clicked.Set(OnZiClick);
        }
        CenterStrip();
        CurrentZiID = 0;
        AutoPlayZi();
        hand.GetTransition("Tap").Play(null, 0);
    }

    // One or two rows, centred in the room between the title and the next button, so a short lesson does not
    // leave the lower half of the page empty.
    private void CenterStrip()
    {
        var (area, item) = (List_Zi, (UiComponent)List_Zi.GetChildAt(0));
        var perRow = Math.Min(characters.Count, PerRow);
        var rows = (characters.Count + PerRow - 1) / PerRow;
        var width = perRow * item.Width + (perRow - 1) * area.ColumnGap;
        var height = rows * item.Height + (rows - 1) * area.LineGap;
        area.SetPosition(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2);
        area.SetSize(width, height);
        area.ScrollToView(0); // lays the cards out now, so the hand finds the first one on the first frame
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

    /// <summary>Where the hand stands when it points at <paramref name="item"/>, in its parent's space.</summary>
    public (float X, float Y) HandPlaceFor(UiComponent item)
    {
        var (x, y) = item.LocalToGlobal(item.Width / 2 + FingerX, item.Height - FingerAboveBottom);
        var (px, py) = hand.Parent!.GlobalToLocal(x, y);
        return (px - HandTipX, py);
    }

    // The hand glides to the card being read on game time (so a frozen time scale holds it too). The place is
    // taken from the card each frame: the list lays its items out after they are added.
    protected override void Update()
    {
        if (contentPanel is null || CurrnetChoiceZi is not { IsDisposed: false } current) return;
        var target = HandPlaceFor(current);
        if (!handPlaced)
        {
            hand.SetPosition(target.X, target.Y);
            handPlaced = true;
            return;
        }
        var dx = target.X - hand.X;
        var dy = target.Y - hand.Y;
        if (Math.Abs(dx) < 0.5f && Math.Abs(dy) < 0.5f)
        {
            if (dx != 0 || dy != 0) hand.SetPosition(target.X, target.Y);
            return;
        }
        var share = Math.Min(1, Engine.DeltaTime * HandSpeed);
        hand.SetPosition(hand.X + dx * share, hand.Y + dy * share);
        Engine.RequestRedraw();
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
