using System.Globalization;
using System.Xml.Linq;

namespace Kelvo.ContentBuilder.Quizzes;

/// <summary>The animals a day group's mascot can be.</summary>
public enum Mascot
{
    Cat,
    Bear,
    Rabbit,
    Chick,
    Frog,
    Panda,
}

/// <summary>
/// The look of one day group: a palette from its own hue and a small mascot drawn from shapes, so the quizzes
/// change as the days go by while keeping the app's cream, ink and berry colours.
/// </summary>
public sealed record QuizLook(int DayGroup, string Background, string Soft, string Accent, string Deep, Mascot Animal)
{
    public const string Ink = "#3A2E2A";
    public const string LightInk = "#5B4D47";
    public const string Berry = "#C62828";
    public const string Grass = "#7CCF5A";
    // Grass is too light for text on white; praise is written in a deeper green.
    public const string GrassInk = "#2E7D32";
    public const string Shadow = "#3A2E2A22";

    public static QuizLook For(int dayGroup)
    {
        // Steps of 137° spread neighbouring groups far apart on the colour wheel.
        var hue = (20 + dayGroup * 137) % 360;
        // Green means "right" in the quizzes: no day group draws its options or their outlines in it.
        if (hue is >= 75 and <= 165) hue = (hue + 100) % 360;
        return new QuizLook(dayGroup, Hsl(hue, 0.85, 0.95), Hsl(hue, 0.8, 0.86), Hsl(hue, 0.7, 0.58), Hsl(hue, 0.6, 0.22),
            (Mascot)(dayGroup % Enum.GetValues<Mascot>().Length));
    }

    /// <summary>A colour "#RRGGBB" from hue (degrees), saturation and lightness (0 to 1).</summary>
    public static string Hsl(double hue, double saturation, double lightness)
    {
        var c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        var x = c * (1 - Math.Abs(hue / 60 % 2 - 1));
        var m = lightness - c / 2;
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        static int Byte(double v) => (int)Math.Round(Math.Clamp(v, 0, 1) * 255);
        return string.Create(CultureInfo.InvariantCulture, $"#{Byte(r + m):X2}{Byte(g + m):X2}{Byte(b + m):X2}");
    }

    /// <summary>The mascot as a component of shapes, <paramref name="size"/> units square, at (x, y).</summary>
    public XElement DrawMascot(string? name, float x, float y, float size, bool happy = true)
    {
        var s = size / 100f;
        var body = Animal switch
        {
            Mascot.Panda => "#FFFFFF",
            Mascot.Chick => "#FFD54F",
            Mascot.Frog => "#8BD66B",
            _ => Accent,
        };
        var dark = Animal == Mascot.Panda ? Ink : Deep;
        var shapes = new List<XElement>();
        void Shape(string shape, float sx, float sy, float w, float h, string fill, string? points = null)
        {
            var e = QuizXml.Graph(shape, sx * s, sy * s, w * s, h * s, fill);
            if (points is not null)
                e.SetAttributeValue("points", string.Join(' ', points.Split(' ').Select(p =>
                {
                    var xy = p.Split(',');
                    return QuizXml.N(float.Parse(xy[0], CultureInfo.InvariantCulture) * s) + "," + QuizXml.N(float.Parse(xy[1], CultureInfo.InvariantCulture) * s);
                })));
            shapes.Add(e);
        }

        switch (Animal)
        {
            case Mascot.Cat:
                Shape("polygon", 14, 6, 30, 34, body, "0,34 8,0 30,22");
                Shape("polygon", 56, 6, 30, 34, body, "0,22 22,0 30,34");
                break;
            case Mascot.Bear:
            case Mascot.Panda:
                Shape("ellipse", 10, 8, 30, 30, dark);
                Shape("ellipse", 60, 8, 30, 30, dark);
                break;
            case Mascot.Rabbit:
                Shape("ellipse", 24, -22, 18, 52, body);
                Shape("ellipse", 58, -22, 18, 52, body);
                Shape("ellipse", 29, -14, 8, 36, "#FFC1CC");
                Shape("ellipse", 63, -14, 8, 36, "#FFC1CC");
                break;
            case Mascot.Frog:
                Shape("ellipse", 14, 2, 30, 30, body);
                Shape("ellipse", 56, 2, 30, 30, body);
                break;
            case Mascot.Chick:
                Shape("polygon", 42, 0, 16, 20, Accent, "0,20 8,0 16,20");
                break;
        }
        Shape("ellipse", 6, 20, 88, 76, body);
        if (Animal == Mascot.Panda)
        {
            Shape("ellipse", 24, 44, 20, 24, Ink);
            Shape("ellipse", 56, 44, 20, 24, Ink);
        }
        var eyeY = Animal == Mascot.Frog ? 10f : 48f;
        Shape("ellipse", 29, eyeY, 12, 14, Animal == Mascot.Panda ? "#FFFFFF" : Ink);
        Shape("ellipse", 59, eyeY, 12, 14, Animal == Mascot.Panda ? "#FFFFFF" : Ink);
        Shape("ellipse", 16, 64, 14, 9, "#FF8A8A");
        Shape("ellipse", 70, 64, 14, 9, "#FF8A8A");
        if (Animal == Mascot.Chick) Shape("polygon", 42, 62, 16, 12, "#FF8A3D", "0,0 16,0 8,12");
        else if (happy) Shape("polygon", 40, 68, 20, 10, Ink, "0,0 20,0 10,10");
        else Shape("rect", 42, 74, 16, 4, Ink);

        var mascot = new XElement("component", new XAttribute("x", QuizXml.N(x)), new XAttribute("y", QuizXml.N(y)),
            new XAttribute("width", QuizXml.N(size)), new XAttribute("height", QuizXml.N(size)), new XAttribute("touchable", "false"));
        if (name is not null) mascot.SetAttributeValue("name", name);
        mascot.Add(shapes);
        return mascot;
    }
}
