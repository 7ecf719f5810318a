/*
 * Checks how the account API and the XML learn and poem servers answer requests they must refuse:
 * malformed bodies, ids without a session, expired sessions, oversized bodies and unknown
 * commands, plus a readiness check. Each test starts its own harness, sends requests through it
 * and asserts on the status, the failure fields (a nonzero Code in JSON, Success 0 in XML) or the
 * message. The tests sit in an abstract class, which xUnit does not run by itself; the two sealed
 * classes at the end inherit them and pass the store, so a test written once runs on SQLite and on
 * PostgreSQL.
 */
using System.Net;
using System.Text;

namespace Kelvo.Server.Tests;

public abstract class ProtocolTests(Store store) : StoreTests(store)
{
    [Theory]
    [InlineData("/api/Account/Login", "{\"PassPort\":")]
    [InlineData("/api/Account/Login", "[1,2]")]
    [InlineData("/api/Account/Login", "not json")]
    [InlineData("/api/Home/GetUserInfo", "{\"Uid\":")]
    [InlineData("/api/Account/IfRegister", "\"text\"")]
    public async Task Malformed_json_gets_a_400_with_a_code_and_message(string path, string body)
    {
        await using var h = await StartAsync();
        var (status, reply) = await h.PostRawAsync(path, body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Code 0 marks success in the JSON replies, so any other number is a failure. The word 格式
        // ("format") in the message ties the refusal to the broken body rather than to a wrong
        // login.
        Assert.NotEqual(0, reply.GetProperty("Code").GetInt32());
        Assert.Contains("格式", reply.GetProperty("Msg").GetString());
    }

    [Theory]
    [InlineData("<root name=\"Login\"><Uid>1", true)]
    [InlineData("<notroot name=\"Login\"/>", true)]
    [InlineData("<root><Uid>1</Uid></root>", true)]
    [InlineData("<root name=\"Login\"><Uid>1</Uid></root>", false)] // plain XML body, not form-encoded
    [InlineData("%3Croot", false)]
    [InlineData("<!-- no element at all -->", true)]
    [InlineData("<root name=\"Login\"/><root name=\"Login\"/>", true)]
    [InlineData("", true)]
    public async Task Malformed_xml_gets_a_failure_document(string body, bool encode)
    {
        await using var h = await StartAsync();
        var (status, reply) = await h.PostXmlRawAsync(h.Servers.LearnServer, body, encode);
        // Either status passes because the rows fail at different stages: some bodies cannot be
        // parsed at all, while the well-formed Login with Uid 1 names a user whom nothing in this
        // test signed in.
        Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized, $"status {status}");
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
        Assert.False(string.IsNullOrEmpty(reply.Root!.Element("Msg")!.Value));
    }

    [Fact]
    public async Task Document_type_declarations_are_refused()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        // The entity stands for the Uid of a user who is signed in. A parser that expanded it
        // would see a valid Login, so the 400 shows that the declaration itself is refused.
        var xml = $"<!DOCTYPE root [<!ENTITY x \"{s.Uid}\">]><root name=\"Login\"><Uid>&x;</Uid></root>";
        var (status, reply) = await h.PostXmlRawAsync(h.Servers.LearnServer, xml);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12345678901")]
    [InlineData("1 OR 1=1")]
    public async Task Xml_commands_need_the_id_of_a_signed_in_user(string uid)
    {
        await using var h = await StartAsync();
        // With a guest signed in, a session does exist, so the refusals below depend on the uid
        // that is sent and not on a server without users.
        await h.SignInGuestAsync();
        foreach (var address in new[] { h.Servers.LearnServer, h.Servers.PoemServer })
        {
            var (status, reply) = await h.PostXmlRawAsync(address, Harness.Command("TangShiList", ("Uid", uid), ("Page", 1), ("Tag", "")));
            Assert.Equal("0", reply.Root!.Element("Success")!.Value);
            Assert.NotEqual(HttpStatusCode.OK, status);
        }
        // Login is a command the learn server carries out for a signed-in user, so the same uid is
        // tried on it as well.
        var (_, login) = await h.PostXmlRawAsync(h.Servers.LearnServer, Harness.Command("Login", ("Uid", uid)));
        Assert.Equal("0", login.Root!.Element("Success")!.Value);
    }

    [Fact]
    public async Task Sessions_end_after_30_days()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        // Moves the harness clock instead of waiting. The extra minute puts the time clearly past
        // the limit, so the exact boundary is not tested.
        h.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        var (status, reply) = await h.PostXmlRawAsync(h.Servers.LearnServer, Harness.Command("Login", ("Uid", s.Uid)));
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
        // The same expired session must fail on the JSON side too, where the refusal shows as a
        // nonzero Code.
        Assert.NotEqual(0, (await h.PostAsync("/api/Home/GetUserInfo", null, s)).GetProperty("Code").GetInt32());
    }

    [Theory]
    [InlineData("xml", false)]
    [InlineData("json", false)]
    [InlineData("xml", true)]
    [InlineData("json", true)]
    public async Task Bodies_over_64_KiB_are_refused(string kind, bool chunked)
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        // A chunked body stays under the server's 256 KiB backstop, so the handler's own check answers it.
        var padding = new string('a', (chunked ? 100 : 300) * 1024);
        // Escaping leaves the letter a as it is, so the padding keeps its full size in the XML
        // form: 102,400 bytes when chunked, 307,200 otherwise, both over the limit of 65,536.
        var text = kind == "xml"
            ? Uri.EscapeDataString(Harness.Command("Login", ("Uid", s.Uid), ("Pad", padding)))
            : $"{{\"PassPort\":\"{padding}\",\"Password\":\"x\"}}";
        using var request = new HttpRequestMessage(HttpMethod.Post, kind == "xml" ? h.Servers.LearnServer : h.Servers.AccountApi + "/api/Account/Login")
        {
            Content = new StringContent(text, Encoding.UTF8),
        };
        request.Headers.TransferEncodingChunked = chunked; // without a length the server only learns the size while reading
        using var response = await h.Http.SendAsync(request);
        // The 307,200-byte body exceeds the 262,144-byte backstop as well, yet it must get the
        // same status and message as the chunked one.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("请求内容太大", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Unknown_commands_and_non_numbers_get_clear_failures()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var (status, reply) = await h.PostXmlRawAsync(h.Servers.LearnServer, Harness.Command("dropTables", ("Uid", s.Uid)));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("dropTables", reply.Root!.Element("Msg")!.Value);

        (status, reply) = await h.PostXmlRawAsync(h.Servers.LearnServer, Harness.Command("shizibaodian", ("Page", "一"), ("Uid", s.Uid), ("Tag", "")));
        // The command is known and the Uid has a session, so the Page value 一, a numeral that is
        // not a digit, is what earns the 400.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
    }

    [Fact]
    public async Task Both_listeners_answer_the_readiness_check()
    {
        await using var h = await StartAsync();
        foreach (var address in new[] { h.Servers.AccountApi + "/", new Uri(new Uri(h.Servers.PoemServer), "/").ToString() })
        {
            using var response = await h.Http.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }
}

public sealed class ProtocolTestsOnSqlite() : ProtocolTests(Store.Sqlite);

public sealed class ProtocolTestsOnPostgres() : ProtocolTests(Store.Postgres);
