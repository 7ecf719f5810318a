using System.Globalization;
using System.Text;
using System.Xml;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>
/// One slot of a `Zi` group as the document holds it. <see cref="Zi"/> is null when the attribute is missing,
/// empty when the group has no character in this slot; the other attributes read as empty when missing.
/// </summary>
public sealed record LessonSlot(string? Zi, string Id = "", string First = "", string Second = "", string Third = "", string Py = "")
{
    public bool HasCharacter => !string.IsNullOrEmpty(Zi);

    public static LessonSlot Empty { get; } = new("");
}

/// <summary>A `Zi` element: up to four characters.</summary>
public sealed record LessonGroup(IReadOnlyList<LessonSlot> Slots);

/// <summary>A `root/Date` element.</summary>
public sealed record LessonEntry(IReadOnlyList<LessonGroup> Groups)
{
    public IEnumerable<LessonSlot> Characters => Groups.SelectMany(g => g.Slots).Where(s => s.HasCharacter);
}

/// <summary>
/// The app's pinyin lesson document "PY" (src/Kelvo/Assets/PY.xml): `root` with one `Date` per lesson, each
/// holding `Zi` groups of up to four characters described by the attributes "zi"+k, "zi"+k+"id",
/// "zi"+k+"_yun_1", "_yun_2", "_yun_3" (only when there is a third piece) and "zi"+k+"py".
/// </summary>
public sealed record LessonDocument(IReadOnlyList<LessonEntry> Lessons)
{
    public const int GroupSize = 4;

    public const string FileName = "PY.xml";

    /// <summary>The characters in groups of four, in the given order; the last group's empty slots carry only "zi"+k.</summary>
    public static LessonEntry Group(IReadOnlyList<LessonSlot> characters) =>
        new(characters.Chunk(GroupSize)
            .Select(chunk => new LessonGroup(chunk.Concat(Enumerable.Repeat(LessonSlot.Empty, GroupSize - chunk.Length)).ToList()))
            .ToList());

    /// <summary>The document as UTF-8 XML text, the same bytes for the same lessons.</summary>
    public string ToXml()
    {
        var builder = new StringBuilder();
        var settings = new XmlWriterSettings { Indent = true, IndentChars = " ", NewLineChars = "\n", Encoding = new UTF8Encoding(false) };
        using (var writer = XmlWriter.Create(new Utf8StringWriter(builder), settings))
        {
            writer.WriteStartElement("root");
            foreach (var lesson in Lessons)
            {
                writer.WriteStartElement("Date");
                foreach (var group in lesson.Groups)
                {
                    writer.WriteStartElement("Zi");
                    for (var k = 1; k <= group.Slots.Count; k++)
                        WriteSlot(writer, "zi" + k.ToString(CultureInfo.InvariantCulture), group.Slots[k - 1]);
                    writer.WriteEndElement();
                }
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
        }
        return builder.Append('\n').ToString();
    }

    static void WriteSlot(XmlWriter writer, string prefix, LessonSlot slot)
    {
        writer.WriteAttributeString(prefix, slot.Zi ?? "");
        if (!slot.HasCharacter)
            return;
        writer.WriteAttributeString(prefix + "id", slot.Id);
        writer.WriteAttributeString(prefix + "_yun_1", slot.First);
        writer.WriteAttributeString(prefix + "_yun_2", slot.Second);
        if (slot.Third.Length > 0)
            writer.WriteAttributeString(prefix + "_yun_3", slot.Third);
        writer.WriteAttributeString(prefix + "py", slot.Py);
    }

    /// <summary>Reads a document, as the games read it: `root/Date` in order, the `Zi` elements of each.</summary>
    /// <exception cref="InvalidDataException">The text is not XML or has no root element "root".</exception>
    public static LessonDocument Parse(string xml)
    {
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
            document.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"The lesson document is not well-formed XML: {e.Message}", e);
        }
        if (document.DocumentElement?.Name != "root")
            throw new InvalidDataException("The lesson document's root element is not \"root\".");
        var lessons = document.DocumentElement.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Date")
            .Select(date => new LessonEntry(date.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Zi")
                .Select(ReadGroup).ToList()))
            .ToList();
        return new LessonDocument(lessons);
    }

    static LessonGroup ReadGroup(XmlElement zi) =>
        new(Enumerable.Range(1, GroupSize).Select(k =>
        {
            var prefix = "zi" + k.ToString(CultureInfo.InvariantCulture);
            return new LessonSlot(
                zi.HasAttribute(prefix) ? zi.GetAttribute(prefix) : null,
                zi.GetAttribute(prefix + "id"),
                zi.GetAttribute(prefix + "_yun_1"),
                zi.GetAttribute(prefix + "_yun_2"),
                zi.GetAttribute(prefix + "_yun_3"),
                zi.GetAttribute(prefix + "py"));
        }).ToList());

    sealed class Utf8StringWriter(StringBuilder builder) : StringWriter(builder, CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => new UTF8Encoding(false);
    }
}
