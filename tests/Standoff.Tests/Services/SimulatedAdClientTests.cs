/*
 * Runs a simulated advert client frame by frame inside a small scene and checks what a listener
 * hears, what the card shows and which client the scene ends up with. Most tests build an AdScene,
 * let Play pass some seconds, call Show, play one more frame and compare the whole event log, so a
 * missing, repeated or misordered callback fails them. Scripted clients get their entries before
 * the shows that use them. Some tests call Show through the log and others straight on the client;
 * both end up in the same event list.
 */
using System.Numerics;
using Standoff.Platform;
using Standoff.Scenes;
using Standoff.Services;
using Standoff.Tests.Platform;

namespace Standoff.Tests.Services;

/// <summary>Our stand-in advertising client, its card and the builder's choice of client.</summary>
public sealed class SimulatedAdClientTests
{
    /// <summary>
    /// Plays half a second past the ready delay, then empties the log. Without the clearing, the
    /// three ready events would head every exact list compared afterwards.
    /// </summary>
    private static AdScene Ready()
    {
        var ads = new AdScene();
        ads.Play(SimulatedAdClient.defaultReadyDelay + 0.5);
        ads.log.events.Clear();
        return ads;
    }

    [Fact]
    public void Placements_become_ready_after_the_delay_with_one_ready_callback_each()
    {
        var ads = new AdScene();
        // Stops one frame short of the delay, so the single frame played next is the one that must
        // bring readiness.
        ads.Play(SimulatedAdClient.defaultReadyDelay - AdScene.frame);
        Assert.False(ads.client.IsReady(AdPlacements.video));
        Assert.Empty(ads.log.events);

        ads.Play(AdScene.frame);
        Assert.True(ads.client.IsReady(AdPlacements.video));
        Assert.True(ads.client.IsReady(AdPlacements.reviveAd));
        Assert.True(ads.client.IsReady(AdPlacements.x2ZoinAd));
        Assert.False(ads.client.IsReady("banner"));

        // Ten further seconds would expose a ready callback that repeats; the exact list also
        // fixes the order of the three.
        ads.Play(10);
        Assert.Equal(["ready video", "ready reviveAd", "ready x2ZoinAd"], ads.log.events);
    }

    [Fact]
    public void The_card_counts_down_on_real_time_and_reports_finished_while_the_game_is_frozen()
    {
        var ads = Ready();
        ads.scene.clock.TimeScale = 0;
        float gameTime = ads.scene.clock.Time;

        // The card and its full countdown are up as soon as Show returns, while the start callback
        // waits for a frame.
        ads.log.Show(ads.client, AdPlacements.reviveAd);
        Assert.True(ads.card.isShown);
        Assert.Equal("5", ads.card.countdownText.value);
        Assert.Equal("For a second chance", ads.card.placementText.value); // what it is for, not the placement's id
        Assert.Contains("no real advert is shown", ads.card.noticeText.value); // from the language file, or its fallback when no texts are loaded

        // The countdown rounds up: 5 - 2.5 leaves 2.5 seconds, shown as 3.
        ads.Play(2.5);
        Assert.Equal("3", ads.card.countdownText.value);
        Assert.Equal(["start reviveAd"], ads.log.events);

        // One frame short of five seconds the remainder is a sliver, still shown as 1, and no
        // finish has been reported.
        ads.Play(2.5 - AdScene.frame);
        Assert.True(ads.card.isShown);
        Assert.Equal("1", ads.card.countdownText.value);
        Assert.Equal(["start reviveAd"], ads.log.events);

        ads.Play(AdScene.frame);
        Assert.False(ads.card.isShown);
        Assert.Equal(["start reviveAd", "finish reviveAd FINISHED"], ads.log.events);
        // The show must neither unfreeze the game nor move its time on, though five real seconds
        // went by.
        Assert.Equal(0f, ads.scene.clock.TimeScale);
        Assert.Equal(gameTime, ads.scene.clock.Time);
    }

    [Fact]
    public void The_card_covers_the_screen_and_its_skip_control_reports_skipped()
    {
        var ads = Ready();
        // A button filling the screen beneath the card: the same central point must hit the card
        // during the show and this button once it is skipped.
        var under = SceneRefs.Place(ads.scene, "underneath", ads.refs.menuCanvas, 0, 0, 1080, 1920);
        ads.scene.AddButton(under);

        ads.log.Show(ads.client, AdPlacements.x2ZoinAd);
        ads.Play(1);
        Assert.Same(ads.card.root, ads.Raycast(new Vector2(540, 960)));

        var skip = ads.scene.FindShown("adSkipButton");
        Assert.NotNull(skip);
        ads.Tap(skip);
        Assert.False(ads.card.isShown);
        Assert.Same(under, ads.Raycast(new Vector2(540, 960)));

        // Runs well past the five-second countdown, to prove that a skipped show doesn't report a
        // second finish later.
        ads.Play(10);
        Assert.Equal(["start x2ZoinAd", "finish x2ZoinAd SKIPPED"], ads.log.events);
    }

