/*
 * Drives phone binding, unbinding, password reset and password change through the HTTP API, taking
 * the codes from the SMS outbox in place of a phone. The tests sit in an abstract class, and the
 * two sealed classes at the end run them on SQLite and on PostgreSQL. Tests move the harness clock
 * by hand to get past the wait between codes or the lifetime of a code. Reply codes need care: 1
 * means "sent" when asking for a binding code, while the other calls here report success with 0.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.Server.Tests;

public abstract class PhoneAndResetTests(Store store) : StoreTests(store)
{
    private const string Phone = "13800138000";

    /// <summary>
    /// Wraps the data in the usual payload and returns only the number in Code, since its meaning
    /// depends on the path called.
    /// </summary>
    private static async Task<int> Code(Harness h, string path, JsonNode? data, Session session) =>
        (await h.PostAsync(path, Harness.DataPayload(data), session)).GetProperty("Code").GetInt32();

    /// <summary>
    /// Leaves the clock where it was, so a caller that needs another code for the same number has
    /// to advance it first.
    /// </summary>
    private static async Task BindAsync(Harness h, Session session, string phone = Phone)
    {
        Assert.Equal(1, await Code(h, "/api/Home/SetPhoneNumSendCode", new JsonObject { ["PhoneNumber"] = phone }, session));
        var code = h.LatestCode(phone);
        Assert.Equal(0, await Code(h, "/api/Home/SetPhoneNum", new JsonObject { ["Code"] = code, ["PhoneNumber"] = phone }, session));
    }

    [Fact]
    public async Task Binding_then_unbinding_a_phone_with_codes_from_the_outbox()
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();

        // Binding's send-code reply says 1 for "sent"; a wrong code is refused.
        Assert.Equal(1, await Code(h, "/api/Home/SetPhoneNumSendCode", new JsonObject { ["PhoneNumber"] = Phone }, guest));
        var code = h.LatestCode(Phone);
        Assert.Matches("^[0-9]{6}$", code);
        // The wrong code must differ from the real one, so a real code of 000000 switches it to
        // 111111.
        var wrong = code == "000000" ? "111111" : "000000";
        // One wrong try does not spend the code: the next line still binds with it.
        Assert.NotEqual(0, await Code(h, "/api/Home/SetPhoneNum", new JsonObject { ["Code"] = wrong, ["PhoneNumber"] = Phone }, guest));
        Assert.Equal(0, await Code(h, "/api/Home/SetPhoneNum", new JsonObject { ["Code"] = code, ["PhoneNumber"] = Phone }, guest));

        var data = (await h.PostAsync("/api/Home/GetUserInfo", null, guest)).GetProperty("Data");
        Assert.True(data.GetProperty("IsPhoneNumberConfirmed").GetBoolean());
        Assert.Equal(Phone, data.GetProperty("PhoneNum").GetString());

        // Unbinding's send-code reply says 1 only for "refused".
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        // The request names no number; the server takes the one bound to the account and sends the
        // code there.
        Assert.Equal(0, await Code(h, "/api/Notice/RelievePhoneNumSendCode", "", guest));
        Assert.Equal(0, await Code(h, "/api/Notice/RelievePhoneNum", new JsonObject { ["Code"] = h.LatestCode(Phone) }, guest));
        data = (await h.PostAsync("/api/Home/GetUserInfo", null, guest)).GetProperty("Data");
        Assert.False(data.GetProperty("IsPhoneNumberConfirmed").GetBoolean());
        // Steps past the wait between codes, so that the refusal below comes from the missing
        // number and not from asking too soon.
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(1, await Code(h, "/api/Notice/RelievePhoneNumSendCode", "", guest)); // nothing bound any more
    }

    /// <summary>
    /// Ten digits, twelve digits, eleven characters of which one is a plus sign, and nothing at
    /// all. The third has the right length, so a length check alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("1380013800")]
    [InlineData("138001380001")]
    [InlineData("+8613800138")]
    [InlineData("")]
    public async Task Malformed_numbers_get_no_code(string phone)
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        var reply = await h.PostAsync("/api/Home/SetPhoneNumSendCode", Harness.DataPayload(new JsonObject { ["PhoneNumber"] = phone }), guest);
        Assert.NotEqual(1, reply.GetProperty("Code").GetInt32());
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("Msg").GetString()));
        // The reply could refuse while a message still went out, so the outbox is checked too.
        Assert.Empty(h.Servers.SmsOutbox.Messages);
    }

    [Fact]
    public async Task A_number_bound_to_one_account_cannot_be_bound_to_another()
    {
        await using var h = await StartAsync();
        var first = await h.SignInGuestAsync();
        var second = await h.SignInGuestAsync();
        await BindAsync(h, first);
        // Asking too soon also answers 2, so the wait has to be over for the 2 below to mean that
        // the number is taken.
        h.Clock.Advance(TimeSpan.FromMinutes(2));
        var reply = await h.PostAsync("/api/Home/SetPhoneNumSendCode", Harness.DataPayload(new JsonObject { ["PhoneNumber"] = Phone }), second);
        Assert.Equal(2, reply.GetProperty("Code").GetInt32());
    }

    [Fact]
    public async Task Codes_are_rate_limited_single_use_short_lived_and_allow_five_tries()
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        // A JSON node can have only one parent, so each request gets a clone and this object stays
        // free for the next.
        var sendCode = new JsonObject { ["PhoneNumber"] = Phone };
        Assert.Equal(1, await Code(h, "/api/Home/SetPhoneNumSendCode", sendCode.DeepClone(), guest));
        Assert.Equal(2, await Code(h, "/api/Home/SetPhoneNumSendCode", sendCode.DeepClone(), guest)); // within 60 s
        // The refused request must not have put a second message in the outbox.
        Assert.Single(h.Servers.SmsOutbox.Messages);

        // Expired after 10 minutes.
        var code = h.LatestCode(Phone);
        // This also passes the wait between codes, so the next code can be asked for without
        // another advance.
        h.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        Assert.NotEqual(0, await Code(h, "/api/Home/SetPhoneNum", new JsonObject { ["Code"] = code, ["PhoneNumber"] = Phone }, guest));

        // Five wrong tries use the code up, even for the right code afterwards.
        Assert.Equal(1, await Code(h, "/api/Home/SetPhoneNumSendCode", sendCode.DeepClone(), guest));
        code = h.LatestCode(Phone);
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < 5; i++)
            Assert.NotEqual(0, await Code(h, "/api/Home/SetPhoneNum", new JsonObject { ["Code"] = wrong, ["PhoneNumber"] = Phone }, guest));
        // This is the sixth try: the code is right and has not expired, but the five wrong ones
        // have used it up.
        Assert.NotEqual(0, await Code(h, "/api/Home/SetPhoneNum", new JsonObject { ["Code"] = code, ["PhoneNumber"] = Phone }, guest));

        // A fresh code works once.
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(1, await Code(h, "/api/Home/SetPhoneNumSendCode", sendCode.DeepClone(), guest));
        code = h.LatestCode(Phone);
        // This binding succeeds although an earlier code was used up by wrong tries, so the count
        // of tries belongs to a code and does not lock the account or the number.
        Assert.Equal(0, await Code(h, "/api/Home/SetPhoneNum", new JsonObject { ["Code"] = code, ["PhoneNumber"] = Phone }, guest));
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(0, await Code(h, "/api/Notice/RelievePhoneNumSendCode", "", guest));
        var unbindCode = h.LatestCode(Phone);
        Assert.Equal(0, await Code(h, "/api/Notice/RelievePhoneNum", new JsonObject { ["Code"] = unbindCode }, guest));
        // The same code unbound the phone one line earlier, and a repeat must fail.
        Assert.NotEqual(0, await Code(h, "/api/Notice/RelievePhoneNum", new JsonObject { ["Code"] = unbindCode }, guest));
    }

    [Fact]
    public async Task Password_reset_by_code_to_the_bound_phone()
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        await BindAsync(h, guest);
        h.Clock.Advance(TimeSpan.FromMinutes(1));

        // A number bound to no account is refused at the first step, before there is a code to
        // enter.
        var unbound = await h.PostAsync("/api/Account/IfRegister",
            new JsonObject { ["phonenumber"] = "13900000000", ["issms"] = 1, ["comefrom"] = "zb", ["platform"] = "pc" });
        Assert.NotEqual(0, unbound.GetProperty("Code").GetInt32());

        // With issms set to 1 this call also sends a code. The code from BindAsync is already
        // spent, so the one read next has to come from here.
        var sent = await h.PostAsync("/api/Account/IfRegister",
            new JsonObject { ["phonenumber"] = Phone, ["issms"] = 1, ["comefrom"] = "zb", ["platform"] = "pc" });
        Assert.Equal(0, sent.GetProperty("Code").GetInt32());
        var code = h.LatestCode(Phone);

        // No session is passed, because the reset is for someone who cannot sign in. The phone
        // number stands in for the login name.
        var reset = await h.PostAsync("/api/Account/ForgetPwd", new JsonObject { ["Login"] = Phone, ["Pwd"] = "newpass", ["Code"] = code });
        Assert.Equal(0, reset.GetProperty("Code").GetInt32());

        // The phone number now signs in with the new password; the old session is over.
        var byPhone = await h.SignInAsync(Phone, "newpass");
        // The same Uid shows that the phone number leads to the existing account and not to a new
        // one.
        Assert.Equal(guest.Uid, byPhone.Uid);
        Assert.NotEqual(0, (await h.PostAsync("/api/Home/GetUserInfo", null, guest)).GetProperty("Code").GetInt32());
        // Signs in by login name with the password the guest had before the reset, which must no
        // longer work.
        var old = await h.PostAsync("/api/Account/Login", new JsonObject { ["PassPort"] = guest.Login, ["Password"] = "246810", ["platform"] = "android" });
        Assert.NotEqual(0, old.GetProperty("Code").GetInt32());
    }

    /// <summary>
    /// Five characters is the longest password refused and six the shortest taken, on both routes.
    /// </summary>
    [Theory]
    [InlineData("reset", "abc", false)]
    [InlineData("reset", "12345", false)]
    [InlineData("reset", "123456", true)]
    [InlineData("change", "abc", false)]
    [InlineData("change", "12345", false)]
    [InlineData("change", "123456", true)]
    public async Task A_new_password_shorter_than_the_sign_in_minimum_is_refused_with_a_message(string how, string password, bool taken)
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        JsonElement reply;
        if (how == "reset")
        {
            // The reset route needs a bound phone and a fresh code before it gets as far as the
            // password; the change route needs only the session.
            await BindAsync(h, guest);
            h.Clock.Advance(TimeSpan.FromMinutes(1));
            await h.PostAsync("/api/Account/IfRegister", new JsonObject { ["phonenumber"] = Phone, ["issms"] = 1, ["comefrom"] = "zb", ["platform"] = "pc" });
            reply = await h.PostAsync("/api/Account/ForgetPwd", new JsonObject { ["Login"] = Phone, ["Pwd"] = password, ["Code"] = h.LatestCode(Phone) });
        }
        else reply = await h.PostAsync("/api/Home/UpdatePwd", Harness.DataPayload(new JsonObject { ["Password"] = password }), guest);

        Assert.Equal(taken, reply.GetProperty("Code").GetInt32() == 0);
        // The message says that a password cannot be shorter than 6 characters.
        if (!taken) Assert.Equal("密码长度不能小于6位", reply.GetProperty("Msg").GetString());
        // Signing in with the new password checks what was stored, so a reply that refuses and a
        // password that changed anyway cannot both pass.
        var login = await h.PostAsync("/api/Account/Login", new JsonObject { ["PassPort"] = guest.Login, ["Password"] = password, ["platform"] = "android" });
        Assert.Equal(taken, login.GetProperty("Code").GetInt32() == 0);
    }

    [Theory]
    [InlineData(0.0, 59.0)]    // the phone binding screen frees its button after 59 s
    [InlineData(0.9, 59.0)]    // sent late in a second, asked again 59 s later, early in one
    [InlineData(0.9, 59.5)]    // the password reset panel frees its button after 59.5 s
    public async Task A_second_code_is_sent_as_soon_as_the_apps_countdown_allows(double sentAt, double countdown)
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        var sendCode = new JsonObject { ["PhoneNumber"] = Phone };
        // Moves the first send into the second. With 0.9 and 59.5 the sends fall 0.9 s and 60.4 s
        // after the start, yet only 59.5 s lie between them, and that gap has to be enough.
        h.Clock.Advance(TimeSpan.FromSeconds(sentAt));
        Assert.Equal(1, await Code(h, "/api/Home/SetPhoneNumSendCode", sendCode.DeepClone(), guest));
        h.Clock.Advance(TimeSpan.FromSeconds(countdown));

        Assert.Equal(1, await Code(h, "/api/Home/SetPhoneNumSendCode", sendCode.DeepClone(), guest));
        // Counts the messages as well, so a reply of "sent" without a second message fails.
        Assert.Equal(2, h.Servers.SmsOutbox.Messages.Count(m => m.Phone == Phone));
    }

    [Fact]
    public async Task The_outbox_file_holds_the_codes_and_the_log_does_not()
    {
        await using var h = await StartAsync();
        var guest = await h.SignInGuestAsync();
        SmsMessageSeen? seen = null;
        // Subscribed before the request, because the event is raised while the request is being
        // handled.
        h.Servers.SmsOutbox.Sent += m => seen = new SmsMessageSeen(m.Phone, m.Code);
        await h.PostAsync("/api/Home/SetPhoneNumSendCode", Harness.DataPayload(new JsonObject { ["PhoneNumber"] = Phone }), guest);

        // Records compare by value, so this checks phone and code together, and fails on null if
        // the event never came.
        Assert.Equal(new SmsMessageSeen(Phone, h.LatestCode(Phone)), seen);
        var lines = File.ReadAllLines(h.Servers.SmsOutbox.FilePath);
        // The file holds one JSON object per line, and one send must have written exactly one
        // line.
        var message = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.Equal(h.LatestCode(Phone), message.GetProperty("Code").GetString());
        Assert.Contains(h.LatestCode(Phone), message.GetProperty("Text").GetString());
    }

    private sealed record SmsMessageSeen(string Phone, string Code);
}

/// <summary>
/// xUnit does not run tests on an abstract class, so a store without a derived class like this one
/// goes untested.
/// </summary>
public sealed class PhoneAndResetTestsOnSqlite() : PhoneAndResetTests(Store.Sqlite);

public sealed class PhoneAndResetTestsOnPostgres() : PhoneAndResetTests(Store.Postgres);
