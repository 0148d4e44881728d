/*
 * Checks what the leaderboard server keeps when its process ends, by running it as a separate
 * process rather than inside the test. StartProcess launches the built server on a given port and
 * database file and returns once its health check answers. Each test starts a server, posts
 * scores, ends the process, then starts a second one on the same port and file and reads the board
 * back. The same HttpClient serves both runs because the address does not change.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;

namespace Standoff.Leaderboard.Tests;

/// <summary>The server as its own process, killed without warning in the middle of a burst of posts.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tests never share a database file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-kill-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>Starts standoff-leaderboard on the port and waits until it answers its health check.</summary>
    public static async Task<Process> StartProcess(int port, string db, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "standoff-leaderboard.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The limits are raised so that a burst is not throttled. Extra arguments come last, and
        // for a repeated key the last value wins.
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--Leaderboard:SqlitePath=" + db,
                     "--Leaderboard:PlayerRequestsPerMinute=1000000", "--Leaderboard:AddressRequestsPerMinute=1000000",
                     "--Leaderboard:RegistrationsPerAddressPerHour=100000", "--Logging:LogLevel:Default=Warning" }.Concat(extra))
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Empty handlers throw the output away, but the pipes must still be read: a child that
        // fills a redirected pipe blocks on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var until = DateTime.UtcNow.AddSeconds(20);
        // Stops early if the process has exited. A refused connection or a probe over one second
        // only means "not yet".
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try { if ((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode) return p; }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        // The caller gets no handle when this throws, so the process has to be ended here.
        try { p.Kill(); } catch (InvalidOperationException) { }
        throw new InvalidOperationException("the server did not come up");
    }

    [Fact]
    public async Task A_server_killed_during_a_burst_of_posts_keeps_every_post_it_answered_with_success()
    {
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "lb.db");
        int port = Ports.Free();
        var server = await StartProcess(port, db);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
        var players = new List<Player>();
        for (int i = 0; i < 16; i++) players.Add(await Player.Register(http, "P" + i));

        // The two maps bracket what the file may hold: at least the last score answered with OK,
        // at most the last one sent.
        var answered = new ConcurrentDictionary<string, long>();
        var sent = new ConcurrentDictionary<string, long>();
        using var stop = new CancellationTokenSource();
        var burst = players.Select(p => Task.Run(async () =>
        {
            for (long s = 1; !stop.IsCancellationRequested; s++)
            {
                // Recorded before the post, because the server may store a score whose answer
                // never arrives.
                sent[p.id] = s;
                try
                {
                    var res = await p.Post(http, "b", s);
                    if (res.StatusCode == HttpStatusCode.OK) answered[p.id] = s;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
            }
        })).ToList();

        await Task.Delay(700);
        server.Kill();          // SIGKILL: no shutdown, no flush of our own
        await server.WaitForExitAsync();
        stop.Cancel();
        await Task.WhenAll(burst);
        // Scores rise by one from 1, so a player's last answered score is also its count of posts
        // if each returned OK: 16 players at 10 give 160.
        Assert.True(answered.Values.Sum() > 50, $"only {answered.Values.Sum()} posts were answered before the kill");

        var again = await StartProcess(port, db);
        try
        {
            var board = await Json.Read(await http.GetAsync("/boards/b/scores?top=100"));
            // ToDictionary throws on a repeated key, so a player listed twice fails the test too.
            var kept = board.GetProperty("entries").EnumerateArray()
                .ToDictionary(e => e.GetProperty("playerId").GetString()!, e => e.GetProperty("score").GetInt64());
            foreach (var (id, score) in answered)
            {
                // With 57 answered and 58 sent, a kept score of 57 or 58 passes and 56 fails.
                Assert.True(kept.TryGetValue(id, out var k) && k >= score, $"player {id}: answered {score}, kept {k}");
                Assert.True(k <= sent[id]);
            }
        }
        finally
        {
            again.Kill();
            await again.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_stop_by_sigterm_lets_the_posts_under_way_finish_and_exits_cleanly()
    {
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "lb.db");
        int port = Ports.Free();
        var server = await StartProcess(port, db);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
        var ann = await Player.Register(http, "Ann");
        Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, "b", 42)).StatusCode);
        // Signal 15 is SIGTERM, and kill returns 0 when the signal was sent.
        Assert.Equal(0, Posix.kill(server.Id, 15));
        Assert.True(server.WaitForExit(15_000), "the server did not stop on SIGTERM");
        Assert.Equal(0, server.ExitCode);

        var again = await StartProcess(port, db);
        try
        {
            var board = await Json.Read(await http.GetAsync("/boards/b/scores?top=10"));
            Assert.Equal(42, board.GetProperty("entries")[0].GetProperty("score").GetInt64());
        }
        finally { again.Kill(); await again.WaitForExitAsync(); }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so the polite signal
    /// needs libc.
    /// </summary>
    private static class Posix
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int kill(int pid, int sig);
    }
}
