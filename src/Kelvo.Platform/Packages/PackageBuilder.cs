/*
 * Builds UI elements from package XML by recursion. BuildTop creates the root object,
 * FillComponent gives a component its controllers, children and transitions, and AddChildElement
 * builds each child, going back into FillComponent when that child is itself a component. Where a
 * "src" names another component, that definition is built in first and the element's own XML is
 * laid over it. Two fields carry state through the recursion: the nesting depth and the state
 * labels of button children. The small readers at the end supply a fallback for a missing
 * attribute and throw on a malformed one, which ends the build.
 */
using System.Globalization;
using System.Xml.Linq;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Packages;

/// <summary>Turns the XML of a package component into elements. One builder per created object.</summary>
internal sealed class PackageBuilder
{
    private readonly UiPackages _packages;
    /// <summary>
    /// The package that bare item names are looked up in. A definition from another package
    /// therefore needs a builder of its own, which FillFromTemplate creates.
    /// </summary>
    private readonly UiPackage _package;
    /// <summary>
    /// The number of FillComponent calls now open. It is the guard that stops a component which
    /// contains itself, directly or through others.
    /// </summary>
    private int _depth;
    /// <summary>
    /// The "state" attribute of each child that has one. ApplyGears writes it while the children
    /// are built; ShowStateChildren reads it afterwards, when the enclosing button is finished.
    /// </summary>
    private readonly Dictionary<UiElement, string> _states = new();

    public PackageBuilder(UiPackages packages, UiPackage package)
    {
        _packages = packages;
        _package = package;
    }

    /// <summary>
    /// Numbers in package XML are written with a point, so parsing must not follow the machine's
    /// culture: "1.5" has to read the same everywhere.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Builds a component definition as a top-level object.</summary>
    public UiElement BuildTop(XElement def, string item)
    {
        // An item may be another component (of any added package) under a name of this one, with its own additions.
        var template = def.Attribute("src") is { } src ? ResolveTemplate(src.Value, item) : default;
        // The definition's own kind wins, then the template's, then "component". A definition that
        // only points at a button by "src" thus becomes a button without saying so.
        var kind = (string?)def.Attribute("kind") ?? (string?)template.Definition?.Attribute("kind") ?? "component";
        var element = CreateOfKind(kind, def);
        // NewOfKind also knows kinds such as "image" or "text", which cannot hold children; a
        // top-level definition of such a kind is refused here.
        if (element is not UiComponent c) throw UiPackage.Invalid(def, $"component \"{item}\" has the kind \"{kind}\", which is not a component kind");
        element.Name = item;
        if (template.Definition is not null) FillFromTemplate(c, template);
        // Runs after the template, so sizes and colours given here replace the template's, while
        // children and controllers are added to those already there. ApplyCommon and ApplyKind are
        // not run for a top-level object; they read the attributes of placed children.
        FillComponent(c, def);
        // A component of the button kind switches its own state children, as a button placed in a component does.
        if (c is UiButton button) ShowStateChildren(button);
        // FillFromTemplate has set these two to the template's package and item. Setting them
        // again afterwards makes the object report the item it was asked for.
        element.PackageName = _package.Name;
        element.ItemName = item;
        return element;
    }

    private UiElement CreateOfKind(string kind, XElement at)
    {
        var e = NewOfKind(kind, at);
        e.BuiltBy = _packages.Engine;
        return e;
    }

    /// <summary>
    /// Kind names are case-sensitive. For a placed child the kind is the XML element's name, so a
    /// misspelt tag ends up in the throwing case.
    /// </summary>
    private UiElement NewOfKind(string kind, XElement at) => kind switch
    {
        "component" => new UiComponent(),
        "button" => new UiButton(),
        "combo" => new UiComboBox(),
        "slider" => new UiSlider(),
        "progress" => new UiProgressBar(),
        "list" => new UiList(),
        "group" => new UiGroup(),
        "graph" => new UiGraph(),
        "image" => new UiImage(),
        "text" => new UiTextField(),
        "richtext" => new UiRichTextField(),
        "input" => new UiTextInput(),
        "loader" => _packages.CreateLoader(),
        "movie" => new UiMovieClip(),
        _ => throw UiPackage.Invalid(at, $"unknown element kind <{kind}>"),
    };

