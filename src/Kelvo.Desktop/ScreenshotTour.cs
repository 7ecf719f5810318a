/*
 * Drives the running desktop app through its own window and saves one PNG per stop.
 * ScreenshotTour.Run walks the stop list in order with a single TourGuide: the stop's Reach taps
 * and waits its way to a screen, Settle lets the app come to rest, and the host saves the picture.
 * A stop begins on whatever screen the one before it left open, so moving or removing a stop means
 * mending the taps of its neighbours. The waits go through TourGuide.WaitUntil, which draws the
 * frames itself while it polls. A step that fails throws, and that ends the tour.
 */
using System.Diagnostics;
using Kelvo.Account;
using Kelvo.Extras;
using Kelvo.Learn;
using Kelvo.Learn.Strokes;
using Kelvo.Net;
using Kelvo.Platform.Desktop;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Story;

namespace Kelvo.Desktop;

/// <summary>One stop of the tour: how to get to a screen from the previous stop, and the screen class it shows.</summary>
public sealed record TourStop(string ScreenClass, Action<TourGuide> Reach);

/// <summary>
/// The screenshot tour: a guest signs in through the real screens, then the tour visits every screen and saves
/// "&lt;ScreenClass&gt;.png" for each. New screens join by adding a stop to <see cref="Stops"/>.
/// </summary>
public static class ScreenshotTour
{
    /// <summary>
    /// The first argument becomes the file name, so it must be unique in the list. A second picture
    /// of the same screen takes a suffix, as LearnStateUI_Chart does beside LearnStateUI.
    /// </summary>
    public static readonly IReadOnlyList<TourStop> Stops =
    [
        new("LoginView", g => g.WaitFor<LoginView>()),
        new("BuildPhoneUI", g =>
        {
            // Tapped only while the mark is hidden, so an agreement that is already marked stays
            // as it is.
            if (!g.Driver.Find("LoginView/Img_Agree").Visible) g.Click("LoginView/Btn_Agree");
            g.Click("LoginView/Btn_guang");
            g.WaitUntil(() => g.Driver.Exists("LoginView/NewUserUI/Btn_Confirm"), "the guest panel");
            g.Click("LoginView/NewUserUI/Btn_Confirm");
            // The clock starts once the click has returned. The extra frame after the panel exists
            // makes the time cover drawing the home screen, not just building it.
            var tapped = Stopwatch.StartNew();
            g.WaitUntil(() => g.Screen<MainUI>()?.contentPanel is not null, "the home screen");
            g.Host.RunFrame();
            g.Timings["sign-in tap to home screen drawn"] = tapped.Elapsed;
            // No tap asks for this screen: it comes up by itself once the guest has reached the
            // home screen.
            g.WaitFor<BuildPhoneUI>();
        }),
        new("MainUI", g =>
        {
            g.Click("BuildPhoneUI/Btn_CanCel");
            g.WaitUntil(() => g.Screen<BuildPhoneUI>() is null, "the phone binding screen to close");
        }),
        new("JiaZhangQueRen", g =>
        {
            g.Click("MainUI/Btn_JiaZhang");
            g.WaitFor<JiaZhangQueRen>();
        }),
        new("XueXiCanShu", g =>
        {
            // The previous stop left the parent check open, and answering it is what leads on to
            // this screen.
            g.PassParentCheck();
            g.WaitFor<XueXiCanShu>();
        }),
        new("LeranMenuUI", g =>
        {
            g.Click("XueXiCanShu/Btn_Exit");
            g.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
            g.WaitFor<LeranMenuUI>();
        }),
        new("LearnSetup1", g =>
        {
            g.Click("LeranMenuUI/Btn_Exit");
            g.Click("MainUI/Btn_DayTask");
            var tapped = Stopwatch.StartNew();
            g.WaitUntil(() => g.Screen<LearnSetup1>()?.contentPanel is not null, "the first character");
            g.Host.RunFrame();
            g.Timings["day-task tap to first character drawn"] = tapped.Elapsed;
            // Let the stroke-order video draw a frame or two.
            var started = Stopwatch.StartNew();
            // The condition looks only at the clock, but WaitUntil keeps drawing frames meanwhile.
            // A plain sleep would draw none, and the video would not move on.
            g.WaitUntil(() => started.Elapsed.TotalSeconds > 1.5, "the stroke-order video");
        }),
        new("StrokePractice", g =>
        {
            // The third character of the first day (三), mid-way: all strokes but the last written along their paths.
            g.Click("LearnSetup1/List_Zi/Btn_DouZi2");
            g.Click("LearnSetup1/Btn_Write");
            g.WaitFor<StrokePractice>();
            var practice = g.Screen<StrokePractice>()!;
            var pad = practice.contentPanel!.GetChild("Com_Pad");
            // Stroke paths are given in a square of CharacterStrokes.Box units, so this is pad
            // units per path unit, used for both axes. On a pad half as wide as the box the scale
            // is 0.5, and the path point (40, 60) lands at (20, 30) inside the pad.
            var scale = pad.Width / CharacterStrokes.Box;
            var strokes = practice.Strokes.Strokes;
            // Three strokes give two written ones. A character of a single stroke still gets that
            // one, because Max keeps the count from falling to zero.
            foreach (var stroke in strokes.Take(Math.Max(1, strokes.Count - 1)))
            {
                // Six points stand for the stroke's path. Each is scaled into the pad and then
                // turned into the global coordinates in which the driver drags.
                var points = new (float X, float Y)[6];
                StrokePath.Resample(stroke.Median, points);
                g.Driver.DragAlong(points.Select(p => pad.LocalToGlobal(p.X * scale, p.Y * scale)).ToList());
            }
        }),
        new("LearnSetup2", g =>
        {
            g.Click("StrokePractice/Btn_Return");
            // Waits for the writing screen to go before tapping on the lesson screen it was opened
            // from.
            g.WaitUntil(() => g.Screen<StrokePractice>() is null, "the writing practice to close");
            g.Click("LearnSetup1/Btn_Next");
            g.WaitFor<LearnSetup2>();
        }),
        new("LearnSetup3", g =>
        {
            g.Click("LearnSetup2/Btn_Next");
            g.WaitFor<LearnSetup3>();
        }),
        new("PlayVideoPanel", g =>
        {
            g.Click("LearnSetup3/Btn_Exit");
            // Opened in code instead of by a tap. The address is plain concatenation, so LibRemote
            // has to end in a slash.
            g.Host.Engine.Host.AddComponent(new Kelvo.Media.PlayVideoPanel()).PlayVideo(GlobalData.LibRemote + "lib/story/1-1.720p.x264.aac.mp4");
            // A missing screen or player compares as not playing, so the wait covers creating them
            // as well as starting the video.
            g.WaitUntil(() => g.Screen<Kelvo.Media.PlayVideoPanel>()?.m_videoPlayer?.IsPlaying == true, "the story video");
            var started = Stopwatch.StartNew();
            g.WaitUntil(() => started.Elapsed.TotalSeconds > 1.5, "a second of the story");
        }),
        Quiz<LearnGame0>(g => g.Screen<Kelvo.Media.PlayVideoPanel>()!.Dispose(false)),
        Quiz<LearnGame1>(g => g.Screen<LearnGame0>()!.Dispose(false), g =>
        {
            // One tap chooses an option: its neutral outline and the hint for the second tap show.
            g.Driver.Click(g.Screen<LearnGame1>()!.GAnswerBtn[1]);
        }),
        Quiz<LearnGame2>(g => g.Screen<LearnGame1>()!.Dispose(false)),
        new("LessonReward", g =>
        {
            g.Screen<LearnGame2>()!.Dispose(false);
            // Started before the component is added, so the time includes building the screen and
            // its Init.
            var opened = Stopwatch.StartNew();
            // The three results are fixed sample values; the quizzes before this stop were closed
            // without being played through.
            g.Host.Engine.Host.AddComponent(new LessonReward()).Init([3, 2, 3], countsForToday: false);
            g.WaitFor<LessonReward>();
            g.Host.RunFrame();
            g.Timings["lesson reward opened to drawn"] = opened.Elapsed;
            // Tapped after the time is taken, so that the skip does not count towards it.
            g.Click("LessonReward/Btn_Skip");
        }),
        new("LearnCi", g =>
        {
            g.Screen<LessonReward>()!.Dispose(false);
            g.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
            g.Click("LeranMenuUI/Btn_CiXueXi");
            g.WaitFor<LearnCi>();
            var words = g.Screen<LearnCi>()!.contentPanel!.GetChild<UiList>("List_Ci");
            // The children are read afresh on every poll, and Any is false for an empty list, so
            // this also waits for the list to fill.
            g.WaitUntil(() => words.Children.OfType<UiComponent>().Any(w => w.GetChild("Img_Choice").Visible), "the first word's mark");
        }),
        new("LearnStateUI", g =>
        {
            // Half of today's lesson reported, so today's bars stand at half.
            foreach (var stage in new[] { 1, 2 }) g.Post(q => XmlCommand.LearnSetup(q, stage, "", ""), "LearnSetup");
            g.Click("LearnCi/Btn_Exit");
            g.Click("LeranMenuUI/Btn_XueXiJinDu");
            var tapped = Stopwatch.StartNew();
            g.WaitFor<LearnStateUI>();
            g.Host.RunFrame();
            g.Timings["report tap to report drawn"] = tapped.Elapsed;
        }),
        new("LearnStateUI_Chart", g =>
        {
            // The rest reported: the day counts as learned and the chart has its first bar.
            g.Click("LearnStateUI/Btn_Exit");
            // Sent between closing the report and opening it again. Post returns only when the
            // replies are in, so the report opened next is built after stages 3 and 4 have been
            // reported.
            foreach (var stage in new[] { 3, 4 }) g.Post(q => XmlCommand.LearnSetup(q, stage, "", ""), "LearnSetup");
            g.Click("LeranMenuUI/Btn_XueXiJinDu");
            g.WaitFor<LearnStateUI>();
            // Nothing is awaited after this tap: Settle lets running requests finish and draws ten
            // more frames before the picture.
            g.Click("LearnStateUI/Btn_TabChart");
        }),
        new("ReviseNew", g =>
        {
            g.Click("LearnStateUI/Btn_Exit");
            g.Click("LeranMenuUI/Btn_Exit");
            // Today's lesson counts as finished (the report's stop reported it), so its characters wait in the weekly review list.
            g.Click("MainUI/List_Map/Map1/Btn_ZhiNangFX");
            g.WaitFor<Kelvo.Review.ReviseNew>();
        }),
        new("ReviseNew_Learn", g =>
        {
            g.Click("ReviseNew/Btn_ZhouStartFX");
            var tapped = Stopwatch.StartNew();
            // The field's text is what shows that the review has begun; the screen itself was
            // already open before the tap.
            g.WaitUntil(() => g.Driver.Find<UiTextField>("ReviseNew/Learn_Zi").Text.Length > 0, "the first review character");
            g.Host.RunFrame();
            g.Timings["review start tap to first character drawn"] = tapped.Elapsed;
            // The pinyin is being sounded out when the picture is taken.
            g.WaitUntil(() => g.Driver.Find<UiTextField>("ReviseNew/Learn_Py").Text.Contains("[color=#FF0000]", StringComparison.Ordinal), "the pinyin spoken");
        }),
        new("ZiKu", g =>
        {
            g.Click("ReviseNew/Btn_Exit");
            g.Click("MainUI/Btn_ChangeBook");
            g.WaitFor<Kelvo.Review.ZiKu>();
        }),
        new("ChangeBook", g =>
        {
            g.Click("ZiKu/Btn_ChangeBook");
            g.WaitFor<Kelvo.Review.ChangeBook>();
        }),
        new("CoustomZi", g =>
        {
            // ChangeBook was opened from ZiKu, so both have to be left before the home screen's
            // map can be tapped.
            g.Click("ChangeBook/Btn_Exit");
            g.Click("ZiKu/Btn_Exit");
            g.Click("MainUI/List_Map/Map1/Btn_CoustomZi");
            g.WaitFor<Kelvo.Review.CoustomZi>();
            // The first group gets a few characters through the editing panel, as a parent would.
            g.Click("CoustomZi/Btn_Coustom1");
            // Six characters are typed, and both waits below look for six items: change the text
            // and the counts together.
            g.Driver.Type("CoustomZi/CoustomZiPanel/Input_CoustomZi", "山水日月花草");
            g.Click("CoustomZi/CoustomZiPanel/Btn_Comfirm");
            g.WaitUntil(() => g.Driver.Find<UiList>("CoustomZi/CoustomZiPanel/List_CoustomZi").NumChildren == 6, "the query");
            g.Click("CoustomZi/CoustomZiPanel/Btn_ComfirmChange");
            g.WaitUntil(() => g.Driver.Find<UiList>("CoustomZi/List_Zi1").NumChildren == 6, "the saved group");
        }),
        new("CoustomZiPanel", g =>
        {
            g.Click("CoustomZi/Btn_Coustom2");
            g.Driver.Type("CoustomZi/CoustomZiPanel/Input_CoustomZi", "大小多少");
            g.Click("CoustomZi/CoustomZiPanel/Btn_Comfirm");
            // Four items for the four characters typed. The group is not saved, so the editing
            // panel is still open when the picture is taken.
            g.WaitUntil(() => g.Driver.Find<UiList>("CoustomZi/CoustomZiPanel/List_CoustomZi").NumChildren == 4, "the query");
        }),
        new("StoryMenuUI", g =>
        {
            // The editing panel lies inside CoustomZi, so disposing of that screen closes both.
            g.Screen<Kelvo.Review.CoustomZi>()!.Dispose(false);
            g.Click("MainUI/List_Map/Map1/Btn_Story1");
            g.WaitFor<StoryMenuUI>();
            // Settle watches the screens' request queues, but not the pictures that MyGLoader
            // objects fetch, so those need a wait of their own.
            g.WaitForPictures();
        }),
        new("StoryChapterUI", g =>
        {
            g.Click("StoryMenuUI/Btn_Story1");
            g.WaitFor<StoryChapterUI>();
            g.WaitForPictures();
        }),
        StoryGame<BookGame0>("Btn_TinYin", null),
        StoryGame<BookGame1>("Btn_BianYin", "BookGame0"),
        StoryGame<BookGame2>("Btn_TianKong", "BookGame1"),
        StoryGame<BookGame3>("Btn_ZuJu", "BookGame2", g =>
        {
            // One fragment already dragged into the first slot.
            var slot = g.Driver.Find("BookGame3/Area_Btn0");
            // The driver drags to global coordinates, so the target is read from the slot as it is
            // laid out now.
            var (x, y) = slot.GlobalCenter;
            g.Driver.Drag("BookGame3/Btn_Zi0", x, y, 6);
        }),
        new("SettingView", g =>
        {
            // The last story game, the chapter screen and the story menu are still open here; one
            // call closes them together.
            g.CloseScreensAboveHome();
            g.Click("MainUI/Btn_Setting");
            // Needed before PassParentCheck, which does not wait but throws when no check is open.
            g.WaitFor<JiaZhangQueRen>();
            g.PassParentCheck();
            // Started after the answer is confirmed, so tapping the digits is not part of the
            // time.
            var answered = Stopwatch.StartNew();
            g.WaitFor<SettingView>();
            g.Host.RunFrame();
            g.Timings["parent check answered to settings drawn"] = answered.Elapsed;
        }),
        new("SettingView_Phone", g =>
        {
            g.Click("SettingView/Btn_BundlingPhone");
            g.WaitUntil(() => g.Driver.IsShown("SettingView/List_Content/BundlingPhoneUI/Btn_GetCode"), "the phone tab");
        }),
        new("PinYinMenu", g =>
        {
            g.CloseScreensAboveHome();
            g.Click("MainUI/List_Map/Map1/Btn_PinYin");
            g.WaitFor<Kelvo.Extras.PinYinMenu>();
        }),
        new("PinYinGame1", g =>
        {
            g.Click("PinYinMenu/Btn_PY2");
            g.WaitFor<Kelvo.Media.PYVideoPanel>();
            // The video panel stands between the menu and the game, and this tap leads on to the
            // game.
            g.Click("PYVideoPanel/Btn_Continue");
            g.WaitFor<Kelvo.Extras.PinYinGame1>();
            // The first piece of the first character already in its slot.
            var game = g.Screen<Kelvo.Extras.PinYinGame1>()!;
            // The answer's index counts from 0 and the button names from 1: an answer of 2 is the
            // button Btn_PY3.
            g.Click("PinYinGame1/Btn_PY" + (game.answerList[0] + 1));
            var tapped = Stopwatch.StartNew();
            g.WaitUntil(() => tapped.Elapsed.TotalSeconds > 0.8, "the slot's motion");
        }),
        new("PinYinGame2", g =>
        {
            g.Screen<Kelvo.Extras.PinYinGame1>()!.Dispose(false);
            // Opened in code, so the first game does not have to be played to its end.
            g.Host.Engine.Host.AddComponent(new Kelvo.Extras.PinYinGame2()).Init(2);
            g.WaitFor<Kelvo.Extras.PinYinGame2>();
        }),
        new("TangShiList", g =>
        {
            g.CloseScreensAboveHome();
            g.Click("MainUI/Btn_TangShi");
            g.WaitFor<TangShiList>();
            g.WaitForPictures();
        }),
        new("TangShi", g =>
        {
            g.Click("TangShiList/List_Shi/1");
            var tapped = Stopwatch.StartNew();
            g.WaitFor<TangShi>();
            g.Host.RunFrame();
            g.Timings["poem tap to poem drawn"] = tapped.Elapsed;
            // The title has been read and the author is being read.
            var started = Stopwatch.StartNew();
            g.WaitUntil(() => started.Elapsed.TotalSeconds > 2.5, "the reading to begin");
        }),
        new("ChengYuList", g =>
        {
            g.Click("TangShi/Btn_Return");
            g.Click("TangShiList/Btn_Return");
            g.Click("MainUI/Btn_ChengYu");
            g.WaitFor<ChengYuList>();
            g.WaitForPictures();
        }),
    ];

