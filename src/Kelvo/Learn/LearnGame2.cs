using System.Globalization;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// Quiz 2: the child hears an example word, sees it with the lesson character blanked out and taps the missing
/// character among four. A right answer shows the whole word before the praise.
/// </summary>
public sealed class LearnGame2 : LessonQuiz
{
    private static readonly (string Group, string Text, string Mark)[] Layouts =
    [
        ("Type1", "Text_Tip", "Image_"),
        ("Type2", "Text2_Tip", "Image2_"),
        ("Type3", "Text3_Tip", "Image3_"),
    ];

    private int layout;

    protected override int QuizNumber => 3;

    protected override (int Step, string Rate, string Times) Report => (4, "1", "100");

    protected override IEnumerable<(string Path, string Key)> CharacterAudio(Zi zi) =>
        [(LessonDocuments.WordAudioPath(zi.Id, 0), zi.Id.ToString(CultureInfo.InvariantCulture))];

    protected override LessonQuiz? NextQuiz() => null;

    /// <summary>The first example word: its layout has one position per character (2, 3, or up to 4).</summary>
    private string Word => Current.Words.Count > 0 ? Current.Words[0] : "";

    /// <summary>Number of positions of a layout: "Type1" 2, "Type2" 3, "Type3" 4.</summary>
    private static int Positions(int layout) => layout + 2;

    protected override string? QuestionSound => Current.Id.ToString(CultureInfo.InvariantCulture);

    public override void LoadGame()
    {
        ShowCounter();
        PlayQuestionSound();
        var word = Word;
        layout = word.Length switch { 2 => 0, 3 => 1, _ => 2 };
        for (var l = 0; l < Layouts.Length; l++) Top.GetChild(Layouts[l].Group).Visible = l == layout;
        for (var j = 1; j <= Positions(layout); j++)
        {
            // A word of one character (or none) leaves the later positions empty rather than failing.
            var character = j <= word.Length ? word[j - 1].ToString() : "";
            PositionText(j).Text = character;
            ShowBlank(j, character == Current.Txt);
        }
        ShuffleOptions(i => DistractorOrSelf(i, z => z.Txt, p => p.Txt));
    }

    public override void OnGameBtnClick(UiEventArgs context)
    {
        var option = OptionNumber(context.Sender);
        var right = OptionText(option).Text == Current.Txt;
        if (right)
            for (var j = 1; j <= Positions(layout); j++) ShowBlank(j, false);
        Answer(right, option);
    }

    private UiTextField PositionText(int j) =>
        Top.GetChild<UiTextField>(Layouts[layout].Text + j.ToString(CultureInfo.InvariantCulture));

    private void ShowBlank(int j, bool blank)
    {
        Top.GetChild(Layouts[layout].Mark + j.ToString(CultureInfo.InvariantCulture)).Visible = blank;
        PositionText(j).Visible = !blank;
    }
}
