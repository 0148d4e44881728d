namespace Standoff.Platform;

/// <summary>
/// The frame clock. Read once per frame: every consumer of a frame sees the same "now".
/// Time accumulates in double so hours of play keep their precision; the game reads floats.
/// </summary>
public sealed class GameClock
{
    /// <summary>A real frame longer than this is cut short, so a stalled window does not fire seconds of timers at once.</summary>
    public const double MaxRealDelta = 0.1;

    private double time, unscaledTime, realDelta;
    private float timeScale = 1f;

    public float timeScale_ => timeScale;

    /// <summary>Scaled game time in seconds.</summary>
    public float Time => (float)time;
    public double TimeAsDouble => time;
    /// <summary>Real time in seconds since start (clamped per frame like the rest).</summary>
    public float UnscaledTime => (float)unscaledTime;
    public double UnscaledTimeAsDouble => unscaledTime;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the game asks the host for; 0 means no limit.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// Puts the clock where another game's stood on the same frame (a re-play): the same times give the same
    /// float sums, however long either game had run. The frame's deltas stay as this frame began them.
    /// </summary>
    public void Restore(double time, double unscaledTime, float timeScale, long frameCount)
    {
        this.time = double.IsFinite(time) ? time : 0;
        this.unscaledTime = double.IsFinite(unscaledTime) ? unscaledTime : 0;
        TimeScale = timeScale;
        DeltaTime = (float)(realDelta * this.timeScale);
        FrameCount = frameCount;
    }

    /// <summary>Starts a new frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    public void BeginFrame(double realDelta)
    {
        if (!(realDelta > 0)) realDelta = 0;
        if (realDelta > MaxRealDelta) realDelta = MaxRealDelta;
        this.realDelta = realDelta;
        UnscaledDeltaTime = (float)realDelta;
        unscaledTime += realDelta;
        double scaled = realDelta * timeScale;
        DeltaTime = (float)scaled;
        time += scaled;
        FrameCount++;
    }
}
