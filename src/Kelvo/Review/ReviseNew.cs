using System.Globalization;
using System.Text;
using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Review;

/// <summary>
/// Review of earlier days: an explanation, the weekly and the monthly list, and the character view, in which the
/// characters of a list are spoken one after another (character, pinyin part by part, character, words,
/// sentence) while the part being spoken shows in red. At the last character the list can be retired.
/// </summary>
public sealed class ReviseNew : FGUI
{
    public const string Package = "ReviseNew";
    public const string NoReviewDataTip = LeranMenuUI.NoReviewDataTip;
    public const string RetireQuestion = "是否确认这组字不再周复习？\n\n '确定'，本组字将在1个月后进入月复习\n '取消'，继续复习本组字";

    private static readonly UiColor Red = new(255, 0, 0);
    private static readonly UiColor Black = new(0, 0, 0);

    /// <summary>The review document; after a retire the same instance is reloaded and handed to the next screen.</summary>
    public XmlDocument FXXml = new();

    /// <summary>0-based index of the character shown in the character view.</summary>
    public int CurrentGameCount;

    private readonly ReviewList[] lists = [ReviewList.Empty, ReviewList.Empty];
    private UiComponent top = null!;
    private UiElement Image_ShuoMing = null!, ZhouFX = null!, YueFX = null!, Learn = null!;
    private UiTextField Learn_Py = null!, Learn_Zi = null!, Learn_Ju = null!, Learn_Num = null!;
    private UiList List_Ci = null!;
    private UiButton Btn_Last = null!, Btn_Next = null!, Btn_NeverFX = null!, Btn_Write = null!;

    /// <summary>What one presentation's buttons and speech actions share; every presentation makes its own.</summary>
    private sealed class Sequence(int num, int maxcount)
    {
        public readonly int num = num;
        public readonly int maxcount = maxcount;
        public int pycount = -1;
        public int count = -1;
    }

    // ---- opening ----

    public void Init(XmlDocument document)
    {
        FXXml = document;
        Engine.Packages.AddPackage(Package);
        ShowUI();
    }

    // ---- building ----

    private void ShowUI()
    {
        top = AddGuiToScreen(Package, Package);
        Image_ShuoMing = top.GetChild("Image_ShuoMing");
        ZhouFX = top.GetChild("ZhouFX");
        YueFX = top.GetChild("YueFX");
        Learn = top.GetChild("Learn");
        Learn_Py = top.GetChild<UiTextField>("Learn_Py");
        Learn_Zi = top.GetChild<UiTextField>("Learn_Zi");
        Learn_Ju = top.GetChild<UiTextField>("Learn_Ju");
        Learn_Num = top.GetChild<UiTextField>("Learn_Num");
        List_Ci = top.GetChild<UiList>("List_Ci");
        Btn_Last = top.GetChild<UiButton>("Btn_Last");
        Btn_Next = top.GetChild<UiButton>("Btn_Next");
        Btn_NeverFX = top.GetChild<UiButton>("Btn_NeverFX");
        Btn_Write = top.GetChild<UiButton>("Btn_Write");

        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        top.GetChild<UiButton>("Btn_ShuoMing").Clicked.Set(ShowExplanation);
        top.GetChild<UiButton>("Btn_ZhouFX").Clicked.Set(() => ShowList(ReviewDocument.Weekly));
        top.GetChild<UiButton>("Btn_YueFX").Clicked.Set(() => ShowList(ReviewDocument.Monthly));
        top.GetChild<UiButton>("Btn_ZhouStartFX").Clicked.Set(() => StartReview(ReviewDocument.Weekly));
        top.GetChild<UiButton>("Btn_YueStartFX").Clicked.Set(() => StartReview(ReviewDocument.Monthly));

        lists[ReviewDocument.Weekly] = ReviewDocument.List(FXXml, ReviewDocument.Weekly);
        lists[ReviewDocument.Monthly] = ReviewDocument.List(FXXml, ReviewDocument.Monthly);
        if (lists[ReviewDocument.Weekly].IsAvailable) ShowList(ReviewDocument.Weekly);
        else if (lists[ReviewDocument.Monthly].IsAvailable) ShowList(ReviewDocument.Monthly);
        else ShowExplanation();
    }

