/*
 * Drives a HeadlessGame through its buttons to check what follows a fatal bite: the revive offer,
 * its countdown, and the ways to accept or refuse it. Start boots the game, edits the saved record
 * and taps through to a live run; DieAndWaitForOffer and Refuse then carry that run to the popup
 * or past it. Videos are scripted on the ads client that each test shares with its game. Game time
 * slows to a stop under the offer while real time goes on, so the tests choose between the clock's
 * Time and UnscaledTime with care.
 */
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Scenes;
using Standoff.Services;
using Standoff.Spawning;

namespace Standoff.Tests.Run;

/// <summary>
/// The revive offer, the doubled zoins and the level shortcut in the whole game, with a scripted
/// advertising client: a placement is ready only for the shows a test sets up.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class OfferTests
{
    /// <summary>
    /// These are properties and not fields, so each read finds the instance in place at that moment
    /// and does not hold on to an older one.
    /// </summary>
    private static GameManager Run => GameManager.instance!;
    private static ResourceManager Wallet => ResourceManager.instance!;
    private static PlayerData Player => SaveLoadManager.instance!.playerData;
    /// <summary>
    /// One frame at sixty a second, used as slack where an event can only be seen on a frame
    /// boundary.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Made before the game, so a test can script a video either before Start or later in the run.
    /// </summary>
    private readonly SimulatedAdClient ads = new(AdClientMode.SCRIPTED);
    private HeadlessGame game = null!;

    /// <summary>A live run; <paramref name="setUp"/> changes the record as an earlier launch would have left it.</summary>
    private void Start(Action<PlayerData>? setUp = null)
    {
        game = new HeadlessGame(seed: 5, ads: ads);
        game.Step();
        setUp?.Invoke(Player);
        // setUp writes straight into the record, so the wallet has to be loaded from it again;
        // otherwise gems or zoins set there would not be the ones the run spends.
        Wallet.LoadFromPlayerData();
        Assert.True(game.Tap("startButton"));
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3), "the run never went live");
    }

    private bool Shown(string name) => game.Find(name) != null;

    /// <summary>A fatal bite, then the frames until the offer's popup is up.</summary>
    private void DieAndWaitForOffer()
    {
        // 99 is more than any health used here. The offer is under way at once, but its popup
        // comes a little later, hence the wait before a button can be tapped.
        Run.GotHit(99);
        Assert.True(Run.isReviving);
        Assert.True(game.AdvanceUntil(() => Shown("reviveGemButton"), 1), "the offer never showed");
    }

    private void Refuse()
    {
        // Turning the offer down ends the run on the tap itself, without waiting for the count.
        DieAndWaitForOffer();
        Assert.True(game.Tap("reviveRefuseButton"));
        Assert.False(Run.gameStarted);
    }

    [Fact]
    public void The_first_death_shows_the_offer_after_0_3_s_of_game_time_and_counts_5_to_1_in_real_time_while_the_scene_stops()
    {
        Start();
        // Both clocks are noted at death: the popup's delay is measured in game time, the count
        // and the slowdown in real time.
        float died = game.clock.Time, diedReal = game.clock.UnscaledTime;
        Run.GotHit(99);

        Assert.True(Run.isReviving);
        Assert.True(Run.gameStarted);
        Assert.True(Shown("gemBar"));
        Assert.False(Shown("revivePopup"));
        Assert.True(game.AdvanceUntil(() => Shown("revivePopup"), 1));
        // The popup may come up to one frame late, but never early.
        Assert.InRange(game.clock.Time - died, GameManager.revivePopupDelay, GameManager.revivePopupDelay + Frame);

        var counts = new List<(string text, float at)>();
        // -1 means not sampled yet, so each scale is taken only on the first frame that reaches
        // its moment.
        float scaleAtHalf = -1, scaleAtOne = -1;
        // A text is noted with its time only when it differs from the last one, which leaves one
        // entry for each number shown. The six-second limit stops the loop if the count never
        // ends.
        while (Run.isReviving && game.clock.UnscaledTime - diedReal < 6)
        {
            string text = Run.hud.reviveCountdownText!.value;
            if (counts.Count == 0 || counts[^1].text != text) counts.Add((text, game.clock.UnscaledTime - diedReal));
            game.Step();
            float since = game.clock.UnscaledTime - diedReal;
            if (scaleAtHalf < 0 && since >= 0.5f) scaleAtHalf = game.clock.TimeScale;
            if (scaleAtOne < 0 && since >= 1f + Frame) scaleAtOne = game.clock.TimeScale;
        }

        Assert.Equal(["5", "4", "3", "2", "1"], counts.ConvertAll(c => c.text));
        // Times run from the death, not from the popup: the 4, at index 1, must appear between 1 s
        // and two frames after it, and the 1 about 4 s in.
        for (int i = 1; i < counts.Count; i++) Assert.InRange(counts[i].at, i, i + 2 * Frame);
        // Half a real second after the death, game time should run at about half speed, and at one
        // second it should stand still.
        Assert.InRange(scaleAtHalf, 0.45f, 0.55f);
        Assert.Equal(0f, scaleAtOne);
        Assert.InRange(game.clock.UnscaledTime - diedReal, 5f, 5f + 2 * Frame);

        // The count's end is a refusal: the run is over and the game-over menu comes.
        Assert.False(Run.gameStarted);
        Assert.False(Shown("revivePopup"));
        Assert.False(Shown("gemBar"));
        Assert.Equal(1, Player.failCount);
        Assert.True(game.AdvanceUntil(() => Shown("gameOverMenu") && Run.hud.goMenuCanvasGroup!.alpha == 1f, 4));
    }

    [Fact]
    public void The_pause_button_does_nothing_while_the_offer_is_under_way()
    {
        Start();
        Run.GotHit(99);

        // Before the popup covers the run's screen the button itself is reachable.
        Assert.True(game.Tap("pauseButton"));
        Assert.False(IGSettingsManager.instance!.isShown);
        Assert.True(game.AdvanceUntil(() => Shown("revivePopup"), 1));
        // The result of this tap is not checked, because the popup may already cover the button.
        // What counts is that the settings stay closed.
        game.Tap("pauseButton");
        IGSettingsManager.instance.Activate(); // a window losing focus
        Assert.False(IGSettingsManager.instance.isShown);

        // The popup needs at least 0.3 s to appear, so 0.8 s more passes the one-second mark where
        // time stops, yet stays well inside the count of five.
        game.Advance(0.8);
        Assert.True(Run.isReviving);
        Assert.Equal(0f, game.clock.TimeScale);
        Assert.True(Shown("revivePopup"));
    }

    [Theory]
    // The way-back keys leave the offer be: a key pressed in the heat of the run neither refuses nor takes it.
    [InlineData(Control.Escape)]
    [InlineData(Control.PadB)]
    public void The_way_back_keys_do_nothing_on_the_offer(Control key)
    {
        // 50 gems would pay for a revive, so a key that wrongly took the offer would show up in
        // the wallet.
        Start(p => p.gems = 50);
        DieAndWaitForOffer();
        int gems = Wallet.gems;

        for (int i = 0; i < 3; i++) game.Press(key);

        Assert.True(Run.isReviving);
        Assert.True(Run.gameStarted);
        Assert.True(Shown("revivePopup"));
        Assert.False(IGSettingsManager.instance!.isShown);
        Assert.Equal(gems, Wallet.gems);
    }

    [Theory]
    // gems held, whether the gem button revives
    [InlineData(12, true)]
    [InlineData(9, false)]
    public void Ten_gems_revive_with_one_point_each_and_clear_both_slots_and_the_next_death_ends_the_run(int gems, bool revives)
    {
        // Both meters start well above one point, so the drop to exactly 1 after the revive comes
        // from the revive and not from a low start.
        Start(p => { p.gems = gems; p.upgradeData.healthLevel = 6; p.upgradeData.humanityLevel = 6; });
        var spawn = SpawnManager.instance!;
        // The revive has to send both zombies away, so the fatal bite waits until each slot holds
        // one that is not human.
        Assert.True(game.AdvanceUntil(() => spawn.leftZombie != null && spawn.rightZombie != null && !spawn.leftZombie.settings.isHuman && !spawn.rightZombie.settings.isHuman, 30), "the slots never filled");
        DieAndWaitForOffer();
        // The zombies are held in locals, so their states can still be checked after the revive
        // whatever the slots contain by then.
        Zombie left = spawn.leftZombie!, right = spawn.rightZombie!;
        Assert.NotEqual(Zombie.State.DEAD, left.currentState);
        Assert.NotEqual(Zombie.State.DEAD, right.currentState);
        Assert.Equal(gems.ToString(), game.Find("reviveGemCount")!.text!.value);
        Assert.Equal(GameManager.reviveGemPrice.ToString(), game.Find("reviveGemPrice")!.text!.value);

        Assert.True(game.Tap("reviveGemButton"));

        // With 9 gems, one short of the price, the tap takes nothing and the popup stays. The
        // count must still run to its end and finish the run.
        if (!revives)
        {
            Assert.Equal(9, Wallet.gems);
            Assert.True(Run.isReviving);
            Assert.True(Shown("revivePopup"));
            Assert.True(game.AdvanceUntil(() => !Run.gameStarted, 5.1), "the count stopped");
            return;
        }
        // 12 - 10 = 2, and the saved record has to agree with the wallet.
        Assert.Equal(2, Wallet.gems);
        Assert.Equal(2, Player.gems);
        Assert.False(Run.isReviving);
        Assert.True(Run.gameStarted);
        Assert.Equal(1, Run.CurrentHealth);
        Assert.Equal(1, Run.CurrentHumanity);
        Assert.Equal(1, Run.hud.healthBar!.CurrentValue);
        Assert.Equal(1, Run.hud.humanityBar!.CurrentValue);
        Assert.False(Shown("revivePopup"));
        Assert.False(Shown("gemBar"));
        Assert.Equal(Zombie.State.ESCAPING, left.currentState);
        Assert.Equal(Zombie.State.ESCAPING, right.currentState);

        // Time comes back from near a standstill within a real second.
        Assert.True(game.clock.TimeScale < 0.9f);
        game.Advance(1);
        Assert.Equal(1f, game.clock.TimeScale);

        // The offer comes once in a run, so a second fatal bite goes straight to the game over.
        Run.GotHit(99);
        Assert.False(Run.isReviving);
        Assert.False(Run.gameStarted);
        Assert.False(Shown("revivePopup"));
        Assert.True(game.AdvanceUntil(() => Shown("gameOverMenu"), 2));
    }

    [Theory]
    // video ready when the offer opens, how it ends, whether it revives
    [InlineData(true, AdResult.FINISHED, true)]
    [InlineData(true, AdResult.SKIPPED, false)]
    [InlineData(false, AdResult.FINISHED, false)]
    public void A_video_watched_to_the_end_revives_and_restarts_the_advert_clock_and_any_other_answer_lets_the_count_run_out(bool ready, AdResult result, bool revives)
    {
        // Health to spare: the three unattended seconds before the fatal bite must not bring the offer on by themselves.
        Start(p => p.upgradeData.healthLevel = UpgradeData.maxLevel);
        // The script must be in place before the offer opens, since that is when the button takes
        // its enabled or faded look.
        if (ready) ads.Script(AdPlacements.reviveAd, ready: true, result, seconds: 2);
        game.Advance(3);
        var pacing = AdManager.instance!;
        // Taken after three seconds of play, so a clock restarted at the video's end can be told
        // apart from one left alone.
        double startedAt = pacing.timerStartTime;
        float diedReal = game.clock.UnscaledTime;
        DieAndWaitForOffer();
        Assert.Equal(ready, Run.hud.reviveButton!.interactable);
        Assert.Equal(ready ? 1f : ReviveOfferView.fadedAlpha, game.Find("reviveVideoButton")!.fadeGroup!.alpha);

        // The tap's result is left unchecked because in the case with no video the button is
        // disabled. The branches below check what followed.
        game.Tap("reviveVideoButton");
        if (!ready)
        {
            Assert.Empty(ads.showRequests);
            Assert.True(Run.isReviving);
        }
        else
        {
            Assert.True(Shown("adCard"));
            Assert.True(Run.IsShowingReviveAd);
            // While the video is on, the count stands still and so does the game under it.
            string held = Run.hud.reviveCountdownText!.value;
            // 1.5 s of the two-second video leave the card up; the remaining half second fits into
            // the one-second wait below.
            game.Advance(1.5);
            Assert.True(Shown("adCard"));
            Assert.Equal(held, Run.hud.reviveCountdownText.value);
            Assert.Equal(0f, game.clock.TimeScale);
            Assert.True(game.AdvanceUntil(() => !Shown("adCard"), 1));
            Assert.False(Run.IsShowingReviveAd);
        }

        if (revives)
        {
            Assert.False(Run.isReviving);
            Assert.True(Run.gameStarted);
            Assert.Equal(1, Run.CurrentHealth);
            // The advert clock starts again at the video's end.
            Assert.Equal(game.clock.Time, pacing.timerStartTime, 3);
            return;
        }
        Assert.Equal(startedAt, pacing.timerStartTime);
        Assert.True(game.AdvanceUntil(() => !Run.gameStarted, 5.5), "the run never ended");
        // The same five seconds are expected with a skipped video as with none, so the video's two
        // seconds must not count on this clock.
        Assert.InRange(game.clock.UnscaledTime - diedReal, 5f, 5f + 2 * Frame);
    }

    [Fact]
    public void Rage_running_out_opens_the_offer_and_after_a_revive_a_fatal_bite_ends_the_run()
    {
        // Ten gems are exactly the price, enough for the one revive this test takes.
        Start(p => { p.gems = 10; p.powerSlotData[0].EquipNewPower("rage"); });
        Run.GotHit(99);
        Assert.True(Run.inRage);
        Assert.False(Run.hud.healthBar!.element.activeInHierarchy);

        // Rage lasts 15 s, so sixteen leave room for its end, which must open the offer and not
        // close the run.
        Assert.True(game.AdvanceUntil(() => Run.isReviving, 16));
        Assert.True(Run.gameStarted);
        Assert.True(game.AdvanceUntil(() => Shown("reviveGemButton"), 1));
        Assert.True(game.Tap("reviveGemButton"));

        Assert.False(Run.inRage);
        Assert.True(Run.hud.healthBar.element.activeInHierarchy);
        Assert.True(Run.hud.humanityBar!.element.activeInHierarchy);
        Assert.Equal(1, Run.CurrentHealth);
        // Rage is still in its slot, but after the revive it must not catch this bite, and no
        // second offer may come either.
        Run.GotHit(99);
        Assert.False(Run.inRage);
        Assert.False(Run.gameStarted);
    }

    [Theory]
    // how the doubled-zoin video ends, the zoins shown after it, the zoins added
    [InlineData(AdResult.FINISHED, "114", 57)]
    [InlineData(AdResult.SKIPPED, "57", 0)]
    public void Doubled_zoins_pay_the_run_again_only_for_a_video_watched_to_the_end(AdResult result, string shown, int added)
    {
        ads.Script(AdPlacements.x2ZoinAd, ready: true, result, seconds: 1);
        Start();
        // The 57 zoins earned here are the amount that the video may pay a second time.
        Run.GainGold(57);
        Refuse();
        // The tap waits until the menu is fully opaque and the button has grown to full size, so
        // it comes after their entrance.
        Assert.True(game.AdvanceUntil(() => Shown("x2ZoinButton") && Run.hud.goMenuCanvasGroup!.alpha == 1f && game.Find("x2ZoinButton")!.localScale.X >= 1f, 6));
        int zoins = Wallet.zoins;
        // It must be above zero, or a reset to 0 after a finished video would look the same as no
        // change.
        double gathered = AdManager.instance!.timeElapsed;
        Assert.True(gathered > 0);

        Assert.True(game.Tap("x2ZoinButton"));
        Assert.False(Shown("x2ZoinButton"));
        Assert.True(game.AdvanceUntil(() => !Shown("adCard"), 2));
        game.Step();

        // A finished video shows 57 + 57 = 114 but adds only 57 to the wallet as read before the
        // tap. A skipped one leaves both figures as they were.
        Assert.Equal(shown, Run.hud.gameOverGoldText!.value);
        Assert.Equal(zoins + added, Wallet.zoins);
        Assert.Equal(zoins + added, Player.zoins);
        // Reads the stored text as well, so the payment must have been saved and not only held in
        // memory.
        Assert.Contains("\"zoins\":" + (zoins + added), game.prefs.GetString(SaveLoadManager.playerDataKey, ""));
        // Watched to the end, the video drops the play time gathered for the next interstitial.
        Assert.Equal(added > 0 ? 0 : gathered, AdManager.instance.timeElapsed);
    }

    [Theory]
    // zoins held, whether the shortcut is bought
    [InlineData(3500, true)]
    [InlineData(2999, false)]
    public void The_shortcut_at_level_6_costs_3000_and_turns_the_menu_to_its_level_complete_ending(int zoins, bool bought)
    {
        // The refusal below counts as one more failure, 19 + 1 = 20, and with that the shortcut is
        // offered.
        Start(p => { p.level = 6; p.failCount = 19; p.zoins = zoins; });
        Refuse();
        Assert.True(game.AdvanceUntil(() => Shown("shortcutBuyButton"), 4), "the shortcut was not offered");
        Assert.Equal("3000", Run.hud.shortcutPriceText!.value);
        Assert.True(Shown("normalGOObject"));

        Assert.True(game.Tap("shortcutBuyButton"));

        // 3500 zoins buy level 7, clear the failures and leave 500. 2999 is one short, so level,
        // failures and zoins all stay and the popup remains open.
        Assert.Equal(bought ? 7 : 6, Player.level);
        Assert.Equal(bought ? 0 : 20, Player.failCount);
        Assert.Equal(bought ? zoins - 3000 : zoins, Wallet.zoins);
        Assert.Equal(!bought, Shown("shortcutBuyButton"));
        Assert.Equal(bought, Shown("nzaGOObject"));
        Assert.Equal(!bought, Shown("normalGOObject"));
        if (bought) Assert.Contains("\"level\":7", game.prefs.GetString(SaveLoadManager.playerDataKey, ""));
        else
        {
            // After a purchase that failed, the popup must still close by its own button.
            Assert.True(game.Tap("shortcutCloseButton"));
            Assert.False(Shown("failPopupObject"));
        }
    }
}
