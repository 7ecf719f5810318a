/*
 * Sends requests over real loopback connections to a scripted server and checks both ends: what
 * the server recorded and what the transfer reports. A test scripts a path, gets a transfer from
 * the transport and hands it to Run, which calls Send and polls until IsDone. Results are read
 * after that, apart from one progress check made before sending. xUnit builds a new instance for
 * each test case, so cases do not share a server or its record of requests.
 */
using System.Text;
using Kelvo.Platform.Net;

namespace Kelvo.Tests.Net;

public sealed class HttpTransportTests : IAsyncLifetime
{
    private readonly ScriptedHttpServer server = new();
    private readonly HttpTransport transport = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        transport.Dispose();
        await server.DisposeAsync();
    }

    private static HttpTransfer Run(HttpTransfer transfer)
    {
        // Sending starts here and not in the transport's factory call, which is what lets a test
        // set Timeout or check the starting progress first.
        transfer.Send();
        // A guard against a hung test, not a timing assertion.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!transfer.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(transfer.IsDone, "transfer did not end");
        return transfer;
    }

    [Fact]
    public void Raw_post_sends_the_body_with_only_the_given_content_type()
    {
        server.On("/api/x", ScriptedReply.Text("{\"Code\":0}"));
        // The Chinese character takes three UTF-8 bytes, so the byte comparison below would catch
        // a body that was re-encoded on the way.
        var body = Encoding.UTF8.GetBytes("{\"a\":\"汉\"}");

        var transfer = Run(transport.PostRaw(server.BaseAddress + "/api/x", body, "application/json"));

        Assert.False(transfer.IsNetworkError);
        Assert.Equal(200, transfer.StatusCode);
        Assert.Equal("{\"Code\":0}", transfer.Text);
        var request = Assert.Single(server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal(body, request.Body);
    }

    [Theory]
    [InlineData("<root name=\"startLearn\"><Uid>123</Uid><Tag></Tag></root>")]
    [InlineData("<root><Param>1,2&3 +x=汉字</Param></root>")]
    public void Form_post_percent_encodes_the_text_and_decodes_back(string text)
    {
        server.On("/dorva.ashx", ScriptedReply.Text("<root><Success>1</Success></root>"));

        Run(transport.PostForm(server.BaseAddress + "/dorva.ashx", text));

        var request = Assert.Single(server.Received);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        // A space sent as '+' would fail the round trip below, because UnescapeDataString leaves
        // plus signs alone.
        Assert.All(request.Body, b => Assert.True(b < 0x80 && b != (byte)'<' && b != (byte)'&' && b != (byte)' '));
        Assert.Equal(text, Uri.UnescapeDataString(request.BodyText));
    }

    [Fact]
    public void An_error_status_with_a_body_is_a_reply_not_a_network_error()
    {
        server.On("/boom", ScriptedReply.Text("server trouble", 500));

        var transfer = Run(transport.PostRaw(server.BaseAddress + "/boom", [1], "application/json"));

        Assert.False(transfer.IsNetworkError);
        Assert.Equal(500, transfer.StatusCode);
        Assert.Equal("server trouble", transfer.Text);
    }

    public static TheoryData<string> NetworkFaults => new() { "refused", "cut off", "time-out" };

    [Theory]
    [MemberData(nameof(NetworkFaults))]
    public void Network_faults_end_the_transfer_as_network_errors(string fault)
    {
        // Declares 1000 bytes but sends 10, so the connection drops 990 bytes short.
        server.On("/cut", new ScriptedReply.CutOff(1000, new byte[10]));
        server.On("/hang", new ScriptedReply.Hang());
        var transfer = fault switch
        {
            "refused" => transport.Get(ScriptedHttpServer.RefusingAddress() + "/x"),
            "cut off" => transport.Get(server.BaseAddress + "/cut"),
            _ => transport.Get(server.BaseAddress + "/hang"),
        };
        // The hanging route sends nothing, so this limit is what ends the case, well inside Run's
        // 20 seconds.
        if (fault == "time-out") transfer.Timeout = TimeSpan.FromMilliseconds(300);

        Run(transfer);

        Assert.True(transfer.IsNetworkError);
        // In the cut-off case ten bytes were sent, yet a failed transfer must not hand out a
        // partial body.
        Assert.Empty(transfer.Data);
        Assert.NotNull(transfer.Error);
        if (fault == "time-out") Assert.Contains("time-out", transfer.Error);
    }

    [Fact]
    public void Get_counts_the_downloaded_bytes_and_ends_at_full_progress()
    {
        var file = new byte[200_000];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(file);
        server.On("/KV/a.mp3", ScriptedReply.Bytes(file));

        var transfer = transport.Get(server.BaseAddress + "/KV/a.mp3");
        Assert.Equal(0f, transfer.DownloadProgress);
        Run(transfer);

        Assert.Equal(file.Length, transfer.DownloadedBytes);
        Assert.Equal(1f, transfer.DownloadProgress);
        Assert.Equal(file, transfer.Data);
    }
}
