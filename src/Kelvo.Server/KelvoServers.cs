using Kelvo.Server.Accounts;
using Kelvo.Server.Hosting;
using Kelvo.Server.Learning;
using Kelvo.Server.Library;
using Kelvo.Server.Poems;
using Kelvo.Server.Sms;

namespace Kelvo.Server;

/// <summary>Settings of the stand-in servers.</summary>
public sealed class KelvoServerOptions
{
    /// <summary>The guest password of the desktop client: every account that "GetUserName" hands out has it.</summary>
    public const string DefaultGuestPassword = "246810";

    /// <summary>The feedback token the client sends with every feedback (16 upper-case hexadecimal digits).</summary>
    public const string DefaultFeedbackToken = "4B454C564F464242";

    /// <summary>Folder of the SQLite file, the session key and the SMS outbox; created when missing. Required.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=…;Database=…") for a database that several instances share; null
    /// keeps everything in the SQLite file of the data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>
    /// The key file that seals session tokens in the database; null is <c>session.key</c> in the data folder.
    /// Instances that share a database must share this file too.
    /// </summary>
    public string? SessionKeyFile { get; init; }

    /// <summary>The content pack (holding <c>data/</c> and <c>KV/</c>); null finds the repository's <c>content</c> folder.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Listen address of the account API, the learning server and the library; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Listen address of the poem server, which has an address of its own; port 0 picks a free port.</summary>
    public string PoemUrls { get; init; } = "http://127.0.0.1:0";

    public string GuestPassword { get; init; } = DefaultGuestPassword;

    public string FeedbackToken { get; init; } = DefaultFeedbackToken;

    /// <summary>Runs XML commands that carry no signature header (clients that cannot sign); off by default.</summary>
    public bool AllowUnsignedXml { get; init; }

    /// <summary>The clock of the learning days, codes and signatures; tests pass a fake one. Null is the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Where codes go; null writes them to the outbox in the data folder (<see cref="RunningKelvoServers.SmsOutbox"/>).</summary>
    public ISmsSender? SmsSender { get; init; }

    /// <summary>Lowest level written to the console log; embedded use keeps it quiet.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>A further log destination besides the console (tests read what the servers log); null for none.</summary>
    public ILoggerProvider? LogSink { get; init; }
}

/// <summary>
/// The stand-in servers: the account API, the learning server, the poem server and the resource library.
/// <code>
/// await using var servers = await KelvoServers.StartAsync(new KelvoServerOptions { DataDirectory = dir });
/// client.PostServer = servers.AccountApi;   // http://127.0.0.1:P
/// client.LearnServer = servers.LearnServer; // http://127.0.0.1:P/dorva.ashx
/// client.PoemServer = servers.PoemServer;   // http://127.0.0.1:Q/qimeng.ashx
/// client.LibRemote = servers.Library;       // http://127.0.0.1:P/KV/
/// </code>
/// A program that should not wait for them uses <see cref="Start"/>: the addresses are known at once, and
/// requests sent meanwhile are answered once the servers are up.
/// </summary>
public static class KelvoServers
{
    /// <summary>Starts both listeners and returns once they answer; dispose the result to stop them.</summary>
    public static async Task<RunningKelvoServers> StartAsync(KelvoServerOptions options, CancellationToken cancellation = default)
    {
        var mainListener = EarlyListener.TryOpen(options.Urls);
        EarlyListener? poemListener;
        try
        {
            poemListener = EarlyListener.TryOpen(options.PoemUrls);
        }
        catch
        {
            mainListener?.Dispose();
            throw;
        }
        return await StartAsync(options, mainListener, poemListener, smsSent: null, cancellation);
    }

