using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.Net;

/// <summary>
/// The one JSON writer of the app. Payloads are built with it and signed with it, so the signature is
/// computed over exactly the text that the queue sends before adding the signed members; the account
/// server rebuilds that text the same way (compact, System.Text.Json's default escaping).
/// </summary>
public static class CompactJson
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    /// <summary>Compact text of a JSON value; a missing value is the empty JSON value, written as "".</summary>
    public static string Write(JsonNode? node) => node is null ? Empty : node.ToJsonString(Options);

    /// <summary>The text of an empty JSON value: two quote characters.</summary>
    public const string Empty = "\"\"";

    /// <summary>The empty JSON value used for members that carry nothing.</summary>
    public static JsonNode EmptyValue() => JsonValue.Create("");
}