    /// <summary>Fills component <paramref name="c"/> from a definition: size, controllers, children, transitions.</summary>
    private void FillComponent(UiComponent c, XElement def, UiComponent? controllerOwner = null)
    {
        // The 32nd level is still built and the 33rd throws. Siblings do not add up, because the
        // count goes down again at the end of each call; only true nesting raises it.
        if (++_depth > 32) throw UiPackage.Invalid(def, "components nest more than 32 deep (a component that contains itself?)");
        ApplyComponentAttributes(c, def);
        foreach (var ctl in def.Elements("controller"))
        {
            // A missing "pages" gives a single page called "0"; "up, down" gives two pages, "up"
            // and "down". Children refer to pages by index, not by these names.
            var pages = ((string?)ctl.Attribute("pages") ?? "0").Split(',', StringSplitOptions.TrimEntries);
            // Controllers must exist before the children are built, because ApplyGears looks them
            // up by name and throws when one is not there.
            var controller = c.AddController(new UiController(Req(ctl, "name"), pages));
            controller.SelectedIndex = Int(ctl, "selected", 0);
        }
        // Groups are transparent for controllers: their members use the enclosing component's.
        var owner = c is UiGroup && controllerOwner != null ? controllerOwner : c;
        // Document order is the order in which children are added to the component.
        foreach (var child in def.Elements())
        {
            // These tags are not element kinds; passed on, they would make NewOfKind throw.
            if (child.Name.LocalName is "controller" or "transition" or "font") continue;
            AddChildElement(c, owner, child);
        }
        foreach (var tr in def.Elements("transition")) c.AddTransition(BuildTransition(tr));
        _depth--;
    }

    /// <summary>The component that <paramref name="reference"/> (a bare item name or a "ui://" address) names.</summary>
    private (UiPackage Package, string Item, XElement? Definition) ResolveTemplate(string reference, string usedBy)
    {
        var (pkg, item) = reference.StartsWith("ui://", StringComparison.Ordinal) ? UiPackages.SplitUrl(reference) : (_package.Name, reference);
        var package = _packages.Require(pkg);
        var definition = package.FindComponent(item) ?? throw new UiPackageException(pkg, item, $"UI package \"{pkg}\" has no component \"{item}\" (used by \"{usedBy}\").");
        return (package, item, definition);
    }

    /// <summary>Builds a template component into <paramref name="comp"/>.</summary>
    private void FillFromTemplate(UiComponent comp, (UiPackage Package, string Item, XElement? Definition) template)
    {
        // Bare names inside the template must resolve in the template's package, hence a second
        // builder for a foreign one. It starts from the current depth, so two packages whose
        // components contain each other still reach the limit: from depth 5, its first
        // FillComponent counts as 6.
        var builder = template.Package == _package ? this : new PackageBuilder(_packages, template.Package) { _depth = _depth };
        builder.FillComponent(comp, template.Definition!);
        comp.PackageName = template.Package.Name;
        comp.ItemName = template.Item;
    }

    /// <summary>
    /// Runs once for the template and again for the element that uses it, so a missing attribute
    /// must leave the present value alone. With only width="200" on the instance, the height stays
    /// as the template set it.
    /// </summary>
    private static void ApplyComponentAttributes(UiComponent c, XElement def)
    {
        if (def.Attribute("width") != null || def.Attribute("height") != null) c.SetSize(Float(def, "width", c.Width), Float(def, "height", c.Height));
        if (def.Attribute("background") is { } bg) c.BackgroundColor = UiColor.Parse(bg.Value);
        if (def.Attribute("clip") != null) c.ClipChildren = Bool(def, "clip", false);
        if (c is UiButton b && def.Attribute("mode") is { } mode)
            b.Mode = mode.Value switch { "check" => ButtonMode.Check, "radio" => ButtonMode.Radio, "common" => ButtonMode.Common, _ => throw UiPackage.Invalid(def, $"unknown button mode \"{mode.Value}\"") };
    }

