using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Progress;

namespace Standoff.Tests.Soak;

/// <summary>
/// The economy bench's shopper buys through the real menus by the names of their buttons; a button renamed,
/// hidden or out of reach fails its trips and the bench's figures would be nonsense.
/// </summary>
public class ShopperTests
{
    [Fact]
    public void A_rich_shopper_buys_every_kind_of_thing_through_the_menus_and_collects_its_rewards_without_a_failed_trip()
    {
        var game = new HeadlessGame(5, new MemoryPreferenceStore());
        game.audio.record = false;
        game.Step();
        var save = SaveLoadManager.instance!;
        // Rich enough to reach a gun past every power, whatever the powers cost.
        save.playerData.zoins = 120_000 + PowersManager.instance!.powers.Sum(x => x.zoinPrice);
        save.playerData.gems = 0;
        ResourceManager.instance!.LoadFromPlayerData();
        save.SavePlayerData();
        var shopper = new Shopper(11, PlayerModel.Average);
        var prices = new List<int>();
        shopper.onBought = w => prices.Add(w.zoinPrice);
        shopper.Attach(game);

        for (int f = 0; f < 60 * 60 * 12; f++)
        {
            shopper.BeforeFrame();
            game.Step();
        }

        Assert.Equal(0, shopper.failedTrips);
        // Cheapest first: the bench reads the upgrades a buyer holds at a price off this order.
        Assert.Equal(prices.Order(), prices);
        Assert.Equal(["gun", "power", "slot", "upgrade"], shopper.bought.Select(b => b.kind).Distinct().Order());
        var p = save.playerData;
        foreach (var (kind, id) in shopper.bought)
        {
            switch (kind)
            {
                case "gun": Assert.True(p.gunsData.IsOwned(id), id); break;
                case "power": Assert.True(p.powersData.IsOwned(id), id); break;
                case "slot": Assert.True(p.powerSlotData[id[^1] - '0'].isUnlocked, id); break;
            }
        }
        // The open slots hold the dearest powers owned, and the last gun bought is the one in the hands.
        var powers = PowersManager.instance!.powers;
        var open = p.powerSlotData.Where(s => s.isUnlocked).ToArray();
        var dearest = powers.Where(x => p.powersData.IsOwned(x.id)).OrderByDescending(x => x.zoinPrice).Take(open.Length).Select(x => x.zoinPrice);
        Assert.Equal(dearest.Order(), open.Select(s => powers.First(x => x.id == s.equippedPowerId).zoinPrice).Order());
        Assert.Equal(shopper.bought.Last(b => b.kind == "gun").id, p.gunsData.equippedGunId);
        Assert.Contains(AchievementManager.instance!.achievements, a => a.IsRewardCollected());
    }
}
