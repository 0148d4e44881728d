using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Players;

/// <summary>One thing a player can buy, with its prices now and whether it is had already.</summary>
public sealed record Want(string kind, string id, int index, int zoinPrice, int gemPrice);

/// <summary>
/// A fair player of a model who, between runs, goes shopping through the real menus: the cheapest thing of the
/// whole catalogue not yet had (an upgrade step, a power, a slot, a gun), paid in zoins or, short of zoins, in
/// gems; it keeps its dearest powers in its open slots, equips each gun it buys and collects every reward.
/// It watches offered videos as often as its model says, and otherwise refuses the revive and the shortcut.
/// </summary>
public class Shopper : FairPlayer
{
    private IEnumerator<bool>? trip;
    private float menuAt;
    private int offerDecided = -1;
    private bool watchOffer;
    /// <summary>Shopping trips that did not end where they meant to (a button not found in time).</summary>
    public int failedTrips;
    public readonly List<(string kind, string id)> bought = new();
    public Action<Want>? onBought;
    private bool failed;

    public Shopper(int seed, PlayerModel model) : base(seed, model) { }

    private static PlayerData Player => SaveLoadManager.instance!.playerData;

    protected override bool Menus()
    {
        if (trip != null)
        {
            if (!trip.MoveNext() || failed)
            {
                if (failed) { failedTrips++; if (Environment.GetEnvironmentVariable("ECONOMY_DEBUG") != null) Console.Error.WriteLine("failed trip: " + Recent); }
                trip = null;
                failed = false;
            }
            return true;
        }
        string? choice = null;
        if (Shown("adCard")) choice = Reachable("adSkipButton") ? "adSkipButton" : null;
        else if (Shown("dailyRewardCollectButton")) choice = "dailyRewardCollectButton";
        else if (Shown("reviveRefuseButton")) choice = Decide() && Shown("reviveVideoButton") ? "reviveVideoButton" : "reviveRefuseButton";
        else if (Shown("shortcutCloseButton")) choice = "shortcutCloseButton";
        else if (Shown("resumeButton")) choice = "resumeButton";
        else if (Shown("settingsCloseButton")) choice = "settingsCloseButton";
        else if (Shown("replayButton") && Shown("homeButton"))
        {
            if (Shown("x2ZoinButton") && Decide()) choice = "x2ZoinButton";
            else choice = NextPurchase() != null || RewardsWaiting() ? "homeButton" : "replayButton";
        }
        else if (Shown("startButton"))
        {
            offerDecided = -1;
            var want = NextPurchase();
            if (RewardsWaiting()) { trip = Collect().GetEnumerator(); return true; }
            if (want != null) { trip = Buy(want).GetEnumerator(); return true; }
            choice = "startButton";
        }
        else return Shown("adCard");

        if (choice == null) return true;
        if (menuAt == 0) menuAt = now + Between(0.3f, 0.8f);
        if (now < menuAt) return true;
        menuAt = 0;
        PressNamed(choice);
        return true;
    }

    // One decision per offer screen: watch the video or not.
    private bool Decide()
    {
        int id = run.gameStarted ? 1 : 2;
        if (offerDecided != id) { offerDecided = id; watchOffer = rng.NextDouble() < model.watchesAds; }
        return watchOffer;
    }

    private static bool RewardsWaiting() => AchievementManager.instance!.GetRewardCount() > 0;

    // --- The catalogue ------------------------------------------------------------------------------