    /// <summary>
    /// The parent is where the child is placed; controllerOwner is where its controllers are looked
    /// up. They differ for members of a group, which sit in the group but use the controllers of
    /// the component around it.
    /// </summary>
    private void AddChildElement(UiComponent parent, UiComponent controllerOwner, XElement x)
    {
        var kind = x.Name.LocalName;
        var e = CreateOfKind(kind, x);
        e.Name = (string?)x.Attribute("name") ?? "";
        // Names the package whose XML places the element. If "src" is given, FillFromTemplate
        // replaces this with the template's package and item, the reverse of what BuildTop does.
        e.PackageName = _package.Name;
        // Children go in first, so the element's own settings (title, text) can reach them.
        if (e is UiComponent comp)
        {
            // An instance of another component: build that first, then lay this element's settings over it.
            if (x.Attribute("src") is { } src) FillFromTemplate(comp, ResolveTemplate(src.Value, e.Name));
            // Also reads controllers and children nested in the placing element, which join those
            // from the template.
            FillComponent(comp, x, controllerOwner);
        }
        parent.AddChild(e);
        ApplyCommon(e, x);
        ApplyKind(e, x);
        ApplyGears(e, x, parent, controllerOwner);
    }

    private static void ApplyCommon(UiElement e, XElement x)
    {
        e.SetPosition(Float(x, "x", 0), Float(x, "y", 0));
        // Runs when either attribute is present; the missing one keeps its current value, which
        // may come from a template.
        if (x.Attribute("width") != null || x.Attribute("height") != null) e.SetSize(Float(x, "width", e.Width), Float(x, "height", e.Height));
        if (x.Attribute("scale") != null) e.SetScale(Float(x, "scale", 1), Float(x, "scale", 1));
        // Read after "scale", with the current value as fallback, so a single axis can override
        // it: scale="2" scaleX="3" ends as 3 by 2.
        e.ScaleX = Float(x, "scaleX", e.ScaleX);
        e.ScaleY = Float(x, "scaleY", e.ScaleY);
        e.PivotX = Float(x, "pivotX", 0);
        e.PivotY = Float(x, "pivotY", 0);
        e.Alpha = Float(x, "alpha", 1);
        e.Visible = Bool(x, "visible", true);
        e.Touchable = Bool(x, "touchable", true);
        e.Grayed = Bool(x, "grayed", false);
        e.Draggable = Bool(x, "draggable", false);
        e.SortingOrder = Int(x, "sortingOrder", 0);
    }

