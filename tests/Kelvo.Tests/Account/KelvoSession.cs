using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Platform;
using Kelvo.Platform.Automation;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.UI;
using Kelvo.Server;
using Kelvo.Shell;
using Kelvo.Tests.Shell;

namespace Kelvo.Tests.Account;

/// <summary>The real stand-in servers on loopback, on a data folder of their own that goes with them.</summary>
public sealed class StandInServers : IAsyncDisposable
{
    private readonly StartingKelvoServers starting;
    private readonly bool ownsFolder;

    private StandInServers(string folder, StartingKelvoServers starting, ShiftedClock clock, bool ownsFolder)
    {
        DataFolder = folder;
        this.starting = starting;
        this.ownsFolder = ownsFolder;
        Clock = clock;
    }

    public string DataFolder { get; }

    /// <summary>The running servers, once they are up (waits for them).</summary>
    public RunningKelvoServers Running => starting.Ready.GetAwaiter().GetResult();

    /// <summary>The servers' clock: real time plus a shift that tests move on (past the one-code-a-minute limit).</summary>
    public ShiftedClock Clock { get; }

    /// <summary>Starts the servers on <paramref name="contentDirectory"/>, or on the repository's content pack when none is given.</summary>
    public static async Task<StandInServers> StartAsync(string? contentDirectory = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvo-test-" + Guid.NewGuid().ToString("N"));
        var servers = Begin(folder, contentDirectory, startAfter: null, ownsFolder: true);
        await servers.starting.Ready;
        return servers;
    }

    /// <summary>
    /// Servers on <paramref name="dataFolder"/> (which stays when they stop) whose addresses hold at once but which
    /// are built only when <paramref name="startAfter"/> completes, as the desktop program starts them.
    /// </summary>
    public static StandInServers Begin(string dataFolder, Task startAfter) => Begin(dataFolder, null, startAfter, ownsFolder: false);

    private static StandInServers Begin(string folder, string? contentDirectory, Task? startAfter, bool ownsFolder)
    {
        var clock = new ShiftedClock();
        var starting = KelvoServers.Start(new KelvoServerOptions
        {
            DataDirectory = folder, ContentDirectory = contentDirectory, TimeProvider = clock,
        }, startAfter);
        return new StandInServers(folder, starting, clock, ownsFolder);
    }

    /// <summary>Points the app's four server addresses at these servers, and its request clock at theirs (the device's clock is right).</summary>
    public void PointTheAppHere()
    {
        GlobalData.UseServers(starting.AccountApi, starting.LearnServer, starting.PoemServer, starting.Library);
        Kelvo.Net.WebRequestDownloadItem.RequestClock = Clock;
    }

    /// <summary>The code of the newest SMS sent to <paramref name="phone"/>.</summary>
    public string LatestCode(string phone) =>
        Running.SmsOutbox.LatestFor(phone)?.Code ?? throw new InvalidOperationException($"no SMS was sent to {phone}");

