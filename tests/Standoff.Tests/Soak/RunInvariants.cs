using System.Text.Json;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Tests.Soak;

/// <summary>
/// What must hold on every frame of the whole game, whatever the player did: each returns null when it
/// holds, else what is wrong.
/// </summary>
internal static class RunInvariants
{
    /// <summary>Every figure is in a slot (and shown), on its way out of one (its return to the pool due), or hidden in the pool of its kind in this run.</summary>
    public static string? FiguresInSlotsOrPools(Scene scene)
    {
        var spawn = SpawnManager.instance;
        if (spawn == null) return null;
        foreach (var c in scene.Components)
        {
            if (c is not Zombie z || z.destroyed) continue;
            bool inSlot = spawn.leftZombie == z || spawn.rightZombie == z;
            int inPools = Count(spawn.regularZombiePool, z) + Count(spawn.civilianPool, z);
            if (spawn.zombieSpawnInfoList != null)
                foreach (var record in spawn.zombieSpawnInfoList) inPools += Count(record.pool, z);
            bool leaving = !inSlot && scene.scheduler.IsScheduled(z, nameof(Zombie.Destroy));
            string name = $"{z.GetType().Name} '{z.element.name}' ({z.currentState})";
            if (inPools > 1) return name + " is in more than one pool";
            if (inSlot && inPools > 0) return name + " is in a slot and in a pool";
            if (inSlot && !z.element.activeSelfValue) return name + " stands in a slot hidden";
            if (inPools == 1 && z.element.activeSelfValue) return name + " is pooled but shown";
            if (!inSlot && inPools == 0 && !leaving) return name + " is in no slot and no pool of this run";
        }
        return null;
    }

    private static int Count(List<Zombie> pool, Zombie z)
    {
        int n = 0;
        for (int i = 0; i < pool.Count; i++) if (pool[i] == z) n++;
        return n;
    }

    /// <summary>Health and humanity never above their ceilings; a live run has real meters, not the resting value.</summary>
    public static string? MetersWithinCeilings(GameManager run)
    {
        if (run.CurrentHealth != int.MaxValue && run.CurrentHealth > run.MaxHealth) return $"health {run.CurrentHealth} above its ceiling {run.MaxHealth}";
        if (run.CurrentHumanity != int.MaxValue && run.CurrentHumanity > run.MaxHumanity) return $"humanity {run.CurrentHumanity} above its ceiling {run.MaxHumanity}";
        if (run.gameStarted && (run.CurrentHealth == int.MaxValue || run.CurrentHumanity == int.MaxValue)) return "a live run with the meters of a finished one";
        if (run.hud.healthBar != null && run.hud.healthBar.CurrentValue > Math.Max(run.MaxHealth, 0) && run.CurrentHealth != int.MaxValue) return $"the health bar shows {run.hud.healthBar.CurrentValue} of {run.MaxHealth}";
        if (run.MaxHealth > Bar.positions || run.MaxHumanity > Bar.positions) return $"ceilings {run.MaxHealth}/{run.MaxHumanity} above the bar's {Bar.positions}";
        return null;
    }

    /// <summary>The player record just written holds the wallet's zoins and gems.</summary>
    public static string? StoredWalletMatches(string playerJson)
    {
        var wallet = ResourceManager.instance;
        if (wallet == null) return null;
        using var doc = JsonDocument.Parse(playerJson);
        int zoins = doc.RootElement.GetProperty("zoins").GetInt32();
        int gems = doc.RootElement.GetProperty("gems").GetInt32();
        if (zoins != wallet.zoins || gems != wallet.gems) return $"saved {zoins} zoins and {gems} gems while the wallet holds {wallet.zoins} and {wallet.gems}";
        return null;
    }

