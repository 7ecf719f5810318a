using System.Globalization;
using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>
/// What the four story games share: the day they practise, the download of the cheer and boo clips with the
/// game's own audio, the feedback sound of an answer, and the end tip that closes the game. A game is attached
/// without arguments and starts on its first frame; it never reports to the server.
/// </summary>
public abstract class StoryGame : FGUI
{
    public const string EndTip = "小朋友,游戏结束啦,欢迎再来玩！";
    public const float EndCountdown = 3;

    public XmlDocument LeranZiXml = new();
    public int GameCount;
    public int currentGameCount;

    protected IReadOnlyList<Zi> Characters = [];
    protected UiComponent Top = null!;

    /// <summary>The package and top component, named like the game.</summary>
    public string Package => GetType().Name;

    /// <summary>Games 0 and 2 ask as many questions as today's list holds, reading the practised day.</summary>
    protected virtual bool CountsToday => false;

    /// <summary>The game's own audio for one character, as (library path, cache name).</summary>
    protected virtual IEnumerable<(string Path, string Key)> CharacterAudio(Zi zi) => [];

    /// <summary>Builds the game on <see cref="Top"/> and shows the first question.</summary>
    protected abstract void ShowGame();

    protected Zi Current => Characters[currentGameCount];

    // ---- opening ----

    protected override void Start()
    {
        Engine.Packages.AddPackage(Package);
        LeranZiXml = StoryDays.ForGame(GameObject);
        Characters = CountsToday
            ? StoryDays.Paired(GlobalData.TodayLeranZiXml, LeranZiXml, Package)
            : LessonDocuments.Characters(LeranZiXml);
        GameCount = Characters.Count;
        LessonSpeech.QueueAudio(loader, FeedbackSounds.Files.Concat(Characters.SelectMany(CharacterAudio)));
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonTips.DownloadError));
    }

    // ---- building ----

    public void ShowUI()
    {
        if (GameCount == 0)
        {
            // No day of the learner holds characters yet (or all are learned): there is nothing to play with.
            Log.Warning($"{Package}: no characters to practise");
            LessonTips.ShowThenClose(this, LeranMenuUI.NoReviewDataTip);
            return;
        }
        Top = AddGuiToScreen(Package, Package);
        Top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));
        ShowGame();
    }

    /// <summary>"2/5": the question being asked of all of them, where the package shows it.</summary>
    protected void ShowCounter(string field) =>
        Top.GetChild<UiTextField>(field).Text = (currentGameCount + 1).ToString(CultureInfo.InvariantCulture) + "/" +
            GameCount.ToString(CultureInfo.InvariantCulture);

    // ---- answers and the end ----

    /// <summary>A cheer for a right answer, a boo for a wrong one, on effect channel A.</summary>
    protected void PlayFeedbackSound(bool right) =>
        AudioManager.PlayAudioEffectA(LessonSpeech.Clip(FeedbackSounds.Pick(Engine, right)));

    /// <summary>Praise with a countdown; it closes the game when confirmed or when the countdown runs out.</summary>
    protected void ShowEndTip() =>
        GlobalData.Instance.popTip!.Show(EndTip, PopType.POPTYPE_CONFIRM, () => Dispose(false), null, "", EndCountdown);

    /// <summary>The digit at the end of an answer element's name ("Btn_Zi3" → 3).</summary>
    protected static int Digit(UiElement element) => element.Name[^1] - '0';

    protected static string Numbered(string prefix, int d) => prefix + d.ToString(CultureInfo.InvariantCulture);

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        // A game closed while an answer's animation ran must not leave the whole UI deaf.
        if (GameObject is not null) Engine.Root.Touchable = true;
        base.OnDestroy();
    }
}
