using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Extras;

/// <summary>
/// Pinyin game 1: a character is shown and spoken, and the child builds its syllable piece by piece (initial, medial,
/// final), choosing each piece among four; the last slot then shows the whole syllable. After the lesson's last
/// character the level tip leads on to game 2.
/// </summary>
public sealed class PinYinGame1 : PinYinGame
{
    public const string LevelTip = "小朋友，进入下一关吧！";
    private const string SlotItem = "ui://PinYinGame1/PinYinSlot";
    private const string WholeSlotItem = "ui://PinYinGame1/PinYinWhole";

    /// <summary>The lesson's groups in the order drawn.</summary>
    public List<int> pyList = [];

    /// <summary>The order of the four slots inside every group.</summary>
    public List<int> pyZiList = [];

    /// <summary>The characters in the order they are asked.</summary>
    public readonly List<PinYinZi> Characters = [];

    /// <summary>Open game 2 when this game is destroyed.</summary>
    public bool isNextLearn;

    private UiList List_PinYin = null!;
    private UiTextField Text_Zi = null!;

    public override int GameCount => Characters.Count;

    protected override string AnswerPrefix => "Btn_PY";

    private PinYinZi Current => Characters[currentGameCount];

    // ---- the character list ----

    protected override void BuildCharacterList(IReadOnlyList<PinYinZi?[]> groups)
    {
        pyList = GlobalData.RandomList(groups.Count);
        pyZiList = GlobalData.RandomList(PinYinLessons.SlotsPerGroup);
        foreach (var g in pyList)
            foreach (var slot in pyZiList)
                if (groups[g][slot] is { } zi) Characters.Add(zi);
    }

    protected override IEnumerable<(string Path, string Key)> Downloads() =>
        Characters.SelectMany(zi =>
        {
            var files = new List<(string, string)> { (PinYinLessons.CharacterAudioPath(zi.Id), zi.ClipName) };
            if (zi.Py1.Length > 0) files.Add((PinYinLessons.PieceAudioPath(zi.Py1), PinYinLessons.PieceClipName(1, zi.Py1)));
            files.Add((PinYinLessons.PieceAudioPath(zi.Py2), PinYinLessons.PieceClipName(2, zi.Py2)));
            if (zi.Py3.Length > 0) files.Add((PinYinLessons.PieceAudioPath(zi.Py3), PinYinLessons.PieceClipName(3, zi.Py3)));
            return files;
        });

    // ---- slots ----

    /// <summary>4 slots with a third piece (initial, medial, final, whole), 3 with an initial, else 2.</summary>
    public static int SlotCount(PinYinZi zi) => zi.Py3.Length > 0 ? 4 : zi.Py1.Length > 0 ? 3 : 2;

    /// <summary>The piece that slot <paramref name="slot"/> asks for; the last slot is the whole syllable.</summary>
    private static string PieceFor(PinYinZi zi, int slot) => SlotCount(zi) switch
    {
        2 => zi.Py2,
        _ => slot switch { 0 => zi.Py1, 1 => zi.Py2, _ => zi.Py3 },
    };

    private UiTextField SlotText(int slot) =>
        ((UiComponent)List_PinYin.GetChildAt(slot)).GetChild<UiTextField>("Text_PY");

    /// <summary>The first slot still empty; the slot count when the syllable is complete.</summary>
    private int FirstEmptySlot()
    {
        for (var i = 0; i < List_PinYin.NumChildren; i++)
            if (SlotText(i).Text.Length == 0) return i;
        return List_PinYin.NumChildren;
    }

    private void AddSlots()
    {
        var count = SlotCount(Current);
        for (var i = 0; i < count; i++)
        {
            var item = (UiComponent)List_PinYin.AddItemFromPool(i == count - 1 ? WholeSlotItem : SlotItem);
            item.GetChild<UiTextField>("Text_PY").Text = "";
        }
        // The row of slots stands centred under the character, whatever their number.
        var width = List_PinYin.Children.Sum(c => c.Width) + List_PinYin.ColumnGap * (count - 1);
        List_PinYin.X = (Top.Width - width) / 2;
    }