    // Whatever the outcome, nothing reaches a listener while Show is running; it comes at the next frame.
    [Theory]
    [InlineData("ready", "start video")]
    [InlineData("not ready yet", "finish video FAILED")]
    [InlineData("adverts off", "finish video FAILED")]
    [InlineData("scripted", "start video|finish video FINISHED")]
    public void Callbacks_arrive_at_the_next_frame_never_inside_show(string situation, string expected)
    {
        AdScene ads;
        switch (situation)
        {
            case "ready": ads = Ready(); break;
            // Half a second has to stay below the client's ready delay, or this case would turn
            // into the ready one.
            case "not ready yet": ads = new AdScene(); ads.Play(0.5); break;
            case "adverts off": ads = new AdScene(advertsOff: true); ads.Play(10); break;
            default:
                // Scripted without a length, the show starts and finishes in the same frame, hence
                // two events where the ready case has one.
                var scripted = new SimulatedAdClient(AdClientMode.SCRIPTED);
                scripted.Script(AdPlacements.video, ready: true);
                ads = new AdScene(scripted);
                break;
        }
        ads.log.events.Clear();

        ads.log.Show(ads.client, AdPlacements.video);
        Assert.Empty(ads.log.events);
        ads.Play(AdScene.frame);
        Assert.Equal(0, ads.log.callbacksInsideShow);
        Assert.Equal(expected.Split('|'), ads.log.events);
    }

    [Fact]
    public void A_show_asked_for_from_a_callback_starts_at_the_frame_after()
    {
        var scripted = new SimulatedAdClient(AdClientMode.SCRIPTED);
        scripted.Script(AdPlacements.reviveAd, ready: true, AdResult.SKIPPED);
        scripted.Script(AdPlacements.x2ZoinAd, ready: true);
        var ads = new AdScene(scripted);
        // The placement check matters: the second show's finish comes through here too and would
        // otherwise ask for yet another show.
        ads.log.onFinish = (placement, _) => { if (placement == AdPlacements.reviveAd) ads.log.Show(scripted, AdPlacements.x2ZoinAd); };

        ads.client.Show(AdPlacements.reviveAd);
        ads.Play(AdScene.frame);
        // The nested show is ready and has no length, yet nothing of it may appear in the frame
        // whose callback asked for it.
        Assert.Equal(["start reviveAd", "finish reviveAd SKIPPED"], ads.log.events);
        ads.Play(AdScene.frame);
        Assert.Equal(0, ads.log.callbacksInsideShow);
        Assert.Equal(["start reviveAd", "finish reviveAd SKIPPED", "start x2ZoinAd", "finish x2ZoinAd FINISHED"], ads.log.events);
    }

    [Fact]
    public void A_show_while_another_is_on_fails_and_leaves_the_first_running()
    {
        var ads = Ready();
        ads.client.Show(AdPlacements.video);
        ads.Play(1);
        // The refused show gets a finish without a start, and the video keeps both the card and
        // showingPlacement.
        ads.client.Show(AdPlacements.reviveAd);
        ads.Play(AdScene.frame);
        Assert.Equal(["start video", "finish reviveAd FAILED"], ads.log.events);
        Assert.Equal(AdPlacements.video, ads.client.showingPlacement);
        Assert.True(ads.card.isShown);

        ads.Play(5);
        Assert.Equal("finish video FINISHED", ads.log.events[^1]);
    }

    [Fact]
    public void An_unknown_placement_fails_with_an_error()
    {
        var ads = Ready();
        ads.client.Show("banner");
        ads.Play(AdScene.frame);
        // The error comes first, but the finish still follows, so a caller waiting for an outcome
        // gets one.
        Assert.Equal(["error unknown placement banner", "finish banner FAILED"], ads.log.events);
        Assert.False(ads.card.isShown);
    }

