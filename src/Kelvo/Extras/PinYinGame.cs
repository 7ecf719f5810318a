using System.Globalization;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Extras;

/// <summary>
/// What the two pinyin games share: reading the lesson, downloading its sounds with the right and wrong sounds,
/// building the package, the answer buttons' motion, the answer sounds and the end tips.
/// </summary>
public abstract class PinYinGame : FGUI
{
    private const string AnswerSoundTimer = "PinYinAnswerSound";

    /// <summary>The lesson number, 0 to 19.</summary>
    public int num;

    /// <summary>Index of the character being asked in the game's character list.</summary>
    public int currentGameCount;

    /// <summary>The permutation of 0 to 3 of the question: the right answer sits on button answerList[0] + 1.</summary>
    public List<int> answerList = [];

    protected UiComponent Top = null!;

    /// <summary>The package and top component, named like the game.</summary>
    public string Package => GetType().Name;

    /// <summary>The number of characters the game asks.</summary>
    public abstract int GameCount { get; }

    /// <summary>Builds the character list from the lesson's groups.</summary>
    protected abstract void BuildCharacterList(IReadOnlyList<PinYinZi?[]> groups);

    /// <summary>The sounds to download, as (library path, cache name).</summary>
    protected abstract IEnumerable<(string Path, string Key)> Downloads();

    /// <summary>Binds the game's elements on <see cref="Top"/> and asks the first question.</summary>
    protected abstract void ShowGame();

    /// <summary>The answer buttons' prefix: "Btn_PY" or "Btn_Zi".</summary>
    protected abstract string AnswerPrefix { get; }

    // ---- opening ----

    /// <summary>Called by the opener right after it attaches the game.</summary>
    public void Init(int num)
    {
        this.num = num;
        Engine.Packages.AddPackage(Package);
        IReadOnlyList<PinYinZi?[]> groups;
        try
        {
            groups = PinYinLessons.Lesson(Engine, num, Package);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            Log.Error($"{Package}: the pinyin lesson document cannot be read: {e.Message}");
            LessonTips.ShowThenClose(this, LessonTips.DownloadError);
            return;
        }
        BuildCharacterList(groups);
        if (GameCount == 0)
        {
            Log.Warning($"{Package}: pinyin lesson {num} has no character to play with");
            LessonTips.ShowThenClose(this, LessonTips.DownloadError);
            return;
        }
        LessonSpeech.QueueAudio(loader, Downloads().Concat(PinYinLessons.AnswerSounds));
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonTips.DownloadError), true, false);
    }

    // ---- building ----

    private void ShowUI()
    {
        Top = AddGuiToScreen(Package, Package);
        Top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        ShowGame();
    }

    protected UiButton AnswerButton(int a) => Top.GetChild<UiButton>(AnswerPrefix + a.ToString(CultureInfo.InvariantCulture));

    protected UiTextField AnswerText(int a) =>
        AnswerButton(a).GetChild<UiTextField>(AnswerPrefix.Replace("Btn_", "Text_", StringComparison.Ordinal) + a.ToString(CultureInfo.InvariantCulture));

    /// <summary>The answer number at the end of a button's name ("Btn_PY3" → 3).</summary>
    protected static int AnswerNumber(UiElement button) => button.Name[^1] - '0';

    /// <summary>"3/12" where the package shows how far the child has come.</summary>
    protected void ShowCounter() =>
        Top.GetChild<UiTextField>("Text_Count").Text = Math.Min(currentGameCount + 1, GameCount).ToString(CultureInfo.InvariantCulture)
            + "/" + GameCount.ToString(CultureInfo.InvariantCulture);

    // ---- answers ----

    /// <summary>
    /// The tapped button's motion, then the right or wrong sound on channel B; <paramref name="then"/> runs once it
    /// has ended. A later answer sound replaces the pending end of an earlier one, so an end never runs twice or early.
    /// A sound missing from the cache only skips the wait.
    /// </summary>
    protected void PlayAnswerSound(UiButton button, bool right, Action then)
    {
        var motion = button.GetTransition(right ? "Right" : "Wrong");
        motion.Stop();
        motion.Play();
        AudioManager.AudioManagerDispose();
        StopTimer(AnswerSoundTimer);
        var clip = LessonSpeech.Clip(right ? PinYinLessons.RightClip : PinYinLessons.WrongClip);
        AudioManager.PlayAudioEffectB(clip);
        StartTimer(AnswerSoundTimer, clip?.Length ?? 0, then);
    }

    /// <summary>The end tip with the pinyin games' countdown; the UI takes taps again so the child can confirm it.</summary>
    protected void ShowEndTip(string text, Action confirmed)
    {
        Engine.Root.Touchable = true;
        LessonTips.ShowCountdown(text, PopType.POPTYPE_CONFIRM, confirmed);
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        // A game closed while an answer sound ran must not leave the whole UI deaf.
        if (GameObject is not null) Engine.Root.Touchable = true;
        base.OnDestroy();
    }
}
