using Standoff.Platform;

namespace Standoff.Services;

/// <summary>
/// Paces the interstitial: a play clock on game time that runs from a run's start to its end, and an
/// interstitial at a run's start once more than two minutes have gathered. Also starts the advertising
/// client. Game time is scaled, so time in the pause menu does not count.
/// </summary>
public sealed class AdManager : Manager<AdManager>, IAdverts
{
    public const double interstitialShowRate = 120.0;
    public double timeElapsed;
    public double timerStartTime;
    public bool timerStarted;
    double IAdverts.timeElapsed { get => timeElapsed; set => timeElapsed = value; }
    bool IAdverts.timerStarted { get => timerStarted; set => timerStarted = value; }
    double IAdverts.timerStartTime => timerStartTime;

    /// <summary>The advertising identifier of this build.</summary>
    public const string gameId = "skyline-standoff";

    /// <summary>The client the game asks for videos; the run controller reaches it here.</summary>
    public IAdvertisingClient? client;
    IAdvertisingClient? IAdverts.client => client;

    protected internal override void Awake()
    {
        // The builder hands the client over through the driver beside this component.
        client = element.GetComponent<AdClientDriver>()?.client;
        client?.Initialize(gameId);
    }

    // Game time as the game reads it, a float, widened for the sums.
    private double Now => clock.Time;

    /// <summary>At a run's start, before <see cref="StartTimer"/>: stops the clock and shows the interstitial when it is due.</summary>
    public void CheckShowInterstitial()
    {
        EndTimer();
        if (timeElapsed > interstitialShowRate)
        {
            timeElapsed = 0;
            ShowInterstitial();
        }
    }

    public void StartTimer()
    {
        if (timerStarted) return;
        timerStarted = true;
        timerStartTime = Now;
    }

    public void EndTimer()
    {
        if (!timerStarted) return;
        timerStarted = false;
        timeElapsed += Now - timerStartTime;
    }

    /// <summary>A video watched to the end: the gathered time is dropped and the current span starts now.</summary>
    public void ResetTimer()
    {
        timeElapsed = 0;
        timerStartTime = Now;
    }

    /// <summary>Whether it can be shown is the client's business.</summary>
    public void ShowInterstitial() => client?.Show(AdPlacements.video);
}
