using Standoff.Menus;
using Standoff.Progress;

namespace Standoff.Tests.Menus;

/// <summary>
/// Every kind of thing the shop sells goes through the one confirmation: the price on the popup is the price
/// paid, once, after the popup has been read; a thing no longer for sale when yes comes is not paid for.
/// </summary>
public sealed class PurchaseTests
{
    /// <summary>
    /// One thing for sale: the taps that lead to its buy button, its price as the live scene has it, what
    /// owning it looks like in a record, and how the record moves on so it is no longer for sale.
    /// </summary>
    public sealed record Sale(string name, string[] taps, Currency currency, Func<int> price,
        Func<PlayerData, bool> bought, Action<PlayerData> takeOffSale)
    {
        public override string ToString() => name;
    }

    private static int GunPrice(int index, Currency c) => c == Currency.GEM ? GunManager.instance!.guns[index].gemPrice : GunManager.instance!.guns[index].zoinPrice;
    private static PowerSlot SlotWidget(int index) => PowersManager.instance!.powerSlots[index];
    private static Power FirstPower => PowersManager.instance!.powers[0];

    private static readonly Sale GunForZoins = new("gun for zoins", ["gunsButton", "gunNextButton", "gunBuyZoinButton"], Currency.ZOIN,
        () => GunPrice(1, Currency.ZOIN), p => p.gunsData.IsOwned("coltDetective"), p => p.gunsData.OwnGun("coltDetective"));

    public static readonly TheoryData<Sale> Sales =
    [
        GunForZoins,
        new("gun for gems", ["gunsButton", "gunPreviousButton", "gunBuyGemButton"], Currency.GEM, () => GunPrice(7, Currency.GEM),
            p => p.gunsData.IsOwned("zombieHunter"), p => p.gunsData.OwnGun("zombieHunter")),
        new("upgrade for zoins", ["upgradesButton", "upgradeZoinButton1"], Currency.ZOIN, () => UpgradeManager.GetZoinPrice(1),
            p => p.upgradeData.humanityLevel == 2, p => p.upgradeData.humanityLevel = UpgradeManager.maxLevel),
        new("upgrade for gems", ["upgradesButton", "upgradeGemButton0"], Currency.GEM, () => UpgradeManager.GetGemPrice(2),
            p => p.upgradeData.healthLevel == 3, p => p.upgradeData.healthLevel = UpgradeManager.maxLevel),
        new("slot for zoins", ["powersButton", "powerSlotBuyZoinButton1"], Currency.ZOIN, () => SlotWidget(1).zoinPrice,
            p => p.powerSlotData[1].isUnlocked, p => p.powerSlotData[1].Unlock()),
        new("slot for gems", ["powersButton", "powerSlotBuyGemButton2"], Currency.GEM, () => SlotWidget(2).gemPrice,
            p => p.powerSlotData[2].isUnlocked, p => p.powerSlotData[2].Unlock()),
        new("power for zoins", ["powersButton", "powerSlotEquipButton0", "powerBuyZoinButton_lucky"], Currency.ZOIN, () => FirstPower.zoinPrice,
            p => p.powersData.IsOwned("lucky"), p => p.powersData.OwnPower("lucky")),
        new("power for gems", ["powersButton", "powerSlotEquipButton0", "powerBuyGemButton_lucky"], Currency.GEM, () => FirstPower.gemPrice,
            p => p.powersData.IsOwned("lucky"), p => p.powersData.OwnPower("lucky")),
    ];

    private const int Rich = 1_000_000;

    /// <summary>A player rich in both currencies, at the popup asking for the sale.</summary>
    private static ShopGame Asking(Sale sale)
    {
        var s = new ShopGame(p => { p.zoins = Rich; p.gems = Rich; });
        Assert.Equal("lucky", FirstPower.id);
        foreach (var tap in sale.taps) s.Tap(tap);
        Assert.True(s.Shown("yesNoPopup"), sale.name + ": the popup did not ask");
        Assert.False(sale.bought(s.player), sale.name + ": owned before it was bought");
        return s;
    }

    private static (int zoins, int gems) Wallet(ShopGame s) => (s.wallet.zoins, s.wallet.gems);

    private static (int zoins, int gems) Less(Sale sale, int price) =>
        sale.currency == Currency.GEM ? (Rich, Rich - price) : (Rich - price, Rich);

