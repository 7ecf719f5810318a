using Kelvo.Platform.Media;

namespace Kelvo.Platform.UI;

/// <summary>A picture stretched over the element, tinted by <see cref="Color"/>.</summary>
public sealed class UiImage : UiElement
{
    /// <summary>The picture; null draws nothing.</summary>
    public Texture? Texture { get; set; }

    /// <summary>A tint multiplied with the picture; white leaves it as it is.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }

    internal override void CollectTextures(HashSet<Texture> into)
    {
        if (Texture != null) into.Add(Texture);
    }
}

/// <summary>The shape a graph draws.</summary>
public enum GraphShape
{
    /// <summary>Nothing is drawn (an invisible touch area).</summary>
    Empty,
    /// <summary>A rectangle.</summary>
    Rect,
    /// <summary>A rectangle with rounded corners (<see cref="UiGraph.CornerRadius"/>).</summary>
    RoundRect,
    /// <summary>An ellipse filling the element.</summary>
    Ellipse,
    /// <summary>A polygon of <see cref="UiGraph.Points"/>.</summary>
    Polygon,
    /// <summary>An open line through <see cref="UiGraph.Points"/>, <see cref="UiGraph.LineSize"/> thick in
    /// <see cref="UiGraph.LineColor"/>, with round ends and joins (ink drawn by a finger).</summary>
    Polyline,
}

/// <summary>A shape drawn from code or the package: rectangle, rounded rectangle, ellipse or polygon.</summary>
public sealed class UiGraph : UiElement
{
    /// <summary>The shape.</summary>
    public GraphShape Shape { get; set; } = GraphShape.Rect;

    /// <summary>The fill.</summary>
    public UiColor FillColor { get; set; } = UiColor.White;

    /// <summary>The outline colour.</summary>
    public UiColor LineColor { get; set; } = UiColor.Black;

    /// <summary>The outline width; 0 = no outline.</summary>
    public float LineSize { get; set; }

    /// <summary>The corner radius of a rounded rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The corners of a polygon or the points of a polyline, in the element's own coordinates. Assign a new
    /// list to change them: renderers may keep work done on a list (a polygon's triangles) for as long as it is set.</summary>
    public IReadOnlyList<(float X, float Y)> Points { get; set; } = [];

    /// <summary>Draws a rectangle.</summary>
    public void DrawRect(float width, float height, float lineSize, UiColor lineColor, UiColor fill)
    {
        SetSize(width, height);
        (Shape, LineSize, LineColor, FillColor) = (GraphShape.Rect, lineSize, lineColor, fill);
    }

    /// <summary>Draws a rounded rectangle.</summary>
    public void DrawRoundRect(float width, float height, float radius, UiColor fill, float lineSize = 0, UiColor lineColor = default)
    {
        SetSize(width, height);
        (Shape, CornerRadius, FillColor, LineSize, LineColor) = (GraphShape.RoundRect, radius, fill, lineSize, lineColor);
    }

    /// <summary>Draws an ellipse.</summary>
    public void DrawEllipse(float width, float height, UiColor fill, float lineSize = 0, UiColor lineColor = default)
    {
        SetSize(width, height);
        (Shape, FillColor, LineSize, LineColor) = (GraphShape.Ellipse, fill, lineSize, lineColor);
    }

    /// <summary>Draws a polygon.</summary>
    public void DrawPolygon(IReadOnlyList<(float X, float Y)> points, UiColor fill, float lineSize = 0, UiColor lineColor = default)
    {
        (Shape, Points, FillColor, LineSize, LineColor) = (GraphShape.Polygon, points, fill, lineSize, lineColor);
    }

    /// <summary>Draws an open line through <paramref name="points"/>.</summary>
    public void DrawPolyline(IReadOnlyList<(float X, float Y)> points, float width, UiColor color)
    {
        (Shape, Points, LineSize, LineColor) = (GraphShape.Polyline, points, width, color);
    }

    internal override UiElement? HitTest(float lx, float ly)
    {
        var hit = base.HitTest(lx, ly);
        if (hit == null || Shape != GraphShape.Ellipse) return hit;
        var rx = Width / 2;
        var ry = Height / 2;
        var dx = (lx - rx) / rx;
        var dy = (ly - ry) / ry;
        return dx * dx + dy * dy <= 1 ? hit : null;
    }
}
