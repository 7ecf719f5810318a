using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kelvo.Desktop;
using Kelvo.Platform.Desktop;
using Kelvo.Platform.Prefs;
using Kelvo.Server;
using Kelvo.Shell;

namespace Kelvo.Bench;

/// <summary>
/// `step1-frames [FRAMES]`: lesson step 1 (the description video and the stroke-order video playing) in the real
/// window, as the program runs it (embedded servers, idle drawing on), reached through the screenshot tour's stops;
/// then FRAMES frames at 60 frames/s (the loop paced like the program's cap, each frame's own work timed): drawn
/// straight into the window with only the frames that show a new video picture drawn; the same through the
/// off-screen canvas (the copy a scaled window needs); and every frame drawn through the canvas, as the program
/// drew before. Beside them, the minimal Raylib-cs window draws a screenshot of the same step as its canvas and
/// uploads a 640×360 video picture every frame, uncapped.
/// <code>
/// dotnet build -c Release bench/Kelvo.Bench.MinimalWindow
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- step1-frames 300
/// </code>
/// </summary>
public static partial class StepOneFrames
{
    public static async Task<int> RunAsync(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var folder = Directory.CreateTempSubdirectory("kelvo-bench-step1").FullName;
        var canvas = Path.Combine(folder, "LearnSetup1.png");
        await using (var servers = await KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = Path.Combine(folder, "server") }))
        {
            GlobalData.UseServers(servers.AccountApi, servers.LearnServer, servers.PoemServer, servers.Library);
            using var host = DesktopHost.Open(new DesktopHostOptions
            {
                TargetFps = 0,
                IdleDrawInterval = KelvoDesktop.IdleDrawInterval,
                OpenAudioDevice = false,
                Preferences = new MemoryPreferences(),
            });
            CheckUpdateVersion.FirstScreen = () => new Kelvo.Account.LoginView();
            KelvoApp.Start(host.Engine);
            var guide = new TourGuide(host);
            foreach (var stop in ScreenshotTour.Stops.TakeWhile(s => s.ScreenClass != "StrokePractice")) stop.Reach(guide);
            host.SaveScreenshot(canvas);

            Report("Kelvo step 1, new video frames drawn straight into the window", Time(host, frames));
            host.Window.AlwaysUseCanvas = true;
            Report("Kelvo step 1, new video frames drawn through the off-screen canvas", Time(host, frames));
            host.Engine.IdleDrawInterval = 0;
            Report("Kelvo step 1, every frame drawn through the off-screen canvas (as before)", Time(host, frames));
            host.Window.AlwaysUseCanvas = false;
            host.Shutdown();
        }
        var peer = MinimalWindow.Run(MinimalWindow.Path(), "canvas", canvas, frames.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"minimal Raylib-cs window drawing the same canvas: {PeerLine().Match(peer).Value}");
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    private sealed record Timing(List<double> All, List<double> Drawn);

    private static Timing Time(DesktopHost host, int frames)
    {
        var all = new List<double>();
        var drawn = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var before = host.Engine.FramesDrawn;
            var start = clock.Elapsed.TotalMilliseconds;
            host.RunFrame();
            var took = clock.Elapsed.TotalMilliseconds - start;
            all.Add(took);
            if (host.Engine.FramesDrawn != before) drawn.Add(took);
            var wait = (i + 1) * 1000 / 60.0 - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        return new Timing(all, drawn);
    }

    private static void Report(string what, Timing t)
    {
        static double P(List<double> v, double q) => v.Count == 0 ? 0 : v.Order().ElementAt(Math.Min(v.Count - 1, (int)(v.Count * q)));
        Console.WriteLine($"{what}: frames {t.All.Count}, drawn {t.Drawn.Count}; drawn frames median {P(t.Drawn, 0.5):F2} ms, p95 {P(t.Drawn, 0.95):F2} ms; " +
                          $"all frames p95 {P(t.All, 0.95):F2} ms, over 16.7 ms {t.All.Count(x => x > 1000 / 60.0)}");
    }

    [GeneratedRegex(@"frames \d+: .*")]
    private static partial Regex PeerLine();
}
