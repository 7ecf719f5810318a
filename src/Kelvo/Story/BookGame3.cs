using Kelvo.Learn;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>
/// Story game 3: the example sentence is spoken and the child drags its fragments, shuffled, into the answer slots
/// in sentence order. A fragment dropped within 30 units of an empty slot snaps into it; anywhere else it goes back
/// where it came from. When every slot of the sentence is filled the sentence is checked.
/// </summary>
public sealed class BookGame3 : StoryGame
{
    /// <summary>A drop this close to a slot's position (UI units, straight line) lands in the slot.</summary>
    public const float SnapDistance = 30;
    private const int Slots = 4;

    public List<(float X, float Y)> ProblemAreaPos = [];
    public List<(float X, float Y)> AnswerAreaPos = [];
    public string rightAnswer = "";
    public int zuJuCount;
    public int zuJuCompleteCount;
    public (float X, float Y) startDragPos, endDragPos;
    public bool isDragStartIsProblem = true;
    public int dragNnm;

    private UiComponent normal = null!, success = null!, fail = null!;
    private float labelSize;

    /// <summary>True while a checked sentence's animation plays.</summary>
    public bool IsChecking { get; private set; }

    protected override IEnumerable<(string Path, string Key)> CharacterAudio(Zi zi) =>
        [(LessonDocuments.SentenceAudioPath(zi.Id), ClipName(zi))];

    private static string ClipName(Zi zi) => "ju" + zi.Id + ".mp3";

    private UiButton Fragment(int d) => Top.GetChild<UiButton>(Numbered("Btn_Zi", d));

    private UiTextField FragmentLabel(int d) => Fragment(d).GetChild<UiTextField>(Numbered("Text_Zi", d));

    private UiTextField SlotText(int j) => Top.GetChild<UiTextField>(Numbered("Area_Text", j));

    // ---- building ----

    protected override void ShowGame()
    {
        normal = Top.GetChild<UiComponent>("Movie_Normal");
        success = Top.GetChild<UiComponent>("Movie_Success");
        fail = Top.GetChild<UiComponent>("Movie_Fail");
        success.Visible = fail.Visible = false;
        normal.GetTransition("t0").Play(null, 0);
        labelSize = FragmentLabel(0).FontSize;
        Top.GetChild<UiButton>("Btn_Sound").Clicked.Set(SaySentence);
        for (var j = 0; j < Slots; j++)
        {
            var fragment = Fragment(j);
            fragment.Draggable = true;
            fragment.DragStarted.Set(OnDragStart);
            fragment.DragEnded.Set(OnDragEnd);
            var slot = Top.GetChild(Numbered("Area_Btn", j));
            AnswerAreaPos.Add((slot.X, slot.Y));
            ProblemAreaPos.Add((fragment.X, fragment.Y));
        }
        PrepareSentence();
    }

    public void PrepareSentence()
    {
        // A character without a sentence could never be answered; it is passed over rather than left hanging.
        while (Fragments(Current).Count == 0)
        {
            Log.Warning($"{Package}: character {Current.Id} has no sentence; it is skipped");
            if (++currentGameCount >= GameCount)
            {
                ShowEndTip();
                return;
            }
        }
        ShowCounter("Text_Zi");
        AudioManager.AudioManagerDispose();
        SaySentence();
        zuJuCompleteCount = 0;
        var fragments = Fragments(Current);
        rightAnswer = string.Join("|", fragments);
        zuJuCount = fragments.Count;
        var order = GlobalData.RandomList(zuJuCount);
        for (var j = 0; j < Slots; j++)
        {
            var used = j < zuJuCount;
            SlotText(j).Text = "";
            Top.GetChild(Numbered("Group_Answer", j)).Visible = used;
            Top.GetChild(Numbered("Group_Area", j)).Alpha = used ? 0.5f : 1;
            var fragment = Fragment(j);
            fragment.SetPosition(ProblemAreaPos[j].X, ProblemAreaPos[j].Y);
            // A sentence of fewer fragments leaves the other fragment cards out of the game altogether.
            fragment.Visible = used;
            fragment.Draggable = used;
        }
        for (var i = 0; i < zuJuCount; i++)
        {
            FragmentLabel(i).Text = fragments[order[i]];
            FitOnCard(FragmentLabel(i));
        }
        isDragStartIsProblem = true;
        IsChecking = false;
    }