    /// <summary>
    /// Opens both listening sockets now and builds and starts the servers on the thread pool, once
    /// <paramref name="startAfter"/> has completed (at once without it), so that a program can open its window
    /// first. Each address must be one <c>http://IP:PORT</c> (port 0 picks a free port). A socket that cannot be
    /// opened throws here; anything else that stops the servers from starting, a cancelled
    /// <paramref name="startAfter"/> included, faults <see cref="StartingKelvoServers.Ready"/> and closes the sockets.
    /// </summary>
    public static StartingKelvoServers Start(KelvoServerOptions options, Task? startAfter = null, CancellationToken cancellation = default)
    {
        var mainListener = EarlyListener.TryOpen(options.Urls)
            ?? throw new ArgumentException($"the servers' address \"{options.Urls}\" is not one http://IP:PORT address", nameof(options));
        try
        {
            var poemListener = EarlyListener.TryOpen(options.PoemUrls)
                ?? throw new ArgumentException($"the poem server's address \"{options.PoemUrls}\" is not one http://IP:PORT address", nameof(options));
            return new StartingKelvoServers(mainListener.Address, poemListener.Address,
                smsSent => Task.Run(async () =>
                {
                    try
                    {
                        if (startAfter != null) await startAfter.WaitAsync(cancellation);
                    }
                    catch
                    {
                        mainListener.Dispose();
                        poemListener.Dispose();
                        throw;
                    }
                    return await StartAsync(options, mainListener, poemListener, smsSent, cancellation);
                }, CancellationToken.None));
        }
        catch
        {
            mainListener.Dispose();
            throw;
        }
    }

    private static async Task<RunningKelvoServers> StartAsync(KelvoServerOptions options, EarlyListener? mainListener,
        EarlyListener? poemListener, Action<SmsMessage>? smsSent, CancellationToken cancellation)
    {
        ILoggerFactory? loggers = null;
        ServerServices? services = null;
        try
        {
            loggers = LoggerFactory.Create(b => AddLogging(b, options));
            services = new ServerServices(options, loggers);
            if (smsSent != null) services.Outbox.Sent += smsSent;
            return await StartAsync(options, services, loggers, mainListener, poemListener, cancellation);
        }
        catch
        {
            // The sockets close with the failure, so a request already waiting on them fails at once.
            mainListener?.Dispose();
            poemListener?.Dispose();
            services?.Dispose();
            loggers?.Dispose();
            throw;
        }
    }

    private static async Task<RunningKelvoServers> StartAsync(KelvoServerOptions options, ServerServices services, ILoggerFactory loggers,
        EarlyListener? mainListener, EarlyListener? poemListener, CancellationToken cancellation)
    {
        var main = Build(options.Urls, mainListener, options);
        main.UseLibrary(services.ContentDirectory);
        main.MapGet("/", () => Results.Text("Kelvo stand-in servers are ready\n"));
        main.MapAccountApi(services);
        main.MapLearningServer(services);

        var poems = Build(options.PoemUrls, poemListener, options);
        poems.MapGet("/", () => Results.Text("Kelvo poem server is ready\n"));
        poems.MapPoemServer(services);

        await main.StartAsync(cancellation);
        try
        {
            await poems.StartAsync(cancellation);
        }
        catch
        {
            await main.DisposeAsync();
            throw;
        }
        return new RunningKelvoServers(main, poems, services, loggers);
    }

    private static void AddLogging(ILoggingBuilder logging, KelvoServerOptions options)
    {
        logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(options.MinimumLogLevel);
        if (options.LogSink != null)
            logging.AddProvider(new UndisposedProvider(options.LogSink));
    }

    // Each host disposes its providers when it stops; a sink given by the caller stays the caller's.
    private sealed class UndisposedProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);
        public void Dispose() { }
    }

    private static WebApplication Build(string urls, EarlyListener? listener, KelvoServerOptions options)
    {
        var level = options.MinimumLogLevel;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            EnvironmentName = Environments.Production,
            ApplicationName = typeof(KelvoServers).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        AddLogging(builder.Logging, options);
        builder.Logging.AddFilter("Microsoft.AspNetCore", level < LogLevel.Warning ? LogLevel.Warning : level);
        if (listener is null)
            builder.WebHost.UseUrls(urls);
        else
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = listener.SocketFor);
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (listener != null) k.Listen(listener.EndPoint);
            k.AddServerHeader = false;
            // A backstop above the handlers' own 64 KiB limit, so that they answer oversized bodies with their
            // message; a chunked body beyond the backstop gets Kestrel's bare 413.
            k.Limits.MaxRequestBodySize = 4 * Protocol.RequestBody.MaxBytes;
        });
        return builder.Build();
    }
}

