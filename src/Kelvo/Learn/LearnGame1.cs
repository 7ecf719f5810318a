using System.Globalization;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// Quiz 1: the child sees a character and picks its pinyin among four. The first tap on an option plays the
/// character behind it and marks it with a neutral outline and the hint "再点一下确定"; a second tap on the same
/// option confirms it.
/// </summary>
public sealed class LearnGame1 : LessonQuiz
{
    /// <summary>The four option buttons in the order "Btn_Zi1" to "Btn_Zi4"; their names change per question.</summary>
    public List<UiButton> GAnswerBtn = [];
    public int rightNum;
    public UiButton? selcetedBtn;

    public const string ConfirmHint = "再点一下确定";
    private UiTextField? hint;

    protected override int QuizNumber => 2;

    protected override (int Step, string Rate, string Times) Report => (3, "1", "100");

    protected override bool LocksInputDuringFeedback => false;

    protected override IEnumerable<(string Path, string Key)> CharacterAudio(Zi zi) =>
        new[] { zi.Id }.Concat(zi.Distractors.Take(3).Select(p => p.Id))
            .Select(id => (LessonDocuments.CharacterAudioPath(id), id + ".mp3"));

    protected override LessonQuiz NextQuiz() => new LearnGame2();

    protected override void OnBuilt()
    {
        GAnswerBtn = [.. Options];
        // Bundles from before the hint still play; the outline alone then says which option is chosen.
        hint = Top.FindChild("Text_Hint") as UiTextField;
        if (hint is null) Log.Info($"LearnGame1: bundle {Package.Name} has no \"Text_Hint\"");
        ShowHint(false);
    }

    private void ShowHint(bool shown)
    {
        if (hint is null) return;
        hint.Text = ConfirmHint;
        hint.Visible = shown;
    }

    public override void LoadGame()
    {
        // A selection made while the last feedback played belongs to the last question.
        if (selcetedBtn is not null) selcetedBtn.Selected = false;
        selcetedBtn = null;
        ShowHint(false);
        for (var p = 1; p <= 4; p++) GAnswerBtn[p - 1].Name = "Btn_Zi" + p.ToString(CultureInfo.InvariantCulture);
        var order = ShuffleOptions(i => DistractorOrSelf(i, z => z.Pinyin, p => p.Pinyin));
        ShowCounter();
        Top.GetChild<UiTextField>("Text_py").Text = Current.Txt;
        for (var p = 1; p <= 4; p++)
        {
            var index = order[p - 1];
            if (index == 0) rightNum = p;
            // The button's name is the id of the character whose pinyin it shows, so a tap can play it.
            GAnswerBtn[p - 1].Name = (index == 0 ? Current.Id : Current.Distractors[index - 1].Id).ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void OnGameBtnClick(UiEventArgs context)
    {
        // The screen stays open to taps during the feedback (the close button works), but an answer given then
        // would count twice and, on the last question, report the stage twice.
        if (FeedbackRunning) return;
        var tapped = (UiButton)context.Sender;
        if (selcetedBtn is { } selected)
        {
            selected.Selected = false;
            selcetedBtn = null;
            if (selected == tapped)
            {
                ShowHint(false);
                var option = GAnswerBtn.IndexOf(selected) + 1;
                Answer(option == rightNum, option);
                return;
            }
        }
        selcetedBtn = tapped;
        tapped.Selected = true;
        ShowHint(true);
        AudioManager.PlayAudioEffectA(LessonSpeech.Clip(tapped.Name + ".mp3"));
    }
}