    /// <summary>What the screens say about the run agrees with the run.</summary>
    public static string? ScreensAgree(HeadlessGame game, GameManager run)
    {
        var wallet = ResourceManager.instance;
        if (wallet != null && (wallet.zoins < 0 || wallet.gems < 0)) return $"a wallet of {wallet.zoins} zoins and {wallet.gems} gems";
        var player = SaveLoadManager.instance?.playerData;
        if (player != null && player.level < 0) return $"level {player.level}";
        float scale = game.clock.TimeScale;
        if (scale < 0f || scale > 1f) return $"time scale {scale}";
        bool mainMenu = game.Find("startButton") != null;
        if (mainMenu && run.gameStarted) return "a live run behind the main menu";
        if (mainMenu && game.Find("pauseButton") != null) return "the run's pause button on the main menu";
        if (game.Find("failPopupObject") != null && game.Find("gameOverMenu") == null) return "the level-shortcut popup away from the game-over menu";
        if (run.gameStarted && game.Find("gameOverMenu") is { } menu && menu.fadeGroup is { alpha: > 0.5f }) return "a live run under the game-over menu";
        return null;
    }

    private static readonly string[] MenuScreens =
        ["mainMenuCanvas", "gunsCanvas", "upgradesCanvas", "powersCanvas", "leaderboardsCanvas", "achievementsCanvas", "survivalCanvas"];

    private static readonly (string popup, string menu)[] PopupsOfMenus =
    [
        ("upgradeInfoPopup", "upgradesCanvas"), ("powerInfoPopup", "powersCanvas"),
    ];

    /// <summary>One menu at a time, none over a live run, and every popup with the menu it belongs to.</summary>
    public static string? MenusAgree(HeadlessGame game, GameManager run)
    {
        string? open = null;
        foreach (var screen in MenuScreens)
        {
            if (game.Find(screen) == null) continue;
            if (open != null) return $"{open} and {screen} on screen together";
            open = screen;
        }
        if (open != null && run.gameStarted) return $"a live run behind {open}";
        foreach (var (popup, menu) in PopupsOfMenus)
            if (game.Find(popup) != null && game.Find(menu) == null) return $"{popup} on screen without {menu}";
        if (game.Find("yesNoPopup") != null)
        {
            var current = Standoff.Menus.MenuManager.instance?.currentMenuCanvas;
            if (current?.name is not ("gunsCanvas" or "upgradesCanvas" or "powersCanvas") || !current.activeInHierarchy)
                return $"the yes/no popup over {current?.name ?? "no menu"}";
        }
        // The banner goes in the frame after its run's screens (one frame's overlap is let be).
        if (game.Find("achievementBanner") != null && open != null && Standoff.Menus.AchievementBanner.instance!.runScreen.activeInHierarchy)
            return $"the run's achievement banner and the run's screens over {open}";
        return null;
    }

    /// <summary>Everything the shop sells, counted: guns, upgrade levels, powers and slots owned.</summary>
    public static int Bought(PlayerData p)
    {
        var u = p.upgradeData;
        int n = p.gunsData.ownedGunIds.Count + p.powersData.ownedPowerIds.Count + u.healthLevel + u.humanityLevel + u.ammoLevel + u.pickpocketLevel;
        foreach (var slot in p.powerSlotData) if (slot.isUnlocked) n++;
        return n;
    }

    /// <summary>The record just written holds what was bought and what is equipped.</summary>
    public static string? StoredPurchasesMatch(string playerJson)
    {
        var live = SaveLoadManager.instance?.playerData;
        if (live == null) return null;
        if (!RecordJson.TryReadPlayer(playerJson, TimeZoneInfo.Utc, out var stored)) return "the player record written does not read back";
        if (Bought(stored) != Bought(live)) return $"saved {Bought(stored)} things bought while the game holds {Bought(live)}";
        if (stored.gunsData.equippedGunId != live.gunsData.equippedGunId) return $"saved gun {stored.gunsData.equippedGunId}, equipped {live.gunsData.equippedGunId}";
        for (int i = 0; i < live.powerSlotData.Length; i++)
            if (stored.powerSlotData[i].equippedPowerId != live.powerSlotData[i].equippedPowerId) return $"slot {i} saved with '{stored.powerSlotData[i].equippedPowerId}', holding '{live.powerSlotData[i].equippedPowerId}'";
        return null;
    }
}
