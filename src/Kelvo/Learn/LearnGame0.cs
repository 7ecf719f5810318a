/*
 * Plays the question's clip, shows its pinyin and shuffles four characters onto the options, then
 * judges the tap by the text it finds there and hands over to LearnGame1.
 */
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>Quiz 0: the child hears a character, sees its pinyin and taps the character among four.</summary>
public sealed class LearnGame0 : LessonQuiz
{
    protected override int QuizNumber => 1;

    protected override (int Step, string Rate, string Times) Report => (2, "", "");

    protected override IEnumerable<(string Path, string Key)> CharacterAudio(Zi zi) =>
        [(LessonDocuments.CharacterAudioPath(zi.Id), zi.Id + ".mp3")];

    protected override LessonQuiz NextQuiz() => new LearnGame1();

    /// <summary>
    /// Must match the key given in CharacterAudio.
    /// </summary>
    protected override string? QuestionSound => Current.Id + ".mp3";

    public override void LoadGame()
    {
        ShowCounter();
        PlayQuestionSound();
        Top.GetChild<UiTextField>("Text_py").Text = Current.Pinyin;
        ShuffleOptions(i => DistractorOrSelf(i, z => z.Txt, p => p.Txt));
    }

    public override void OnGameBtnClick(UiEventArgs context)
    {
        var option = OptionNumber(context.Sender);
        // Comparing texts means the order from ShuffleOptions need not be kept.
        Answer(OptionText(option).Text == Current.Txt, option);
    }
}
