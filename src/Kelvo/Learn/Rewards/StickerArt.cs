/*
 * Builds a sticker as a component of plain shapes stacked in drawing order. Create picks the
 * colours and motif from the kind, then its local functions scale coordinates from a 100-unit
 * design to the wanted size and hand each shape to Add, which places it. Star only computes
 * outline points. No state is kept between calls.
 */
using Kelvo.Platform.UI;

namespace Kelvo.Learn.Rewards;

/// <summary>
/// The stickers a finished lesson day earns, drawn from shapes: a star, a heart, a flower, a sun and a moon, each
/// on a round badge with a white rim. The server names the kind (1 to 5).
/// </summary>
public static class StickerArt
{
    public const int Kinds = 5;

    /// <summary>
    /// The order must match the cases of the switch in Create, since one index picks both.
    /// </summary>
    private static readonly (string Badge, string Shape)[] Colours =
    [
        ("#FF8A3D", "#FFD54F"), // star
        ("#F8BBD0", "#E53935"), // heart
        ("#7CCF5A", "#FFFFFF"), // flower
        ("#4FC3F7", "#FFD54F"), // sun
        ("#5C6BC0", "#FFF59D"), // moon
    ];

    /// <summary>A sticker of <paramref name="kind"/> (1 to 5; others wrap round), <paramref name="size"/> across.</summary>
    public static UiComponent Create(int kind, float size, string name = "")
    {
        // C# remainders keep the sign, so 5 is added before the second one: kind 1 gives 0, 6
        // gives 0 again, and 0 gives -1, then 4.
        var k = ((kind - 1) % Kinds + Kinds) % Kinds;
        var (badge, shape) = Colours[k];
        var s = size / 100f;
        var sticker = new UiComponent { Name = name, Touchable = false };
        sticker.SetSize(size, size);
        void Ellipse(float x, float y, float w, float h, string fill) =>
            Add(sticker, new UiGraph(), x * s, y * s, w * s, h * s).DrawEllipse(w * s, h * s, UiColor.Parse(fill));
        void Polygon(string fill, params (float X, float Y)[] points)
        {
            var g = Add(sticker, new UiGraph(), 0, 0, size, size);
            g.DrawPolygon([.. points.Select(p => (p.X * s, p.Y * s))], UiColor.Parse(fill));
        }

        // Later shapes cover earlier ones, so the backing discs come before the motif; the badge,
        // inset by 6, leaves the white rim visible.
        Ellipse(2, 4, 98, 98, "#3A2E2A33");
        Ellipse(0, 0, 98, 98, "#FFFFFF");
        Ellipse(6, 6, 86, 86, badge);
        switch (k)
        {
            case 0:
                Polygon(shape, Star(49, 51, 36, 15, 5));
                break;
            case 1:
                Ellipse(22, 26, 30, 30, shape);
                Ellipse(46, 26, 30, 30, shape);
                Polygon(shape, (24, 46), (74, 46), (49, 76));
                break;
            case 2:
                for (var i = 0; i < 5; i++)
                {
                    // Petals sit 72 degrees apart, the first straight up; subtracting 13, half a
                    // petal's width, turns its centre into a corner.
                    var a = i * 2 * MathF.PI / 5 - MathF.PI / 2;
                    Ellipse(49 + 19 * MathF.Cos(a) - 13, 49 + 19 * MathF.Sin(a) - 13, 26, 26, shape);
                }
                Ellipse(38, 38, 22, 22, "#FFD54F");
                break;
            case 3:
                Polygon("#FFB300", Star(49, 49, 38, 26, 10));
                Ellipse(27, 27, 44, 44, shape);
                break;
            default:
                Ellipse(22, 20, 56, 56, shape);
                // A disc in the badge colour covers the upper right of the moon, leaving a
                // crescent.
                Ellipse(38, 14, 50, 50, badge);
                break;
        }
        return sticker;
    }

    private static T Add<T>(UiComponent parent, T element, float x, float y, float w, float h) where T : UiElement
    {
        element.Touchable = false;
        element.SetPosition(x, y);
        element.SetSize(w, h);
        return parent.AddChild(element);
    }

    private static (float X, float Y)[] Star(float cx, float cy, float outer, float inner, int points) =>
        [.. Enumerable.Range(0, points * 2).Select(i =>
        {
            // Even points lie on the outer radius, odd ones on the inner: 5 tips give 10 points,
            // 36 degrees apart.
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI * i / points - MathF.PI / 2;
            return (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        })];
}
