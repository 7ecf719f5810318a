using System.Net;
using System.Text;
using System.Xml;

namespace Kelvo.Server.Protocol;

/// <summary>
/// One XML command of the learning or poem server: a form-encoded body (no field name) holding
/// <c>&lt;root name="command"&gt;&lt;Child&gt;value&lt;/Child&gt;…&lt;/root&gt;</c>. Parsed with DTDs prohibited,
/// in one pass of a reader that keeps only the children's names and texts: a command needs nothing else.
/// </summary>
public sealed class XmlCommandRequest
{
    private readonly List<(string Name, string Text)> children;

    private XmlCommandRequest(string name, List<(string Name, string Text)> children)
    {
        Name = name;
        this.children = children;
    }

    public string Name { get; }

    /// <summary>
    /// The text of the first child element <paramref name="element"/> (all the text inside it, nested elements'
    /// too), or null when it is absent.
    /// </summary>
    public string? Value(string element)
    {
        foreach (var (name, text) in children)
            if (name == element)
                return text;
        return null;
    }

    public string Uid => Value("Uid")?.Trim() ?? "";

    /// <summary>What the command's <see cref="Preload"/> read along with its session check, if it has one.</summary>
    public object? Preloaded { get; internal set; }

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
        string? rootName = null, name = null;
        var children = new List<(string Name, string Text)>();
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
            // The whole document is read before anything is judged, so a malformed one is refused as such.
            if (reader.MoveToContent() == XmlNodeType.Element)
            {
                rootName = reader.LocalName;
                name = reader.GetAttribute("name");
                if (!reader.IsEmptyElement)
                    ReadChildren(reader, children);
                reader.Read();
                reader.MoveToContent();
            }
            if (rootName == null || !reader.EOF)
                throw new FormatException("请求格式错误：不是有效的XML"); // comments alone, or content after the root
        }
        catch (XmlException)
        {
            throw new FormatException("请求格式错误：不是有效的XML");
        }
        if (rootName != "root")
            throw new FormatException("请求格式错误：根元素应为root");
        if (string.IsNullOrEmpty(name))
            throw new FormatException("请求格式错误：缺少命令名");
        return new XmlCommandRequest(name, children);
    }

    // From the root's start tag to its end tag: each child element without a namespace, with all the text inside it.
    private static void ReadChildren(XmlReader reader, List<(string Name, string Text)> children)
    {
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                reader.Read(); // text, comments and whitespace between the children
                continue;
            }
            var child = reader.NamespaceURI.Length == 0 ? reader.LocalName : null;
            var depth = reader.Depth;
            string? single = null;
            StringBuilder? more = null;
            if (!reader.IsEmptyElement)
                while (reader.Read() && reader.Depth > depth)
                    if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
                    {
                        if (single == null)
                            single = reader.Value;
                        else
                            (more ??= new StringBuilder(single)).Append(reader.Value);
                    }
            reader.Read(); // past the child's end tag, or the empty child itself
            if (child != null)
                children.Add((child, more?.ToString() ?? single ?? ""));
        }
    }
}
