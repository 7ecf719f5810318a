using System.Net.Http.Headers;
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Input;
using Kelvo.Platform.Net;
using Kelvo.Shell;
using Kelvo.Tests.Account;
using Kelvo.Tests.Learn;
using Microsoft.Extensions.Time.Testing;
using Xunit.Abstractions;

namespace Kelvo.Tests.Net;

/// <summary>The stand-in servers and the fault proxy in front of them, shared by the rows of one matrix class.</summary>
public sealed class FaultMatrixServers : IAsyncLifetime
{
    public StandInServers Servers { get; private set; } = null!;
    public FaultProxy Proxy { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Servers = await StandInServers.StartAsync();
        Proxy = await FaultProxy.StartInFrontOf(Servers);
    }

    public async Task DisposeAsync()
    {
        await Proxy.DisposeAsync();
        await Servers.DisposeAsync();
    }
}

/// <summary>
/// Rows of the fault matrix: a fresh guest at home talks to the servers through the fault proxy; a row injects
/// one fault, does what a child does on one screen, and checks that nothing crashed, that the expected tip
/// showed, that every tip and screen still answers input within one frame all the way back home, and that the
/// server's record of the learner's progress is what the app believes. Each matrix class goes into
/// <see cref="GlobalStateCollection"/> itself.
/// </summary>
public abstract class FaultMatrix : IClassFixture<FaultMatrixServers>, IAsyncLifetime
{
    /// <summary>Faults of a server's commands.</summary>
    public static readonly Fault[] CommandFaults =
        [Fault.Refused, Fault.ResetMidBody, Fault.PastTimeOut, Fault.Html500, Fault.Empty200, Fault.Truncated];

    /// <summary>Faults of library files.</summary>
    public static readonly Fault[] FileFaults =
        [Fault.Refused, Fault.ResetMidBody, Fault.PastTimeOut, Fault.Html500, Fault.Empty200, Fault.Truncated, Fault.TextAsMedia];

    /// <summary>Faults of the quizzes' UI bundles.</summary>
    public static readonly Fault[] BundleFaults = [.. FileFaults, Fault.CorruptBundle];

    private readonly FaultMatrixServers shared;
    private readonly ITestOutputHelper output;
    private readonly FakeTimeProvider transferClock = new();
    private TimeProvider savedTransferClock = TimeProvider.System;
    protected KelvoSession app = null!;
    protected LessonDriver lesson = null!;

    protected FaultMatrix(FaultMatrixServers shared, ITestOutputHelper output)
    {
        this.shared = shared;
        this.output = output;
    }

    protected FaultProxy Proxy => shared.Proxy;

    /// <summary>Whether each row starts signed in at home (the sign-in rows start at the login screen).</summary>
    protected virtual bool StartsAtHome => true;

    public virtual Task InitializeAsync()
    {
        savedTransferClock = HttpTransport.Shared.Clock;
        HttpTransport.Shared.Clock = transferClock;
        Proxy.Clear();
        app = new KelvoSession(shared.Servers);
        Proxy.PointTheAppHere();
        app.Headless.Video.DefaultScript = new VideoScript(2);
        lesson = new LessonDriver(app);
        if (StartsAtHome)
        {
            app.SignInAsGuest();
            app.SkipPhoneBinding();
            app.Settle();
        }
        return Task.CompletedTask;
    }

    public virtual Task DisposeAsync()
    {
        Proxy.Clear();
        app.Dispose();
        HttpTransport.Shared.Clock = savedTransferClock;
        return Task.CompletedTask;
    }

    /// <summary>Rows for the faults of <paramref name="faults"/> on <paramref name="scope"/> of every screen given.</summary>
    protected static TheoryData<string, Fault, FaultScope> Rows(IEnumerable<string> screens, FaultScope scope, IEnumerable<Fault> faults)
    {
        var rows = new TheoryData<string, Fault, FaultScope>();
        foreach (var screen in screens)
            foreach (var fault in faults)
                rows.Add(screen, fault, scope);
        return rows;
    }

    /// <summary>A fault that ends a queued transfer without a reply (an empty file counts): the queue's one network tip follows.</summary>
    public static bool IsNetworkFailure(Fault fault, FaultScope scope) =>
        fault is Fault.Refused or Fault.ResetMidBody or Fault.PastTimeOut
        || (fault == Fault.Empty200 && !IsCommandScope(scope));

    private static bool IsCommandScope(FaultScope scope) =>
        scope is FaultScope.Commands or FaultScope.AccountApi or FaultScope.LearningServer or FaultScope.PoemServer;

