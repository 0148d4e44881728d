using System.Net;
using Npgsql;

namespace Standoff.Leaderboard.Tests;

/// <summary>The server on PostgreSQL under work it cannot finish at once: it refuses or waits a bounded time, and others go on.</summary>
[Collection(PostgresCollection.Name)]
public sealed class OverloadTests(PostgresFixture pg)
{
    private async Task<(TestServer server, string db)> Start(params string[] settings)
    {
        Skip.If(pg.Unavailable != null, "PostgreSQL could not be started here: " + pg.Unavailable);
        var db = pg.NewDatabase();
        var server = await TestServer.Start([
            "--Leaderboard:Storage=postgres", "--Leaderboard:PostgresConnectionString=" + db,
            "--Leaderboard:PlayerRequestsPerMinute=1000000", "--Leaderboard:AddressRequestsPerMinute=1000000",
            // A burst of 150 at once opens 150 connections from the one address.
            "--Leaderboard:MaxConnectionsPerAddress=1000", .. settings]);
        return (server, db);
    }

    [SkippableFact]
    public async Task A_burst_of_one_players_posts_on_a_locked_row_leaves_health_and_other_players_answering()
    {
        var (server, db) = await Start();
        await using var _ = server;
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        var bob = await Player.Register(http, "Bob");
        Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, "b", 1)).StatusCode);

        // Another session holds Ann's row, so every post of hers waits on it.
        await using var holder = new NpgsqlConnection(db);
        await holder.OpenAsync();
        var tx = await holder.BeginTransactionAsync();
        await using (var lockRow = new NpgsqlCommand("SELECT score FROM scores WHERE board = 'b' AND player_id = @p FOR UPDATE", holder, tx))
        {
            lockRow.Parameters.AddWithValue("p", ann.id);
            await lockRow.ExecuteScalarAsync();
        }
        var burst = Enumerable.Range(2, 150).Select(s => ann.Post(http, "b", s)).ToList();
        await Task.Delay(500);

        using var quick = new HttpClient { BaseAddress = http.BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
        Assert.Equal(HttpStatusCode.OK, (await quick.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await bob.Post(quick, "b", 7)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await quick.GetAsync("/boards/b/scores?top=10")).StatusCode);
        await tx.RollbackAsync();

        var answers = await Task.WhenAll(burst);
        var codes = answers.Select(a => (int)a.StatusCode).ToList();
        Assert.All(codes, c => Assert.Contains(c, new[] { 200, 429, 503 }));
        Assert.Contains(429, codes);
        Assert.All(answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests), a => Assert.NotNull(a.Headers.RetryAfter));
        // What was answered 200 is kept, and nothing refused is.
        long bestAnswered = Enumerable.Range(2, 150).Where((s, i) => codes[i] == 200).DefaultIfEmpty(1).Max();
        var page = await Json.Read(await http.GetAsync($"/boards/b/scores?around={ann.id}&count=1"));
        Assert.Equal(bestAnswered, page.GetProperty("player").GetProperty("score").GetInt64());
    }

    [SkippableFact]
    public async Task A_statement_held_past_the_timeout_answers_busy_with_a_wait_and_the_server_goes_on()
    {
        var (server, db) = await Start("--Leaderboard:StatementTimeoutMs=300");
        await using var _ = server;
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, "b", 1)).StatusCode);
        await using var holder = new NpgsqlConnection(db);
        await holder.OpenAsync();
        var tx = await holder.BeginTransactionAsync();
        await using (var lockTable = new NpgsqlCommand("LOCK TABLE scores IN ACCESS EXCLUSIVE MODE", holder, tx))
            await lockTable.ExecuteNonQueryAsync();

        // Reads and posts alike give up at the timeout instead of queueing for as long as the lock is held.
        foreach (var res in new[] { await ann.Post(http, "b", 2), await http.GetAsync($"/boards/b/scores?around={ann.id}") })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
            Assert.NotNull(res.Headers.RetryAfter);
            Assert.Contains("busy", (await Json.Read(res)).GetProperty("error").GetString());
        }
        await tx.RollbackAsync();
        Assert.Equal(HttpStatusCode.OK, (await ann.Post(http, "b", 3)).StatusCode);
    }

    [SkippableFact]
    public async Task A_client_that_gives_up_ends_its_query_in_the_database()
    {
        var (server, db) = await Start("--Leaderboard:StatementTimeoutMs=30000");
        await using var _ = server;
        var ann = await Player.Register(server.http, "Ann");
        Assert.Equal(HttpStatusCode.OK, (await ann.Post(server.http, "b", 1)).StatusCode);
        await using var holder = new NpgsqlConnection(db);
        await holder.OpenAsync();
        var tx = await holder.BeginTransactionAsync();
        await using (var lockTable = new NpgsqlCommand("LOCK TABLE scores IN ACCESS EXCLUSIVE MODE", holder, tx))
            await lockTable.ExecuteNonQueryAsync();

        async Task<long> Waiting()
        {
            await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND pid <> pg_backend_pid()", holder, tx);
            return (long)(await count.ExecuteScalarAsync())!;
        }
        using (var impatient = new HttpClient { BaseAddress = server.http.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync($"/boards/b/scores?around={ann.id}"));
        // The read waited on the lock while the client was there; once it left, the server cancelled it (well
        // before the 30 s the statement could wait; a loaded machine may take a few seconds to get there).
        long waiting = await Waiting();
        for (int i = 0; i < 200 && waiting > 0; i++) { await Task.Delay(50); waiting = await Waiting(); }
        Assert.Equal(0, waiting);
        await tx.RollbackAsync();
    }
}
