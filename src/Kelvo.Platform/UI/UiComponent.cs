using Kelvo.Platform.Media;

namespace Kelvo.Platform.UI;

/// <summary>
/// An element holding children. Children are looked up by name; a missing child is an error naming the package,
/// the component and the child (<see cref="GetChild"/>), or null on request (<see cref="FindChild"/>).
/// A component also owns its controllers and named transitions.
/// </summary>
public class UiComponent : UiElement
{
    private readonly List<UiElement> _children = new();
    private UiElement[] _drawOrder = [];
    private bool _drawOrderDirty = true;
    private readonly List<UiController> _controllers = new();
    private readonly List<UiTransition> _transitions = new();

    /// <summary>The children in child order.</summary>
    public IReadOnlyList<UiElement> Children => _children;

    /// <summary>The number of children.</summary>
    public int NumChildren => _children.Count;

    /// <summary>True: children outside the component's rectangle are cut off and cannot be hit.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>True (default): the component's own rectangle takes pointer input, so what lies below it does not.
    /// Groups are not opaque.</summary>
    public bool Opaque { get; set; } = true;

    /// <summary>A fill drawn behind the children; transparent by default.</summary>
    public UiColor BackgroundColor { get; set; } = UiColor.Transparent;

    /// <summary>How far the children are shifted (the scroll position of lists).</summary>
    public virtual float ContentOffsetX => 0;

    /// <summary>How far the children are shifted (the scroll position of lists).</summary>
    public virtual float ContentOffsetY => 0;

    /// <summary>The children in draw order: by sorting order, then child order. Cached; do not keep it across changes.</summary>
    public ReadOnlySpan<UiElement> ChildrenInDrawOrder
    {
        get
        {
            if (_drawOrderDirty) RebuildDrawOrder();
            return _drawOrder;
        }
    }

    internal void InvalidateDrawOrder() => _drawOrderDirty = true;

    private void RebuildDrawOrder()
    {
        _drawOrderDirty = false;
        if (_drawOrder.Length != _children.Count) _drawOrder = new UiElement[_children.Count];
        _children.CopyTo(_drawOrder);
        var any = false;
        foreach (var c in _children) if (c.SortingOrder != 0) { any = true; break; }
        if (!any) return;
        // A stable sort keeps child order among equal sorting orders.
        var keyed = _drawOrder.Select((e, i) => (e, i)).OrderBy(p => p.e.SortingOrder).ThenBy(p => p.i).Select(p => p.e).ToArray();
        keyed.CopyTo(_drawOrder, 0);
    }

    // ---- children ----

    /// <summary>Appends a child (moving it from its old parent); it is drawn above its siblings of equal sorting order.</summary>
    public T AddChild<T>(T child) where T : UiElement => AddChildAt(child, _children.Count);

