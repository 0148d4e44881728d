using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Standoff.Economy;
using Standoff.Players;

// The economy bench: careers of three player models from a fresh install, through the real menus, and
// same-seed runs with and without one purchase. Figures print as "name: value unit".
// Options: --careers N (per model, default 6), --hours H (of play per career, default 12),
//          --runs N (same-seed runs per purchase and level at the starting upgrades, default 400),
//          --career-runs N (the same at the upgrades the average careers held, default 600),
//          --jobs N (worker processes, default 6), --models a,b (the career models, default all three;
//          the trials at career upgrades need "average").
// Workers are child processes of this program (the game keeps its managers in static fields, one game a process).
// ECONOMY_DEBUG=1 in the environment: each shopping trip that did not end where it meant to is told on standard error.

var inv = CultureInfo.InvariantCulture;
var json = new JsonSerializerOptions { IncludeFields = true };

if (args.Length > 0 && args[0] == "--worker")
{
    // --worker career MODEL SEED HOURS | --worker trial MODEL LEVEL PURCHASE SEED0 COUNT [HEALTH,HUMANITY,AMMO,PICKPOCKET]
    var model = PlayerModel.Careers.Concat([PlayerModel.Soak]).First(m => m.name == args[2]);
    if (args[1] == "career")
        Console.WriteLine(JsonSerializer.Serialize(Career.Play(model, int.Parse(args[3], inv), double.Parse(args[4], inv)), json));
    else
    {
        int level = int.Parse(args[3], inv), seed0 = int.Parse(args[5], inv), count = int.Parse(args[6], inv);
        Upgrades? held = args.Length > 7 ? Upgrades.Parse(args[7]) : null;
        var outcomes = Enumerable.Range(seed0, count).Select(s => Trials.Run(model, level, args[4], s, held)).ToArray();
        Console.WriteLine(JsonSerializer.Serialize(outcomes.Select(o => new[] { o.seconds, o.zoins, o.score, o.kills }).ToArray(), json));
    }
    return 0;
}

int careers = 6, runs = 400, careerRuns = 600, jobs = 6;
double hours = 12;
bool skipCareers = false, skipTrials = false;
var models = PlayerModel.Careers.ToList();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--careers" when i + 1 < args.Length: careers = int.Parse(args[++i], inv); break;
        case "--hours" when i + 1 < args.Length: hours = double.Parse(args[++i], inv); break;
        case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], inv); break;
        case "--career-runs" when i + 1 < args.Length: careerRuns = int.Parse(args[++i], inv); break;
        case "--jobs" when i + 1 < args.Length: jobs = int.Parse(args[++i], inv); break;
        case "--no-careers": skipCareers = true; break;
        case "--models" when i + 1 < args.Length:
            var names = args[++i].Split(',');
            models = PlayerModel.Careers.Where(m => names.Contains(m.name)).ToList();
            break;
        case "--no-trials": skipTrials = true; break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}

var watch = Stopwatch.StartNew();
string[] powerIds = ["lucky", "shy", "bountyHunter", "vamp", "therapist", "scavenger", "blackBelt", "psycho", "brutus",
    "perfectionist", "insane", "impaler", "rage", "flash"];
string[] upgradeIds = ["upgrade0", "upgrade1", "upgrade2", "upgrade3"];
string[] upgradeNames = ["health", "humanity", "ammo", "pickpocket"];
int[] trialLevels = [0, 10];

var tasks = new List<(string key, string[] argv)>();
if (!skipCareers)
    foreach (var m in models)
        for (int c = 0; c < careers; c++)
            tasks.Add(($"career {m.name} {c}", ["--worker", "career", m.name, (c + 1).ToString(inv), hours.ToString(inv)]));
if (!skipTrials)
    foreach (int level in trialLevels)
        foreach (var purchase in powerIds.Concat(upgradeIds).Prepend("none"))
            // Halves, so the long jobs spread over the workers.
            for (int part = 0; part < 2; part++)
                tasks.Add(($"trial {level} {purchase} {part}", ["--worker", "trial", "average", level.ToString(inv), purchase,
                    (1 + part * (runs / 2)).ToString(inv), (part == 0 ? runs / 2 : runs - runs / 2).ToString(inv)]));
// Careers first: they are the longest.
var outputs = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
string self = Environment.ProcessPath!;
string[] prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(Career).Assembly.Location] : [];
int jobCount = 0;
void RunAll(List<(string key, string[] argv)> batch)
{
    jobCount += batch.Count;
    Parallel.ForEach(batch, new ParallelOptions { MaxDegreeOfParallelism = jobs }, t =>
    {
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in prefix.Concat(t.argv)) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        string output = proc.StandardOutput.ReadToEnd();
        proc.WaitForExit();
        if (proc.ExitCode != 0) throw new Exception($"{t.key} failed with exit code {proc.ExitCode}");
        outputs[t.key] = output.Trim().Split('\n')[^1];
    });
}
RunAll(tasks);

