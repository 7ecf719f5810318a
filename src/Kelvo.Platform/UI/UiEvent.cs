namespace Kelvo.Platform.UI;

/// <summary>What a UI event handler receives.</summary>
public sealed class UiEventArgs
{
    internal UiEventArgs(UiElement sender, UiElement initiator, float x, float y, object? data = null)
    {
        Sender = sender;
        Initiator = initiator;
        X = x;
        Y = y;
        Data = data;
    }

    /// <summary>The element whose handler runs (a button's click handler gets the button).</summary>
    public UiElement Sender { get; internal set; }

    /// <summary>The element the pointer actually hit (the sender or one of its descendants).</summary>
    public UiElement Initiator { get; }

    /// <summary>The pointer's position in UI (root) coordinates.</summary>
    public float X { get; }

    /// <summary>The pointer's position in UI (root) coordinates.</summary>
    public float Y { get; }

    /// <summary>Event-specific data: the clicked item of a list's <c>ItemClicked</c>.</summary>
    public object? Data { get; }

    /// <summary>True once a handler stopped the event from reaching the ancestors.</summary>
    public bool IsPropagationStopped { get; private set; }

    /// <summary>Keeps the event from bubbling to the ancestors of <see cref="Sender"/>.</summary>
    public void StopPropagation() => IsPropagationStopped = true;
}

/// <summary>
/// A list of handlers of one UI event (click, drag start…). Handlers may take the event arguments or nothing.
/// </summary>
public sealed class UiEvent
{
    private readonly List<(Delegate Key, Action<UiEventArgs> Call)> _handlers = new();

    /// <summary>True when at least one handler is registered.</summary>
    public bool HasHandlers => _handlers.Count > 0;

    /// <summary>Adds a handler that gets the event arguments.</summary>
    public void Add(Action<UiEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add((handler, handler));
    }

    /// <summary>Adds a handler without arguments.</summary>
    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add((handler, _ => handler()));
    }

    /// <summary>Removes a handler added before (the first registration of it).</summary>
    public void Remove(Delegate handler)
    {
        var i = _handlers.FindIndex(h => h.Key.Equals(handler));
        if (i >= 0) _handlers.RemoveAt(i);
    }

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(Action handler)
    {
        Clear();
        Add(handler);
    }

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(Action<UiEventArgs> handler)
    {
        Clear();
        Add(handler);
    }

    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers.Clear();

    internal void Invoke(UiEventArgs args)
    {
        if (_handlers.Count == 0) return;
        foreach (var h in _handlers.ToArray()) h.Call(args);
    }
}

/// <summary>How an element follows the size of another element (its parent or the root).</summary>
public enum RelationType
{
    /// <summary>Width and height change by as much as the target's.</summary>
    Size,
    /// <summary>Width changes by as much as the target's.</summary>
    Width,
    /// <summary>Height changes by as much as the target's.</summary>
    Height,
    /// <summary>Keeps the distance of the right edge to the target's right edge.</summary>
    RightRight,
    /// <summary>Keeps the distance of the bottom edge to the target's bottom edge.</summary>
    BottomBottom,
    /// <summary>Keeps the horizontal offset from the target's centre.</summary>
    CenterCenter,
    /// <summary>Keeps the vertical offset from the target's middle.</summary>
    MiddleMiddle,
}
