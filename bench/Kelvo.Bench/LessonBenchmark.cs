/*
 * Times the way from the day-task tap on a finished home screen to the first character on show,
 * and can also play a whole lesson to report its memory use. One guest is created against servers
 * running in this process, and the preferences object that guest signed in with is handed to each
 * later app start, which is expected to reach the home screen with no login step. The apps advance
 * when RunUntil steps their frames, so each wait is also what drives the program. GlobalData is
 * static, so CreateGuest has to point it at the servers before an app starts.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.UI;
using Kelvo.Server;
using Kelvo.Shell;

namespace Kelvo.Bench;

/// <summary>
/// The daily lesson on the headless backend against the embedded stand-in servers over loopback, ten characters a
/// day: from the day-task tap to the first character presented in step 1 (its audio downloaded, cold caches).
/// <see cref="RunWholeLesson"/> also drives a whole lesson for the peak-memory figure.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(15)]
[WarmupCount(2)]
public class LessonBenchmark
{
    private const int PerDay = 10;
    private string folder = "";
    private RunningKelvoServers servers = null!;
    private readonly MemoryPreferences preferences = new();
    private HeadlessPlatform headless = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-lesson-" + Guid.NewGuid().ToString("N"));
        servers = KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = folder }).GetAwaiter().GetResult();
        CreateGuest(servers, preferences);
    }

    /// <summary>A guest through the real login screen, learning <paramref name="perDay"/> characters a day.</summary>
    public static void CreateGuest(RunningKelvoServers servers, MemoryPreferences preferences, int perDay = PerDay)
    {
        GlobalData.UseServers(servers.AccountApi, servers.LearnServer, servers.PoemServer, servers.Library);
        var app = Start(preferences);
        app.Engine.Preferences.SetInt(LoginView.AgreeKey, 1);
        var login = app.Engine.Host.GetComponent<LoginView>()!;
        login.OnYouKeZhuCeClick();
        RunUntil(app, () => login.YouKePanelUI is not null);
        app.Driver.Click("LoginView/NewUserUI/Btn_Confirm");
        RunUntil(app, () => HomeBuilt(app));
        // This screen is added only for its loader, which carries the ChangeInfo request while
        // RunUntil steps frames until the success callback sets done.
        var screen = app.Engine.Host.AddComponent(new FGUI());
        var done = false;
        Kelvo.Net.XmlCommand.ChangeInfo(perDay, 0, screen.loader);
        screen.loader.StartLoad(() => done = true, () => throw new InvalidOperationException("ChangeInfo failed"), false, false);
        RunUntil(app, () => done);
        screen.loader.GetString("ChangeInfo", true);
        app.Engine.Quit();
    }

    /// <summary>
    /// Starting the app and opening the home screen stay outside the measured time. The tap leaves
    /// the home screen, so each measured call needs a fresh app, which holds because an iteration
    /// makes one invocation.
    /// </summary>
    [IterationSetup]
    public void OpenHome()
    {
        headless = Start(preferences);
        RunUntil(headless, () => HomeBuilt(headless));
        if (headless.Engine.Host.GetComponent<BuildPhoneUI>() is { } binding) binding.Dispose(false);
    }

    [Benchmark]
    public void DayTaskTapToFirstCharacter()
    {
        headless.Driver.Click("MainUI/Btn_DayTask");
        // Waiting for this text, and not just for the LearnSetup1 panel, ends the timing when the
        // first character's pinyin is really filled in.
        var first = LessonDocuments.Characters(GlobalData.TodayLeranZiXml)[0].Pinyin;
        RunUntil(headless, () => headless.Engine.Host.GetComponent<LearnSetup1>() is { contentPanel: { } top }
            && top.GetChild<UiTextField>("Text_PY").Text == first);
    }

    [IterationCleanup]
    public void CloseApp() => headless.Engine.Quit();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The servers stop before their data folder is deleted. A folder that still can't be
        // removed is left behind and doesn't fail the run.
        servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// `lesson-memory`: a new guest's whole lesson, tips confirmed and every quiz answered right, then the
    /// process's peak working set.
    /// </summary>
    public static async Task<int> RunWholeLesson()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-lesson-" + Guid.NewGuid().ToString("N"));
        await using var servers = await KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = folder });
        var preferences = new MemoryPreferences();
        CreateGuest(servers, preferences);
        var app = Start(preferences);
        RunUntil(app, () => HomeBuilt(app));
        if (app.Engine.Host.GetComponent<BuildPhoneUI>() is { } binding) binding.Dispose(false);
        var watch = Stopwatch.StartNew();
        RunDayTask(app);
        Console.WriteLine($"whole lesson of {PerDay} characters: {watch.Elapsed.TotalSeconds:0.0} s real, {app.Engine.GameTime:0} s of lesson time");
        // The peak covers the entire process, so the embedded servers and the guest's creation
        // count too. The heap figure forces no collection and may include garbage.
        Console.WriteLine($"peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / 1024 / 1024} MiB, managed heap now {GC.GetTotalMemory(false) / 1024 / 1024} MiB");
        app.Engine.Quit();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Today's lesson from the day-task tap to the end: tips confirmed, every quiz answered right.</summary>
    internal static void RunDayTask(HeadlessPlatform app)
    {
        app.Driver.Click("MainUI/Btn_DayTask");
        // The condition does the playing: it is called before each frame and takes at most one
        // step, with an open tip going before a quiz. The lesson counts as over only when the last
        // tip has gone too.
        RunUntil(app, () =>
        {
            if (PopTip.popTipPanel?.FindChild("Btn_Yes") is UiButton yes) app.Driver.Click(yes);
            else if (app.Engine.Host.Components.OfType<LessonQuiz>().FirstOrDefault() is { contentPanel: not null } quiz && app.Engine.Root.Touchable)
                AnswerRight(app, quiz);
            return GlobalData.IsTodayTaskDone && PopTip.popTipPanel is null;
        }, limitSeconds: 600);
    }

    private static void AnswerRight(HeadlessPlatform app, LessonQuiz quiz)
    {
        // Nothing is tapped once all questions are answered or while a result movie shows; a later
        // frame tries again.
        if (quiz.CurrentGameCount >= quiz.GameCount || quiz.contentPanel!.GetChild("Movie_Success1").Visible || quiz.contentPanel.GetChild("Movie_Fail1").Visible) return;
        if (quiz is LearnGame1 pinyin)
        {
            if (pinyin.selcetedBtn is not null) return;
            // rightNum counts from 1, so 3 picks GAnswerBtn[2].
            var right = pinyin.GAnswerBtn[pinyin.rightNum - 1];
            app.Driver.Click(right);
            app.Driver.Click(right);
            return;
        }
        var z = LessonDocuments.Characters(quiz.LeranZiXml)[quiz.CurrentGameCount];
        // Finds the choice showing the wanted character; a match in Text_Zi3 means tapping
        // Btn_Zi3. First throws if none of the four matches.
        var p = Enumerable.Range(1, 4).First(i => quiz.contentPanel.GetChild<UiTextField>("Text_Zi" + i).Text == z.Txt);
        app.Driver.Click(quiz.contentPanel.GetChild<UiButton>("Btn_Zi" + p));
    }

    internal static HeadlessPlatform Start(MemoryPreferences preferences)
    {
        var app = HeadlessPlatform.Create(preferences);
        CheckUpdateVersion.FirstScreen = () => new LoginView();
        KelvoApp.Start(app.Engine);
        return app;
    }

    internal static bool HomeBuilt(HeadlessPlatform app) =>
        app.Engine.Host.GetComponent<MainUI>() is { contentPanel: not null } home && !home.loader.IsLoad;

    internal static void RunUntil(HeadlessPlatform app, Func<bool> condition, double limitSeconds = 30)
    {
        // The limit is real time, not lesson time, and is checked between frames, so it can't
        // interrupt a frame that hangs.
        var limit = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("the lesson did not get there in time");
            app.Driver.StepFrames(1);
            Thread.Yield();
        }
    }
}
