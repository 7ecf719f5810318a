namespace Kelvo.Platform.Input;

/// <summary>Keys the app and the text input react to.</summary>
public enum Key
{
    /// <summary>The back key (Esc on the desktop, the system back button on phones).</summary>
    Back,
    /// <summary>Enter / return.</summary>
    Enter,
    /// <summary>Deletes the character before the caret or the selection.</summary>
    Backspace,
    /// <summary>Deletes the character after the caret or the selection.</summary>
    Delete,
    /// <summary>Caret one character left.</summary>
    Left,
    /// <summary>Caret one character right.</summary>
    Right,
    /// <summary>Caret to the start.</summary>
    Home,
    /// <summary>Caret to the end.</summary>
    End,
    /// <summary>Select all text of the focused input (Ctrl+A).</summary>
    SelectAll,
    /// <summary>Next input field.</summary>
    Tab,
}

/// <summary>The kind of an <see cref="InputEvent"/>.</summary>
public enum InputEventKind
{
    /// <summary>A touch or the primary mouse button went down at (X, Y).</summary>
    PointerDown,
    /// <summary>The pointer moved to (X, Y).</summary>
    PointerMove,
    /// <summary>The touch or button was released at (X, Y).</summary>
    PointerUp,
    /// <summary>The wheel turned by (WheelX, WheelY) notches with the pointer at (X, Y); positive Y scrolls content up.</summary>
    Wheel,
    /// <summary>A key went down.</summary>
    KeyDown,
    /// <summary>Committed text: typed characters, IME output or pasted text.</summary>
    Text,
}

/// <summary>One input event, in UI coordinates (the design resolution, not window pixels).</summary>
public readonly record struct InputEvent(InputEventKind Kind, float X = 0, float Y = 0, Key Key = default, string? Text = null, float WheelX = 0, float WheelY = 0)
{
    /// <summary>A pointer press.</summary>
    public static InputEvent Down(float x, float y) => new(InputEventKind.PointerDown, x, y);

    /// <summary>A pointer move.</summary>
    public static InputEvent Move(float x, float y) => new(InputEventKind.PointerMove, x, y);

    /// <summary>A pointer release.</summary>
    public static InputEvent Up(float x, float y) => new(InputEventKind.PointerUp, x, y);

    /// <summary>A wheel turn at a point.</summary>
    public static InputEvent WheelAt(float x, float y, float dy, float dx = 0) => new(InputEventKind.Wheel, x, y, WheelX: dx, WheelY: dy);

    /// <summary>A key press.</summary>
    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, Key: key);

    /// <summary>Committed text (typed, IME or pasted).</summary>
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
}

/// <summary>A backend's source of input; polled once at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Appends the events that happened since the last call to <paramref name="queue"/>.</summary>
    void Poll(InputQueue queue);
}

/// <summary>Events waiting for the next frame's input phase. Fed by the backend or by the automation API.</summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> _events = new();

    /// <summary>Queues an event for the next input phase.</summary>
    public void Enqueue(InputEvent e) => _events.Enqueue(e);

    /// <summary>The number of waiting events.</summary>
    public int Count => _events.Count;

    internal bool TryDequeue(out InputEvent e) => _events.TryDequeue(out e);
}
