/*
 * Plays the gun locker through a complete ShopGame: Locker opens it from the main menu, taps and
 * swipes drive it, and the checks read the screen, the wallet and the stored record. Browsing
 * moves currentIndex at once, while the gun pictures follow after a short switch. A purchase goes
 * from a buy button through the yes/no popup to the wallet and the owned list, and equipping is a
 * separate step. Tests that start a run check that its pictures and sounds follow the equipped
 * gun.
 */
using Standoff.Menus;

namespace Standoff.Tests.Menus;

/// <summary>The gun locker in the whole game: browsing, the swipe's limits, buying, equipping and the next run.</summary>
public sealed class GunLockerTests
{
    /// <summary>
    /// The setUp action edits the player's record as the game is built, before the locker opens;
    /// leaving it out gives a new player.
    /// </summary>
    private static ShopGame Locker(Action<Standoff.Progress.PlayerData>? setUp = null)
    {
        var s = new ShopGame(setUp);
        s.Tap("gunsButton");
        return s;
    }

    /// <summary>
    /// Follows the browsing index, which changes with the swipe itself, so it can name a new gun
    /// while the old pictures are still up.
    /// </summary>
    private static string OnShow(ShopGame s) => s.guns.guns[s.guns.currentIndex].id;

    [Fact]
    public void A_new_player_opens_the_locker_on_the_beretta_equipped_with_no_buy_buttons()
    {
        var s = Locker();
        Assert.Equal("beretta", OnShow(s));
        Assert.True(s.Shown("gunEquippedMark"));
        Assert.False(s.Shown("gunEquipButton") || s.Shown("gunBuyZoinButton") || s.Shown("gunBuyGemButton"));
        Assert.Same(s.scene.content.GetSprite("beretta_name"), s.guns.nameImage.sprite);
        Assert.Same(s.scene.content.GetSprite("beretta_left"), s.guns.leftGunImage.sprite);
        Assert.Equal("STANDARD ISSUE. CHEAP, RELIABLE, ALREADY IN YOUR HANDS.", s.guns.descriptionText.value);
    }

    [Theory]
    [InlineData("bazooka")]   // a gun this build does not have: hand-edited, or from a later version
    [InlineData("")]
    public void A_stored_gun_the_catalogue_lacks_is_the_beretta_in_the_locker_and_in_the_run(string stored)
    {
        var s = Locker(p => p.gunsData.equippedGunId = stored);
        Assert.Equal("beretta", OnShow(s));
        Assert.True(s.Shown("gunEquippedMark"), "the locker says no gun is equipped");

        s.Tap("gunsCloseButton");
        s.StartRun();
        // The run has its own gun images, so they are checked separately: the locker and the run
        // must agree on the fallback gun.
        Assert.Same(s.scene.content.GetSprite("beretta_right"), s.run.hud.rightGunImage.sprite);
        Assert.Same(s.scene.content.GetSprite("beretta_left"), s.run.hud.leftGunImage.sprite);
    }

    [Fact]
    public void The_locker_opens_on_the_equipped_gun_whatever_was_on_show_before()
    {
        var s = Locker(p => { p.gunsData.ownedGunIds.Add("deagle"); p.gunsData.equippedGunId = "deagle"; });
        Assert.Equal("deagle", OnShow(s));
        // Two steps on from deagle at index 4 leave the locker at 6, so reopening has to set the
        // index back to the equipped gun.
        s.Tap("gunNextButton");
        s.Tap("gunNextButton");
        s.Tap("gunsCloseButton");
        s.Tap("gunsButton");
        Assert.Equal("deagle", OnShow(s));
        Assert.True(s.Shown("gunEquippedMark"));
    }

    [Fact]
    public void The_catalogue_wraps_round_both_ways_by_swipe_and_by_arrow()
    {
        var s = Locker();
        // A swipe to the right goes to the previous gun, so from index 0 it wraps to 7, the last
        // one.
        s.Swipe(300);
        Assert.Equal("zombieHunter", OnShow(s));
        // Gives the picture switch time to end, so that the next turn starts from rest.
        s.game.Advance(0.3);
        s.Swipe(-300);
        Assert.Equal("beretta", OnShow(s));
        s.game.Advance(0.3);
        s.Tap("gunPreviousButton");
        Assert.Equal("zombieHunter", OnShow(s));
        s.game.Advance(0.3);
        s.Tap("gunNextButton");
        Assert.Equal("beretta", OnShow(s));
    }

    [Theory]
    [InlineData(-108f, 6, 0)]    // exactly a tenth of the width: not a swipe
    [InlineData(108f, 6, 0)]
    [InlineData(-109f, 6, 1)]    // a little more: the next gun
    [InlineData(109f, 6, 7)]     // to the right: the previous one
    [InlineData(-600f, 58, 1)]   // just under a second
    [InlineData(-600f, 61, 0)]   // a second or more: not a swipe
    public void A_swipe_counts_when_it_is_longer_than_a_tenth_of_the_width_and_shorter_than_a_second(float dx, int frames, int index)
    {
        // The rows assume a width of 1080, a tenth of which is 108, and 60 frames a second, where
        // 58 frames last about 0.97 s and 61 about 1.02 s.
        var s = Locker();
        s.Swipe(dx, frames);
        Assert.Equal(index, s.guns.currentIndex);
    }