    /// <summary>
    /// The case order matters: a text input is also a text field and must be matched first, and a
    /// slider is handled inside the progress bar case. Buttons have no case and are dealt with
    /// after the switch.
    /// </summary>
    private void ApplyKind(UiElement e, XElement x)
    {
        switch (e)
        {
            case UiTextInput input:
                ApplyText(input, x);
                input.MaxLength = Int(x, "maxLength", 0);
                input.Prompt = (string?)x.Attribute("prompt") ?? "";
                input.Password = Bool(x, "password", false);
                input.Editable = Bool(x, "editable", true);
                break;
            case UiTextField text:
                ApplyText(text, x);
                break;
            case UiGraph g:
                g.Shape = ((string?)x.Attribute("shape") ?? "rect") switch
                {
                    "rect" => GraphShape.Rect,
                    "roundrect" => GraphShape.RoundRect,
                    "ellipse" => GraphShape.Ellipse,
                    "polygon" => GraphShape.Polygon,
                    "polyline" => GraphShape.Polyline,
                    "empty" => GraphShape.Empty,
                    var s => throw UiPackage.Invalid(x, $"unknown graph shape \"{s}\""),
                };
                g.FillColor = Color(x, "fill", UiColor.White);
                g.LineColor = Color(x, "line", UiColor.Black);
                g.LineSize = Float(x, "lineSize", 0);
                g.CornerRadius = Float(x, "radius", 0);
                if (x.Attribute("points") is { } pts) g.Points = ParsePoints(x, pts.Value);
                break;
            case UiImage img:
                if (x.Attribute("src") is { } src)
                {
                    img.Texture = Picture(x, src.Value);
                    // Without a width the picture's own size applies, replacing what ApplyCommon
                    // left. With one, ApplyCommon's size stands.
                    if (x.Attribute("width") == null) img.SetSize(img.Texture.Width, img.Texture.Height);
                }
                img.Color = Color(x, "color", UiColor.White);
                img.FlipX = Bool(x, "flipX", false);
                break;
            case UiLoader loader:
                loader.Fill = ((string?)x.Attribute("fill") ?? "scale") switch
                {
                    "none" => LoaderFill.None,
                    "scale" => LoaderFill.Scale,
                    "scaleMatchHeight" => LoaderFill.ScaleMatchHeight,
                    "scaleMatchWidth" => LoaderFill.ScaleMatchWidth,
                    "scaleFree" => LoaderFill.ScaleFree,
                    "scaleNoBorder" => LoaderFill.ScaleNoBorder,
                    var s => throw UiPackage.Invalid(x, $"unknown loader fill \"{s}\""),
                };
                loader.Align = HAlign(x, "align", HorizontalAlign.Center);
                loader.VerticalAlign = VAlign(x, "valign", VerticalAlign.Middle);
                loader.Color = Color(x, "color", UiColor.White);
                if (x.Attribute("url") is { } url) loader.Url = Address(url.Value);
                break;
            case UiMovieClip movie:
                if (x.Attribute("frames") is { } frames)
                    movie.Frames = frames.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(f => Picture(x, f)).ToArray();
                if (x.Attribute("frameCount") != null) movie.FrameCount = Int(x, "frameCount", 1);
                movie.FrameSeconds = Float(x, "interval", 0.1f);
                movie.Loop = Bool(x, "loop", true);
                movie.Playing = Bool(x, "playing", true);
                movie.Color = Color(x, "color", UiColor.White);
                // Same rule as for images, measured on the first frame. The count check covers a
                // clip with no frames, which has nothing to measure.
                if (x.Attribute("width") == null && movie.Frames.Count > 0) movie.SetSize(movie.Frames[0].Width, movie.Frames[0].Height);
                break;
            case UiList list:
                list.DefaultItem = x.Attribute("item") is { } item ? Address(item.Value) : "";
                list.Layout = ((string?)x.Attribute("layout") ?? "column") switch
                {
                    "column" => ListLayout.SingleColumn,
                    "row" => ListLayout.SingleRow,
                    "flowH" => ListLayout.FlowHorizontal,
                    "flowV" => ListLayout.FlowVertical,
                    "page" => ListLayout.Pagination,
                    var s => throw UiPackage.Invalid(x, $"unknown list layout \"{s}\""),
                };
                list.LineGap = Float(x, "lineGap", 0);
                list.ColumnGap = Float(x, "colGap", 0);
                // Only "none" turns selection off. A missing attribute or any other text means
                // single selection, without an error.
                list.SelectionMode = (string?)x.Attribute("selection") == "none" ? ListSelectionMode.None : ListSelectionMode.Single;
                if (Bool(x, "virtual", false)) list.SetVirtual();
                // Comes last, so that the default item, layout, gaps and virtual mode are already
                // set when the list gets its item count.
                if (x.Attribute("items") != null) list.NumItems = Int(x, "items", 0);
                break;
            case UiComboBox combo:
                combo.TextColor = Color(x, "color", combo.TextColor);
                combo.FontSize = Float(x, "size", combo.FontSize);
                // A title that came with the template or the nested XML is kept. Otherwise one is
                // made here, after the combo's colour and font size are known, since it copies
                // both.
                if (combo.FindChild("title") == null)
                {
                    var title = new UiTextField { Name = "title", FontSize = combo.FontSize, Color = combo.TextColor, VerticalAlign = VerticalAlign.Middle, SingleLine = true };
                    title.SetPosition(8, 0);
                    // Leaves 8 units free on each side: a combo 200 wide gets a title at x 8 with
                    // width 184. Math.Max keeps the width from going negative when the combo is
                    // narrower than 16.
                    title.SetSize(Math.Max(0, combo.Width - 16), combo.Height);
                    title.AddRelation(combo, RelationType.Size);
                    combo.AddChild(title);
                }
                // Empty entries are kept, so "a,,b" gives three items and later positions do not
                // shift. "values" is split the same way.
                if (x.Attribute("items") is { } items) combo.Items = items.Value.Split(',', StringSplitOptions.TrimEntries);
                if (x.Attribute("values") is { } values) combo.Values = values.Value.Split(',', StringSplitOptions.TrimEntries);
                // An index only has meaning once the items are in place, so it is set after them.
                if (x.Attribute("selected") != null) combo.SelectedIndex = Int(x, "selected", 0);
                break;
            case UiProgressBar bar:
                // The range is set before the value, so the value is assigned with its final
                // limits in force.
                bar.Min = Float(x, "min", 0);
                bar.Max = Float(x, "max", 100);
                bar.Value = Float(x, "value", 0);
                bar.BarColor = Color(x, "bar", bar.BarColor);
                bar.TrackColor = Color(x, "track", bar.TrackColor);
                if (bar is UiSlider slider) slider.WholeNumbers = Bool(x, "wholeNumbers", false);
                break;
        }
        if (e is UiButton button)
        {
            // The default font size is 45% of the button's height, held between 16 and 36: a
            // height of 60 gives 27, 20 gives 16 (not 9) and 100 gives 36 (not 45). A "size"
            // attribute replaces this.
            if (x.Attribute("title") != null && button.FindChild("title") == null)
            {
                // A button given a caption but no title text of its own gets a centred one.
                var title = new UiTextField
                {
                    Name = "title", Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, SingleLine = true,
                    FontSize = Float(x, "size", Math.Clamp(button.Height * 0.45f, 16, 36)), Color = Color(x, "color", UiColor.White),
                };
                title.SetSize(button.Width, button.Height);
                title.AddRelation(button, RelationType.Size);
                button.AddChild(title);
            }
            if (x.Attribute("title") is { } t) button.Title = t.Value;
            if (x.Attribute("icon") is { } i) button.Icon = Address(i.Value);
            if (x.Attribute("selected") != null) button.Selected = Bool(x, "selected", false);
            ShowStateChildren(button);
        }
    }

