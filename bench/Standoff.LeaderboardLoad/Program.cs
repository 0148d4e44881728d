/*
 * Parses the command line and hands over to one of three measurements: Proven.Run for --proven,
 * else Seeded.Run for --seed-rows, else the load test in the local function Run. Run starts a
 * server on a free port, registers the players, then lets each of them post and read in a loop
 * until the time is up. What the server answered OK is kept in answeredBest, and once the loops
 * are over the store is compared with it, so the check has to come before the server stops. The
 * exit code is 0 for a clean run, 1 when a check or a request failed and 2 for a bad option.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Standoff.Leaderboard;
using Standoff.Leaderboard.Tests;

// A bounded load test of the leaderboard server on the loopback: N players post and read at once for a
// while, then every best score is checked against a model of what the server answered. Figures one a line,
// `name: value unit`, for the SQLite default and for a PostgreSQL started here (when it can be).
//   dotnet run -c Release --project bench/Standoff.LeaderboardLoad -- [--seconds 30] [--players 200] [--storage sqlite|postgres|both]
// With --seed-rows N it seeds a board of N players straight into the schema and measures cells instead
// (see Seeded.cs): --storage sqlite|postgres|postgres:N|redis (or a comma list), --clients 1,16,128, --seconds per cell,
// --ops post,top30,around-first,around-middle,around-last (a few of them),
// and the server's own settings (--Leaderboard:SqlitePath=..., --Leaderboard:PostgresConnectionString=...).
// With --proven it measures posts that carry replays, each re-played, against the same posts without (see
// Proven.cs), on SQLite: --clients C (default 8), --seconds per side.
var inv = CultureInfo.InvariantCulture;
// "both" doubles as the mark that no single storage was asked for; the seeded run turns it into
// its own list further down.
int seconds = 30, playerCount = 200;
long seedRows = 0;
string storage = "both";
bool proven = false;
string? clientList = null, redisAddress = null;
string[]? onlyOps = null;
var serverSettings = new List<string>();
// Options with a value take it by stepping i past it. The settings and the flag without a value
// must therefore be handled before the test for a following argument, or a closing --proven would
// be turned away.
for (int i = 0; i < args.Length; i++)
{
    if (args[i].StartsWith("--Leaderboard:", StringComparison.Ordinal)) { serverSettings.Add(args[i]); continue; }
    if (args[i] == "--proven") { proven = true; continue; }
    if (i + 1 >= args.Length) { Console.Error.WriteLine($"option {args[i]} wants a value"); return 2; }
    switch (args[i])
    {
        case "--seconds": seconds = Math.Clamp(int.Parse(args[++i], inv), 1, 600); break;
        case "--players": playerCount = Math.Clamp(int.Parse(args[++i], inv), 1, 2000); break;
        case "--storage": storage = args[++i]; break;
        // The upper bound also makes the cast of seedRows to int below lossless.
        case "--seed-rows": seedRows = Math.Clamp(long.Parse(args[++i], inv), 1, Seeded.maxRows); break;
        case "--clients": clientList = args[++i]; break;
        case "--redis": redisAddress = args[++i]; break;
        case "--ops": onlyOps = args[++i].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// --proven wins when --seed-rows is given too. It takes --clients as one number, while the seeded
// run takes a list.
if (proven)
    return await Proven.Run(seconds, int.Parse(clientList ?? "8", inv), serverSettings);
if (seedRows > 0)
{
    var clients = (clientList ?? "1,16,128").Split(',').Select(c => Math.Clamp(int.Parse(c, inv), 1, 1024)).ToArray();
    return await Seeded.Run(storage == "both" ? "sqlite,postgres" : storage, (int)seedRows, clients, seconds, serverSettings, redisAddress, onlyOps);
}

// Each Run adds 0 or 1, so this counts the storages that failed.
int failures = 0;
if (storage is "sqlite" or "both")
{
    // A new folder for each run, so the board starts empty and the model, which starts from zeros,
    // can match it.
    var dir = Path.Combine(Path.GetTempPath(), "standoff-load-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    failures += await Run("sqlite", ["--Leaderboard:Storage=sqlite", "--Leaderboard:SqlitePath=" + Path.Combine(dir, "lb.db"), .. serverSettings]);
    Directory.Delete(dir, true);
}
if (storage is "postgres" or "both")
{
    // Held to the end of this block, so the database outlives the Run that uses it. A PostgreSQL
    // that can't be had is reported and skipped without counting as a failure.
    using var pg = new LocalPostgres(durable: true);
    if (pg.Unavailable != null) Console.WriteLine($"# postgres: skipped, {pg.Unavailable}");
    else failures += await Run("postgres", ["--Leaderboard:Storage=postgres", "--Leaderboard:PostgresConnectionString=" + pg.NewDatabase(), .. serverSettings]);
}
return failures == 0 ? 0 : 1;

// Loads one server and checks it; 0 when nothing was lost, misranked, misordered or in error, else
// 1.
async Task<int> Run(string name, string[] settings)
{
    // Port 0 lets the system pick a free port, which is why the address is read back after
    // StartAsync. The limits are raised because all the players come from one address.
    var app = LeaderboardServer.Build([.. settings, "--urls", "http://127.0.0.1:0",
        "--Leaderboard:AddressRequestsPerMinute=100000000", "--Leaderboard:PlayerRequestsPerMinute=100000000",
        "--Leaderboard:RegistrationsPerAddressPerHour=100000000", "--Leaderboard:MaxConnectionsPerAddress=100000", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning"], b => b.Logging.SetMinimumLevel(LogLevel.Warning));
    await app.StartAsync();
    var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    // One connection for each player, so a request isn't queued in the client and the wait counted
    // as the server's.
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = playerCount, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
    using var http = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    const string board = "load";

    var players = new (string id, string token)[playerCount];
    // Registration runs before the clock starts and stays out of the figures. Each pass writes its
    // own slot, so the array needs no lock.
    await Parallel.ForAsync(0, playerCount, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
    {
        var res = await http.PostAsJsonAsync("/players", new { name = "Load " + i }, ct);
        var j = await res.Content.ReadFromJsonAsync<JsonElement>(ct);
        players[i] = (j.GetProperty("id").GetString()!, j.GetProperty("token").GetString()!);
    });

    // The model: the highest score the server has accepted from each player. Slot p is written by
    // player p's task alone and read after all the tasks have ended.
    var answeredBest = new long[playerCount];
    var postLatency = new ConcurrentBag<double>();
    var readLatency = new ConcurrentBag<double>();
    int errors = 0, misordered = 0;
    var clock = Stopwatch.StartNew();
    var end = TimeSpan.FromSeconds(seconds);
    // Each player sends its next request after the last one is answered, so the rate follows from
    // the latency and the number of players.
    var tasks = Enumerable.Range(0, playerCount).Select(p => Task.Run(async () =>
    {
        // A fixed seed for each player gives the same sequence of scores in every run; how far it
        // gets depends on the server's speed.
        var rnd = new Random(p * 7919 + 1);
        while (clock.Elapsed < end)
        {
            long score = rnd.NextInt64(0, 10_000_000);
            var req = new HttpRequestMessage(HttpMethod.Post, $"/boards/{board}/scores") { Content = JsonContent.Create(new { playerId = players[p].id, score }) };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[p].token);
            var t = Stopwatch.StartNew();
            try
            {
                using var res = await http.SendAsync(req);
                // Taken before the status is looked at, so refused posts count in the latency and
                // the posts per second as well.
                postLatency.Add(t.Elapsed.TotalMilliseconds);
                // The board keeps a player's best, so an accepted lower score leaves the model as
                // it was. A post that isn't accepted must not raise it.
                if (res.StatusCode == HttpStatusCode.OK) answeredBest[p] = Math.Max(answeredBest[p], score);
                else Interlocked.Increment(ref errors);
            }
            catch (HttpRequestException) { Interlocked.Increment(ref errors); }

            t.Restart();
            try
            {
                using var res = await http.GetAsync($"/boards/{board}/scores?around={players[p].id}&count=30");
                readLatency.Add(t.Elapsed.TotalMilliseconds);
                var page = (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("entries").EnumerateArray().ToList();
                for (int i = 1; i < page.Count; i++)
                {
                    long a = page[i - 1].GetProperty("score").GetInt64(), b = page[i].GetProperty("score").GetInt64();
                    int ra = page[i - 1].GetProperty("rank").GetInt32(), rb = page[i].GetProperty("rank").GetInt32();
                    // Going down a page the score may not rise, equal scores share a rank and a
                    // lower score has a greater rank. Scores 90, 90, 70 with ranks 4, 4, 6 pass;
                    // ranks 4, 5, 6 count one misordered pair.
                    if (b > a || (b == a && rb != ra) || (b < a && rb <= ra)) Interlocked.Increment(ref misordered);
                }
            }
            catch (HttpRequestException) { Interlocked.Increment(ref errors); }
        }
    })).ToList();
    await Task.WhenAll(tasks);
    // Includes the requests still under way when the time ran out, as they are in the counts
    // divided by it.
    double elapsed = clock.Elapsed.TotalSeconds;

    // Against the model: every player's best is what it was last answered, and ranked as the model ranks it.
    var store = app.Services.GetRequiredService<IScoreStore>();
    var index = players.Select((pl, i) => (pl.id, i)).ToDictionary(x => x.id, x => x.i);
    var rows = new List<ScoreRow>();
    // Asks the store directly, without HTTP, for each player's own row. Players without a row are
    // left out here and counted as lost below.
    for (int p = 0; p < playerCount; p++) { var (_, own) = await store.AroundAsync(board, players[p].id, 1); if (own != null) rows.Add(own); }
    int lost = 0, misranked = 0;
    var sorted = answeredBest.OrderDescending().ToArray();
    foreach (var row in rows)
    {
        long model = answeredBest[index[row.playerId]];
        if (row.score != model) lost++;
        // One more than the number of greater scores. With bests 900, 700, 700, 500 both players
        // on 700 are second and the one on 500 is fourth.
        int modelRank = 1 + sorted.TakeWhile(v => v > row.score).Count();
        if (row.rank != modelRank) misranked++;
    }
    lost += playerCount - rows.Count;

    await app.StopAsync();
    await app.DisposeAsync();

    Console.WriteLine($"{name}-players: {playerCount} players");
    Console.WriteLine($"{name}-seconds: {elapsed.ToString("0.0", inv)} s");
    Console.WriteLine($"{name}-posts-per-second: {(postLatency.Count / elapsed).ToString("0", inv)} posts/s");
    Console.WriteLine($"{name}-reads-per-second: {(readLatency.Count / elapsed).ToString("0", inv)} reads/s");
    Console.WriteLine($"{name}-post-p50: {Percentile(postLatency, 0.50).ToString("0.00", inv)} ms");
    Console.WriteLine($"{name}-post-p99: {Percentile(postLatency, 0.99).ToString("0.00", inv)} ms");
    Console.WriteLine($"{name}-read-p50: {Percentile(readLatency, 0.50).ToString("0.00", inv)} ms");
    Console.WriteLine($"{name}-read-p99: {Percentile(readLatency, 0.99).ToString("0.00", inv)} ms");
    Console.WriteLine($"{name}-errors: {errors} requests");
    Console.WriteLine($"{name}-lost-scores: {lost} scores");
    Console.WriteLine($"{name}-misranked-scores: {misranked} scores");
    Console.WriteLine($"{name}-misordered-pages: {misordered} rows");
    return lost + misranked + misordered + errors == 0 ? 0 : 1;
}

static double Percentile(ConcurrentBag<double> values, double q)
{
    var a = values.ToArray();
    if (a.Length == 0) return 0;
    Array.Sort(a);
    // The nearest-rank percentile: the smallest value with at least the share q of all values at
    // or below it. Five values at 0.50 give ceil(2.5) - 1 = 2, the middle one; ten at 0.99 give
    // index 9, the largest.
    return a[Math.Min(a.Length - 1, (int)Math.Ceiling(q * a.Length) - 1)];
}
