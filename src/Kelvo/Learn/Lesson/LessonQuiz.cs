using System.Globalization;
using System.Xml;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Learn.Lesson;

/// <summary>
/// What the three lesson quizzes share: the bundle of the lesson day, the praise and wrong clips, the question
/// counter, the success and failure feedback of both package forms, the stage report and the end of the quiz.
/// A quiz says what it downloads per character, how it shows a question and how it takes an answer.
/// </summary>
public abstract class LessonQuiz : FGUI
{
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
        for (var p = 1; p <= 4; p++) OptionButton(p).Clicked.Set(OnGameBtnClick);
        OnBuilt();
        LoadGame();
    }

    /// <summary>Quiz 1 keeps its option buttons here.</summary>
    protected virtual void OnBuilt() { }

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

    /// <summary>Plays the success or failure feedback; a right answer moves on to the next question.</summary>
    protected void Answer(bool right)
    {
        if (right) CurrentGameCount++;
        FeedbackRunning = true;
        if (LocksInputDuringFeedback) Engine.Root.Touchable = false;
        if (Package.IsShortForm)
        {
            var feedback = right ? successFeedback! : failureFeedback!;
            movieNormal!.Visible = false;
            feedback.Visible = true;
            feedback.GetTransition("t0").Play(SetMovieNormal);
            return;
        }
        var clip = right ? successClip! : failureClip!;
        clip.Visible = true;
        clip.Play();
        LessonSpeech.Say(this, FeedbackSounds.Pick(Engine, right), 0, SetMovieNormal);
    }

    public void SetMovieNormal()
    {
        if (contentPanel is null) return;
        FeedbackRunning = false;
        Engine.Root.Touchable = true;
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
        if (ReportSkipped)
        {
            ShowEndTip(reported: false);
            return;
        }
        var (step, rate, times) = Report;
        XmlCommand.LearnSetup(loader, step, rate, times);
        loader.StartLoad(() =>
        {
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
        if (!reported)
        {
            LessonTips.ShowCountdown(LessonTips.QuizReviewed, PopType.POPTYPE_CONFIRM, () => Dispose(false));
            return;
        }
        LessonTips.ShowCountdown(LessonTips.TodayDone, PopType.POPTYPE_CONFIRM, () =>
        {
            GlobalData.IsTodayTaskDone = true;
            Dispose(false);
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
            GlobalData.Instance.GameObject.AddComponent(next).Init(LeranZiXml);
        else LessonMode.Ended();
    }
}
