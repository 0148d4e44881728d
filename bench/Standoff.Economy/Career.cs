using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Economy;

/// <summary>What one career met: when each first came, what it earned hour by hour, when each goal was reached.</summary>
internal sealed class CareerResult
{
    public string model = "";
    public int seed;
    public double playedHours;
    public int runs;
    /// <summary>Minutes of play and runs at each milestone; absent when it never came.</summary>
    public Dictionary<string, double> minutes = new();
    public Dictionary<string, int> runsAt = new();
    /// <summary>Zoins gained in each hour of play (runs, rewards, daily rewards; thefts taken off).</summary>
    public List<double> zoinsByHour = new();
    /// <summary>
    /// Every purchase in order: minutes of play, its zoin price, and the upgrade levels after it (health,
    /// humanity, ammo, pickpocket). The shopper buys the cheapest thing first, so the levels held before its
    /// first purchase dearer than a price are what it holds when it buys a thing of that price.
    /// </summary>
    public List<double[]> purchases = new();
    public int gems, gemsSpent, zoinsEarned, failedTrips, upgradeSteps, powers, guns, days;
}

/// <summary>
/// A whole career of one model from a fresh install: day after day the game is launched (a fresh scene on the
/// same stored records, the device's clock on that day), played for the model's minutes and closed.
/// </summary>
internal static class Career
{
    public static CareerResult Play(PlayerModel model, int seed, double hours)
    {
        var prefs = new MemoryPreferenceStore();
        var result = new CareerResult { model = model.name, seed = seed };
        double played = 0;
        int launch = 0;
        var start = new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);
        int lastZoins = 0, lastGems = 0;
        bool wasLive = false;
        var achieved = new HashSet<string>();

        void Mark(string key)
        {
            if (result.minutes.ContainsKey(key)) return;
            result.minutes[key] = played / 60;
            result.runsAt[key] = result.runs;
        }

        while (played < hours * 3600)
        {
            int day = launch / model.launchesPerDay;
            var device = new FakeDeviceInfo { LocalNow = start.AddDays(day).AddHours(1 + 4 * (launch % model.launchesPerDay)) };
            var game = new HeadlessGame(seed * 1000 + launch, prefs, device);
            game.audio.record = false;
            var player = new Shopper(seed * 7919 + launch, model);
            player.Attach(game);
            game.Step();
            var wallet = ResourceManager.instance!;
            lastZoins = wallet.zoins;
            lastGems = wallet.gems;
            player.onBought = w =>
            {
                Mark("first-" + w.kind);
                if (w.kind == "slot" && w.index == 1) Mark("second-slot");
                if (w.kind == "slot" && w.index == 2) Mark("third-slot");
                Mark(w.kind + "-" + w.id);
                var held = SaveLoadManager.instance!.playerData.upgradeData;
                result.purchases.Add([played / 60, w.zoinPrice, held.healthLevel, held.humanityLevel, held.ammoLevel, held.pickpocketLevel]);
            };
            int frames = (int)(model.minutesPerLaunch * 60 / game.frameStep);
            for (int f = 0; f < frames && played < hours * 3600; f++)
            {
                player.BeforeFrame();
                game.Step();
                played += game.frameStep;
                int z = wallet.zoins;
                if (z > lastZoins || GameManager.instance!.gameStarted)
                {
                    // Gains, and thefts in a run; purchases happen only between runs.
                    int hour = (int)(played / 3600);
                    while (result.zoinsByHour.Count <= hour) result.zoinsByHour.Add(0);
                    result.zoinsByHour[hour] += z - lastZoins;
                    result.zoinsEarned += z - lastZoins;
                }
                lastZoins = z;
                if (wallet.gems < lastGems) result.gemsSpent += lastGems - wallet.gems;
                lastGems = wallet.gems;
                bool live = GameManager.instance!.gameStarted;
                if (live && !wasLive) result.runs++;
                wasLive = live;
                if ((f & 31) == 0)
                {
                    foreach (var a in AchievementManager.instance!.achievements)
                        if (!achieved.Contains(a.id) && a.IsCompleted()) { achieved.Add(a.id); Mark("achievement-" + a.id); }
                    if (!result.minutes.ContainsKey("catalogue") && Shopper.Missing().Count == 0) Mark("catalogue");
                }
            }
            result.failedTrips += player.failedTrips;
            var p = SaveLoadManager.instance!.playerData;
            result.gems = p.gems;
            var u = p.upgradeData;
            result.upgradeSteps = u.healthLevel - 2 + u.humanityLevel - 1 + u.ammoLevel - 2 + u.pickpocketLevel - 1;
            result.powers = p.powersData.ownedPowerIds.Count;
            result.guns = p.gunsData.ownedGunIds.Count;
            game.Quit();
            launch++;
            result.days = day + 1;
        }
        result.playedHours = played / 3600;
        return result;
    }
}