    /// <summary>A story game opened from the chapter screen after the previous game is closed.</summary>
    private static TourStop StoryGame<T>(string button, string? previous, Action<TourGuide>? then = null) where T : FGUI =>
        new(typeof(T).Name, g =>
        {
            // The first story game passes null, because only the chapter screen is open then.
            // Later ones must name the game before them, in list order.
            if (previous is not null) g.Click(previous + "/Btn_Exit");
            g.Click("StoryChapterUI/" + button);
            g.WaitFor<T>();
            then?.Invoke(g);
        });

    /// <summary>A lesson quiz opened on today's document after the previous screen is closed.</summary>
    private static TourStop Quiz<T>(Action<TourGuide> closePrevious, Action<TourGuide>? then = null) where T : Kelvo.Learn.Lesson.LessonQuiz, new() =>
        new(typeof(T).Name, g =>
        {
            // Runs before the new quiz is added. The callbacks passed here expect the previous
            // screen to be open and fail with a null reference if it is not, which ties these
            // stops to their order.
            closePrevious(g);
            // The quiz gets the document GlobalData holds at this moment; nothing here loads it.
            g.Host.Engine.Host.AddComponent(new T()).Init(GlobalData.TodayLeranZiXml);
            g.WaitFor<T>();
            then?.Invoke(g);
        });

