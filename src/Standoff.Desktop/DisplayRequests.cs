using System.Runtime.InteropServices;

namespace Standoff.Desktop;

/// <summary>
/// Requests sent to the X display so far, from the window's own connection: for --frame-stats, since a call that
/// asks the display a question waits for its answer, and a few of those a frame cost more than its drawing on a
/// busy machine. The connection is GLFW's (found in raylib's symbol table, as <see cref="MouseButtonEvents"/> finds
/// its setter); elsewhere, or without libX11, <see cref="Sent"/> reads -1.
/// </summary>
internal static unsafe class DisplayRequests
{
    private static nint display;
    private static delegate* unmanaged[Cdecl]<nint, nuint> nextRequest;

    /// <summary>After the window is open; false when the count cannot be read here.</summary>
    public static bool TryOpen()
    {
        if (display != 0) return true;
        if (!OperatingSystem.IsLinux()) return false;
        nint getter = MouseButtonEvents.FindGlfwFunction("glfwGetX11Display", out _);
        if (getter == 0) return false;
        nint dpy = ((delegate* unmanaged[Cdecl]<nint>)getter)();
        if (dpy == 0 || !NativeLibrary.TryLoad("libX11.so.6", out nint x11)
            || !NativeLibrary.TryGetExport(x11, "XNextRequest", out nint next)) return false;
        nextRequest = (delegate* unmanaged[Cdecl]<nint, nuint>)next;
        display = dpy;
        return true;
    }

    /// <summary>The serial number the next request will carry: requests sent so far, plus one.</summary>
    public static long Sent => display != 0 ? (long)nextRequest(display) : -1;
}
