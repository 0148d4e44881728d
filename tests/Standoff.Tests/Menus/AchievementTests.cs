/*
 * Plays a whole headless game through taps, scrolls, launches and runs, and checks how goal
 * progress is counted, shown, paid out, announced and stored. Menu tests seed a player record,
 * start an AchievementGame on it, cause events through the tracker, the wallet or the scene, and
 * read the result back. Many of them compare the live record with the one parsed again from the
 * preference store, which separates what was counted from what was saved. Tests that need a run
 * use a RunStage, and the shop test a ShopGame. The helpers read managers through static
 * instances, so a test takes its numbers from one game before it relaunches into the next.
 */
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using static Standoff.Tests.Menus.AchievementGame;

namespace Standoff.Tests.Menus;

/// <summary>The tracker's rules, the list's rows and timers, the badge, and what reaches storage.</summary>
public sealed class AchievementTests
{
    // firstBlood (target 1) completes with the first kill, so one event starts the chain.
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(9, 5, 10, 7)]   // achiever completes: overAchiever gains a second point
    [InlineData(3, 19, 5, 20)]  // overAchiever completes: achiever gains one more
    [InlineData(9, 19, 10, 20)] // both complete in one chain; neither moves past its mark
    public void A_completion_feeds_achiever_and_overAchiever_through_each_other(int achiever, int over, int achieverAfter, int overAfter)
    {
        // Both goals are seeded close to their marks of 10 and 20. In the second row the kill
        // takes achiever from 9 to 10 and overAchiever from 5 to 6, then achiever's own completion
        // brings overAchiever to 7.
        var g = new AchievementGame(p => { Seed(p, "achiever", achiever); Seed(p, "overAchiever", over); });

        // The tracker is called directly, so no run is needed. The kill also counts for survivor,
        // but that goal is far from its target of 500 and adds no completion to the chain.
        g.tracker.ZombieKilled();

        Assert.Equal(1, g.Value("firstBlood"));
        Assert.Equal(achieverAfter, g.Value("achiever"));
        Assert.Equal(overAfter, g.Value("overAchiever"));
    }

    [Theory]
    [InlineData("robinHood", new[] { 3, 2, 1 }, 3)]
    [InlineData("robinHood", new[] { 2, 6, 9 }, 6)] // completed at x6 (target x5): it keeps the value that completed it
    [InlineData("pro", new[] { 1200, 800, 0 }, 1200)]
    [InlineData("pro", new[] { 900, 7000, 6000 }, 7000)]
    public void Best_values_only_rise_and_are_not_saved_per_event(string id, int[] values, int expected)
    {
        // Nothing is seeded for either goal, so both start without an entry and the first value
        // sets the best.
        var g = new AchievementGame();
        foreach (int v in values)
        {
            // Lower values must leave the best alone: 3, 2, 1 stays at 3. In the second row 9
            // beats 6 but comes after completion, so a plain maximum would wrongly give 9.
            if (id == "pro") g.tracker.Pro(v);
            else g.tracker.Combo(v);
        }

        Assert.Equal(expected, g.Value(id));
        // The store is parsed afresh here; a save on any of the events above would show up as a
        // value other than 0.
        Assert.Equal(0, g.StoredValue(id));
    }

    [Theory]
    [InlineData(0, new[] { 500, -300 }, 200)]
    [InlineData(0, new[] { -50 }, -50)]                      // a theft before any gain takes it below 0
    [InlineData(100000, new[] { -300, 50 }, 100000)]         // completed: nothing moves it
    public void Every_zoin_gain_counts_toward_richyRich_and_a_theft_lowers_it(int start, int[] gains, int expected)
    {
        // The wallet starts with 1000 zoins, so no theft in the rows asks for more than it holds
        // and the full amount reaches the goal.
        var g = new AchievementGame(p => { p.zoins = 1000; Seed(p, "richyRich", start); });
        // The amounts go through the wallet and not the tracker, which proves that the wallet
        // reports its gains. From 0, +500 and -300 leave 200; from the completed 100000, -300 and
        // +50 would give 99750 if they still counted.
        foreach (int amount in gains) g.wallet.GainZoin(amount);
        Assert.Equal(expected, g.Value("richyRich"));
    }

    [Fact]
    public void A_theft_in_a_run_lowers_richyRich_by_what_was_taken()
    {
        // Zoins and progress start at different numbers, so the two results cannot be mistaken for
        // each other: 1000 - 120 = 880 for the goal and 400 - 120 = 280 for the wallet.
        using var s = new Standoff.Tests.Run.RunStage(p => { p.zoins = 400; Seed(p, "richyRich", 1000); });
        s.Begin();
        // A thief's escape takes its share through the run's gold, as a negative gain.
        s.game.GainGold(-120);
        Assert.Equal(880, s.player.achievementsDictionary["richyRich"].currentValue);
        Assert.Equal(280, s.wallet.zoins);
    }

    /// <summary>
    /// The first two rows look alike on screen and differ in whether the record holds an entry.
    /// Literate at 50 is still open, so its empty suffix comes from the hidden count and not from
    /// completion. The last row stands at 61, past bullseye's target of 50.
    /// </summary>
    public static TheoryData<string, int?, bool, string, bool, bool> Rows() => new()
    {
        // goal, progress (null: no entry), collected, suffix, completed, reward waiting
        { "bullseye", null, false, "", false, false },
        { "bullseye", 0, false, "", false, false },
        { "bullseye", 7, false, "(7)", false, false },
        { "literate", 50, false, "", false, false },      // hidden count
        { "richyRich", -300, false, "", false, false },   // below 0 shows nothing
        { "bullseye", 50, false, "", true, true },        // completed: no number, the collect control
        { "bullseye", 61, true, "", true, false },        // collected: tick, no reward, quiet look
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_shows_its_description_a_space_and_only_an_open_shown_count(string id, int? value, bool collected, string suffix, bool completed, bool waiting)
    {
        // A null value seeds nothing, which keeps the dictionary without an entry so that the last
        // check can show that building the rows does not add one.
        var g = new AchievementGame(p => { if (value is int v) Seed(p, id, v, collected); });
        var row = g.Row(id);

        // The expected text keeps the space before the suffix, so a row without a number still
        // ends in a space.
        Assert.Equal(g.Description(id, suffix), row.descriptionText.value);
        Assert.Equal(completed, row.tick.activeSelfValue);
        Assert.Equal(waiting, row.activeBg.activeSelfValue);
        Assert.Equal(!waiting, row.inactiveBg.activeSelfValue);
        Assert.Equal(waiting, row.collectButton.activeSelfValue);
        // The reward stays visible on an open goal and on one waiting to be collected; it takes
        // both completion and collection to hide it.
        Assert.Equal(!(completed && collected), row.rewardHolder.activeSelfValue);
        // An entry is made by counting, never by looking.
        Assert.Equal(value != null, g.player.achievementsDictionary.ContainsKey(id));
    }

    [Fact]
    public void A_row_follows_its_progress_as_events_come()
    {
        // 48 is two hits short of the target: the first hit shows 49, the second completes the
        // goal and takes the number away. The row is fetched once, so the same object has to
        // update in place.
        var g = new AchievementGame(p => Seed(p, "bullseye", 48));
        var row = g.Row("bullseye");
        g.tracker.PerfectHit();
        Assert.Equal(g.Description("bullseye", "(49)"), row.descriptionText.value);
        g.tracker.PerfectHit();
        Assert.Equal(g.Description("bullseye", ""), row.descriptionText.value);
        Assert.True(row.collectButton.activeSelfValue);
        Assert.Equal("BULLSEYE", row.titleText.value);
        Assert.Equal("300", row.rewardText.value);
        Assert.True(row.zoinIcon.activeSelfValue && !row.gemIcon.activeSelfValue);
    }

    [Fact]
    public void The_badge_counts_waiting_rewards_and_collecting_pays_saves_and_lowers_it()
    {
        // Of the four seeded goals two are complete and uncollected, one is already collected and
        // one is open, so the badge must say 2.
        var g = new AchievementGame(p =>
        {
            Seed(p, "bullseye", 50);              // 300 zoins waiting, on screen when the list opens
            Seed(p, "arsenal", 7);                // 200 gems waiting, the last row
            Seed(p, "firstBlood", 1, collected: true);
            Seed(p, "tapTap", 3);
        });
        Assert.True(g.Shown("achievementsBadge"));
        Assert.Equal("2", g.scene.FindShown("achievementsBadgeText")!.text!.value);
        Assert.Equal(2, g.list.GetRewardCount());

        g.Tap("achievementsButton");
        g.Tap("achievementCollectButton_bullseye");
        Assert.Equal(300, g.wallet.zoins);
        // The reward is paid as an ordinary gain through the wallet, so collecting 300 zoins also
        // moves richyRich by 300.
        Assert.Equal(300, g.Value("richyRich"));
        Assert.False(g.Shown("achievementCollectButton_bullseye"));
        // The collected flag and the money must be stored together. With the flag alone a relaunch
        // would lose the reward, and with the money alone it would pay it again.
        Assert.True(g.Stored.achievementsDictionary["bullseye"].rewardCollected);
        Assert.Equal(300, g.Stored.zoins);
        Assert.Equal(1, g.game.audio.History.Count(p => AudioClip.TakeOf(p.clip) == "Bought"));

        // The last row is out of the list's window: a press where its control would be reaches nothing.
        g.Tap("achievementCollectButton_arsenal");
        // The tap above passes its own check because the control counts as shown even outside the
        // window, so the unchanged gems are what proves that the press did not reach it.
        Assert.Equal(0, g.wallet.gems);
        g.game.Scroll("achievementsListView", -40);
        g.Tap("achievementCollectButton_arsenal");
        Assert.Equal(200, g.wallet.gems);
        Assert.Equal(200, g.Stored.gems);

        g.Tap("achievementsCloseButton");
        // Both waiting rewards are collected by now, and a badge with nothing to count is hidden
        // instead of showing 0.
        Assert.False(g.Shown("achievementsBadge"));
        Assert.Equal(0, g.list.GetRewardCount());
    }

    [Fact]
    public void The_badge_comes_as_soon_as_a_goal_is_completed_on_the_main_menu()
    {
        // 499 is one short of tapTap's target, so the next tap on the menu completes it.
        var g = new AchievementGame(p => Seed(p, "tapTap", 499));
        Assert.False(g.Shown("achievementsBadge"));
        g.game.Tap(100, 1000); // nothing there: still a tap
        Assert.Equal(500, g.Value("tapTap"));
        Assert.True(g.Shown("achievementsBadge"));
        Assert.Equal("1", g.scene.FindShown("achievementsBadgeText")!.text!.value);
    }

    [Fact]
    public void Literate_waits_more_than_1_5_s_at_the_top_then_counts_a_frame_at_a_time_and_a_dip_restarts_the_wait()
    {
        var g = new AchievementGame();
        g.Tap("achievementsButton");
        Assert.True(g.ListPosition >= AchievementManager.literateFrom);

        // 96 frames of 1/64 s make exactly 1.5 s, and the wait has to be exceeded, so the count is
        // still 0. Frame 97 gives 1 and three more frames give 4.
        g.game.Step(96); // exactly 1.5 s on the list
        Assert.Equal(0, g.Value("literate"));
        g.game.Step(1);
        Assert.Equal(1, g.Value("literate"));
        g.game.Step(3);
        Assert.Equal(4, g.Value("literate"));

        // Two notches are enough to leave the top's range. The count already reached is kept; the
        // wait is what starts again.
        g.game.Scroll("achievementsListView", -2);
        Assert.True(g.ListPosition < AchievementManager.literateFrom, $"the list stands at {g.ListPosition}");
        g.game.Step(10);
        g.game.Scroll("achievementsListView", 2);
        Assert.True(g.ListPosition >= AchievementManager.literateFrom);
        Assert.Equal(4, g.Value("literate"));
        // 95 steps and not 96, because the scroll back up has already spent one frame at the top.
        // Together they make 96 frames, which is 1.5 s and not yet past it.
        g.game.Step(95); // 1.5 s since the list last stood below 170
        Assert.Equal(4, g.Value("literate"));
        g.game.Step(1);
        Assert.Equal(5, g.Value("literate"));

        // Closed (the press's frame still reads the list) and opened again, the wait starts over.
        g.Tap("achievementsCloseButton");
        // The value is read after the close, since the closing frame may still have added to it.
        int closed = g.Value("literate");
        g.Tap("achievementsButton");
        // 90 frames are fewer than the 96 of a full wait. A timer carried over from before the
        // close would count within them, a fresh one does not.
        g.game.Step(90);
        Assert.Equal(closed, g.Value("literate"));
        // Nothing of it is saved until the record is saved for another reason.
        Assert.Equal(0, g.StoredValue("literate"));
    }

    [Theory]
    [InlineData(0, true, false, false)]   // the top
    [InlineData(-5, false, true, false)]  // the middle band
    [InlineData(-40, false, false, true)] // the end
    public void Each_goal_of_the_list_counts_where_the_list_stands(int notches, bool literate, bool pinkElephant, bool sneakPeak)
    {
        var g = new AchievementGame();
        g.Tap("achievementsButton");
        // The list opens at its top, so the first row needs no scroll; negative notches move
        // toward the end.
        if (notches != 0) g.game.Scroll("achievementsListView", notches);
        // 3.5 s outlasts both the 1.5 s and the 3 s waits. The middle band is left with 0.5 s of
        // counting, 32 frames at 1/64 s, and the range below allows one frame either way.
        g.game.Advance(3.5);

        Assert.Equal(literate, g.Value("literate") > 0);
        Assert.Equal(pinkElephant, g.Value("pinkElephant") > 0);
        Assert.Equal(sneakPeak, g.Value("sneakPeak") > 0);
        // Held for 3.5 s: the middle band counted for the last half second only.
        if (pinkElephant) Assert.InRange(g.Value("pinkElephant"), 31, 33);
    }

    [Fact]
    public void The_list_scrolls_by_dragging_to_its_last_rows()
    {
        var g = new AchievementGame();
        g.Tap("achievementsButton");
        // The three drags ask for 4500 in all, and the list must come to rest at its end position,
        // within 1, and not run past it.
        g.game.Drag(540, 1700, 0, -1500);
        g.game.Drag(540, 1700, 0, -1500);
        g.game.Drag(540, 1700, 0, -1500);
        Assert.Equal(AchievementManager.listEndPosition, g.ListPosition, 1f);
        Assert.True(g.Value("sneakPeak") > 0);
        // Dragged back down, the list is at its top again.
        g.game.Drag(540, 300, 0, 1500);
        g.game.Drag(540, 300, 0, 1500);
        g.game.Drag(540, 300, 0, 1500);
        Assert.Equal(AchievementManager.listTopPosition, g.ListPosition, 1f);
    }

    [Fact]
    public void Addicted_rises_by_one_per_launch_saved_at_once_until_it_completes()
    {
        // Passing an empty store skips the seeding in the AchievementGame constructor, so this is
        // a true first launch and the game makes the record itself.
        var g = new AchievementGame(prefs: new MemoryPreferenceStore());
        Assert.Equal(1, g.StoredValue("addicted"));
        // Each launch starts from the same store without closing the one before, so the count
        // survives only if the launch itself saves it. It reads 2, 3, 4, 5 and then stays at 5 on
        // the sixth launch.
        for (int launch = 2; launch <= 6; launch++)
        {
            g = g.Relaunch();
            Assert.Equal(Math.Min(launch, 5), g.StoredValue("addicted"));
        }
        Assert.True(g.Row("addicted").achievement.IsRewardWaiting());
        Assert.True(g.Shown("achievementsBadge"));
    }

    [Fact]
    public void What_the_menus_counted_and_no_save_kept_is_kept_when_the_game_closes()
    {
        var g = new AchievementGame(p => Seed(p, "tapTap", 3));
        g.Tap("achievementsButton");
        g.game.Scroll("achievementsListView", -40);
        g.game.Advance(3.5);
        // Both counts are taken before the close, because after the relaunch Value reads the new
        // game's record.
        int taps = g.Value("tapTap"), sneak = g.Value("sneakPeak");
        Assert.True(sneak > 0 && taps > 3);
        var settings = SaveLoadManager.instance!.settingsData;
        settings.musicLevel = 0.1f;              // a slider moved, the settings not closed
        // Shows that no save has happened yet, so whatever the next launch finds was written by
        // the close.
        Assert.Equal(0, g.StoredValue("sneakPeak"));

        g.game.Quit();
        g.game.Quit();                           // a second close changes nothing

        var next = g.Relaunch();
        Assert.Equal(taps, next.Value("tapTap"));
        Assert.Equal(sneak, next.Value("sneakPeak"));
        Assert.Equal(0.1f, SaveLoadManager.instance!.settingsData.musicLevel);
    }

    [Fact]
    public void Closing_a_first_launch_leaves_its_record_as_the_launch_stored_it()
    {
        var g = new AchievementGame(prefs: new MemoryPreferenceStore());
        string stored = g.prefs.GetString(SaveLoadManager.playerDataKey, "");
        // An unchanged record would also be the result if the close wrote nothing, so the writes
        // are counted to prove that it did save.
        int writes = g.prefs.WriteCount;
        g.game.Quit();
        Assert.True(g.prefs.WriteCount > writes);
        Assert.Equal(stored, g.prefs.GetString(SaveLoadManager.playerDataKey, ""));
    }

    [Fact]
    public void A_menu_tap_counts_once_and_every_shot_request_of_a_run_counts_even_one_refused_while_reloading()
    {
        using var s = new Standoff.Tests.Run.RunStage();
        // Gives 0 while the record has no tapTap entry, as it does before the first tap.
        int Taps() => s.player.achievementsDictionary.TryGetValue("tapTap", out var d) ? d.currentValue : 0;

        s.Tap(100, 1000); // nothing there: still a tap
        Assert.Equal(1, Taps());
        s.Tap("gunsButton"); // press and release a frame apart
        Assert.Equal(2, Taps());
        s.Tap("gunsCloseButton");
        Assert.Equal(3, Taps());

        s.Begin();
        // Taken after the run has begun, so that taps made on the way into it stay out of the sum.
        int before = Taps();
        int shots = 0;
        // Nothing stands in the slots: every shot misses until the magazine reloads.
        while (!s.magazine.isReloading) { s.TapLeft(); shots++; }
        // This shot is refused, which the dry-fire sound confirms, and still adds the last 1 to
        // the expected sum.
        s.TapRight();
        Assert.Equal(1, s.Played("DryFire"));
        Assert.Equal(before + shots + 1, Taps());
    }

    [Fact]
    public void A_runs_events_count_at_their_callers_and_reach_storage_with_the_runs_end()
    {
        // The seeded highscore of 3 has no pro entry beside it, so the equality checked after the
        // run cannot come from two untouched zeros.
        using var s = new Standoff.Tests.Run.RunStage(p => p.highscore = 3);
        int Value(string id) => s.player.achievementsDictionary.TryGetValue(id, out var d) ? d.currentValue : 0;
        // Parses the store again on each call, so it shows what a relaunch would find at that
        // moment.
        int Stored(string id)
        {
            Assert.True(RecordJson.TryReadPlayer(s.prefs.GetString(SaveLoadManager.playerDataKey, ""), TimeZoneInfo.Utc, out var p));
            return p.achievementsDictionary.TryGetValue(id, out var d) ? d.currentValue : 0;
        }

        s.Begin();
        s.Put(Standoff.Enemies.Zombie.LeftSide);
        // One kill moves several goals at once: firstBlood, survivor, bullseye, robinHood and,
        // through the gold it earns, richyRich.
        s.TapLeft();   // a perfect kill
        s.TapRight();  // a miss
        Assert.Equal(1, Value("firstBlood"));
        Assert.Equal(1, Value("survivor"));
        Assert.Equal(1, Value("bullseye"));
        Assert.Equal(1, Value("unluckyLuke"));
        Assert.Equal(1, Value("robinHood"));
        Assert.True(Value("richyRich") > 0);
        // The live count is already 1, so the 0 shows that nothing is written in the middle of a
        // run.
        Assert.Equal(0, Stored("survivor"));
        s.Put(Standoff.Enemies.Zombie.RightSide, human: true);
        s.TapRight();  // a human shot
        Assert.Equal(1, Value("coldBlooded"));

        while (s.game.gameStarted) s.game.GotHit(1);

        // By now the hits have ended the run, and the test makes no save of its own: the equal
        // live and stored values below come from the run's end.
        Assert.Equal(s.player.highscore, Value("pro"));
        foreach (var id in new[] { "firstBlood", "survivor", "bullseye", "unluckyLuke", "coldBlooded", "pro", "richyRich", "tapTap" })
            Assert.True(Value(id) == Stored(id), $"{id}: {Value(id)} counted, {Stored(id)} stored");
    }

    [Fact]
    public void A_gun_bought_counts_for_both_gun_goals()
    {
        var s = new ShopGame(p => p.zoins = 20000);
        // The purchase goes through the shop's own controls up to the yes of its question, so the
        // event has to come from the buying code.
        s.Tap("gunsButton");
        s.Tap("gunNextButton");
        s.game.Advance(0.8);
        s.Tap("gunBuyZoinButton");
        s.Tap("yesButton");
        var p = s.player.achievementsDictionary;
        Assert.Equal(1, p["weaponMaster"].currentValue);
        Assert.Equal(1, p["arsenal"].currentValue);
        // Read without closing the shop or the game: the purchase itself must have saved the
        // progress.
        Assert.Equal(1, s.Stored.achievementsDictionary["weaponMaster"].currentValue);
    }

    [Fact]
    public void A_goal_completed_in_a_run_drops_a_banner_over_the_counters_each_in_turn_that_takes_no_taps()
    {
        // Survivor is one kill short of 500 and firstBlood has no progress, so a single kill
        // completes both and puts two banners in line.
        using var s = new Standoff.Tests.Run.RunStage(p => Seed(p, "survivor", 499));
        var banner = s.headless.game.parts.achievementBanner;
        s.Begin();
        Assert.Null(s.scene.FindShown("achievementBanner"));

        s.Put(Standoff.Enemies.Zombie.LeftSide);
        s.TapLeft(); // completes firstBlood and survivor at once

        Assert.NotNull(s.scene.FindShown("achievementBanner"));
        Assert.Equal("FIRST BLOOD", banner.titleText.value);
        // The banner on show is not part of the queue, so two completions leave 1 queued.
        Assert.Equal(1, banner.queued);
        Assert.True(banner.banner.localPosition.Y > banner.restY, "it drops in from above");
        // The 0.05 s extra carries the banner past the end of its slide, where it must stand at
        // its resting height.
        s.Advance(AchievementBanner.slideIn + 0.05);
        Assert.Equal(banner.restY, banner.banner.localPosition.Y, 1f);

        // Above the meters, which stand above the slots; and a press on it reaches what lies below.
        var strip = banner.banner;
        // Heights are measured downward from the top here, so the lower edge is the centre plus
        // half the height, and a smaller number means higher on screen.
        float bottom = s.scene.CanvasCentreTopLeft(strip).Y + strip.size.Y / 2;
        Assert.True(bottom < s.scene.CanvasCentreTopLeft(s.game.hud.healthBar!.element).Y, $"the banner reaches down to {bottom}");
        // Walks from the element under the banner's centre up through its parents, because a hit
        // on a child of the banner would block the press just as well. No hit at all also passes.
        for (var hit = s.scene.RaycastTopLeft(s.scene.CanvasCentreTopLeft(strip)); hit != null; hit = hit.parent)
            Assert.NotSame(strip, hit);

        // The first banner has been resting for a moment, so its hold and slide out, with 0.1 s to
        // spare, bring the second one on.
        s.Advance(AchievementBanner.hold + AchievementBanner.slideOut + 0.1);
        Assert.Equal("SURVIVOR", banner.titleText.value);
        Assert.Equal("20", banner.rewardText.value);
        Assert.True(banner.gemIcon.activeSelfValue && !banner.zoinIcon.activeSelfValue);
        s.Advance(AchievementBanner.slideIn + AchievementBanner.hold + AchievementBanner.slideOut + 0.1);
        Assert.Null(s.scene.FindShown("achievementBanner"));
        Assert.Null(banner.current);
    }

    [Fact]
    public void No_banner_outside_a_run_and_none_left_over_once_the_run_is_left()
    {
        using var s = new Standoff.Tests.Run.RunStage(p => Seed(p, "tapTap", 499));
        var banner = s.headless.game.parts.achievementBanner;
        // The goal does complete, as the count of 500 shows, so the missing banner is due to there
        // being no run.
        s.Tap(100, 1000); // completes tapTap on the main menu
        Assert.Equal(500, s.player.achievementsDictionary["tapTap"].currentValue);
        Assert.Null(banner.current);

        s.Begin();
        s.Put(Standoff.Enemies.Zombie.LeftSide);
        s.TapLeft();
        // Makes sure that a banner is up before the run is ended, otherwise the checks below would
        // have nothing to clear.
        Assert.NotNull(banner.current);
        while (s.game.gameStarted) s.game.GotHit(1);
        s.menu.CloseGameOver();
        // The screen is checked after one more frame, far too short for a banner to finish by
        // itself, so leaving the run must be what removed it.
        s.Step();
        Assert.Null(s.scene.FindShown("achievementBanner"));
        Assert.Null(banner.current);
        // The queue must be emptied along with the current banner, or a leftover would appear in
        // the next run.
        Assert.Equal(0, banner.queued);
    }

    /// <summary>The goals the game's events advance, as its design names them.</summary>
    private static readonly string[] counted =
    [
        "addicted", "tapTap", "sneakPeak", "literate", "pinkElephant", "bullseye", "unluckyLuke", "robinHood", "survivor",
        "coldBlooded", "slayer", "kindSoul", "weaponMaster", "richyRich", "pro", "achiever", "overAchiever",
    ];

    [Fact]
    public void The_authored_set_holds_every_counted_goal_once_with_a_reward_and_its_texts_in_every_language()
    {
        var content = HeadlessGame.SharedContent(Content.FindRoot());
        var texts = content.LoadAllTexts(AchievementManager.achievementsFolder);
        var set = texts.Select(t => Achievement.Read(t.text)).ToList();
        Assert.All(set, Assert.NotNull);
        var ids = set.Select(a => a!.id).ToList();
        // Goals are looked up by id, so two definitions with the same one would collide.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Every goal the tracker names, the design's and our own, is authored.
        var named = typeof(AchievementTracker).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        // The names are the public constants of the tracker, read by reflection and cast to
        // strings. A new string constant there needs a definition of its own to pass the next
        // check, and one of another type would break the cast.
        Assert.Empty(counted.Except(named));
        Assert.Empty(named.Except(ids));
        Assert.All(set, a => Assert.True(a!.rewardAmount > 0 && a.targetValue > 0, a.id));
        Assert.Equal("firstBlood", ids[0]);

        foreach (var file in Directory.GetFiles(Path.Combine(content.root, "Languages")))
        {
            var table = new Dictionary<string, string>();
            // Fill returns null when the file was read without trouble; anything else fails here,
            // before the keys are looked up.
            Assert.Null(LanguageManager.Fill(table, File.ReadAllText(file)));
            Assert.True(table.ContainsKey("achievements_banner"), Path.GetFileName(file));
            foreach (var a in set)
            {
                Assert.True(table.ContainsKey("achievementTitle_" + a!.id), $"{Path.GetFileName(file)}: no title for {a.id}");
                Assert.True(table.TryGetValue("achievementDescription_" + a.id, out var d), $"{Path.GetFileName(file)}: no description for {a.id}");
                // A shown count goes with a target in the text; the hidden ones count frames.
                Assert.Equal(!a.hideValue, d!.Contains("{0}"));
            }
        }
    }

    [Theory]
    [InlineData("{\"id\":\"a\",\"targetValue\":3,\"rewardType\":\"GEM\",\"rewardAmount\":5}", "a 3 GEM 5 False")]
    [InlineData("{\"id\":\"a\",\"targetValue\":-3,\"rewardType\":1,\"rewardAmount\":-5,\"hideValue\":true}", "a 0 GEM 0 True")]
    [InlineData("{\"id\":\"a\",\"targetValue\":2}", "a 2 ZOIN 0 False")]
    [InlineData("{\"id\":\"a\",\"rewardType\":\"gem\"}", null)]
    [InlineData("{\"id\":\"\",\"targetValue\":2}", null)]
    [InlineData("{\"targetValue\":2}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("{\"id\":", null)]
    public void A_definition_reads_what_it_can_and_a_broken_one_is_left_out(string json, string? expected)
    {
        // Negative amounts read as 0, a missing reward type as ZOIN, and the type may be given by
        // name or by number, 1 being GEM. An unknown type name, a missing or empty id, a JSON
        // array or text that is cut off gives null for the whole definition.
        var a = Achievement.Read(json);
        // Null is kept as null and not turned into text, so a definition that was left out cannot
        // match one that was read with empty values.
        Assert.Equal(expected, a == null ? null : $"{a.id} {a.targetValue} {a.rewardType} {a.rewardAmount} {a.hideValue}");
    }

    [Fact]
    public void The_badge_wakes_before_the_list_and_the_list_before_the_tracker()
    {
        var g = new AchievementGame();
        // The order of the components in the scene stands for the order in which they wake, so the
        // test compares positions in this list.
        var order = g.scene.Components.ToList();
        int checker = order.IndexOf(AchievementNotifChecker.instance!), list = order.IndexOf(g.list), tracker = order.IndexOf(g.tracker);
        var store = order.IndexOf(SaveLoadManager.instance!);
        var texts = order.IndexOf(LanguageManager.instance!);
        Assert.True(texts < store && store < checker && checker < list && list < tracker, $"{texts} {store} {checker} {list} {tracker}");
    }

    [Fact]
    public void Frames_of_the_list_counting_its_goals_make_no_garbage()
    {
        var g = new AchievementGame();
        // The rest of the game settles first (its lazy caches and pools), as on the main menu's own check.
        for (int i = 0; i < 600; i++) { g.game.Step(); g.game.Render(); }
        g.Tap("achievementsButton");
        // 110 frames go past the 96 of the top's wait, so literate is already counting when the
        // measurement starts.
        for (int i = 0; i < 110; i++) { g.game.Step(); g.game.Render(); }
        Assert.True(g.Value("literate") > 0, "the top's goal is not counting yet");
        // The counter covers this thread alone. No assertion stands between the two readings,
        // since its own allocations would be added to the game's.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { g.game.Step(); g.game.Render(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // About 14 frames were counted before the measurement, so a value above 100 means that
        // counting went on through the 100 measured frames.
        Assert.True(g.Value("literate") > 100, "the goal stopped counting while measured");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_drag_that_starts_on_a_collect_control_scrolls_and_collects_nothing()
    {
        var g = new AchievementGame(p => Seed(p, "firstBlood", 1));
        g.Tap("achievementsButton");
        // The control's place is taken before the list moves, so the finger can come back to
        // exactly the point it pressed.
        var button = g.scene.CanvasCentreTopLeft(g.scene.FindShown("achievementCollectButton_firstBlood")!);
        // Up the list and back: the release lands on the control again, under the finger that pressed it.
        var input = g.scene.input;
        input.PushPress(button);
        g.game.Step();
        float lowest = AchievementManager.listTopPosition;
        // Offsets from the pressed point: up to 600 above it and back to 0, with one frame for
        // each so that the list can follow.
        foreach (float dy in new[] { -100f, -300f, -600f, -300f, -100f, 0f })
        {
            input.PushPointerPosition(button + new System.Numerics.Vector2(0, dy));
            g.game.Step();
            lowest = MathF.Min(lowest, g.ListPosition);
        }
        // Without this check the test would also pass if the drag had moved nothing.
        Assert.True(lowest < AchievementManager.listTopPosition - 50, "the list did not move");
        input.PushRelease(button);
        g.game.Step();
        // With the list back at its top the control is under the finger again at the release, the
        // case in which a drag is easiest to mistake for a tap.
        Assert.Equal(AchievementManager.listTopPosition, g.ListPosition, 1f);
        Assert.True(g.Row("firstBlood").achievement.IsRewardWaiting());
        Assert.Equal(0, g.wallet.zoins);
    }

    [Fact]
    public void The_rows_take_the_language_chosen_since_they_were_made()
    {
        var g = new AchievementGame(p => Seed(p, "bullseye", 3));
        // The rows already exist at this point, so their texts have to be renewed when the list is
        // opened.
        LanguageManager.instance!.Initialize("turkish");
        g.Tap("achievementsButton");
        var row = g.Row("firstBlood");
        Assert.Equal("İLK KAN", row.titleText.value);
        // The progress suffix must survive the change of language, and the target of 50 must be
        // filled into the new text.
        Assert.Equal("50 kusursuz vuruş yap. (3)", g.Row("bullseye").descriptionText.value);
    }
}
