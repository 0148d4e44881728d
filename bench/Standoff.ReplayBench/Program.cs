using System.Diagnostics;
using System.Globalization;
using Standoff.Hosting;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Replays;

// The replay figures. Sessions from starting levels 0 to 30 with random upgrades, powers in open slots and a
// random gun, played by the fair bot and the random tapper at an uneven frame time around 60, 144 or 300
// frames a second (as a window paced to its display hands them over); every run banked is written to bytes,
// read back and re-played headless, and must make the same score, kills, zoins, level and end frame.
//   replay-identical: runs whose re-play matched, of all
//   replay-verify-speed: simulated seconds per wall second of the re-plays (the scene built for each included), one core each
//   replay-bytes-per-minute: the largest file of a run of 30 s or more, per minute of the run
// Options: --runs N (default 2000), --jobs N (worker processes, default half the cores), --worker SEED RUNS (one worker's share).
// A run that re-plays differently: REPLAY_DEBUG=K --worker SEED RUNS prints the frames around the first one where the
// K-th run of that worker and its re-play part (time, draws, score, kills, the slots, the inputs).

var inv = CultureInfo.InvariantCulture;
if (args.Length >= 3 && args[0] == "--worker") return Worker(int.Parse(args[1], inv), int.Parse(args[2], inv));

int total = 2000, jobs = Math.Max(1, Environment.ProcessorCount / 2);
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs" when i + 1 < args.Length: total = int.Parse(args[++i], inv); break;
        case "--jobs" when i + 1 < args.Length: jobs = int.Parse(args[++i], inv); break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}

string self = Environment.ProcessPath!;
string[] prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(Outcome).Assembly.Location] : [];
var lines = new System.Collections.Concurrent.ConcurrentBag<string>();
int perJob = (total + jobs - 1) / jobs;
var wall = Stopwatch.StartNew();
Parallel.For(0, jobs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, j =>
{
    int share = Math.Min(perJob, total - j * perJob);
    if (share <= 0) return;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in prefix.Concat(["--worker", (j + 1).ToString(inv), share.ToString(inv)])) psi.ArgumentList.Add(a);
    using var proc = Process.Start(psi)!;
    string? line;
    while ((line = proc.StandardOutput.ReadLine()) != null) if (line.StartsWith("run ", StringComparison.Ordinal)) lines.Add(line);
    proc.WaitForExit();
    if (proc.ExitCode != 0) throw new Exception($"worker {j + 1} failed with exit code {proc.ExitCode}");
});

var runs = lines.Select(Outcome.Parse).ToList();
int same = runs.Count(r => r.same);
double simulated = runs.Sum(r => r.seconds), verifyWall = runs.Sum(r => r.verifyMs) / 1000.0;
var long_ = runs.Where(r => r.seconds >= 30).ToList();
double worst = long_.Count > 0 ? long_.Max(r => r.bytes / (r.seconds / 60)) : double.NaN;
double median = long_.Count > 0 ? long_.Select(r => r.bytes / (r.seconds / 60)).Order().ElementAt(long_.Count / 2) : double.NaN;
foreach (var bad in runs.Where(r => !r.same).Take(10)) Console.Error.WriteLine("different: " + bad.line);
Console.WriteLine($"replay-runs: {runs.Count} runs ({runs.Count(r => r.bot == "fair")} fair, {runs.Count(r => r.bot == "tapper")} tapper), levels {runs.Min(r => r.level)}-{runs.Max(r => r.level)}, {simulated / 60:F0} minutes of play, in {wall.Elapsed.TotalSeconds:F0} s on {jobs} workers");
Console.WriteLine($"replay-identical: {same}/{runs.Count} runs");
Console.WriteLine($"replay-verify-speed: {simulated / verifyWall:F0} x real time");
foreach (var fps in new[] { 60, 144, 300 })
{
    var at = runs.Where(r => r.fps == fps).ToList();
    if (at.Count > 0) Console.WriteLine($"replay-verify-speed-{fps}fps: {at.Sum(r => r.seconds) / (at.Sum(r => r.verifyMs) / 1000.0):F0} x real time");
}
Console.WriteLine($"replay-bytes-per-minute: {worst:F0} bytes (largest, of {long_.Count} runs of 30 s or more; median {median:F0})");
foreach (var fps in new[] { 60, 144, 300 })
{
    var at = long_.Where(r => r.fps == fps).ToList();
    if (at.Count > 0) Console.WriteLine($"replay-bytes-per-minute-{fps}fps: {at.Max(r => r.bytes / (r.seconds / 60)):F0} bytes");
}
return same == runs.Count && runs.Count >= total ? 0 : 1;