    public async ValueTask DisposeAsync()
    {
        if (Kelvo.Net.WebRequestDownloadItem.RequestClock == Clock)
            Kelvo.Net.WebRequestDownloadItem.RequestClock = TimeProvider.System;
        await (await starting.Ready).DisposeAsync();
        if (!ownsFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The system clock moved on by a shift.</summary>
public sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Shift { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
}

/// <summary>
/// One run of the app on the headless backend, started the way the program starts it (the login screen
/// first), talking to the stand-in servers. Several runs may share one preference store, as restarts do.
/// </summary>
public sealed class KelvoSession : IDisposable
{
    private static readonly string[] TipComponents = ["Popup", "Popup1", "Popup2"];

    public KelvoSession(StandInServers servers, IPreferences? preferences = null, DateTime? localStart = null, bool signIn = true)
    {
        Servers = servers;
        Headless = HeadlessPlatform.Create(preferences, localStart: localStart);
        Log.AddSink(LogLines);
        servers.PointTheAppHere();
        GlobalData.IsPlayBackMusic = true;
        MainUI.currentMapID = 0;
        CheckUpdateVersion.FirstScreen = () => new LoginView();
        Global = KelvoApp.Start(Engine, openFirstScreen: signIn);
        Driver.StepFrames(1);
    }

    public StandInServers Servers { get; }
    public HeadlessPlatform Headless { get; }
    /// <summary>The engine, made the current one of the calling thread (xunit may set up and test on different threads).</summary>
    public Engine Engine
    {
        get
        {
            Headless.Engine.MakeCurrent();
            return Headless.Engine;
        }
    }

    public UiDriver Driver
    {
        get
        {
            Headless.Engine.MakeCurrent();
            return Headless.Driver;
        }
    }
    public GlobalData Global { get; }
    public IPreferences Preferences => Headless.Preferences;
    public MemoryLogSink LogLines { get; } = new();

    public T? Screen<T>() where T : class => Engine.Host.GetComponent<T>();

    /// <summary>Steps frames until the condition holds (see <see cref="DriverWaits.StepUntil"/>).</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 20) =>
        Driver.StepUntil(condition, what, realSeconds);

    /// <summary>Waits until no request queue is running and the overlays are gone.</summary>
    public void Settle(string what = "the requests to finish") =>
        RunUntil(() => !Engine.Host.Components.OfType<FGUI>().Any(s => s.loader.IsLoad), what);

    // ---- what the user sees ----

    public string? TipText =>
        TipComponents.Select(n => Driver.Exists(n + "/content") ? Driver.Find<UiTextField>(n + "/content").Text : null)
            .FirstOrDefault(t => t is not null);

    public void WaitForTip(string text) => RunUntil(() => TipText == text, $"the tip \"{text}\" (showing: \"{TipText}\")");

    public void ConfirmTip()
    {
        var button = TipComponents.Select(n => n + "/Btn_Yes").Concat(TipComponents.Select(n => n + "/Btn_No")).First(Driver.Exists);
        Driver.Click(button);
    }

    public string Text(string path) => Driver.Find<UiTextField>(path).Text;

    public void Fill(string path, string text)
    {
        var input = Driver.Find<UiTextInput>(path);
        input.Text = "";
        Driver.Type(path, text);
    }

    // ---- common paths ----

    public bool HomeShown => Screen<MainUI>()?.contentPanel is not null && Screen<LoginView>() is null;

    /// <summary>Ticks the agreement check mark on the login screen unless it is ticked already.</summary>
    public void AcceptAgreements()
    {
        if (!Driver.Find("LoginView/Img_Agree").Visible) Driver.Click("LoginView/Btn_Agree");
    }

    /// <summary>Accepts the agreements, asks for a guest account and signs in with it; returns the guest name.</summary>
    public string SignInAsGuest()
    {
        AcceptAgreements();
        Driver.Click("LoginView/Btn_guang");
        RunUntil(() => Driver.Exists("LoginView/NewUserUI/Text_Username"), "the guest panel");
        var name = Text("LoginView/NewUserUI/Text_Username");
        Driver.Click("LoginView/NewUserUI/Btn_Confirm");
        WaitForHome();
        return name;
    }

    public void WaitForHome()
    {
        RunUntil(() => HomeShown, "the home screen");
        Settle();
    }

    /// <summary>Waits for the phone binding screen, which opens over the home screen of an account without a phone.</summary>
    public BuildPhoneUI WaitForPhoneBinding()
    {
        RunUntil(() => Screen<BuildPhoneUI>() is not null, "the phone binding screen");
        return Screen<BuildPhoneUI>()!;
    }

    /// <summary>The phone binding screen opens over the home screen of an account without a phone; close it.</summary>
    public void SkipPhoneBinding()
    {
        WaitForPhoneBinding();
        Driver.Click("BuildPhoneUI/Btn_CanCel");
    }

    /// <summary>Gives the open parent check its right answer and confirms it.</summary>
    public void PassParentCheck()
    {
        var check = Screen<JiaZhangQueRen>() ?? throw new InvalidOperationException("no parent check is open");
        foreach (var digit in check.answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            Driver.Click("JiaZhangQueRen/btn_" + digit);
        Driver.Click("JiaZhangQueRen/Btn_Confirm");
    }

    /// <summary>Binds <paramref name="phone"/> on the phone binding screen that follows a guest's sign-in.</summary>
    public void BindPhone(string phone)
    {
        WaitForPhoneBinding();
        Fill("BuildPhoneUI/Text_PhoneNum", phone);
        Driver.Click("BuildPhoneUI/Btn_GetCode");
        RunUntil(() => Text("BuildPhoneUI/Text_RegNum") == "59秒", "the countdown");
        Fill("BuildPhoneUI/Text_Code", Servers.LatestCode(phone));
        Driver.Click("BuildPhoneUI/Btn_Confirm");
        WaitForTip(PhoneBinding.BoundTip);
        ConfirmTip();
    }

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        Engine.Quit();
        CheckUpdateVersion.FirstScreen = null;
        GlobalData.ResetState();
    }
}