    [Theory]
    // A quick flick inside an arrow, long enough for a swipe either way: the arrow's click, and nothing more.
    [InlineData("gunPreviousButton", 115f, 7)]
    [InlineData("gunPreviousButton", -115f, 7)]
    [InlineData("gunNextButton", -115f, 1)]
    [InlineData("gunNextButton", 115f, 1)]
    public void A_flick_over_an_arrow_turns_one_gun(string arrow, float dx, int index)
    {
        var s = Locker();
        var at = s.scene.CanvasCentreTopLeft(s.scene.FindShown(arrow)!);
        // Starting half the distance back centres the stroke on the arrow, with 57.5 to each side.
        // Counting both click and swipe would show in the index: on the next arrow, -115 would end
        // at 2 and 115 back at 0, where 1 is expected.
        s.Swipe(dx, 4, at.X - dx / 2, at.Y);
        Assert.Equal(index, s.guns.currentIndex);
    }

    [Fact]
    public void Three_quick_swipes_move_three_places_play_the_switch_once_and_show_the_last_guns_pictures()
    {
        var s = Locker();
        var anim = s.guns.gunAnim;
        // The switch layer must have finished beforehand, or the progress measured below could
        // belong to an earlier animation.
        s.game.Advance(0.5);
        Assert.True(anim.IsFinished(GunManager.switchLayer));

        s.Swipe(-200, frames: 2);
        float first = s.game.clock.Time;
        s.Swipe(-200, frames: 2);
        s.Swipe(-200, frames: 2);
        // A precondition of the test: all three swipes must fall before the pictures are swapped,
        // or the check for the old picture below would not hold.
        Assert.True(s.game.clock.Time - first < GunManager.switchSwapDelay);
        Assert.Equal(3, s.guns.currentIndex);
        // The index is already at the third gun while the switch is still running. The next check
        // multiplies the normalized time by 0.5 to get seconds and compares that with the time
        // since the first swipe, give or take 0.02 s.
        Assert.True(s.guns.switchingGuns);
        // One switch under way since the first swipe: its clock was not started again.
        Assert.InRange(anim.NormalizedTime(GunManager.switchLayer) * 0.5f, s.game.clock.Time - first - 0.02f, s.game.clock.Time - first + 0.02f);
        Assert.Same(s.scene.content.GetSprite("beretta_left"), s.guns.leftGunImage.sprite);

        // The swap has to use the index as it is when the swap happens, so the pictures go
        // straight from beretta to thompson, and the two guns passed on the way leave nothing
        // behind.
        Assert.True(s.game.AdvanceUntil(() => !s.guns.switchingGuns, 0.3));
        Assert.Equal("thompson", OnShow(s));
        foreach (var (image, part) in new[] { (s.guns.leftGunImage, "left"), (s.guns.rightGunImage, "right"), (s.guns.leftGunFireImage, "left_fire"), (s.guns.rightGunFireImage, "right_fire") })
            Assert.Same(s.scene.content.GetSprite("thompson_" + part), image.sprite);
        // The name and prices changed with each swipe, at once.
        Assert.Same(s.scene.content.GetSprite("thompson_name"), s.guns.nameImage.sprite);
    }

    [Fact]
    public void Buying_a_gun_owns_it_once_keeps_the_equipped_one_and_offers_to_equip_it()
    {
        var s = Locker(p => p.zoins = 100000);
        s.Tap("gunNextButton");
        s.Tap("gunNextButton");
        Assert.Equal("luger", OnShow(s));
        // Taken from the table, so the test holds for other prices as long as the 100000 zoins
        // cover them.
        int price = s.guns.guns[2].zoinPrice;
        Assert.Equal(Standoff.Progress.ResourceManager.IntToStr(price), s.guns.zoinPriceText.value);

        s.Tap("gunBuyZoinButton");
        Assert.True(s.Shown("yesNoPopup"));
        // The popup says what is bought and for how much.
        Assert.Equal(("LUGER", Standoff.Progress.ResourceManager.IntToStr(price)), (s.menu.yesNoItemText!.value, s.menu.yesNoPriceText!.value));
        Assert.True(s.Shown("yesNoZoinIcon") && !s.Shown("yesNoGemIcon"));
        s.Tap("yesButton");

        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal(100000 - price, s.wallet.zoins);
        var stored = s.Stored;
        // The list holds just the bought gun: the beretta counts as owned without being in it, and
        // a double entry would fail here.
        Assert.Equal(["luger"], stored.gunsData.ownedGunIds);
        Assert.Equal("beretta", stored.gunsData.equippedGunId);
        Assert.Equal(100000 - price, stored.zoins);
        Assert.True(s.Shown("gunEquipButton"));
        Assert.False(s.Shown("gunBuyMenu") || s.Shown("gunEquippedMark"));
    }

