using Kelvo.Platform.UI;

namespace Kelvo.Tests.Look;

/// <summary>One text whose colour is too close to what lies behind it.</summary>
public sealed record ContrastFinding(string Where, string Text, UiColor Foreground, UiColor Background, double Ratio)
{
    public override string ToString() => $"{Where} \"{Text}\": {Foreground} on {Background} is {Ratio:0.00}:1";
}

/// <summary>
/// Works out the contrast of every text of a built component against the fills painted under it, the way the
/// renderer stacks them: graphs and component backgrounds, alpha-blended in draw order over the page colour.
/// A text hidden by default is checked too (code shows it later), over what is visible around it; button state
/// children and controller pages are checked by building the component in each state.
/// </summary>
public static class TextContrast
{
    /// <summary>The ratio a text needs against its background.</summary>
    public const double Required = 4.5;

    /// <summary>The colour of the app's pages, under anything that leaves its own area transparent.</summary>
    public static readonly UiColor Page = UiColor.Parse("#FFF8E7");

    /// <summary>WCAG relative luminance of an opaque colour.</summary>
    public static double Luminance(UiColor c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>WCAG contrast ratio of two opaque colours, 1 to 21.</summary>
    public static double Ratio(UiColor a, UiColor b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Paints <paramref name="top"/> (with <paramref name="alpha"/> on top of its own) over an opaque colour.</summary>
    public static UiColor Over(UiColor top, float alpha, UiColor below)
    {
        var a = top.A / 255f * alpha;
        byte Mix(byte t, byte b) => (byte)Math.Round(t * a + b * (1 - a));
        return new UiColor(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B));
    }

    /// <summary>Every text of <paramref name="root"/> below the required ratio, in each state the component can show.</summary>
    public static IReadOnlyList<ContrastFinding> Check(UiComponent root, string where)
    {
        var findings = new Dictionary<string, ContrastFinding>();
        void Add(IEnumerable<ContrastFinding> found)
        {
            foreach (var f in found) findings.TryAdd($"{f.Where}|{f.Foreground}|{f.Background}", f);
        }

        Add(CheckState(root, where));
        var buttons = Descendants(root).Prepend(root).OfType<UiButton>().ToList();
        if (buttons.Count > 0)
        {
            foreach (var b in buttons) b.Selected = !b.Selected;
            Add(CheckState(root, where));
            foreach (var b in buttons) b.Selected = !b.Selected;
        }
        foreach (var owner in Descendants(root).Prepend(root).OfType<UiComponent>().ToList())
        {
            foreach (var controller in owner.Controllers)
            {
                var was = controller.SelectedIndex;
                for (var page = 0; page < controller.PageCount; page++)
                {
                    controller.SelectedIndex = page;
                    Add(CheckState(root, where));
                }
                controller.SelectedIndex = was;
            }
        }
        return [.. findings.Values];
    }

    private static IEnumerable<ContrastFinding> CheckState(UiComponent root, string where)
    {
        var painted = new List<Painted>();
        Collect(root, 1, [], painted);
        foreach (var text in painted.Where(p => p.Element is UiTextField))
        {
            var field = (UiTextField)text.Element;
            var shown = Shown(field);
            if (field.Width <= 0 || field.Height <= 0) continue;
            var colour = field is UiTextInput { IsShowingPrompt: true } input ? input.PromptColor : field.Color;
            var worst = double.MaxValue;
            UiColor worstBackground = default, worstForeground = default;
            foreach (var (x, y) in SamplePoints(field, shown))
            {
                var background = BackgroundAt(painted, text, x, y);
                if (background is not { } bg) continue;
                var fg = Over(colour, text.Alpha, bg);
                var ratio = Ratio(fg, bg);
                if (ratio < worst) (worst, worstBackground, worstForeground) = (ratio, bg, fg);
            }
            if (worst < Required)
                yield return new ContrastFinding($"{where}/{PathOf(field, root)}", shown, worstForeground, worstBackground, worst);
        }
    }

    private static string Shown(UiTextField field) =>
        field is UiTextInput { IsShowingPrompt: true } input ? input.Prompt : field.PlainText;

    // Where glyphs are: the centre and four inner points of the laid-out text (or of the box while it is empty).
    private static IEnumerable<(float X, float Y)> SamplePoints(UiTextField field, string shown)
    {
        float w = field.Width, h = field.Height, x0 = 0, y0 = 0;
        if (shown.Length > 0 && field is not UiTextInput)
        {
            var tw = Math.Min(field.TextWidth, w);
            var th = Math.Min(field.TextHeight, h);
            x0 = field.Align switch { HorizontalAlign.Center => (w - tw) / 2, HorizontalAlign.Right => w - tw, _ => 0 };
            y0 = field.VerticalAlign switch { VerticalAlign.Middle => (h - th) / 2, VerticalAlign.Bottom => h - th, _ => 0 };
            (w, h) = (tw, th);
        }
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.25f, 0.3f), (0.75f, 0.3f), (0.25f, 0.7f), (0.75f, 0.7f) })
            yield return field.LocalToGlobal(x0 + w * fx, y0 + h * fy);
    }

    // What is painted under a text at a point; null when a picture lies under it (its colours are not known here).
    private static UiColor? BackgroundAt(List<Painted> painted, Painted text, float x, float y)
    {
        var colour = Page;
        foreach (var p in painted)
        {
            if (ReferenceEquals(p, text)) break;
            if (!p.ShownWith(text)) continue;
            var (lx, ly) = p.Element.GlobalToLocal(x, y);
            switch (p.Element)
            {
                case UiGraph g when Inside(g, lx, ly):
                    colour = Over(g.FillColor, p.Alpha, colour);
                    break;
                case UiComponent c when c.BackgroundColor.A > 0 && InBox(c, lx, ly):
                    colour = Over(c.BackgroundColor, p.Alpha, colour);
                    break;
                case UiImage or UiLoader or UiMovieClip when InBox(p.Element, lx, ly):
                    return null;
            }
        }
        return colour;
    }

    private static bool InBox(UiElement e, float x, float y) => x >= 0 && y >= 0 && x < e.Width && y < e.Height;

    private static bool Inside(UiGraph g, float x, float y)
    {
        if (!InBox(g, x, y)) return false;
        switch (g.Shape)
        {
            case GraphShape.Ellipse:
                float rx = g.Width / 2, ry = g.Height / 2, dx = (x - rx) / rx, dy = (y - ry) / ry;
                return dx * dx + dy * dy <= 1;
            case GraphShape.Polygon:
                var inside = false;
                var pts = g.Points;
                for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
                {
                    if ((pts[i].Y > y) != (pts[j].Y > y) &&
                        x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                        inside = !inside;
                }
                return inside;
            case GraphShape.Rect or GraphShape.RoundRect:
                return true;
            default:
                return false;
        }
    }

    // Draw order, as the renderer walks it. Alpha multiplies down the tree; hidden elements are kept with the
    // hidden ancestors that hide them, so a hidden text can be checked over its own hidden panel.
    private static void Collect(UiElement e, float alpha, UiElement[] hiddenAncestors, List<Painted> painted)
    {
        var a = alpha * e.Alpha;
        if (a <= 0) return;
        // Off in this state of a button or page of a controller: checked in the state that shows it.
        if (!e.Visible && IsSwitchedByState(e)) return;
        var hidden = e.Visible ? hiddenAncestors : [.. hiddenAncestors, e];
        painted.Add(new Painted(e, a, hidden));
        if (e is UiComponent c)
            foreach (var child in c.ChildrenInDrawOrder.ToArray()) Collect(child, a, hidden, painted);
    }

    private static bool IsSwitchedByState(UiElement e)
    {
        for (var owner = e.Parent; owner != null; owner = owner.Parent)
        {
            if (owner is UiButton b && b.IsStateChild(e)) return true;
            if (owner.Controllers.Any(c => c.Controls(e))) return true;
        }
        return false;
    }

    private static IEnumerable<UiElement> Descendants(UiComponent c)
    {
        foreach (var child in c.Children)
        {
            yield return child;
            if (child is UiComponent cc) foreach (var d in Descendants(cc)) yield return d;
        }
    }

    private static string PathOf(UiElement e, UiComponent root)
    {
        var names = new List<string>();
        for (var x = e; x != null && !ReferenceEquals(x, root); x = x.Parent)
            names.Add(x.Name.Length > 0 ? x.Name : $"#{x.Parent?.GetChildIndex(x)}");
        names.Reverse();
        return string.Join('/', names);
    }

    private sealed record Painted(UiElement Element, float Alpha, UiElement[] HiddenBy)
    {
        // A hidden element counts under a text only when the text is hidden with it (they are shown together).
        public bool ShownWith(Painted text) => HiddenBy.All(h => text.HiddenBy.Contains(h));
    }
}