string F(double v, string format = "0.0") => v.ToString(format, inv);
double Median(IEnumerable<double> values)
{
    var a = values.OrderBy(x => x).ToArray();
    if (a.Length == 0) return double.NaN;
    return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
}

var careerResults = new Dictionary<string, List<CareerResult>>();
if (!skipCareers)
{
    foreach (var m in models)
    {
        var results = Enumerable.Range(0, careers).Select(c => JsonSerializer.Deserialize<CareerResult>(outputs[$"career {m.name} {c}"], json)!).ToList();
        careerResults[m.name] = results;
        string p = $"economy-{m.name}-";
        // A milestone a career never reached counts as beyond its end; the median stands when most reached it.
        void Milestone(string key, string name, bool inHours = false)
        {
            var reached = results.Where(r => r.minutes.ContainsKey(key)).ToList();
            var values = results.Select(r => r.minutes.TryGetValue(key, out var v) ? v : double.PositiveInfinity).ToList();
            double med = Median(values);
            string share = $"{reached.Count}/{results.Count} careers";
            if (double.IsInfinity(med)) { Console.WriteLine($"{p}{name}-{(inHours ? "hours" : "minutes")}: >{F(inHours ? hours : hours * 60, "0")} {(inHours ? "hours" : "minutes")} ({share})"); return; }
            double lo = reached.Min(r => r.minutes[key]), hi = reached.Max(r => r.minutes[key]);
            var runsMed = Median(results.Select(r => r.runsAt.TryGetValue(key, out var v) ? v : double.PositiveInfinity));
            if (inHours) Console.WriteLine($"{p}{name}-hours: {F(med / 60, "0.0")} hours ({F(lo / 60)}-{F(hi / 60)}, {share})");
            else Console.WriteLine($"{p}{name}-minutes: {F(med)} minutes ({F(lo)}-{F(hi)}, {share})");
            Console.WriteLine($"{p}{name}-runs: {F(runsMed, "0")} runs ({reached.Min(r => r.runsAt[key])}-{reached.Max(r => r.runsAt[key])})");
        }
        Milestone("first-upgrade", "first-upgrade");
        Milestone("first-power", "first-power");
        Milestone("second-slot", "second-slot");
        Milestone("first-gun", "first-gun");
        Milestone("catalogue", "catalogue", inHours: true);
        int hourCount = results.Max(r => r.zoinsByHour.Count);
        for (int h = 0; h < hourCount; h++)
        {
            var v = results.Where(r => r.zoinsByHour.Count > h && r.playedHours >= h + 1).Select(r => r.zoinsByHour[h] / 60).ToList();
            if (v.Count > 0) Console.WriteLine($"{p}zoins-per-minute-hour-{h + 1}: {F(Median(v), "0")} zoins/min");
        }
        Console.WriteLine($"{p}runs-per-hour: {F(Median(results.Select(r => r.runs / r.playedHours)), "0.0")} runs");
        Console.WriteLine($"{p}gems-earned: {F(Median(results.Select(r => (double)r.gems + r.gemsSpent)), "0")} gems in {F(hours, "0")} hours");
        Console.WriteLine($"{p}zoins-earned: {F(Median(results.Select(r => (double)r.zoinsEarned)), "0")} zoins in {F(hours, "0")} hours");
        Console.WriteLine($"{p}days: {F(Median(results.Select(r => (double)r.days)), "0")} days");
        Console.WriteLine($"{p}failed-trips: {results.Sum(r => r.failedTrips)} trips");
        var keys = results.SelectMany(r => r.minutes.Keys).Distinct().Where(k => k.StartsWith("achievement-") || k.StartsWith("gun-") || k.StartsWith("power-") || k.StartsWith("slot-"));
        foreach (var key in keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var reached = results.Where(r => r.minutes.ContainsKey(key)).ToList();
            Console.WriteLine($"{p}{key}: {F(Median(reached.Select(r => r.minutes[key])))} minutes, {F(Median(reached.Select(r => (double)r.runsAt[key])), "0")} runs ({reached.Count}/{results.Count} careers; runs {reached.Min(r => r.runsAt[key])}-{reached.Max(r => r.runsAt[key])})");
        }
    }
}

