using System.Diagnostics;
using System.Runtime.InteropServices;
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Platform.Desktop;
using Kelvo.Platform.Desktop.Window;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Prefs;
using Kelvo.Server;
using Kelvo.Shell;

namespace Kelvo.Desktop;

/// <summary>
/// The desktop program: starts the embedded stand-in servers (unless remote ones are given), points the client at
/// them, opens the window on the login screen and runs it, or runs the screenshot tour.
/// </summary>
public static class KelvoDesktop
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    /// <summary>A still screen is redrawn this often (seconds): under software GL every drawn frame costs a lot.</summary>
    public const double IdleDrawInterval = 0.25;

    public static int Run(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return UsageError;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return Success;
        }
        // Checked before anything starts: without a display Raylib would crash the process instead of failing.
        if (DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine(NoWindowMessage(noDisplay));
            return Failure;
        }

        var dataFolder = options.ResolveDataDirectory();
        Kelvo.Platform.IO.OwnerOnly.Folder(dataFolder);
        using var logging = Log.AddConsoleAndFile(Path.Combine(dataFolder, "logs"));
        try
        {
            return RunApp(options, dataFolder);
        }
        catch (NoDisplayException e)
        {
            Log.Error(NoWindowMessage(e.Reason));
            return Failure;
        }
        catch (Exception e)
        {
            Log.Error($"Kelvo stopped: {e}");
            return Failure;
        }
        finally
        {
            if (options.UsesThrowawayData) RemoveThrowawayData(dataFolder);
        }
    }

    private static void RemoveThrowawayData(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind in the temporary folder; the tour's result does not depend on it.
            Log.Warning($"could not remove the tour's data folder {folder}: {e.Message}");
        }
    }

    private static int RunApp(DesktopOptions options, string dataFolder)
    {
        // The embedded servers' sockets open while the window opens, so the client knows their addresses before its
        // first screen, but the servers are built only once something needs them: at once when a stored account will
        // sign in by itself (its child waits for the home screen, not the login screen), when the first screen sends
        // a request anyway, or else once the login screen is drawn. On a busy machine building them beside the window
        // would slow the window down. A request sent before they are up waits for them.
        var needed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var preferences = new FilePreferences(Path.Combine(dataFolder, "preferences"));
        if (LoginView.HasStoredSignIn(preferences)) needed.TrySetResult();
        var starting = options.IsRemote
            ? null
            : Task.Run(() => KelvoServers.Start(new KelvoServerOptions
            {
                DataDirectory = Path.Combine(dataFolder, "server"),
                ContentDirectory = options.ContentDirectory,
            }, startAfter: needed.Task));
        var servers = starting is null ? null : LogWhenReady(starting);
        if (starting is null)
            GlobalData.UseServers(options.ServerApi!, options.ServerLearn!, options.ServerPoem!, options.Library!);

        Task? stoppingServers = null;
        try
        {
            using var host = DesktopHost.Open(new DesktopHostOptions
            {
                Preferences = preferences,
                FfmpegPath = options.FfmpegPath,
                OpenAudioDevice = options.ScreenshotDirectory is null,
                IdleDrawInterval = IdleDrawInterval,
            });

            var windowOpen = StartupTime();
            // From here on a signal ends the program cleanly, even one that comes before the first frame.
            using var signals = options.ScreenshotDirectory is null ? StopOnSignals(host) : null;
            var embedded = starting?.GetAwaiter().GetResult();
            if (embedded is not null)
            {
                GlobalData.UseServers(embedded.AccountApi, embedded.LearnServer, embedded.PoemServer, embedded.Library);
                Log.Info($"embedded servers on {embedded.AccountApi} and {embedded.PoemServer}");
            }
            CheckUpdateVersion.FirstScreen = () => new LoginView();
            KelvoApp.Start(host.Engine);
            if (embedded is not null)
            {
                var notice = host.Engine.Host.AddComponent(new SmsNotice());
                embedded.SmsSent += message => notice.Post(message.Phone, message.Code);
                // A start that fails ends the frame loop; the failure itself is thrown below, where the servers are awaited.
                servers!.ContinueWith(_ => host.RequestStop("the embedded servers could not start"),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            }
            var appStarted = StartupTime();
            if (host.Engine.Host.Components.OfType<FGUI>().Any(screen => screen.loader.IsLoad)) needed.TrySetResult();
            host.RunFrame();
            needed.TrySetResult();
            Log.Info($"login screen drawn {StartupTime().TotalMilliseconds:0} ms after the process started " +
                     $"(window open at {windowOpen.TotalMilliseconds:0} ms, app started at {appStarted.TotalMilliseconds:0} ms)");

            if (options.ScreenshotDirectory is { } folder)
            {
                // The tour's timings start from servers that are up, as a child's first tap would find them.
                servers?.GetAwaiter().GetResult();
                var guide = ScreenshotTour.Run(host, folder);
                foreach (var (what, time) in guide.Timings) Log.Info($"{what}: {time.TotalMilliseconds:0} ms");
                Log.Info($"peak resident memory over the tour: {Kelvo.Platform.Diagnostics.ProcessMemory.PeakResidentMiB():0} MiB; " +
                         $"managed heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MiB, live {GC.GetTotalMemory(true) / 1048576.0:0} MiB, " +
                         $"{GC.CollectionCount(0)} collections, {GC.GetTotalAllocatedBytes() / 1048576.0:0} MiB allocated; " +
                         $"media caches: {Kelvo.Net.WebRequestDownloadItem.CacheSummary()}; {host.Renderer.Textures.Count} textures, " +
                         $"{host.Renderer.Atlas.PageCount} glyph pages");
                host.Shutdown();
                return Success;
            }
            var homeDrawn = false;
            host.Run(() =>
            {
                // Checked before each frame: a home screen seen here was drawn by the frame before.
                if (!homeDrawn && host.Engine.Host.GetComponent<MainUI>() is { contentPanel: not null } && host.Engine.Host.GetComponent<LoginView>() is null)
                {
                    homeDrawn = true;
                    Log.Info($"home screen drawn {StartupTime().TotalMilliseconds:0} ms after the process started");
                }
                return true;
            });
            // The screens are closed: the servers stop while the window closes. A start that failed (or is still
            // failing) throws here, so the program ends with its message.
            stoppingServers = StopAsync(servers?.GetAwaiter().GetResult());
            return Success;
        }
        finally
        {
            // Servers not yet built when something else failed are not built at all.
            needed.TrySetCanceled();
            (stoppingServers ?? StopWhenStarted(servers)).GetAwaiter().GetResult();
        }
    }

    /// <summary>The servers' start, logging their addresses and content pack once they answer.</summary>
    private static async Task<RunningKelvoServers> LogWhenReady(Task<StartingKelvoServers> starting)
    {
        var servers = await (await starting.ConfigureAwait(false)).Ready.ConfigureAwait(false);
        Log.Info($"embedded servers ready {StartupTime().TotalMilliseconds:0} ms after the process started, content pack {servers.ContentDirectory}");
        return servers;
    }

    /// <summary>On the way out after a failure: stops the servers once they are up. A start that failed is not
    /// reported again: it is thrown where the servers are awaited, or the failure on the way out is reported instead.</summary>
    private static async Task StopWhenStarted(Task<RunningKelvoServers>? starting)
    {
        if (starting is null) return;
        try
        {
            await starting.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return;
        }
        await StopAsync(starting.Result).ConfigureAwait(false);
    }

    private static string NoWindowMessage(string reason) => $"Kelvo could not open its window: {reason}";

    private static Task StopAsync(RunningKelvoServers? servers) => servers is null ? Task.CompletedTask : Task.Run(async () =>
    {
        var clock = Stopwatch.StartNew();
        await servers.DisposeAsync();
        Log.Info($"embedded servers stopped in {clock.ElapsedMilliseconds} ms");
    });

    /// <summary>Ctrl+C (SIGINT) and SIGTERM end the frame loop like closing the window, so the screens are closed,
    /// the embedded servers stopped and the window closed on the way out. A second signal while that runs ends the
    /// process at once.</summary>
    private static IDisposable StopOnSignals(DesktopHost host)
    {
        var stopping = 0;
        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref stopping, 1) == 1) return;
            context.Cancel = true;
            host.RequestStop(context.Signal == PosixSignal.SIGINT ? "interrupted (Ctrl+C)" : "asked to terminate (SIGTERM)");
        }
        var registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        };
        return new Registrations(registrations);
    }

    private sealed class Registrations(PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    private static TimeSpan StartupTime()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }
}
