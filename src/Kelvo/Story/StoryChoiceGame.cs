using Kelvo.Learn;
using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>
/// Story games 0 to 2: one question per character, four choices (the answer and its first three foils in a new
/// random order each time), an animation per answer during which the UI takes no taps, and the same character
/// again after a wrong answer.
/// </summary>
public abstract class StoryChoiceGame : StoryGame
{
    /// <summary>The layout drawn for the current question: value 0 at position p shows the answer, value v the foil v − 1.</summary>
    public List<int> order = [];

    /// <summary>"Btn_Ball" or "Btn_Zi": the answer buttons are this plus 0 to 3.</summary>
    protected abstract string ButtonPrefix { get; }

    /// <summary>What a choice shows of the character (index 0) or of its foil index − 1.</summary>
    protected abstract string Choice(int index);

    /// <summary>The label of the right choice.</summary>
    protected abstract string Answer { get; }

    /// <summary>Shows the question of <see cref="StoryGame.Current"/> (its text, its sound).</summary>
    protected abstract void ShowQuestion();

    /// <summary>Starts the answer animation on button <paramref name="d"/>; the clip it returns ends the answer.</summary>
    protected abstract UiMovieClip PlayAnswer(int d, bool right);

    /// <summary>Puts button <paramref name="d"/>'s animations back to rest.</summary>
    protected abstract void HideAnswer(int d);

    protected UiButton AnswerButton(int d) => Top.GetChild<UiButton>(Numbered(ButtonPrefix, d));

    /// <summary>The label "Text_Zi" + d of answer button d.</summary>
    protected UiTextField Label(int d) => AnswerButton(d).GetChild<UiTextField>(Numbered("Text_Zi", d));

    protected string Foil(int index, Func<Zi, string> ofZi, Func<Peichen, string> ofFoil) =>
        index == 0 ? ofZi(Current) : ofFoil(Current.Distractors[index - 1]);

    // ---- building ----

    protected override void ShowGame()
    {
        PrepareQuestion();
        for (var d = 0; d < 4; d++) AnswerButton(d).Clicked.Set(OnAnswerClick);
    }

    public void PrepareQuestion()
    {
        ShowCounter("Text_Count");
        ShowQuestion();
        order = GlobalData.RandomList(4);
        for (var p = 0; p < 4; p++) Label(p).Text = Choice(order[p]);
    }

    // ---- answers ----

    public void OnAnswerClick(UiEventArgs context)
    {
        var d = Digit(context.Sender);
        Engine.Root.Touchable = false;
        var right = Label(d).Text == Answer;
        PlayFeedbackSound(right);
        var clip = PlayAnswer(d, right);
        if (right) currentGameCount++;
        if (right && currentGameCount >= GameCount)
        {
            // The last cheer plays to its end under the praise; nothing follows it.
            clip.PlayEnded.Clear();
            Engine.Root.Touchable = true;
            ShowEndTip();
            return;
        }
        clip.PlayEnded.Set(() => Reset(d));
    }

    /// <summary>Plays a clip once from its first frame and shows it.</summary>
    protected static UiMovieClip PlayOnce(UiMovieClip clip)
    {
        clip.Visible = true;
        clip.Play(1);
        return clip;
    }

    /// <summary>The end of an answer's animation: taps again, the animations at rest, the next (or the same) question.</summary>
    public void Reset(int d)
    {
        if (contentPanel is null) return;
        Engine.Root.Touchable = true;
        HideAnswer(d);
        if (currentGameCount < GameCount) PrepareQuestion();
    }
}
