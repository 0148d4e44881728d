using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Standoff.Platform;

/// <summary>A monitor's place on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int x, int y, int width, int height);

/// <summary>
/// Where the desktop window was left: its size and place as a window (also while it was fullscreen, so leaving
/// fullscreen next time goes back there), its monitor, and whether it was fullscreen. Kept in
/// <see cref="fileName"/> beside <c>prefs.json</c>, written the same crash-safe way; a file that cannot be read
/// is kept aside and the window opens as on a first launch. <paramref name="placed"/> is false for a placement
/// whose place was lost (the file kept only its size): it opens centred on its monitor.
/// </summary>
public sealed record WindowPlacement(int x, int y, int width, int height, int monitor, bool fullscreen, bool placed = true)
{
    public const string fileName = "window.json";

    /// <summary>The stored text: one compact JSON object.</summary>
    public string Write()
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (placed)
            {
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
            }
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("monitor", monitor);
            w.WriteBoolean("fullscreen", fullscreen);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a stored text; null when it holds no size (a missing or broken width or height, a size of nothing).
    /// Each other member costs only itself: a broken or missing place opens centred on the monitor, a broken
    /// monitor is the first, a broken fullscreen is off; <paramref name="repaired"/> says a member was broken
    /// (a missing one is no damage). A byte order mark before it and members it does not know, however deep,
    /// are no harm.
    /// </summary>
    public static WindowPlacement? Read(string text, out bool repaired)
    {
        repaired = false;
        try
        {
            using var doc = StoredJson.Parse(text, out _);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            bool twice = false;
            if (Member(root, "width", 1, 65536, out int w, ref twice) != true || Member(root, "height", 1, 65536, out int h, ref twice) != true) return null;
            bool? gotX = Member(root, "x", int.MinValue, int.MaxValue, out int x, ref twice), gotY = Member(root, "y", int.MinValue, int.MaxValue, out int y, ref twice);
            bool? gotMonitor = Member(root, "monitor", 0, int.MaxValue, out int m, ref twice);
            bool fullscreen = false;
            bool? gotFullscreen = null;
            if (StoredJson.TryGetLast(root, "fullscreen", out var f, out bool again))
            {
                twice |= again;
                gotFullscreen = f.ValueKind is JsonValueKind.True or JsonValueKind.False;
                fullscreen = f.ValueKind == JsonValueKind.True;
            }
            repaired = twice || gotX == false || gotY == false || gotMonitor == false || gotFullscreen == false;
            bool placed = gotX == true && gotY == true;
            return new WindowPlacement(placed ? x : 0, placed ? y : 0, w, h, gotMonitor == true ? m : 0, fullscreen, placed);
        }
        // A lone surrogate in the text itself is no UTF-8 (only a caller's string can hold one, not a file).
        catch (Exception e) when (e is JsonException or ArgumentException) { return null; }
    }

    public static WindowPlacement? Read(string text) => Read(text, out _);

    /// <summary>An int member within bounds: true read, false there but broken, null missing; the last of two counts.</summary>
    private static bool? Member(JsonElement root, string name, int min, int max, out int value, ref bool twice)
    {
        value = 0;
        if (!StoredJson.TryGetLast(root, name, out var v, out bool again)) return null;
        twice |= again;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= min && value <= max;
    }

    /// <summary>
    /// The placement kept in the folder; null when there is none. One that cannot be read is moved aside; one read
    /// in part is used and a copy of the file kept beside it (the window's next save writes it whole).
    /// </summary>
    public static WindowPlacement? Load(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, fileName);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be read ({e.Message})";
            return null;
        }
        var placement = Read(text, out bool repaired);
        if (placement == null)
        {
            var aside = SafeFile.KeepAside(path, DateTime.UtcNow);
            problem = $"{path} is not a window placement" + (aside != null ? $"; kept as {Path.GetFileName(aside)}" : "");
        }
        else if (repaired)
        {
            var copy = SafeFile.KeepCopy(path, DateTime.UtcNow);
            problem = $"{path} was read in part" + (copy != null ? $"; kept as {Path.GetFileName(copy)}" : "");
        }
        return placement;
    }

    /// <summary>Writes the placement into the folder (made if missing); false when the disk refused.</summary>
    public bool Save(string folder)
    {
        try { if (!Directory.Exists(folder)) SafeFile.MakeFolder(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return SafeFile.Write(Path.Combine(folder, fileName), System.Text.Encoding.UTF8.GetBytes(Write()));
    }

    /// <summary>
    /// Room kept above and below a window. A window's place is its drawing area's: one placed at the monitor's
    /// top edge has its title bar, the handle to move it by, off the screen, and a window manager that puts the
    /// frame where the drawing area was asked for pushes the bottom edge down by the title bar's height.
    /// </summary>
    public const int titleBarRoom = 40;

    /// <summary>
    /// The placement on the monitors there are now: its own monitor if it still exists (else the first); a size
    /// that does not fit between the rooms kept above and below it scaled down whole, so the window keeps its
    /// shape, and no smaller than the minimum (unless the monitor is smaller); the window wholly on the monitor
    /// with its title bar on it too, or centred on it when it was kept on one that has gone.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        // A place that was lost is centred like one on a monitor that has gone.
        bool kept = monitor < monitors.Count && placed;
        int m = monitor < monitors.Count ? monitor : 0;
        var area = monitors[m];
        // A monitor too short for the rooms as well as the smallest window gives up the rooms first.
        int room = Math.Clamp((area.height - minHeight) / 2, 0, titleBarRoom);
        int roomW = area.width, roomH = area.height - 2 * room;
        int w = Math.Max(width, minWidth), h = Math.Max(height, minHeight);
        if (w > roomW || h > roomH)
        {
            double fit = Math.Min((double)roomW / w, (double)roomH / h);
            w = Math.Min(roomW, (int)Math.Round(w * fit));
            h = Math.Min(roomH, (int)Math.Round(h * fit));
        }
        int px = kept ? x : area.x + (area.width - w) / 2;
        int py = kept ? y : area.y + (area.height - h) / 2;
        px = Math.Clamp(px, area.x, area.x + area.width - w);
        py = Math.Clamp(py, area.y + room, area.y + area.height - room - h);
        return new WindowPlacement(px, py, w, h, m, fullscreen);
    }

    /// <summary>
    /// What to keep of the window as it stands now, when the kept placement <paramref name="chosen"/> was fitted
    /// down to <paramref name="fitted"/> at launch: a fit to a smaller screen is for this launch only, so until
    /// the player resizes the window the size kept stays the one they chose (the place, monitor and fullscreen
    /// are the window's now). The next launch fits it again, or opens it at that size on a screen big enough.
    /// </summary>
    public WindowPlacement Keeping(WindowPlacement chosen, WindowPlacement fitted) =>
        width == fitted.width && height == fitted.height ? this with { width = chosen.width, height = chosen.height } : this;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{width}x{height} at {x},{y} on monitor {monitor}{(fullscreen ? ", fullscreen" : "")}");
}