    /// <summary>What a row expects to see once the fault has played out: a tip, or none (the screen carries on).</summary>
    protected sealed record Expect(string? Tip)
    {
        public static readonly Expect NoTip = new((string?)null);
        public static readonly Expect Network = new(WebRequestDownloadItem.NetworkErrorTip);
    }

    /// <summary>
    /// The queue's network tip for a fault that loses the reply; for a reply that arrives damaged,
    /// <paramref name="damaged"/> (none: the screen carries on without a tip).
    /// </summary>
    protected static Expect Expected(Fault fault, FaultScope scope, string? damaged) =>
        IsNetworkFailure(fault, scope) ? Expect.Network : new Expect(damaged);

    /// <summary>
    /// Runs one row: injects <paramref name="fault"/> on <paramref name="scope"/> (only on paths holding
    /// <paramref name="pathPart"/>, when given, and after <paramref name="skip"/> such requests passed), runs
    /// <paramref name="act"/> (what the child does), waits until the fault hit a request and the app settled, and
    /// checks the outcome. The row and the tip it saw go to the test output.
    /// </summary>
    protected void Row(string screen, Fault fault, FaultScope scope, Action act, Expect expect, string? pathPart = null, int skip = 0)
    {
        try { PlayRow(fault, scope, act, expect, pathPart, skip); }
        finally
        {
            output.WriteLine($"{screen} | {fault} | {scope}: tip \"{ObservedTip}\"");
        }
    }

    private void PlayRow(Fault fault, FaultScope scope, Action act, Expect expect, string? pathPart, int skip)
    {
        var failuresBefore = NetworkFailuresLogged;
        Proxy.Inject(fault, scope, pathPart: pathPart, skip: fault == Fault.Refused ? 0 : skip);
        act();

        // A refused connection never reaches the proxy; the app's log tells when a request met it.
        if (fault == Fault.Refused)
            Until(() => NetworkFailuresLogged > failuresBefore || app.TipText is not null, $"a request in {scope} to be refused");
        else
            Until(() => Proxy.Hits > 0, $"a request in {scope} for the fault to hit");
        if (fault == Fault.PastTimeOut)
        {
            Until(() => Proxy.Held > 0, "the held request");
            // Past the queue's time-out on the transfers' clock; the app's own clock runs on as usual.
            transferClock.Advance(TimeSpan.FromSeconds(WebRequestDownloadItem.TimeOutSeconds + 1));
        }
        Settled();
        Proxy.Clear();

        Assert.Empty(app.Engine.Errors);
        ObservedTip = app.TipText;
        Assert.Equal(expect.Tip, ObservedTip);

        AnswersAllTheWayBack();
        ServerAgreesWithTheApp();
    }

    private int NetworkFailuresLogged =>
        app.LogLines.Lines.Count(l => l.Level == Kelvo.Platform.Logging.LogLevel.Warning && (l.Message.Contains(" failed", StringComparison.Ordinal) || l.Message.Contains("could not be fetched", StringComparison.Ordinal)));

    /// <summary>The tip that showed once the fault had played out.</summary>
    protected string? ObservedTip { get; private set; }

    /// <summary>A request queue of some screen is running.</summary>
    protected bool Loading => app.Engine.Host.Components.OfType<FGUI>().Any(s => s.loader.IsLoad);

    protected void Until(Func<bool> condition, string what, double realSeconds = 60) => lesson.Until(condition, what, realSeconds);

    // Settled: no request runs and either a tip is up or nothing has changed for two seconds of the app's time
    // and a moment of real time (screens fetch some files outside the queue, in real time).
    private void Settled()
    {
        var quietSince = app.Engine.GameTime;
        var quietReal = System.Diagnostics.Stopwatch.StartNew();
        Until(() =>
        {
            if (Loading)
            {
                quietSince = app.Engine.GameTime;
                quietReal.Restart();
            }
            return !Loading && (app.TipText is not null || (app.Engine.GameTime - quietSince > 2 && quietReal.ElapsedMilliseconds > 300));
        }, "the app to settle after the fault");
    }

    /// <summary>The screen drawn on top that takes input (not a tip, the overlay or the exit hint).</summary>
    protected FGUI? TopScreen()
    {
        var screens = app.Engine.Host.GetComponents<FGUI>().Where(s => !s.IsDestroyed && s.contentPanel is { IsDisposed: false }).ToList();
        foreach (var element in app.Engine.Root.ChildrenInDrawOrder.ToArray().AsEnumerable().Reverse())
        {
            if (!element.Visible) continue;
            var screen = screens.FirstOrDefault(s => s.contentPanel == element);
            if (screen is null or PopTip or LoaderProgress) continue;
            return screen;
        }
        return null;
    }

