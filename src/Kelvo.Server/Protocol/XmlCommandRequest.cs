using System.Net;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Kelvo.Server.Protocol;

/// <summary>
/// One XML command of the learning or poem server: a form-encoded body (no field name) holding
/// <c>&lt;root name="command"&gt;&lt;Child&gt;value&lt;/Child&gt;…&lt;/root&gt;</c>. Parsed with DTDs prohibited.
/// </summary>
public sealed class XmlCommandRequest
{
    private readonly XElement root;

    private XmlCommandRequest(XElement root, string name)
    {
        this.root = root;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The text of the child element <paramref name="element"/>, or null when it is absent.</summary>
    public string? Value(string element) => root.Element(element)?.Value;

    public string Uid => Value("Uid")?.Trim() ?? "";

    /// <summary>The child element as an integer; throws <see cref="FormatException"/> when it is not one.</summary>
    public int Integer(string element) =>
        int.TryParse(Value(element)?.Trim(), out var value) ? value : throw new FormatException($"{element} 应为整数");

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = RequestBody.MaxBytes * 2,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>Decodes and parses a body; throws <see cref="FormatException"/> with a message for the reply.</summary>
    public static XmlCommandRequest Parse(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body).Trim();
        if (text.Length == 0)
            throw new FormatException("请求内容为空");
        // The body is the XML text form-encoded without a field name; a plain XML body is taken as it is.
        if (!text.StartsWith('<'))
            text = WebUtility.UrlDecode(text).Trim();
        XElement root;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
            root = XElement.Load(reader);
        }
        catch (XmlException)
        {
            throw new FormatException("请求格式错误：不是有效的XML");
        }
        if (root.Name.LocalName != "root")
            throw new FormatException("请求格式错误：根元素应为root");
        var name = root.Attribute("name")?.Value;
        if (string.IsNullOrEmpty(name))
            throw new FormatException("请求格式错误：缺少命令名");
        return new XmlCommandRequest(root, name);
    }
}

/// <summary>Builds XML replies: a <c>root</c> element with <c>Success</c> first, values escaped.</summary>
public sealed class XmlReply
{
    private readonly StringBuilder text = new("<root><Success>1</Success>");

    public static string Failure(string message) =>
        "<root><Success>0</Success><Msg>" + XmlText.Escape(message) + "</Msg></root>";

    public XmlReply Element(string name, string value)
    {
        text.Append('<').Append(name).Append('>').Append(XmlText.Escape(value)).Append("</").Append(name).Append('>');
        return this;
    }

    public XmlReply Element(string name, long value) => Element(name, value.ToString());

    /// <summary>Appends markup that the caller built with <see cref="XmlText"/>.</summary>
    public XmlReply Raw(string markup)
    {
        text.Append(markup);
        return this;
    }

    public StringBuilder Builder => text;

    public override string ToString() => text + "</root>";
}

public static class XmlText
{
    public static string Escape(string value)
    {
        if (value.AsSpan().IndexOfAny("&<>\"'") < 0)
            return value;
        var builder = new StringBuilder(value.Length + 16);
        foreach (var c in value)
            builder.Append(c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                '\'' => "&apos;",
                _ => c.ToString(),
            });
        return builder.ToString();
    }

    public static StringBuilder Attribute(this StringBuilder builder, string name, string value) =>
        builder.Append(' ').Append(name).Append("=\"").Append(Escape(value)).Append('"');

    public static StringBuilder Attribute(this StringBuilder builder, string name, long value) =>
        builder.Append(' ').Append(name).Append("=\"").Append(value).Append('"');
}