    /// <summary>Shows one of the four views; the tab of the view shown is marked.</summary>
    private void ShowView(UiElement view, string? tab)
    {
        foreach (var each in new[] { Image_ShuoMing, ZhouFX, YueFX, Learn })
            each.Visible = each == view;
        foreach (var name in new[] { "Btn_ShuoMing", "Btn_ZhouFX", "Btn_YueFX" })
            top.GetChild<UiButton>(name).Selected = name == tab;
    }

    public void ShowExplanation()
    {
        ShowView(Image_ShuoMing, "Btn_ShuoMing");
        AudioManager.AudioManagerDispose();
    }

    public void ShowList(int index)
    {
        var list = lists[index];
        if (!list.IsAvailable)
        {
            ConfirmTip(NoReviewDataTip);
            return;
        }
        var weekly = index == ReviewDocument.Weekly;
        ShowView(weekly ? ZhouFX : YueFX, weekly ? "Btn_ZhouFX" : "Btn_YueFX");
        top.GetChild<UiTextField>(weekly ? "Text_ZhouTime" : "Text_YueTime").Text = list.etime;
        top.GetChild<UiTextField>(weekly ? "Text_ZhouNum" : "Text_YueNum").Text = list.sy.ToString(CultureInfo.InvariantCulture);
        var items = top.GetChild<UiList>(weekly ? "List_ZhouZi" : "List_YueZi");
        items.RemoveChildrenToPool();
        foreach (var z in list.Characters)
        {
            var item = (UiComponent)items.AddItemFromPool();
            item.GetChild<UiTextField>("Text_Py").Text = z.Pinyin;
            item.GetChild<UiTextField>("Text_Zi").Text = z.Txt;
        }
        items.ScrollY = 0;
        AudioManager.AudioManagerDispose();
    }

    /// <summary>Downloads the speech of every character of list <paramref name="num"/>, then presents the first.</summary>
    public void StartReview(int num)
    {
        CurrentGameCount = 0;
        ShowView(Learn, null);
        LessonSpeech.QueueAudio(loader, lists[num].Characters.SelectMany(ReviewDocument.AudioOf));
        loader.StartLoad(() => LearnGame(num), () => ConfirmTip(LessonDocuments.DownloadErrorTip), true, false);
    }

    /// <summary>Presents the character at <see cref="CurrentGameCount"/> of list <paramref name="num"/> and speaks it.</summary>
    public void LearnGame(int num)
    {
        var characters = lists[num].Characters;
        if (characters.Count == 0) return;
        var sequence = new Sequence(num, characters.Count);
        var z = characters[CurrentGameCount];

        Learn_Py.Color = Learn_Zi.Color = Learn_Ju.Color = Black;
        Learn_Py.Text = z.Pinyin;
        Learn_Zi.Text = z.Txt;
        List_Ci.RemoveChildrenToPool();
        foreach (var word in z.Words)
        {
            var text = WordField((UiComponent)List_Ci.AddItemFromPool());
            text.Text = word;
            text.Color = Black;
        }
        Learn_Ju.Text = z.SentenceText;
        Learn_Num.Text = (CurrentGameCount + 1).ToString(CultureInfo.InvariantCulture) + "/" + sequence.maxcount.ToString(CultureInfo.InvariantCulture);

        WireCharacterButtons(sequence);
        LessonSpeech.PlaySequence(SpokenSequence(z, sequence), () =>
        {
            Learn_Ju.Color = Black;
            if (CurrentGameCount < sequence.maxcount - 1)
            {
                CurrentGameCount++;
                LearnGame(sequence.num);
            }
        });
    }

    /// <summary>
    /// The one place where the character view's buttons get their handlers, bound to the presentation they
    /// belong to: an earlier presentation's handlers are replaced, never kept beside the new ones.
    /// </summary>
    private void WireCharacterButtons(Sequence sequence)
    {
        Btn_Last.Clicked.Set(() =>
        {
            if (CurrentGameCount <= 0) return;
            CurrentGameCount--;
            LearnGame(sequence.num);
        });
        Btn_Next.Clicked.Set(() =>
        {
            if (CurrentGameCount >= sequence.maxcount - 1) return;
            CurrentGameCount++;
            LearnGame(sequence.num);
        });
        Btn_Write.Clicked.Set(() => OpenStrokePractice(sequence.num));
        var last = CurrentGameCount + 1 == sequence.maxcount;
        Btn_Next.Visible = !last;
        Btn_NeverFX.Visible = last;
        if (last) Btn_NeverFX.Clicked.Set(() => AskToRetire(sequence.num));
        else Btn_NeverFX.Clicked.Clear();
    }

