using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Run;

// Same seeds, same game: both soak bots play fixed seeded sessions from fresh installs at starting levels
// 0, 7, 12, 16 and 25, each with powers in open slots and upgrades bought, and every run's score, kills,
// zoins and end frame are printed, with a digest of each record the game stores at every save. Two builds
// that print the same lines played the same game. tools/prove-same runs it on two revisions and diffs them.
// Options: --seconds S (of play per session, default 300), --seeds N (per bot and level, default 2).

var inv = CultureInfo.InvariantCulture;
double seconds = 300;
int seeds = 2;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], inv); break;
        case "--seeds" when i + 1 < args.Length: seeds = int.Parse(args[++i], inv); break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}

int[] levels = [0, 7, 12, 16, 25];
string[] powerIds = ["lucky", "shy", "bountyHunter", "vamp", "therapist", "scavenger", "blackBelt", "psycho", "brutus",
    "perfectionist", "insane", "impaler", "rage", "flash"];
(string name, Func<int, PlayerBot> make)[] bots =
[
    ("fair", seed => new FairPlayer(seed)),
    ("tapper", seed => new RandomTapper(seed)),
];

var output = Console.Out;
foreach (var (botName, make) in bots)
    foreach (int level in levels)
        for (int s = 1; s <= seeds; s++)
            Session(botName, make, level, s * 1000 + level);
return 0;

void Session(string botName, Func<int, PlayerBot> make, int level, int seed)
{
    var prefs = new MemoryPreferenceStore();
    var game = new HeadlessGame(seed, prefs);
    game.audio.record = false;
    string label = $"{botName} L{level} s{seed}";
    int frame = 0;
    bool playing = false;
    prefs.written = (key, value) =>
    {
        if (!playing) return;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        output.WriteLine($"{label} f{frame} save {key} {Convert.ToHexString(hash, 0, 8)}");
    };

    game.Step();
    var save = SaveLoadManager.instance!;
    var player = save.playerData;
    for (int i = 0; i < level; i++) save.LevelUp();
    var r = new Random(seed);
    player.zoins = r.Next(0, 6000);
    player.gems = r.Next(0, 40);
    // Powers in every slot the level's seed opens, and upgrades a few steps up.
    int slots = 1 + r.Next(0, 3);
    for (int i = 0; i < slots; i++)
    {
        string id = powerIds[r.Next(powerIds.Length)];
        player.powersData.OwnPower(id);
        player.powerSlotData[i].Unlock();
        player.powerSlotData[i].EquipNewPower(id);
    }
    var u = player.upgradeData;
    u.healthLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
    u.humanityLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
    u.ammoLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
    u.pickpocketLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
    ResourceManager.instance!.LoadFromPlayerData();
    save.SavePlayerData();
    save.SaveSurvivalData();
    var bot = make(seed * 7919 + level);
    bot.Attach(game);
    playing = true;

    bool wasLive = false;
    int runs = 0, zoinsAtStart = 0;
    int frames = (int)Math.Ceiling(seconds / game.frameStep);
    for (frame = 1; frame <= frames; frame++)
    {
        bot.BeforeFrame();
        game.Step();
        // A reset of the progress reloads the scene: its managers are new ones.
        var run = GameManager.instance!;
        var wallet = ResourceManager.instance!;
        bool live = run.gameStarted;
        if (live && !wasLive && !run.LevelCompleted && !run.Revived) { runs++; zoinsAtStart = wallet.zoins; }
        // Every stop of a live run: a death (the revive offer, the game-over menu), a level done, a run left.
        if (!live && wasLive)
        {
            string why = run.isReviving ? "revive offer" : run.LevelCompleted ? "level done" : "ended";
            output.WriteLine($"{label} f{frame} run {runs} {why}: score {run.Score} kills {run.ZombiesKilled} zoins {wallet.zoins - zoinsAtStart} " +
                $"(wallet {wallet.zoins}, gems {wallet.gems}) level {SaveLoadManager.instance!.playerData.level}");
        }
        wasLive = live;
    }
    var end = SaveLoadManager.instance!.playerData;
    output.WriteLine($"{label} end f{frames}: runs {runs} level {end.level} highscore {end.highscore} zoins {end.zoins} gems {end.gems} scene time {game.clock.Time.ToString("0.0000", inv)}");
    game.Quit();
}
