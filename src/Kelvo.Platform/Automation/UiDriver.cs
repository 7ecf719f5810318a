using Kelvo.Platform.Input;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Automation;

/// <summary>The error of an automation step: an element not found, covered, or a condition that never held.</summary>
public sealed class AutomationException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Drives the app as a user would: finds elements by name path, clicks, types, drags, presses keys, and steps
/// frames on the virtual clock. Input goes through the real hit testing, so a covered or ignored element cannot be
/// clicked. Errors thrown by app code inside a frame fail the step.
/// </summary>
public sealed class UiDriver
{
    private readonly Engine _engine;
    private readonly VirtualClock? _clock;

    /// <summary>Creates a driver; without a virtual clock it can only run frames, not step time.</summary>
    public UiDriver(Engine engine, VirtualClock? clock)
    {
        _engine = engine;
        _clock = clock;
    }

    /// <summary>Seconds of real time per stepped frame (default 1/60).</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>True (default): a step fails when app code threw inside the frame.</summary>
    public bool ThrowOnAppErrors { get; set; } = true;

    /// <summary>The engine driven.</summary>
    public Engine Engine => _engine;

    // ---- finding ----

    /// <summary>The element at a name path from the root: "MainUI/Com_Panel/Btn_Ok". The first name is a child of
    /// the root (the topmost one when several share it). Throws naming the first part not found.</summary>
    public UiElement Find(string path)
    {
        return TryFind(path, out var found, out var error) ? found! : throw new AutomationException(error!);
    }

    /// <summary>The element at a name path as <typeparamref name="T"/>.</summary>
    public T Find<T>(string path) where T : UiElement =>
        Find(path) as T ?? throw new AutomationException($"\"{path}\" is a {Find(path).GetType().Name}, not a {typeof(T).Name}.");

    /// <summary>True when the path leads to an element.</summary>
    public bool Exists(string path) => TryFind(path, out _, out _);

    /// <summary>True when the path leads to an element that is on stage and visible.</summary>
    public bool IsShown(string path) => TryFind(path, out var e, out _) && e!.IsOnStage;

    /// <summary>The plain texts of every text field, input and button title on screen, back to front — what a
    /// child would read. Hidden elements and everything under them are left out.</summary>
    public IReadOnlyList<string> VisibleTexts()
    {
        var texts = new List<string>();
        Collect(_engine.Root);
        return texts;

        void Collect(UiComponent c)
        {
            foreach (var e in c.ChildrenInDrawOrder)
            {
                if (!e.Visible || e.Alpha <= 0) continue;
                if (e is UiTextInput { IsShowingPrompt: false } input) { if (input.Text.Length > 0) texts.Add(input.Text); }
                else if (e is UiTextField t && t is not UiTextInput && t.PlainText.Length > 0) texts.Add(t.PlainText);
                if (e is UiComponent sub) Collect(sub);
                else if (e is UiLoader { Component: { } shown }) Collect(shown);
            }
        }
    }

    /// <summary>Runs frames until the element at <paramref name="path"/> is on screen; returns it.</summary>
    public UiElement RunUntilShown(string path, double timeoutSeconds = 10)
    {
        RunUntil(() => IsShown(path), timeoutSeconds, $"\"{path}\" to be shown");
        return Find(path);
    }

