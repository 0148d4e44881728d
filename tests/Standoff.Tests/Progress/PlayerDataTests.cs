/*
 * Checks the rules by which a player's progress moves on: level quotas, the failure count, the
 * shortcut price, achievement sums, guns and power slots. PlayerDataTests works on a bare
 * PlayerData, setting its fields and reading what its methods leave. PlayerDataLiveTests also runs
 * the save store's LevelUp on a ProgressScene, where the new quota has to reach the wallet and the
 * survival roster has to be rebuilt and stored. The player record must be in the preference store
 * before that scene is made, because the scene takes its player from there.
 */
using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Tests.Progress;

public class PlayerDataTests
{
    /// <summary>
    /// The rows fit 10 × level + 30 for new levels 3 to 11 and 10 × level + 80 from 12 on, so going
    /// from 11 to 12 jumps from 140 to 200. Levels 1 and 2 have their own quotas, 25 and 30.
    /// </summary>
    [Theory]
    [InlineData(0, 25)]
    [InlineData(1, 30)]
    [InlineData(2, 60)]
    [InlineData(3, 70)]
    [InlineData(9, 130)]
    [InlineData(10, 140)]
    [InlineData(11, 200)]
    [InlineData(12, 210)]
    [InlineData(19, 280)]
    public void LevelUp_sets_the_quota_of_the_new_level(int from, int quota)
    {
        // The odd starting values of quota and failure count can only disappear if LevelUp
        // overwrites them.
        var player = new PlayerData("v3") { level = from, remainingZombies = -1, failCount = 7 };

        player.LevelUp();

        Assert.Equal(from + 1, player.level);
        Assert.Equal(quota, player.remainingZombies);
        Assert.Equal(0, player.failCount);
    }

    [Fact]
    public void CheckFail_offers_the_shortcut_at_the_20th_failure_then_every_5th_and_LevelUp_restarts_the_count()
    {
        var player = new PlayerData("v3");
        var offeredAt = new List<int>();
        for (int run = 1; run <= 36; run++)
        {
            if (player.CheckFail()) offeredAt.Add(run);
        }
        Assert.Equal(new[] { 20, 25, 30, 35 }, offeredAt);

        // Without a restart the count would go on from 36 and offer the shortcut at 40, which is
        // the fourth run of the next loop.
        player.LevelUp();
        offeredAt.Clear();
        for (int run = 1; run <= 20; run++)
        {
            if (player.CheckFail()) offeredAt.Add(run);
        }
        Assert.Equal(new[] { 20 }, offeredAt);
    }

    /// <summary>
    /// The price rises at levels 5, 10 and 15, and the rows stand on both sides of each step. Level
    /// 40 still costs what level 15 does.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(4, 1000)]
    [InlineData(5, 3000)]
    [InlineData(9, 3000)]
    [InlineData(10, 6000)]
    [InlineData(14, 6000)]
    [InlineData(15, 9000)]
    [InlineData(40, 9000)]
    public void GetShortcutPrice_by_level(int level, int price)
    {
        Assert.Equal(price, new PlayerData("v3") { level = level }.GetShortcutPrice());
    }

    [Fact]
    public void Achievement_entries_are_made_on_first_use_and_accumulate()
    {
        var player = new PlayerData("v3");

        player.AddValueToAchievement("x", 3);
        player.AddValueToAchievement("x", 2);
        var fresh = player.GetAchievementData("y");
        player.GetAchievementData("y").currentValue = 4;

        Assert.Equal(5, player.GetAchievementData("x").currentValue);
        Assert.Equal("y", fresh.id);
        Assert.False(fresh.rewardCollected);
        Assert.Equal(4, fresh.currentValue); // the same entry, not a new one per lookup
        // The lookup of "y" alone was enough to add it, so reading an achievement also changes
        // what will be stored.
        Assert.Equal(new[] { "x", "y" }, player.achievementsDictionary.Keys);
    }

    [Theory]
    // A stored extreme and one more step: the sum stops at the end instead of wrapping to the other sign.
    [InlineData(int.MinValue, -50, int.MinValue)]
    [InlineData(int.MinValue + 10, -50, int.MinValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, -5, int.MaxValue - 6)]
    [InlineData(-50, 80, 30)]
    public void Achievement_progress_stops_at_the_ends_of_an_int(int stored, int added, int expected)
    {
        var player = new PlayerData("v3");
        player.GetAchievementData("richyRich").currentValue = stored;
        player.AddValueToAchievement("richyRich", added);
        Assert.Equal(expected, player.GetAchievementData("richyRich").currentValue);
    }

    [Fact]
    public void Guns_and_slots_answer_as_a_new_player_expects()
    {
        var player = new PlayerData("v3");
        var guns = player.gunsData;

        // The starting gun counts as owned although a new record's list of owned guns is empty.
        // Ids are matched by exact case, so "Luger" is not "luger".
        Assert.True(guns.IsOwned("beretta"));
        Assert.True(guns.IsEquipped("beretta"));
        Assert.False(guns.IsOwned("luger"));
        guns.OwnGun("luger");
        Assert.True(guns.IsOwned("luger"));
        Assert.False(guns.IsOwned("Luger"));

        // A locked slot answers as empty even after a power is put into it. PowersData.IsEquipped
        // ignores the lock and does find such a power, as the last test shows.
        var locked = player.powerSlotData[1];
        locked.EquipNewPower("rage");
        Assert.True(locked.IsEmpty());
        Assert.True(player.powerSlotData[0].IsEmpty());
        player.powerSlotData[0].EquipNewPower("vamp");
        Assert.False(player.powerSlotData[0].IsEmpty());
    }
}

// The save store's level-up: the managers register in process-wide fields, so these run alone.
[Collection(LiveRecordsCollection.Name)]
public class PlayerDataLiveTests
{
    [Fact]
    public void LevelUp_pushes_the_quota_into_the_wallet_and_rebuilds_the_roster_without_the_badge()
    {
        var prefs = new MemoryPreferenceStore();
        ProgressScene.StorePlayer(prefs, new PlayerData("v3") { level = 11 });
        using var s = new ProgressScene(prefs);
        var saved = new List<string>();
        // Hooked up after the scene is built, so writes made during the launch are not counted.
        prefs.written = (key, _) => saved.Add(key);

        s.store.LevelUp();

        Assert.Equal(12, s.player.level);
        Assert.Equal(200, s.wallet.zombieCount);
        Assert.Equal(new[] { 0, 1, 9, 13, 10, 11, 12 }, s.store.survivalData.activeZombies);
        // The survival record is saved once; the player record is left for the caller to save.
        Assert.Equal([SaveLoadManager.survivalDataKey], saved);
        Assert.Contains("[0,1,9,13,10,11,12]", prefs.GetString(SaveLoadManager.survivalDataKey));
        // Rebuilding the roster through LevelUp leaves the survival menu's state at its default of
        // 0.
        Assert.Equal(0, s.player.survivalMenuState);
    }

    [Fact]
    public void PowersData_IsEquipped_looks_at_every_slot_of_the_player_record()
    {
        var live = new LiveRecords();
        live.player.powerSlotData[2].EquipNewPower("rage"); // locked, still counts

        Assert.True(PowersData.IsEquipped("rage", live.player.powerSlotData));
        Assert.False(PowersData.IsEquipped("vamp", live.player.powerSlotData));
        Assert.False(PowersData.IsEquipped("rage", new PlayerData("v3").powerSlotData));
    }
}
