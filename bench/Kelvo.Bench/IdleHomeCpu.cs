using System.Diagnostics;
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Platform.Desktop;
using Kelvo.Platform.Prefs;
using Kelvo.Server;
using Kelvo.Shell;

namespace Kelvo.Bench;

/// <summary>
/// The CPU the program uses while the home screen sits still, in the real window at 60 frames a second: a guest
/// signs in through the real screens against the embedded servers, then the loop runs 10 s drawing every frame and
/// 10 s with the program's idle drawing, and the process's CPU time over each is reported.
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- idle-home</code>
/// </summary>
public static class IdleHomeCpu
{
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(10);

    // The desktop program's value (KelvoDesktop.IdleDrawInterval).
    private const double ProgramIdleDrawInterval = 0.25;

    public static async Task<int> RunAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-idle-" + Guid.NewGuid().ToString("N"));
        await using var servers = await KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = Path.Combine(folder, "server") });
        GlobalData.UseServers(servers.AccountApi, servers.LearnServer, servers.PoemServer, servers.Library);
        using (var host = DesktopHost.Open(new DesktopHostOptions { Preferences = new MemoryPreferences(), OpenAudioDevice = false }))
        {
            CheckUpdateVersion.FirstScreen = () => new LoginView();
            KelvoApp.Start(host.Engine);
            host.Engine.Preferences.SetInt(LoginView.AgreeKey, 1);
            RunUntil(host, () => host.Driver.Exists("LoginView/Btn_guang"));
            host.Driver.Click("LoginView/Btn_guang");
            RunUntil(host, () => host.Driver.Exists("LoginView/NewUserUI/Btn_Confirm"));
            host.Driver.Click("LoginView/NewUserUI/Btn_Confirm");
            RunUntil(host, () => host.Driver.Exists("BuildPhoneUI/Btn_CanCel"));
            host.Driver.Click("BuildPhoneUI/Btn_CanCel");
            RunUntil(host, () => host.Engine.Host.GetComponent<BuildPhoneUI>() is null && host.Engine.Host.GetComponent<MainUI>() is not null);
            Loop(host, TimeSpan.FromSeconds(2)); // settle: the last tap's awake time passes

            host.Engine.IdleDrawInterval = 0;
            var (everyCpu, everyFrames) = Loop(host, Span);
            host.Engine.IdleDrawInterval = ProgramIdleDrawInterval;
            var (idleCpu, idleFrames) = Loop(host, Span);
            Console.WriteLine($"idle home screen, {Span.TotalSeconds:0} s each, 60 frames/s target:");
            Console.WriteLine($"  drawing every frame: {everyCpu.TotalSeconds:0.00} s CPU = {everyCpu / Span:0.00} cores, {everyFrames} frames drawn");
            Console.WriteLine($"  idle drawing:        {idleCpu.TotalSeconds:0.00} s CPU = {idleCpu / Span:0.00} cores, {idleFrames} frames drawn");
        }
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    private static (TimeSpan Cpu, long FramesDrawn) Loop(DesktopHost host, TimeSpan span)
    {
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var drawn = host.Engine.FramesDrawn;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span) host.RunFrame();
        self.Refresh();
        return (self.TotalProcessorTime - cpu, host.Engine.FramesDrawn - drawn);
    }

    private static void RunUntil(DesktopHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the home screen did not open");
            host.RunFrame();
        }
    }
}
