using System.Text;
using Kelvo.Platform.Net;
using Kelvo.Shell;
using Kelvo.Tests.Account;
using Microsoft.Extensions.Time.Testing;

namespace Kelvo.Tests.Net;

/// <summary>
/// What each fault of the proxy looks like to the app's transport, for a command and for a library file, and
/// that a time-out runs on the transport's clock.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FaultProxyTests : IAsyncLifetime
{
    private StandInServers servers = null!;
    private FaultProxy proxy = null!;
    private readonly FakeTimeProvider clock = new();
    private readonly HttpTransport transport = new();

    public async Task InitializeAsync()
    {
        servers = await StandInServers.StartAsync();
        proxy = await FaultProxy.StartInFrontOf(servers);
        transport.Clock = clock;
    }

    public async Task DisposeAsync()
    {
        transport.Dispose();
        await proxy.DisposeAsync();
        await servers.DisposeAsync();
    }

    private const string Picture = "/KV/LeranMenuImage/1.png";

    private HttpTransfer Command() => transport.PostForm(
        GlobalData.LearnServer, "<root><Cmd>StartLearn</Cmd><Uid>1</Uid></root>");

    /// <summary>
    /// LibRemote already ends in /KV/, so that prefix is cut from the path to keep it from
    /// appearing twice.
    /// </summary>
    private HttpTransfer File() => transport.Get(GlobalData.LibRemote + Picture["/KV/".Length..]);

    private async Task<HttpTransfer> RunAsync(HttpTransfer transfer)
    {
        transfer.Send();
        // The limit runs on real time, since the fake clock stands still until a test advances it.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!transfer.IsDone && DateTime.UtcNow < limit) await Task.Delay(5);
        Assert.True(transfer.IsDone, "the transfer never ended");
        return transfer;
    }

    public static TheoryData<Fault, bool> NetworkFaults => new()
    {
        { Fault.Refused, false }, { Fault.Refused, true },
        { Fault.ResetMidBody, false }, { Fault.ResetMidBody, true },
    };

    [Theory, MemberData(nameof(NetworkFaults))]
    public async Task Network_faults_end_the_transfer_as_a_network_error(Fault fault, bool file)
    {
        // Comes before Inject: a refused fault swaps the scope's addresses in GlobalData for a
        // dead one, and pointing the app at the proxy afterwards would undo that.
        proxy.PointTheAppHere();
        proxy.Inject(fault, file ? FaultScope.Library : FaultScope.Commands);
        var transfer = await RunAsync(file ? File() : Command());
        Assert.True(transfer.IsNetworkError, $"status {transfer.StatusCode}, {transfer.DownloadedBytes} bytes");
        // With a reset, half of the body has already gone out; none of it may surface as data.
        Assert.Empty(transfer.Data);
    }

    [Fact]
    public async Task A_held_request_times_out_when_the_transport_clock_passes_the_limit_and_not_before()
    {
        proxy.PointTheAppHere();
        proxy.Inject(Fault.PastTimeOut, FaultScope.Library);
        var transfer = File();
        transfer.Timeout = TimeSpan.FromSeconds(30);
        transfer.Send();
        // The clock stays put until the proxy reports the request as held, so the advances below
        // act on a request in flight.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (proxy.Held == 0 && DateTime.UtcNow < limit) await Task.Delay(5);
        Assert.Equal(1, proxy.Held);

        clock.Advance(TimeSpan.FromSeconds(29));
        // A real pause, so that a time-out fired too early has a chance to show.
        await Task.Delay(200);
        Assert.False(transfer.IsDone);

        // 29 + 1.5 = 30.5 seconds, just past the limit of 30.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        await RunAsync(transfer);
        Assert.True(transfer.IsNetworkError);
        Assert.Contains("time-out", transfer.Error);
    }

    [Fact]
    public async Task Damaged_replies_arrive_whole_as_the_proxy_shaped_them()
    {
        proxy.PointTheAppHere();
        // Fetched before a fault is set, as the yardstick for the halved copy and for the last,
        // untouched fetch.
        var real = await RunAsync(File());

        proxy.Inject(Fault.Truncated, FaultScope.Pictures);
        var half = await RunAsync(File());
        Assert.Equal(real.Data[..(real.Data.Length / 2)], half.Data);

        proxy.Inject(Fault.Html500, FaultScope.Commands);
        var error = await RunAsync(Command());
        Assert.Equal(500, error.StatusCode);
        Assert.Contains("<html>", error.Text, StringComparison.OrdinalIgnoreCase);

        proxy.Inject(Fault.TextAsMedia, FaultScope.Library);
        var text = await RunAsync(File());
        Assert.Equal(200, text.StatusCode);
        Assert.StartsWith("<html>", Encoding.UTF8.GetString(text.Data));

        proxy.Inject(Fault.Empty200, FaultScope.Library);
        var empty = await RunAsync(File());
        Assert.False(empty.IsNetworkError);
        Assert.Equal(0, empty.DownloadedBytes);

        // A fault is spent after its requests: the next one passes untouched.
        Assert.Equal(real.Data, (await RunAsync(File())).Data);
    }
}
