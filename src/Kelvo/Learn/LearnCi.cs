using System.Xml;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// Word learning: each of the day's characters with its pinyin and example words; the words are spoken one after
/// another with a mark on the one being spoken, then the next character follows. A tapped word is spoken alone;
/// pause and continue freeze game time, so the sequence halts after the word being spoken.
/// </summary>
public sealed class LearnCi : FGUI
{
    public const string Package = "LearnCi";
    public const string DoneTip = "小朋友,词的学习完成了，太棒了！";
    private const float Pause = 1;

    public XmlDocument LeranZiXml = new();
    public int MaxGameCount;
    public int CurrentGameCount;
    public List<string> CiList = [];

    private IReadOnlyList<Zi> characters = [];
    private UiComponent top = null!;
    private UiList List_Ci = null!;

    // Set when a character's words ended while paused: the next character waits for "continue".
    private bool nextWaitsForContinue;

    /// <summary>The cache key of word <paramref name="word"/> of character <paramref name="id"/>; items carry it as their name.</summary>
    public static string WordClip(int id, int word) => $"ci{id}_{word}.mp3";

    // ---- opening ----

    public void Init(XmlDocument xml)
    {
        LeranZiXml = xml;
        Engine.Packages.AddPackage(Package);
        characters = LessonDocuments.Characters(xml);
        MaxGameCount = characters.Count;
        CiList = [.. LessonDocuments.CharacterElements(xml).Select(e => e.GetAttribute("ci"))];
        LessonSpeech.QueueAudio(loader, characters.SelectMany(z =>
            z.Words.Select((_, i) => (LessonDocuments.WordAudioPath(z.Id, i), WordClip(z.Id, i)))));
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
        top = AddGuiToScreen(Package, Package);
        List_Ci = top.GetChild<UiList>("List_Ci");
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        PlayCi();
        top.GetChild<UiButton>("Btn_Last").Clicked.Set(OnLastClick);
        top.GetChild<UiButton>("Btn_Next").Clicked.Set(OnNextClick);
        top.GetChild<UiButton>("Btn_Suspend").Clicked.Set(OnSuspendClick);
        top.GetChild<UiButton>("Btn_Continue").Clicked.Set(OnContinueClick);
    }

    /// <summary>Shows character <see cref="CurrentGameCount"/> and speaks its words, each after a one-second pause.</summary>
    public void PlayCi()
    {
        Engine.TimeScale = 1;
        nextWaitsForContinue = false;
        ShowPaused(false);
        var z = characters[CurrentGameCount];
        top.GetChild<UiTextField>("Text_Bihua").Text = z.Txt;
        top.GetChild<UiTextField>("Text_Zi").Text = z.Pinyin;
        top.GetChild<UiTextField>("Text_Num").Text = $"{CurrentGameCount + 1}/{MaxGameCount}";
        top.GetChild("Btn_Last").Grayed = CurrentGameCount == 0;
        top.GetChild("Btn_Next").Grayed = CurrentGameCount + 1 == MaxGameCount;

        AudioManager.AudioManagerDispose();
        List_Ci.RemoveChildrenToPool();
        for (var i = 0; i < z.Words.Count; i++)
        {
            var item = (UiButton)List_Ci.AddItemFromPool();
            item.GetChild<UiTextField>("Text_Ci").Text = z.Words[i];
            item.GetChild("Img_Choice").Visible = false;
            item.Name = WordClip(z.Id, i);
            item.Clicked.Set(OnCiClick);
            var index = i;
            AudioManager.AddAudioEffectBAudio(LessonSpeech.Clip(item.Name), Pause, () => Mark(index));
        }
        List_Ci.ScrollY = 0;
        AudioManager.Play_AudioEffectBDic(OnWordsSpoken);
    }

    private void OnWordsSpoken()
    {
        if (contentPanel is null) return;
        AudioManager.Clear_AudioEffectBDic();
        if (Engine.TimeScale == 0)
        {
            nextWaitsForContinue = true;
            return;
        }
        if (CurrentGameCount + 1 < MaxGameCount)
        {
            CurrentGameCount++;
            PlayCi();
            return;
        }
        // The last character stays on the screen while the praise counts down.
        LessonTips.ShowCountdown(DoneTip, PopType.POPTYPE_CONFIRM, () => Dispose(false));
    }

    private void Mark(int index)
    {
        for (var i = 0; i < List_Ci.NumChildren; i++)
            ((UiComponent)List_Ci.GetChildAt(i)).GetChild("Img_Choice").Visible = i == index;
        List_Ci.ScrollToView(index);
    }

    private void ShowPaused(bool paused)
    {
        top.GetChild("Btn_Suspend").Visible = !paused;
        top.GetChild("Btn_Continue").Visible = paused;
    }

    // ---- handlers ----

    /// <summary>Ends the automatic sequence and speaks only the tapped word.</summary>
    public void OnCiClick(UiEventArgs context)
    {
        AudioManager.AudioManagerDispose();
        nextWaitsForContinue = false;
        AudioManager.PlayAudioEffectA(LessonSpeech.Clip(context.Sender.Name));
        Mark(List_Ci.GetChildIndex(context.Sender));
    }

    private void OnLastClick()
    {
        if (CurrentGameCount <= 0) return;
        CurrentGameCount--;
        PlayCi();
    }

    private void OnNextClick()
    {
        if (CurrentGameCount + 1 >= MaxGameCount) return;
        CurrentGameCount++;
        PlayCi();
    }

    private void OnSuspendClick()
    {
        if (Engine.TimeScale != 1) return;
        Engine.TimeScale = 0;
        ShowPaused(true);
    }

    private void OnContinueClick()
    {
        if (Engine.TimeScale != 0) return;
        Engine.TimeScale = 1;
        ShowPaused(false);
        if (!nextWaitsForContinue) return;
        nextWaitsForContinue = false;
        OnWordsSpoken();
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        // A paused screen must not leave every later timer of the app frozen.
        if (GameObject is not null) Engine.TimeScale = 1;
        base.OnDestroy();
    }
}
