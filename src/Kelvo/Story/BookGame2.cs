using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>
/// Story game 2: a word of the character is shown with the character's place left empty, and the child picks the
/// apple that fills it. A right answer writes the character into the gap.
/// </summary>
public sealed class BookGame2 : StoryChoiceGame
{
    /// <summary>The width of one character of the word, and of the gap, in the package.</summary>
    private const float Cell = 150;

    protected override bool CountsToday => true;

    protected override string ButtonPrefix => "Btn_Zi";

    /// <summary>The first word of the character; the character alone when it has none.</summary>
    private string Word => Current.Words.Count > 0 ? Current.Words[0] : Current.Txt;

    protected override void ShowQuestion()
    {
        var word = Word;
        var alone = word == Current.Txt;
        // The gap stands where the character stands in the word ("大□" for 人 in 大人, "□子" for 儿 in 儿子).
        var at = word.IndexOf(Current.Txt, StringComparison.Ordinal);
        if (at < 0)
        {
            Log.Warning($"{Package}: the word \"{word}\" does not hold \"{Current.Txt}\"; the gap goes first");
            at = 0;
            word = Current.Txt + word;
        }
        var before = Top.GetChild<UiTextField>("Text_Ci1");
        var after = Top.GetChild<UiTextField>("Text_Ci2");
        var gap = Top.GetChild<UiComponent>("Image_Ci1");
        var lone = Top.GetChild<UiComponent>("Image_Ci2");
        gap.Visible = !alone;
        lone.Visible = alone;
        before.Text = alone ? "" : word[..at];
        after.Text = alone ? "" : word[(at + 1)..];
        foreach (var box in new[] { gap, lone }) box.GetChild<UiTextField>("Text_Fill").Text = "";

        // The word sits centred: the part before, the gap, the part after.
        var left = Top.Width / 2 - Cell * word.Length / 2;
        before.SetPosition(left, before.Y);
        before.Width = Math.Max(1, Cell * at);
        gap.X = left + Cell * at;
        after.SetPosition(gap.X + Cell, after.Y);
        after.Width = Math.Max(1, Cell * (word.Length - at - 1));
    }

    protected override string Choice(int index) => Foil(index, z => z.Txt, p => p.Txt);

    protected override string Answer => Current.Txt;

    private UiMovieClip Clip(string kind, int d) => AnswerButton(d).GetChild<UiMovieClip>(Numbered(kind, d));

    protected override UiMovieClip PlayAnswer(int d, bool right)
    {
        if (right)
        {
            var box = Top.GetChild<UiComponent>(Top.GetChild("Image_Ci1").Visible ? "Image_Ci1" : "Image_Ci2");
            box.GetChild<UiTextField>("Text_Fill").Text = Current.Txt;
        }
        return PlayOnce(Clip(right ? "Movie_Success" : "Movie_Fail", d));
    }

    protected override void HideAnswer(int d) =>
        Clip("Movie_Success", d).Visible = Clip("Movie_Fail", d).Visible = false;
}
