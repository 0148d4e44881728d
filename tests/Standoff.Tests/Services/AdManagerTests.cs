using Standoff.Services;

namespace Standoff.Tests.Services;

/// <summary>The interstitial rhythm: play time gathered from a run's start to its end, shown past 120 s.</summary>
public sealed class AdManagerTests
{
    private readonly AdScene ads = new();

    public AdManagerTests() => ads.Play(3); // the simulated placements are ready by now

    private AdManager manager => ads.manager;

    // What the run controller does at a run's start and end.
    private void StartRun() { manager.CheckShowInterstitial(); manager.StartTimer(); }
    private void EndRun() => manager.EndTimer();

    private int interstitials => ads.client.showRequests.FindAll(p => p == AdPlacements.video).Count;

    [Fact]
    public void Registers_and_initialises_the_client_on_creation()
    {
        Assert.Same(manager, AdManager.instance);
        Assert.Same(ads.parts.client, manager.client);
        Assert.Equal(AdManager.gameId, ads.client.gameId);
    }

    [Fact]
    public void Runs_of_60_and_70_seconds_show_the_interstitial_at_the_third_start_and_the_count_restarts()
    {
        StartRun(); ads.Play(60); EndRun();
        ads.Play(20); // the game-over menu: not play
        StartRun();
        Assert.Equal(0, interstitials);
        Assert.Equal(60, manager.timeElapsed);

        ads.Play(70); EndRun();
        ads.Play(20);
        StartRun();
        Assert.Equal(1, interstitials);
        Assert.True(ads.card.isShown);
        Assert.Equal(0, manager.timeElapsed);

        ads.Play(60); EndRun();
        StartRun();
        Assert.Equal(1, interstitials);
        Assert.Equal(60, manager.timeElapsed);
    }

    [Fact]
    public void Exactly_120_seconds_is_not_enough_and_stays_gathered()
    {
        StartRun(); ads.Play(120); EndRun();
        StartRun();
        Assert.Equal(0, interstitials);
        Assert.Equal(120, manager.timeElapsed);

        ads.Play(AdScene.frame); EndRun();
        StartRun();
        Assert.Equal(1, interstitials);
    }

    [Fact]
    public void Time_in_the_pause_menu_is_not_counted()
    {
        StartRun(); ads.Play(100);
        ads.scene.clock.TimeScale = 0; ads.Play(30);
        ads.scene.clock.TimeScale = 1; ads.Play(10);
        EndRun();
        StartRun();
        Assert.Equal(0, interstitials);
        Assert.Equal(110, manager.timeElapsed);
    }

    // Home and Restart leave the clock running, so what follows them up to the next start counts;
    // a run ended by EndGame stops it.
    [Theory]
    [InlineData(100.0, 30.0, false, true)]   // home from the pause menu, 30 s in the main menu
    [InlineData(119.5, 1.0, false, true)]    // restart: its one-second fade tips it over
    [InlineData(100.0, 30.0, true, false)]   // the same span after a death: the menu time is not play
    public void Leaving_a_run_by_home_or_restart_keeps_counting_until_the_next_start(double play, double idle, bool endGame, bool shown)
    {
        StartRun(); ads.Play(play);
        if (endGame) EndRun();
        ads.Play(idle);
        StartRun();
        Assert.Equal(shown ? 1 : 0, interstitials);
    }

    [Fact]
    public void A_second_start_while_running_keeps_the_first_start()
    {
        StartRun(); ads.Play(50);
        manager.StartTimer(); ads.Play(50);
        EndRun();
        Assert.Equal(100, manager.timeElapsed);
    }

    // A video watched to the end drops what was gathered: mid-run (revive) the span restarts at the
    // video's end; on the game-over menu (doubled zoins) the next start finds nothing.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_video_zeroes_the_clock(bool duringRun)
    {
        StartRun(); ads.Play(100);
        if (duringRun)
        {
            manager.ResetTimer();
            Assert.True(manager.timerStarted);
            ads.Play(30); EndRun();
        }
        else
        {
            ads.Play(30); EndRun();
            manager.ResetTimer();
            Assert.False(manager.timerStarted);
        }
        StartRun();
        Assert.Equal(0, interstitials);
        Assert.Equal(duringRun ? 30 : 0, manager.timeElapsed);
    }
}
