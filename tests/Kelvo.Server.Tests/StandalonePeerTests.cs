/*
 * Exercises the server from outside, as a separate process reached only over HTTP. The base class
 * creates a temporary folder, starts the program on two local ports, waits until both answer, and
 * removes everything afterwards; its helpers post JSON, post signed or unsigned XML, and sign a
 * guest in. Derived classes only choose extra command line options and add tests, so the same walk
 * runs on either database and another runs with unsigned XML allowed. The addresses are empty
 * until InitializeAsync has run, and the captured output is shared with reader threads, so it is
 * read under its lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Kelvo.Server.Tests;

/// <summary>
/// A peer outside the server: starts the built program as its own process with the standalone options and
/// speaks the wire protocol with hand-written requests (its own signing, its own form encoding), the way an
/// independent client would.
/// </summary>
public abstract class StandalonePeer(params string[] options) : IAsyncLifetime
{
    /// <summary>
    /// Holds both the generated content and the server's data; made when the test object is
    /// constructed and deleted in DisposeAsync.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("kelvo-peer").FullName;
    /// <summary>The options the program was started with, besides the ones every peer gets.</summary>
    protected readonly string[] options = options;
    protected readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Stays null when initialization fails before the process starts, which DisposeAsync allows
    /// for.
    /// </summary>
    private Process? server;
    /// <summary>
    /// Base addresses without a trailing slash, so the paths added to them begin with one.
    /// </summary>
    protected string api = "", poems = "";
    /// <summary>
    /// Both output streams are collected here. The callbacks run on other threads, so the builder
    /// itself serves as the lock.
    /// </summary>
    protected readonly StringBuilder output = new();

    /// <summary>
    /// xUnit builds a new object for each test and calls this first, so each test has its own
    /// process, ports and data.
    /// </summary>
    public async Task InitializeAsync()
    {
        var content = ContentFixture.Create(Path.Combine(root, "content"));
        var (port, poemPort) = (FreePort(), FreePort());
        api = $"http://127.0.0.1:{port}";
        poems = $"http://127.0.0.1:{poemPort}";
        var program = Path.Combine(AppContext.BaseDirectory, "Kelvo.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "--urls", api, "--poem-urls", poems, "--data", Path.Combine(root, "data"),
                "--content", content, "--guest-password", "246810" },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Options of the derived class follow the common ones; a name and its value are two
        // separate entries.
        foreach (var option in options)
            start.ArgumentList.Add(option);
        server = Process.Start(start)!;
        // The handlers are attached before reading begins, so no line is missed. Data is null when
        // the stream ends, which merely appends an empty line.
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // One limit of 60 seconds covers both addresses together, not each in turn.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        foreach (var address in new[] { api, poems })
        {
            while (true)
            {
                try
                {
                    // Ready means that the root path answers 200; any other status is polled again
                    // like a failed connection.
                    using var ready = await http.GetAsync(address + "/");
                    if (ready.StatusCode == HttpStatusCode.OK)
                        break;
                }
                catch (HttpRequestException)
                {
                }
                // A process that has already exited ends the wait at once, and the exception
                // carries its output so that the cause shows in the test result.
                if (server.HasExited || DateTime.UtcNow > deadline)
                    throw new InvalidOperationException("standalone server did not become ready:\n" + output);
                await Task.Delay(100);
            }
        }
    }

    /// <summary>
    /// The process is killed and waited for before the folder is deleted, because it keeps its
    /// database files open while it runs. The pattern below is also false for null, so a server
    /// that never started is skipped.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        if (server is { HasExited: false })
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
        server?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is closed on return,
    /// which frees the number for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The status code is not looked at: the body is parsed whatever it is, so error replies must
    /// be JSON too. Clone detaches the element from the document it was parsed from.
    /// </summary>
    protected async Task<JsonElement> Json(string path, string body)
    {
        using var response = await http.PostAsync(api + path, new StringContent(body, Encoding.UTF8, "application/json"));
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    // Signed as its own code would: HMAC-SHA256 keyed with the token over "timestamp\n" and the body as sent.
    protected async Task<XElement> Xml(string address, string xml, string? token)
    {
        // Encoded once, then both signed and sent. UrlEncode writes a space as a plus sign where
        // other encoders write %20; that does not matter to the signature, which covers the text
        // actually sent.
        var body = WebUtility.UrlEncode(xml);
        using var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        // Without a token no signature header is sent at all, which is how tests make an unsigned
        // command.
        if (token != null)
        {
            // The same timestamp goes in clear before the dot and into the signed text; if the two
            // differed, the server could not recompute the hash.
            var ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(token));
            request.Headers.Add("Kelvo-Signature", $"{ts}.{Convert.ToHexStringLower(hmac.ComputeHash(Encoding.UTF8.GetBytes($"{ts}\n{body}")))}");
        }
        using var response = await http.SendAsync(request);
        return XElement.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>Signs a guest in; returns its id and token.</summary>
    protected async Task<(string Uid, string Token)> SignInGuestAsync()
    {
        // The server hands out a guest login name first; the password is then the one given to the
        // program as --guest-password.
        var name = await Json("/api/Account/GetUserName", "{\"comefrom\":\"zb\",\"platform\":\"pc\"}");
        var login = name.GetProperty("Data").GetString()!;
        var signIn = await Json("/api/Account/Login", $"{{\"PassPort\":\"{login}\",\"Password\":\"246810\",\"platform\":\"android\"}}");
        return (signIn.GetProperty("Uid").GetString()!, signIn.GetProperty("Token").GetString()!);
    }
}

/// <summary>The standalone program on its SQLite file, and on a PostgreSQL database named by <c>--database</c>.</summary>
public abstract class StandalonePeerTests(params string[] extra) : StandalonePeer(extra)
{
    [Fact]
    public async Task A_peer_signs_in_as_guest_and_walks_through_learning_media_and_poems()
    {
        var name = await Json("/api/Account/GetUserName", "{\"comefrom\":\"zb\",\"platform\":\"pc\"}");
        Assert.Equal(0, name.GetProperty("Code").GetInt32());
        var login = name.GetProperty("Data").GetString()!;
        var signIn = await Json("/api/Account/Login", $"{{\"PassPort\":\"{login}\",\"Password\":\"246810\",\"platform\":\"android\"}}");
        Assert.Equal(0, signIn.GetProperty("Code").GetInt32());
        var uid = signIn.GetProperty("Uid").GetString()!;
        var token = signIn.GetProperty("Token").GetString()!;

        // Signed user info: the empty payload is signed as "{}".
        var ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The parts are joined without separators in this order: uid 7, time 1000 and token ab
        // would hash the text 71000ab{}. The order and the lower-case hex are part of the
        // protocol.
        var signature = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(uid + ts + token + "{}")));
        var info = await Json("/api/Home/GetUserInfo", $"{{\"Uid\":\"{uid}\",\"Timestamp\":{ts},\"Version\":\"1.8.6\",\"Signature\":\"{signature}\"}}");
        Assert.Equal(0, info.GetProperty("Code").GetInt32());
        Assert.Equal(login, info.GetProperty("Data").GetProperty("PassPort").GetString());

        // An unsigned learning command names the learner but proves nothing: refused.
        var unsigned = await Xml(api + "/dorva.ashx", $"<root name=\"Login\"><Uid>{uid}</Uid></root>", token: null);
        Assert.Equal("0", unsigned.Element("Success")!.Value);
        Assert.Contains("未签名", unsigned.Element("Msg")!.Value);

        var learner = await Xml(api + "/dorva.ashx", $"<root name=\"Login\"><Uid>{uid}</Uid></root>", token);
        Assert.Equal("1", learner.Element("Success")!.Value);
        // A missing element fails on the null dereference and a non-numeric one on the parse, so
        // both are caught; the element name is the failure message.
        foreach (var element in new[] { "LearnNum", "ReviewDays", "TodaySetup", "LearnTodays", "LearnCount", "Map", "Story", "StoryChapterId" })
            Assert.True(int.TryParse(learner.Element("UserInfo")!.Element(element)!.Value, out _), element);

        var days = await Xml(api + "/dorva.ashx", $"<root name=\"startLearn\"><Uid>{uid}</Uid><Tag></Tag></root>", token);
        Assert.Equal("1", days.Element("Success")!.Value);
        Assert.Equal(4, days.Elements("Date").Count());
        // Of the four Date elements the third is today, the one whose media a lesson needs first.
        var today = days.Elements("Date").ElementAt(2).Elements("Zi").ToList();
        Assert.NotEmpty(today);

        // Media of today's characters, as lesson step 1 fetches them (ids up to 220 are description characters).
        foreach (var zi in today)
        {
            var id = zi.Attribute("id")!.Value;
            foreach (var path in new[] { $"lib/zi/mp3/{id}.mp3", $"lib/ci/mp3/{id}_0.mp3", $"lib/ju/mp3/{id}.mp3",
                         $"lib/zi/bihua/{id}.mp4", $"lib/zi/miaoshu/{id}.mp4", $"lib/zi/miaoshump3/{id}.mp3" })
            {
                using var media = await http.GetAsync(api + "/KV/" + path);
                Assert.True(media.StatusCode == HttpStatusCode.OK, path);
                Assert.NotEmpty(await media.Content.ReadAsByteArrayAsync());
            }
        }
        foreach (var sound in new[] { "right11", "right12", "right13", "wrong11", "wrong12" })
        {
            using var media = await http.GetAsync($"{api}/KV/appapk/kv/mp3/{sound}.mp3");
            Assert.Equal(HttpStatusCode.OK, media.StatusCode);
            Assert.Equal("audio/mpeg", media.Content.Headers.ContentType!.MediaType);
        }

        var page = await Xml(poems + "/qimeng.ashx", $"<root name=\"TangShiList\"><Uid>{uid}</Uid><Page>1</Page><Tag></Tag></root>", token);
        Assert.Equal("1", page.Element("Success")!.Value);
        // ZYID lists the ids of the page joined by bars; the first one is used to open a poem.
        var firstId = page.Element("ZYID")!.Value.Split('|')[0];
        var poem = await Xml(poems + "/qimeng.ashx", $"<root name=\"TangshiRead\"><Uid>{uid}</Uid><Tid>{firstId}</Tid><Tag></Tag></root>", token);
        Assert.Equal("1", poem.Element("Success")!.Value);
        Assert.Equal(4, poem.Elements("ju").Count());
        // The pinyin list ends each entry with a bar, the last one included.
        Assert.EndsWith("|", poem.Element("py")!.Value);
    }

    [Fact]
    public async Task The_standalone_log_carries_no_password_token_or_code()
    {
        var name = await Json("/api/Account/GetUserName", "{\"comefrom\":\"zb\",\"platform\":\"pc\"}");
        var login = name.GetProperty("Data").GetString()!;
        var signIn = await Json("/api/Account/Login", $"{{\"PassPort\":\"{login}\",\"Password\":\"246810\",\"platform\":\"android\"}}");
        var token = signIn.GetProperty("Token").GetString()!;
        // A wrong password and a body cut off in mid-JSON take the failure paths, where a log line
        // might be tempted to quote the input.
        await Json("/api/Account/Login", $"{{\"PassPort\":\"{login}\",\"Password\":\"wrong-secret\",\"platform\":\"android\"}}");
        await Json("/api/Account/Login", "{\"PassPort\":");
        // Output arrives through asynchronous callbacks, so the last lines get a moment to reach
        // the buffer before it is copied.
        await Task.Delay(300);
        string log;
        lock (output) log = output.ToString();
        Assert.Contains("learning server", log); // the start line is there, so the log is being captured
        Assert.DoesNotContain("246810", log);
        Assert.DoesNotContain("wrong-secret", log);
        Assert.DoesNotContain(token, log);
        // Only the run with a --database option has a connection string to look for; its value is
        // the entry right after the name.
        var database = Array.IndexOf(options, "--database");
        if (database >= 0)
        {
            // Parsing the setting isolates the password, so the check looks for the secret alone
            // and not for the whole string.
            var setting = new Npgsql.NpgsqlConnectionStringBuilder(options[database + 1]);
            Assert.Contains("store PostgreSQL", log);
            Assert.DoesNotContain(setting.Password!, log);
        }
    }
}

public sealed class StandalonePeerTestsOnSqlite() : StandalonePeerTests;

/// <summary>
/// Name and value are passed as two neighbouring entries, which the log test relies on to find the
/// setting.
/// </summary>
public sealed class StandalonePeerTestsOnPostgres() : StandalonePeerTests("--database", Harness.DatabaseFor(Store.Postgres)!);

/// <summary>A server started for clients that cannot sign their XML commands.</summary>
public sealed class UnsignedXmlPeerTests() : StandalonePeer("--allow-unsigned-xml")
{
    [Fact]
    public async Task With_allow_unsigned_xml_unsigned_commands_run_and_a_bad_signature_is_still_refused()
    {
        var (uid, token) = await SignInGuestAsync();
        // The same unsigned command is refused by a server without this option; here it must
        // succeed on the learning address, and the next one on the poem address.
        var learner = await Xml(api + "/dorva.ashx", $"<root name=\"Login\"><Uid>{uid}</Uid></root>", token: null);
        Assert.Equal("1", learner.Element("Success")!.Value);
        var page = await Xml(poems + "/qimeng.ashx", $"<root name=\"TangShiList\"><Uid>{uid}</Uid><Page>1</Page><Tag></Tag></root>", token: null);
        Assert.Equal("1", page.Element("Success")!.Value);
        Assert.Equal("1", (await Xml(api + "/dorva.ashx", $"<root name=\"Login\"><Uid>{uid}</Uid></root>", token)).Element("Success")!.Value);
        // One extra character in the key gives a well-formed signature that does not match. The
        // option excuses a missing signature, not a wrong one.
        var forged = await Xml(api + "/dorva.ashx", $"<root name=\"Login\"><Uid>{uid}</Uid></root>", token + "0");
        Assert.Equal("0", forged.Element("Success")!.Value);
        // An unknown learner stays unknown, signed or not.
        Assert.Equal("0", (await Xml(api + "/dorva.ashx", "<root name=\"Login\"><Uid>12345678901</Uid></root>", token: null)).Element("Success")!.Value);
    }
}