    /// <summary>Writing practice of the character shown; the spoken sequence stops meanwhile (so it does not move on
    /// under the practice) and the same character is presented again on return.</summary>
    private void OpenStrokePractice(int num)
    {
        AudioManager.AudioManagerDispose();
        var z = lists[num].Characters[CurrentGameCount];
        GlobalData.Instance.GameObject.AddComponent(new StrokePractice()).Init(z, () =>
        {
            if (!IsDestroyed) LearnGame(num);
        });
    }

    /// <summary>
    /// Character, each pinyin part, character again, each word, the sentence; each clip's action moves the red
    /// highlight to what it speaks.
    /// </summary>
    private List<(string Clip, float Pause, Action Starts)> SpokenSequence(Zi z, Sequence sequence)
    {
        var steps = new List<(string, float, Action)> { (ReviewDocument.CharacterClip(z), 1, () => Learn_Zi.Color = Red) };
        foreach (var part in z.PinyinParts)
            steps.Add((ReviewDocument.PinyinClip(part), 0, () =>
            {
                Learn_Zi.Color = Black;
                sequence.pycount++;
                Learn_Py.Text = MarkedPinyin(z.PinyinDisplayParts, sequence.pycount);
            }));
        steps.Add((ReviewDocument.CharacterClip(z), 0, () =>
        {
            Learn_Py.Text = z.Pinyin;
            Learn_Zi.Color = Red;
        }));
        for (var j = 0; j < z.Words.Count; j++)
            steps.Add((ReviewDocument.WordClip(z, j), 1, () =>
            {
                sequence.count++;
                if (sequence.count > 0) WordColor(sequence.count - 1, Black);
                Learn_Zi.Color = Black;
                WordColor(sequence.count, Red);
            }));
        steps.Add((ReviewDocument.SentenceClip(z), 1, () =>
        {
            if (z.Words.Count > 0) WordColor(z.Words.Count - 1, Black);
            else Learn_Zi.Color = Black;
            Learn_Ju.Color = Red;
        }));
        return steps;
    }

    /// <summary>The displayed pinyin parts, those equal to part <paramref name="current"/> in red, the others black.</summary>
    public static string MarkedPinyin(IReadOnlyList<string> shown, int current)
    {
        var spoken = current >= 0 && current < shown.Count ? shown[current] : null;
        var text = new StringBuilder();
        foreach (var part in shown)
            text.Append(part == spoken ? "[color=#FF0000]" : "[color=#000000]").Append(part).Append("[/color]");
        return text.ToString();
    }

    private static UiTextField WordField(UiComponent item) => item.GetChild<UiTextField>("Leran_Ci");

    private void WordColor(int index, UiColor color)
    {
        if (index >= 0 && index < List_Ci.NumChildren) WordField((UiComponent)List_Ci.GetChildAt(index)).Color = color;
    }

    // ---- retiring a list ----

    private void AskToRetire(int num) =>
        GlobalData.Instance.popTip!.Show(RetireQuestion, PopType.POPTYPE_CONFIRM_CANCEL, () => Retire(num));

    private void Retire(int num)
    {
        AudioManager.AudioManagerDispose();
        XmlCommand.getCmd(num == ReviewDocument.Weekly ? "weekOver" : "monthOver", loader, lists[num].zid);
        loader.StartLoad(() =>
        {
            // The server's answer to the retire says nothing the screen shows; the reload tells what is left.
            loader.GetString("getCmd", true);
            XmlCommand.getCmd("getRevise", loader, "");
            loader.StartLoad(Reload, () => ConfirmTip(LessonDocuments.DownloadErrorTip), false, true);
        }, () => ConfirmTip(LessonDocuments.DownloadErrorTip), false, true);
    }

    private void Reload()
    {
        var text = loader.GetString("getCmd", true);
        if (LessonDocuments.TryParse(text) is null)
        {
            ConfirmTip(LessonDocuments.DownloadErrorTip);
            return;
        }
        LessonDocuments.Load(FXXml, text!);
        if (!ReviewDocument.HasSomething(FXXml))
        {
            ConfirmTip(NoReviewDataTip, () => Dispose(false));
            return;
        }
        var host = GameObject;
        Dispose(false);
        host.AddComponent(new ReviseNew()).Init(FXXml);
    }
}
