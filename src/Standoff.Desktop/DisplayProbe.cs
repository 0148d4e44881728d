using System.Runtime.InteropServices;

namespace Standoff.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is. Raylib 5.5's InitWindow carries on after
/// GLFW fails to open the display and crashes inside itself, so on Linux (where this raylib build speaks
/// X11 only; Wayland sessions provide XWayland) the X server is asked first.
///
/// The probe's connection stays open until the window is up. An X server resets itself when its last client
/// leaves and drops connections that arrive meanwhile: a probe that closed straight away, as the only client
/// of a long-lived server, left GLFW's connection to land in that reset now and then (ECONNRESET, then the
/// crash). Held open, the server has a client throughout; a connection refused by a reset that was already
/// under way (the last game's exit) is simply tried again.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const int OpenAttempts = 20;
    private const int RetryDelayMs = 50;

    private nint display;

    private DisplayProbe(nint display) => this.display = display;

    /// <summary>
    /// Opens and holds a connection to the display. Null and the reason when no window can be opened.
    /// Elsewhere than Linux there is nothing to ask: a probe that holds nothing.
    /// </summary>
    public static DisplayProbe? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(0);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no display to open a window on (DISPLAY is not set)";
            return null;
        }
        try
        {
            nint d = 0;
            for (int attempt = 0; attempt < OpenAttempts && d == 0; attempt++)
            {
                if (attempt > 0) Thread.Sleep(RetryDelayMs);
                d = XOpenDisplay(0);
            }
            if (d == 0)
            {
                why = $"no display to open a window on (cannot connect to X display '{Environment.GetEnvironmentVariable("DISPLAY")}')";
                return null;
            }
            // Without GLX, GLFW makes no GL context and raylib crashes the same way.
            if (!XQueryExtension(d, "GLX", out _, out _, out _))
            {
                XCloseDisplay(d);
                why = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' has no OpenGL (GLX) support";
                return null;
            }
            return new DisplayProbe(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // GLFW loads the same library: without it no window opens either.
            why = "no display to open a window on (libX11 is not installed)";
            return null;
        }
    }

    /// <summary>Closes the held connection; call once the window has its own.</summary>
    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
