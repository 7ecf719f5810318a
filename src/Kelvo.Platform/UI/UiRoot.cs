using Kelvo.Platform.Input;

namespace Kelvo.Platform.UI;

/// <summary>
/// The top of the UI tree, sized to the design resolution. It dispatches pointer, wheel, key and text input to the
/// elements (hit testing honours visibility, touchability, sorting order and list clipping), runs animations and
/// layout once per frame, and holds the switch that makes the whole UI ignore input (<see cref="UiElement.Touchable"/>
/// of the root).
/// </summary>
public sealed class UiRoot : UiComponent
{
    /// <summary>How far (UI units) the pointer must move before a press becomes a drag or a scroll.</summary>
    public const float DragThreshold = 6;

    /// <summary>How far one wheel notch scrolls a list.</summary>
    public const float WheelStep = 60;

    [ThreadStatic] private static float s_frameDelta;
    [ThreadStatic] private static bool s_motion;

    private readonly List<UiTransition> _playing = new();
    private UiElement? _pressTarget;
    private float _pressX, _pressY, _lastX, _lastY;
    private UiSlider? _slider;
    private UiElement? _dragCandidate;
    private bool _dragging;
    private float _dragStartX, _dragStartY;
    private UiList? _scrollList;
    private bool _scrolling;
    private UiButton? _downButton;
    private (UiElement Popup, UiElement Owner)? _popup;

    internal UiRoot(Engine engine, float width, float height)
    {
        Engine = engine;
        Name = "Root";
        Opaque = false;
        SetSize(width, height);
    }

    /// <summary>The engine that owns this root.</summary>
    public new Engine Engine { get; }

    /// <summary>The input that has the keyboard focus, or null.</summary>
    public UiTextInput? FocusedInput { get; private set; }

    /// <summary>The game seconds of the frame being laid out (for animations).</summary>
    internal static float FrameDelta => s_frameDelta;

    /// <summary>Gives the keyboard focus to an input (or takes it away with null).</summary>
    public void SetFocus(UiTextInput? input)
    {
        if (FocusedInput == input) return;
        var old = FocusedInput;
        FocusedInput = input;
        if (old != null)
        {
            old.Focused = false;
            old.FocusOut.Invoke(new UiEventArgs(old, old, 0, 0));
        }
        if (input != null)
        {
            input.Focused = true;
            input.Caret = input.Text.Length;
            input.FocusIn.Invoke(new UiEventArgs(input, input, 0, 0));
        }
    }

    /// <summary>The element that a press at (<paramref name="x"/>, <paramref name="y"/>) would reach, or null
    /// (also when the UI ignores input).</summary>
    public UiElement? HitTestAt(float x, float y)
    {
        if (!Touchable || !Visible) return null;
        var hit = HitTest(x, y);
        return hit == this ? null : hit;
    }

