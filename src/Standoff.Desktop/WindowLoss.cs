using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Standoff.Desktop;

/// <summary>
/// The window destroyed from outside (a window manager's kill, `xdotool windowclose`) rather than closed: the
/// next X request about it fails, and Xlib's default error handler prints the error and ends the process on
/// the spot, with nothing saved. This handler only notes the loss; the frame loop then ends as on a close, so
/// the game's quit still saves. GLFW puts back the handler it finds after each of its own short takeovers.
/// Linux and the BSDs only (X11); elsewhere nothing is installed.
/// </summary>
internal static unsafe partial class WindowLoss
{
    private static volatile bool lost;
    private static bool installed;

    /// <summary>True once an X request about the window failed: the window is gone.</summary>
    public static bool Lost => lost;

    /// <summary>Right after the window opened (GLFW has its display connection by then).</summary>
    public static void Install()
    {
        if (installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnError);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // XErrorEvent: type, display, resourceid, serial, error_code (a byte), ...
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint errorEvent)
    {
        byte code = Marshal.ReadByte(errorEvent, 4 * sizeof(nint));
        // BadWindow and BadDrawable: the window, or its drawable as GL sees it, is gone. Any other error is
        // let pass, as GLFW's own handler does while it holds the display.
        if (code is BadWindow or BadDrawable) lost = true;
        return 0;
    }

    private const byte BadWindow = 3, BadDrawable = 9;

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);
}