    /// <summary>Runs every stop and writes the pictures; throws on the first stop that cannot be reached.</summary>
    public static TourGuide Run(DesktopHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        // One guide serves the whole tour, so the times noted by separate stops end up in the same
        // dictionary.
        var guide = new TourGuide(host);
        foreach (var stop in Stops)
        {
            stop.Reach(guide);
            // Must stand between reaching the screen and saving it, or the picture could catch a
            // running request or an open tip.
            guide.Settle();
            var path = Path.Combine(folder, stop.ScreenClass + ".png");
            host.SaveScreenshot(path);
            Log.Info($"screenshot tour: {stop.ScreenClass} saved to {path} (resident {Kelvo.Platform.Diagnostics.ProcessMemory.ResidentMiB():0} MiB, " +
                     $"managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MiB, {host.Renderer.Textures.Count} textures {host.Renderer.Textures.Bytes / 1048576.0:0} MiB)");
        }
        // Returned for its Timings, which the caller logs.
        return guide;
    }
}

/// <summary>What a tour stop drives the app with: the real window's automation, in real time.</summary>
public sealed class TourGuide(DesktopHost host)
{
    public DesktopHost Host { get; } = host;
    public Kelvo.Platform.Automation.UiDriver Driver => Host.Driver;
    /// <summary>
    /// Keyed by the text that is logged. Stops write through the indexer, so a label used twice
    /// keeps only the later time.
    /// </summary>
    public Dictionary<string, TimeSpan> Timings { get; } = [];
    /// <summary>
    /// The limit applies to each single wait, not to a stop or the whole tour.
    /// </summary>
    public double TimeoutSeconds { get; init; } = 30;