    /// <summary>
    /// Every tip closes with one tap, and the back key takes each screen away with one press, until the home
    /// screen (or the login screen, when the row ended there) is on top and opens the parent check with one tap.
    /// </summary>
    private void AnswersAllTheWayBack()
    {
        for (var step = 0; step < 12; step++)
        {
            Until(() => !Loading, "the requests to end");
            if (app.TipText is { } tip)
            {
                var panel = PopTip.popTipPanel;
                app.ConfirmTip();
                Assert.True(PopTip.popTipPanel != panel || app.TipText != tip, $"the tip \"{tip}\" did not close within a frame");
                continue;
            }
            var top = TopScreen();
            if (top is MainUI or LoginView or null) break;
            var before = Look(top);
            app.Driver.PressKey(Key.Back);
            Assert.True(TopScreen() != top || app.TipText is not null || Look(top) != before, $"{top.GetType().Name} did not answer the back key within a frame");
        }
        Until(() => !Loading && app.TipText is null, "the last requests");
        switch (TopScreen())
        {
            case MainUI home:
                // A form left open over the home screen (the feedback form) closes with the back key first.
                if (app.Driver.IsShown("MainUI/FanKui"))
                {
                    app.Driver.PressKey(Key.Back);
                    Assert.False(app.Driver.IsShown("MainUI/FanKui"), "the back key did not close the feedback form within a frame");
                }
                app.Driver.Click("MainUI/Btn_JiaZhang");
                Assert.NotNull(app.Screen<JiaZhangQueRen>());
                app.Driver.PressKey(Key.Back);
                Assert.Null(app.Screen<JiaZhangQueRen>());
                break;
            case LoginView:
                // A panel left open (the guest's name, say) closes with the back key first.
                foreach (var panel in new[] { "LoginView/NewUserUI", "LoginView/LoginPanelUI", "LoginView/ForgetWordUI" })
                    if (app.Driver.IsShown(panel))
                    {
                        app.Driver.PressKey(Key.Back);
                        Assert.False(app.Driver.IsShown(panel), $"the back key did not close {panel} within a frame");
                    }
                app.AcceptAgreements();
                app.Driver.Click("LoginView/Btn_LoginPanel");
                Assert.True(app.Driver.IsShown("LoginView/LoginPanelUI"), "the login screen did not open its panel within a frame");
                break;
            case var other:
                Assert.Fail($"after the fault the app ended at {other?.GetType().Name ?? "no screen"}");
                break;
        }
    }

    // What a screen shows: which of its panels are up. A back key that closes a panel changes it.
    private static string Look(FGUI screen) =>
        screen.contentPanel is { IsDisposed: false } top
            ? string.Join(",", top.ChildrenInDrawOrder.ToArray().Where(c => c.Visible).Select(c => c.Name))
            : "";

    /// <summary>
    /// The learning server's record of today's stage and of the characters learned, read straight from the
    /// server, equals what the app shows (unless nobody is signed in any more).
    /// </summary>
    private void ServerAgreesWithTheApp()
    {
        if (GlobalData.Uid.Length == 0 || app.Screen<MainUI>() is null) return;
        var record = ServerRecord();
        Assert.Equal(record.Stage, GlobalData.StudySetup);
        Assert.Equal(record.Learned, GlobalData.LearnCount);
    }

    /// <summary>Today's stage and the count of learned characters as the learning server has them.</summary>
    protected (int Stage, int Learned) ServerRecord()
    {
        var queue = new WebRequestDownloadItem();
        XmlCommand.Login(queue);
        var body = HttpTransport.FormBody(queue.PostData[0]);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, shared.Servers.Running.LearnServer) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        request.Headers.Add(WebRequestDownloadItem.XmlSignatureHeader,
            WebRequestDownloadItem.SignXml(body, shared.Servers.Clock.GetUtcNow().ToUnixTimeMilliseconds(), GlobalData.Token));
        var text = http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var reply = LessonDocuments.TryParse(text);
        Assert.True(reply is not null && LessonDocuments.IsSuccess(reply), "the server's record could not be read: " + text);
        return (LessonDocuments.UserInfoValue(reply!, "TodaySetup") ?? 0, LessonDocuments.UserInfoValue(reply!, "LearnCount") ?? 0);
    }

    /// <summary>Waits for <typeparamref name="T"/> to be built.</summary>
    protected T Shown<T>() where T : FGUI => lesson.Shown<T>();

}