    [Fact]
    public void Adverts_off_never_gets_ready_and_shows_no_card()
    {
        var ads = new AdScene(advertsOff: true);
        ads.Play(60);
        Assert.Equal(AdClientMode.DISABLED, ads.client.mode);
        // A disabled client still counts as initialized; only readiness stays false, even after a
        // minute.
        Assert.True(ads.client.isInitialized);
        Assert.False(ads.client.IsReady(AdPlacements.reviveAd));

        ads.client.Show(AdPlacements.reviveAd);
        ads.Play(AdScene.frame);
        Assert.False(ads.card.isShown);
        Assert.Equal(["finish reviveAd FAILED"], ads.log.events);
    }

    [Fact]
    public void Scripted_shows_take_their_readiness_and_outcome_per_placement_in_order()
    {
        var scripted = new SimulatedAdClient(AdClientMode.SCRIPTED);
        // Entries queue up per placement. IsReady looks at the front one without using it up, and
        // Show takes it: the first reviveAd show fails on the unready entry, which brings the
        // three-second one forward.
        scripted.Script(AdPlacements.reviveAd, ready: false);
        scripted.Script(AdPlacements.reviveAd, ready: true, AdResult.FINISHED, seconds: 3);
        scripted.Script(AdPlacements.x2ZoinAd, ready: true, AdResult.SKIPPED);
        var ads = new AdScene(scripted);

        Assert.False(scripted.IsReady(AdPlacements.reviveAd));
        Assert.True(scripted.IsReady(AdPlacements.x2ZoinAd));
        Assert.False(scripted.IsReady(AdPlacements.video));

        // An interstitial with nothing scripted fails without taking another placement's entry.
        scripted.Show(AdPlacements.video);
        scripted.Show(AdPlacements.x2ZoinAd);
        ads.Play(AdScene.frame);
        Assert.Equal(["finish video FAILED", "start x2ZoinAd", "finish x2ZoinAd SKIPPED"], ads.log.events);
        // Its only entry has been used, so the placement is no longer ready.
        Assert.False(scripted.IsReady(AdPlacements.x2ZoinAd));

        ads.log.events.Clear();
        scripted.Show(AdPlacements.reviveAd);
        Assert.True(scripted.IsReady(AdPlacements.reviveAd));
        scripted.Show(AdPlacements.reviveAd);
        Assert.True(ads.card.isShown);
        ads.Play(3 - AdScene.frame);
        Assert.True(ads.card.isShown);
        ads.Play(AdScene.frame);
        Assert.False(ads.card.isShown);
        Assert.Equal(["finish reviveAd FAILED", "start reviveAd", "finish reviveAd FINISHED"], ads.log.events);
    }

    [Fact]
    public void The_builder_takes_the_hosts_client_unless_adverts_are_off()
    {
        var hosts = new SimulatedAdClient(AdClientMode.SCRIPTED);
        Assert.Same(hosts, new AdScene(hosts).parts.client);
        Assert.Equal(AdClientMode.DISABLED, new AdScene(hosts, advertsOff: true).client.mode);
        // A host that hands in none (a wrong kind of object no longer compiles): the simulated one.
        var plain = new AdScene();
        Assert.Equal(AdClientMode.SIMULATED, plain.client.mode);
        Assert.False(plain.card.isShown);
    }

    [Fact]
    public void A_client_the_host_keeps_drops_the_old_scene_and_serves_the_new_one()
    {
        var hosts = new SimulatedAdClient();
        var first = new AdScene(hosts);
        // Three seconds must outlast the ready delay, because the second scene checks readiness
        // before playing a frame.
        first.Play(3);
        hosts.Show(AdPlacements.reviveAd);
        // No frame has passed since Show, so its start callback is still due; teardown has to drop
        // it along with the show.
        first.scene.Teardown();
        Assert.False(hosts.isShowing);

        var second = new AdScene(hosts);
        Assert.True(hosts.IsReady(AdPlacements.reviveAd)); // readiness lasts across the reload
        second.log.Show(hosts, AdPlacements.reviveAd);
        Assert.True(second.card.isShown);
        second.Play(6);
        Assert.Equal(["start reviveAd", "finish reviveAd FINISHED"], second.log.events);
        // Ready events in the old log are legitimate, so only starts and finishes are ruled out.
        Assert.DoesNotContain(first.log.events, e => e.StartsWith("start") || e.StartsWith("finish"));
    }

    [Fact]
    public void Frames_of_a_show_allocate_nothing()
    {
        var ads = Ready();
        ads.client.Show(AdPlacements.video);
        // Lets the start callback and the first frames pass before measuring, so only the steady
        // running of the show is counted.
        ads.Play(0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ads.Play(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Had the show ended during the measured three seconds, the zero would say little about
        // its frames.
        Assert.True(ads.card.isShown);
    }
}