// The price rule: a power costs what it adds to 30 runs of the average model (its extra zoins a run, the
// mean of levels 0 and 10), rounded to 500 (to 1000 from 10000 up, as the shop's short number form drops the
// hundreds there), at least 1000; its gem price is a hundredth of that plus 90, to 10.
(int zoins, int gems) PriceByRule(double extra)
{
    double value = 30 * extra;
    int step = value >= 9750 ? 1000 : 500;
    int zoins = Math.Max(1000, (int)Math.Round(value / step) * step);
    return (zoins, (int)Math.Round((zoins / 100.0 + 90) / 10) * 10);
}
// The mean over the levels of the extra zoins a run, and its standard error from the differences of the
// paired runs (same seeds).
(double extra, double se) Extra(Func<int, double[][]> with, Func<int, double[][]> without)
{
    double extra = trialLevels.Average(level => with(level).Average(o => o[1]) - without(level).Average(o => o[1]));
    double se = Math.Sqrt(trialLevels.Sum(level =>
    {
        var diff = with(level).Zip(without(level), (x, y) => x[1] - y[1]).ToArray();
        double mean = diff.Average();
        return diff.Sum(v => (v - mean) * (v - mean)) / (diff.Length - 1) / diff.Length;
    })) / trialLevels.Length;
    return (extra, se);
}
void PrintRatios(string prefix, Func<int, double[][]> with, Func<int, double[][]> without)
{
    var both = new List<(double len, double zoins)>();
    foreach (int level in trialLevels)
    {
        var w = with(level);
        var b = without(level);
        double len = w.Average(o => o[0]) / b.Average(o => o[0]);
        double zoins = w.Average(o => o[1]) / b.Average(o => o[1]);
        double score = w.Average(o => o[2]) / b.Average(o => o[2]);
        both.Add((len, zoins));
        Console.WriteLine($"{prefix}-level-{level}-run-length-ratio: {F(len, "0.00")} x");
        Console.WriteLine($"{prefix}-level-{level}-zoin-ratio: {F(zoins, "0.00")} x");
        Console.WriteLine($"{prefix}-level-{level}-score-ratio: {F(score, "0.00")} x");
    }
    Console.WriteLine($"{prefix}-run-length-ratio: {F(both.Average(x => x.len), "0.00")} x");
    Console.WriteLine($"{prefix}-zoin-ratio: {F(both.Average(x => x.zoins), "0.00")} x");
}

if (!skipTrials)
{
    double[][] Outcomes(int level, string purchase) =>
        Enumerable.Range(0, 2).SelectMany(part => JsonSerializer.Deserialize<double[][]>(outputs[$"trial {level} {purchase} {part}"], json)!).ToArray();
    var baseline = trialLevels.ToDictionary(l => l, l => Outcomes(l, "none"));
    foreach (int level in trialLevels)
    {
        var b = baseline[level];
        Console.WriteLine($"baseline-level-{level}-run-seconds: {F(b.Average(o => o[0]))} s");
        Console.WriteLine($"baseline-level-{level}-run-zoins: {F(b.Average(o => o[1]), "0")} zoins");
    }
    void Price(string id)
    {
        var (extra, se) = Extra(l => Outcomes(l, id), l => baseline[l]);
        var (zoins, gems) = PriceByRule(extra);
        Console.WriteLine($"power-{id}-extra-zoins-per-run: {F(extra, "0")} zoins (standard error {F(se, "0")})");
        Console.WriteLine($"power-{id}-start-price-by-rule: {zoins} zoins, {gems} gems");
    }
    void Ratios(string prefix, string purchase) => PrintRatios(prefix, l => Outcomes(l, purchase), l => baseline[l]);
    foreach (var id in powerIds) { Ratios("power-" + id, id); Price(id); }
    for (int i = 0; i < upgradeIds.Length; i++) Ratios("upgrade-" + upgradeNames[i], upgradeIds[i]);
}