    [Fact]
    public void With_gems_the_gem_price_is_paid_and_the_zoins_are_left_alone()
    {
        // Both balances are ample, so a charge to the wrong currency would show up in the final
        // amounts.
        var s = Locker(p => { p.zoins = 900000; p.gems = 5000; });
        s.Tap("gunPreviousButton");
        var hunter = s.guns.guns[7];
        s.Tap("gunBuyGemButton");
        s.Tap("yesButton");
        Assert.Equal((900000, 5000 - hunter.gemPrice), (s.wallet.zoins, s.wallet.gems));
        Assert.Contains("zombieHunter", s.Stored.gunsData.ownedGunIds);
    }

    [Fact]
    public void Short_of_the_price_the_counter_shakes_and_no_popup_opens()
    {
        var s = Locker(p => { p.zoins = 100000; p.gems = 10000; });
        s.Tap("gunNextButton");
        Assert.Equal("coltDetective", OnShow(s));
        // One short of each price.
        var colt = s.guns.guns[1];
        // Spends the wallet down to one less than each price. With a price of 15000 zoins, 85001
        // are spent and 14999 remain. Both purchases must succeed for the test to mean anything.
        Assert.True(s.wallet.BuyWithZoin(100000 - (colt.zoinPrice - 1)) && s.wallet.BuyWithGem(10000 - (colt.gemPrice - 1)));
        int before = s.Played("NotEnough");

        s.Tap("gunBuyZoinButton");
        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal(before + 1, s.Played("NotEnough"));
        // A scale other than 1 shows that the shake has begun; after 0.6 s it must be back at 1,
        // so that the counter does not stay distorted.
        Assert.NotEqual(1f, s.wallet.zoinText!.element.localScale.X);

        s.Tap("gunBuyGemButton");
        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal(before + 2, s.Played("NotEnough"));
        Assert.Equal((colt.zoinPrice - 1, colt.gemPrice - 1), (s.wallet.zoins, s.wallet.gems));
        s.game.Advance(0.6);
        Assert.Equal(1f, s.wallet.zoinText.element.localScale.X, 3);
    }

    [Fact]
    public void A_swipe_on_the_popup_leaves_the_gun_being_bought_on_show()
    {
        var s = Locker(p => p.zoins = 100000);
        s.Tap("gunNextButton");
        s.game.Advance(0.3);
        s.Tap("gunBuyZoinButton");
        // The swipe is long enough to turn the catalogue if the popup let it through, and yes
        // could then buy a gun that the popup did not name.
        s.Swipe(400);
        Assert.Equal("coltDetective", OnShow(s));
        s.Tap("yesButton");
        Assert.Equal(["coltDetective"], s.player.gunsData.ownedGunIds);
    }

    [Fact]
    public void An_owned_gun_is_never_paid_for_again()
    {
        var s = Locker(p => { p.zoins = 100000; p.gunsData.ownedGunIds.Add("coltDetective"); });
        s.Tap("gunNextButton");
        s.guns.BuyWithZoin();   // a button that the screen hides for an owned gun: it asks nothing
        Assert.False(s.Shown("yesNoPopup"));
        // Yes is called with no purchase waiting, since the call before it asked nothing; it must
        // neither take zoins nor add a second entry.
        s.guns.YesPressed();
        Assert.Equal(100000, s.wallet.zoins);
        Assert.Equal(["coltDetective"], s.player.gunsData.ownedGunIds);
    }

    [Fact]
    public void Equipping_plays_its_sound_saves_at_once_and_the_next_run_shows_and_sounds_like_that_gun()
    {
        var s = Locker(p => p.gunsData.ownedGunIds.Add("blaster"));
        // Two steps back from index 0 go to 7 and then to 6, the blaster.
        s.Tap("gunPreviousButton");
        s.Tap("gunPreviousButton");
        Assert.Equal("blaster", OnShow(s));
        int equipped = s.Played("Equipped");

        s.Tap("gunEquipButton");

        Assert.Equal(equipped + 1, s.Played("Equipped"));
        Assert.Equal("blaster", s.Stored.gunsData.equippedGunId);
        Assert.True(s.Shown("gunEquippedMark"));
        Assert.False(s.Shown("gunEquipButton"));

        s.Tap("gunsCloseButton");
        s.StartRun();
        Assert.Same(s.scene.content.GetSprite("blaster_right"), s.run.hud.rightGunImage!.sprite);
        Assert.Same(s.scene.content.GetSprite("blaster_left_fire"), s.run.hud.leftGunFireImage!.sprite);
        // Counted before the shot, so that the check sees only the sound this shot adds.
        int shots = s.Played("blaster_shot");
        s.ShootReadyZombie();
        Assert.Equal(shots + 1, s.Played("blaster_shot"));
        Assert.Equal(0, s.Played("beretta_shot"));
    }
}
