namespace Standoff.Run;

/// <summary>
/// One of the run's two meters, health or humanity: its points out of its ceiling, and its last stand, the
/// power that holds it on one point once when it would empty (rage for health, insane for humanity).
/// </summary>
public sealed class Meter
{
    /// <summary>The power whose last stand this meter has.</summary>
    public readonly string lastStandPower;

    public Meter(string lastStandPower) => this.lastStandPower = lastStandPower;

    public int current { get; private set; }
    public int max { get; private set; }
    /// <summary>The last stand has been had this run: the next emptying is a death.</summary>
    public bool lastStandUsed { get; private set; }
    /// <summary>Held on its last point; while either meter is, neither loses points.</summary>
    public bool inLastStand { get; private set; }

    public bool IsEmpty => current == 0;

    /// <summary>A new run: full at the upgrade's level, its last stand ready again.</summary>
    public void Reset(int level)
    {
        max = current = level;
        lastStandUsed = false;
        inLastStand = false;
    }

    /// <summary>A loss, never below 0.</summary>
    public void Lower(int amount) => current = Math.Max(0, current - amount);

    /// <summary>A gain up to the ceiling; false, and nothing changed, when it is full already.</summary>
    public bool Raise(int amount)
    {
        if (current >= max) return false;
        current = Math.Min(max, current + amount);
        return true;
    }

    /// <summary>The emptied meter holds on one point, once a run, when its power is carried.</summary>
    public bool TryLastStand(bool powerCarried)
    {
        if (lastStandUsed || !powerCarried) return false;
        current = 1;
        inLastStand = true;
        lastStandUsed = true;
        return true;
    }

    /// <summary>A revive: one point, out of any last stand (a used one stays used).</summary>
    public void Revive()
    {
        current = 1;
        inLastStand = false;
    }

    /// <summary>Out of its last stand, points as they are (a new run's start).</summary>
    public void LeaveLastStand() => inLastStand = false;

    /// <summary>The run is over: nothing can empty it any more.</summary>
    public void Close() => current = int.MaxValue;
}
