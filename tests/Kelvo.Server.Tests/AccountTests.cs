/*
 * Runs the account API end to end over HTTP: guest sign-in, signed commands, token replacement,
 * restart, profile, password and feedback. Most tests start a harness, sign in a guest and post
 * with the returned session, whose Uid and Token sign the request; they then read the reply's
 * Code, where 0 means success. Where an update matters, a second request or a database query
 * checks what was stored. The tests live in an abstract class, and one sealed subclass for each
 * store makes xUnit run them all against both SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.Server.Tests;

public abstract class AccountTests(Store store) : StoreTests(store)
{
    [Fact]
    public async Task Guest_gets_a_unique_name_signs_in_with_the_guest_password_and_reads_its_info()
    {
        await using var h = await StartAsync();
        var first = await h.SignInGuestAsync();
        var second = await h.SignInGuestAsync();

        Assert.NotEqual(first.Login, second.Login);
        Assert.True(first.Login.Length >= 6);
        // Twelve digits without a leading zero; the UnknownUid case below uses a value of the same
        // shape.
        Assert.Matches("^[1-9][0-9]{11}$", first.Uid);
        Assert.Matches("^[0-9a-f]{32}$", first.Token);
        Assert.NotEqual(first.Uid, second.Uid);

        var info = await h.PostAsync("/api/Home/GetUserInfo", null, first);
        Assert.Equal(0, info.GetProperty("Code").GetInt32());
        var data = info.GetProperty("Data");
        Assert.Equal(first.Login, data.GetProperty("PassPort").GetString());
        Assert.False(data.GetProperty("IsPhoneNumberConfirmed").GetBoolean());
        Assert.False(data.TryGetProperty("FaceBig", out _)); // absent members keep the client's defaults
    }

    [Theory]
    [InlineData("246811")]
    [InlineData("")]
    public async Task Wrong_password_is_refused_with_a_message(string password)
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        var reply = await h.PostAsync("/api/Account/Login", new JsonObject { ["PassPort"] = guest.Login, ["Password"] = password, ["platform"] = "android" });
        Assert.NotEqual(0, reply.GetProperty("Code").GetInt32());
        Assert.Equal("账号或密码错误", reply.GetProperty("Msg").GetString());
        // A refusal must not carry a token, since a client could otherwise go on as if it were
        // signed in.
        Assert.False(reply.TryGetProperty("Token", out _));
    }

    /// <summary>
    /// None, SignatureCase and TimestampAsText are requests the server must accept; the other
    /// values must be refused. A new value needs its own InlineData row, and falls into the default
    /// arm of the switch unless it gets one there.
    /// </summary>
    public enum Tamper { None, BodyChanged, WrongToken, Expired, FromFuture, Unsigned, UnknownUid, SignatureCase, TimestampAsText }

    [Theory]
    [InlineData(Tamper.None, true)]
    [InlineData(Tamper.SignatureCase, true)]
    [InlineData(Tamper.TimestampAsText, true)]
    [InlineData(Tamper.BodyChanged, false)]
    [InlineData(Tamper.WrongToken, false)]
    [InlineData(Tamper.Expired, false)]
    [InlineData(Tamper.FromFuture, false)]
    [InlineData(Tamper.Unsigned, false)]
    [InlineData(Tamper.UnknownUid, false)]
    public async Task Signed_commands_are_verified(Tamper tamper, bool accepted)
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        var payload = Harness.DataPayload(new JsonObject { ["Name"] = "小明", ["Sex"] = "男", ["Birth"] = "2019-6-1" }).ToJsonString();
        // Taken from the harness clock, so the 11-minute offsets below are measured against the
        // time the harness supplies. Both lie outside the accepted window, one on each side.
        var now = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // These arms change what goes into the signature. BodyChanged, TimestampAsText and
        // SignatureCase take the default arm, because they edit a request that has already been
        // signed correctly.
        var body = tamper switch
        {
            Tamper.WrongToken => h.Sign(payload, guest, token: new string('0', 32)),
            Tamper.Expired => h.Sign(payload, guest, now - (long)TimeSpan.FromMinutes(11).TotalMilliseconds),
            Tamper.FromFuture => h.Sign(payload, guest, now + (long)TimeSpan.FromMinutes(11).TotalMilliseconds),
            Tamper.Unsigned => payload,
            Tamper.UnknownUid => h.Sign(payload, guest with { Uid = "123456789012" }),
            _ => h.Sign(payload, guest),
        };
        if (tamper == Tamper.BodyChanged)
        {
            var json = JsonNode.Parse(body)!.AsObject();
            // The signature still belongs to the old name, so the server has to notice that the
            // data no longer matches it.
            json["Data"]!["Name"] = "小红";
            body = json.ToJsonString();
        }
        if (tamper == Tamper.TimestampAsText)
        {
            var json = JsonNode.Parse(body)!.AsObject();
            // Only the JSON type changes, from number to string; the digits stay the same, so the
            // signature still holds. The round trip through JsonNode must also leave the signed
            // payload text as it was.
            json["Timestamp"] = json["Timestamp"]!.GetValue<long>().ToString();
            body = json.ToJsonString();
        }
        if (tamper == Tamper.SignatureCase)
        {
            var json = JsonNode.Parse(body)!.AsObject();
            // Hex digits mean the same in either case, so the comparison on the server must ignore
            // case.
            json["Signature"] = json["Signature"]!.GetValue<string>().ToUpperInvariant();
            body = json.ToJsonString();
        }

        // Sent as it stands, because signing it again would undo the tampering.
        var (status, reply) = await h.PostRawAsync("/api/Home/UpdateSettingInfo", body);

        Assert.Equal(accepted, reply.GetProperty("Code").GetInt32() == 0);
        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, status);
        // Reads the profile back with a properly signed request: a refused update must leave
        // nothing behind. The name may be absent from the reply, so it is compared only when
        // TryGetProperty finds it.
        var info = (await h.PostAsync("/api/Home/GetUserInfo", null, guest)).GetProperty("Data");
        Assert.Equal(accepted, info.TryGetProperty("Name", out var name) && name.GetString() == "小明");
    }

    [Fact]
    public async Task A_new_sign_in_replaces_the_token()
    {
        await using var h = await StartAsync();
        var before = await h.SignInGuestAsync();
        var after = await h.SignInAsync(before.Login, "246810");

        Assert.NotEqual(before.Token, after.Token);
        Assert.Equal(before.Uid, after.Uid);
        // Signing in again keeps the Uid but ends the earlier session, so an account has one
        // working token at a time.
        Assert.NotEqual(0, (await h.PostAsync("/api/Home/GetUserInfo", null, before)).GetProperty("Code").GetInt32());
        Assert.Equal(0, (await h.PostAsync("/api/Home/GetUserInfo", null, after)).GetProperty("Code").GetInt32());
    }

    [Fact]
    public async Task Sessions_survive_a_restart_of_the_servers()
    {
        // Runs without the harness, because two server instances have to share one data directory,
        // one content directory and one database.
        var root = Directory.CreateTempSubdirectory("kelvo-restart").FullName;
        try
        {
            ContentFixture.Create(Path.Combine(root, "content"));
            var options = new KelvoServerOptions
            {
                DataDirectory = Path.Combine(root, "data"), ContentDirectory = Path.Combine(root, "content"),
                Database = Harness.DatabaseFor(Store),
            };
            Session session;
            using var http = new HttpClient();
            // The block disposes the first instance before the second starts, so the session can
            // only come from what was stored. The session variable is declared outside the block
            // to outlive it.
            await using (var first = await KelvoServers.StartAsync(options))
            {
                var name = await http.PostAsync(first.AccountApi + "/api/Account/GetUserName", new StringContent("{\"comefrom\":\"zb\",\"platform\":\"pc\"}"));
                var login = JsonDocument.Parse(await name.Content.ReadAsStringAsync()).RootElement.GetProperty("Data").GetString()!;
                var signIn = await http.PostAsync(first.AccountApi + "/api/Account/Login",
                    new StringContent($"{{\"PassPort\":\"{login}\",\"Password\":\"246810\",\"platform\":\"android\"}}"));
                var reply = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement;
                session = new Session(reply.GetProperty("Uid").GetString()!, reply.GetProperty("Token").GetString()!, login);
            }
            await using var second = await KelvoServers.StartAsync(options);
            var xml = Uri.EscapeDataString($"<root name=\"Login\"><Uid>{session.Uid}</Uid></root>");
            using var request = new HttpRequestMessage(HttpMethod.Post, second.LearnServer)
            {
                Content = new StringContent(xml, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
            };
            // The signature covers the escaped text exactly as it is sent, so the same string must
            // go into the body and the signature. The time is the real one, as no test clock is
            // set in these options.
            request.Headers.Add("Kelvo-Signature", Harness.XmlSignature(session.Token, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), xml));
            var login2 = await http.SendAsync(request);
            Assert.Contains("<Success>1</Success>", await login2.Content.ReadAsStringAsync());
        }
        finally
        {
            // The second instance is declared inside the try block, so it is disposed before this
            // runs and no longer uses the directory.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task Profile_update_is_checked_and_stored()
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        // Signs and posts one profile, so the calls below differ only in the field under test.
        async Task<JsonElement> Update(string name, string sex, string birth) =>
            await h.PostAsync("/api/Home/UpdateSettingInfo",
                Harness.DataPayload(new JsonObject { ["Name"] = name, ["Sex"] = sex, ["Birth"] = birth }), guest);

        // Six characters are refused and five are accepted below, which pins the limit for such
        // names at five. The next two calls each break one other field: an unknown sex and a month
        // of 13.
        Assert.NotEqual(0, (await Update("六个中文字符", "男", "2019-6-1")).GetProperty("Code").GetInt32());
        Assert.NotEqual(0, (await Update("小明", "x", "2019-6-1")).GetProperty("Code").GetInt32());
        Assert.NotEqual(0, (await Update("小明", "男", "2019-13-1")).GetProperty("Code").GetInt32());
        // 29 February exists in 2016, a leap year, so a valid leap day must pass the date check.
        Assert.Equal(0, (await Update("五个中文字", "女", "2016-2-29")).GetProperty("Code").GetInt32());

        var data = (await h.PostAsync("/api/Home/GetUserInfo", null, guest)).GetProperty("Data");
        Assert.Equal("五个中文字", data.GetProperty("Name").GetString());
        Assert.Equal("女", data.GetProperty("Sex").GetString());
        // The date comes back under another name than it was sent, Birthday instead of Birth, and
        // without padding zeros.
        Assert.Equal("2016-2-29", data.GetProperty("Birthday").GetString());
    }

    [Fact]
    public async Task Password_change_takes_effect_at_the_next_sign_in()
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        Assert.NotEqual(0, (await h.PostAsync("/api/Home/UpdatePwd", Harness.DataPayload(new JsonObject { ["Password"] = "" }), guest))
            .GetProperty("Code").GetInt32());
        // Signed with the same session as the refused attempt above, which shows that a refusal
        // does not end the session.
        var reply = await h.PostAsync("/api/Home/UpdatePwd", Harness.DataPayload(new JsonObject { ["Password"] = "abc123" }), guest);
        Assert.Equal(0, reply.GetProperty("Code").GetInt32());

        await h.SignInAsync(guest.Login, "abc123");
        // The old password must stop working, not merely gain a second one beside it.
        var old = await h.PostAsync("/api/Account/Login", new JsonObject { ["PassPort"] = guest.Login, ["Password"] = "246810", ["platform"] = "android" });
        Assert.NotEqual(0, old.GetProperty("Code").GetInt32());
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_salted_hashes()
    {
        await using var h = await StartAsync();
        await h.SignInGuestAsync();
        await h.SignInGuestAsync();
        // Reads the table directly, since this is about what is stored and not what the API
        // returns. Two guests share the same password, so equal hashes would reveal a missing
        // salt.
        var hashes = h.Column<string>("SELECT password_hash FROM users");
        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, hash => Assert.StartsWith("pbkdf2-sha256$100000$", hash));
        Assert.All(hashes, hash => Assert.DoesNotContain("246810", hash));
        Assert.NotEqual(hashes[0], hashes[1]); // same password, different salts
    }

    [Fact]
    public async Task Feedback_needs_the_feedback_token()
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        // Both requests are signed by the same guest and differ only in Ts, so the different
        // results come from the feedback token and not from the session.
        JsonObject Payload(string token) => new() { ["Data"] = new JsonObject { ["Text"] = "来自Kelvo的投诉按钮：很好用的", ["Ts"] = token } };

        Assert.NotEqual(0, (await h.PostAsync("/api/Pelgo/Feedback", Payload("0000000000000000"), guest)).GetProperty("Code").GetInt32());
        Assert.Equal(0, (await h.PostAsync("/api/Pelgo/Feedback", Payload(KelvoServerOptions.DefaultFeedbackToken), guest)).GetProperty("Code").GetInt32());
    }
}

/// <summary>
/// Passes its store to the base constructor and inherits every test; a test added to AccountTests
/// runs here without further work.
/// </summary>
public sealed class AccountTestsOnSqlite() : AccountTests(Store.Sqlite);

/// <summary>
/// Same tests on PostgreSQL, so SQL that works on only one of the two databases shows up as a
/// failure in one class.
/// </summary>
public sealed class AccountTestsOnPostgres() : AccountTests(Store.Postgres);
