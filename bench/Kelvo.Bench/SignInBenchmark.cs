using BenchmarkDotNet.Attributes;
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Prefs;
using Kelvo.Server;
using Kelvo.Shell;

namespace Kelvo.Bench;

/// <summary>
/// Start-up with stored credentials to the home screen built, on the headless backend against the embedded
/// stand-in servers over loopback: the account sign-in, the user info, the learner's state and the day documents.
/// </summary>
[MemoryDiagnoser]
public class SignInBenchmark
{
    private string folder = "";
    private RunningKelvoServers servers = null!;
    private readonly MemoryPreferences preferences = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-signin-" + Guid.NewGuid().ToString("N"));
        servers = KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = folder }).GetAwaiter().GetResult();
        GlobalData.UseServers(servers.AccountApi, servers.LearnServer, servers.PoemServer, servers.Library);

        // One guest account through the real screens; every iteration then signs in with it.
        var headless = Start();
        headless.Engine.Preferences.SetInt(LoginView.AgreeKey, 1);
        var login = headless.Engine.Host.GetComponent<LoginView>()!;
        login.OnYouKeZhuCeClick();
        RunUntil(headless, () => login.YouKePanelUI is not null);
        headless.Driver.Click("LoginView/NewUserUI/Btn_Confirm");
        RunUntil(headless, () => HomeBuilt(headless));
    }

    [Benchmark]
    public void StoredCredentialsToHomeScreen()
    {
        var headless = Start();
        RunUntil(headless, () => HomeBuilt(headless));
        headless.Engine.Quit();
    }

    private HeadlessPlatform Start()
    {
        var headless = HeadlessPlatform.Create(preferences);
        CheckUpdateVersion.FirstScreen = () => new LoginView();
        KelvoApp.Start(headless.Engine);
        return headless;
    }

    private static bool HomeBuilt(HeadlessPlatform headless) =>
        headless.Engine.Host.GetComponent<MainUI>() is { contentPanel: not null } home && !home.loader.IsLoad;

    private static void RunUntil(HeadlessPlatform headless, Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("the home screen did not open");
            headless.Driver.StepFrames(1);
            Thread.Yield();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
