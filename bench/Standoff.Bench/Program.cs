using System.Diagnostics;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Run;

// Headless figures of the game, one per line as "name: value unit".
// A bot plays whole sessions (see Bot.cs) at levels 0, 12 and 25, each with that level's roster of kinds,
// drawing every frame on a counting device so the renderer's walk and text layout are part of the cost.
// The player's quota is set out of reach so the level, and with it the roster, stays put, and three powers
// sit in the slots (a different three at each level, so that every power acts in some run). Each level is
// warmed up, then timed over several seconds of CPU. alloc-bytes-per-frame counts the frames of live
// runs; the figure with restarts counts every frame, run starts, ends and menus included. A live frame
// that allocates at all is a fault: the bench names the first few and exits with 1.
// Options: --seconds S (CPU seconds timed per level, default 4), --levels 0,12,25.

var inv = System.Globalization.CultureInfo.InvariantCulture;
double seconds = 4;
int[] levels = [0, 12, 25];
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], inv);
    else if (args[i] == "--levels" && i + 1 < args.Length) levels = args[++i].Split(',').Select(s => int.Parse(s, inv)).ToArray();
    else { Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2; }
}

const double WarmupSeconds = 1.5;
var frameTicks = new long[1 << 23];
var fpsByLevel = new Dictionary<int, double>();
double startupMs = 0;
string[] powers = ["lucky", "shy", "bountyHunter", "vamp", "therapist", "scavenger", "blackBelt", "psycho", "brutus", "perfectionist", "insane", "impaler", "rage", "flash"];
int levelIndex = 0;
long garbageFrames = 0;

foreach (int level in levels)
{
    var prefs = new MemoryPreferenceStore();
    // A stored player at this level with a quota it cannot reach in a run.
    prefs.SetString("playerData", $"{{\"resetVersion\":\"v3\",\"level\":{level},\"remainingZombies\":100000000}}");
    var startWatch = Stopwatch.StartNew();
    var game = new HeadlessGame(seed: 12345 + level, prefs: prefs);
    game.audio.record = false;
    game.Step();
    game.Render();
    startWatch.Stop();
    if (startupMs == 0) startupMs = startWatch.Elapsed.TotalMilliseconds;
    var player = SaveLoadManager.instance!.playerData;
    for (int slot = 0; slot < 3; slot++)
    {
        string id = powers[(levelIndex * 5 + slot) % powers.Length];
        player.powersData.OwnPower(id);
        player.powerSlotData[slot].Unlock();
        player.powerSlotData[slot].EquipNewPower(id);
    }
    levelIndex++;
    var bot = new Bot(game);

    long liveFrames = 0, liveBytes = 0;
    long Frame(bool timed, int index)
    {
        bot.BeforeFrame();
        bool liveBefore = GameManager.instance?.gameStarted == true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        game.Step();
        game.Render();
        long t1 = Stopwatch.GetTimestamp();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // A frame of a run: live before and after it (not a start, an end or a menu).
        if (timed && liveBefore && GameManager.instance?.gameStarted == true)
        {
            liveFrames++;
            liveBytes += spent;
            if (spent > 0 && garbageFrames++ < 5) Console.Error.WriteLine($"level {level}: live frame {index} allocated {spent} bytes");
        }
        if (timed && index < frameTicks.Length) frameTicks[index] = t1 - t0;
        return spent;
    }

    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < WarmupSeconds) for (int i = 0; i < 1000; i++) Frame(false, 0);

    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    long runsBefore = bot.runsStarted, shotsBefore = bot.shots, sparedBefore = bot.sparedHumans;
    int gcBefore = GC.CollectionCount(0);
    var cpuBefore = Environment.CpuUsage.TotalTime;
    long allBefore = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    int frames = 0;
    while ((Environment.CpuUsage.TotalTime - cpuBefore).TotalSeconds < seconds)
        for (int i = 0; i < 2000; i++) Frame(true, frames++);
    watch.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - allBefore;
    double cpu = (Environment.CpuUsage.TotalTime - cpuBefore).TotalSeconds;

    int n = Math.Min(frames, frameTicks.Length);
    Array.Sort(frameTicks, 0, n);
    double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    double fps = frames / watch.Elapsed.TotalSeconds;
    fpsByLevel[level] = fps;
    string p = $"level-{level}-";
    Console.WriteLine($"{p}sim-frames-per-second: {fps.ToString("0", inv)} fps");
    Console.WriteLine($"{p}alloc-bytes-per-frame: {(liveFrames == 0 ? 0 : (double)liveBytes / liveFrames).ToString("0.##", inv)} bytes");
    Console.WriteLine($"{p}alloc-bytes-per-frame-with-restarts: {((double)allocated / frames).ToString("0.##", inv)} bytes");
    Console.WriteLine($"{p}median-frame-us: {(ToMs(frameTicks[n / 2]) * 1000).ToString("0.0", inv)} us");
    Console.WriteLine($"{p}p99-frame-us: {(ToMs(frameTicks[Math.Min(n - 1, (int)(n * 0.99))]) * 1000).ToString("0.0", inv)} us");
    Console.WriteLine($"{p}worst-frame-ms: {ToMs(frameTicks[n - 1]).ToString("0.000", inv)} ms");
    Console.WriteLine($"{p}timed: {frames} frames, {cpu.ToString("0.00", inv)} s CPU, {watch.Elapsed.TotalSeconds.ToString("0.00", inv)} s, {GC.CollectionCount(0) - gcBefore} collections");
    Console.WriteLine($"{p}play: {bot.runsStarted - runsBefore} runs, {liveFrames} live frames, {bot.shots - shotsBefore} shots, {bot.sparedHumans - sparedBefore} humans spared");
}
if (fpsByLevel.TryGetValue(0, out double f0) && fpsByLevel.TryGetValue(25, out double f25))
    Console.WriteLine($"level-25-over-level-0-fps: {(f25 / f0).ToString("0.000", inv)}");
Console.WriteLine($"startup-ms: {startupMs.ToString("0.0", inv)} ms");

// The engine's own pieces, each on a bare scene.
Console.WriteLine($"tween-update-ns: {EnginePieces.TweenUpdate().ToString("0", inv)} ns per tween per frame");
Console.WriteLine($"scheduler-ns: {EnginePieces.Scheduler().ToString("0", inv)} ns per scheduled call");
Console.WriteLine($"clip-events-ns: {EnginePieces.ClipEvents().ToString("0", inv)} ns per player per frame");
Console.WriteLine($"live-frames-with-garbage: {garbageFrames}");
return garbageFrames == 0 ? 0 : 1;
