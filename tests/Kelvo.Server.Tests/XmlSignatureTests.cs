/*
 * Posts XML commands to a freshly started harness with a chosen signature header, then checks the
 * HTTP status and the Success and Msg elements of the reply. The theory turns a fault name into a
 * signature and expects 401 with a matching message. The fact shows that a slightly old signature
 * still works and that a second sign-in makes the earlier token useless. Signatures are built from
 * a token, a millisecond timestamp taken from the harness clock and the escaped command text.
 */
using System.Net;

namespace Kelvo.Server.Tests;

/// <summary>XML commands name their learner in the clear; only the signature header shows they come from that learner.</summary>
public sealed class XmlSignatureTests
{
    /// <summary>
    /// A row holds the server, the fault and a fragment of the expected message. A fault name must
    /// match an arm of the test's switch, because an unknown name takes the default arm and is sent
    /// as malformed text, as "garbage" is.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "learn", "none", "未签名" },
        { "poem", "none", "未签名" },
        { "learn", "stale", "已过期" },
        { "poem", "future", "已过期" },
        { "learn", "other-token", "签名校验失败" },
        { "poem", "other-body", "签名校验失败" },
        { "learn", "other-learner", "签名校验失败" },
        { "learn", "garbage", "未签名" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Unsigned_stale_and_forged_commands_are_refused(string server, string fault, string message)
    {
        await using var h = await Harness.StartAsync();
        var s = await h.SignInGuestAsync();
        var other = await h.SignInGuestAsync();
        var (address, xml) = server == "learn"
            ? (h.Servers.LearnServer, Harness.Command("Login", ("Uid", s.Uid)))
            : (h.Servers.PoemServer, Harness.Command("TangShiList", ("Uid", s.Uid), ("Page", 1), ("Tag", "")));
        var body = Uri.EscapeDataString(xml);
        var now = h.Clock.GetUtcNow();
        // Eleven minutes to either side is refused as expired, while the other test gets through
        // at nine. For "other-body" the replacement turns at least Page 1 into 2, so the signature
        // belongs to a different text from the one posted.
        var signature = fault switch
        {
            "none" => "",
            "stale" => Harness.XmlSignature(s.Token, now.AddMinutes(-11).ToUnixTimeMilliseconds(), body),
            "future" => Harness.XmlSignature(s.Token, now.AddMinutes(11).ToUnixTimeMilliseconds(), body),
            "other-token" => Harness.XmlSignature("0123456789abcdef0123456789abcdef", now.ToUnixTimeMilliseconds(), body),
            "other-body" => Harness.XmlSignature(s.Token, now.ToUnixTimeMilliseconds(), body.Replace("1", "2")),
            // The other learner's own signature over a command that names this learner.
            "other-learner" => Harness.XmlSignature(other.Token, now.ToUnixTimeMilliseconds(), body),
            _ => "not a signature",
        };
        var (status, reply) = await h.PostXmlRawAsync(address, xml, signature: signature);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
        Assert.Contains(message, reply.Root!.Element("Msg")!.Value);
    }

    [Fact]
    public async Task A_signature_within_the_window_runs_the_command_and_a_new_sign_in_ends_the_old_token()
    {
        await using var h = await Harness.StartAsync();
        var s = await h.SignInGuestAsync();
        var xml = Harness.Command("Login", ("Uid", s.Uid));
        var body = Uri.EscapeDataString(xml);
        var early = Harness.XmlSignature(s.Token, h.Clock.GetUtcNow().AddMinutes(-9).ToUnixTimeMilliseconds(), body);
        var (status, reply) = await h.PostXmlRawAsync(h.Servers.LearnServer, xml, signature: early);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("1", reply.Root!.Element("Success")!.Value);

        // The old token is then used with a current timestamp, so the refusal can't come from the
        // signature's age.
        await h.SignInAsync(s.Login, "246810");
        var old = Harness.XmlSignature(s.Token, h.Clock.GetUtcNow().ToUnixTimeMilliseconds(), body);
        (status, _) = await h.PostXmlRawAsync(h.Servers.LearnServer, xml, signature: old);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }
}