    private bool TryFind(string path, out UiElement? found, out string? error)
    {
        found = null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) { error = "An empty path names no element."; return false; }
        var order = _engine.Root.ChildrenInDrawOrder;
        UiElement? current = null;
        for (var i = order.Length - 1; i >= 0; i--)
            if (order[i].Name == parts[0]) { current = order[i]; break; }
        if (current == null)
        {
            var names = string.Join(", ", _engine.Root.Children.Select(c => $"\"{c.Name}\""));
            error = $"No element \"{parts[0]}\" under the UI root (it holds {(names.Length > 0 ? names : "nothing")}).";
            return false;
        }
        for (var k = 1; k < parts.Length; k++)
        {
            var next = (current as UiComponent)?.FindChild(parts[k]);
            if (next == null)
            {
                error = $"No element \"{parts[k]}\" in \"{string.Join('/', parts.Take(k))}\".";
                return false;
            }
            current = next;
        }
        found = current;
        error = null;
        return true;
    }

    // ---- input ----

    /// <summary>Clicks the element at <paramref name="path"/> at its centre and runs one frame.</summary>
    public void Click(string path) => Click(Find(path));

    /// <summary>Clicks an element at its centre and runs one frame. Fails when the element is hidden, or when the
    /// press would reach something else (covered, not touchable, the UI ignoring input).</summary>
    public void Click(UiElement element)
    {
        var (x, y) = PointOn(element);
        _engine.Input.Enqueue(InputEvent.Down(x, y));
        _engine.Input.Enqueue(InputEvent.Up(x, y));
        StepFrames(1);
    }

    /// <summary>Presses and releases at a point (whatever is there) and runs one frame.</summary>
    public void ClickAt(float x, float y)
    {
        _engine.Input.Enqueue(InputEvent.Down(x, y));
        _engine.Input.Enqueue(InputEvent.Up(x, y));
        StepFrames(1);
    }

    /// <summary>Types committed text into the focused input and runs one frame.</summary>
    public void Type(string text)
    {
        if (_engine.Root.FocusedInput == null) throw new AutomationException($"No input has the focus to type \"{text}\" into.");
        _engine.Input.Enqueue(InputEvent.Typed(text));
        StepFrames(1);
    }

    /// <summary>Clicks the input at <paramref name="path"/> to focus it, then types.</summary>
    public void Type(string path, string text)
    {
        Click(path);
        Type(text);
    }

    /// <summary>Presses a key and runs one frame.</summary>
    public void PressKey(Key key)
    {
        _engine.Input.Enqueue(InputEvent.KeyPress(key));
        StepFrames(1);
    }

    /// <summary>Drags an element from its centre to a point of the root, over <paramref name="steps"/> moves, one frame each.</summary>
    public void Drag(UiElement element, float toX, float toY, int steps = 4)
    {
        var (x, y) = PointOn(element);
        DragBetween(x, y, toX, toY, steps);
    }

    /// <summary>Drags the element at <paramref name="path"/> to a point of the root.</summary>
    public void Drag(string path, float toX, float toY, int steps = 4) => Drag(Find(path), toX, toY, steps);

    /// <summary>Presses at one point, moves to another in steps and releases there.</summary>
    public void DragBetween(float fromX, float fromY, float toX, float toY, int steps = 4)
    {
        steps = Math.Max(1, steps);
        _engine.Input.Enqueue(InputEvent.Down(fromX, fromY));
        StepFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            _engine.Input.Enqueue(InputEvent.Move(fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps));
            StepFrames(1);
        }
        _engine.Input.Enqueue(InputEvent.Up(toX, toY));
        StepFrames(1);
    }

    /// <summary>Presses at the first point, moves through the others one frame each and releases at the last, as a
    /// finger drawing a line would.</summary>
    public void DragAlong(IReadOnlyList<(float X, float Y)> points)
    {
        if (points.Count == 0) throw new ArgumentException("A drag needs at least one point.", nameof(points));
        _engine.Input.Enqueue(InputEvent.Down(points[0].X, points[0].Y));
        StepFrames(1);
        for (var i = 1; i < points.Count; i++)
        {
            _engine.Input.Enqueue(InputEvent.Move(points[i].X, points[i].Y));
            StepFrames(1);
        }
        _engine.Input.Enqueue(InputEvent.Up(points[^1].X, points[^1].Y));
        StepFrames(1);
    }

    /// <summary>Turns the wheel over an element and runs one frame.</summary>
    public void Scroll(UiElement element, float notches)
    {
        var (x, y) = PointOn(element);
        _engine.Input.Enqueue(InputEvent.WheelAt(x, y, notches));
        StepFrames(1);
    }

    private (float X, float Y) PointOn(UiElement element)
    {
        if (element.IsDisposed) throw new AutomationException($"{element} is disposed.");
        if (!element.IsOnStage) throw new AutomationException($"\"{element.Path}\" is not shown (hidden, or not under the UI root).");
        var (x, y) = element.GlobalCenter;
        var hit = _engine.Root.HitTestAt(x, y);
        for (var e = hit; e != null; e = e.Parent)
            if (e == element) return (x, y);
        if (!_engine.Root.Touchable) throw new AutomationException($"\"{element.Path}\" cannot be pressed: the UI ignores input.");
        throw new AutomationException($"\"{element.Path}\" cannot be pressed at ({x:0.#}, {y:0.#}): {(hit == null ? "nothing there takes input" : $"\"{hit.Path}\" is on top")}.");
    }

    // ---- time ----

    /// <summary>Runs <paramref name="frames"/> frames, moving the virtual clock by <see cref="FrameSeconds"/> before each.</summary>
    public void StepFrames(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock?.Advance(FrameSeconds);
            _engine.Frame();
            ThrowAppErrors();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        if (_clock == null) throw new InvalidOperationException("Stepping time needs a virtual clock.");
        var end = _clock.Now + seconds - 1e-9;
        while (_clock.Now < end)
        {
            _clock.Advance(Math.Min(FrameSeconds, Math.Max(0, end + 1e-9 - _clock.Now)));
            _engine.Frame();
            ThrowAppErrors();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="timeoutSeconds"/> of
    /// clock time (virtual) naming <paramref name="what"/>.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10, string what = "the condition")
    {
        var start = _clock?.Now ?? 0;
        var frames = 0;
        while (!condition())
        {
            var elapsed = _clock != null ? _clock.Now - start : frames * FrameSeconds;
            if (elapsed >= timeoutSeconds) throw new AutomationException($"Timed out after {timeoutSeconds:0.###} s waiting for {what}.");
            StepFrames(1);
            frames++;
            if (_clock == null && _engine.Services.Clock is not VirtualClock) Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds));
        }
    }

    private void ThrowAppErrors()
    {
        if (!ThrowOnAppErrors || _engine.Errors.Count == 0) return;
        var errors = _engine.TakeErrors();
        throw new AutomationException($"App code failed during a frame: {errors[0].Message}", errors.Length == 1 ? errors[0] : new AggregateException(errors));
    }
}
