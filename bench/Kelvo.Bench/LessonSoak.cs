using System.Diagnostics;
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Prefs;
using Kelvo.Server;
using Kelvo.Shell;

namespace Kelvo.Bench;

/// <summary>
/// `lesson-soak [DAYS]`: one headless app signed in as a guest learns DAYS daily lessons in a row (100 by default)
/// against the embedded stand-in servers, the servers' clock moving on a day before each new lesson, as a child
/// would over three months, opening the app each morning. After each lesson, with the home screen alone open again, it counts what the app
/// holds: the managed heap after a full collection, the textures the engine tracks, the media caches, the reply
/// store, the components and UI elements; and prints the first, every tenth and the last day, then first vs last.
/// The headless backend has no GPU or sound device, so textures and sounds are counted as the app's objects.
/// <code>dotnet run -c Release --project bench/Kelvo.Bench -- lesson-soak 100</code>
/// </summary>
public static class LessonSoak
{
    private sealed record Census(int Day, double HeapMiB, int Textures, int CachedPictures, int CachedSounds, int CachedBundles,
        int Replies, int Components, int Elements, int Characters, double Seconds)
    {
        public override string ToString() =>
            $"day {Day,3}: heap {HeapMiB,5:0.0} MiB, textures {Textures,3}, cached pictures {CachedPictures,3} sounds {CachedSounds,4} bundles {CachedBundles,2}, " +
            $"replies {Replies,2}, components {Components,2}, UI elements {Elements,4}; {Characters} characters learned so far, lesson {Seconds:0.0} s";
    }

    private sealed class ShiftedClock : TimeProvider
    {
        public TimeSpan Shift;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var days = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100;
        var folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-soak-" + Guid.NewGuid().ToString("N"));
        var clock = new ShiftedClock();
        await using var servers = await KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = folder, TimeProvider = clock });
        WebRequestDownloadItem.RequestClock = clock;
        try
        {
            var preferences = new MemoryPreferences();
            // Five a day: a hundred days then stay within the 532 characters of the pack.
            LessonBenchmark.CreateGuest(servers, preferences, perDay: 5);
            var app = LessonBenchmark.Start(preferences);
            LessonBenchmark.RunUntil(app, () => LessonBenchmark.HomeBuilt(app));
            CloseBinding(app);

            var census = new List<Census>();
            var learned = 0;
            for (var day = 1; day <= days; day++)
            {
                if (day > 1)
                {
                    // The next morning the child opens the app again: the login screen signs in with the stored
                    // account (a session lasts 30 days, so a hundred days need new ones) and opens home.
                    clock.Shift += TimeSpan.FromDays(1);
                    app.Engine.Host.GetComponent<MainUI>()!.Dispose(false);
                    app.Engine.Host.AddComponent(new LoginView());
                    LessonBenchmark.RunUntil(app, () => LessonBenchmark.HomeBuilt(app) && app.Engine.Host.GetComponent<LoginView>() is null);
                    CloseBinding(app);
                }
                if (PopTip.popTipPanel?.FindChild("content") is Kelvo.Platform.UI.UiTextField tip)
                    throw new InvalidOperationException($"day {day}: the home screen shows the tip \"{tip.Text}\"");
                var today = LessonDocuments.Characters(GlobalData.TodayLeranZiXml).Count;
                if (today == 0) throw new InvalidOperationException($"day {day} has no characters to learn");
                var watch = Stopwatch.StartNew();
                LessonBenchmark.RunDayTask(app);
                LessonBenchmark.RunUntil(app, () =>
                {
                    // The finished lesson's reward screen, closed as its close button does.
                    // It reads the learner's record first, so the day is over only once it has come and gone.
                    var reward = app.Engine.Host.GetComponent<LessonReward>();
                    if (reward is { contentPanel: not null }) reward.Dispose(false);
                    return reward is null && OnlyHomeOpen(app);
                });
                learned += today;
                census.Add(Count(app, day, learned, watch.Elapsed.TotalSeconds));
                if (day == 1 || day % 10 == 0 || day == days) Console.WriteLine(census[^1]);
            }

            var first = census[0];
            var last = census[^1];
            Console.WriteLine($"first vs last of {days} lessons: heap {first.HeapMiB:0.0} → {last.HeapMiB:0.0} MiB, textures {first.Textures} → {last.Textures}, " +
                              $"cached sounds {first.CachedSounds} → {last.CachedSounds}, cached pictures {first.CachedPictures} → {last.CachedPictures}, " +
                              $"replies {first.Replies} → {last.Replies}, UI elements {first.Elements} → {last.Elements}; " +
                              $"peak heap {census.Max(c => c.HeapMiB):0.0} MiB, median lesson {DesktopStartup.Median(census.Select(c => c.Seconds)):0.0} s");
            app.Engine.Quit();
        }
        finally
        {
            WebRequestDownloadItem.RequestClock = TimeProvider.System;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    private static void CloseBinding(HeadlessPlatform app)
    {
        if (app.Engine.Host.GetComponent<BuildPhoneUI>() is { } binding) binding.Dispose(false);
    }

    private static bool OnlyHomeOpen(HeadlessPlatform app) =>
        !app.Engine.Host.Components.OfType<FGUI>().Any(s => s.contentPanel is not null && s is not (MainUI or GlobalData or CheckUpdateVersion or PopTip or LoaderProgress))
        && app.Engine.Host.GetComponent<MainUI>() is { loader.IsLoad: false };

    private static Census Count(HeadlessPlatform app, int day, int learned, double seconds)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Census(day, GC.GetTotalMemory(true) / 1048576.0, app.Engine.Assets.Count,
            WebRequestDownloadItem.DownLoadTex.Count, WebRequestDownloadItem.DownLoadAudio.Count, WebRequestDownloadItem.DownLoadAss.Count,
            WebRequestDownloadItem.DownLoadStr.Count, app.Engine.Host.Components.Count(), Elements(app.Engine.Root), learned, seconds);
    }

    private static int Elements(Kelvo.Platform.UI.UiComponent parent) =>
        parent.Children.Sum(c => 1 + (c is Kelvo.Platform.UI.UiComponent inner ? Elements(inner) : 0));
}
