using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Standoff.Economy;
using Standoff.Players;

// The economy bench: careers of three player models from a fresh install, through the real menus, and
// same-seed runs with and without one purchase. Figures print as "name: value unit".
// Options: --careers N (per model, default 6), --hours H (of play per career, default 12),
//          --runs N (same-seed runs per purchase and level, default 400), --jobs N (worker processes, default 6).
// Workers are child processes of this program (the game keeps its managers in static fields, one game a process).
// ECONOMY_DEBUG=1 in the environment: each shopping trip that did not end where it meant to is told on standard error.

var inv = CultureInfo.InvariantCulture;
var json = new JsonSerializerOptions { IncludeFields = true };

if (args.Length > 0 && args[0] == "--worker")
{
    // --worker career MODEL SEED HOURS | --worker trial MODEL LEVEL PURCHASE SEED0 COUNT
    var model = PlayerModel.Careers.Concat([PlayerModel.Soak]).First(m => m.name == args[2]);
    if (args[1] == "career")
        Console.WriteLine(JsonSerializer.Serialize(Career.Play(model, int.Parse(args[3], inv), double.Parse(args[4], inv)), json));
    else
    {
        int level = int.Parse(args[3], inv), seed0 = int.Parse(args[5], inv), count = int.Parse(args[6], inv);
        var outcomes = Enumerable.Range(seed0, count).Select(s => Trials.Run(model, level, args[4], s)).ToArray();
        Console.WriteLine(JsonSerializer.Serialize(outcomes.Select(o => new[] { o.seconds, o.zoins, o.score, o.kills }).ToArray(), json));
    }
    return 0;
}

int careers = 6, runs = 400, jobs = 6;
double hours = 12;
bool skipCareers = false, skipTrials = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--careers" when i + 1 < args.Length: careers = int.Parse(args[++i], inv); break;
        case "--hours" when i + 1 < args.Length: hours = double.Parse(args[++i], inv); break;
        case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], inv); break;
        case "--jobs" when i + 1 < args.Length: jobs = int.Parse(args[++i], inv); break;
        case "--no-careers": skipCareers = true; break;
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
    foreach (var m in PlayerModel.Careers)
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
Parallel.ForEach(tasks, new ParallelOptions { MaxDegreeOfParallelism = jobs }, t =>
{
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in prefix.Concat(t.argv)) psi.ArgumentList.Add(a);
    using var proc = Process.Start(psi)!;
    string output = proc.StandardOutput.ReadToEnd();
    proc.WaitForExit();
    if (proc.ExitCode != 0) throw new Exception($"{t.key} failed with exit code {proc.ExitCode}");
    outputs[t.key] = output.Trim().Split('\n')[^1];
});

string F(double v, string format = "0.0") => v.ToString(format, inv);
double Median(IEnumerable<double> values)
{
    var a = values.OrderBy(x => x).ToArray();
    if (a.Length == 0) return double.NaN;
    return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
}

if (!skipCareers)
{
    foreach (var m in PlayerModel.Careers)
    {
        var results = Enumerable.Range(0, careers).Select(c => JsonSerializer.Deserialize<CareerResult>(outputs[$"career {m.name} {c}"], json)!).ToList();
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
    // The price rule: a power costs what it adds to 30 runs of the average model (its extra zoins a run, the
    // mean of levels 0 and 10), rounded to 500, at least 1000; its gem price is a hundredth of that plus 90, to 10.
    void Price(string id)
    {
        double extra = trialLevels.Average(level => Outcomes(level, id).Average(o => o[1]) - baseline[level].Average(o => o[1]));
        // The standard error of that mean, from the differences of the paired runs (same seeds).
        double se = Math.Sqrt(trialLevels.Sum(level =>
        {
            var w = Outcomes(level, id);
            var b = baseline[level];
            var diff = w.Zip(b, (x, y) => x[1] - y[1]).ToArray();
            double mean = diff.Average();
            return diff.Sum(v => (v - mean) * (v - mean)) / (diff.Length - 1) / diff.Length;
        })) / trialLevels.Length;
        int zoins = Math.Max(1000, (int)Math.Round(30 * extra / 500) * 500);
        int gems = (int)Math.Round((zoins / 100.0 + 90) / 10) * 10;
        Console.WriteLine($"power-{id}-extra-zoins-per-run: {F(extra, "0")} zoins (standard error {F(se, "0")})");
        Console.WriteLine($"power-{id}-price-by-rule: {zoins} zoins, {gems} gems");
    }
    void Ratios(string prefix, string purchase)
    {
        var both = new List<(double len, double zoins)>();
        foreach (int level in trialLevels)
        {
            var w = Outcomes(level, purchase);
            var b = baseline[level];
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
    foreach (var id in powerIds) { Ratios("power-" + id, id); Price(id); }
    for (int i = 0; i < upgradeIds.Length; i++) Ratios("upgrade-" + upgradeNames[i], upgradeIds[i]);
}
Console.WriteLine($"economy-bench-wall-seconds: {F(watch.Elapsed.TotalSeconds, "0")} s ({jobs} workers, {tasks.Count} jobs)");
return 0;
