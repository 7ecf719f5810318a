using Kelvo.Platform.UI;

namespace Kelvo.Learn.Strokes;

/// <summary>
/// What the writing practice draws inside its 田字格: the dashed centre lines, every stroke's outline (faint until
/// written, then in the brush colour), the orange dot where the next stroke starts, the child's ink and the hint
/// line. Points come in the 1024 box and are scaled to the pad's size.
/// </summary>
public sealed class StrokePad
{
    public const float InkWidth = 30;
    public static readonly UiColor Ghost = new(0xEF, 0xE6, 0xDA);
    public static readonly UiColor Brush = new(0x3A, 0x2E, 0x2A);
    public static readonly UiColor Ink = new(0xFF, 0x8A, 0x3D);
    public static readonly UiColor Wrong = new(0xE5, 0x39, 0x35);
    public static readonly UiColor Hint = new(0x4F, 0xC3, 0xF7);
    private static readonly UiColor GridLine = new(0xF4, 0xC7, 0xC3);

    private readonly List<UiGraph> strokes = [];

    public StrokePad(UiComponent pad, CharacterStrokes character)
    {
        Pad = pad;
        Scale = pad.Width / CharacterStrokes.Box;
        DrawGridLines();
        foreach (var stroke in character.Strokes)
        {
            var graph = pad.AddChild(new UiGraph { Touchable = false });
            graph.SetSize(pad.Width, pad.Height);
            graph.DrawPolygon(stroke.Outline.Select(ToPad).ToList(), Ghost);
            strokes.Add(graph);
        }
        StartDot = pad.AddChild(new UiGraph { Name = "Img_Start", Touchable = false, PivotX = 0.5f, PivotY = 0.5f });
        StartDot.DrawEllipse(36, 36, Ink);
        HintLine = pad.AddChild(new UiGraph { Name = "Img_Hint", Touchable = false, Visible = false });
        InkLine = pad.AddChild(new UiGraph { Name = "Img_Ink", Touchable = false, Visible = false });
    }

    public UiComponent Pad { get; }
    public float Scale { get; }
    public UiGraph StartDot { get; }
    public UiGraph HintLine { get; }
    public UiGraph InkLine { get; }

    public (float X, float Y) ToPad((float X, float Y) box) => (box.X * Scale, box.Y * Scale);

    /// <summary>A point of the root (a pointer position) in the 1024 box.</summary>
    public (float X, float Y) ToBox(float rootX, float rootY)
    {
        var (x, y) = Pad.GlobalToLocal(rootX, rootY);
        return (x / Scale, y / Scale);
    }

    /// <summary>Every stroke faint again.</summary>
    public void Clear()
    {
        foreach (var graph in strokes) graph.FillColor = Ghost;
    }

    public void Fill(int stroke) => strokes[stroke].FillColor = Brush;

    public void PlaceStartDot((float X, float Y) box)
    {
        var (x, y) = ToPad(box);
        StartDot.SetPosition(x - StartDot.Width / 2, y - StartDot.Height / 2);
        StartDot.Visible = true;
    }

    /// <summary>The child's line so far; a new list each time, as the renderer keeps its work per points list.</summary>
    public void ShowInk(IReadOnlyList<(float X, float Y)> box, UiColor colour)
    {
        InkLine.Alpha = 1;
        InkLine.Visible = true;
        InkLine.DrawPolyline(box.Select(ToPad).ToList(), InkWidth, colour);
    }

    public void ShowHint(IReadOnlyList<(float X, float Y)> box)
    {
        HintLine.Visible = true;
        HintLine.DrawPolyline(box.Select(ToPad).ToList(), InkWidth, Hint);
    }

    private void DrawGridLines()
    {
        const float dash = 18, gap = 12, thickness = 3;
        var size = Pad.Width;
        for (var at = 10f; at + dash <= size - 10; at += dash + gap)
        {
            var across = Pad.AddChild(new UiGraph { Touchable = false });
            across.SetPosition(at, size / 2 - thickness / 2);
            across.DrawRect(dash, thickness, 0, GridLine, GridLine);
            var down = Pad.AddChild(new UiGraph { Touchable = false });
            down.SetPosition(size / 2 - thickness / 2, at);
            down.DrawRect(thickness, dash, 0, GridLine, GridLine);
        }
    }
}
