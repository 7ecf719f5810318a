using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Kelvo.Server.Tests;

/// <summary>Bodies that are not what they claim: they get a short refusal and one log line, never a 500 or a stack trace.</summary>
public abstract class BadBodyTests(Store store) : StoreTests(store)
{
    // A lone surrogate escape, and two bytes that are not UTF-8, inside a JSON string.
    private static readonly byte[][] BadTexts = ["\\ud800"u8.ToArray(), [0xFF, 0xFE]];

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public async Task Json_strings_that_are_not_text_get_a_400(int badText, bool signed)
    {
        await using var h = await StartAsync();
        var session = await h.SignInGuestAsync();
        byte[] body;
        string path;
        if (signed)
        {
            path = "/api/Home/UpdateSettingInfo";
            var payload = Concat("{\"Data\":{\"Name\":\"", BadTexts[badText], "\",\"Sex\":\"1\",\"Birth\":\"\"},\"platform\":\"android\"}");
            var ts = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            var signature = Convert.ToHexStringLower(MD5.HashData(
                [.. Encoding.UTF8.GetBytes(session.Uid + ts + session.Token), .. payload]));
            // The payload with the four signature members put in place of its closing brace, as the client does.
            body = [.. payload[..^1], .. Encoding.UTF8.GetBytes(
                $",\"Uid\":\"{session.Uid}\",\"Timestamp\":{ts},\"Version\":\"1.8.6\",\"Signature\":\"{signature}\"}}")];
        }
        else
        {
            path = "/api/Account/Login";
            body = Concat("{\"PassPort\":\"", BadTexts[badText], "\",\"Password\":\"x\"}");
        }
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await h.Http.PostAsync(h.Servers.AccountApi + path, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var reply = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.NotEqual(0, reply.GetProperty("Code").GetInt32());
        Assert.Contains("格式", reply.GetProperty("Msg").GetString());
        Assert.DoesNotContain(h.Log.Entries, e => e.Exception != null || e.Level >= LogLevel.Error);
    }

    public static TheoryData<string, string> BrokenBodies => new()
    {
        // A chunk size that overflows any integer.
        { "json", "Transfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFFFFFFFF\r\n" },
        { "xml", "Transfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFFFFFFFF\r\n" },
        // A chunk header that is not hexadecimal.
        { "json", "Transfer-Encoding: chunked\r\n\r\nzz\r\nabc\r\n" },
        // The body ends long before its stated length.
        { "json", "Content-Length: 500\r\n\r\n{\"PassPort\":" },
        { "xml", "Content-Length: 500\r\n\r\n%3Croot" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task Unreadable_bodies_get_a_400_or_a_closed_connection_and_one_warning(string kind, string tail)
    {
        await using var h = await StartAsync();
        var status = await SendRawAsync(h, kind, tail);
        Assert.True(status is null or 400, $"status {status}");
        var warnings = await WarningsAsync(h);
        var warning = Assert.Single(warnings);
        Assert.Null(warning.Exception);
        Assert.DoesNotContain('\n', warning.Message);
    }

    [Theory]
    [InlineData("json", false)]
    [InlineData("xml", true)]
    [InlineData("json", true)]
    public async Task Oversized_bodies_leave_one_warning(string kind, bool chunked)
    {
        await using var h = await StartAsync();
        // 300 KiB: above the handlers' limit and, chunked, above the listener's backstop too.
        var text = new string('a', 300 * 1024);
        var body = chunked ? $"Transfer-Encoding: chunked\r\n\r\n{text.Length:X}\r\n{text}\r\n0\r\n\r\n" : $"Content-Length: {text.Length}\r\n\r\n{text}";
        var status = await SendRawAsync(h, kind, body);
        Assert.True(status is null or 413, $"status {status}");
        var warning = Assert.Single(await WarningsAsync(h));
        Assert.Null(warning.Exception);
    }

    private static byte[] Concat(string before, byte[] middle, string after) =>
        [.. Encoding.UTF8.GetBytes(before), .. middle, .. Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// Sends a request by hand over a socket; returns the status, or null when the server closed without one.
    /// A server still waiting for the rest of the body sees the sending side closed, as when a client goes away.
    /// </summary>
    private static async Task<int?> SendRawAsync(Harness h, string kind, string headersAndBody)
    {
        var address = new Uri(kind == "xml" ? h.Servers.LearnServer : h.Servers.AccountApi + "/api/Account/Login");
        using var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        var stream = client.GetStream();
        var request = $"POST {address.PathAndQuery} HTTP/1.1\r\nHost: {address.Authority}\r\nContent-Type: text/plain\r\n" + headersAndBody;
        using var reader = new StreamReader(stream, Encoding.ASCII);
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
            var line = reader.ReadLineAsync();
            if (await Task.WhenAny(line, Task.Delay(TimeSpan.FromSeconds(3))) != line)
                client.Client.Shutdown(SocketShutdown.Send);
            var status = await line.WaitAsync(TimeSpan.FromSeconds(20));
            return status is { Length: > 12 } && status.StartsWith("HTTP/1.1 ") ? int.Parse(status[9..12]) : null;
        }
        catch (IOException)
        {
            return null; // the server may close as soon as it has seen enough of a bad request
        }
    }

    // The log line of a refusal is written while the request is handled, which can end after the reply was read.
    private static async Task<IReadOnlyList<LogCapture.Entry>> WarningsAsync(Harness h)
    {
        for (var i = 0; i < 100 && h.Log.Warnings.Count == 0; i++)
            await Task.Delay(50);
        await Task.Delay(200); // any further line a fault would add
        return h.Log.Warnings;
    }
}

public sealed class BadBodyTestsOnSqlite() : BadBodyTests(Store.Sqlite);

public sealed class BadBodyTestsOnPostgres() : BadBodyTests(Store.Postgres);
