/*
 * Starts a whole game through ShopGame, opens the upgrades menu and drives it by tapping elements
 * by name, then compares the rows, the wallet, the player data and in places the stored save. A
 * purchase takes two taps: a price button opens yesNoPopup, and yesButton spends the money and
 * raises the level. Row indexes and the digit ending an element's name address the same upgrade: 0
 * health, 1 humanity, 2 ammo, 3 pickpocket.
 */
using Standoff.Menus;
using Standoff.Progress;

namespace Standoff.Tests.Menus;

/// <summary>The upgrades menu in the whole game: the rows, buying at the table prices, the top level, the info pages and the next run.</summary>
public sealed class UpgradesTests
{
    /// <summary>
    /// Returns with the menu already open, so a test can tap price buttons at once; without a setup
    /// the rows are those of a new player.
    /// </summary>
    private static ShopGame Upgrades(Action<PlayerData>? setUp = null)
    {
        var s = new ShopGame(setUp);
        s.Tap("upgradesButton");
        return s;
    }

    /// <summary>
    /// One tuple per row lets a single assertion catch a price that moved without its dots, or the
    /// reverse.
    /// </summary>
    private static (string zoin, string gem, int dots) Row(ShopGame s, int i) =>
        (s.upgrades.zoinPriceTextArray[i]!.value, s.upgrades.gemPriceTextArray[i]!.value, LitDots(s, i));

    /// <summary>
    /// A dot counts only when its parents are active too, so with the menu hidden this would give 0
    /// whatever the level.
    /// </summary>
    private static int LitDots(ShopGame s, int i)
    {
        int lit = 0;
        foreach (var dot in s.upgrades.barArray[i]!.activeDots) if (dot!.activeInHierarchy) lit++;
        return lit;
    }

    [Theory]
    [InlineData(1, "200", "20")]
    [InlineData(2, "600", "40")]
    [InlineData(3, "3000", "60")]
    [InlineData(4, "15K", "80")]
    [InlineData(5, "50K", "160")]
    [InlineData(6, "-", "-")]
    public void A_row_shows_its_level_in_dots_and_the_next_levels_prices_in_short_form(int level, string zoin, string gem)
    {
        // The prices belong to the level after the current one: level 1 shows 200 and 20, the cost
        // of reaching 2. Level 6 has no next level, hence the dashes.
        var s = Upgrades(p => p.upgradeData.ammoLevel = level);
        Assert.Equal((zoin, gem, level), Row(s, 2));
    }

    [Fact]
    public void A_new_player_sees_health_and_ammo_at_two_dots_humanity_and_pickpocket_at_one()
    {
        var s = Upgrades();
        Assert.Equal(("600", "40", 2), Row(s, 0));
        Assert.Equal(("200", "20", 1), Row(s, 1));
        Assert.Equal(("600", "40", 2), Row(s, 2));
        Assert.Equal(("200", "20", 1), Row(s, 3));
    }

    [Fact]
    public void Humanity_bought_with_exactly_its_price_leaves_nothing_and_is_saved()
    {
        // 200 is the exact price of humanity 1 to 2, so the check for enough money has to accept
        // equality.
        var s = Upgrades(p => p.zoins = 200);
        s.Tap("upgradeZoinButton1");
        Assert.True(s.Shown("yesNoPopup"));
        s.Tap("yesButton");

        Assert.Equal(0, s.wallet.zoins);
        Assert.Equal(("600", "40", 2), Row(s, 1));
        // The stored data is compared besides the wallet, so a purchase that changed only memory
        // would fail here.
        var stored = s.Stored;
        Assert.Equal((2, 0), (stored.upgradeData.humanityLevel, stored.zoins));
        Assert.False(s.Shown("yesNoPopup"));
    }

    [Fact]
    public void From_level_five_to_six_the_prices_give_way_to_dashes_and_the_buttons_stop_reacting_and_look_it()
    {
        // Level 6 costs 50K, which leaves 10000 zoins. The 1000 gems exceed every gem price in the
        // rows, so a later refusal cannot come from a lack of gems.
        var s = Upgrades(p => { p.zoins = 60000; p.gems = 1000; p.upgradeData.pickpocketLevel = 5; });
        // A missing fadeGroup counts as fully opaque. Taken before buying, this ties the later
        // fade to reaching level 6.
        Assert.Equal((1f, 1f), (s.game.Find("upgradeZoinButton3")!.fadeGroup?.alpha ?? 1f, s.game.Find("upgradeGemButton3")!.fadeGroup?.alpha ?? 1f));
        s.Tap("upgradeZoinButton3");
        s.Tap("yesButton");
        Assert.Equal(10000, s.wallet.zoins);
        Assert.Equal(("-", "-", 6), Row(s, 3));

        // They looked as pressable as any other price; faded, a press at them reaches no button.
        foreach (var name in new[] { "upgradeZoinButton3", "upgradeGemButton3" })
        {
            var button = s.game.Find(name)!;
            Assert.True(button.fadeGroup is { alpha: < 0.6f }, name + " still looks pressable");
            Assert.Null(s.scene.RaycastTopLeft(s.scene.CanvasCentreTopLeft(button))?.button);
        }
        // Ammo is still at level 2, so fading must stay within the finished row.
        Assert.Equal(1f, s.game.Find("upgradeZoinButton2")!.fadeGroup?.alpha ?? 1f);

        // Counted before the taps because a finished row must stay silent: no popup, but no
        // refusal sound either.
        int refused = s.Played("NotEnough");
        s.Tap("upgradeZoinButton3");
        s.Tap("upgradeGemButton3");
        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal(refused, s.Played("NotEnough"));
        Assert.Equal((10000, 1000, 6), (s.wallet.zoins, s.wallet.gems, s.Stored.upgradeData.pickpocketLevel));
    }

