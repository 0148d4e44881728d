using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Standoff.Desktop;

/// <summary>
/// Every press and release of the left mouse button, as the window received them. Raylib keeps only the
/// button's state per poll, so a click whose press and release arrive in one poll (xdotool, touchpad taps,
/// a fast finger) leaves no trace there. GLFW, under raylib, hands each event to a mouse-button callback:
/// this hooks in front of raylib's own callback (which still runs) and queues the events with the pointer's
/// position at that moment.
///
/// The shipped raylib does not export GLFW's functions, but its symbol table names them; the setter is found
/// there and checked against an exported function before it is called. Where that is not possible (another
/// build or platform) <see cref="Installed"/> stays false and the caller reads the button's state instead.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    public readonly record struct Press(bool down, Vector2 window);

    private const int GlfwPress = 1, GlfwMouseButtonLeft = 0;
    private const int Capacity = 64;

    // Filled inside the window's event poll, drained after it; both on the main thread.
    private static readonly Press[] queue = new Press[Capacity];
    private static int head, count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    public static bool Installed { get; private set; }
    /// <summary>Events dropped because the queue was full (nobody drained it for 64 events).</summary>
    public static int Dropped { get; private set; }

    /// <summary>Hooks the callback into the open window; false when GLFW's setter cannot be found safely.</summary>
    public static bool TryInstall(out string? why)
    {
        why = null;
        if (Installed) return true;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) { why = "no GLFW window handle here"; return false; }
        nint setter = FindGlfwFunction("glfwSetMouseButtonCallback", out why);
        if (setter == 0) return false;

        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        Installed = true;
        return true;
    }

    /// <summary>Takes the oldest queued event; false when none is left.</summary>
    public static bool TryTake(out Press press)
    {
        if (count == 0) { press = default; return false; }
        press = queue[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == GlfwMouseButtonLeft)
        {
            // Raylib's cursor callback has already run for any motion before this event.
            var at = Raylib.GetMousePosition();
            if (count < Capacity)
            {
                queue[(head + count) % Capacity] = new Press(action == GlfwPress, at);
                count++;
            }
            else Dropped++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>
    /// The address of a function of the loaded raylib library that its symbol table names but does not
    /// export: the library's load base plus the symbol's value, trusted only when an exported function's
    /// address works out the same way.
    /// </summary>
    internal static nint FindGlfwFunction(string name, out string? why)
    {
        why = null;
        const string anchor = "InitWindow";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib)
            || !NativeLibrary.TryGetExport(lib, anchor, out nint anchorAddress))
        {
            why = "raylib's library cannot be looked at";
            return 0;
        }
        DlInfo info;
        try { if (dladdr(anchorAddress, out info) == 0) info.fname = 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { info = default; }
        if (info.fname == 0)
        {
            why = "raylib's library file is unknown";
            return 0;
        }
        string? path = Marshal.PtrToStringUTF8(info.fname);
        if (path == null) { why = "raylib's library file is unknown"; return 0; }

        ulong anchorValue, value;
        try
        {
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), [anchor, name]);
            if (!symbols.TryGetValue(anchor, out anchorValue) || !symbols.TryGetValue(name, out value))
            {
                why = $"{Path.GetFileName(path)} does not name {name}";
                return 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = $"{Path.GetFileName(path)} cannot be read: {e.Message}";
            return 0;
        }
        if ((ulong)info.fbase + anchorValue != (ulong)anchorAddress)
        {
            why = $"{Path.GetFileName(path)}'s symbol table does not match the loaded library";
            return 0;
        }
        return (nint)((ulong)info.fbase + value);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname, fbase, sname, saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>The values of named functions in a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymTab = 2, FuncType = 2;

    public static Dictionary<string, ulong> Read(byte[] file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var f = file.AsSpan();
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (f[4] != 2 || f[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (shentsize < 64 || shoff > (ulong)f.Length || (ulong)shnum * (ulong)shentsize > (ulong)f.Length - shoff)
            throw new InvalidDataException("section headers out of the file");

        for (int s = 0; s < shnum; s++)
        {
            var sh = f.Slice((int)shoff + s * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var symbols = Section(f, sh);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
            if (link >= shnum || entsize < 24) throw new InvalidDataException("bad symbol table");
            var strings = Section(f, f.Slice((int)shoff + link * shentsize, 64));

            for (int off = 0; off + 24 <= symbols.Length; off += (int)entsize)
            {
                var sym = symbols.Slice(off, 24);
                if ((sym[4] & 0xf) != FuncType) continue;
                int nameOff = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameOff >= strings.Length) continue;
                var rest = strings[nameOff..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string symName = System.Text.Encoding.UTF8.GetString(rest[..end]);
                if (names.Contains(symName)) found.TryAdd(symName, BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]));
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> f, ReadOnlySpan<byte> sh)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
        if (offset > (ulong)f.Length || size > (ulong)f.Length - offset) throw new InvalidDataException("section out of the file");
        return f.Slice((int)offset, (int)size);
    }
}
