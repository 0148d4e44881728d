/*
 * Checks that the health endpoint and score posts report storage that can be read but not written,
 * and that both recover once writes work again. One test wraps the real store in RefusingWrites
 * and switches injected errors on and off; the other fills a small mounted file system and then
 * frees it. Both first post a score and see a healthy answer, then break writing, then restore it.
 * Health answers are shared for a short while, so after each change HealthSettled polls until the
 * expected status appears.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Standoff.Leaderboard.Tests;

/// <summary>/health against storage that reads but takes no writes: a real full disk, and refusals injected at the store.</summary>
public sealed class HealthTests
{
    /// <summary>Reads as the store underneath does; every write fails with the given error while <see cref="failing"/>.</summary>
    private sealed class RefusingWrites(IScoreStore inner, Func<Exception> error) : IScoreStore
    {
        /// <summary>
        /// Volatile because the test sets it while the server's request threads read it.
        /// </summary>
        public volatile bool failing;
        /// <summary>
        /// Makes a new exception for each refused call and returns it as a failed task, so it
        /// surfaces where the caller awaits it.
        /// </summary>
        private Task Check() => failing ? Task.FromException(error()) : Task.CompletedTask;

        public void EnsureSchema() => inner.EnsureSchema();
        /// <summary>
        /// The check is awaited before the inner call, so a refused write never reaches the real
        /// store. A new writing method on the interface needs the same guard, or it would go on
        /// working while writes are meant to fail.
        /// </summary>
        public async Task AddPlayerAsync(string id, byte[] tokenHash, string name, CancellationToken ct = default) { await Check(); await inner.AddPlayerAsync(id, tokenHash, name, ct); }
        public Task<byte[]?> TokenHashAsync(string id, CancellationToken ct = default) => inner.TokenHashAsync(id, ct);
        public async Task<bool> RenameAsync(string id, string name, CancellationToken ct = default) { await Check(); return await inner.RenameAsync(id, name, ct); }
        public async Task<long> ReportAsync(string board, string playerId, long score, byte[]? replay, CancellationToken ct = default) { await Check(); return await inner.ReportAsync(board, playerId, score, replay, ct); }
        public Task<byte[]?> ReplayAsync(string board, string playerId, CancellationToken ct = default) => inner.ReplayAsync(board, playerId, ct);
        public async Task<bool> ClaimRunAsync(string run, string playerId, CancellationToken ct = default) { await Check(); return await inner.ClaimRunAsync(run, playerId, ct); }
        public Task<(List<ScoreRow> page, ScoreRow? own)> AroundAsync(string board, string playerId, int count, CancellationToken ct = default) => inner.AroundAsync(board, playerId, count, ct);
        public Task<List<ScoreRow>> TopAsync(string board, int count, CancellationToken ct = default) => inner.TopAsync(board, count, ct);
        public Task<List<string>> NamesAsync(IReadOnlyList<string> ids, CancellationToken ct = default) => inner.NamesAsync(ids, ct);
        public Task<List<ScoreRow>> FriendsAsync(string board, IReadOnlyList<string> ids, CancellationToken ct = default) => inner.FriendsAsync(board, ids, ct);
        public async Task<int> PurgeAsync(DateTime now, int daysKept, int weeksKept, CancellationToken ct = default) { await Check(); return await inner.PurgeAsync(now, daysKept, weeksKept, ct); }
        /// <summary>
        /// Left unguarded while the write probe below is guarded. This is what makes the storage
        /// look readable and yet unwritable to the health check.
        /// </summary>
        public Task<bool> HealthyAsync(CancellationToken ct = default) => inner.HealthyAsync(ct);
        public async Task WriteProbeAsync(CancellationToken ct = default) { await Check(); await inner.WriteProbeAsync(ct); }
        /// <summary>
        /// The wrapper owns the store it was given and disposes it.
        /// </summary>
        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Each name here needs its own arm in Error, except the last, which is met by the default arm;
    /// a misspelt name would quietly become that case too.
    /// </summary>
    public static TheoryData<string> WriteErrors => new() { "sqlite-full", "sqlite-readonly", "postgres-full", "postgres-readonly" };

    /// <summary>
    /// SQLite codes 13 and 8 are its full and read-only results. SQLSTATE 53100 is disk full and
    /// 25006 is a write in a read-only transaction. The wrapper throws these itself, so the kind
    /// need not match the database underneath.
    /// </summary>
    private static Exception Error(string kind) => kind switch
    {
        "sqlite-full" => new SqliteException("SQLite Error 13: 'database or disk is full'.", 13),
        "sqlite-readonly" => new SqliteException("SQLite Error 8: 'attempt to write a readonly database'.", 8),
        "postgres-full" => new PostgresException("could not extend file: No space left on device", "ERROR", "ERROR", "53100"),
        _ => new PostgresException("cannot execute INSERT in a read-only transaction", "ERROR", "ERROR", "25006"),
    };

    private static async Task<(int status, string? error)> Health(HttpClient http)
    {
        var res = await http.GetAsync("/health");
        var body = await Json.Read(res);
        // The second value is the error text if the body has one, and otherwise the status word,
        // so a healthy answer reads as (200, "ok").
        return ((int)res.StatusCode, body.TryGetProperty("error", out var e) ? e.GetString() : body.GetProperty("status").GetString());
    }

    /// <summary>The health check's answer once the shared answer has had time to expire (it lasts a second; the
    /// deadline is for a loaded machine, where a check and the write it makes can take seconds each).</summary>
    private static async Task<(int status, string? error)> HealthSettled(HttpClient http, int expected)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var h = await Health(http);
            // After 30 seconds the last answer is returned even if it is not the expected one, so
            // the caller's assertion fails with the status actually seen.
            if (h.status == expected || watch.Elapsed > TimeSpan.FromSeconds(30)) return h;
            await Task.Delay(100);
        }
    }

    [Theory]
    [MemberData(nameof(WriteErrors))]
    public async Task While_every_write_fails_health_says_so_posts_answer_503_in_one_log_line_and_reads_go_on(string kind)
    {
        // Filled in by the service factory when the server first resolves the store, so it may be
        // used only after the server has started.
        RefusingWrites? store = null;
        await using var server = await TestServer.Start(b => b.Services.AddSingleton<IScoreStore>(sp =>
            store = new RefusingWrites(LeaderboardServer.OpenStore(sp.GetRequiredService<LeaderboardOptions>()), () => Error(kind))));
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, "b", 10)).StatusCode);
        // This healthy answer may still be shared for a moment after writes begin to fail, which
        // is why the next check waits for 503 and does not ask just once.
        Assert.Equal((200, "ok"), await Health(http));

        store!.failing = true;
        // Cleared before the first failing check, so the single-line counts below cover only the
        // failing phase.
        server.logs.Clear();
        var (status, error) = await HealthSettled(http, 503);
        Assert.Equal(503, status);
        Assert.Contains("not taking writes", error);
        var post = await ann.Post(http, "b", 20);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, post.StatusCode);
        Assert.Equal("storage unavailable: try again later", (await Json.Read(post)).GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/boards/b/scores?top=10")).StatusCode);
        // The failed post is one line without a stack trace; the health check's change of state is one more.
        Assert.All(server.logs.Entries, e => Assert.Null(e.exception));
        // HealthSettled may have asked many times by now, yet one line about failing writes is
        // allowed: it is logged when the state changes, not at each check.
        Assert.Single(server.logs.Entries, e => e.text.Contains("/boards/b/scores"));
        Assert.Single(server.logs.Entries, e => e.text.Contains("Storage WRITES_FAILING"));

        // The same server must recover without a restart, and the score refused before must now be
        // taken.
        store.failing = false;
        Assert.Equal((200, "ok"), await HealthSettled(http, 200));
        Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, "b", 20)).StatusCode);
    }

    /// <summary>
    /// Gives the exit code, or -1 if the program could not be started or had not ended after ten
    /// seconds. Callers need only compare with 0.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    [SkippableFact]
    public async Task On_a_real_full_disk_health_says_writes_fail_and_ok_again_once_there_is_room()
    {
        var disk = Path.Combine(Path.GetTempPath(), "standoff-full-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(disk);
        // A small file system of its own (root only), so that filling it fills nothing else.
        Skip.If(!OperatingSystem.IsLinux() || Environment.UserName != "root" || Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", disk) != 0,
            "a 4 MB tmpfs could not be mounted here (needs root on Linux)");
        try
        {
            // The server has its own block so that it is shut down before the finally part
            // unmounts the disk beneath its database.
            await using (var server = await TestServer.Start("--Leaderboard:SqlitePath=" + Path.Combine(disk, "lb.db")))
            {
                var http = server.http;
                var ann = await Player.Register(http, "Ann");
                Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, "b", 10)).StatusCode);
                Assert.Equal((200, "ok"), await Health(http));

                var filler = Path.Combine(disk, "filler");
                await using (var f = File.Create(filler))
                {
                    var block = new byte[64 * 1024];
                    // Writes 64 KB blocks until the file system refuses one. At 4 MB that takes at
                    // most 64 blocks, and the IOException is the expected way out of the loop.
                    try { while (true) f.Write(block); }
                    catch (IOException) { }
                }
                var (status, error) = await HealthSettled(http, 503);
                Assert.Equal(503, status);
                Assert.Contains("not taking writes", error);
                var post = await ann.Post(http, "b", 20);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, post.StatusCode);

                // Deleting the filler gives the space back while the server is still running, so
                // health must turn to ok without a restart.
                File.Delete(filler);
                Assert.Equal((200, "ok"), await HealthSettled(http, 200));
                Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, "b", 20)).StatusCode);
                var top = await Json.Read(await http.GetAsync("/boards/b/scores?top=1"));
                // Reads the score back, to show that the post after recovery was stored and not
                // merely answered with 200.
                Assert.Equal(20, top.GetProperty("entries")[0].GetProperty("score").GetInt64());
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the server is gone,
            // so they are closed before unmounting. The lazy unmount detaches the disk even if
            // something still holds it, and the directory is deleted only after that.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Run("umount", "-l", disk);
            try { Directory.Delete(disk, true); } catch (IOException) { }
        }
    }
}
