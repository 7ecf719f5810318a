/*
 * Plugs a listening question into StoryChoiceGame: the spoken clip and the pinyin pose it, and the
 * character's text serves as both choice label and answer. ShowGame must run first, because it
 * fetches the three movie clips that PlayAnswer and HideAnswer switch between. Those clips belong
 * to the whole page, not to one balloon, so both methods ignore the index d.
 */
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>Story game 0: the child hears a character, sees its pinyin and pops the balloon that carries it.</summary>
public sealed class BookGame0 : StoryChoiceGame
{
    private UiMovieClip normal = null!, success = null!, fail = null!;

    protected override bool CountsToday => true;

    protected override string ButtonPrefix => "Btn_Ball";

    protected override IEnumerable<(string Path, string Key)> CharacterAudio(Zi zi) =>
        [(LessonDocuments.CharacterAudioPath(zi.Id), ClipName(zi))];

    /// <summary>
    /// CharacterAudio hands this name out as the key and SayCharacter looks the clip up by it, so
    /// the two must stay equal; Id 12 gives "zi12.mp3".
    /// </summary>
    private static string ClipName(Zi zi) => "zi" + zi.Id + ".mp3";

    protected override void ShowGame()
    {
        normal = Top.GetChild<UiMovieClip>("MovieNormal");
        success = Top.GetChild<UiMovieClip>("Movie_Success");
        fail = Top.GetChild<UiMovieClip>("Movie_Fail");
        success.Visible = fail.Visible = false;
        // The speaker says the character again, for a child who missed it.
        Top.GetChild<UiButton>("Btn_Sound").Clicked.Set(SayCharacter);
        base.ShowGame();
    }

    protected override void ShowQuestion()
    {
        AudioManager.AudioManagerDispose();
        SayCharacter();
        Top.GetChild<UiTextField>("Text_PinYin").Text = Current.Pinyin;
    }

    private void SayCharacter() => AudioManager.PlayAudioEffectA(LessonSpeech.Clip(ClipName(Current)));

    protected override string Choice(int index) => Foil(index, z => z.Txt, p => p.Txt);

    protected override string Answer => Current.Txt;

    protected override UiMovieClip PlayAnswer(int d, bool right)
    {
        normal.Visible = false;
        return PlayOnce(right ? success : fail);
    }

    protected override void HideAnswer(int d)
    {
        success.Visible = fail.Visible = false;
        normal.Visible = true;
    }
}