    /// <summary>A long fragment ("亮晶晶的露珠。") gets a smaller size so it stays whole on its card, never below 28.</summary>
    private void FitOnCard(UiTextField label)
    {
        const float Margin = 20, Smallest = 28;
        label.FontSize = labelSize;
        while (label.TextWidth > label.Width - Margin && label.FontSize > Smallest) label.FontSize -= 2;
    }

    /// <summary>
    /// The sentence's fragments, at most one per slot: a sentence cut into more pieces than there are slots keeps
    /// the rest together in its last piece, so it can still be built.
    /// </summary>
    private List<string> Fragments(Zi zi)
    {
        var fragments = zi.SentenceSegments.Where(f => f.Length > 0).ToList();
        if (fragments.Count <= Slots) return fragments;
        return [.. fragments.Take(Slots - 1), string.Concat(fragments.Skip(Slots - 1))];
    }

    private void SaySentence() => AudioManager.PlayAudioEffectA(Kelvo.Learn.Lesson.LessonSpeech.Clip(ClipName(Current)));

    // ---- dragging ----

    public void OnDragStart(UiEventArgs context)
    {
        var fragment = context.Sender;
        startDragPos = (fragment.X, fragment.Y);
        isDragStartIsProblem = true;
        for (var i = 0; i < zuJuCount; i++)
        {
            // A fragment in a slot sits exactly on the slot's position, where the snap put it.
            if (AnswerAreaPos[i] != startDragPos) continue;
            SlotText(i).Text = "";
            zuJuCompleteCount--;
            isDragStartIsProblem = false;
            dragNnm = i;
            break;
        }
    }

    public void OnDragEnd(UiEventArgs context)
    {
        var fragment = context.Sender;
        endDragPos = (fragment.X, fragment.Y);
        var label = FragmentLabel(Digit(fragment)).Text;
        var slot = NearestSlot(endDragPos);
        if (slot < 0 || SlotText(slot).Text.Length > 0)
        {
            fragment.SetPosition(startDragPos.X, startDragPos.Y);
            if (!isDragStartIsProblem)
            {
                SlotText(dragNnm).Text = label;
                zuJuCompleteCount++;
            }
            return;
        }
        fragment.SetPosition(AnswerAreaPos[slot].X, AnswerAreaPos[slot].Y);
        SlotText(slot).Text = label;
        zuJuCompleteCount++;
        if (zuJuCompleteCount == zuJuCount) CheckSentence();
    }

    /// <summary>The first slot of the sentence, in slot order, within the snap distance; −1 when none is.</summary>
    private int NearestSlot((float X, float Y) at)
    {
        for (var j = 0; j < zuJuCount; j++)
        {
            var (dx, dy) = (AnswerAreaPos[j].X - at.X, AnswerAreaPos[j].Y - at.Y);
            if (MathF.Sqrt(dx * dx + dy * dy) < SnapDistance) return j;
        }
        return -1;
    }

    // ---- checking ----

    private void CheckSentence()
    {
        var built = string.Join("|", Enumerable.Range(0, zuJuCount).Select(j => SlotText(j).Text));
        var right = built == rightAnswer;
        PlayFeedbackSound(right);
        if (right) currentGameCount++;
        // The cards rest while the answer plays: a sentence taken apart and put together again would count twice.
        IsChecking = true;
        for (var d = 0; d < Slots; d++) Fragment(d).Draggable = false;
        var shown = right ? success : fail;
        shown.Visible = true;
        normal.Visible = false;
        shown.GetTransition("t0").Play(OnFeedbackDone);
    }

    private void OnFeedbackDone()
    {
        if (contentPanel is null) return;
        success.Visible = fail.Visible = false;
        normal.Visible = true;
        if (currentGameCount < GameCount) PrepareSentence();
        else ShowEndTip();
    }
}
