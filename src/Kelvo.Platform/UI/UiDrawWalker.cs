namespace Kelvo.Platform.UI;

/// <summary>Where and how an element is drawn: its top-left corner and scale in root coordinates, the alpha and grey
/// state inherited from its ancestors, and the clip rectangle of the lists and clipping components around it.</summary>
public readonly record struct DrawState(float X, float Y, float ScaleX, float ScaleY, float Alpha, bool Grayed, float ClipX, float ClipY, float ClipWidth, float ClipHeight)
{
    /// <summary>The element's width on screen.</summary>
    public float Width(UiElement e) => e.Width * ScaleX;

    /// <summary>The element's height on screen.</summary>
    public float Height(UiElement e) => e.Height * ScaleY;

    /// <summary>Maps a point of the element's own space to root coordinates.</summary>
    public (float X, float Y) Map(float localX, float localY) => (X + localX * ScaleX, Y + localY * ScaleY);
}

/// <summary>Receives the elements to draw, back to front.</summary>
public interface IUiDrawVisitor
{
    /// <summary>Draws one element (a component's own background before its children).</summary>
    void Draw(UiElement element, in DrawState state);
}

/// <summary>
/// Walks the UI tree in draw order with the same geometry that hit testing uses, so a renderer only draws each
/// element at the state it is given. Hidden and fully transparent elements are skipped with their children.
/// Allocates nothing.
/// </summary>
public static class UiDrawWalker
{
    /// <summary>Visits every drawn element under <paramref name="root"/>.</summary>
    public static void Walk(UiRoot root, IUiDrawVisitor visitor)
    {
        if (!root.Visible) return;
        var state = new DrawState(0, 0, 1, 1, root.Alpha, root.Grayed, 0, 0, root.Width, root.Height);
        WalkChildren(root, state, visitor);
    }

    private static void WalkChildren(UiComponent parent, in DrawState ps, IUiDrawVisitor visitor)
    {
        var order = parent.ChildrenInDrawOrder;
        for (var i = 0; i < order.Length; i++)
        {
            var child = order[i];
            if (!child.Visible || child.Alpha <= 0) continue;
            var px = child.Width * child.PivotX;
            var py = child.Height * child.PivotY;
            var lx = child.X + px * (1 - child.ScaleX) - parent.ContentOffsetX;
            var ly = child.Y + py * (1 - child.ScaleY) - parent.ContentOffsetY;
            var s = ps with
            {
                X = ps.X + lx * ps.ScaleX,
                Y = ps.Y + ly * ps.ScaleY,
                ScaleX = ps.ScaleX * child.ScaleX,
                ScaleY = ps.ScaleY * child.ScaleY,
                Alpha = ps.Alpha * child.Alpha,
                Grayed = ps.Grayed || child.Grayed,
            };
            WalkElement(child, s, visitor);
        }
    }

    private static void WalkElement(UiElement e, DrawState s, IUiDrawVisitor visitor)
    {
        visitor.Draw(e, s);
        UiComponent content;
        if (e is UiComponent c) content = c;
        else if (e is UiLoader { Component: { } shown })
        {
            // A loader showing a package component draws it in its own place.
            content = shown;
            visitor.Draw(content, s);
        }
        else return;
        if (content.ClipChildren)
        {
            var x0 = Math.Max(s.ClipX, s.X);
            var y0 = Math.Max(s.ClipY, s.Y);
            var x1 = Math.Min(s.ClipX + s.ClipWidth, s.X + content.Width * s.ScaleX);
            var y1 = Math.Min(s.ClipY + s.ClipHeight, s.Y + content.Height * s.ScaleY);
            if (x1 <= x0 || y1 <= y0) return;
            s = s with { ClipX = x0, ClipY = y0, ClipWidth = x1 - x0, ClipHeight = y1 - y0 };
        }
        WalkChildren(content, s, visitor);
    }
}
