namespace Standoff.Platform;

/// <summary>
/// Calls of an operation by its name after a delay on game time. Each call belongs to a component
/// and is dropped when that component is destroyed. Calls run whether the owner is shown or hidden:
/// a hidden popup's countdown must still fire.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component? owner;
        public string name = "";
        public Action? action;
        public double due;
        public long order;
    }

    private readonly List<Entry> entries = new();
    private readonly Stack<Entry> free = new();
    private readonly GameClock clock;
    private long nextOrder;

    /// <summary>Calls made ready up front: more pending at once than this grows the lists, which makes garbage.</summary>
    public const int reserved = 64;

    public Scheduler(GameClock clock)
    {
        this.clock = clock;
        entries.Capacity = reserved;
        for (int i = 0; i < reserved; i++) free.Push(new Entry());
    }

    public int PendingCount => entries.Count;

    public void Schedule(Component owner, string name, float delay, Action action)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.owner = owner; e.name = name; e.action = action;
        e.due = clock.TimeAsDouble + Math.Max(0f, delay);
        e.order = nextOrder++;
        // Kept sorted by due time (ties by order of scheduling), so running due calls takes from the front.
        int lo = 0, hi = entries.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (entries[mid].due <= e.due) lo = mid + 1; else hi = mid;
        }
        entries.Insert(lo, e);
    }

    public bool IsScheduled(Component owner, string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].owner == owner && entries[i].name == name) return true;
        return false;
    }

    /// <summary>Drops the owner's pending calls of that name (every name when null).</summary>
    public void Cancel(Component owner, string? name = null)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.owner == owner && (name == null || e.name == name)) Release(i);
        }
    }

    /// <summary>Runs every call that is due, earliest first; calls scheduled while running wait for their own time.</summary>
    public void RunDue()
    {
        double now = clock.TimeAsDouble;
        while (entries.Count > 0 && entries[0].due <= now)
        {
            var action = entries[0].action;
            Release(0);
            action?.Invoke();
        }
    }

    private void Release(int index)
    {
        var e = entries[index];
        entries.RemoveAt(index);
        e.owner = null; e.action = null; e.name = "";
        free.Push(e);
    }
}