    /// <summary>
    /// Looks at direct children only, and relies on their states having been recorded while they
    /// were built. Children without a state, or with one other than "selected" or "normal", are
    /// left as they are.
    /// </summary>
    private void ShowStateChildren(UiButton button)
    {
        foreach (var child in button.Children)
        {
            if (!_states.TryGetValue(child, out var state)) continue;
            if (state == "selected") button.ShowWhenSelected(child, true);
            else if (state == "normal") button.ShowWhenSelected(child, false);
        }
    }

    /// <summary>
    /// Colour and single-line mode fall back to the field's current values, so each text type keeps
    /// its own defaults. The other settings fall back to fixed ones.
    /// </summary>
    private static void ApplyText(UiTextField t, XElement x)
    {
        t.Font = (string?)x.Attribute("font") ?? "";
        t.FontSize = Float(x, "size", 24);
        t.Color = Color(x, "color", t.Color);
        t.Align = HAlign(x, "align", HorizontalAlign.Left);
        t.VerticalAlign = VAlign(x, "valign", VerticalAlign.Top);
        t.Bold = Bool(x, "bold", false);
        t.StrokeColor = Color(x, "stroke", UiColor.Transparent);
        t.SingleLine = Bool(x, "singleLine", t.SingleLine);
        // Inputs and rich text fields keep the markup setting they were created with; the
        // attribute is not read for them.
        if (t is not UiTextInput && t is not UiRichTextField) t.Markup = Bool(x, "markup", true);
        // Without an explicit "autosize", a field with no width grows both ways to fit its text,
        // and a field with a width keeps its size.
        t.AutoSize = ((string?)x.Attribute("autosize") ?? (x.Attribute("width") == null ? "both" : "none")) switch
        {
            "none" => TextAutoSize.None,
            "both" => TextAutoSize.Both,
            "height" => TextAutoSize.Height,
            var s => throw UiPackage.Invalid(x, $"unknown autosize \"{s}\""),
        };
        // Set last, when font, size, line mode and autosize are in place for laying it out.
        t.Text = (string?)x.Attribute("text") ?? "";
    }

