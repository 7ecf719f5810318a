/*
 * Turns StoryChoiceGame into a reading question by using the pinyin for both choices and answer,
 * while each flower holds its own three clips, found through its index d.
 */
using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>Story game 1: the child sees a character and picks the flower that carries its pinyin.</summary>
public sealed class BookGame1 : StoryChoiceGame
{
    protected override string ButtonPrefix => "Btn_Zi";

    protected override void ShowQuestion() => Top.GetChild<UiTextField>("Text_Zi").Text = Current.Txt;

    protected override string Choice(int index) => Foil(index, z => z.Pinyin, p => p.Pinyin);

    protected override string Answer => Current.Pinyin;

    private UiMovieClip Clip(string kind, int d) => AnswerButton(d).GetChild<UiMovieClip>(Numbered(kind, d));

    protected override UiMovieClip PlayAnswer(int d, bool right)
    {
        Clip("Movie_Normal", d).Visible = false;
        return PlayOnce(Clip(right ? "Movie_Success" : "Movie_Fail", d));
    }

    protected override void HideAnswer(int d)
    {
        // HideAnswer is not told which clip PlayAnswer showed, so it hides both before the normal
        // one returns.
        Clip("Movie_Success", d).Visible = Clip("Movie_Fail", d).Visible = false;
        Clip("Movie_Normal", d).Visible = true;
    }
}
