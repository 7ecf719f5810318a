using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kelvo.Server.Protocol;

/// <summary>
/// The signature of an XML command. The XML names its learner by "Uid" alone, so the client adds the header
/// <c>Kelvo-Signature: TIMESTAMP.HEX</c>: the Unix time in milliseconds and the lower-case hexadecimal
/// HMAC-SHA256, keyed with the session token (its UTF-8 bytes), of the timestamp's decimal digits, a line feed,
/// and the body bytes exactly as sent. The body itself is unchanged, so clients that cannot sign still speak
/// to a server that allows unsigned commands.
/// </summary>
public static class XmlSignature
{
    public const string Header = "Kelvo-Signature";

    public static string Compute(string token, long timestamp, ReadOnlySpan<byte> body)
    {
        var prefix = Encoding.ASCII.GetBytes(timestamp.ToString(CultureInfo.InvariantCulture) + "\n");
        var message = new byte[prefix.Length + body.Length];
        prefix.CopyTo(message, 0);
        body.CopyTo(message.AsSpan(prefix.Length));
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), message));
    }

    /// <summary>The header value for a body signed at <paramref name="timestamp"/>.</summary>
    public static string HeaderValue(string token, long timestamp, ReadOnlySpan<byte> body) =>
        timestamp.ToString(CultureInfo.InvariantCulture) + "." + Compute(token, timestamp, body);

    /// <summary>Null when <paramref name="header"/> signs <paramref name="body"/> with <paramref name="token"/> within the time window, else the message to show.</summary>
    public static string? Verify(string? header, ReadOnlySpan<byte> body, string token, DateTimeOffset now)
    {
        var dot = header?.IndexOf('.') ?? -1;
        if (header == null || dot <= 0
            || !long.TryParse(header.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var timestamp)
            || header.Length - dot - 1 != 64)
            return JsonCommand.UnsignedMessage;
        var sent = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(timestamp, -62135596800000L, 253402300799999L));
        if ((now - sent).Duration() > JsonCommand.TimestampWindow)
            return JsonCommand.StaleMessage;
        var expected = Encoding.ASCII.GetBytes(Compute(token, timestamp, body));
        var given = Encoding.ASCII.GetBytes(header[(dot + 1)..].ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given) ? null : JsonCommand.MismatchMessage;
    }
}
