/*
 * Runs the powers menu inside a whole game, tapping its controls and comparing what the slots and
 * the list show with the live record, the stored record and the powers of the next run. Powers
 * builds a ShopGame and opens the menu; Slot, Entry and StoredSlots turn the state into short
 * strings that tests can compare. Slot and Entry read the static PowersManager.instance, not a
 * game handed to them, so a test has to be done with one game before it builds or relaunches
 * another.
 */
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Scenes;

namespace Standoff.Tests.Menus;

/// <summary>
/// The powers menu in the whole game: the slots of a record, buying slots and powers through the shared popup,
/// equipping and moving powers between slots, the info popup, the scrolling list, and what the next run carries.
/// </summary>
public sealed class PowersMenuTests
{
    /// <summary>
    /// The ids the catalogue must hold, also used to build the text keys looked for in each
    /// language. Their order here does not matter, since the comparison sorts both sides.
    /// </summary>
    private static readonly string[] tableIds =
        ["rage", "insane", "vamp", "therapist", "perfectionist", "blackBelt", "lucky", "shy", "scavenger", "bountyHunter", "brutus", "psycho", "impaler", "flash"];

    /// <summary>
    /// The callback changes the record before the menu is opened, so the first screen already shows
    /// the state a test asks for.
    /// </summary>
    private static ShopGame Powers(Action<PlayerData>? setUp = null)
    {
        var s = new ShopGame(setUp);
        s.Tap("powersButton");
        return s;
    }

    /// <summary>
    /// Looked up again at each use, so after a relaunch it gives the manager of the new game.
    /// </summary>
    private static PowersManager Manager => PowersManager.instance!;

    /// <summary>A power's zoin price as the content sets it (read through a game of its own).</summary>
    private static int PriceOf(string id)
    {
        // This game is built just so that the shared manager can be read. It takes over
        // PowersManager.instance, so a test calls PriceOf before it builds its own game.
        Powers();
        return Manager.powerDictionary[id].zoinPrice;
    }

    /// <summary>What a slot shows: "locked zoin/gem", "empty", or the power's name.</summary>
    private static string Slot(ShopGame s, int i)
    {
        // The parts are read by activeInHierarchy, so the slot view has to be open: a test that
        // has the list open closes it before asking. The prices are the buttons' text, so 20000
        // reads "20K" while 4000 stays "4000".
        var slot = Manager.powerSlots[i];
        if (slot.lockedObject.activeInHierarchy) return $"locked {slot.zoinPriceText.value}/{slot.gemPriceText.value}";
        if (slot.emptyObject.activeInHierarchy) return "empty";
        Assert.True(slot.nonEmptyObject.activeInHierarchy);
        return slot.powerNameText.value;
    }

    /// <summary>What a list entry shows: "locked", "equip" or "equipped".</summary>
    private static string Entry(string id)
    {
        // Reads each part's own flag, so an entry can be checked while the list is hidden. The
        // asserts make sure that exactly one of locked, equip and equipped holds.
        var item = Manager.powerItemDictionary[id];
        if (item.locked.activeSelfValue) { Assert.False(item.unlocked.activeSelfValue); return "locked"; }
        Assert.True(item.unlocked.activeSelfValue);
        Assert.NotEqual(item.equip.activeSelfValue, item.equipped.activeSelfValue);
        return item.equip.activeSelfValue ? "equip" : "equipped";
    }

    /// <summary>Turns the wheel over the list until the named control is well inside its window, then taps it.</summary>
    private static void TapInList(ShopGame s, string name)
    {
        var window = s.game.Find("powersListWindow")!;
        var centre = s.scene.CanvasCentreTopLeft(window);
        // Half the window less a margin of 80, so that the control's centre is clear of the
        // window's edge when it is tapped.
        float half = window.rectSize.Y / 2 - 80;
        for (int i = 0; i < 60; i++)
        {
            // The position is read again on each pass because every turn of the wheel moves it. Y
            // grows downwards, so a control below the centre needs a turn of -1. After 60 turns
            // the loop ends and the tap is tried where the control then is.
            float y = s.scene.CanvasCentreTopLeft(s.game.Find(name)!).Y;
            if (Math.Abs(y - centre.Y) < half) break;
            s.game.Scroll(centre.X, centre.Y, y > centre.Y ? -1 : 1);
        }
        s.Tap(name);
    }

