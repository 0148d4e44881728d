/*
 * Measures what re-playing a posted run costs the server. Record plays a few games without a
 * screen and keeps each recorded run with its outcome; Run then passes the same list to Load
 * twice, first with the replays attached and then without. Load starts a server on a new SQLite
 * file, registers one player for each client, lets the clients post in a loop until the time is up
 * and prints the figures. Posts turned away as busy are counted but don't fail the run; any other
 * refusal does.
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
using Standoff.Hosting;
using Standoff.Leaderboard;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Replays;

/// <summary>
/// Posts with verification against the same posts without: the fair bot's runs are recorded first (a few
/// levels and seeds), then C clients post them in turn for S seconds to a server on SQLite that re-plays
/// each, and the same clients post the same scores without their replays to a server that takes them so.
/// Figures `name: value unit`: posts answered a second, p50 and p99 of their answers, and what was refused busy.
/// </summary>
public static class Proven
{
    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns how many of the two sides had refused posts, 0 to 2, which Program.cs hands on as
    /// the exit code.
    /// </summary>
    public static async Task<int> Run(int seconds, int clients, List<string> settings)
    {
        var runs = Record();
        // The game is stepped at 60 frames a second, so frames over 60 are seconds of play.
        double played = runs.Sum(r => r.outcome.Frames) / 60.0;
        Console.WriteLine($"proven-replays: {runs.Count} runs");
        Console.WriteLine($"proven-replay-mean-play: {(played / runs.Count).ToString("0.0", inv)} s");
        Console.WriteLine($"proven-replay-mean-bytes: {runs.Average(r => r.bytes.Length).ToString("0", inv)} bytes");
        int failures = 0;
        foreach (bool verify in new[] { true, false })
            failures += await Load(verify, runs, seconds, clients, settings);
        return failures;
    }

    /// <summary>
    /// Plays each pair of seed and level for a fixed number of frames, so one pair may add several
    /// runs to the list.
    /// </summary>
    private static List<(byte[] bytes, ReplayOutcome outcome)> Record()
    {
        var all = new List<(byte[], ReplayOutcome)>();
        Standoff.Menus.MenuManager.log = TextWriter.Null;   // the figures alone on standard output
        foreach (var (seed, level) in new[] { (31, 0), (32, 4), (33, 9), (34, 14), (35, 20) })
        {
            var game = new HeadlessGame(seed);
            game.audio.record = false;
            game.Step();
            // Read after the first step of the game, and the level is set and saved before the bot
            // takes over, so its play starts from there.
            var save = SaveLoadManager.instance!;
            for (int i = 0; i < level; i++) save.LevelUp();
            save.SavePlayerData();
            var bot = new FairPlayer(seed);
            bot.Attach(game);
            // 14,400 frames, four minutes of play at 60 a second.
            for (int f = 0; f < 240 * 60; f++)
            {
                // Looked at before each frame and set where it is missing, so a recorder found
                // without a handler has one before the next frame runs.
                game.game.recorder.recorded ??= (replay, outcome) => all.Add((ReplayFile.Write(replay), outcome));
                bot.BeforeFrame();
                game.Step();
            }
            game.Quit();
        }
        return all;
    }

    /// <summary>
    /// Measures one side with its own server, file and players; returns 1 when a post was refused
    /// for another reason than being busy.
    /// </summary>
    private static async Task<int> Load(bool verify, List<(byte[] bytes, ReplayOutcome outcome)> runs, int seconds, int clients, List<string> settings)
    {
        string name = verify ? "proven-verified" : "proven-unverified";
        var dir = Path.Combine(Path.GetTempPath(), "standoff-proven-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // AcceptUnprovenScores is what sets the sides apart at the server: the unverified side
        // sends no replay, and needs it on for its posts to be taken.
        var app = LeaderboardServer.Build([
            "--Leaderboard:Storage=sqlite", "--Leaderboard:SqlitePath=" + Path.Combine(dir, "lb.db"), .. settings, "--urls", "http://127.0.0.1:0",
            "--Leaderboard:AcceptUnprovenScores=" + (verify ? "false" : "true"),
            "--Leaderboard:AddressRequestsPerMinute=100000000", "--Leaderboard:PlayerRequestsPerMinute=100000000",
            "--Leaderboard:RegistrationsPerAddressPerHour=100000000", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning"], b => b.Logging.SetMinimumLevel(LogLevel.Warning));
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        var players = new (string id, string token)[clients];
        for (int i = 0; i < clients; i++)
        {
            var res = await http.PostAsJsonAsync("/players", new { name = "Load " + i });
            var j = await res.Content.ReadFromJsonAsync<JsonElement>();
            players[i] = (j.GetProperty("id").GetString()!, j.GetProperty("token").GetString()!);
        }
        // Encoded once before the clock starts, so the Base64 work isn't part of the figures.
        var bodies = runs.Select(r => (r.outcome.Score, replay: Convert.ToBase64String(r.bytes))).ToArray();
        var latency = new ConcurrentBag<double>();
        int busy = 0, refused = 0, kept = 0;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Client c starts at run c and moves on by the number of clients, which spreads the
            // runs over them. With 8 clients and 5 runs, client 3 has n = 3, 11, 19 and posts runs
            // 3, 1, 4.
            for (int n = c; clock.Elapsed < end; n += clients)
            {
                var (score, replay) = bodies[n % bodies.Length];
                // The two anonymous types differ, so the variable is an object; the JSON
                // serializer goes by the runtime type and writes the replay where there is one.
                object body = verify ? new { playerId = players[c].id, score, replay } : new { playerId = players[c].id, score };
                using var req = new HttpRequestMessage(HttpMethod.Post, "/boards/load/scores") { Content = JsonContent.Create(body) };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[c].token);
                var t = Stopwatch.StartNew();
                using var res = await http.SendAsync(req);
                double ms = t.Elapsed.TotalMilliseconds;
                // Latency is kept for accepted posts alone, so quick refusals can't flatter the
                // percentiles. After a busy answer the client waits 100 ms and goes on to its next
                // run instead of repeating this one.
                if (res.StatusCode == HttpStatusCode.OK) { latency.Add(ms); Interlocked.Increment(ref kept); }
                else if (res.StatusCode == HttpStatusCode.ServiceUnavailable) { Interlocked.Increment(ref busy); await Task.Delay(100); }
                else Interlocked.Increment(ref refused);
            }
        })));
        double elapsed = clock.Elapsed.TotalSeconds;
        // The server is stopped and disposed before its folder, which holds the database, is
        // deleted.
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(dir, true);
        Console.WriteLine($"{name}-clients: {clients} clients");
        Console.WriteLine($"{name}-posts-per-second: {(kept / elapsed).ToString("0.0", inv)} posts/s");
        Console.WriteLine($"{name}-post-p50: {Percentile(latency, 0.50).ToString("0.00", inv)} ms");
        Console.WriteLine($"{name}-post-p99: {Percentile(latency, 0.99).ToString("0.00", inv)} ms");
        Console.WriteLine($"{name}-busy: {busy} posts");
        Console.WriteLine($"{name}-refused: {refused} posts");
        return refused == 0 ? 0 : 1;
    }

    private static double Percentile(ConcurrentBag<double> values, double q)
    {
        var a = values.ToArray();
        if (a.Length == 0) return 0;
        Array.Sort(a);
        // Nearest rank, counted from one and then shifted to an index: 40 values at 0.99 give
        // ceil(39.6) - 1 = 39, the slowest post.
        return a[Math.Min(a.Length - 1, (int)Math.Ceiling(q * a.Length) - 1)];
    }
}
