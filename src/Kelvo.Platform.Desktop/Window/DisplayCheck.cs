using System.Runtime.InteropServices;

namespace Kelvo.Platform.Desktop.Window;

/// <summary>
/// Tells whether a window can be opened before Raylib tries: when GLFW cannot reach a display, Raylib's
/// <c>InitWindow</c> carries on with no platform and the process dies with SIGSEGV instead of returning.
/// Raylib's Linux build speaks X11, so on Linux the X display named by DISPLAY must answer.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when the display answers (or the platform is not Linux).</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display is set (DISPLAY is empty). Start Kelvo from a desktop session, or under xvfb-run.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 library (libX11.so.6) is not installed.";
        // The library stays loaded: GLFW loads it again right after.
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        var connection = open(IntPtr.Zero);
        if (connection == IntPtr.Zero) return $"the display \"{display}\" cannot be reached.";
        // Kept open for the life of the process: an X server with no other client resets when its last client
        // leaves (Xvfb under xvfb-run does), and GLFW connecting during that reset fails to open the display.
        probe = connection;
        return null;
    }

    private static IntPtr probe;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);
}

/// <summary>No window could be opened because no display answers; the message says why.</summary>
public sealed class NoDisplayException(string reason) : InvalidOperationException("No window could be opened: " + reason)
{
    /// <summary>Why, without the lead-in (for the program's own message).</summary>
    public string Reason { get; } = reason;
}
