using System.Net;
using System.Net.Http.Json;
using Npgsql;

namespace Standoff.Leaderboard.Tests;

/// <summary>Several servers on one PostgreSQL, as behind a reverse proxy: one set of quotas, pools that fit the database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedServerTests(PostgresFixture pg)
{
    private string Database()
    {
        Skip.If(pg.Unavailable != null, "PostgreSQL could not be started here: " + pg.Unavailable);
        return pg.NewDatabase();
    }

    private static Task<TestServer> On(string db, params string[] settings) =>
        TestServer.Start(["--Leaderboard:Storage=postgres", "--Leaderboard:PostgresConnectionString=" + db, .. settings]);

    /// <summary>The database's clock, in seconds: the shared windows are cut by it.</summary>
    private static async Task<double> DatabaseNow(string db)
    {
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT extract(epoch FROM clock_timestamp())::float8", c);
        return (double)(await cmd.ExecuteScalarAsync())!;
    }

    [SkippableFact]
    public async Task Three_servers_on_one_database_give_the_quotas_of_one()
    {
        var db = Database();
        string[] limits = ["--Leaderboard:RegistrationsPerAddressPerHour=5", "--Leaderboard:PlayerRequestsPerMinute=4", "--Leaderboard:AddressRequestsPerMinute=40"];
        var servers = new[] { await On(db, limits), await On(db, limits), await On(db, limits) };
        await using var elsewhere = await On(Database(), limits);
        try
        {
            // The windows are whole minutes and hours of the database's clock, so a round that straddles the
            // turn of a minute proves nothing: it is played again from another address, by another player.
            for (int round = 0; ; round++)
            {
                var from = IPAddress.Parse("127.0.0." + (10 + round));
                var clients = servers.Select(s => Clients.From(from, s.http.BaseAddress!)).ToArray();
                try
                {
                    double began = await DatabaseNow(db);

                    // Registrations by address, turn about on the three.
                    var registrations = new List<int>();
                    for (int i = 0; i < 9; i++) registrations.Add((int)(await clients[i % 3].PostAsJsonAsync("/players", new { name = "P" + i })).StatusCode);
                    var refused = await clients[0].PostAsJsonAsync("/players", new { name = "Late" });
                    double refusedAt = await DatabaseNow(db);

                    // One player's posts, by its token: counted before the token is looked at, so Bob, who is on
                    // another database, is refused 401 four times and then held back.
                    var bob = await Player.Register(elsewhere.http, "Bob" + round);
                    var posts = new List<int>();
                    for (int i = 0; i < 6; i++) posts.Add((int)(await bob.Post(clients[i % 3], "b", i)).StatusCode);

                    // Every request by address: 40 a minute across all of them, the ones above included.
                    int ok = 0, limited = 0;
                    for (int i = 0; i < 40; i++)
                    {
                        var res = await clients[i % 3].GetAsync("/boards/b/scores?top=1");
                        if (res.StatusCode == HttpStatusCode.OK) ok++;
                        else if (res.StatusCode == HttpStatusCode.TooManyRequests) limited++;
                    }

                    if (Math.Floor(await DatabaseNow(db) / 60) != Math.Floor(began / 60))
                    {
                        Assert.True(round < 3, "every round straddled the turn of a minute");
                        continue;
                    }
                    Assert.Equal([201, 201, 201, 201, 201, 429, 429, 429, 429], registrations);
                    // The wait is the rest of the hour's window, not of a minute's.
                    double hourLeft = 3600 - refusedAt % 3600;
                    Assert.True(refused.Headers.RetryAfter?.Delta is TimeSpan wait && Math.Abs(wait.TotalSeconds - hourLeft) < 5,
                        $"Retry-After {refused.Headers.RetryAfter} with {hourLeft:F0} s of the hour left");
                    Assert.Equal([401, 401, 401, 401, 429, 429], posts);
                    Assert.Equal(40, ok + limited);
                    Assert.True(limited > 0, "forty more requests from one address passed on three servers");
                    break;
                }
                finally { foreach (var c in clients) c.Dispose(); }
            }
        }
        finally { foreach (var s in servers) await s.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task Pools_share_the_connections_a_setting_gives_and_a_database_out_of_connections_answers_busy()
    {
        var db = Database();
        await using (var made = await On(db)) { }   // the schema, made by the owner
        var role = "lb" + Guid.NewGuid().ToString("N")[..8];
        async Task Admin(string sql)
        {
            await using var admin = new NpgsqlConnection(db);
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, admin);
            await cmd.ExecuteNonQueryAsync();
        }
        await Admin($"CREATE ROLE {role} LOGIN CONNECTION LIMIT 20; GRANT ALL ON SCHEMA public TO {role}; GRANT ALL ON ALL TABLES IN SCHEMA public TO {role}");
        var asRole = new NpgsqlConnectionStringBuilder(db) { Username = role }.ConnectionString;
        string[] settings = ["--Leaderboard:DatabaseConnections=4", "--Leaderboard:Servers=2", "--Leaderboard:StatementTimeoutMs=1500",
            "--Leaderboard:AddressRequestsPerMinute=100000", "--Leaderboard:PlayerRequestsPerMinute=100000"];
        await using var a = await On(asRole, settings);
        await using var b = await On(asRole, settings);

        // Everything waits on a lock, so each request would hold a connection: each server holds only its share.
        await using var holder = new NpgsqlConnection(db);
        await holder.OpenAsync();
        var tx = await holder.BeginTransactionAsync();
        await using (var lockTable = new NpgsqlCommand("LOCK TABLE scores IN ACCESS EXCLUSIVE MODE", holder, tx))
            await lockTable.ExecuteNonQueryAsync();
        var reads = Enumerable.Range(0, 24).Select(i => (i % 2 == 0 ? a : b).http.GetAsync("/boards/b/scores?top=5")).ToList();
        async Task<long> Held()
        {
            await using var count = new NpgsqlCommand($"SELECT COUNT(*) FROM pg_stat_activity WHERE usename = '{role}'", holder, tx);
            return (long)(await count.ExecuteScalarAsync())!;
        }
        // Until the first read reaches the database (a loaded machine may take seconds), then a while longer
        // for the rest to pile up: never more than the two shares.
        long most = await Held();
        for (var watch = System.Diagnostics.Stopwatch.StartNew(); most == 0 && watch.Elapsed < TimeSpan.FromSeconds(20); most = await Held()) await Task.Delay(50);
        for (int i = 0; i < 10; i++) { await Task.Delay(50); most = Math.Max(most, await Held()); }
        Assert.InRange(most, 1, 4);
        await tx.RollbackAsync();
        var answers = await Task.WhenAll(reads);
        Assert.All(answers, r => Assert.Contains((int)r.StatusCode, new[] { 200, 503 }));

        // The database takes no more connections of the role: a clear refusal with a wait, not a 500.
        // (Its pooled connections cut too, as a restarted database would.)
        await Admin($"ALTER ROLE {role} CONNECTION LIMIT 0; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{role}'");
        foreach (var server in new[] { a, b, a, b, a })
        {
            var full = await server.http.GetAsync("/boards/b/scores?top=5");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, full.StatusCode);
            Assert.NotNull(full.Headers.RetryAfter);
            Assert.Contains("busy", (await Json.Read(full)).GetProperty("error").GetString());
        }
        await Admin($"ALTER ROLE {role} CONNECTION LIMIT 20");
        var again = new List<HttpStatusCode>();
        for (int i = 0; i < 6 && again.LastOrDefault() != HttpStatusCode.OK; i++) again.Add((await a.http.GetAsync("/boards/b/scores?top=5")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, again[^1]);   // once its broken connections are gone
    }
}