    /// <summary>
    /// Null means no such screen is open, and the stops use that to see that one has closed. A
    /// screen can be present before its contentPanel is built, so presence alone does not mean it
    /// is ready.
    /// </summary>
    public T? Screen<T>() where T : class => Host.Engine.Host.GetComponent<T>();

    /// <summary>Sends commands on a queue of their own, as a screen would, and waits for their replies.</summary>
    public void Post(Action<WebRequestDownloadItem> queue, params string[] keys)
    {
        // A bare FGUI is added just for its loader, which keeps these commands apart from the
        // queues of the visible screens. It is disposed of at the end.
        var screen = Host.Engine.Host.AddComponent(new FGUI());
        var done = false;
        queue(screen.loader);
        // StartLoad reports back through callbacks, so done is polled below while frames run. A
        // failed command throws instead of leaving done unset.
        screen.loader.StartLoad(() => done = true, () => throw new InvalidOperationException("a command of the tour failed"), false, false);
        WaitUntil(() => done, "the tour's commands");
        foreach (var key in keys) screen.loader.GetString(key, true);
        screen.Dispose(false);
    }

    /// <summary>Closes every screen that lies over the home screen, as their return buttons would.</summary>
    public void CloseScreensAboveHome()
    {
        // Components without a panel are passed over, and the listed types stay: the home screen
        // and the components that are not screens to return from.
        var screens = Host.Engine.Host.GetComponents<FGUI>()
            .Where(s => s.contentPanel is not null && s is not (MainUI or GlobalData or CheckUpdateVersion or PopTip or LoaderProgress));
        // The query is lazy, so ToList takes a snapshot before disposing changes the components it
        // reads from.
        foreach (var screen in screens.ToList())
            screen.Dispose(false);
        WaitUntil(() => Screen<MainUI>()?.contentPanel is not null, "the home screen");
    }