    /// <summary>
    /// An open slot is "+" and a locked one "-", followed by the stored id: "+rage" is open and
    /// filled, "+" open and empty, "-" locked with nothing in it.
    /// </summary>
    private static string[] StoredSlots(ShopGame s) => s.Stored.powerSlotData.Select(d => (d.isUnlocked ? "+" : "-") + d.equippedPowerId).ToArray();

    [Fact]
    public void The_catalogue_holds_the_fourteen_powers_each_with_an_icon_two_prices_and_its_texts_in_every_language()
    {
        var s = Powers();
        Assert.Equal(tableIds.Order(), Manager.powers.Select(p => p.id).Order());
        // The entries were added in catalogue order, which this compares through the order of the
        // dictionary's keys.
        Assert.Equal(Manager.powers.Select(p => p.id), Manager.powerItemDictionary.Keys);
        foreach (var p in Manager.powers)
        {
            Assert.NotNull(p.icon);
            Assert.True(p.zoinPrice > 0 && p.gemPrice > 0, p.id);
            // The price button shows the short form: a price it cannot show whole (10500 as 10K) misleads.
            Assert.Equal((p.id, p.zoinPrice), (p.id, ShopPrices.Shown(p.zoinPrice)));
            // The id stands on both sides so that a failure names the power as well as the two
            // prices.
            Assert.Equal((p.id, p.gemPrice), (p.id, ShopPrices.Shown(p.gemPrice)));
        }
        // The last entry has no divider under it; every other one has.
        Assert.Equal(Manager.powers.Length - 1, Manager.powerItemDictionary.Values.Count(i => i.lineObject.activeSelfValue));
        Assert.False(Manager.powerItemDictionary[Manager.powers[^1].id].lineObject.activeSelfValue);

        var content = s.scene.content;
        foreach (var language in new[] { "english", "turkish", "spanish", "german" })
        {
            // The key is the text before a line's first comma. Trimming also removes a carriage
            // return or stray spaces around it.
            var keys = content.LoadText("Languages/" + language)!.Split('\n').Select(l => l.Split(',')[0].Trim()).ToHashSet();
            foreach (var id in tableIds)
            {
                Assert.Contains("powerName_" + id, keys);
                Assert.Contains("powerDescription_" + id, keys);
            }
            Assert.Contains("powers_slot", keys);
        }
    }

