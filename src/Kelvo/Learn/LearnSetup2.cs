/*
 * Presents the lesson's characters one by one as a chain of speech callbacks. Init queues the
 * clips, and ShowUI builds the screen once they are loaded. LoadZi then says the character,
 * LoadPinYin calls itself for each pinyin part, and NextCharacter moves on or offers the next
 * step. PlayZiNum and CurrentZiPlayNum hold the position between callbacks. OnDestroy reads
 * isNextLearn to open LearnSetup3 or end the lesson.
 */
using System.Xml;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// Lesson step 2: one large character at a time, sounded out: the character, each spoken part of its pinyin
/// while that part shows in red, the character again; then the next one. Pause and continue freeze game time.
/// </summary>
public sealed class LearnSetup2 : FGUI
{
    public const string Package = "LearnSetup2";
    private const float Pause = 1;

    public XmlDocument LeranZiXml = new();
    public List<string> List_LearnZi = [];
    public List<int> List_LearnZiId = [];
    public List<string> List_LearnZiPinYinId = [];
    public List<string> List_LearnZiPinYinStr = [];
    /// <summary>
    /// Zero-based index into characters; it must be below their count whenever Current is read.
    /// </summary>
    public int PlayZiNum;
    /// <summary>
    /// Index of the pinyin part being spoken; once it equals the number of parts, the whole
    /// character is repeated.
    /// </summary>
    public int CurrentZiPlayNum;
    public bool isNextLearn;

    private IReadOnlyList<Zi> characters = [];
    private UiComponent top = null!;

    // ---- opening ----

    public void Init(XmlDocument xml)
    {
        LeranZiXml = xml;
        Engine.Packages.AddPackage(Package);
        characters = LessonDocuments.Characters(xml);
        List_LearnZi = [.. characters.Select(z => z.Txt)];
        List_LearnZiId = [.. characters.Select(z => z.Id)];
        List_LearnZiPinYinId = [.. characters.Select(z => string.Join('|', z.PinyinParts))];
        List_LearnZiPinYinStr = [.. characters.Select(z => string.Join('|', z.PinyinDisplayParts))];
        PinyinAudio.Queue(loader, characters);
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonTips.DownloadError));
    }

    // ---- building ----

    public void ShowUI()
    {
        // An empty lesson has to stop here, because LoadZi would index into an empty list.
        if (characters.Count == 0)
        {
            LessonTips.ShowThenClose(this, LessonTips.DownloadError);
            return;
        }
        top = AddGuiToScreen(Package, Package);
        foreach (var name in new[] { "Btn_Exit", "Btn_Next", "Btn_Suspend", "Btn_Continue" })
            top.GetChild<UiButton>(name).Clicked.Set(OnBtnClick);
        top.GetChild("Btn_Continue").Visible = false;
        LoadZi();
    }

    private Zi Current => characters[PlayZiNum];

    public void LoadZi()
    {
        top.GetChild<UiTextField>("Text_Zi").Text = Current.Txt;
        top.GetChild<UiTextField>("Text_PY").Text = string.Concat(Current.PinyinDisplayParts);
        LessonSpeech.PlaySequence([(PinyinAudio.CharacterClip(Current.Id), Pause)], LoadPinYin);
    }

    public void LoadPinYin()
    {
        if (contentPanel is null) return;
        var spoken = Current.PinyinParts;
        var shown = Current.PinyinDisplayParts;
        var k = CurrentZiPlayNum;
        var pinyin = top.GetChild<UiTextField>("Text_PY");
        // With two spoken parts, k = 0 and k = 1 each redden and say one part, and k = 2 falls
        // through to the plain pinyin and the closing repeat.
        if (k < spoken.Count)
        {
            // Spoken and shown parts are paired by index, so both lists must keep the same order.
            pinyin.Text = string.Concat(shown.Select((part, i) => i == k ? "[color=#FF0000]" + part + "[/color]" : part));
            LessonSpeech.Say(this, PinyinAudio.PartClip(spoken[k]), Pause, () =>
            {
                // The count moves only in the callback, so the red part stays marked until then.
                CurrentZiPlayNum++;
                LoadPinYin();
            });
            return;
        }
        pinyin.Text = string.Concat(shown);
        LessonSpeech.Say(this, PinyinAudio.CharacterClip(Current.Id), Pause, NextCharacter);
    }

    private void NextCharacter()
    {
        if (contentPanel is null) return;
        PlayZiNum++;
        if (PlayZiNum < characters.Count)
        {
            // LoadZi does not reset this; with the old count LoadPinYin would skip parts of the
            // new character.
            CurrentZiPlayNum = 0;
            LoadZi();
            return;
        }
        // The last character stays on the screen while the tip asks.
        PlayZiNum--;
        LessonTips.ShowCountdown(LessonTips.NextLesson, PopType.POPTYPE_CONFIRM_CANCEL, () =>
        {
            // Set before Dispose, because OnDestroy decides by this flag.
            isNextLearn = true;
            Dispose(false);
        }, () =>
        {
            // Declining replays the lesson from the first character, so both positions go back to
            // zero.
            PlayZiNum = 0;
            CurrentZiPlayNum = 0;
            LoadZi();
        });
    }

    // ---- handlers ----

    public void OnBtnClick(UiEventArgs context)
    {
        switch (context.Sender.Name)
        {
            case "Btn_Exit":
                isNextLearn = false;
                Dispose(false);
                break;
            case "Btn_Next":
                isNextLearn = true;
                Dispose(false);
                break;
            case "Btn_Suspend":
                top.GetChild("Btn_Suspend").Visible = false;
                top.GetChild("Btn_Continue").Visible = true;
                Engine.TimeScale = 0;
                break;
            case "Btn_Continue":
                top.GetChild("Btn_Suspend").Visible = true;
                top.GetChild("Btn_Continue").Visible = false;
                Engine.TimeScale = 1;
                break;
        }
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        // A paused step must not leave every later timer of the app frozen.
        if (GameObject is not null) Engine.TimeScale = 1;
        base.OnDestroy();
        // The flag is false unless Btn_Next or the confirmed tip set it, so any other closing ends
        // the lesson.
        if (isNextLearn) GlobalData.Instance.GameObject.AddComponent(new LearnSetup3()).Init(LeranZiXml);
        else LessonMode.Ended();
    }
}