    [Theory]
    [MemberData(nameof(Sales))]
    public void Yes_pays_the_price_on_the_popup_once_applies_it_and_saves_it(Sale sale)
    {
        var s = Asking(sale);
        int price = sale.price();
        Assert.Equal(ResourceManager.IntToStr(price), s.menu.yesNoPriceText!.value);
        Assert.Equal(sale.currency == Currency.GEM, s.Shown("yesNoGemIcon"));

        s.Tap("yesButton");
        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal(Less(sale, price), Wallet(s));
        Assert.True(sale.bought(s.player));
        var stored = s.Stored;
        Assert.True(sale.bought(stored), sale.name + ": bought but not saved");
        Assert.Equal(Less(sale, price), (stored.zoins, stored.gems));

        // A second press of yes, and the menus' own yes, reach a purchase already carried out: nothing more is paid.
        s.menu.OnYesPressed();
        s.menu.Confirm();
        s.guns.YesPressed();
        s.upgrades.YesPressed();
        PowersManager.instance!.YesPressed();
        Assert.Equal(Less(sale, price), Wallet(s));
    }

    [Theory]
    [MemberData(nameof(Sales))]
    public void Yes_before_the_price_was_on_show_a_moment_buys_nothing_and_the_popup_keeps_asking(Sale sale)
    {
        var s = Asking(sale);
        s.game.Advance(MenuManager.yesGuard - 0.1);
        s.menu.OnYesPressed();
        Assert.True(s.Shown("yesNoPopup"));
        Assert.Equal((Rich, Rich), Wallet(s));
        Assert.False(sale.bought(s.player));

        s.game.Advance(0.15);
        s.menu.OnYesPressed();
        Assert.True(sale.bought(s.player));
        Assert.Equal(Less(sale, sale.price()), Wallet(s));
    }

    [Theory]
    [MemberData(nameof(Sales))]
    public void A_thing_no_longer_for_sale_when_yes_comes_is_not_paid_for_and_the_popup_closes(Sale sale)
    {
        var s = Asking(sale);
        sale.takeOffSale(s.player);
        s.Tap("yesButton");
        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal((Rich, Rich), Wallet(s));
        Assert.Equal((Rich, Rich), (s.Stored.zoins, s.Stored.gems));
    }

    [Theory]
    [MemberData(nameof(Sales))]
    public void No_drops_the_purchase_so_a_later_yes_carries_out_nothing(Sale sale)
    {
        var s = Asking(sale);
        s.Tap("noButton");
        Assert.False(s.Shown("yesNoPopup"));
        s.menu.yesNoPopup!.SetActive(true);
        s.Tap("yesButton");
        Assert.False(sale.bought(s.player));
        Assert.Equal((Rich, Rich), Wallet(s));
        // With nothing asked the popup is left as it was.
        Assert.True(s.Shown("yesNoPopup"));
    }

    [Theory]
    [InlineData("upgradeZoinButton1", 3, 10000, 0)]
    [InlineData("upgradeGemButton1", 3, 0, 10000)]
    [InlineData("upgradeZoinButton1", 5, 100000, 0)]
    public void An_upgrade_whose_level_moved_behind_the_popup_is_bought_at_neither_price(string button, int levelThen, int zoins, int gems)
    {
        // Asked at level 1 for the level-1 price; by yes the record holds another level, with another price.
        var s = new ShopGame(p => { p.zoins = zoins; p.gems = gems; });
        s.Tap("upgradesButton");
        s.Tap(button);
        Assert.Equal(ResourceManager.IntToStr(button.Contains("Gem") ? UpgradeManager.GetGemPrice(1) : UpgradeManager.GetZoinPrice(1)), s.menu.yesNoPriceText!.value);
        s.player.upgradeData.humanityLevel = levelThen;
        s.Tap("yesButton");

        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal((zoins, gems), Wallet(s));
        Assert.Equal(levelThen, s.player.upgradeData.humanityLevel);
    }

    [Fact]
    public void A_purchase_asked_on_a_screen_goes_when_the_screen_closes()
    {
        var s = Asking(GunForZoins);
        // The screen goes with the question unanswered (the popup taken down without a no).
        s.menu.yesNoPopup.SetActive(false);
        s.menu.CloseGunsMenu();
        s.Tap("gunsButton");
        Assert.True(s.Shown("gunsCanvas"));
        s.menu.yesNoPopup.SetActive(true);
        s.Tap("yesButton");
        Assert.Empty(s.player.gunsData.ownedGunIds);
        Assert.Equal((Rich, Rich), Wallet(s));
    }
}