    [Fact]
    public void One_zoin_short_the_zoin_button_shakes_the_counter_while_exact_gems_open_the_popup()
    {
        // Humanity 2 costs 200 zoins or 20 gems, so this player is one short in one currency and
        // exact in the other.
        var s = Upgrades(p => { p.zoins = 199; p.gems = 20; });
        int refused = s.Played("NotEnough");
        s.Tap("upgradeZoinButton1");
        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal(refused + 1, s.Played("NotEnough"));
        Assert.NotEqual(1f, s.wallet.zoinText!.element.localScale.X);

        s.Tap("upgradeGemButton1");
        Assert.True(s.Shown("yesNoPopup"));
        // The popup names the level being bought, not the one owned: humanity is at 1, so it reads
        // 2/6.
        Assert.Equal(("HUMANITY 2/6", "20"), (s.menu.yesNoItemText!.value, s.menu.yesNoPriceText!.value));
        Assert.True(s.Shown("yesNoGemIcon") && !s.Shown("yesNoZoinIcon"));
        s.Tap("yesButton");
        Assert.Equal((199, 0, 2), (s.wallet.zoins, s.wallet.gems, s.player.upgradeData.humanityLevel));
    }

    [Fact]
    public void A_wallet_emptied_between_asking_and_yes_buys_nothing_but_closes_the_popup()
    {
        // 600 is just enough for health 3. Spending 100 while the popup is open leaves 500, so the
        // yes button has to check the price again instead of relying on the first check.
        var s = Upgrades(p => p.zoins = 600);
        s.Tap("upgradeZoinButton0");
        s.wallet.BuyWithZoin(100);
        s.Tap("yesButton");
        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal((500, 2), (s.wallet.zoins, s.player.upgradeData.healthLevel));
    }

    [Fact]
    public void The_info_popup_shows_one_page_and_closing_it_hides_exactly_that_page()
    {
        var s = Upgrades(p => p.upgradeData.ammoLevel = 4);
        s.Tap("upgradeInfoButton2");
        Assert.True(s.Shown("upgradeInfoPopup"));
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(i => s.Shown("upgradeInfoPage" + i)).ToArray());
        Assert.Equal("One more bullet per level. Only misses use bullets.", s.game.Find("upgradeInfoText2")!.text!.value);
        Assert.Equal(4, s.upgrades.infoArray[2]!.UpgradeCount);

        s.Tap("upgradeInfoCloseButton");
        Assert.False(s.Shown("upgradeInfoPopup"));
        // Reads the page's own flag, since a hidden popup would make the page look hidden anyway.
        // A page left active would reappear beside page 0 below.
        Assert.False(s.upgrades.infoArray[2]!.element.activeSelfValue);

        s.Tap("upgradeInfoButton0");
        Assert.Equal([true, false, false, false], Enumerable.Range(0, 4).Select(i => s.Shown("upgradeInfoPage" + i)).ToArray());
    }

    [Fact]
    public void Bought_levels_act_in_the_next_run_health_dots_magazine_and_pickpocket_zoins()
    {
        // Pickpocket is bought once with gems and once with zoins, which shows that both
        // currencies raise the same level.
        var s = Upgrades(p => { p.zoins = 100000; p.gems = 1000; });
        s.Tap("upgradeZoinButton0"); s.Tap("yesButton");    // health 2 -> 3
        s.Tap("upgradeGemButton2"); s.Tap("yesButton");     // ammo 2 -> 3
        s.Tap("upgradeGemButton3"); s.Tap("yesButton");     // pickpocket 1 -> 2
        s.Tap("upgradeZoinButton3"); s.Tap("yesButton");    // pickpocket 2 -> 3
        Assert.Equal((3, 3, 3), (s.player.upgradeData.healthLevel, s.player.upgradeData.ammoLevel, s.player.upgradeData.pickpocketLevel));
        s.Tap("upgradesCloseButton");

        s.StartRun();
        Assert.Equal((3, 3), (s.run.CurrentHealth, s.run.hud.healthBar!.UpgradeCount));
        var magazine = Standoff.Run.BulletManager.instance!;
        // A bullet is counted only when it is active and its red channel is exactly 1, so a dimmed
        // or hidden one would lower the count.
        Assert.Equal(3, magazine.bullets.Count(b => b!.element.activeInHierarchy && b.color.r == 1f));

        int before = s.wallet.zoins;
        var z = s.ShootReadyZombie();
        // Pickpocket adds 5 zoins per level to the zombie's own gold, so level 3 gives 15 extra.
        Assert.Equal(z.settings.gold + 5 * 3, s.wallet.zoins - before);
    }
}
