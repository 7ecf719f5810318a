using System.Text;
using Kelvo.Platform.Desktop.Window;
using Kelvo.Platform.Input;
using Kelvo.Platform.UI;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Input;

/// <summary>
/// Turns Raylib's input into the engine's events, in canvas coordinates: the left mouse button is the touch, the
/// wheel scrolls what is under the pointer, Esc is the back key, editing keys (with key repeat) go to the focused
/// input, typed and IME-committed text arrives as text events, Ctrl+V pastes the clipboard and Ctrl+C copies the
/// focused input's selection; F11 toggles full screen. Polled once at the start of every frame; presses and releases
/// come from <see cref="MouseButtonQueue"/>, so a click shorter than a frame still arrives whole.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] s_keys =
    [
        (KeyboardKey.Escape, Key.Back, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Tab, Key.Tab, false),
    ];

    private readonly DesktopWindow _window;
    private readonly Func<UiRoot?> _root;
    private readonly Action? _beforeInput;
    private readonly StringBuilder _typed = new();
    private readonly List<KeyboardKey> _pressed = new();
    private float _lastX = float.NaN, _lastY = float.NaN;
    private bool _down;

    /// <summary>Reads input of <paramref name="window"/>; <paramref name="root"/> gives the UI whose focused input
    /// Ctrl+C copies from; <paramref name="beforeInput"/> runs first each frame (window and audio upkeep).</summary>
    public RaylibInput(DesktopWindow window, Func<UiRoot?> root, Action? beforeInput = null)
    {
        _window = window;
        _root = root;
        _beforeInput = beforeInput;
        MouseButtonQueue.Install();
    }

    private static Key? Map(KeyboardKey k)
    {
        foreach (var (raylibKey, key, _) in s_keys)
            if (raylibKey == k) return key;
        return null;
    }

    private void CopySelection()
    {
        if (_root()?.FocusedInput is { Password: false } input && input.SelectionEnd > input.SelectionStart)
            Raylib.SetClipboardText(input.Text[input.SelectionStart..input.SelectionEnd]);
    }

    private void MoveTo(InputQueue queue, float x, float y)
    {
        if (x == _lastX && y == _lastY) return;
        // Outside the canvas only a held touch keeps moving (a drag may leave the canvas).
        if (_down || _window.ScreenFit.Contains(x, y)) queue.Enqueue(InputEvent.Move(x, y));
        (_lastX, _lastY) = (x, y);
    }

    private void Button(InputQueue queue, bool down, float x, float y)
    {
        MoveTo(queue, x, y);
        if (down && !_down && _window.ScreenFit.Contains(x, y))
        {
            queue.Enqueue(InputEvent.Down(x, y));
            _down = true;
        }
        else if (!down && _down)
        {
            queue.Enqueue(InputEvent.Up(x, y));
            _down = false;
        }
    }

    /// <inheritdoc />
    public void Poll(InputQueue queue)
    {
        _beforeInput?.Invoke();
        var mouse = Raylib.GetMousePosition();
        var (x, y) = _window.ScreenFit.ToCanvas(mouse.X, mouse.Y);
        if (MouseButtonQueue.IsInstalled)
        {
            while (MouseButtonQueue.TryDequeue(out var button))
            {
                var (bx, by) = _window.ScreenFit.ToCanvas(button.X, button.Y);
                Button(queue, button.Down, bx, by);
            }
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Button(queue, true, x, y);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Button(queue, false, x, y);
        }
        MoveTo(queue, x, y);
        var wheel = Raylib.GetMouseWheelMoveV();
        if ((wheel.X != 0 || wheel.Y != 0) && _window.ScreenFit.Contains(x, y)) queue.Enqueue(InputEvent.WheelAt(x, y, wheel.Y, wheel.X));

        // Raylib's queue of key presses keeps taps shorter than a frame, which its per-frame key state would miss.
        _pressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                   || _pressed.Contains(KeyboardKey.LeftControl) || _pressed.Contains(KeyboardKey.RightControl);
        foreach (var k in _pressed)
        {
            if (k == KeyboardKey.F11) _window.ToggleFullScreen();
            else if (ctrl && k == KeyboardKey.A) queue.Enqueue(InputEvent.KeyPress(Key.SelectAll));
            else if (ctrl && k == KeyboardKey.V && Raylib.GetClipboardText_() is { Length: > 0 } pasted) queue.Enqueue(InputEvent.Typed(pasted));
            else if (ctrl && k == KeyboardKey.C) CopySelection();
            else if (Map(k) is { } key) queue.Enqueue(InputEvent.KeyPress(key));
        }
        foreach (var (raylibKey, key, repeats) in s_keys)
            if (repeats && Raylib.IsKeyPressedRepeat(raylibKey)) queue.Enqueue(InputEvent.KeyPress(key));

        // Typed characters, including what an input method commits, one code point at a time.
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && c != 0x7F) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0 && !ctrl) queue.Enqueue(InputEvent.Typed(_typed.ToString()));
    }
}