static int Worker(int seed, int wanted)
{
    int debugAt = int.TryParse(Environment.GetEnvironmentVariable("REPLAY_DEBUG"), out int d) ? d : -1;
    var liveLog = new List<string>();
    if (debugAt >= 0) Standoff.Scenes.StandoffGame.traceFrame = sc => { var gm = Standoff.Run.GameManager.instance; var sm = Standoff.Spawning.SpawnManager.instance; if (gm == null || sm == null) return;
        liveLog.Add($"f{sc.clock.FrameCount} t{sc.clock.TimeAsDouble:R} ts{sc.clock.TimeScale:R} d{sc.random.draws} s{gm.Score} k{gm.ZombiesKilled} h{gm.CurrentHealth} L{sm.leftZombie?.GetType().Name}:{sm.leftZombie?.currentState} R{sm.rightZombie?.GetType().Name}:{sm.rightZombie?.currentState} live{gm.gameStarted} ev{string.Join(",", sc.input.Events.Select(e => e.phase + "@" + e.canvasPoint))}"); };
    var inv = CultureInfo.InvariantCulture;
    var r = new Random(seed * 7919);
    int banked = 0;
    for (int session = 0; banked < wanted; session++)
    {
        int level = r.Next(0, 31);
        string bot = r.Next(2) == 0 ? "fair" : "tapper";
        int fps = new[] { 60, 144, 300 }[r.Next(3)];
        liveLog.Clear();
        var runs = Session(seed * 100_000 + session, level, bot, fps, Math.Min(5, wanted - banked), r);
        foreach (var (replay, outcome) in runs)
        {
            if (debugAt >= 0 && banked == debugAt)
            {
                var live = liveLog.ToList();
                liveLog.Clear();
                ReplayVerifier.Verify(replay, CancellationToken.None);
                var v = liveLog.ToList();
                long f0 = replay.Header.Start.FrameCount;
                var l = live.Where(x => long.Parse(x.Split(' ')[0][1..]) >= f0).ToList();
                var vv = v.Where(x => long.Parse(x.Split(' ')[0][1..]) >= f0).ToList();
                for (int i = 0; i < Math.Min(l.Count, vv.Count); i++)
                    if (l[i] != vv[i]) { Console.Error.WriteLine(string.Join("\n", l.Skip(Math.Max(0, i - 8)).Take(14)) + "\n----\n" + string.Join("\n", vv.Skip(Math.Max(0, i - 8)).Take(14))); break; }
                return 0;
            }
            var bytes = ReplayFile.Write(replay);
            var watch = Stopwatch.StartNew();
            var again = ReplayVerifier.Verify(ReplayFile.Read(bytes), CancellationToken.None);
            double ms = watch.Elapsed.TotalMilliseconds;
            double seconds = replay.Inputs.FrameTicks.Sum() / (double)ReplayInputs.TicksPerSecond;
            Console.WriteLine(string.Join(' ', "run", bot, level.ToString(inv), fps.ToString(inv), (again == outcome).ToString(),
                bytes.Length.ToString(inv), seconds.ToString("R", inv), ms.ToString("R", inv), outcome.ToString().Replace(' ', '_'), again.ToString().Replace(' ', '_')));
            banked++;
        }
    }
    return 0;
}

// A session from a fresh install raised to the level, with random upgrades, powers and gun; played until it
// banks the runs wanted (or ten minutes of play).
static List<(Replay, ReplayOutcome)> Session(int seed, int level, string botName, int fps, int wanted, Random r)
{
    var game = new HeadlessGame(seed);
    game.audio.record = false;
    game.Step();
    var save = SaveLoadManager.instance!;
    for (int i = 0; i < level; i++) save.LevelUp();
    var player = save.playerData;
    player.zoins = r.Next(0, 20000);
    string[] powers = StartingStateRules.PowerIds;
    int slots = 1 + r.Next(0, 3);
    var taken = new List<string>();
    for (int i = 0; i < slots; i++)
    {
        player.powerSlotData[i].Unlock();
        string id = powers[r.Next(powers.Length)];
        if (taken.Contains(id)) continue;
        taken.Add(id);
        player.powersData.OwnPower(id);
        player.powerSlotData[i].EquipNewPower(id);
    }
    var u = player.upgradeData;
    u.healthLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
    u.humanityLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
    u.ammoLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
    u.pickpocketLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
    player.gunsData.equippedGunId = StartingStateRules.GunIds[r.Next(StartingStateRules.GunIds.Length)];
    Standoff.Progress.ResourceManager.instance!.LoadFromPlayerData();
    save.SavePlayerData();
    PlayerBot bot = botName == "fair" ? new FairPlayer(seed) : new RandomTapper(seed);
    bot.Attach(game);
    var runs = new List<(Replay, ReplayOutcome)>();
    game.game.recorder.recorded = (replay, outcome) => runs.Add((replay, outcome));
    double step = 1.0 / fps;
    var jitter = new Random(seed);
    for (double t = 0; t < 600 && runs.Count < wanted; )
    {
        // Uneven frames, now and then a stall, as a window's clock hands them over.
        game.frameStep = step * (0.8 + 0.4 * jitter.NextDouble()) + (jitter.Next(500) == 0 ? jitter.NextDouble() * 0.2 : 0);
        t += game.frameStep;
        bot.BeforeFrame();
        game.Step();
    }
    game.Quit();
    return runs;
}

sealed record Outcome(string line, string bot, int level, int fps, bool same, int bytes, double seconds, double verifyMs)
{
    public static Outcome Parse(string line)
    {
        var inv = CultureInfo.InvariantCulture;
        var p = line.Split(' ');
        return new Outcome(line, p[1], int.Parse(p[2], inv), int.Parse(p[3], inv), bool.Parse(p[4]), int.Parse(p[5], inv),
            double.Parse(p[6], inv), double.Parse(p[7], inv));
    }
}
