using System.Diagnostics;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Account;

namespace Kelvo.Tests.Learn;

/// <summary>Lesson tests that start at home as a fresh guest, with two-second videos so the steps pass quickly.</summary>
public abstract class AsGuestInLessons : AsGuestAtHome
{
    protected LessonDriver lesson = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        app.Headless.Video.DefaultScript = new VideoScript(2);
        lesson = new LessonDriver(app);
    }
}

/// <summary>
/// Drives the lesson screens of a session: runs frames as fast as the virtual clock allows, yielding to the real
/// clock only while a request queue waits for the network, and reads what the child sees and hears.
/// </summary>
public sealed class LessonDriver(KelvoSession app)
{
    public KelvoSession App { get; } = app;

    public SimulatedAudioChannel EffectA => (SimulatedAudioChannel)Kelvo.Media.AudioManager._AudioSource_AudioEffectA!;
    public SimulatedAudioChannel EffectB => (SimulatedAudioChannel)Kelvo.Media.AudioManager._AudioSource_AudioEffectB!;

    /// <summary>Steps frames until the condition holds, within a real-time bound that only guards against a hang.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"gave up waiting for {what} (tip: \"{App.TipText}\")");
            App.Driver.StepFrames(1);
            if (App.Engine.Host.Components.OfType<FGUI>().Any(s => s.loader.IsLoad))
                Thread.Sleep(1);
        }
    }

    public T Screen<T>() where T : FGUI => App.Screen<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not open");

    public T Shown<T>() where T : FGUI
    {
        Until(() => App.Screen<T>()?.contentPanel is not null, typeof(T).Name + " to show");
        return Screen<T>();
    }

    public UiTextField Text(FGUI screen, string name) => screen.contentPanel!.GetChild<UiTextField>(name);

    public void WaitForTip(string text, double realSeconds = 60) =>
        Until(() => App.TipText == text, $"the tip \"{text}\"", realSeconds);

    /// <summary>Runs one batch of learning-server commands on a screen of its own and gives back each reply.</summary>
    public Dictionary<string, string?> Post(Action<WebRequestDownloadItem> queue, params string[] keys)
    {
        var screen = App.Engine.Host.AddComponent(new FGUI());
        var done = false;
        queue(screen.loader);
        screen.loader.StartLoad(() => done = true, () => throw new InvalidOperationException("a command failed"), false, false);
        Until(() => done, "the commands");
        var replies = keys.ToDictionary(k => k, k => screen.loader.GetString(k, true));
        screen.Dispose(false);
        return replies;
    }

    /// <summary>A fresh home screen: posts Login and startLearn again and reloads the day documents.</summary>
    public MainUI ReloadHome()
    {
        App.Screen<MainUI>()?.Dispose(false);
        App.Engine.Host.AddComponent(new MainUI());
        var home = Shown<MainUI>();
        Until(() => !home.loader.IsLoad, "the home screen's requests");
        // A new home screen offers phone binding to a guest again; that is not what these tests look at.
        if (App.Screen<Kelvo.Account.BuildPhoneUI>() is { } binding) binding.Dispose(false);
        return home;
    }

    /// <summary>
    /// Until disposed, the learning server's address leads to a server that refuses every command with a reply
    /// whose "Success" is "0", as the learning server refuses a report it does not take.
    /// </summary>
    public IDisposable RefuseLearningCommands() => new RefusingLearningServer();

    private sealed class RefusingLearningServer : IDisposable
    {
        private readonly Kelvo.Tests.Net.ScriptedHttpServer server = new();
        private readonly string saved = GlobalData.LearnServer;

        public RefusingLearningServer()
        {
            server.On("/dorva.ashx", Kelvo.Tests.Net.ScriptedReply.Text("<root><Success>0</Success><Msg>暂时无法记录</Msg></root>"));
            GlobalData.LearnServer = server.BaseAddress + "/dorva.ashx";
        }

        public void Dispose()
        {
            GlobalData.LearnServer = saved;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Reports today's stages 1 to <paramref name="stage"/> to the server, as the lesson screens would.</summary>
    public void ReportStages(int stage)
    {
        for (var s = 1; s <= stage; s++)
        {
            var step = s;
            Post(q => XmlCommand.LearnSetup(q, step, "", ""), "LearnSetup");
        }
    }

    // ---- quizzes ----

    /// <summary>Answers every question of quiz 2 (fill the gap) right, one after another, until its end tip.</summary>
    public void AnswerQuizTwo(LearnGame2 quiz)
    {
        var today = LessonDocuments.Characters(quiz.LeranZiXml);
        for (var i = 0; i < today.Count; i++)
        {
            var z = today[i];
            Until(() => quiz.CurrentGameCount == i && FeedbackOver(quiz), $"question {i + 1}");
            App.Driver.Click(quiz.contentPanel!.GetChild<UiButton>("Btn_Zi" + Option(quiz, t => t == z.Txt)));
        }
        Until(() => App.TipText is not null, "the end of the quiz");
    }

    /// <summary>The option number whose text is (or is not) the answer.</summary>
    public int Option(LessonQuiz quiz, Func<string, bool> isAnswer) =>
        Enumerable.Range(1, 4).First(p => isAnswer(Text(quiz, "Text_Zi" + p).Text));

    public bool FeedbackOver(LessonQuiz quiz) => App.Engine.Root.Touchable && !FeedbackShown(quiz);

    public static bool FeedbackShown(LessonQuiz quiz) =>
        quiz.contentPanel is { } top && (top.GetChild("Movie_Success1").Visible || top.GetChild("Movie_Fail1").Visible);
}
