using Kelvo.Platform.Media;

namespace Kelvo.Platform.UI;

/// <summary>
/// The base of every UI element: name, geometry (position of the top-left corner in the parent, size, scale around
/// the pivot), alpha, visibility, touchability, sorting order, grey state, dragging, relations and pointer events.
/// </summary>
public abstract class UiElement
{
    private float _x, _y, _width, _height;
    private List<(UiElement Target, RelationType Type)>? _relations;
    private List<UiElement>? _dependents;

    /// <summary>The element's name, by which its parent's <c>GetChild</c> finds it.</summary>
    public string Name { get; set; } = "";

    /// <summary>The component holding this element, or null.</summary>
    public UiComponent? Parent { get; internal set; }

    /// <summary>The package this element (or the component it was built as) came from; empty for code-made ones.</summary>
    public string PackageName { get; internal set; } = "";

    /// <summary>The package item this element was built from; empty when it is a plain child.</summary>
    public string ItemName { get; internal set; } = "";

    /// <summary>The package address this element was created from ("ui://pkg/item"), or empty.</summary>
    public string ResourceUrl => ItemName.Length == 0 ? "" : $"ui://{PackageName}/{ItemName}";

    /// <summary>Free use by the app.</summary>
    public object? Data { get; set; }

    /// <summary>True once disposed; a disposed element must not be used again.</summary>
    public bool IsDisposed { get; private set; }

    // ---- geometry ----

    /// <summary>Left edge in the parent's coordinates.</summary>
    public float X { get => _x; set => SetPosition(value, _y); }

    /// <summary>Top edge in the parent's coordinates.</summary>
    public float Y { get => _y; set => SetPosition(_x, value); }

    /// <summary>Width before scaling.</summary>
    public float Width { get => _width; set => SetSize(value, _height); }

    /// <summary>Height before scaling.</summary>
    public float Height { get => _height; set => SetSize(_width, value); }

    /// <summary>Horizontal scale around the pivot.</summary>
    public float ScaleX { get; set; } = 1;

    /// <summary>Vertical scale around the pivot.</summary>
    public float ScaleY { get; set; } = 1;

    /// <summary>Rotation in degrees, clockwise on screen, around the pivot (after scaling).</summary>
    public float Rotation { get; set; }

    /// <summary>The pivot, as a fraction of the size (0,0 top-left; 0.5,0.5 centre). Scaling keeps it in place.</summary>
    public float PivotX { get; set; }

    /// <summary>The pivot, as a fraction of the size.</summary>
    public float PivotY { get; set; }

    /// <summary>Opacity in [0, 1], multiplied down the tree.</summary>
    public float Alpha
    {
        get;
        set => field = Math.Clamp(value, 0, 1);
    } = 1;

    /// <summary>False hides the element and its children; hidden elements take no input.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>False makes the element and its children ignore input (they are still drawn).</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Draws the element desaturated (the grey state of buttons); input is not affected.</summary>
    public bool Grayed { get; set; }

