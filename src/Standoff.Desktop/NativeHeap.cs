using System.Runtime.InteropServices;

namespace Standoff.Desktop;

/// <summary>
/// The C library's heap keeps what is freed instead of handing it back to the system at once. A software GL
/// driver builds each frame's work in blocks it mallocs and frees every frame, and it copies its drawing state
/// into a fresh block at every change of texture: with glibc's default (give back anything over 128 KB free at
/// the heap's top) each frame touched new pages again, and the page faults made every change of texture cost
/// about as much as drawing a hundred quads. Kept, the same pages serve every frame; the peak stays the same.
/// Only where the C library is glibc's; elsewhere nothing changes.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Free memory at the heap's top kept before any goes back to the system.</summary>
    public const int KeptBytes = 32 << 20;

    private const int TrimThreshold = -1;   // glibc's M_TRIM_THRESHOLD

    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(TrimThreshold, KeptBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
