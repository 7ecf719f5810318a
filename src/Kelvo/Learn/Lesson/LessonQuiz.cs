using System.Globalization;
using System.Xml;
using Kelvo.Learn.Rewards;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Learn.Lesson;

/// <summary>
/// What the three lesson quizzes share: the bundle of the lesson day, the praise and wrong clips, the question
/// counter, the question's sound and its speaker button, the success and failure feedback of both package forms
/// (a jingle, the package's card or movie clip, and the tapped option's motion), the stars, the stage report and
/// the end of the quiz. A quiz says what it downloads per character, how it shows a question and how it takes an
/// answer.
/// </summary>
public abstract class LessonQuiz : FGUI
{
    /// <summary>The speaker button beside the prompt; a tap asks the question again.</summary>
    public const string SpeakerName = "Btn_Speaker";

    /// <summary>The green outline that marks option p as the right answer during the praise.</summary>
    public static string RightMarkName(int p) => "Img_Right" + p.ToString(CultureInfo.InvariantCulture);

    public XmlDocument LeranZiXml = new();
    public int LearnTodays;
    public int daynum;
    public int ChapterID;
    /// <summary>The quiz's package number (1 to 3), not the global lesson stage.</summary>
    public int StudySetup;
    public int GameCount;
    public int CurrentGameCount;
    public bool isNextLearn;

    protected QuizPackage Package = QuizPackage.For(1, 1);
    protected IReadOnlyList<Zi> Characters = [];
    protected UiComponent Top = null!;
    private UiTextField? counter;
    private UiComponent? successFeedback, failureFeedback;
    private UiElement? movieNormal;
    private UiMovieClip? successClip, failureClip;
    private IReadOnlyList<UiButton> options = [];
    private readonly UiElement?[] rightMarks = new UiElement?[5];
    private AnswerMotion? motion;

    /// <summary>Wrong answers given in this run of the quiz; they cost stars.</summary>
    public int Mistakes { get; private set; }

    /// <summary>The stars this run has earned so far (1 to 3 once the quiz is finished).</summary>
    public int Stars => LessonStars.ForMistakes(Mistakes);

    /// <summary>The stars of this lesson's quizzes 0 to 2 in this run (0 for one not played), handed along the chain.</summary>
    public int[] EarnedStars = new int[LessonStars.Quizzes];

    // Quiz 2 finished: the lesson's reward screen follows it.
    private bool showReward;
    private bool rewardCountsForToday;

    /// <summary>1, 2 or 3: the number in the package name.</summary>
    protected abstract int QuizNumber { get; }

    /// <summary>The lesson stage this quiz reports, with its rate and time.</summary>
    protected abstract (int Step, string Rate, string Times) Report { get; }

    /// <summary>The audio files of one question's character, as (library path, cache key).</summary>
    protected abstract IEnumerable<(string Path, string Key)> CharacterAudio(Zi zi);

    /// <summary>Shows question <see cref="CurrentGameCount"/>.</summary>
    public abstract void LoadGame();

    /// <summary>An option button was tapped.</summary>
    public abstract void OnGameBtnClick(UiEventArgs context);

    /// <summary>The cache name of the sound that asks the current question, or none: the speaker replays it.</summary>
    protected virtual string? QuestionSound => null;

    /// <summary>Quizzes 0 and 2 make the whole UI ignore taps while the feedback runs.</summary>
    protected virtual bool LocksInputDuringFeedback => true;

    /// <summary>The quiz that follows this one, or none.</summary>
    protected abstract LessonQuiz? NextQuiz();

    protected Zi Current => Characters[CurrentGameCount];

    /// <summary>A success or failure feedback is playing; the next question comes when it ends.</summary>
    protected bool FeedbackRunning { get; private set; }

    // ---- opening ----