    private void ApplyGears(UiElement e, XElement x, UiComponent parent, UiComponent controllerOwner)
    {
        if (x.Attribute("state") is { } state) _states[e] = state.Value; // read by the enclosing button
        if (x.Attribute("relation") is { } rel)
        {
            // Several relations may be combined: "right, bottom" adds two, both to the direct
            // parent, even when that is a group.
            foreach (var r in rel.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                e.AddRelation(parent, r switch
                {
                    "size" => RelationType.Size,
                    "width" => RelationType.Width,
                    "height" => RelationType.Height,
                    "right" => RelationType.RightRight,
                    "bottom" => RelationType.BottomBottom,
                    "center" => RelationType.CenterCenter,
                    "middle" => RelationType.MiddleMiddle,
                    _ => throw UiPackage.Invalid(x, $"unknown relation \"{r}\""),
                });
            }
        }
        if (x.Attribute("controller") is { } ctl)
        {
            var controller = controllerOwner.Controllers.FirstOrDefault(c => c.Name == ctl.Value)
                ?? throw UiPackage.Invalid(x, $"\"{e.Name}\" names the controller \"{ctl.Value}\", which its component does not have");
            var page = (string?)x.Attribute("page") ?? throw UiPackage.Invalid(x, $"\"{e.Name}\" names a controller but no page");
            // Pages are zero-based indexes. For a controller with 3 pages, "0,2" is accepted,
            // while "3", "-1", a page name or an empty entry throws. The array therefore has at
            // least one element, which the radio case below relies on.
            var pages = page.Split(',', StringSplitOptions.TrimEntries)
                .Select(p => int.TryParse(p, NumberStyles.Integer, Inv, out var n) && n >= 0 && n < controller.PageCount ? n
                    : throw UiPackage.Invalid(x, $"page=\"{page}\" is not a list of pages of the controller \"{ctl.Value}\""))
                .ToArray();
            // A radio button is tied to one page, the first listed. Other elements, including
            // other buttons, are shown on the listed pages.
            if (e is UiButton { Mode: ButtonMode.Radio } radio) radio.RelateTo(controller, pages[0]);
            else controller.ShowOnPages(e, pages);
        }
    }

    private UiTransition BuildTransition(XElement tr)
    {
        // Select is lazy: the tweens are parsed, and bad ones reported, when the sequence is
        // enumerated, not on this line. Property and ease names ignore case.
        var items = tr.Elements("tween").Select(t => new TweenItem(
            (string?)t.Attribute("target") ?? "",
            Enum.TryParse<TweenProperty>(Req(t, "property"), true, out var p) ? p : throw UiPackage.Invalid(t, $"unknown tween property \"{(string?)t.Attribute("property")}\""),
            Float(t, "start", 0),
            Float(t, "duration", 0),
            Float(t, "from", 0),
            Float(t, "to", 0),
            Enum.TryParse<Ease>((string?)t.Attribute("ease") ?? "linear", true, out var ease) ? ease : throw UiPackage.Invalid(t, $"unknown ease \"{(string?)t.Attribute("ease")}\"")));
        return new UiTransition(Req(tr, "name"), items);
    }

