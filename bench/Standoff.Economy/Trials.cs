using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Economy;

/// <summary>The four upgrade levels of a player record.</summary>
internal readonly record struct Upgrades(int health, int humanity, int ammo, int pickpocket)
{
    /// <summary>What a new record holds.</summary>
    public static Upgrades Start => Of(new UpgradeData());
    public static Upgrades Of(UpgradeData u) => new(u.healthLevel, u.humanityLevel, u.ammoLevel, u.pickpocketLevel);
    public static Upgrades Parse(string s)
    {
        var v = s.Split(',').Select(x => int.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new(v[0], v[1], v[2], v[3]);
    }
    public string Key => $"{health},{humanity},{ammo},{pickpocket}";
    public override string ToString() => $"health {health}, humanity {humanity}, ammo {ammo}, pickpocket {pickpocket}";
}

/// <summary>What one run gave: seconds of live play, zoins and score.</summary>
internal readonly record struct RunOutcome(double seconds, int zoins, int score, int kills);

/// <summary>
/// Same-seed runs with and without one purchase: a player at a level (its quota out of reach, so the level
/// and its kinds stay put) with the starting upgrades or with given ones (what a career held when it could
/// afford the purchase), plus one power in its first slot or one upgrade step.
/// The game's seed and the player's are the same in both, so the runs part only where the purchase acts.
/// </summary>
internal static class Trials
{
    /// <summary>Plays one run from the main menu to its game-over menu, refusing every offer.</summary>
    public static RunOutcome Run(PlayerModel model, int level, string purchase, int seed, Upgrades? upgrades = null)
    {
        var game = new HeadlessGame(seed);
        game.audio.record = false;
        game.Step();
        var save = SaveLoadManager.instance!;
        var p = save.playerData;
        for (int i = 0; i < level; i++) save.LevelUp();
        p.remainingZombies = 100_000_000;
        if (upgrades is { } held)
        {
            var u = p.upgradeData;
            (u.healthLevel, u.humanityLevel, u.ammoLevel, u.pickpocketLevel) = (held.health, held.humanity, held.ammo, held.pickpocket);
        }
        Apply(p, purchase);
        ResourceManager.instance!.LoadFromPlayerData();
        save.SavePlayerData();
        var player = new OneRun(seed * 7919 + 17, model);
        player.Attach(game);
        var wallet = ResourceManager.instance!;
        double live = 0;
        int zoinsAtStart = 0;
        bool started = false;
        // A run that never ends is cut at an hour.
        for (int f = 0; f < 60 * 3600; f++)
        {
            player.BeforeFrame();
            game.Step();
            var gm = GameManager.instance!;
            if (gm.gameStarted && !started) { started = true; zoinsAtStart = wallet.zoins; }
            if (gm.gameStarted) live += game.frameStep;
            if (started && game.Find("replayButton") != null)
                return new RunOutcome(live, wallet.zoins - zoinsAtStart, p.highscore, gm.ZombiesKilled);
        }
        return new RunOutcome(live, wallet.zoins - zoinsAtStart, GameManager.instance!.Score, GameManager.instance!.ZombiesKilled);
    }

    /// <summary>"none", a power id, or "upgrade0".."upgrade3" (one step up from the start).</summary>
    private static void Apply(PlayerData p, string purchase)
    {
        if (purchase == "none") return;
        if (purchase.StartsWith("upgrade", StringComparison.Ordinal))
        {
            var u = p.upgradeData;
            switch (purchase[^1])
            {
                case '0': u.healthLevel++; break;
                case '1': u.humanityLevel++; break;
                case '2': u.ammoLevel++; break;
                case '3': u.pickpocketLevel++; break;
            }
            return;
        }
        p.powersData.OwnPower(purchase);
        p.powerSlotData[0].EquipNewPower(purchase);
    }

    /// <summary>Collects the daily reward, starts one run and refuses every offer in it.</summary>
    private sealed class OneRun : FairPlayer
    {
        private float menuAt;
        public OneRun(int seed, PlayerModel model) : base(seed, model) { }

        protected override bool Menus()
        {
            string? choice = null;
            if (Shown("adCard")) choice = Shown("adSkipButton") ? "adSkipButton" : null;
            else if (Shown("dailyRewardCollectButton")) choice = "dailyRewardCollectButton";
            else if (Shown("reviveRefuseButton")) choice = "reviveRefuseButton";
            else if (Shown("shortcutCloseButton")) choice = "shortcutCloseButton";
            else if (Shown("replayButton")) return true;
            else if (Shown("startButton")) choice = "startButton";
            else return false;
            if (choice == null) return true;
            if (menuAt == 0) menuAt = now + 0.4f;
            if (now < menuAt) return true;
            menuAt = 0;
            PressNamed(choice);
            return true;
        }
    }
}
