using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;

namespace Kelvo.Server.Tests;

public sealed record Session(string Uid, string Token, string Login);

/// <summary>Where a harness's servers keep their data.</summary>
public enum Store { Sqlite, Postgres }

/// <summary>
/// Starts the stand-in servers on free loopback ports over a fixture pack and a temp data folder, and speaks
/// the client's wire forms to them: signed JSON commands and form-encoded XML commands.
/// </summary>
public sealed class Harness : IAsyncDisposable
{
    private readonly string root;
    private readonly string? database;
    private readonly bool peer;
    // The newest token of every user signed in through this harness, to sign their XML commands with.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> tokens;
    private int peers;

    private Harness(string root, string? database, RunningKelvoServers servers, ManualClock clock, LogCapture log,
        System.Collections.Concurrent.ConcurrentDictionary<string, string>? tokens = null)
    {
        this.root = root;
        this.database = database;
        peer = tokens != null;
        this.tokens = tokens ?? new();
        Servers = servers;
        Clock = clock;
        Log = log;
    }

    public RunningKelvoServers Servers { get; }
    /// <summary>Everything the servers logged.</summary>
    public LogCapture Log { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string DataDirectory => Path.Combine(root, "data-dir");
    public string ContentDirectory => Path.Combine(root, "content");

    public static async Task<Harness> StartAsync(ManualClock? clock = null, Store store = Store.Sqlite)
    {
        var root = Directory.CreateTempSubdirectory("kelvo-server-test").FullName;
        ContentFixture.Create(Path.Combine(root, "content"));
        clock ??= ManualClock.AtMorning();
        var database = Harness.DatabaseFor(store);
        var log = new LogCapture();
        var servers = await KelvoServers.StartAsync(Options(root, "data-dir", database, clock, log));
        return new Harness(root, database, servers, clock, log);
    }

    /// <summary>The database setting of servers on <paramref name="store"/>: a new schema for PostgreSQL, null for SQLite.</summary>
    public static string? DatabaseFor(Store store) => store == Store.Postgres ? Testing.PrivatePostgresCluster.Shared.NewSchema() : null;

    /// <summary>
    /// Another server instance on the same PostgreSQL database, session key, content and clock, with a data folder
    /// of its own; it signs XML commands with the tokens of users signed in through either. Dispose it before this one.
    /// </summary>
    public async Task<Harness> StartPeerAsync()
    {
        if (database == null)
            throw new InvalidOperationException("only servers on PostgreSQL share their store with another instance");
        var log = new LogCapture();
        var servers = await KelvoServers.StartAsync(Options(root, $"peer-{++peers}", database, Clock, log,
            Path.Combine(DataDirectory, "session.key")));
        return new Harness(root, database, servers, Clock, log, tokens);
    }

    private static KelvoServerOptions Options(string root, string data, string? database, ManualClock clock, LogCapture log,
        string? sessionKey = null) => new()
    {
        DataDirectory = Path.Combine(root, data),
        ContentDirectory = Path.Combine(root, "content"),
        Database = database,
        SessionKeyFile = sessionKey,
        TimeProvider = clock,
        GuestPassword = "246810",
        LogSink = log,
    };

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Servers.DisposeAsync();
        if (!peer)
            Directory.Delete(root, recursive: true);
    }

