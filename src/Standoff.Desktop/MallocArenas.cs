using System.Runtime.InteropServices;

namespace Standoff.Desktop;

/// <summary>
/// One malloc arena for the whole process on Linux (glibc). The picture decoders run on worker threads, and
/// glibc gives each its own arena, which keeps what the decoded images freed: 12 MiB more at the peak in a
/// measured run (176 against 163 MiB). Decoding makes few large allocations, so sharing one costs nothing seen.
/// </summary>
internal static partial class MallocArenas
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    public static void UseOne()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Another C library (musl) has no such setting: nothing to do there.
        try { Mallopt(ArenaMax, 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