    /// <summary>Everything not had yet, cheapest first.</summary>
    public static List<Want> Missing()
    {
        var p = Player;
        var list = new List<Want>();
        var upgrades = UpgradeManager.instance!;
        for (int i = 0; i < UpgradeManager.count; i++)
        {
            int level = upgrades.IndexToLevel(i);
            if (level < UpgradeManager.maxLevel) list.Add(new("upgrade", "upgrade" + i, i, UpgradeManager.GetZoinPrice(level), UpgradeManager.GetGemPrice(level)));
        }
        var powers = PowersManager.instance!;
        foreach (var power in powers.powers)
            if (!p.powersData.IsOwned(power.id)) list.Add(new("power", power.id, 0, power.zoinPrice, power.gemPrice));
        foreach (var slot in powers.powerSlots)
            if (!p.powerSlotData[slot.index].isUnlocked) list.Add(new("slot", "slot" + slot.index, slot.index, slot.zoinPrice, slot.gemPrice));
        var guns = GunManager.instance!.guns;
        for (int i = 0; i < guns.Length; i++)
            if (!p.gunsData.IsOwned(guns[i].id)) list.Add(new("gun", guns[i].id, i, guns[i].zoinPrice, guns[i].gemPrice));
        list.Sort((a, b) => a.zoinPrice != b.zoinPrice ? a.zoinPrice.CompareTo(b.zoinPrice) : string.CompareOrdinal(a.kind, b.kind) != 0 ? KindOrder(a.kind).CompareTo(KindOrder(b.kind)) : a.index.CompareTo(b.index));
        return list;
    }

    private static int KindOrder(string kind) => kind switch { "upgrade" => 0, "slot" => 1, "power" => 2, _ => 3 };

    /// <summary>The next thing on the list when it can be paid now, else null.</summary>
    private static Want? NextPurchase()
    {
        var missing = Missing();
        if (missing.Count == 0) return null;
        var w = missing[0];
        var wallet = ResourceManager.instance!;
        return wallet.zoins >= w.zoinPrice || wallet.gems >= w.gemPrice ? w : null;
    }

    // --- Trips through the menus --------------------------------------------------------------------

    /// <summary>Shown, and a press at its centre lands on it (not on something over it, not outside its list).</summary>
    private bool Reachable(string name) => ReachableElement(name) != null;

    private Element? ReachableElement(string name)
    {
        foreach (var canvas in game.scene.Canvases)
        {
            var e = FindReachable(canvas, name);
            if (e != null) return e;
        }
        return null;
    }