    private void ClearSlots()
    {
        for (var i = 0; i < List_PinYin.NumChildren; i++) SlotText(i).Text = "";
        List_PinYin.RemoveChildrenToPool();
    }

    // ---- building ----

    protected override void ShowGame()
    {
        Text_Zi = Top.GetChild<UiTextField>("Text_Zi");
        List_PinYin = Top.GetChild<UiList>("List_PinYin");
        List_PinYin.RemoveChildrenToPool();
        for (var a = 1; a <= 4; a++) AnswerButton(a).Clicked.Set(OnAnswerClick);
        LoadGame();
    }

    /// <summary>Prepares the question: the slot asked next, its speech and the four pieces to choose from.</summary>
    public void LoadGame()
    {
        AudioManager.AudioManagerDispose();
        Text_Zi.Text = Current.Zi;
        ShowCounter();
        if (List_PinYin.NumChildren == 0) AddSlots();
        var slots = List_PinYin.NumChildren;
        var empty = FirstEmptySlot();

        // A new character is sounded out piece by piece, then said whole; a lone piece is said again at every try.
        if (slots == 2) LessonSpeech.PlaySequence([(PinYinLessons.PieceClipName(2, Current.Py2), 0f)], () => { });
        else if (empty == 0) LessonSpeech.PlaySequence(NewCharacterSpeech(Current), () => { });

        var piece = PieceFor(Current, empty);
        answerList = GlobalData.RandomList(4);
        AnswerText(answerList[0] + 1).Text = piece;
        var foils = PinYinFoils.Draw(PinYinFoils.TableFor(piece, slots), piece, GlobalData.RandomList(PinYinFoils.DrawSize));
        for (var k = 1; k <= PinYinFoils.FoilCount; k++) AnswerText(answerList[k] + 1).Text = foils[k - 1];
    }

    private static IEnumerable<(string Clip, float Pause)> NewCharacterSpeech(PinYinZi zi)
    {
        yield return (PinYinLessons.PieceClipName(1, zi.Py1), 0);
        yield return (PinYinLessons.PieceClipName(2, zi.Py2), 0);
        if (zi.Py3.Length > 0) yield return (PinYinLessons.PieceClipName(3, zi.Py3), 0);
        yield return (zi.ClipName, 0);
    }

    // ---- answers ----

    public void OnAnswerClick(UiEventArgs context)
    {
        var button = (UiButton)context.Sender;
        if (AnswerNumber(button) != answerList[0] + 1)
        {
            // The same piece is asked again; a new character is sounded out again while its first slot is empty.
            PlayAnswerSound(button, right: false, LoadGame);
            return;
        }
        var slots = List_PinYin.NumChildren;
        var empty = FirstEmptySlot();
        if (empty >= slots) return;
        if (slots == 2)
        {
            SlotText(0).Text = SlotText(1).Text = Current.Py2;
            PlaySlotMotion(0);
        }
        else
        {
            SlotText(empty).Text = PieceFor(Current, empty);
            // The whole syllable fills together with the last piece.
            if (empty == slots - 2)
                SlotText(slots - 1).Text = string.Concat(Enumerable.Range(0, slots - 1).Select(i => SlotText(i).Text));
            PlaySlotMotion(empty);
            if (FirstEmptySlot() < slots)
            {
                LoadGame();
                return;
            }
        }
        PlaySlotMotion(slots - 1);
        currentGameCount++;
        Engine.Root.Touchable = false;
        PlayAnswerSound(button, right: true, AfterRightSyllable);
    }

    private void PlaySlotMotion(int slot)
    {
        var item = (UiComponent)List_PinYin.GetChildAt(slot);
        item.GetTransition("Fill").Play();
    }

    private void AfterRightSyllable()
    {
        if (currentGameCount < GameCount)
        {
            ClearSlots();
            LoadGame();
            Engine.Root.Touchable = true;
            return;
        }
        // The filled slots of the last character stay under the tip.
        ShowEndTip(LevelTip, () =>
        {
            isNextLearn = true;
            Dispose(false);
        });
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isNextLearn) GlobalData.Instance.GameObject.AddComponent(new PinYinGame2()).Init(num);
    }
}
