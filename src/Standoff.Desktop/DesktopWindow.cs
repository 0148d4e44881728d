using System.Numerics;
using Raylib_cs;
using Standoff.Platform;

namespace Standoff.Desktop;

/// <summary>
/// The window's fullscreen and its memory. F11, Alt+Enter and the settings' row toggle borderless fullscreen on
/// the window's monitor (raylib's <c>ToggleBorderlessWindowed</c>: <c>ToggleFullscreen</c> changes the monitor's
/// mode and leaves raylib's sizes stale), and back to the window's former size and place, which this puts back
/// itself rather than trust raylib's note of it. The placement is kept in <see cref="WindowPlacement.fileName"/>
/// beside prefs.json: once a move or resize has settled for a second, on every toggle, and at the end; the next
/// launch opens there, on a monitor that exists then. A kept size fitted down to a smaller screen stays kept as
/// chosen until the player resizes the window. <c>--window</c> sets the size instead.
/// All of it runs on the main thread, between frames: a toggle asked for inside a frame is done before the next.
/// </summary>
internal sealed class DesktopWindow : IWindowModes
{
    private const double SettleSeconds = 1.0, PositionPollSeconds = 0.5;

    private readonly string? folder;
    private bool wanted, isFullscreen;
    private WindowPlacement? windowed;
    private WindowPlacement? saved;
    // The kept placement as read, and as fitted to today's monitors: see WindowPlacement.Keeping.
    private WindowPlacement? chosen, fitted;
    private double changedAt = double.NaN, positionReadAt = double.NegativeInfinity;
    private Vector2 position;
    // Read with the position: finding the window's monitor asks the display several questions and waits for each answer.
    private int monitor;
    private bool log;

    public DesktopWindow(string? folder, bool log = false)
    {
        this.folder = folder;
        this.log = log;
    }

    public bool fullscreen => wanted;

    public void ToggleFullscreen() => wanted = !wanted;

    /// <summary>Right after the window opened: the kept placement, clamped to today's monitors; false when there is none (or --window decides).</summary>
    public bool Restore(int minWidth, int minHeight)
    {
        if (folder == null) return false;
        var kept = WindowPlacement.Load(folder, out string? problem);
        if (problem != null) Console.Error.WriteLine($"skyline-standoff: {problem}");
        if (kept == null) return false;
        var p = kept.ClampTo(Monitors(), minWidth, minHeight);
        Raylib.SetWindowSize(p.width, p.height);
        Raylib.SetWindowPosition(p.x, p.y);
        position = new Vector2(p.x, p.y);
        monitor = p.monitor;
        windowed = p with { fullscreen = false };
        chosen = kept;
        fitted = windowed;
        // A file read only in part is written whole at the next save, even if nothing moves.
        saved = problem == null ? p.Keeping(kept, fitted) : null;
        if (log) Console.Error.WriteLine($"window: restored {p}");
        if (p.fullscreen)
        {
            // The window has not taken its new size yet (the display answers later): what to come back to is the kept one.
            Raylib.ToggleBorderlessWindowed();
            wanted = isFullscreen = true;
        }
        return true;
    }

    /// <summary>Between frames: does a toggle asked for, notes where the window is, saves once a change has settled.</summary>
    public void Update(double now)
    {
        Apply();
        if (isFullscreen || Raylib.IsWindowMinimized()) return;
        if (now - positionReadAt >= PositionPollSeconds)
        {
            positionReadAt = now;
            ReadPlace();
        }
        // Made only when the window has moved or changed size: a frame allocates nothing.
        if (!IsWindowed())
        {
            var here = Current();
            if (here == null) return;
            windowed = here;
            changedAt = now;
        }
        if (!double.IsNaN(changedAt) && now - changedAt >= SettleSeconds)
        {
            changedAt = double.NaN;
            Save();
        }
    }

    /// <summary>At the end: the placement as it stands.</summary>
    public void Close()
    {
        if (!isFullscreen && !Raylib.IsWindowMinimized())
        {
            ReadPlace();
            if (Current() is { } here) windowed = here;
        }
        Save();
    }

    private void Apply()
    {
        if (wanted == isFullscreen) return;
        if (wanted)
        {
            // What to come back to, read now rather than from the last poll.
            ReadPlace();
            windowed = Current() ?? windowed;
            Raylib.ToggleBorderlessWindowed();
            isFullscreen = true;
            if (log) Console.Error.WriteLine($"window: fullscreen on monitor {Raylib.GetCurrentMonitor()}, back to {windowed}");
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            isFullscreen = false;
            if (windowed is { } w)
            {
                Raylib.SetWindowSize(w.width, w.height);
                Raylib.SetWindowPosition(w.x, w.y);
                position = new Vector2(w.x, w.y);
                monitor = w.monitor;
            }
            if (log) Console.Error.WriteLine($"window: back to {windowed}");
        }
        positionReadAt = double.NegativeInfinity;
        Save();
    }

    private void ReadPlace()
    {
        position = Raylib.GetWindowPosition();
        monitor = Math.Max(0, Raylib.GetCurrentMonitor());
    }

    // The window stands as noted in windowed (or has no size, which changes nothing).
    private bool IsWindowed()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return true;
        return windowed is { } p && p.x == (int)position.X && p.y == (int)position.Y && p.width == w && p.height == h
            && p.monitor == monitor && !p.fullscreen && p.placed;
    }

    // The window as a window now (its place as last read); null while it has no size.
    private WindowPlacement? Current()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement((int)position.X, (int)position.Y, w, h, monitor, false);
    }

    private void Save()
    {
        if (folder == null || windowed == null) return;
        var p = windowed with { fullscreen = isFullscreen };
        if (chosen != null && fitted != null) p = p.Keeping(chosen, fitted);
        if (p == saved) return;
        if (p.Save(folder)) saved = p;
        else Console.Error.WriteLine($"skyline-standoff: the window's place could not be kept in {folder}");
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            // Kept even without a size, so the indices stay raylib's.
            list.Add(new MonitorArea((int)at.X, (int)at.Y, Math.Max(w, 1), Math.Max(h, 1)));
        }
        return list;
    }
}
