using System.Text;

namespace Kelvo.Fuzz;

/// <summary>
/// A seeded mutation engine: each input is a corpus entry changed by one to four stacked edits (bit flips, random
/// bytes, cut, doubled or spliced ranges, format tokens, deep nesting, huge numbers). The same seed gives the same
/// inputs, so a finding can be replayed from its seed and index.
/// </summary>
public sealed class Mutator
{
    /// <summary>Inputs are cut to this size: the parsers' real inputs are far smaller.</summary>
    public const int MaxSize = 64 * 1024;

    private static readonly string[] CommonTokens =
    [
        "<", ">", "</", "/>", "\"", "'", "=", "&", "&amp;", "&#0;", "&#xD800;", "&#1114112;", "&unknown;", "<![CDATA[", "]]>",
        "<!DOCTYPE root [<!ENTITY e \"x\">]>", "&e;", "<?xml version=\"1.0\" encoding=\"utf-16\"?>", "<!--", "-->",
        "<?xml version=\"1.0x\"?>", "<?xml version=\"1.0\" encoding=\"nope\"?>", "<?xml version=\"1.0\" standalone=\"maybe\"?>", "<?xml ",
        "{", "}", "[", "]", ":", ",", "null", "true", "false", "-1", "0", "-0", "2147483648", "-2147483649",
        "99999999999999999999", "1e400", "NaN", "\\u0000", "\\ud800", "\\udfff", "\\", "|", "||", "%", "%00", "%ZZ", "%3C",
        "+", "\0", "\r\n", " ", "\t", "\u00a0", "\ufeff", "字", "\ud83d\ude00", "é",
    ];

    private readonly Random random;
    private readonly byte[][] tokens;

    public Mutator(int seed, IEnumerable<string> extraTokens)
    {
        random = new Random(seed);
        tokens = CommonTokens.Concat(extraTokens).Distinct().Select(Encoding.UTF8.GetBytes)
            .Append([0xFF, 0xFE]).Append([0xC3]).Append([0xED, 0xA0, 0x80]).ToArray();
    }

    /// <summary>The next input made from one of <paramref name="corpus"/>.</summary>
    public byte[] Next(IReadOnlyList<byte[]> corpus)
    {
        var data = new List<byte>(corpus[random.Next(corpus.Count)]);
        var edits = 1 + random.Next(4);
        for (var i = 0; i < edits; i++) Edit(data, corpus);
        if (data.Count > MaxSize) data.RemoveRange(MaxSize, data.Count - MaxSize);
        return [.. data];
    }

    private void Edit(List<byte> data, IReadOnlyList<byte[]> corpus)
    {
        var at = data.Count == 0 ? 0 : random.Next(data.Count + 1);
        switch (random.Next(11))
        {
            case 0 when data.Count > 0:
                data[Math.Min(at, data.Count - 1)] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[Math.Min(at, data.Count - 1)] = (byte)random.Next(256);
                break;
            case 2:
                var bytes = new byte[1 + random.Next(8)];
                random.NextBytes(bytes);
                data.InsertRange(at, bytes);
                break;
            case 3 when data.Count > 0:
                data.RemoveRange(Math.Min(at, data.Count - 1), Math.Min(1 + random.Next(32), data.Count - Math.Min(at, data.Count - 1)));
                break;
            case 4 when data.Count > 0:
                var start = random.Next(data.Count);
                var length = Math.Min(1 + random.Next(64), data.Count - start);
                data.InsertRange(at, data.GetRange(start, length));
                break;
            case 5:
                // One token in four goes in front, where declarations, byte order marks and roots live.
                data.InsertRange(random.Next(4) == 0 ? 0 : at, Token());
                break;
            case 6 when data.Count > 0:
                var cut = Math.Min(at, data.Count - 1);
                data.RemoveRange(cut, Math.Min(1 + random.Next(8), data.Count - cut));
                data.InsertRange(cut, Token());
                break;
            case 7:
                // Splice: this input's head with another one's tail.
                var other = corpus[random.Next(corpus.Count)];
                var from = other.Length == 0 ? 0 : random.Next(other.Length);
                data.RemoveRange(at, data.Count - at);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            case 8 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            case 9:
                // Deep nesting or long runs: what recursion and quadratic paths trip over.
                var token = Token();
                var times = 100 + random.Next(2000);
                var run = new List<byte>(token.Length * times);
                for (var k = 0; k < times && run.Count < MaxSize / 2; k++) run.AddRange(token);
                data.InsertRange(at, run);
                break;
            default:
                // A number made huge, negative or not a number at all.
                for (var k = at; k < data.Count; k++)
                {
                    if (data[k] is < (byte)'0' or > (byte)'9') continue;
                    data.InsertRange(k, Encoding.ASCII.GetBytes(random.Next(4) switch { 0 => "-", 1 => "99999999999", 2 => "0.5", _ => "x" }));
                    break;
                }
                break;
        }
    }

    private byte[] Token() => tokens[random.Next(tokens.Length)];
}