/// <summary>
/// Stand-in servers on their way up (<see cref="KelvoServers.Start"/>). Their listening sockets are open, so the
/// addresses hold already; a request sent before the servers are ready waits in the socket's queue and is answered
/// once they are. If they fail to start, the sockets close, so a waiting request fails at once instead of hanging,
/// and <see cref="Ready"/> carries the error.
/// </summary>
public sealed class StartingKelvoServers
{
    internal StartingKelvoServers(string mainAddress, string poemAddress, Func<Action<SmsMessage>, Task<RunningKelvoServers>> start)
    {
        (AccountApi, LearnServer, PoemServer, Library) = ServerAddresses.Of(mainAddress, poemAddress);
        Ready = start(message => SmsSent?.Invoke(message));
    }

    /// <inheritdoc cref="RunningKelvoServers.AccountApi"/>
    public string AccountApi { get; }

    /// <inheritdoc cref="RunningKelvoServers.LearnServer"/>
    public string LearnServer { get; }

    /// <inheritdoc cref="RunningKelvoServers.PoemServer"/>
    public string PoemServer { get; }

    /// <inheritdoc cref="RunningKelvoServers.Library"/>
    public string Library { get; }

    /// <summary>Resolves to the running servers once both listeners answer; faults if they cannot start.</summary>
    public Task<RunningKelvoServers> Ready { get; }

    /// <summary>Every SMS the servers send, from the first request on (see <see cref="Sms.SmsOutbox.Sent"/>); raised on the
    /// sending request's thread.</summary>
    public event Action<SmsMessage>? SmsSent;
}

/// <summary>The four client addresses of a main listener and a poem listener.</summary>
internal static class ServerAddresses
{
    public static (string AccountApi, string LearnServer, string PoemServer, string Library) Of(string mainAddress, string poemAddress)
    {
        mainAddress = mainAddress.TrimEnd('/');
        poemAddress = poemAddress.TrimEnd('/');
        return (mainAddress, mainAddress + LearningEndpoints.Path, poemAddress + PoemEndpoints.Path, mainAddress + LibraryFiles.RequestPath + "/");
    }
}

/// <summary>Running stand-in servers: their addresses, the SMS outbox, and stopping them.</summary>
public sealed class RunningKelvoServers : IAsyncDisposable
{
    private readonly WebApplication main;
    private readonly WebApplication poems;
    private readonly ILoggerFactory loggers;

    internal RunningKelvoServers(WebApplication main, WebApplication poems, ServerServices services, ILoggerFactory loggers)
    {
        this.main = main;
        this.poems = poems;
        this.loggers = loggers;
        Services = services;
        (AccountApi, LearnServer, PoemServer, Library) = ServerAddresses.Of(main.Urls.First(), poems.Urls.First());
    }

    /// <summary>Base address of the account API: scheme and host, no trailing slash; commands append "/api/…".</summary>
    public string AccountApi { get; }

    /// <summary>Full address of the learning server's XML handler (".../dorva.ashx").</summary>
    public string LearnServer { get; }

    /// <summary>Full address of the poem server's XML handler (".../qimeng.ashx"), on its own port.</summary>
    public string PoemServer { get; }

    /// <summary>Base address of the resource library, ending with "KV/".</summary>
    public string Library { get; }

    /// <summary>The password of the guest accounts that "GetUserName" hands out; the client's guest password setting must equal it.</summary>
    public string GuestPassword => Services.GuestPassword;

    /// <summary>The feedback token the servers expect; the client's feedback token setting must equal it.</summary>
    public string FeedbackToken => Services.FeedbackToken;

    /// <summary>Every SMS the servers sent; subscribe to <see cref="Sms.SmsOutbox.Sent"/> to show codes as they go out.</summary>
    public SmsOutbox SmsOutbox => Services.Outbox;

    /// <summary>The content pack being served (the option, or the one found beside the program).</summary>
    public string ContentDirectory => Services.ContentDirectory;

    internal ServerServices Services { get; }

    /// <summary>Where the servers keep their data, as the log may show it (no credentials).</summary>
    public string Store => Services.Database.Description;

    /// <summary>Resolves when both listeners have stopped (standalone use).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation = default) =>
        Task.WhenAll(main.WaitForShutdownAsync(cancellation), poems.WaitForShutdownAsync(cancellation));

    public async ValueTask DisposeAsync()
    {
        await poems.StopAsync();
        await main.StopAsync();
        await poems.DisposeAsync();
        await main.DisposeAsync();
        Services.Dispose();
        loggers.Dispose();
    }
}
