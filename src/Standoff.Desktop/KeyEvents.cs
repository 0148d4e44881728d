using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Standoff.Desktop;

/// <summary>
/// Every key press the window receives, with the modifiers held at that moment. Raylib keeps a queue of the keys
/// pressed since the last poll, but its modifier keys only as their state at poll time: Alt+Enter or Shift+Tab
/// typed quickly (as xdotool does, and a fast hand) is up again before the game looks. GLFW hands each event,
/// modifiers included, to a key callback: this hooks in front of raylib's own (which still runs), as
/// <see cref="MouseButtonEvents"/> does for the mouse. Where the hook cannot be made, <see cref="Installed"/> stays
/// false and the caller reads raylib's queue and the modifiers' state instead.
/// </summary>
internal static unsafe class KeyEvents
{
    public readonly record struct Key(int key, int action, int mods);

    private const int Capacity = 64;
    private static readonly Key[] queue = new Key[Capacity];
    private static int head, count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> previous;

    public static bool Installed { get; private set; }

    public static bool TryInstall(out string? why)
    {
        why = null;
        if (Installed) return true;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) { why = "no GLFW window handle here"; return false; }
        nint setter = MouseButtonEvents.FindGlfwFunction("glfwSetKeyCallback", out why);
        if (setter == 0) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        Installed = true;
        return true;
    }

    public static bool TryTake(out Key key)
    {
        if (count == 0) { key = default; return false; }
        key = queue[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Releases mean nothing to the game; presses and repeats are queued.
        if (action != 0 && count < Capacity)
        {
            queue[(head + count) % Capacity] = new Key(key, action, mods);
            count++;
        }
        if (previous != null) previous(window, key, scancode, action, mods);
    }
}
