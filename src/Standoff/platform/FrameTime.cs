namespace Standoff.Platform;

/// <summary>
/// A frame's real time as the game takes it: whole tenths of a millisecond, so a frame is a small integer that a
/// recording keeps exactly. What rounding takes off one frame is carried into the next, so the game's clock
/// stays within half a tick of the host's.
/// </summary>
public static class FrameTime
{
    public const int TicksPerSecond = 10_000;
    /// <summary>The longest frame the clock takes (<see cref="GameClock.MaxRealDelta"/>), in ticks.</summary>
    public const int MaxTicks = (int)(GameClock.MaxRealDelta * TicksPerSecond);

    /// <summary>The ticks of a frame of <paramref name="realDelta"/> seconds, with the rounding carried in <paramref name="carry"/>.</summary>
    public static int Quantise(double realDelta, ref double carry)
    {
        if (!(realDelta > 0)) realDelta = 0;
        if (realDelta >= GameClock.MaxRealDelta) { carry = 0; return MaxTicks; }
        double wanted = realDelta * TicksPerSecond + carry;
        int ticks = (int)Math.Round(wanted);
        if (ticks < 0) ticks = 0;
        if (ticks > MaxTicks) ticks = MaxTicks;
        carry = wanted - ticks;
        return ticks;
    }

    public static double Seconds(int ticks) => ticks / (double)TicksPerSecond;
}
