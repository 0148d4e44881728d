using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Standoff.Leaderboard.Tests;

/// <summary>The server as its own process: killed in the middle of a burst of posts, stopped, flooded with connections.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tests never share a database file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-kill-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>Starts standoff-leaderboard on the port and waits until it answers its health check.</summary>
    public static Task<Process> StartProcess(int port, string db, params string[] extra) => StartProcess(port, db, null, null, extra);

    /// <param name="openFiles">The open-file limit to start it under (ulimit -n), or null for this process's.</param>
    /// <param name="output">Takes each line it prints.</param>
    public static async Task<Process> StartProcess(int port, string db, int? openFiles, Action<string>? output, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "standoff-leaderboard.dll");
        var info = new ProcessStartInfo(openFiles == null ? "dotnet" : "/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The shell sets the limit and becomes the server (exec), so the process is the server's.
        if (openFiles != null) foreach (var a in new[] { "-c", $"ulimit -n {openFiles} && exec \"$0\" \"$@\"", "dotnet" }) info.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--Leaderboard:SqlitePath=" + db,
                     "--Leaderboard:PlayerRequestsPerMinute=1000000", "--Leaderboard:AddressRequestsPerMinute=1000000",
                     "--Leaderboard:RegistrationsPerAddressPerHour=100000", "--Logging:LogLevel:Default=Warning" }.Concat(extra))
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try { if ((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode) return p; }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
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

        var answered = new ConcurrentDictionary<string, long>();
        var sent = new ConcurrentDictionary<string, long>();
        using var stop = new CancellationTokenSource();
        var burst = players.Select(p => Task.Run(async () =>
        {
            for (long s = 1; !stop.IsCancellationRequested; s++)
            {
                sent[p.id] = s;
                try
                {
                    var res = await p.Post(http, "b", s);
                    if (res.StatusCode == HttpStatusCode.OK) answered[p.id] = s;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
            }
        })).ToList();

        // Killed once the burst is well under way: 0.7 s in and past 50 posts answered (on a loaded machine
        // posts come slower, so not after a fixed time alone).
        await Task.Delay(700);
        for (var watch = Stopwatch.StartNew(); answered.Values.Sum() <= 50 && watch.Elapsed < TimeSpan.FromSeconds(30);) await Task.Delay(20);
        server.Kill();          // SIGKILL: no shutdown, no flush of our own
        await server.WaitForExitAsync();
        stop.Cancel();
        await Task.WhenAll(burst);
        Assert.True(answered.Values.Sum() > 50, $"only {answered.Values.Sum()} posts were answered before the kill");

        var again = await StartProcess(port, db);
        try
        {
            var board = await Json.Read(await http.GetAsync("/boards/b/scores?top=100"));
            var kept = board.GetProperty("entries").EnumerateArray()
                .ToDictionary(e => e.GetProperty("playerId").GetString()!, e => e.GetProperty("score").GetInt64());
            foreach (var (id, score) in answered)
            {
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

    /// <summary>Idle connections opened from <paramref name="from"/>, each having sent half a request.</summary>
    private static List<Socket> Open(int port, IEnumerable<IPAddress> from)
    {
        var list = new List<Socket>();
        foreach (var address in from)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(address, 0));
            try
            {
                s.Connect(IPAddress.Loopback, port);
                s.Send("GET /health HTTP/1.1\r\nHost: x\r\n"u8);
            }
            catch (SocketException) { }   // refused and closed before the half request went
            list.Add(s);
        }
        return list;
    }

    /// <summary>Sorts the connections, once no more answers come: those still held open, and the refusals' answers.</summary>
    private static async Task<(List<Socket> held, List<string> refused)> Sort(List<Socket> sockets)
    {
        var held = sockets;
        var refused = new List<string>();
        var buffer = new byte[1024];
        // Answers come as the server accepts; a second with none new (on a loaded machine, too) ends the sorting.
        for (int quiet = 0, round = 0; quiet < 4 && round < 40; round++)
        {
            var still = new List<Socket>();
            foreach (var s in held)
            {
                if (!s.Poll(TimeSpan.Zero, SelectMode.SelectRead)) { still.Add(s); continue; }
                int n;
                try { n = s.Receive(buffer); } catch (SocketException) { n = 0; }
                refused.Add(System.Text.Encoding.ASCII.GetString(buffer, 0, n));
            }
            quiet = still.Count == held.Count ? quiet + 1 : 0;
            held = still;
            await Task.Delay(250);
        }
        return (held, refused);
    }

    [SkippableTheory]
    // The default cap, fitted to the limit; a cap set far above what the limit allows.
    [InlineData("--Leaderboard:MaxConnections=0", "all the connections it can take")]
    [InlineData("--Leaderboard:MaxConnections=5000", "out of file descriptors")]
    public async Task A_flood_of_idle_connections_under_a_low_open_file_limit_is_refused_and_the_server_answers_on(string cap, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the open-file limit is set with a shell's ulimit, and descriptors counted, on Linux");
        Directory.CreateDirectory(folder);
        int port = Ports.Free();
        var lines = new ConcurrentQueue<string>();
        // 400 descriptors, the runtime's own files taking about half.
        var server = await StartProcess(port, Path.Combine(folder, "lb.db"), 400, lines.Enqueue,
            cap, "--Leaderboard:MaxConnectionsPerAddress=20", "--Logging:LogLevel:standoff-leaderboard=Information");
        var flood = new List<Socket>();
        try
        {
            var taking = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, "Taking at most (\\d+) connections")).First(m => m.Success);
            int taken = int.Parse(taking.Groups[1].Value);
            bool fitted = cap.EndsWith("=0");
            if (fitted) Assert.InRange(taken, 20, 300);

            // One address: 20 held, the rest told why and closed; another address is answered meanwhile.
            var one = Open(port, Enumerable.Repeat(IPAddress.Parse("127.0.0.2"), 300));
            flood.AddRange(one);
            var (held, refused) = await Sort(one);
            Assert.Equal(20, held.Count);
            Assert.All(refused, r => Assert.Contains("too many connections from this address", r));
            using (var other = Clients.From(IPAddress.Parse("127.0.0.3"), new Uri($"http://127.0.0.1:{port}")))
                Assert.Equal("ok", (await Json.Read(await other.GetAsync("/health"))).GetProperty("status").GetString());

            // Many addresses, more than the cap: the cap is held, the rest refused, and the server stays up.
            var many = Open(port, Enumerable.Range(0, 400).Select(i => new IPAddress([127, 0, 1, (byte)(1 + i % 40)])));
            flood.AddRange(many);
            (held, refused) = await Sort(many);
            if (fitted) Assert.Equal(taken - 20, held.Count);
            Assert.Contains(refused, r => r.StartsWith("HTTP/1.1 503") && r.Contains(reason));
            Assert.False(server.HasExited, "the server died in the flood: " + string.Join("\n", lines.TakeLast(5)));

            // The flood gone, every address is answered again.
            foreach (var s in flood) s.Dispose();
            flood.Clear();
            using var after = Clients.From(IPAddress.Parse("127.0.0.4"), new Uri($"http://127.0.0.1:{port}"));
            var health = await Poll(() => after.GetAsync("/health"), TimeSpan.FromSeconds(5));
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            var ann = await Player.Register(after, "Ann");
            Assert.Equal(HttpStatusCode.OK, (await ann.Post(after, "b", 5)).StatusCode);
            Assert.Contains(lines, l => l.Contains("Refused") && l.Contains("connections"));
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
        }
    }

    /// <summary>The first success of the call within the time, else its last answer.</summary>
    private static async Task<HttpResponseMessage> Poll(Func<Task<HttpResponseMessage>> call, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            var res = await call();
            if (res.IsSuccessStatusCode || DateTime.UtcNow > until) return res;
            await Task.Delay(100);
        }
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
