using System.Diagnostics;
using System.Globalization;

namespace Standoff.Desktop;

/// <summary>
/// Frame timings of one window run, for measuring the game against a bare raylib program (the bench's
/// bare window compiles this same file, so both are measured alike). A frame ends when its buffers are
/// swapped; its length is the time since the previous swap. Nothing is allocated per frame: the
/// lengths go into one array made up front.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames of the first second are start-up (first uploads, caches warming): kept out of the steady figures.</summary>
    public const double SettleSeconds = 1.0;

    private readonly Stopwatch clock;
    private readonly double[] lengths;
    private readonly double[] ends;
    private int count;
    private long frames;
    private double lastSwap = double.NaN, firstSwap = double.NaN, steadyStart = double.NaN;
    private readonly double sinceProcessStart;
    /// <summary>When the game said "Loaded", seconds on the same clock (NaN when it never did).</summary>
    public double loadedAt = double.NaN;
    /// <summary>Requests sent to the display so far (negative when unknown): counted per steady frame.</summary>
    public Func<long>? displayRequests;
    private long requestsAtSteady = -1, requestsAtLast = -1, steadyFrames;
    // Managed bytes the main thread allocated (it calls FrameSwapped), at the steady start and the last swap.
    private long allocatedAtSteady, allocatedAtLast;
    // Of those, what the game's own frame and drawing allocated (the host tells), so the host's share shows apart.
    private long gameAllocated, gameAllocatedAtSteady, gameAllocatedAtLast;

    /// <summary>The host tells what the game's frame or drawing just allocated.</summary>
    public void GameAllocated(long bytes) => gameAllocated += bytes;

    public FrameStats(int capacity = 1 << 18)
    {
        clock = Stopwatch.StartNew();
        // The process's own start: the runtime's start-up counts toward "start to first frame".
        sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        lengths = new double[capacity];
        ends = new double[capacity];
    }

    public long FramesSeen => frames;

    public double Now => clock.Elapsed.TotalSeconds;

    public double MsSinceProcessStart(double at) => (sinceProcessStart + at) * 1000;

    public void MarkLoaded() { if (double.IsNaN(loadedAt)) loadedAt = Now; }

    /// <summary>Call right after each swap.</summary>
    public void FrameSwapped()
    {
        double now = Now;
        frames++;
        long before = requestsAtLast, allocatedBefore = allocatedAtLast;
        requestsAtLast = displayRequests?.Invoke() ?? -1;
        allocatedAtLast = GC.GetAllocatedBytesForCurrentThread();
        long gameBefore = gameAllocatedAtLast;
        gameAllocatedAtLast = gameAllocated;
        if (double.IsNaN(firstSwap)) { firstSwap = lastSwap = now; return; }
        double length = now - lastSwap;
        lastSwap = now;
        if (now - firstSwap < SettleSeconds) return;
        if (double.IsNaN(steadyStart))
        {
            steadyStart = now - length;
            // The steady frames start at the previous swap.
            requestsAtSteady = before;
            allocatedAtSteady = allocatedBefore;
            gameAllocatedAtSteady = gameBefore;
        }
        steadyFrames++;
        if (count < lengths.Length) { ends[count] = now - firstSwap; lengths[count++] = length; }
    }

    /// <summary>The figures, one a line as "name: value unit".</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        void Line(string name, double value, string unit, string format = "0.0") =>
            lines.Add($"{name}: {value.ToString(format, inv)} {unit}");
        Line("first-frame-ms", MsSinceProcessStart(firstSwap), "ms since the process started");
        if (!double.IsNaN(loadedAt)) Line("loaded-to-first-frame-ms", (firstSwap - loadedAt) * 1000, "ms");
        Line("frames", frames, "frames", "0");
        if (count > 0)
        {
            var sorted = lengths.AsSpan(0, count).ToArray();
            Array.Sort(sorted);
            double median = sorted[count / 2];
            double worst = sorted[count - 1];
            int slow = 0;
            for (int i = 0; i < count; i++) if (lengths[i] > 2 * median) slow++;
            Line("steady-fps", count / (lastSwap - steadyStart), "fps (after the first second)");
            Line("median-frame-ms", median * 1000, "ms", "0.000");
            Line("p99-frame-ms", sorted[Math.Min(count - 1, (int)(count * 0.99))] * 1000, "ms", "0.000");
            Line("worst-frame-ms", worst * 1000, "ms (after the first second)", "0.000");
            Line("frames-over-twice-median", slow, "frames (after the first second)", "0");
            long allocated = allocatedAtLast - allocatedAtSteady, byGame = gameAllocatedAtLast - gameAllocatedAtSteady;
            Line("allocated-bytes-per-frame", (double)allocated / steadyFrames, "bytes of managed memory (main thread, after the first second)", "0.0");
            Line("host-allocated-bytes-per-frame", (double)(allocated - byGame) / steadyFrames, "bytes of it outside the game's frame and drawing", "0.0");
            if (requestsAtSteady >= 0 && requestsAtLast >= requestsAtSteady)
                Line("display-requests-per-frame", (double)(requestsAtLast - requestsAtSteady) / steadyFrames, "requests to the X display (after the first second)", "0.00");
            // The longest ones, with when they ended (seconds after the first frame), to find their cause.
            var order = new int[count];
            for (int i = 0; i < count; i++) order[i] = i;
            Array.Sort(order, (a, b) => lengths[b].CompareTo(lengths[a]));
            var longest = new List<string>();
            for (int i = 0; i < Math.Min(5, count); i++)
                longest.Add($"{(lengths[order[i]] * 1000).ToString("0.0", inv)} ms at {ends[order[i]].ToString("0.00", inv)} s");
            lines.Add("longest-frames: " + string.Join(", ", longest));
        }
        return string.Join('\n', lines);
    }
}