    /// <summary>The first column of every row a query returns, read from the servers' own store.</summary>
    public List<T> Column<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Servers.Services.Database.Open();
        using var reader = connection.Query(sql, parameters);
        var values = new List<T>();
        while (reader.Read())
            values.Add(reader.GetFieldValue<T>(0));
        return values;
    }

    // ---- JSON account API ----

    /// <summary>Builds the signed body exactly as the client's queue does.</summary>
    public string Sign(string payload, Session session, long? timestamp = null, string? token = null)
    {
        var ts = timestamp ?? Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (payload.Length == 2)
            payload = "{}";
        var json = JsonNode.Parse(payload)!.AsObject();
        json["Uid"] = session.Uid;
        json["Timestamp"] = ts;
        json["Version"] = "1.8.6";
        json["Signature"] = Md5(session.Uid + ts + (token ?? session.Token) + payload);
        return json.ToJsonString();
    }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public async Task<(HttpStatusCode Status, JsonElement Reply)> PostRawAsync(string path, string body,
        string contentType = "application/json")
    {
        using var response = await Http.PostAsync(Servers.AccountApi + path, new StringContent(body, Encoding.UTF8, contentType));
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>Posts a command; signed when a session is given. <paramref name="payload"/> is built by the client's JSON writer.</summary>
    public async Task<JsonElement> PostAsync(string path, JsonNode? payload, Session? session = null)
    {
        var text = payload?.ToJsonString() ?? "\"\"";
        var body = session == null ? text : Sign(text, session);
        return (await PostRawAsync(path, body)).Reply;
    }

    public async Task<Session> SignInGuestAsync()
    {
        var name = await PostAsync("/api/Account/GetUserName", new JsonObject { ["comefrom"] = "zb", ["platform"] = "pc" });
        var login = name.GetProperty("Data").GetString()!;
        return await SignInAsync(login, "246810");
    }

    public async Task<Session> SignInAsync(string login, string password)
    {
        var reply = await PostAsync("/api/Account/Login",
            new JsonObject { ["PassPort"] = login, ["Password"] = password, ["platform"] = "android" });
        Assert.Equal(0, reply.GetProperty("Code").GetInt32());
        var session = new Session(reply.GetProperty("Uid").GetString()!, reply.GetProperty("Token").GetString()!, login);
        tokens[session.Uid] = session.Token;
        return session;
    }

    public static JsonObject DataPayload(JsonNode? data, bool platform = true)
    {
        var payload = new JsonObject { ["Data"] = data ?? "" };
        if (platform)
            payload["platform"] = "android";
        return payload;
    }

    public string LatestCode(string phone) =>
        Servers.SmsOutbox.LatestFor(phone)?.Code ?? throw new InvalidOperationException($"no SMS sent to {phone}");

    // ---- XML servers ----

    public static string Command(string name, params (string Element, object Value)[] children) =>
        $"<root name=\"{name}\">" + string.Concat(children.Select(c => $"<{c.Element}>{c.Value}</{c.Element}>")) + "</root>";

    /// <summary>
    /// Posts an XML command. Like the client, it signs the body with the session token of the user the command
    /// names, when that user signed in through this harness; <paramref name="signature"/> replaces the header
    /// ("" sends none).
    /// </summary>
    public async Task<(HttpStatusCode Status, XDocument Reply)> PostXmlRawAsync(string address, string xml, bool encode = true,
        string? signature = null)
    {
        var (status, _, reply) = await PostXmlBytesAsync(address, xml, encode, signature);
        return (status, XDocument.Parse(Encoding.UTF8.GetString(reply)));
    }

    /// <summary>Posts an XML command as <see cref="PostXmlRawAsync"/> does; the reply as sent, with its content type.</summary>
    public async Task<(HttpStatusCode Status, string? ContentType, byte[] Reply)> PostXmlBytesAsync(string address, string xml,
        bool encode = true, string? signature = null)
    {
        var body = encode ? Uri.EscapeDataString(xml) : xml;
        using var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        signature ??= System.Text.RegularExpressions.Regex.Match(xml, "<Uid>([0-9]+)</Uid>") is { Success: true } uid
                      && tokens.TryGetValue(uid.Groups[1].Value, out var token)
            ? XmlSignature(token, Clock.GetUtcNow().ToUnixTimeMilliseconds(), body)
            : "";
        if (signature.Length > 0)
            request.Headers.Add("Kelvo-Signature", signature);
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, response.Content.Headers.ContentType?.ToString(), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>The signature header of an XML body: "timestamp.HMAC-SHA256(token; timestamp + LF + body)".</summary>
    public static string XmlSignature(string token, long timestamp, string body) =>
        timestamp + "." + Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(token),
            Encoding.UTF8.GetBytes(timestamp + "\n" + body)));

    public async Task<XDocument> LearnAsync(string xml)
    {
        var (status, reply) = await PostXmlRawAsync(Servers.LearnServer, xml);
        Assert.Equal(HttpStatusCode.OK, status);
        return reply;
    }

    /// <summary>Sends a learning command and asserts that it succeeded.</summary>
    public async Task<XElement> LearnOkAsync(Session session, string name, params (string, object)[] children)
    {
        var reply = await LearnAsync(Command(name, [("Uid", session.Uid), .. children, ("Tag", "")]));
        Assert.True(reply.Root!.Element("Success")?.Value == "1", $"{name} failed: {reply}");
        return reply.Root!;
    }

    public async Task<XElement[]> DaysAsync(Session session) =>
        (await LearnOkAsync(session, "startLearn")).Elements("Date").ToArray();

    public static string[] Texts(XElement date) => date.Elements("Zi").Select(z => z.Attribute("txt")!.Value).ToArray();

    public async Task<XElement> UserInfoAsync(Session session)
    {
        var reply = await LearnAsync(Command("Login", ("Uid", session.Uid)));
        Assert.Equal("1", reply.Root!.Element("Success")!.Value);
        return reply.Root!.Element("UserInfo")!;
    }

    public async Task CompleteTodayAsync(Session session)
    {
        await LearnOkAsync(session, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", 1));
        await LearnOkAsync(session, "LearnSetup", ("Time", ""), ("Rate", ""), ("Sp", 2));
        await LearnOkAsync(session, "LearnSetup", ("Time", "100"), ("Rate", "1"), ("Sp", 3));
        await LearnOkAsync(session, "LearnSetup", ("Time", "100"), ("Rate", "1"), ("Sp", 4));
    }
}
