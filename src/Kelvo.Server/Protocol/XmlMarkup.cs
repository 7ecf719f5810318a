using System.Buffers;
using System.Buffers.Text;
using System.Text;

namespace Kelvo.Server.Protocol;

/// <summary>
/// XML markup written straight as UTF-8 into a pooled buffer: a reply of several KiB goes to the response as it
/// is, without a string to build, copy and transcode on the way. Text and attribute values are escaped; markup
/// passed to <see cref="Raw(string)"/> is the caller's own. Dispose it to give the buffer back.
/// </summary>
public class XmlMarkup : IDisposable
{
    private byte[] buffer = ArrayPool<byte>.Shared.Rent(4096);
    private int length;

    public int Length => length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public ReadOnlyMemory<byte> WrittenMemory => buffer.AsMemory(0, length);

    /// <summary>Appends markup the caller wrote (ASCII tags, or text it escaped itself).</summary>
    public XmlMarkup Raw(string markup)
    {
        var room = Room(Encoding.UTF8.GetMaxByteCount(markup.Length));
        length += Encoding.UTF8.GetBytes(markup, room);
        return this;
    }

    /// <summary>Appends markup already encoded as UTF-8.</summary>
    public XmlMarkup Raw(ReadOnlySpan<byte> markup)
    {
        markup.CopyTo(Room(markup.Length));
        length += markup.Length;
        return this;
    }

    public XmlMarkup Number(long value)
    {
        if (!Utf8Formatter.TryFormat(value, Room(20), out var written))
            throw new InvalidOperationException("a long takes at most 20 characters");
        length += written;
        return this;
    }

    /// <summary>Appends <paramref name="value"/> escaped for element text and attribute values alike.</summary>
    public XmlMarkup Text(string value)
    {
        var rest = value.AsSpan();
        while (true)
        {
            var special = rest.IndexOfAny(Escaped);
            var plain = special < 0 ? rest : rest[..special];
            var room = Room(Encoding.UTF8.GetMaxByteCount(plain.Length));
            length += Encoding.UTF8.GetBytes(plain, room);
            if (special < 0)
                return this;
            Raw(rest[special] switch
            {
                '&' => "&amp;"u8,
                '<' => "&lt;"u8,
                '>' => "&gt;"u8,
                '"' => "&quot;"u8,
                _ => "&apos;"u8,
            });
            rest = rest[(special + 1)..];
        }
    }

    private static readonly SearchValues<char> Escaped = SearchValues.Create("&<>\"'");

    /// <summary>Appends <c> name="value"</c>, the value escaped.</summary>
    public XmlMarkup Attribute(string name, string value) => Raw(" ").Raw(name).Raw("=\"").Text(value).Raw("\"");

    public XmlMarkup Attribute(string name, long value) => Raw(" ").Raw(name).Raw("=\"").Number(value).Raw("\"");

    public XmlMarkup Element(string name, string value) => Raw("<").Raw(name).Raw(">").Text(value).Raw("</").Raw(name).Raw(">");

    public XmlMarkup Element(string name, long value) => Raw("<").Raw(name).Raw(">").Number(value).Raw("</").Raw(name).Raw(">");

    // At least `needed` free bytes at the end, growing the buffer by doubling.
    private Span<byte> Room(int needed)
    {
        if (buffer.Length - length < needed)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + needed));
            buffer.AsSpan(0, length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = larger;
        }
        return buffer.AsSpan(length);
    }

    public override string ToString() => Encoding.UTF8.GetString(Written);

    public void Dispose()
    {
        var returned = Interlocked.Exchange(ref buffer, []);
        length = 0;
        if (returned.Length > 0)
            ArrayPool<byte>.Shared.Return(returned);
    }
}

/// <summary>
/// A reply of the XML servers: a <c>root</c> element with <c>Success</c> first, left open for the handler to add
/// to; the endpoint closes it when it sends it.
/// </summary>
public sealed class XmlReply : XmlMarkup
{
    public XmlReply() => Raw("<root><Success>1</Success>"u8);

    private XmlReply(string failure) => Raw("<root><Success>0</Success><Msg>"u8).Text(failure).Raw("</Msg>"u8);

    public static XmlReply Failure(string message) => new(message);
}
