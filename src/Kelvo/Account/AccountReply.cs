using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo.Net;
using Kelvo.Shell;

namespace Kelvo.Account;

/// <summary>
/// Reading the account API's JSON replies: "Code" (0 is success), "Msg" and the command's own members, where a
/// missing member reads as absent and never as an error.
/// </summary>
public static class AccountReply
{
    public const string NetworkErrorTip = "网络错误";

    /// <summary>The reply as a JSON object, or null when it is absent or not a JSON object.</summary>
    public static JsonObject? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var reply = JsonNode.Parse(text) as JsonObject;
            if (reply is not null) RequireReadable(reply);
            return reply;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Also a member named twice, or a string that is not text (a lone surrogate escape): both would
            // throw later, where a screen reads the member, so the reply is refused here as a whole.
            return null;
        }
    }

    // JsonNode builds objects and decodes strings lazily, on first access; reading everything once surfaces
    // those faults inside Parse.
    private static void RequireReadable(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj) RequireReadable(value);
                break;
            case JsonArray array:
                foreach (var value in array) RequireReadable(value);
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                _ = value.GetValue<string>();
                break;
        }
    }

    /// <summary>The integer "Code" of a reply, or null when it has none (or one that is not a whole number).</summary>
    public static int? Code(JsonObject? reply)
    {
        if (reply?["Code"] is not JsonValue value) return null;
        if (value.TryGetValue<int>(out var number)) return number;
        if (value.TryGetValue<long>(out var big)) return big is >= int.MinValue and <= int.MaxValue ? (int)big : null;
        if (value.TryGetValue<string>(out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return number;
        return null;
    }

    /// <summary>A member as text: strings as they are, numbers and booleans in their JSON form; null when absent.</summary>
    public static string? Text(JsonObject? obj, string name) => obj?[name] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => null,
    };

    /// <summary>A boolean member; "true"/"false" texts are read too. Null when absent.</summary>
    public static bool? Bool(JsonObject? obj, string name) => obj?[name] switch
    {
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        JsonValue v when v.TryGetValue<string>(out var s) && bool.TryParse(s, out var b) => b,
        _ => null,
    };

    public static string Msg(JsonObject? reply) => Text(reply, "Msg") ?? "";

    /// <summary>What to tell the user of a refused reply: the server's message, or the network wording when there is none.</summary>
    public static string RefusalText(JsonObject? reply)
    {
        var msg = Msg(reply);
        return msg.Length > 0 ? msg : NetworkErrorTip;
    }

    /// <summary>
    /// Takes the reply under <paramref name="key"/> out of the store and applies the common rule of the account
    /// screens: no "Code" makes the UI touchable again and shows "网络错误"; a non-zero "Code" shows the
    /// server's "Msg"; both tips close themselves after 3 seconds. Returns the reply only on "Code" 0;
    /// <paramref name="refused"/> runs when the server answered with a non-zero "Code".
    /// </summary>
    public static JsonObject? Read(WebRequestDownloadItem queue, string key, Action? refused = null)
    {
        var reply = Parse(queue.GetString(key, true));
        var code = Code(reply);
        if (code is null)
        {
            ShowNetworkError();
            return null;
        }
        if (code != 0)
        {
            refused?.Invoke();
            Tip(Msg(reply), time: 3);
            return null;
        }
        return reply;
    }

    /// <summary>The tip for a reply without "Code"; the UI may have been left ignoring input by an overlay.</summary>
    public static void ShowNetworkError()
    {
        GlobalData.Instance.Engine.Root.Touchable = true;
        Tip(NetworkErrorTip, time: 3);
    }

    public static void Tip(string content, PopType type = PopType.POPTYPE_RIGTH_CLOSE, Action? yes = null, float time = 0) =>
        GlobalData.Instance.popTip?.Show(content, type, yes, null, "", time);
}