    public void Init(XmlDocument? xml)
    {
        LeranZiXml = xml ?? new XmlDocument();
        Package = QuizPackage.For(GlobalData.LearnTodays, QuizNumber);
        LearnTodays = Package.LessonDay;
        daynum = Package.DayGroup;
        ChapterID = Package.Chapter;
        StudySetup = QuizNumber;
        Characters = LessonDocuments.Characters(LeranZiXml);
        GameCount = Characters.Count;
        if (GameCount == 0)
        {
            // The story panel hands on the document of step 3; without one there is nothing to ask.
            Log.Warning($"{GetType().Name}: opened without a day document of characters");
            LessonTips.ShowThenClose(this, LessonTips.DownloadError);
            return;
        }

        LessonSpeech.QueueAudio(loader, FeedbackSounds.Files.Concat(Characters.SelectMany(CharacterAudio)));
        // Every platform this app runs on has a bundle folder (the desktop build uses Android's).
        loader.AddList(LoadFileType.Bundles, GlobalData.LibRemote + Package.LibraryPath(Engine.Platform), Package.CacheKey);
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonTips.DownloadError));
    }

    // ---- building ----

    public void ShowUI()
    {
        var bundle = loader.GetBundle(Package.CacheKey, false);
        if (bundle is null)
        {
            Log.Warning($"{GetType().Name}: bundle {Package.CacheKey} is not in the library");
            LessonTips.ShowThenClose(this, LessonTips.DownloadError);
            return;
        }
        AddGuiResByStream(bundle);
        Top = AddGuiToScreen(Package.Name, Package.Name);

        if (Package.IsShortForm)
        {
            counter = Top.GetChild<UiTextField>("Text_Num");
            movieNormal = Top.GetChild("Movie_Normal");
            successFeedback = Top.GetChild<UiComponent>("Movie_Success1");
            failureFeedback = Top.GetChild<UiComponent>("Movie_Fail1");
            successFeedback.Visible = failureFeedback.Visible = false;
        }
        else
        {
            counter = Top.GetChild<UiTextField>("Text_Num1");
            Top.GetChild<UiTextField>("Text_Num2").Text = GameCount.ToString(CultureInfo.InvariantCulture);
            successClip = Top.GetChild<UiMovieClip>("Movie_Success1");
            failureClip = Top.GetChild<UiMovieClip>("Movie_Fail1");
            successClip.Visible = failureClip.Visible = false;
        }
        Top.GetChild<UiButton>("Btn_Close").Clicked.Set(() => Dispose(false));
        options = [.. Enumerable.Range(1, 4).Select(OptionButton)];
        foreach (var option in options) option.Clicked.Set(OnGameBtnClick);
        // The speaker and the right-answer marks came with later bundles; a library without them still plays.
        if (Top.FindChild(SpeakerName) is UiButton speaker) speaker.Clicked.Set(PlayQuestionSound);
        else if (QuestionSound is not null) Log.Info($"{GetType().Name}: bundle {Package.Name} has no \"{SpeakerName}\"");
        for (var p = 1; p <= 4; p++)
        {
            rightMarks[p] = Top.FindChild(RightMarkName(p));
            rightMarks[p]?.Visible = false;
        }
        motion = new AnswerMotion(Top);
        OnBuilt();
        LoadGame();
    }

    /// <summary>Quiz 1 keeps its option buttons here.</summary>
    protected virtual void OnBuilt() { }

    /// <summary>The four option buttons in the order "Btn_Zi1" to "Btn_Zi4", whatever names they carry later.</summary>
    protected IReadOnlyList<UiButton> Options => options;

    /// <summary>Plays the current question's sound on effect A (the character in quiz 0, the word in quiz 2).</summary>
    public void PlayQuestionSound()
    {
        if (QuestionSound is { } name && LessonSpeech.Clip(name) is { } clip) AudioManager.PlayAudioEffectA(clip);
    }

    protected UiButton OptionButton(int p) => Top.GetChild<UiButton>("Btn_Zi" + p.ToString(CultureInfo.InvariantCulture));

    protected UiTextField OptionText(int p) => Top.GetChild<UiTextField>("Text_Zi" + p.ToString(CultureInfo.InvariantCulture));

    protected void ShowCounter() =>
        counter!.Text = (CurrentGameCount + 1).ToString(CultureInfo.InvariantCulture) + "/" + GameCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fills the four option texts with the character and its first three distractors in a random order:
    /// <paramref name="text"/> gives what an option shows of the character (index 0) or of distractor i (index i).
    /// Returns the order drawn.
    /// </summary>
    protected List<int> ShuffleOptions(Func<int, string> text)
    {
        var order = GlobalData.RandomList(4);
        for (var p = 1; p <= 4; p++) OptionText(p).Text = text(order[p - 1]);
        return order;
    }

    protected string DistractorOrSelf(int index, Func<Zi, string> ofZi, Func<Peichen, string> ofPeichen) =>
        index == 0 ? ofZi(Current) : ofPeichen(Current.Distractors[index - 1]);

    /// <summary>The option number at the end of an option button's name ("Btn_Zi3" → 3).</summary>
    protected static int OptionNumber(UiElement button) =>
        button.Name[^1] - '0';

    // ---- feedback ----

    /// <summary>
    /// Plays the success or failure feedback for the answer given with option <paramref name="option"/> (1 to 4):
    /// a praise or wrong jingle, the package's feedback, and the option bouncing or shaking. A right answer moves on
    /// to the next question once both the jingle and the package's animation have ended.
    /// </summary>
    protected void Answer(bool right, int option)
    {
        if (right) CurrentGameCount++;
        else Mistakes++;
        FeedbackRunning = true;
        if (LocksInputDuringFeedback) Engine.Root.Touchable = false;
        if (right) rightMarks[option]?.Visible = true;
        var moving = new List<UiElement> { options[option - 1], OptionText(option) };
        if (rightMarks[option] is { } mark) moving.Add(mark);

        var pending = Package.IsShortForm ? 2 : 1;
        void Ended()
        {
            if (--pending == 0) SetMovieNormal();
        }
        if (Package.IsShortForm)
        {
            var feedback = right ? successFeedback! : failureFeedback!;
            movieNormal!.Visible = false;
            feedback.Visible = true;
            feedback.GetTransition("t0").Play(Ended);
        }
        else
        {
            var clip = right ? successClip! : failureClip!;
            clip.Visible = true;
            clip.Play();
            moving.Add(clip);
        }
        motion!.Play(right, [.. moving]);
        LessonSpeech.Say(this, FeedbackSounds.Pick(Engine, right), 0, Ended);
    }

    public void SetMovieNormal()
    {
        if (contentPanel is null) return;
        FeedbackRunning = false;
        Engine.Root.Touchable = true;
        motion?.Stop();
        foreach (var mark in rightMarks) mark?.Visible = false;
        if (Package.IsShortForm)
        {
            successFeedback!.Visible = failureFeedback!.Visible = false;
            movieNormal!.Visible = true;
        }
        else
        {
            successClip!.Visible = failureClip!.Visible = false;
        }
        if (CurrentGameCount < GameCount) LoadGame();
        else EndQuiz();
    }

    // ---- end of the quiz ----

    private bool ReportSkipped =>
        GlobalData.IsTodayTaskDone || GlobalData.IsReserveStart || GlobalData.StudySetup >= Report.Step;

    private void EndQuiz()
    {
        EarnedStars[QuizNumber - 1] = Stars;
        if (ReportSkipped)
        {
            ShowEndTip(reported: false);
            return;
        }
        var (step, rate, times) = Report;
        XmlCommand.LearnSetup(loader, step, rate, times);
        // In the same batch, so the stars of the last quiz land on the day its report finishes (the next day opens
        // only on a later calendar day).
        XmlCommand.QuizStars(loader, QuizNumber, Stars);
        loader.StartLoad(() =>
        {
            // Stars are a bonus: a server that does not keep them (an older one) costs the lesson nothing.
            if (!LessonDocuments.IsSuccess(LessonDocuments.TryParse(loader.GetString("QuizStars", true))))
                Log.Warning($"{GetType().Name}: the server did not keep the stars of quiz {QuizNumber}");
            var reply = LessonDocuments.TryParse(loader.GetString("LearnSetup", true));
            if (!LessonDocuments.IsSuccess(reply))
            {
                // A refused report is not a finished lesson: say so instead of congratulating, and leave the stage
                // where the server has it, so the day task opens this quiz again.
                Log.Warning($"{GetType().Name}: the server did not take stage {step}");
                LessonTips.ShowThenClose(this, LessonTips.NetworkError);
                return;
            }
            // Counted only once the server holds it: the home screen shows the server's state.
            if (GlobalData.StudySetup < step) GlobalData.StudySetup = step;
            ShowEndTip(reported: true);
        }, () => LessonTips.CloseAfterFailure(this, LessonTips.NetworkError), false, true);
    }

    private void ShowEndTip(bool reported)
    {
        if (QuizNumber < 3)
        {
            LessonTips.ShowCountdown(LessonTips.QuizPassed, PopType.POPTYPE_CONFIRM, () =>
            {
                isNextLearn = true;
                Dispose(false);
            });
            return;
        }
        showReward = true;
        rewardCountsForToday = reported;
        if (!reported)
        {
            LessonTips.ShowCountdown(LessonTips.QuizReviewed, PopType.POPTYPE_CONFIRM, () => Dispose(false));
            return;
        }
        LessonTips.ShowCountdown(LessonTips.TodayDone, PopType.POPTYPE_CONFIRM, () =>
        {
            GlobalData.IsTodayTaskDone = true;
            // The day's media are not needed again: trimming here keeps an app left open for days from holding
            // every day's sounds and bundles.
            Dispose(true);
        });
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        // A quiz closed while its feedback ran must not leave the whole UI deaf.
        if (GameObject is not null) Engine.Root.Touchable = true;
        base.OnDestroy();
        LessonTips.RefreshHome(this);
        if (isNextLearn && NextQuiz() is { } next)
        {
            next.EarnedStars = EarnedStars;
            GlobalData.Instance.GameObject.AddComponent(next).Init(LeranZiXml);
            return;
        }
        LessonMode.Ended();
        // Closing the app mid-tip must not open a screen on the way out.
        if (showReward && !GlobalData.Instance.GameObject.IsDestroyed && !Engine.IsQuitRequested)
            GlobalData.Instance.GameObject.AddComponent(new LessonReward()).Init(EarnedStars, rewardCountsForToday);
    }
}