    /// <summary>Gives the open parent check its answer and confirms it.</summary>
    public void PassParentCheck()
    {
        var check = Screen<JiaZhangQueRen>() ?? throw new InvalidOperationException("no parent check is open");
        // An answer of 42 taps btn_4 and then btn_2. The invariant culture keeps the digits in the
        // form the button names use.
        foreach (var digit in check.answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            Click("JiaZhangQueRen/btn_" + digit);
        Click("JiaZhangQueRen/Btn_Confirm");
    }

    /// <summary>
    /// Waits for the element before tapping it, so taps can follow one another without a wait
    /// between them even when the first one opens the next screen.
    /// </summary>
    public void Click(string path)
    {
        WaitUntil(() => Driver.IsShown(path), path);
        Driver.Click(path);
    }

    /// <summary>Runs frames until the screen of class <typeparamref name="T"/> has built its UI.</summary>
    public void WaitFor<T>() where T : FGUI =>
        WaitUntil(() => Screen<T>()?.contentPanel is not null, typeof(T).Name);

    /// <summary>
    /// The condition is tested before any frame is drawn, so one that already holds costs nothing.
    /// The time limit is checked between frames, so a slow frame can overrun it.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (Host.ShouldStop) throw new InvalidOperationException($"the app stopped while the tour waited for {what}");
            // A network error tip ends the wait at once with its cause, instead of letting it run
            // into the time limit.
            if (TipText() == WebRequestDownloadItem.NetworkErrorTip)
                throw new InvalidOperationException($"a request failed on the network while the tour waited for {what}");
            if (watch.Elapsed.TotalSeconds > TimeoutSeconds) throw new TimeoutException($"the tour gave up waiting for {what}");
            Host.RunFrame();
        }
    }

    /// <summary>Waits until every picture the screens fetch by address has arrived or failed.</summary>
    public void WaitForPictures() => WaitUntil(() => !Loaders(Host.Engine.Root).Any(l => l.isRun), "the pictures");

    /// <summary>
    /// Walks the tree depth first. A MyGLoader is returned and not searched further, and other leaf
    /// objects add nothing. Being lazy, it lets Any stop at the first picture still loading.
    /// </summary>
    private static IEnumerable<MyGLoader> Loaders(UiComponent parent) =>
        parent.Children.SelectMany(c => c switch
        {
            MyGLoader loader => [loader],
            UiComponent inner => Loaders(inner),
            _ => [],
        });

    /// <summary>Waits until no queue runs and no overlay or tip covers the screen, then lets animations rest.</summary>
    public void Settle()
    {
        // Comes before the tip check, because a request that is just finishing may be what opens a
        // tip.
        WaitUntil(() => !Host.Engine.Host.Components.OfType<FGUI>().Any(s => s.loader.IsLoad), "the requests to finish");
        // A tip would lie over the picture, so it counts as a failure of the tour and its text
        // goes into the message.
        if (PopTip.popTipPanel is not null) throw new InvalidOperationException($"a tip is open: \"{TipText()}\"");
        for (var i = 0; i < 10; i++) Host.RunFrame();
    }

    /// <summary>
    /// Gives an empty text when no tip is open or its content is not a text field, so callers need
    /// no null check.
    /// </summary>
    private static string TipText() =>
        PopTip.popTipPanel?.FindChild("content") is UiTextField text ? text.Text : "";
}