    private Element? FindReachable(Element e, string name)
    {
        if (!e.activeInHierarchy) return null;
        if (e.name == name || name.EndsWith('_') && e.name.StartsWith(name, StringComparison.Ordinal))
        {
            var hit = game.scene.RaycastTopLeft(game.scene.CanvasCentreTopLeft(e));
            for (var h = hit; h != null; h = h.parent) if (h == e) return e;
        }
        for (int i = 0; i < e.childCount; i++)
        {
            var found = FindReachable(e.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    private IEnumerable<bool> Think()
    {
        float until = now + Between(0.35f, 0.7f);
        while (now < until) yield return true;
    }

    /// <summary>Waits for a button to be reachable (scrolling a list to it when asked), thinks, presses it.</summary>
    private IEnumerable<bool> Press(string name, bool scroll = false, float timeout = 6)
    {
        float until = now + timeout;
        int scrolled = 0;
        while (true)
        {
            var e = ReachableElement(name);
            if (e != null) break;
            if (now > until)
            {
                failed = true;
                if (Environment.GetEnvironmentVariable("ECONOMY_DEBUG") != null)
                {
                    var shown = game.Find(name);
                    Console.Error.WriteLine($"not reachable: {name}, shown {shown != null}, a press there hits {(shown == null ? "" : game.scene.RaycastTopLeft(game.scene.CanvasCentreTopLeft(shown))?.name)}");
                }
                yield break;
            }
            if (scroll)
            {
                // Down the list a few notches at a time; past its end, back from the top.
                Scroll(new Vector2(540, 1100), scrolled < 24 ? -2 : 60);
                if (++scrolled > 24) scrolled = 0;
            }
            yield return true;
        }
        foreach (var step in Think()) yield return step;
        var target = ReachableElement(name);
        if (target == null) { failed = true; yield break; }
        Press(game.scene.CanvasCentreTopLeft(target));
        yield return true;
    }

    private IEnumerable<bool> Seq(params IEnumerable<bool>[] steps)
    {
        foreach (var s in steps)
            foreach (var x in s)
            {
                if (failed) yield break;
                yield return x;
            }
    }

    private IEnumerable<bool> Buy(Want w)
    {
        var wallet = ResourceManager.instance!;
        bool gems = wallet.zoins < w.zoinPrice;
        int before = Bought();
        switch (w.kind)
        {
            case "upgrade":
                foreach (var s in Seq(Press("upgradesButton"), Press((gems ? "upgradeGemButton" : "upgradeZoinButton") + w.index), Press("yesButton"))) yield return s;
                break;
            case "slot":
                foreach (var s in Seq(Press("powersButton"), Press((gems ? "powerSlotBuyGemButton" : "powerSlotBuyZoinButton") + w.index), Press("yesButton"))) yield return s;
                break;
            case "power":
                foreach (var s in Seq(Press("powersButton"), Press(Player.powerSlotData[0].IsEmpty() ? "powerSlotEquipButton0" : "powerSlotChangeButton0"),
                             Press((gems ? "powerBuyGemButton_" : "powerBuyZoinButton_") + w.id, scroll: true), Press("yesButton"), Press("powerListCloseButton"))) yield return s;
                break;
            case "gun":
                foreach (var s in Seq(Press("gunsButton"))) yield return s;
                for (int i = 0; i < 10 && !failed && GunManager.instance!.currentIndex != w.index; i++)
                    foreach (var s in Seq(Press("gunNextButton"))) yield return s;
                foreach (var s in Seq(Press(gems ? "gunBuyGemButton" : "gunBuyZoinButton"), Press("yesButton"), Press("gunEquipButton"))) yield return s;
                break;
        }
        if (failed) yield break;
        if (Bought() == before + 1) { bought.Add((w.kind, w.id)); onBought?.Invoke(w); }
        else { failed = true; yield break; }
        if (w.kind is "power" or "slot")
            foreach (var s in Arrange()) yield return s;
        foreach (var s in Seq(Press(w.kind switch { "upgrade" => "upgradesCloseButton", "gun" => "gunsCloseButton", _ => "powersCloseButton" }))) yield return s;
    }

    /// <summary>Upgrade steps, powers, slots and guns had: one more after each purchase.</summary>
    private static int Bought()
    {
        var p = Player;
        var u = p.upgradeData;
        return u.healthLevel + u.humanityLevel + u.ammoLevel + u.pickpocketLevel + p.powersData.ownedPowerIds.Count
            + p.powerSlotData.Count(s => s.isUnlocked) + p.gunsData.ownedGunIds.Count;
    }

    /// <summary>The dearest powers owned in the open slots (the price is all a player knows of a power's worth).</summary>
    private IEnumerable<bool> Arrange()
    {
        var p = Player;
        var powers = PowersManager.instance!.powers;
        var open = Enumerable.Range(0, p.powerSlotData.Length).Where(i => p.powerSlotData[i].isUnlocked).ToList();
        var wanted = powers.Where(x => p.powersData.IsOwned(x.id)).OrderByDescending(x => x.zoinPrice).Take(open.Count).Select(x => x.id).ToList();
        foreach (var id in wanted)
        {
            if (PowersData.IsEquipped(id, p.powerSlotData)) continue;
            int slot = open.First(i => !wanted.Contains(p.powerSlotData[i].equippedPowerId));
            string button = (p.powerSlotData[slot].IsEmpty() ? "powerSlotEquipButton" : "powerSlotChangeButton") + slot;
            foreach (var s in Seq(Press(button), Press("powerEquipButton_" + id, scroll: true))) yield return s;
            if (failed) yield break;
            float until = now + 0.5f;
            while (now < until) yield return true;
        }
    }

    private IEnumerable<bool> Collect()
    {
        foreach (var s in Seq(Press("achievementsButton"))) yield return s;
        while (!failed && RewardsWaiting())
            foreach (var s in Seq(Press("achievementCollectButton_", scroll: true))) yield return s;
        foreach (var s in Seq(Press("achievementsCloseButton"))) yield return s;
    }
}
