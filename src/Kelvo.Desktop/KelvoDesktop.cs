using System.Diagnostics;
using System.Runtime.InteropServices;
using Kelvo.Account;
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
        // The servers start on the thread pool while this thread opens the window. StartAsync itself builds both
        // hosts and loads the content pack before its first await, so it is started from the pool too.
        var serversReady = TimeSpan.Zero;
        var starting = options.IsRemote
            ? null
            : Task.Run(async () =>
            {
                var started = await KelvoServers.StartAsync(new KelvoServerOptions
                {
                    DataDirectory = Path.Combine(dataFolder, "server"),
                    ContentDirectory = options.ContentDirectory,
                });
                serversReady = StartupTime();
                return started;
            });

        RunningKelvoServers? servers = null;
        Task? stoppingServers = null;
        try
        {
            using var host = DesktopHost.Open(new DesktopHostOptions
            {
                Preferences = new FilePreferences(Path.Combine(dataFolder, "preferences")),
                FfmpegPath = options.FfmpegPath,
                OpenAudioDevice = options.ScreenshotDirectory is null,
                IdleDrawInterval = IdleDrawInterval,
            });

            var windowOpen = StartupTime();
            if (starting is not null)
            {
                servers = starting.GetAwaiter().GetResult();
                GlobalData.UseServers(servers.AccountApi, servers.LearnServer, servers.PoemServer, servers.Library);
                Log.Info($"embedded servers on {servers.AccountApi} and {servers.PoemServer}, content pack {servers.ContentDirectory}");
            }
            else
            {
                GlobalData.UseServers(options.ServerApi!, options.ServerLearn!, options.ServerPoem!, options.Library!);
            }

            CheckUpdateVersion.FirstScreen = () => new LoginView();
            KelvoApp.Start(host.Engine);
            if (servers is not null)
            {
                var notice = host.Engine.Host.AddComponent(new SmsNotice());
                servers.SmsOutbox.Sent += message => notice.Post(message.Phone, message.Code);
            }
            var appStarted = StartupTime();
            host.RunFrame();
            Log.Info($"login screen drawn {StartupTime().TotalMilliseconds:0} ms after the process started " +
                     $"(window open at {windowOpen.TotalMilliseconds:0} ms, servers ready at {serversReady.TotalMilliseconds:0} ms, " +
                     $"app started at {appStarted.TotalMilliseconds:0} ms)");

            if (options.ScreenshotDirectory is { } folder)
            {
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
            using var signals = StopOnSignals(host);
            host.Run();
            // The screens are closed: the servers stop while the window closes.
            stoppingServers = StopAsync(servers);
            return Success;
        }
        finally
        {
            if (servers is null && starting is { IsCompletedSuccessfully: true }) servers = starting.Result;
            (stoppingServers ?? StopAsync(servers)).GetAwaiter().GetResult();
        }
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
