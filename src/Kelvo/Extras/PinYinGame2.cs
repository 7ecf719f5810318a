using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Extras;

/// <summary>
/// Pinyin game 2: a syllable is shown and its character spoken, and the child picks the character among four; the
/// wrong ones are other characters of the lesson. The last right answer ends the lesson with praise.
/// </summary>
public sealed class PinYinGame2 : PinYinGame
{
    public const string FinalTip = "小朋友，恭喜通关了！";

    /// <summary>The lesson's groups in the order drawn.</summary>
    public List<int> ziList = [];

    /// <summary>The characters in the order they are asked.</summary>
    public readonly List<PinYinZi> Characters = [];

    /// <summary>The question's permutation of the whole character list, from which the wrong answers come.</summary>
    public List<int> peichenList = [];

    public override int GameCount => Characters.Count;

    protected override string AnswerPrefix => "Btn_Zi";

    private PinYinZi Current => Characters[currentGameCount];

    // ---- the character list ----

    protected override void BuildCharacterList(IReadOnlyList<PinYinZi?[]> groups)
    {
        ziList = GlobalData.RandomList(groups.Count);
        foreach (var g in ziList)
            foreach (var zi in groups[g])
                if (zi is not null) Characters.Add(zi);
    }

    protected override IEnumerable<(string Path, string Key)> Downloads() =>
        Characters.Select(zi => (PinYinLessons.CharacterAudioPath(zi.Id), zi.ClipName));

    // ---- building ----

    protected override void ShowGame()
    {
        LoadGame();
        for (var a = 1; a <= 4; a++) AnswerButton(a).Clicked.Set(OnAnswerClick);
    }

    /// <summary>Says the character, shows its syllable and puts it among three other characters of the lesson.</summary>
    public void LoadGame()
    {
        LessonSpeech.PlaySequence([(Current.ClipName, 0f)], () => { });
        answerList = GlobalData.RandomList(4);
        peichenList = GlobalData.RandomList(Characters.Count);
        var List_PeiChenZi = peichenList.Select(i => Characters[i].Zi).ToList();
        Top.GetChild<UiTextField>("Text_PY").Text = Current.Py;
        ShowCounter();
        for (var a = 1; a <= 4; a++) AnswerButton(a).Visible = true;
        AnswerText(answerList[0] + 1).Text = Current.Zi;
        for (var k = 1; k <= 3; k++)
        {
            var j = answerList[k];
            // A lesson with fewer characters than the question needs offers what it has left.
            var at = Math.Min(j, List_PeiChenZi.Count - 1);
            if (at >= 0 && List_PeiChenZi[at] == Current.Zi)
            {
                List_PeiChenZi.RemoveAt(at);
                at = Math.Min(j, List_PeiChenZi.Count - 1);
            }
            if (at < 0)
            {
                AnswerText(j + 1).Text = "";
                AnswerButton(j + 1).Visible = false;
                continue;
            }
            AnswerText(j + 1).Text = List_PeiChenZi[at];
            List_PeiChenZi.RemoveAt(at);
        }
    }

    // ---- answers ----

    public void OnAnswerClick(UiEventArgs context)
    {
        var button = (UiButton)context.Sender;
        // No second answer is taken before the sound of this one has ended.
        Engine.Root.Touchable = false;
        if (AnswerNumber(button) != answerList[0] + 1)
        {
            PlayAnswerSound(button, right: false, () =>
            {
                Engine.Root.Touchable = true;
                LoadGame();
            });
            return;
        }
        currentGameCount++;
        PlayAnswerSound(button, right: true, () =>
        {
            if (currentGameCount < GameCount)
            {
                LoadGame();
                Engine.Root.Touchable = true;
                return;
            }
            ShowEndTip(FinalTip, () => Dispose(false));
        });
    }
}
