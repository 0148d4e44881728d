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

    [SkippableFact]
    public async Task Three_servers_on_one_database_give_the_quotas_of_one()
    {
        var db = Database();
        string[] limits = ["--Leaderboard:RegistrationsPerAddressPerHour=5", "--Leaderboard:PlayerRequestsPerMinute=4", "--Leaderboard:AddressRequestsPerMinute=40"];
        var servers = new[] { await On(db, limits), await On(db, limits), await On(db, limits) };
        try
        {
            // Registrations by address, turn about on the three.
            var codes = new List<int>();
            for (int i = 0; i < 9; i++) codes.Add((int)(await servers[i % 3].http.PostAsJsonAsync("/players", new { name = "P" + i })).StatusCode);
            Assert.Equal([201, 201, 201, 201, 201, 429, 429, 429, 429], codes);
            var refused = await servers[0].http.PostAsJsonAsync("/players", new { name = "Late" });
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(1), $"Retry-After {refused.Headers.RetryAfter}");

            // One player's posts, by its token: counted before the token is looked at, so Bob, who is on
            // another database, is refused 401 four times and then held back.
            await using var elsewhere = await On(Database(), limits);
            var bob = await Player.Register(elsewhere.http, "Bob");
            codes.Clear();
            for (int i = 0; i < 6; i++) codes.Add((int)(await bob.Post(servers[i % 3].http, "b", i)).StatusCode);
            Assert.Equal([401, 401, 401, 401, 429, 429], codes);

            // Every request by address: 40 a minute across all of them, this one included.
            int ok = 0, limited = 0;
            for (int i = 0; i < 40; i++)
            {
                var res = await servers[i % 3].http.GetAsync("/boards/b/scores?top=1");
                if (res.StatusCode == HttpStatusCode.OK) ok++;
                else if (res.StatusCode == HttpStatusCode.TooManyRequests) limited++;
            }
            Assert.Equal(40, ok + limited);
            Assert.True(limited > 0, "forty more requests from one address passed on three servers");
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
        await Task.Delay(500);
        await using (var count = new NpgsqlCommand($"SELECT COUNT(*) FROM pg_stat_activity WHERE usename = '{role}'", holder, tx))
            Assert.InRange((long)(await count.ExecuteScalarAsync())!, 1, 4);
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