    private Media.Texture Picture(XElement at, string reference)
    {
        if (reference.StartsWith("ui://", StringComparison.Ordinal)) return _packages.GetPicture(reference);
        // The pattern fails both for an unknown item and for one that is not a picture, so both
        // get the same error, naming the element that asked.
        if (_package.FindItem(reference) is not { IsPicture: true })
            throw new UiPackageException(_package.Name, reference, $"UI package \"{_package.Name}\" has no picture \"{reference}\" (used by \"{(string?)at.Attribute("name")}\").");
        return _packages.GetPicture(_package, reference);
    }

    private string Address(string reference) =>
        reference.Length == 0 || reference.Contains("://", StringComparison.Ordinal) ? reference : $"ui://{_package.Name}/{reference}";

    /// <summary>
    /// Points are separated by spaces, so none may stand inside a pair: "0,0 10,5" gives two
    /// points, but "1, 2" splits into "1," and "2" and throws. Empty text gives an empty list.
    /// </summary>
    private static IReadOnlyList<(float X, float Y)> ParsePoints(XElement at, string text)
    {
        var list = new List<(float, float)>();
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = pair.Split(',');
            if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, Inv, out var px) || !float.TryParse(xy[1], NumberStyles.Float, Inv, out var py))
                throw UiPackage.Invalid(at, $"\"{pair}\" is not a point \"x,y\"");
            list.Add((px, py));
        }
        return list;
    }

    /// <summary>
    /// An attribute that is present but empty counts as missing.
    /// </summary>
    private static string Req(XElement x, string attr) =>
        (string?)x.Attribute(attr) is { Length: > 0 } v ? v : throw UiPackage.Invalid(x, $"<{x.Name}> needs the attribute \"{attr}\"");

    /// <summary>
    /// The fallback covers only an absent attribute; an empty or unreadable value throws.
    /// </summary>
    private static float Float(XElement x, string attr, float fallback) =>
        x.Attribute(attr) is not { } a ? fallback
        : float.TryParse(a.Value, NumberStyles.Float, Inv, out var v) ? v
        : throw UiPackage.Invalid(x, $"{attr}=\"{a.Value}\" is not a number");

    /// <summary>
    /// "2.0" is refused, as is a number too large for an int, since TryParse reports overflow as
    /// failure.
    /// </summary>
    private static int Int(XElement x, string attr, int fallback) =>
        x.Attribute(attr) is not { } a ? fallback
        : int.TryParse(a.Value, NumberStyles.Integer, Inv, out var v) ? v
        : throw UiPackage.Invalid(x, $"{attr}=\"{a.Value}\" is not a whole number");

    /// <summary>
    /// Only the exact lower-case words count; "True" or "1" throws.
    /// </summary>
    private static bool Bool(XElement x, string attr, bool fallback) =>
        x.Attribute(attr) is not { } a ? fallback
        : a.Value switch { "true" => true, "false" => false, _ => throw UiPackage.Invalid(x, $"{attr}=\"{a.Value}\" must be true or false") };

    private static UiColor Color(XElement x, string attr, UiColor fallback) =>
        x.Attribute(attr) is not { } a ? fallback
        : UiColor.TryParse(a.Value, out var c) ? c
        : throw UiPackage.Invalid(x, $"{attr}=\"{a.Value}\" is not a colour #RRGGBB or #RRGGBBAA");

    private static HorizontalAlign HAlign(XElement x, string attr, HorizontalAlign fallback) => ((string?)x.Attribute(attr)) switch
    {
        null => fallback,
        "left" => HorizontalAlign.Left,
        "center" => HorizontalAlign.Center,
        "right" => HorizontalAlign.Right,
        var s => throw UiPackage.Invalid(x, $"unknown align \"{s}\""),
    };

    private static VerticalAlign VAlign(XElement x, string attr, VerticalAlign fallback) => ((string?)x.Attribute(attr)) switch
    {
        null => fallback,
        "top" => VerticalAlign.Top,
        "middle" => VerticalAlign.Middle,
        "bottom" => VerticalAlign.Bottom,
        var s => throw UiPackage.Invalid(x, $"unknown valign \"{s}\""),
    };
}