// The same trials at the upgrades the average careers held when they could first afford each power: a player
// buys a power with upgrades bought already, so that is the value it meets. The state depends on the price
// and the price on the value, so a power whose price by the rule falls where the careers held other upgrades
// is measured again there, up to three times.
if (!skipTrials && careerResults.ContainsKey("average"))
{
    var average = careerResults["average"];
    var prices = new Dictionary<string, int>();
    foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Powers"), "*.json"))
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        prices[doc.RootElement.GetProperty("id").GetString()!] = doc.RootElement.GetProperty("zoinPrice").GetInt32();
    }
    // The upgrades most careers held when they bought their first thing dearer than the price (ties: the
    // fewer steps), how many careers held them, how many bought something dearer, and the median minute then.
    (Upgrades held, int careers, int reached, double minute) HeldAt(int price)
    {
        var at = average.Select(r =>
        {
            int i = r.purchases.FindIndex(b => b[1] > price);
            if (i < 0) i = r.purchases.Count;
            var u = i == 0 ? Upgrades.Start : new Upgrades((int)r.purchases[i - 1][2], (int)r.purchases[i - 1][3], (int)r.purchases[i - 1][4], (int)r.purchases[i - 1][5]);
            return (u, minute: i < r.purchases.Count ? r.purchases[i][0] : r.playedHours * 60, reached: i < r.purchases.Count);
        }).ToList();
        var best = at.GroupBy(x => x.u).OrderByDescending(g => g.Count())
            .ThenBy(g => g.Key.health + g.Key.humanity + g.Key.ammo + g.Key.pickpocket).First();
        return (best.Key, best.Count(), at.Count(x => x.reached), Median(at.Select(x => x.minute)));
    }
    const int part = 100;
    string Key(Upgrades u, int level, string purchase, int p) => $"held {u.Key} {level} {purchase} {p}";
    double[][] Held(Upgrades u, int level, string purchase) =>
        Enumerable.Range(0, (careerRuns + part - 1) / part).SelectMany(p => JsonSerializer.Deserialize<double[][]>(outputs[Key(u, level, purchase, p)], json)!).ToArray();
    var settled = new Dictionary<string, (Upgrades held, int careers, int reached, double minute, int measuredAt, double extra, double se, int zoins, int gems, bool holds)>();
    var open = powerIds.ToList();
    for (int round = 0; round < 3 && open.Count > 0; round++)
    {
        var batch = new List<(string key, string[] argv)>();
        foreach (var id in open)
        {
            var held = HeldAt(prices[id]).held;
            foreach (int level in trialLevels)
                foreach (var purchase in new[] { "none", id })
                    for (int p = 0; p * part < careerRuns; p++)
                    {
                        string key = Key(held, level, purchase, p);
                        if (outputs.ContainsKey(key) || batch.Any(b => b.key == key)) continue;
                        batch.Add((key, ["--worker", "trial", "average", level.ToString(inv), purchase,
                            (1 + p * part).ToString(inv), Math.Min(part, careerRuns - p * part).ToString(inv), held.Key]));
                    }
        }
        // The dearest upgrades play the longest runs: first, so they spread over the workers.
        RunAll(batch.OrderByDescending(b => b.argv[^1]).ToList());
        foreach (var id in open.ToList())
        {
            var h = HeldAt(prices[id]);
            var (extra, se) = Extra(l => Held(h.held, l, id), l => Held(h.held, l, "none"));
            var (zoins, gems) = PriceByRule(extra);
            bool holds = HeldAt(zoins).held == h.held;
            settled[id] = (h.held, h.careers, h.reached, h.minute, prices[id], extra, se, zoins, gems, holds);
            if (holds) open.Remove(id);
            else prices[id] = zoins;
        }
    }
    foreach (var id in powerIds)
    {
        var r = settled[id];
        Console.WriteLine($"power-{id}-career-upgrades: {r.held} ({r.careers}/{average.Count} careers held them when they bought past {r.measuredAt} zoins, " +
            $"{r.reached}/{average.Count} did so in time; median minute {F(r.minute)})");
        PrintRatios($"power-{id}-career", l => Held(r.held, l, id), l => Held(r.held, l, "none"));
        Console.WriteLine($"power-{id}-career-extra-zoins-per-run: {F(r.extra, "0")} zoins (standard error {F(r.se, "0")}, {careerRuns} runs a level)");
        Console.WriteLine($"power-{id}-price-by-rule: {r.zoins} zoins, {r.gems} gems" +
            (r.holds ? "" : $" (the careers held other upgrades at that price: measured at {r.measuredAt})"));
    }
    foreach (var u in settled.Values.Select(r => r.held).Distinct().OrderBy(u => u.Key, StringComparer.Ordinal))
        foreach (int level in trialLevels)
        {
            var b = Held(u, level, "none");
            Console.WriteLine($"baseline-{u.Key.Replace(',', '-')}-level-{level}-run-seconds: {F(b.Average(o => o[0]))} s");
            Console.WriteLine($"baseline-{u.Key.Replace(',', '-')}-level-{level}-run-zoins: {F(b.Average(o => o[1]), "0")} zoins");
        }
}
Console.WriteLine($"economy-bench-wall-seconds: {F(watch.Elapsed.TotalSeconds, "0")} s ({jobs} workers, {jobCount} jobs)");
return 0;
