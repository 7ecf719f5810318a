/*
 * Creates the XML elements from which QuizBundle and QuizLook assemble a quiz package. Graph, Text
 * and Element start from Placed, which writes the name and box, and then add their own attributes;
 * Card combines two Graph calls. Numbers for positions, sizes and times go through N, so they
 * share one format.
 */
using System.Globalization;
using System.Xml.Linq;

namespace Kelvo.ContentBuilder.Quizzes;

/// <summary>Small builders for the elements of a UI package file.</summary>
public static class QuizXml
{
    /// <summary>
    /// Keeps at most one decimal with a point in any culture: 170 gives "170" and 12.34 gives
    /// "12.3". An exact midpoint goes to the even digit, so 0.25 gives "0.2".
    /// </summary>
    public static string N(float value) => Math.Round(value, 1).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// A null name leaves the attribute out rather than writing an empty one.
    /// </summary>
    private static XElement Placed(string tag, string? name, float x, float y, float width, float height)
    {
        var e = new XElement(tag);
        if (name is not null) e.SetAttributeValue("name", name);
        e.SetAttributeValue("x", N(x));
        e.SetAttributeValue("y", N(y));
        e.SetAttributeValue("width", N(width));
        e.SetAttributeValue("height", N(height));
        return e;
    }

    /// <summary>
    /// Radius is written when above 0, and lineSize just when a line colour is given; without one
    /// the lineSize argument is ignored.
    /// </summary>
    public static XElement Graph(string shape, float x, float y, float width, float height, string fill, float radius = 0, string? line = null, float lineSize = 0)
    {
        var e = Placed("graph", null, x, y, width, height);
        e.SetAttributeValue("shape", shape);
        e.SetAttributeValue("fill", fill);
        if (radius > 0) e.SetAttributeValue("radius", N(radius));
        if (line is not null)
        {
            e.SetAttributeValue("line", line);
            e.SetAttributeValue("lineSize", N(lineSize));
        }
        e.SetAttributeValue("touchable", "false");
        return e;
    }

    /// <summary>A rounded card with its soft shadow.</summary>
    public static IEnumerable<XElement> Card(float x, float y, float width, float height, string fill, float radius = 28, string? line = null)
    {
        // The shadow, shifted 4 right and 6 down, comes before the face. As an iterator, this
        // builds new elements at each enumeration.
        yield return Graph("roundrect", x + 4, y + 6, width, height, QuizLook.Shadow, radius);
        yield return Graph("roundrect", x, y, width, height, fill, radius, line, line is null ? 0 : 4);
    }

    /// <summary>
    /// Empty text writes no text attribute.
    /// </summary>
    public static XElement Text(string? name, float x, float y, float width, float height, float size, string color, string text = "", bool bold = false)
    {
        var e = Placed("text", name, x, y, width, height);
        if (text.Length > 0) e.SetAttributeValue("text", text);
        e.SetAttributeValue("size", N(size));
        e.SetAttributeValue("color", color);
        e.SetAttributeValue("align", "center");
        e.SetAttributeValue("valign", "middle");
        if (bold) e.SetAttributeValue("bold", "true");
        e.SetAttributeValue("singleLine", "true");
        e.SetAttributeValue("touchable", "false");
        return e;
    }

    /// <summary>
    /// Content may mix attributes, child elements and sequences such as Card's, which Add flattens.
    /// An attribute that repeats one from Placed, such as "x", makes Add throw.
    /// </summary>
    public static XElement Element(string tag, string? name, float x, float y, float width, float height, params object[] content)
    {
        var e = Placed(tag, name, x, y, width, height);
        e.Add(content);
        return e;
    }

    /// <summary>
    /// The target is the name of an element in the component that holds the transition.
    /// </summary>
    public static XElement Tween(string target, string property, float start, float duration, float from, float to, string ease = "linear") =>
        new("tween", new XAttribute("target", target), new XAttribute("property", property),
            new XAttribute("start", N(start)), new XAttribute("duration", N(duration)),
            new XAttribute("from", N(from)), new XAttribute("to", N(to)), new XAttribute("ease", ease));
}