    [Fact]
    public void Each_slot_reads_its_prices_from_content_and_a_missing_file_leaves_the_locked_slots_unpayable()
    {
        // One pair of zoins and gems for each slot. Slot 0 costs nothing, as it is open from the
        // start.
        var shipped = PowerScreens.SlotPrices(HeadlessGame.SharedContent(Content.FindRoot()));
        Assert.Equal([(0, 0), (4000, 150), (20000, 350)], shipped);

        var dir = Directory.CreateTempSubdirectory("standoff-slots-");
        try
        {
            // An empty folder: slot 0 keeps its zero price, and the other two get noPrice in both
            // currencies.
            var none = PowerScreens.SlotPrices(new Content(dir.FullName));
            Assert.Equal([(0, 0), (UpgradeManager.noPrice, UpgradeManager.noPrice), (UpgradeManager.noPrice, UpgradeManager.noPrice)], none);
            // The closing brace is missing, so the text is not valid JSON. The whole file then
            // counts as absent, including the entry for slot 2 that is good in itself.
            File.WriteAllText(Path.Combine(dir.FullName, "PowerSlots.json"), "{\"slots\":[{\"slot\":1,\"zoinPrice\":-5,\"gemPrice\":3},{\"slot\":2,\"zoinPrice\":7,\"gemPrice\":8},{\"slot\":9}]");
            Assert.Equal(none, PowerScreens.SlotPrices(new Content(dir.FullName)));
            // The same entries in valid JSON are judged one by one. Slot 1 loses both prices over
            // its -5, though its 3 gems would do; slot 2 gets 7 and 8; slot 9 adds nothing to the
            // three results.
            File.WriteAllText(Path.Combine(dir.FullName, "PowerSlots.json"), "{\"slots\":[{\"slot\":1,\"zoinPrice\":-5,\"gemPrice\":3},{\"slot\":2,\"zoinPrice\":7,\"gemPrice\":8},{\"slot\":9}]}");
            Assert.Equal([(0, 0), (UpgradeManager.noPrice, UpgradeManager.noPrice), (7, 8)], PowerScreens.SlotPrices(new Content(dir.FullName)));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_new_record_shows_slot_0_open_and_empty_the_others_locked_with_their_prices_and_every_power_for_sale()
    {
        var s = Powers();
        Assert.True(s.Shown("powerSlotMenu"));
        Assert.False(s.Shown("powerListMenu"));
        Assert.Equal(["empty", "locked 4000/150", "locked 20K/350"], Enumerable.Range(0, 3).Select(i => Slot(s, i)));
        Assert.All(tableIds, id => Assert.Equal("locked", Entry(id)));
        // Each entry shows its own power's prices in the short form, whatever the content sets them to.
        Assert.All(Manager.powers, p => Assert.Equal(
            (ResourceManager.IntToStr(p.zoinPrice), ResourceManager.IntToStr(p.gemPrice)),
            (Manager.powerItemDictionary[p.id].zoinText.value, Manager.powerItemDictionary[p.id].gemText.value)));
    }

    [Fact]
    public void Equipping_rage_into_slot_0_shows_it_there_marks_it_plays_equipped_returns_to_the_slots_and_the_next_run_carries_it()
    {
        // Owning a power does not equip it, so its entry starts as "equip" and slot 0 is still
        // empty.
        var s = Powers(p => p.powersData.OwnPower("rage"));
        Assert.Equal("equip", Entry("rage"));
        s.Tap("powerSlotEquipButton0");
        Assert.True(s.Shown("powerListMenu"));
        Assert.False(s.Shown("powerSlotMenu"));
        // Counted before the tap, so that the check below sees one more play whatever came
        // earlier.
        int equipped = s.Played("Equipped");

        TapInList(s, "powerEquipButton_rage");

        Assert.True(s.Shown("powerSlotMenu"));
        Assert.False(s.Shown("powerListMenu"));
        Assert.Equal("Rage", Slot(s, 0));
        Assert.Same(Manager.powerDictionary["rage"].icon, Manager.powerSlots[0].powerImage.sprite);
        // The slot's image takes the width of the icon itself, so icons of different widths are
        // each shown at their own.
        Assert.Equal(Manager.powerDictionary["rage"].icon!.nativeWidth, Manager.powerSlots[0].powerImage.element.size.X);
        Assert.Equal("equipped", Entry("rage"));
        Assert.Equal(equipped + 1, s.Played("Equipped"));
        Assert.Equal(["+rage", "-", "-"], StoredSlots(s));

        // The run is started from the main menu, so the powers menu is closed first.
        s.Tap("powersCloseButton");
        s.StartRun();
        Assert.Equal(["rage"], s.run.availablePowers);
        Assert.True(s.Shown("runPowerIcon_rage"));
        Assert.False(s.Shown("runPowerIcon_vamp"));
    }

    [Fact]
    public void Lucky_picked_for_slot_1_from_its_mark_in_slot_0_moves_there_and_leaves_slot_0_empty()
    {
        // Slot 1 is opened and left empty while slot 0 holds the power; slot 2 stays locked and
        // must not be touched by the move.
        var s = Powers(p =>
        {
            p.powersData.OwnPower("lucky");
            p.powerSlotData[1].Unlock();
            p.powerSlotData[0].EquipNewPower("lucky");
        });
        Assert.Equal(["Lucky", "empty", "locked 20K/350"], Enumerable.Range(0, 3).Select(i => Slot(s, i)));
        s.Tap("powerSlotEquipButton1");
        // The mark shows that the power is in some slot, not in the one the list was opened for,
        // which is slot 1.
        Assert.Equal("equipped", Entry("lucky"));

        // The mark can be tapped like the equip button, and that is how a power already in use is
        // moved to another slot.
        TapInList(s, "powerEquippedMark_lucky");

        Assert.Equal(["empty", "Lucky", "locked 20K/350"], Enumerable.Range(0, 3).Select(i => Slot(s, i)));
        // The old slot loses its stored id in the same step, so the power is never saved in two
        // slots at once.
        Assert.Equal(["+", "+lucky", "-"], StoredSlots(s));
        Assert.Equal("equipped", Entry("lucky"));
        Assert.True(s.Shown("powerSlotMenu"));
    }

    [Fact]
    public void Changing_slot_0_from_rage_to_vamp_moves_the_equipped_mark_from_rage_to_vamp()
    {
        var s = Powers(p =>
        {
            p.powersData.OwnPower("rage");
            p.powersData.OwnPower("vamp");
            p.powerSlotData[0].EquipNewPower("rage");
        });
        Assert.Equal(("equipped", "equip"), (Entry("rage"), Entry("vamp")));
        // A filled slot opens the list through its change button, where an empty one has the equip
        // button.
        s.Tap("powerSlotChangeButton0");
        TapInList(s, "powerEquipButton_vamp");

        // Rage goes back to "equip" and not to "locked": being replaced in a slot does not take
        // away its ownership.
        Assert.Equal(("equip", "equipped"), (Entry("rage"), Entry("vamp")));
        Assert.Equal("Vampire", Slot(s, 0));
        Assert.Equal(["+vamp", "-", "-"], StoredSlots(s));
    }

    [Fact]
    public void A_power_is_bought_through_the_popup_at_its_price_owned_and_saved_but_in_no_slot_and_does_nothing_in_a_run()
    {
        // Read before the test's own game is built, because PriceOf builds one too. The wallet
        // then gets 200 more than the price, which is what must be left after the purchase.
        int price = PriceOf("lucky");
        var s = Powers(p => p.zoins = price + 200);
        s.Tap("powerSlotEquipButton0");
        TapInList(s, "powerBuyZoinButton_lucky");
        Assert.True(s.Shown("yesNoPopup"));
        // The popup writes the name in capitals, while a slot shows it as "Lucky".
        Assert.Equal("LUCKY", s.menu.yesNoItemText!.value);
        Assert.Equal(ResourceManager.IntToStr(price), s.menu.yesNoPriceText!.value);

        s.Tap("yesButton");

        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal("equip", Entry("lucky"));
        Assert.True(s.Shown("powerListMenu"), "buying leaves the list open");
        var stored = s.Stored;
        Assert.Equal(200, stored.zoins);
        Assert.Equal(["lucky"], stored.powersData.ownedPowerIds);
        // Buying adds the id to the owned powers and leaves the slots alone; equipping is a step
        // of its own.
        Assert.Equal(["+", "-", "-"], StoredSlots(s));

        // The yes button again (a second press reaching it) does not sell the power twice.
        Manager.YesPressed();
        Assert.Equal(200, s.wallet.zoins);
        Assert.Single(s.player.powersData.ownedPowerIds);

        s.Tap("powerListCloseButton");
        s.Tap("powersCloseButton");
        s.StartRun();
        // A run takes its powers from the slots, so one that is owned but in no slot is missing
        // from the list, from CheckPower and from the icons.
        Assert.Empty(s.run.availablePowers);
        Assert.False(s.run.CheckPower("lucky"));
        Assert.False(s.Shown("runPowerIcon_lucky"));
    }

    [Fact]
    public void Short_of_zoins_or_gems_a_buy_button_shakes_the_wallet_and_opens_no_popup()
    {
        // One short of 1000 zoins and of 100 gems, which is too little for either slot and for
        // lucky in both currencies.
        var s = Powers(p => { p.zoins = 999; p.gems = 99; });
        s.Tap("powerSlotBuyZoinButton1");
        s.Tap("powerSlotBuyGemButton2");
        s.Tap("powerSlotEquipButton0");
        s.Tap("powerBuyZoinButton_lucky");
        s.Tap("powerBuyGemButton_lucky");
        Assert.False(s.Shown("yesNoPopup"));
        // Four refusals, two for the slots and two for lucky; the equip tap between them only
        // opens the list.
        Assert.Equal(4, s.Played("NotEnough"));
        Assert.Equal((999, 99), (s.wallet.zoins, s.wallet.gems));
        Assert.Equal("locked", Entry("lucky"));
    }

    /// <summary>
    /// Each wallet holds the exact price in one currency and nothing in the other, so a balance of
    /// zero in both afterwards shows that the price was paid in the right one.
    /// </summary>
    [Theory]
    [InlineData("powerSlotBuyZoinButton1", 1, 4000, 0)]
    [InlineData("powerSlotBuyGemButton1", 1, 0, 150)]
    [InlineData("powerSlotBuyGemButton2", 2, 0, 350)]
    public void A_slot_is_bought_with_exactly_its_price_in_either_currency_and_saved_open(string button, int index, int zoins, int gems)
    {
        var s = Powers(p => { p.zoins = zoins; p.gems = gems; });
        s.Tap(button);
        Assert.True(s.Shown("yesNoPopup"));
        // Slots are counted from 0 in the code and from 1 on screen, so index 1 reads "SLOT 2".
        Assert.Equal("SLOT " + (index + 1), s.menu.yesNoItemText!.value);
        s.Tap("yesButton");

        Assert.Equal("empty", Slot(s, index));
        Assert.Equal((0, 0), (s.wallet.zoins, s.wallet.gems));
        var stored = s.Stored;
        Assert.True(stored.powerSlotData[index].isUnlocked);
        Assert.Equal((0, 0), (stored.zoins, stored.gems));
        // An open slot is not sold again, and a yes that still reaches the menu buys nothing.
        s.wallet.GainZoin(50000);
        // Called directly, without the button. With 50000 zoins in the wallet the refusal cannot
        // come from a lack of money, so it must come from the slot being open.
        Manager.BuyWithZoin(index);
        Assert.False(s.Shown("yesNoPopup"));
        Manager.YesPressed();
        Assert.Equal(50000, s.wallet.zoins);
    }

    [Fact]
    public void The_yes_button_with_the_list_shown_buys_the_pending_power_even_after_a_slot_purchase_was_started()
    {
        // Enough for shy and slot 1 together, so either purchase could go through and the balance
        // tells which one did: 4000 zoins must be left.
        int wallet = PriceOf("shy") + 4000;
        var s = Powers(p => p.zoins = wallet);
        s.Tap("powerSlotBuyZoinButton1");
        // The slot purchase is now pending. Tapping no and opening the list must not let it be the
        // one that the later yes completes.
        Assert.Equal(1, Manager.PendingSlot);
        s.Tap("noButton");
        s.Tap("powerSlotEquipButton0");
        TapInList(s, "powerBuyZoinButton_shy");
        s.Tap("yesButton");

        Assert.Equal(wallet - Manager.powerDictionary["shy"].zoinPrice, s.wallet.zoins);
        Assert.Equal(["shy"], s.Stored.powersData.ownedPowerIds);
        Assert.Equal(["+", "-", "-"], StoredSlots(s));
        // Back to the slot view, since Slot reads what is active on screen.
        s.Tap("powerListCloseButton");
        Assert.Equal("locked 4000/150", Slot(s, 1));
    }

    [Fact]
    public void A_locked_slot_holding_a_stored_id_shows_locked_and_its_power_is_not_in_the_run()
    {
        // Slot 2 is given an id without being unlocked, so the record holds a power in a slot the
        // player has not opened.
        var s = Powers(p =>
        {
            p.powersData.OwnPower("rage");
            p.powerSlotData[2].EquipNewPower("rage");
        });
        Assert.Equal("locked 20K/350", Slot(s, 2));
        // The menu treats the slot as having no power at all, and does not merely hide the name
        // behind the lock.
        Assert.Null(Manager.powerSlots[2].power);
        // Its locked slot cannot be filled from the list either.
        Manager.Equip(2);
        // Equip on a locked slot returns without opening the list, so no choice can be made for
        // it.
        Assert.False(s.Shown("powerListMenu"));

        s.Tap("powersCloseButton");
        s.StartRun();
        Assert.Empty(s.run.availablePowers);
        Assert.False(s.run.CheckPower("rage"));
    }

    [Fact]
    public void An_open_slot_holding_an_id_the_catalogue_lacks_shows_empty_and_can_be_filled()
    {
        // Hand-edited, or a power a later version had: it showed its text key, "!!(powerName_zzz)!!", with no icon.
        var s = Powers(p =>
        {
            p.powersData.OwnPower("zzz");
            p.powerSlotData[0].EquipNewPower("zzz");
        });
        // The id is owned and stored in an open slot, but the catalogue has no definition for it,
        // so the slot is shown as if nothing were in it.
        Assert.Equal("empty", Slot(s, 0));
        Assert.Null(Manager.powerSlots[0].power);

        s.Tap("powerSlotEquipButton0");
        Assert.True(s.Shown("powerListMenu"));
    }

    [Fact]
    public void A_run_copies_the_open_non_empty_slots_in_slot_order_around_an_empty_middle_one()
    {
        // Slots 0 and 2 are filled and slot 1 is open but empty. The run's list has to close the
        // gap and hold two ids, with no blank between them.
        var s = new ShopGame(p =>
        {
            p.powersData.OwnPower("vamp");
            p.powersData.OwnPower("lucky");
            p.powerSlotData[1].Unlock();
            p.powerSlotData[2].Unlock();
            p.powerSlotData[0].EquipNewPower("vamp");
            p.powerSlotData[2].EquipNewPower("lucky");
        });
        s.StartRun();
        Assert.Equal(["vamp", "lucky"], s.run.availablePowers);
        // Side by side under the score, centred, in slot order.
        float vamp = s.run.hud.powerIcons.IconOf("vamp")!.localPosition.X, lucky = s.run.hud.powerIcons.IconOf("lucky")!.localPosition.X;
        // Centred means that the two positions mirror each other around 0, so their sum is nearly
        // 0, with the first slot's icon on the left.
        Assert.True(vamp < 0 && lucky > 0 && Math.Abs(vamp + lucky) < 0.01f);
    }

    [Fact]
    public void The_info_popup_shows_the_slots_power_and_closes_and_an_empty_slot_opens_none()
    {
        var s = Powers(p =>
        {
            p.powersData.OwnPower("impaler");
            p.powerSlotData[0].EquipNewPower("impaler");
        });
        s.Tap("powerSlotInfoButton0");
        Assert.True(s.Shown("powerInfoPopup"));
        Assert.Equal("Impaler", Manager.powerInfoNameText.value);
        // The description comes from the language texts, here in English, under the key made from
        // the power's id.
        Assert.Equal("One hit kills any armoured zombie.", Manager.powerInfoDescriptionText.value);
        Assert.Same(Manager.powerDictionary["impaler"].icon, Manager.powerInfoIcon.sprite);
        s.Tap("powerInfoCloseButton");
        Assert.False(s.Shown("powerInfoPopup"));

        // The slot is opened in the record directly, so UpdateSlots is called to bring the menu in
        // line with it. OpenInfo is then called on the slot itself and has to do nothing, as it
        // holds no power.
        s.player.powerSlotData[1].Unlock();
        Manager.UpdateSlots();
        Manager.powerSlots[1].OpenInfo();
        Assert.False(s.Shown("powerInfoPopup"));
    }

    [Fact]
    public void The_list_scrolls_with_the_wheel_and_a_drag_to_its_last_entry_and_a_drag_begun_on_a_buy_button_buys_nothing()
    {
        var s = Powers(p => p.zoins = 100000);
        s.Tap("powerSlotEquipButton0");
        var scroll = Manager.listScroll!;
        // The content is as high as its fourteen entries together, and the scroll range follows
        // from how far that exceeds the window.
        Assert.Equal(PowerScreens.ItemHeight * 14, scroll.contentHeight);
        Assert.True(scroll.maxOffset > 0, "fourteen entries are longer than the screen");
        Assert.Equal(0, scroll.offset);

        Assert.True(s.game.Scroll("powersListWindow", -3));
        // A negative turn moves down the list, one wheelStep for each notch.
        Assert.Equal(3 * scroll.wheelStep, scroll.offset);
        Assert.True(s.game.Scroll("powersListWindow", -100));
        // 100 notches would go far past the end; the offset stops at maxOffset, just as it stops
        // at 0 on the way back up.
        Assert.Equal(scroll.maxOffset, scroll.offset);
        // At the end the last entry can be pressed.
        s.Tap("powerBuyZoinButton_flash");
        Assert.True(s.Shown("yesNoPopup"));
        s.Tap("noButton");

        // A finger dragged up from a buy button pushes the list along and presses nothing, though the button
        // moved with the finger and is under it when it lets go.
        Assert.True(s.game.Scroll("powersListWindow", 100));
        Assert.Equal(0, scroll.offset);
        var button = s.game.Find("powerBuyZoinButton_vamp")!;
        // The starting point is kept because the button moves with the list, and the check after
        // the drag measures from here.
        var from = s.scene.CanvasCentreTopLeft(button);
        s.game.Drag(from.X, from.Y, 0, -400);
        Assert.Equal(400, scroll.offset, 1);
        // The button has moved up as far as the finger, so it lies under the point of release.
        // Only the drag keeps this from counting as a press.
        Assert.Equal(from.Y - 400, s.scene.CanvasCentreTopLeft(button).Y, 1);
        Assert.False(s.Shown("yesNoPopup"));
        // A stronger check than the missing popup: the button must not have registered any click.
        Assert.Equal(0, button.button!.clickCount);
        // A press that stays put is still a tap.
        s.Tap("powerBuyZoinButton_vamp");
        Assert.True(s.Shown("yesNoPopup"));
        s.Tap("noButton");

        // Opened again, the list starts at its top.
        s.Tap("powerListCloseButton");
        s.Tap("powerSlotEquipButton0");
        // The drag had left the offset at 400, so a 0 here comes from opening the list again.
        Assert.Equal(0, scroll.offset);
    }

    [Fact]
    public void Bought_and_equipped_powers_and_slots_are_kept_for_the_next_launch()
    {
        // 200 gems pay for slot 1 at 150 and leave 50, while scavenger is paid for in zoins, so
        // both balances can be checked after the relaunch.
        var s = Powers(p => { p.zoins = 100000; p.gems = 200; });
        // Taken from this game's manager now, as the relaunch below puts another in its place.
        int price = Manager.powerDictionary["scavenger"].zoinPrice;
        s.Tap("powerSlotBuyGemButton1");
        s.Tap("yesButton");
        s.Tap("powerSlotEquipButton1");
        TapInList(s, "powerBuyZoinButton_scavenger");
        s.Tap("yesButton");
        TapInList(s, "powerEquipButton_scavenger");

        var next = s.Relaunch();
        next.Tap("powersButton");
        Assert.Equal(["empty", "Scavenger", "locked 20K/350"], Enumerable.Range(0, 3).Select(i => Slot(next, i)));
        Assert.Equal("equipped", Entry("scavenger"));
        // Both balances are read from the relaunched game, so the purchases and what they cost
        // must have been saved together.
        Assert.Equal((100000 - price, 50), (next.wallet.zoins, next.wallet.gems));
    }
}
