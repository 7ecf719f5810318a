using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kelvo.Server.Protocol;

/// <summary>
/// One JSON command of the account API. A signed command is the client's payload object with "Uid",
/// "Timestamp", "Version" and "Signature" appended; the signature is
/// MD5(Uid + Timestamp + Token + payload) over the payload text as it was before the four members were
/// added, which is recovered from the raw body by cutting it where "Uid" begins.
/// </summary>
public sealed class JsonCommand
{
    public static readonly TimeSpan TimestampWindow = TimeSpan.FromMinutes(10);
    public const string UnsignedMessage = "请求未签名，请重新登录";
    public const string StaleMessage = "请求已过期，请检查设备时间后重试";
    public const string MismatchMessage = "签名校验失败，请重新登录";
    private static readonly string[] SignatureMembers = ["Uid", "Timestamp", "Version", "Signature"];

    private JsonCommand(JsonElement root, string? unsignedPayload)
    {
        Root = root;
        UnsignedPayload = unsignedPayload;
    }

    public JsonElement Root { get; }

    /// <summary>The payload text that was signed, or null when the command carries no "Uid".</summary>
    public string? UnsignedPayload { get; }

    /// <summary>Parses <paramref name="body"/>; throws <see cref="FormatException"/> for anything but a JSON object.</summary>
    public static JsonCommand Parse(byte[] body)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw new FormatException("请求格式错误：不是有效的JSON");
        }
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("请求格式错误：应为JSON对象");
        RequireValidText(body);
        return new JsonCommand(root.Clone(), FindUnsignedPayload(body));
    }

    // The parser accepts strings that are not text (a lone surrogate escape such as "\ud800", bytes that are
    // not UTF-8); reading or re-writing them later would throw, so they are refused here, once.
    private static void RequireValidText(byte[] body)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 16 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                    reader.GetString();
        }
        catch (InvalidOperationException)
        {
            throw new FormatException("请求格式错误：含有无效的文字");
        }
    }

    /// <summary>A top-level text member, or null when absent; numbers are given in their JSON form.</summary>
    public string? Text(string name) => TextOf(Root, name);

    /// <summary>A text member of the nested "Data" object, or null.</summary>
    public string? DataText(string name) =>
        Root.TryGetProperty("Data", out var data) && data.ValueKind == JsonValueKind.Object ? TextOf(data, name) : null;

    public string? Uid => Text("Uid");

    /// <summary>
    /// Checks the signature against <paramref name="token"/> and the timestamp against <paramref name="now"/>;
    /// returns null when both hold, else the message to show.
    /// </summary>
    public string? Verify(string token, DateTimeOffset now)
    {
        var uid = Uid;
        if (uid == null || UnsignedPayload == null
            || !Root.TryGetProperty("Timestamp", out var timestampElement)
            || !TryTimestamp(timestampElement, out var timestamp)
            || Text("Signature") is not { Length: 32 } signature)
            return UnsignedMessage;
        var sent = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(timestamp, -62135596800000L, 253402300799999L));
        if ((now - sent).Duration() > TimestampWindow)
            return StaleMessage;
        var expected = Encoding.ASCII.GetBytes(signature.ToLowerInvariant());
        foreach (var payload in PayloadCandidates())
        {
            var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(uid + timestamp + token + payload)));
            if (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(digest), expected))
                return null;
        }
        return MismatchMessage;
    }

    // The raw cut is what a client with one JSON writer hashed; the two re-written forms accept a client whose
    // writer escapes non-ASCII text differently from how it wrote the sent object.
    private IEnumerable<string> PayloadCandidates()
    {
        yield return UnsignedPayload!;
        foreach (var encoder in new[] { JavaScriptEncoder.Default, JavaScriptEncoder.UnsafeRelaxedJsonEscaping })
        {
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = encoder }))
            {
                writer.WriteStartObject();
                foreach (var member in Root.EnumerateObject())
                    if (!SignatureMembers.Contains(member.Name))
                        member.WriteTo(writer);
                writer.WriteEndObject();
            }
            var text = Encoding.UTF8.GetString(stream.ToArray());
            if (text != UnsignedPayload)
                yield return text;
        }
    }

    private static bool TryTimestamp(JsonElement element, out long timestamp)
    {
        timestamp = 0;
        return element.ValueKind switch
        {
            JsonValueKind.Number => element.TryGetInt64(out timestamp),
            JsonValueKind.String => long.TryParse(element.GetString(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out timestamp),
            _ => false,
        };
    }

    private static string? FindUnsignedPayload(byte[] body)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 16 });
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("Uid"))
            {
                var before = Encoding.UTF8.GetString(body, 0, (int)reader.TokenStartIndex).TrimEnd();
                if (before.EndsWith(','))
                    before = before[..^1].TrimEnd();
                return before.TrimStart() + "}";
            }
        }
        return null;
    }

    private static string? TextOf(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value))
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }
}
