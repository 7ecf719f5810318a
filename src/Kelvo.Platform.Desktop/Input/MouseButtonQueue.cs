using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvo.Platform.Logging;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in the order the window system delivered them. Raylib only
/// offers the button's state once per frame, so a quick click whose press and release arrive between two frames
/// would leave no trace there. Raylib's GLFW is linked into libraylib.so without being exported, so the queue finds
/// GLFW's <c>glfwSetMouseButtonCallback</c> through the library's symbol table, installs its own callback in front
/// of Raylib's and passes every event on, so Raylib's own state stays as it was.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly Queue<(bool Down, float X, float Y)> s_events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;

    private static nint s_window;

    /// <summary>True while the callback is installed on the open window; false means the per-frame button state is
    /// all there is.</summary>
    public static bool IsInstalled => s_window != 0 && s_window == (nint)Raylib.GetWindowHandle();

    /// <summary>Installs the callback on the open window (each new window gets Raylib's callbacks afresh); logs a
    /// warning and leaves things as they are when the library's symbols cannot be found (another build of Raylib,
    /// another system).</summary>
    public static void Install()
    {
        if (IsInstalled) return;
        s_events.Clear();
        try
        {
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                NativeSymbols.Find("glfwSetMouseButtonCallback");
            var window = (nint)Raylib.GetWindowHandle();
            s_raylibCallback = setCallback(window, &OnButton);
            s_window = window;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EntryPointNotFoundException or DllNotFoundException or PlatformNotSupportedException)
        {
            Log.Warning($"Mouse buttons are read once per frame, so a very quick click may be missed: {e.Message}");
        }
    }

    /// <summary>Hands out the presses and releases since the last call, oldest first, in window points.</summary>
    public static bool TryDequeue(out (bool Down, float X, float Y) e) => s_events.TryDequeue(out e);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW calls this inside Raylib's event polling on the UI thread; Raylib's pointer position is already
        // that of the event, since GLFW delivers the events in order.
        if (button == LeftButton)
        {
            var p = Raylib.GetMousePosition();
            s_events.Enqueue((action == Press, p.X, p.Y));
        }
        if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
    }
}