    /// <summary>Among siblings, higher orders are drawn above and hit first; equal orders keep child order.</summary>
    public int SortingOrder
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Parent?.InvalidateDrawOrder();
        }
    }

    /// <summary>True: the pointer can drag the element; it raises <see cref="DragStarted"/> and <see cref="DragEnded"/>.</summary>
    public bool Draggable { get; set; }

    /// <summary>Sets both coordinates.</summary>
    public void SetPosition(float x, float y)
    {
        _x = x;
        _y = y;
    }

    /// <summary>Sets the size; elements related to this one follow the change.</summary>
    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var dw = width - _width;
        var dh = height - _height;
        if (dw == 0 && dh == 0) return;
        _width = width;
        _height = height;
        OnSizeChanged();
        if (_dependents == null) return;
        foreach (var d in _dependents.ToArray()) d.ApplyRelations(this, dw, dh);
    }

    /// <summary>Sets both scales.</summary>
    public void SetScale(float x, float y)
    {
        ScaleX = x;
        ScaleY = y;
    }

    /// <summary>Sets the pivot.</summary>
    public void SetPivot(float x, float y)
    {
        PivotX = x;
        PivotY = y;
    }

    /// <summary>Called after the size changed.</summary>
    protected virtual void OnSizeChanged() { }

    /// <summary>Gives the element the root's size at the root's origin.</summary>
    public void MakeFullScreen(UiRoot root)
    {
        SetPosition(0, 0);
        SetSize(root.Width, root.Height);
    }

    // ---- relations ----

    /// <summary>Ties this element's size or position to <paramref name="target"/> (its parent, a sibling or the root):
    /// later size changes of the target move or resize this element as <paramref name="type"/> says.</summary>
    public void AddRelation(UiElement target, RelationType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == this) throw new ArgumentException("An element cannot relate to itself.", nameof(target));
        _relations ??= new();
        if (_relations.Contains((target, type))) return;
        _relations.Add((target, type));
        target._dependents ??= new();
        if (!target._dependents.Contains(this)) target._dependents.Add(this);
    }

    /// <summary>Removes a relation added before.</summary>
    public void RemoveRelation(UiElement target, RelationType type)
    {
        if (_relations == null || !_relations.Remove((target, type))) return;
        if (!_relations.Exists(r => r.Target == target)) target._dependents?.Remove(this);
    }

    /// <summary>Removes every relation of this element.</summary>
    public void ClearRelations()
    {
        if (_relations == null) return;
        foreach (var (t, _) in _relations) t._dependents?.Remove(this);
        _relations.Clear();
    }

    private void ApplyRelations(UiElement target, float dw, float dh)
    {
        if (_relations == null) return;
        float w = _width, h = _height;
        foreach (var (t, type) in _relations)
        {
            if (t != target) continue;
            switch (type)
            {
                case RelationType.Size: w += dw; h += dh; break;
                case RelationType.Width: w += dw; break;
                case RelationType.Height: h += dh; break;
                case RelationType.RightRight: _x += dw; break;
                case RelationType.BottomBottom: _y += dh; break;
                case RelationType.CenterCenter: _x += dw / 2; break;
                case RelationType.MiddleMiddle: _y += dh / 2; break;
            }
        }
        SetSize(w, h);
    }

    // ---- events ----

    /// <summary>A click (press and release over the element without a drag). Bubbles to the ancestors.</summary>
    public UiEvent Clicked { get; } = new();

    /// <summary>The pointer went down on the element or a descendant. Bubbles.</summary>
    public UiEvent TouchBegan { get; } = new();

    /// <summary>The pointer that went down on the element moved while pressed, and no slider, drag or list scroll
    /// took the move. Bubbles. For drawing with a finger.</summary>
    public UiEvent TouchMoved { get; } = new();

    /// <summary>The pointer that went down on the element was released (anywhere). Bubbles.</summary>
    public UiEvent TouchEnded { get; } = new();

    /// <summary>A drag of this element began; the element is still at its start position.</summary>
    public UiEvent DragStarted { get; } = new();

    /// <summary>The dragged element moved.</summary>
    public UiEvent DragMoved { get; } = new();

    /// <summary>The drag ended; the element is at its drop position.</summary>
    public UiEvent DragEnded { get; } = new();

    /// <summary>True when the element reacts to the pointer by itself (it has handlers or can be dragged).</summary>
    protected internal virtual bool WantsInput => Clicked.HasHandlers || TouchBegan.HasHandlers || TouchMoved.HasHandlers || TouchEnded.HasHandlers || Draggable;

    // ---- coordinates ----

    /// <summary>Maps a point of this element's space to the root's space.</summary>
    public (float X, float Y) LocalToGlobal(float x, float y)
    {
        var e = this;
        while (e != null)
        {
            (x, y) = e.LocalToParent(x, y);
            if (e.Parent != null) { x -= e.Parent.ContentOffsetX; y -= e.Parent.ContentOffsetY; }
            e = e.Parent;
        }
        return (x, y);
    }

    /// <summary>Maps a point of the root's space to this element's space.</summary>
    public (float X, float Y) GlobalToLocal(float x, float y)
    {
        var chain = new List<UiElement>();
        for (var e = this; e != null; e = e.Parent) chain.Add(e);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var e = chain[i];
            if (e.Parent != null) { x += e.Parent.ContentOffsetX; y += e.Parent.ContentOffsetY; }
            (x, y) = e.ParentToLocal(x, y);
        }
        return (x, y);
    }

    internal (float X, float Y) LocalToParent(float lx, float ly)
    {
        var px = _width * PivotX;
        var py = _height * PivotY;
        float dx = (lx - px) * ScaleX, dy = (ly - py) * ScaleY;
        if (Rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(Rotation * MathF.PI / 180);
            (dx, dy) = (dx * cos - dy * sin, dx * sin + dy * cos);
        }
        return (_x + px + dx, _y + py + dy);
    }

    internal (float X, float Y) ParentToLocal(float x, float y)
    {
        var px = _width * PivotX;
        var py = _height * PivotY;
        var sx = ScaleX == 0 ? float.PositiveInfinity : ScaleX;
        var sy = ScaleY == 0 ? float.PositiveInfinity : ScaleY;
        float dx = x - _x - px, dy = y - _y - py;
        if (Rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(Rotation * MathF.PI / 180);
            (dx, dy) = (dx * cos + dy * sin, -dx * sin + dy * cos);
        }
        return (px + dx / sx, py + dy / sy);
    }

    /// <summary>The centre of the element in root coordinates.</summary>
    public (float X, float Y) GlobalCenter => LocalToGlobal(_width / 2, _height / 2);

    /// <summary>True when the element and every ancestor are visible and it sits under the root.</summary>
    public bool IsOnStage
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (!e.Visible) return false;
                if (e is UiRoot) return true;
            }
            return false;
        }
    }

    /// <summary>The root this element hangs under, or null.</summary>
    public UiRoot? Root
    {
        get
        {
            var e = this;
            while (e.Parent != null) e = e.Parent;
            return e as UiRoot;
        }
    }

    /// <summary>The engine of the root this element hangs under, else the one whose packages built it, else
    /// <see cref="Engine.Current"/>.</summary>
    public Engine Engine => Root?.Engine ?? BuiltBy ?? Engine.Current;

    /// <summary>The engine whose package factory created this element.</summary>
    internal Engine? BuiltBy { get; set; }

    /// <summary>The names from the root (or the top-most ancestor) down to this element, joined by "/".</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var e = this; e != null && e is not UiRoot; e = e.Parent) names.Add(e.Name.Length > 0 ? e.Name : e.GetType().Name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    // ---- tree hooks ----

    /// <summary>Hit test in this element's local space; null when the point misses it.</summary>
    internal virtual UiElement? HitTest(float lx, float ly)
    {
        if (!Visible || !Touchable || !WantsInput) return null;
        return lx >= 0 && ly >= 0 && lx < _width && ly < _height ? this : null;
    }

    /// <summary>Per-frame work of the UI phase (layout of texts and lists). Must not allocate in a steady state.</summary>
    internal virtual void PerformLayout() { }

    /// <summary>Adds the textures this element shows.</summary>
    internal virtual void CollectTextures(HashSet<Texture> into) { }

    /// <summary>Removes the element from its parent, releases its resources and those of its children.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Parent?.RemoveChild(this);
        DisposeCore();
    }

    internal void DisposeCore()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        ClearRelations();
        if (_dependents != null)
        {
            foreach (var d in _dependents.ToArray()) d._relations?.RemoveAll(r => r.Target == this);
            _dependents = null;
        }
        OnDispose();
    }

    /// <summary>Releases what the element holds; children are disposed by <see cref="UiComponent"/>.</summary>
    protected virtual void OnDispose() { }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