    /// <summary>Inserts a child at an index.</summary>
    public T AddChildAt<T>(T child, int index) where T : UiElement
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed) throw new ObjectDisposedException(child.ToString());
        if (child == this || (child is UiComponent c && IsInside(this, c))) throw new InvalidOperationException($"{child} cannot hold itself.");
        if (child.Parent == this)
        {
            _children.Remove(child);
            index = Math.Min(index, _children.Count);
        }
        else child.Parent?.RemoveChild(child);
        if (index < 0 || index > _children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        _children.Insert(index, child);
        child.Parent = this;
        _drawOrderDirty = true;
        OnChildrenChanged();
        return child;
    }

    private static bool IsInside(UiElement e, UiComponent ancestor)
    {
        for (var p = e.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Removes a child without disposing it (or disposing it when <paramref name="dispose"/> is true).</summary>
    public void RemoveChild(UiElement child, bool dispose = false)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent != this) return;
        _children.Remove(child);
        child.Parent = null;
        _drawOrderDirty = true;
        Root?.OnElementRemoved(child);
        OnChildrenChanged();
        if (dispose) child.DisposeCore();
    }

    /// <summary>Removes every child (disposing them when asked).</summary>
    public void RemoveChildren(bool dispose = false)
    {
        foreach (var c in _children.ToArray()) RemoveChild(c, dispose);
    }

    /// <summary>The child at an index in child order.</summary>
    public UiElement GetChildAt(int index) => _children[index];

    /// <summary>The index of a child, or -1.</summary>
    public int GetChildIndex(UiElement child) => _children.IndexOf(child);

    /// <summary>Moves a child to another index.</summary>
    public void SetChildIndex(UiElement child, int index)
    {
        if (child.Parent != this) throw new ArgumentException($"{child} is not a child of {this}.", nameof(child));
        _children.Remove(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        _drawOrderDirty = true;
    }

    /// <summary>Called when children were added or removed.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>The child named <paramref name="name"/>, looking through groups too; null when there is none.</summary>
    public UiElement? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        foreach (var c in _children)
            if (c is UiGroup g && g.FindChild(name) is { } inGroup) return inGroup;
        return null;
    }

    /// <summary>The child named <paramref name="name"/> (looking through groups); throws
    /// <see cref="UiChildNotFoundException"/> naming the package, the component and the child when there is none.</summary>
    public UiElement GetChild(string name)
    {
        var found = FindChild(name);
        if (found != null) return found;
        throw NotFound(name, "child");
    }

    /// <summary>The child named <paramref name="name"/> as <typeparamref name="T"/>; throws when missing or of another kind.</summary>
    public T GetChild<T>(string name) where T : UiElement
    {
        var e = GetChild(name);
        if (e is T t) return t;
        var (package, component) = Owner();
        var msg = $"UI element \"{name}\" of component \"{component}\" in package \"{package}\" is a {e.GetType().Name}, not a {typeof(T).Name}.";
        Logging.Log.Error(msg);
        throw new InvalidCastException(msg);
    }

    /// <summary>The element at a name path below this component ("Com_Panel/Btn_Ok"); throws naming the first missing part.</summary>
    public UiElement GetChildByPath(string path)
    {
        UiElement current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current is not UiComponent c)
                throw new UiChildNotFoundException(current.PackageName, current.Name, part);
            current = c.GetChild(part);
        }
        return current;
    }

    /// <summary>The package and component names to report for lookups in this component.</summary>
    internal (string Package, string Component) Owner()
    {
        for (UiElement? e = this; e != null; e = e.Parent)
            if (e.ItemName.Length > 0) return (e.PackageName, e == this ? e.ItemName : $"{e.ItemName}/{RelativePath(e)}");
        return (PackageName, Name.Length > 0 ? Name : GetType().Name);
    }

    /// <summary>The error for a missing child, controller or transition, logged before it is thrown.</summary>
    private UiChildNotFoundException NotFound(string name, string kind)
    {
        var (package, component) = Owner();
        var error = new UiChildNotFoundException(package, component, name, kind);
        Logging.Log.Error(error.Message);
        return error;
    }

    private string RelativePath(UiElement ancestor)
    {
        var names = new List<string>();
        for (UiElement? e = this; e != null && e != ancestor; e = e.Parent) names.Add(e.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    // ---- controllers and transitions ----

    /// <summary>The controllers of this component.</summary>
    public IReadOnlyList<UiController> Controllers => _controllers;

    /// <summary>Adds a controller.</summary>
    public UiController AddController(UiController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.Owner = this;
        _controllers.Add(controller);
        return controller;
    }

    /// <summary>The controller named <paramref name="name"/>; throws naming the package and component when missing.</summary>
    public UiController GetController(string name)
    {
        foreach (var c in _controllers) if (c.Name == name) return c;
        throw NotFound(name, "controller");
    }

    /// <summary>The transitions of this component.</summary>
    public IReadOnlyList<UiTransition> Transitions => _transitions;

    /// <summary>Adds a transition.</summary>
    public UiTransition AddTransition(UiTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        transition.Owner = this;
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>Stops and removes a transition made for one use; its completion action does not run.</summary>
    public void RemoveTransition(UiTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        if (!_transitions.Remove(transition)) return;
        transition.Stop(setToComplete: false);
        transition.Owner = null;
    }

    /// <summary>The transition named <paramref name="name"/> ("t0"); throws naming the package and component when missing.</summary>
    public UiTransition GetTransition(string name)
    {
        foreach (var t in _transitions) if (t.Name == name) return t;
        throw NotFound(name, "transition");
    }

    // ---- tree hooks ----

    internal override UiElement? HitTest(float lx, float ly)
    {
        if (!Visible || !Touchable) return null;
        var inside = lx >= 0 && ly >= 0 && lx < Width && ly < Height;
        if (ClipChildren && !inside) return null;
        var order = ChildrenInDrawOrder;
        var cx = lx + ContentOffsetX;
        var cy = ly + ContentOffsetY;
        for (var i = order.Length - 1; i >= 0; i--)
        {
            var child = order[i];
            if (!child.Visible || !child.Touchable) continue;
            var (x, y) = child.ParentToLocal(cx, cy);
            var hit = child.HitTest(x, y);
            if (hit != null) return hit;
        }
        return inside && (Opaque || WantsInput) ? this : null;
    }

    internal override void PerformLayout()
    {
        // Hidden children are walked too, so a hidden movie clip still reaches its end event.
        foreach (var c in _children) c.PerformLayout();
    }

    internal override void CollectTextures(HashSet<Texture> into)
    {
        foreach (var c in _children) c.CollectTextures(into);
    }

    /// <inheritdoc />
    protected override void OnDispose()
    {
        foreach (var t in _transitions) t.Stop(false, false);
        foreach (var c in _children.ToArray())
        {
            c.Parent = null;
            c.DisposeCore();
        }
        _children.Clear();
        _drawOrder = [];
    }
}

/// <summary>
/// A named grouping of elements: moving or hiding the group moves or hides its members. Not opaque to input; its
/// members are found by name from the component that holds the group, as if they were its own children.
/// </summary>
public sealed class UiGroup : UiComponent
{
    /// <summary>Creates an empty group.</summary>
    public UiGroup() => Opaque = false;
}

/// <summary>A missing UI package, package item, child, controller or transition.</summary>
public sealed class UiChildNotFoundException : Exception
{
    /// <summary>Creates the error for a child named <paramref name="child"/> of <paramref name="component"/> in <paramref name="package"/>.</summary>
    public UiChildNotFoundException(string package, string component, string child, string kind = "child")
        : base($"UI {kind} \"{child}\" not found in component \"{component}\" of package \"{(package.Length > 0 ? package : "(none)")}\".")
    {
        Package = package;
        Component = component;
        Child = child;
    }

    /// <summary>The package of the component looked in.</summary>
    public string Package { get; }

    /// <summary>The component looked in.</summary>
    public string Component { get; }

    /// <summary>The name looked for.</summary>
    public string Child { get; }
}