    /// <summary>Presses and releases at the centre of <paramref name="element"/>, as the pointer would, but only when
    /// a press there reaches it (shown, not covered, the UI taking input). Returns whether it was pressed. For keys
    /// that stand for a button, such as the back key.</summary>
    public bool PressIfReachable(UiElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.IsDisposed || !element.IsOnStage) return false;
        var (x, y) = element.GlobalCenter;
        if (!IsSelfOrAncestor(element, HitTestAt(x, y))) return false;
        PointerDown(x, y);
        PointerUp(x, y);
        return true;
    }

    internal void OpenPopup(UiElement popup, UiElement owner)
    {
        ClosePopup();
        _popup = (popup, owner);
        AddChild(popup);
    }

    /// <summary>Closes the open drop-down, if any; true when there was one.</summary>
    internal bool CloseOpenPopup()
    {
        if (_popup is null) return false;
        ClosePopup();
        return true;
    }

    private void ClosePopup()
    {
        if (_popup is not { } p) return;
        _popup = null;
        if (p.Owner is UiComboBox combo) combo.Close();
        else p.Popup.Dispose();
    }

    internal void OnElementRemoved(UiElement e)
    {
        if (FocusedInput != null && IsSelfOrAncestor(e, FocusedInput)) SetFocus(null);
        if (_popup is { } p && (p.Popup == e || IsSelfOrAncestor(e, p.Owner))) { _popup = null; }
    }

    private static bool IsSelfOrAncestor(UiElement ancestor, UiElement? e)
    {
        for (; e != null; e = e.Parent) if (e == ancestor) return true;
        return false;
    }

    private static T? Nearest<T>(UiElement? e) where T : UiElement
    {
        for (; e != null; e = e.Parent) if (e is T t) return t;
        return null;
    }

    private static UiElement? NearestDraggable(UiElement? e)
    {
        for (; e != null; e = e.Parent) if (e.Draggable) return e;
        return null;
    }

    private static UiList? NearestScrollable(UiElement? e)
    {
        for (; e != null; e = e.Parent)
            if (e is UiList l && (l.MaxScrollX > 0 || l.MaxScrollY > 0)) return l;
        return null;
    }

    // ---- input ----

    internal void Dispatch(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: PointerDown(e.X, e.Y); break;
            case InputEventKind.PointerMove: PointerMove(e.X, e.Y); break;
            case InputEventKind.PointerUp: PointerUp(e.X, e.Y); break;
            case InputEventKind.Wheel:
                if (NearestScrollable(HitTestAt(e.X, e.Y)) is { } list) list.ScrollBy(-e.WheelX * WheelStep, -e.WheelY * WheelStep);
                break;
            case InputEventKind.Text:
                if (FocusedInput is { IsDisposed: false } input && e.Text != null) input.InsertText(e.Text);
                break;
            case InputEventKind.KeyDown:
                FocusedInput?.HandleKey(e.Key);
                break;
        }
    }

    private void ResetPointer()
    {
        if (_downButton != null) _downButton.IsDown = false;
        _downButton = null;
        _pressTarget = null;
        _slider = null;
        _dragCandidate = null;
        _dragging = false;
        _scrollList = null;
        _scrolling = false;
    }

    private void PointerDown(float x, float y)
    {
        ResetPointer();
        var hit = HitTestAt(x, y);
        if (_popup is { } p && !IsSelfOrAncestor(p.Popup, hit))
        {
            var onOwner = IsSelfOrAncestor(p.Owner, hit);
            ClosePopup();
            if (!onOwner) return; // a press outside a drop-down only closes it
            hit = null;
        }
        SetFocus(Nearest<UiTextInput>(hit));
        if (hit == null) return;
        _pressTarget = hit;
        _pressX = _lastX = x;
        _pressY = _lastY = y;
        _downButton = Nearest<UiButton>(hit);
        if (_downButton != null) _downButton.IsDown = true;
        Bubble(hit, static el => el.TouchBegan, x, y);
        if (hit.IsDisposed) { ResetPointer(); return; }
        _slider = Nearest<UiSlider>(hit);
        if (_slider != null)
        {
            _slider.SetFromPointer(_slider.GlobalToLocal(x, y).X, x, y);
            return;
        }
        _dragCandidate = NearestDraggable(hit);
        if (_dragCandidate != null)
        {
            _dragStartX = _dragCandidate.X;
            _dragStartY = _dragCandidate.Y;
        }
        else _scrollList = NearestScrollable(hit);
    }

    private void PointerMove(float x, float y)
    {
        var dx = x - _lastX;
        var dy = y - _lastY;
        _lastX = x;
        _lastY = y;
        var far = MathF.Abs(x - _pressX) > DragThreshold || MathF.Abs(y - _pressY) > DragThreshold;
        if (_slider is { IsDisposed: false } slider)
        {
            slider.SetFromPointer(slider.GlobalToLocal(x, y).X, x, y);
            return;
        }
        if (_dragCandidate is { IsDisposed: false } dragged)
        {
            if (!_dragging)
            {
                if (!far) return;
                _dragging = true;
                if (_downButton != null) _downButton.IsDown = false;
                dragged.DragStarted.Invoke(new UiEventArgs(dragged, _pressTarget ?? dragged, x, y));
                if (dragged.IsDisposed || _dragCandidate == null) return;
            }
            MoveDragged(dragged, x, y);
            dragged.DragMoved.Invoke(new UiEventArgs(dragged, dragged, x, y));
            return;
        }
        if (_scrollList is { IsDisposed: false } list)
        {
            if (!_scrolling)
            {
                if (!far) return;
                _scrolling = true;
                if (_downButton != null) _downButton.IsDown = false;
                dx = x - _pressX;
                dy = y - _pressY;
            }
            if (list.ScrollsHorizontally) list.ScrollBy(-dx, 0);
            else list.ScrollBy(0, -dy);
            return;
        }
        if (_pressTarget is { IsDisposed: false } pressed) Bubble(pressed, static el => el.TouchMoved, x, y);
    }

    private void MoveDragged(UiElement dragged, float x, float y)
    {
        // The pointer's travel in the parent's coordinates, so scaled parents drag correctly.
        var parent = dragged.Parent;
        float sx = 1, sy = 1;
        if (parent != null)
        {
            var (ox, oy) = parent.LocalToGlobal(0, 0);
            var (ux, uy) = parent.LocalToGlobal(1, 1);
            sx = ux - ox == 0 ? 1 : ux - ox;
            sy = uy - oy == 0 ? 1 : uy - oy;
        }
        dragged.SetPosition(_dragStartX + (x - _pressX) / sx, _dragStartY + (y - _pressY) / sy);
    }

    private void PointerUp(float x, float y)
    {
        var pressed = _pressTarget;
        try
        {
            if (pressed == null) return;
            if (_slider is { IsDisposed: false } slider)
            {
                slider.GripReleased.Invoke(new UiEventArgs(slider, slider, x, y));
                return;
            }
            if (_dragging && _dragCandidate is { IsDisposed: false } dragged)
            {
                MoveDragged(dragged, x, y);
                dragged.DragEnded.Invoke(new UiEventArgs(dragged, dragged, x, y));
                return;
            }
            if (_scrolling)
            {
                _scrollList?.SnapToPage();
                return;
            }
            var hit = HitTestAt(x, y);
            if (!pressed.IsDisposed && hit != null && IsSelfOrAncestor(pressed, hit)) Click(pressed, x, y);
        }
        finally
        {
            if (pressed is { IsDisposed: false }) Bubble(pressed, static el => el.TouchEnded, x, y);
            ResetPointer();
        }
    }

    private static void Click(UiElement target, float x, float y)
    {
        var args = new UiEventArgs(target, target, x, y);
        for (var cur = target; cur != null && cur is not UiRoot; cur = cur.Parent)
        {
            if (cur is UiButton b) b.OnClickedByUser();
            args.Sender = cur;
            cur.Clicked.Invoke(args);
            if (cur is UiComboBox combo && !cur.IsDisposed)
            {
                if (combo.IsOpen) combo.Close(); else combo.Open();
            }
            if (args.IsPropagationStopped) break;
            if (cur.Parent is UiList list && !cur.IsDisposed) list.OnItemClicked(cur, args);
        }
    }

    private static void Bubble(UiElement from, Func<UiElement, UiEvent> select, float x, float y)
    {
        var args = new UiEventArgs(from, from, x, y);
        for (var cur = from; cur != null && cur is not UiRoot; cur = cur.Parent)
        {
            args.Sender = cur;
            select(cur).Invoke(args);
            if (args.IsPropagationStopped) break;
        }
    }

    // ---- animations and layout ----

    internal void StartAnimation(UiTransition t)
    {
        if (!_playing.Contains(t)) _playing.Add(t);
    }

    /// <summary>The UI phase of a frame: advances transitions, movie clips and animated pictures by
    /// <paramref name="dt"/> game seconds, then lays out texts and lists.</summary>
    /// <summary>True when the last frame's layout moved something by itself: a transition or a visible movie clip
    /// ran, or a text input holds the focus (its caret blinks). A window may stop redrawing while this is false.</summary>
    public bool IsAnimating { get; private set; }

    internal static void NoteMotion() => s_motion = true;

    internal void AdvanceAndLayout(float dt)
    {
        s_frameDelta = dt;
        s_motion = false;
        for (var i = 0; i < _playing.Count; i++)
        {
            var t = _playing[i];
            bool going;
            try { going = t.Playing && t.Advance(dt); }
            catch (Exception e)
            {
                // A failing completion action must not stop the other animations or the layout.
                Engine.ReportError(t, "transition completion", e);
                going = t.Playing;
            }
            if (going) continue;
            // Advance may have started or stopped other transitions; find this one again before removing it.
            var at = _playing.IndexOf(t);
            if (at >= 0 && !t.Playing) { _playing.RemoveAt(at); i = at - 1; }
        }
        PerformLayout();
        IsAnimating = s_motion || _playing.Count > 0 || FocusedInput != null;
    }

    internal override UiElement? HitTest(float lx, float ly)
    {
        if (!Visible || !Touchable) return null;
        var order = ChildrenInDrawOrder;
        for (var i = order.Length - 1; i >= 0; i--)
        {
            var child = order[i];
            if (!child.Visible || !child.Touchable) continue;
            var (x, y) = child.ParentToLocal(lx, ly);
            var hit = child.HitTest(x, y);
            if (hit != null) return hit;
        }
        return null;
    }
}
