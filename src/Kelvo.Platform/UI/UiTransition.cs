namespace Kelvo.Platform.UI;

/// <summary>The properties a transition can animate.</summary>
public enum TweenProperty
{
    /// <summary>Left edge.</summary>
    X,
    /// <summary>Top edge.</summary>
    Y,
    /// <summary>Opacity.</summary>
    Alpha,
    /// <summary>Horizontal scale.</summary>
    ScaleX,
    /// <summary>Vertical scale.</summary>
    ScaleY,
    /// <summary>Both scales.</summary>
    Scale,
    /// <summary>Width.</summary>
    Width,
    /// <summary>Height.</summary>
    Height,
    /// <summary>Visibility (values above 0.5 show the element); not interpolated.</summary>
    Visible,
}

/// <summary>Easing curves.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slow.</summary>
    QuadIn,
    /// <summary>Ends slow.</summary>
    QuadOut,
    /// <summary>Slow at both ends.</summary>
    QuadInOut,
    /// <summary>Overshoots a little, then settles.</summary>
    BackOut,
}

/// <summary>One tween of a transition: from <see cref="Start"/> for <see cref="Duration"/> seconds the property of the
/// target child (empty = the component itself; "Card/Sticker" = a child of a child) goes from <see cref="From"/> to
/// <see cref="To"/>.</summary>
public sealed record TweenItem(string Target, TweenProperty Property, float Start, float Duration, float From, float To, Ease Ease = Ease.Linear);

/// <summary>
/// A named animation of a component ("t0"), played on game time (a time scale of 0 freezes it). Each play runs its
/// tweens from time 0 to the end of the last one, then the completion action.
/// </summary>
public sealed class UiTransition
{
    private readonly List<TweenItem> _items;
    private UiElement?[] _targets = [];
    private Action? _onComplete;
    private float _time;
    private int _timesLeft;

    /// <summary>Creates a transition from its tweens.</summary>
    public UiTransition(string name, IEnumerable<TweenItem> items)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _items = items.ToList();
        foreach (var i in _items) Duration = Math.Max(Duration, i.Start + i.Duration);
    }

    /// <summary>The transition's name.</summary>
    public string Name { get; }

    /// <summary>The component it animates.</summary>
    public UiComponent? Owner { get; internal set; }

    /// <summary>The tweens.</summary>
    public IReadOnlyList<TweenItem> Items => _items;

    /// <summary>Seconds from start to the end of the last tween.</summary>
    public float Duration { get; }

    /// <summary>True while playing.</summary>
    public bool Playing { get; private set; }

    /// <summary>Plays from the start <paramref name="times"/> times (0 or less = forever), then runs <paramref name="onComplete"/>.
    /// Playing a running transition restarts it; its earlier completion action is dropped.</summary>
    public void Play(Action? onComplete = null, int times = 1)
    {
        var owner = Owner ?? throw new InvalidOperationException($"Transition \"{Name}\" belongs to no component.");
        _targets = _items.Select(i => FindTarget(owner, i.Target)).ToArray();
        for (var k = 0; k < _items.Count; k++)
            if (_targets[k] == null)
                Logging.Log.Warning($"Transition \"{Name}\" of \"{owner.Path}\" animates the missing child \"{_items[k].Target}\".");
        _onComplete = onComplete;
        _timesLeft = times <= 0 ? -1 : times;
        _time = 0;
        Playing = true;
        Apply(0);
        var root = owner.Root ?? owner.Engine.Root;
        root.StartAnimation(this);
        if (Duration <= 0) Advance(0);
    }

    /// <summary>The element a tween's target path names under <paramref name="owner"/> (a child, then a child of that
    /// child, and so on), or null.</summary>
    public static UiElement? FindTarget(UiComponent owner, string path)
    {
        UiElement? found = owner;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            found = (found as UiComponent)?.FindChild(name);
        return found;
    }

    /// <summary>Stops. With <paramref name="setToComplete"/> the end values are applied; with
    /// <paramref name="runCompletion"/> the completion action runs.</summary>
    public void Stop(bool setToComplete = true, bool runCompletion = false)
    {
        if (!Playing) return;
        Playing = false;
        if (setToComplete) Apply(Duration);
        var done = _onComplete;
        _onComplete = null;
        if (runCompletion) done?.Invoke();
    }

    /// <summary>Advances by <paramref name="dt"/> game seconds; returns false once finished.</summary>
    internal bool Advance(float dt)
    {
        if (!Playing) return false;
        _time += dt;
        while (_time >= Duration)
        {
            Apply(Duration);
            if (_timesLeft > 0) _timesLeft--;
            if (_timesLeft == 0 || Duration <= 0)
            {
                Playing = false;
                var done = _onComplete;
                _onComplete = null;
                done?.Invoke();
                return false;
            }
            _time -= Duration;
        }
        Apply(_time);
        return true;
    }

    private void Apply(float t)
    {
        for (var k = 0; k < _items.Count; k++)
        {
            var target = _targets.Length > k ? _targets[k] : null;
            if (target == null) continue;
            var item = _items[k];
            if (t < item.Start) continue;
            var p = item.Duration <= 0 ? 1 : Math.Clamp((t - item.Start) / item.Duration, 0, 1);
            var v = item.From + (item.To - item.From) * Eased(item.Ease, p);
            switch (item.Property)
            {
                case TweenProperty.X: target.X = v; break;
                case TweenProperty.Y: target.Y = v; break;
                case TweenProperty.Alpha: target.Alpha = v; break;
                case TweenProperty.ScaleX: target.ScaleX = v; break;
                case TweenProperty.ScaleY: target.ScaleY = v; break;
                case TweenProperty.Scale: target.SetScale(v, v); break;
                case TweenProperty.Width: target.Width = v; break;
                case TweenProperty.Height: target.Height = v; break;
                case TweenProperty.Visible: target.Visible = (p >= 1 ? item.To : item.From) > 0.5f; break;
            }
        }
    }

    internal static float Eased(Ease ease, float p) => ease switch
    {
        Ease.QuadIn => p * p,
        Ease.QuadOut => 1 - (1 - p) * (1 - p),
        Ease.QuadInOut => p < 0.5f ? 2 * p * p : 1 - 2 * (1 - p) * (1 - p),
        Ease.BackOut => 1 + 2.70158f * MathF.Pow(p - 1, 3) + 1.70158f * MathF.Pow(p - 1, 2),
        _ => p,
    };
}
