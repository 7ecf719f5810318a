/*
 * Checks how servers behave between the call to KelvoServers.Start and the moment they are up. A
 * TaskCompletionSource passed as startAfter holds the build back, so a test can send requests
 * first, assert that they are still pending, and then complete or cancel the gate and watch both
 * Ready and the requests. Two further tests cover starts that throw straight from the call. xUnit
 * makes a new instance for each test, so each has its own temp folder and HTTP client, which
 * Dispose clears up.
 */
using System.Net;
using System.Net.Sockets;

namespace Kelvo.Server.Tests;

/// <summary>
/// Servers started with <see cref="KelvoServers.Start"/>: their addresses hold before they are built, a request sent
/// meanwhile waits and is answered, and a start that fails or is called off closes the sockets, so a waiting request
/// fails at once instead of hanging.
/// </summary>
public sealed class EarlyStartTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kelvo-early-start").FullName;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Each read writes the whole pack anew, so a test that wants to damage a file must read this
    /// once and keep the path.
    /// </summary>
    private string Content => ContentFixture.Create(Path.Combine(root, "content"));

    /// <summary>
    /// Pass content to use a pack as it stands; with null the pack is written again, and a damaged
    /// file would be whole once more.
    /// </summary>
    private KelvoServerOptions Options(string? content = null) => new()
    {
        DataDirectory = Path.Combine(root, "data"),
        ContentDirectory = content ?? Content,
        TimeProvider = ManualClock.AtMorning(),
    };

    [Fact]
    public async Task Requests_sent_before_the_servers_are_built_wait_and_are_answered()
    {
        var gate = new TaskCompletionSource();
        var starting = KelvoServers.Start(Options(), startAfter: gate.Task);
        var sms = new List<string>();
        // Subscribed before the gate opens, so that no message from the start could be missed.
        starting.SmsSent += m => sms.Add(m.Phone);

        // The three requests are started but not awaited; awaiting one here would block for good,
        // because the gate opens only further down.
        var main = http.GetStringAsync(starting.AccountApi + "/");
        var poems = http.GetStringAsync(starting.PoemServer.Replace("/qimeng.ashx", "/"));
        var guest = http.PostAsync(starting.AccountApi + "/api/Account/GetUserName", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        // Gives the requests time to reach the sockets, so that an answer sent too early would be
        // seen by the checks below.
        await Task.Delay(300);
        Assert.False(starting.Ready.IsCompleted, "the servers were built before they were let start");
        Assert.False(main.IsCompleted || poems.IsCompleted || guest.IsCompleted, "a request was answered before the servers were up");

        gate.SetResult();
        // Disposed when the method ends, which is before xUnit calls Dispose and the folder under
        // the servers is deleted.
        await using var running = await starting.Ready;
        Assert.Equal("Kelvo stand-in servers are ready\n", await main);
        Assert.Equal("Kelvo poem server is ready\n", await poems);
        Assert.Equal(HttpStatusCode.OK, (await guest).StatusCode);
        Assert.Equal((running.AccountApi, running.LearnServer, running.PoemServer, running.Library),
            (starting.AccountApi, starting.LearnServer, starting.PoemServer, starting.Library));
        Assert.Empty(sms);
    }

    /// <summary>
    /// The texts are also compared in the test body: one picks the pack to damage, the other how
    /// the gate ends, so both places must change together.
    /// </summary>
    public static TheoryData<string> Failures => new() { "a broken content pack", "a start called off" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_start_that_fails_closes_the_sockets_so_a_waiting_request_fails_at_once(string failure)
    {
        string? content = null;
        if (failure == "a broken content pack")
        {
            // Kept in a variable and handed to Options, which would otherwise write a valid
            // characters.json over the broken one.
            content = Content;
            File.WriteAllText(Path.Combine(content, "data", "characters.json"), "{ not json");
        }
        var gate = new TaskCompletionSource();
        var starting = KelvoServers.Start(Options(content), startAfter: gate.Task);
        var waiting = http.GetAsync(starting.AccountApi + "/");
        await Task.Delay(200);
        Assert.False(waiting.IsCompleted);

        if (failure == "a start called off")
        {
            gate.SetCanceled();
            // ThrowsAny also accepts derived types such as TaskCanceledException, which awaiting a
            // cancelled task raises; ThrowsAsync would demand the exact type.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => starting.Ready);
        }
        else
        {
            gate.SetResult();
            var error = await Assert.ThrowsAsync<InvalidDataException>(() => starting.Ready);
            Assert.Contains("characters.json is not valid seed data", error.Message);
        }
        // Well inside the client's 30 s time-out: the connection is closed, not left waiting.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.NotNull(refused);
        // A new connection must fail as well, which shows that the listening socket is gone and
        // not only the waiting connection.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(starting.AccountApi + "/"));
    }

    [Theory]
    [InlineData("http://localhost:0")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("http://127.0.0.1:0;http://127.0.0.1:0")]
    [InlineData("http://127.0.0.1:0/base")]
    public void Start_refuses_an_address_it_cannot_open_early(string urls)
    {
        // The exception comes from the call itself, not through Ready, and its message quotes the
        // whole setting.
        var error = Assert.Throws<ArgumentException>(() => KelvoServers.Start(new KelvoServerOptions
        {
            DataDirectory = Path.Combine(root, "data"), ContentDirectory = Content, Urls = urls,
        }));
        Assert.Contains(urls, error.Message);
    }

    [Fact]
    public async Task A_port_in_use_is_named_in_the_error_and_the_other_socket_is_closed_again()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a port; the socket stays open to the end of the test, so
        // the poem address cannot be bound.
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen();
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        var free = FreePort();
        var options = new KelvoServerOptions
        {
            DataDirectory = Path.Combine(root, "data"), ContentDirectory = Content,
            Urls = $"http://127.0.0.1:{free}", PoemUrls = $"http://127.0.0.1:{port}",
        };

        var error = Assert.Throws<IOException>(() => KelvoServers.Start(options));
        Assert.Contains($"Failed to bind to address http://127.0.0.1:{port}", error.Message);
        var later = await Assert.ThrowsAsync<IOException>(() => KelvoServers.StartAsync(options));
        Assert.Contains($"http://127.0.0.1:{port}", later.Message);

        // The main socket that did open was closed again: its port can be bound.
        using var again = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Needs no assert: Bind throws if the port is still held.
        again.Bind(new IPEndPoint(IPAddress.Loopback, free));
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The probe closes on return, leaving the port for the caller to bind.
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        http.Dispose();
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // here is swallowed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
