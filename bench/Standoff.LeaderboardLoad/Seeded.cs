/*
 * Seeds a board of known scores into SQLite, PostgreSQL or Redis and times posts and page reads on
 * it for several client counts. Run takes the storages in turn: it seeds or reads back the board,
 * opens an IMeasured target, warms it up, calls Measure for each cell and ends with Check. The
 * array model, indexed by player number, ties these together: it starts as the stored scores,
 * rises with each accepted post and is what Check expects to find. Ids, tokens, names, times and
 * seeded scores are computed from the player number, so no table of them is kept. HttpTarget
 * drives the server; RedisTarget does like work through Resp, on a server that LocalRedis may
 * start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Standoff.Leaderboard;
using Standoff.Leaderboard.Tests;

/// <summary>
/// A board of N players seeded straight into the schema, then one cell per storage, client count and
/// operation: `cell: STORAGE ROWS CLIENTS OP p50 X ms p99 Y ms rps Z`. SQLite and PostgreSQL are measured
/// through the server over HTTP on the loopback; Redis is a bare sorted set (no HTTP, no names), the yardstick.
/// Afterwards every player a post touched, and the first, middle and last, are checked against the model.
/// </summary>
public static class Seeded
{
    public const long maxRows = 16_000_000;   // the player's number fits 24 bits of the sort key below
    public const string board = "load";
    public const long scoreRange = 10_000_000;
    /// <summary>
    /// Spent on each operation before a storage's first cell.
    /// </summary>
    private const int warmUpSeconds = 4;
    /// <summary>
    /// A token that follows from the player number lets any client post as any seeded player
    /// without registering first.
    /// </summary>
    public static string Token(int i) => "seeded-load-token-" + i.ToString(inv);
    /// <summary>
    /// What goes into players.token_hash. It must be the hash the server computes from a bearer
    /// token, or the posts of seeded players would be refused.
    /// </summary>
    private static byte[] Hash(int i) => SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(Token(i)));
    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// The order in which the cells of one client count run; --ops selects from these and doesn't
    /// change the order.
    /// </summary>
    private static readonly string[] ops = ["post", "top30", "around-first", "around-middle", "around-last"];

    /// <summary>
    /// 32 hex digits with leading zeros, so ids sort as text in the order of their numbers: player
    /// 255 is thirty zeros and then ff. ReadModel parses the number back from it.
    /// </summary>
    public static string Id(int i) => i.ToString("x32");
    public static string Name(int i) => "Load " + i.ToString(inv);
    /// <summary>
    /// Rises with the player number, so among equal seeded scores the lower number stands first on
    /// the board.
    /// </summary>
    public static long At(int i) => 1_000_000 + i;

    /// <summary>The seeded score of player i: spread over the range, with ties (N players on 10 M scores).</summary>
    public static long Score(int i)
    {
        // A pure function of i: the bits are mixed with wrapping 64-bit arithmetic and the
        // remainder keeps the result within 0 to 9,999,999. The seeding, the rank counts and the
        // model each call it and agree without passing scores around.
        ulong z = (ulong)i + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (long)((z ^ (z >> 31)) % (ulong)scoreRange);
    }

    /// <summary>
    /// One measured combination, with p50 and p99 in milliseconds. The requests, and so the rps,
    /// include the failed ones counted in errors.
    /// </summary>
    private sealed record Cell(string storage, int clients, string op, double p50, double p99, double rps, int errors, long requests);

    /// <summary>
    /// Returns 0 when all went well, 1 on request errors or failed checks and 2 for an unknown
    /// storage. A storage that can't be started is skipped and doesn't count as a failure.
    /// </summary>
    public static async Task<int> Run(string storages, int rows, int[] clientCounts, int seconds, List<string> settings, string? redisAddress, string[]? only = null)
    {
        var cells = new List<Cell>();
        int failures = 0;
        // One PostgreSQL for every postgres item of the run ("postgres", "postgres:3"), seeded once.
        LocalPostgres? pg = null;
        // A connection string from the settings is used as it is, and then no PostgreSQL is
        // started here.
        string? pgConnection = Setting(settings, "PostgresConnectionString");
        try
        {
        foreach (var item in storages.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // "postgres" runs the server in this process; "postgres:N" runs N server processes (N = 1 too, to set
            // one process against several with the clients' own CPU kept apart).
            var (kind, servers) = item.Split(':') is [var k, var n] ? (k, Math.Clamp(int.Parse(n, inv), 1, 16)) : (item, 0);
            // The label in the output and in the ratios below: "postgres:3" becomes "postgres-3"
            // and "postgres:1" becomes "postgres-1", while plain "postgres", with servers at 0,
            // keeps its name.
            string storage = servers > 0 ? $"{kind}-{servers}" : kind;
            // The score each player should have, by player number. ReadModel overwrites it when
            // the board was there before this item.
            var model = new long[rows];
            for (int i = 0; i < rows; i++) model[i] = Score(i);
            IMeasured target;
            IDisposable? owned = null;
            try
            {
            switch (kind)
            {
                case "sqlite":
                {
                    var path = Setting(settings, "SqlitePath") ?? "leaderboard.db";
                    // Seeding comes before the server starts, so the server opens a finished
                    // board.
                    if (!SeedSqlite(path, rows)) ReadModel(new SqliteConnection("Data Source=" + Path.GetFullPath(path)), model);
                    target = await HttpTarget.Start(["--Leaderboard:Storage=sqlite", "--Leaderboard:SqlitePath=" + path, .. settings]);
                    break;
                }
                case "postgres":
                {
                    // Later postgres items find the connection already set, and SeedPostgres then
                    // reports the board as present, so the model is read back with the posts of
                    // the earlier items in it.
                    if (pgConnection == null)
                    {
                        pg = new LocalPostgres(durable: true, maxConnections: 100);
                        if (pg.Unavailable != null) { Console.WriteLine($"# postgres: skipped, {pg.Unavailable}"); continue; }
                        pgConnection = pg.NewDatabase();
                    }
                    if (!SeedPostgres(pgConnection, rows)) ReadModel(new NpgsqlConnection(pgConnection), model);
                    // A connection string in the settings is left out here because pgConnection
                    // already holds it; the server gets it once.
                    string[] server = ["--Leaderboard:Storage=postgres", "--Leaderboard:PostgresConnectionString=" + pgConnection,
                        .. settings.Where(s => !s.StartsWith("--Leaderboard:PostgresConnectionString=", StringComparison.Ordinal))];
                    target = servers > 0 ? await HttpTarget.StartProcesses(servers, server) : await HttpTarget.Start(server);
                    break;
                }
                case "redis":
                {
                    // With an address given, nothing is started and owned stays null, so a Redis
                    // that was running before is not stopped at the end.
                    var redis = redisAddress == null ? LocalRedis.Start() : null;
                    if (redis?.Unavailable != null) { Console.WriteLine($"# redis: skipped, {redis.Unavailable}"); redis.Dispose(); continue; }
                    owned = redis;
                    var target2 = new RedisTarget(redisAddress ?? redis!.Address);
                    // Seed deletes the board first, so the model of computed scores fits without
                    // reading anything back.
                    await target2.Seed(rows);
                    target = target2;
                    break;
                }
                default: Console.Error.WriteLine($"--storage is sqlite, postgres (postgres:N for N server processes) or redis, not '{item}'"); return 2;
            }
            }
            catch
            {
                // The finally further down is not yet in force here, so a Redis started above
                // would be left running if seeding it failed.
                owned?.Dispose();
                throw;
            }
            // Taken before the warm-up, whose posts change the model too; Check finds the players
            // to look at by comparing the two.
            var seeded = (long[])model.Clone();
            // Chosen once for the whole storage. Posts may move these players during the run, but
            // the reads keep asking for the same ids.
            var (first, middle, last) = Places(model);
            Console.WriteLine($"# {storage}: {rows} players; around-first {Id(first)}, around-middle {Id(middle)}, around-last {Id(last)}; shared machine, load average {LoadAverage()}");
            try
            {
                // Each operation for a few seconds first, untimed: a server process just started spends its first
                // ten seconds or so compiling and doubles its CPU a request meanwhile, which would land on the
                // first cells (and more on several processes, each of which sees a share of the requests).
                foreach (var op in ops.Where(o => only == null || only.Contains(o)))
                    await Measure(target, storage, rows, Math.Min(16, clientCounts.Max()), op, warmUpSeconds, model, first, middle, last);
                foreach (int clients in clientCounts)
                    foreach (var op in ops.Where(o => only == null || only.Contains(o)))
                    {
                        // A new one for each cell, so the warm-up and the neighbouring cells stay
                        // out of its figures. It may be null, and then no cpu line is printed.
                        await using var usage = await Usage.Start(target.Pids, kind == "postgres" ? pgConnection : null);
                        var cell = await Measure(target, storage, rows, clients, op, seconds, model, first, middle, last);
                        cells.Add(cell);
                        Console.WriteLine($"cell: {storage} {rows} {clients} {op} p50 {cell.p50.ToString("0.00", inv)} ms p99 {cell.p99.ToString("0.00", inv)} ms rps {cell.rps.ToString("0", inv)}");
                        if (usage != null) Console.WriteLine($"cpu: {storage} {clients} {op} {await usage.Line(cell.requests)}; load average {LoadAverage()}");
                        if (cell.errors > 0) Console.WriteLine($"errors: {storage} {rows} {clients} {op} {cell.errors} requests");
                        // Errors of the warm-up are not added: the cell it returns is dropped. A
                        // score lost there still shows up in Check.
                        failures += cell.errors;
                    }
                // Check asks the target itself, so it has to run before the target is disposed
                // below.
                failures += await Check(target, storage, rows, model, seeded, [first, middle, last]);
            }
            finally
            {
                // The target goes first, closing its connections before a Redis started here is
                // killed.
                await target.DisposeAsync();
                owned?.Dispose();
            }
        }
        }
        finally { pg?.Dispose(); }
        // The server's cells against the bare sorted set's, and several server processes against one process
        // ("kind-1", else the server in this process): the nearest such cell of the run, the one before first, so
        // that alternated runs set each against its neighbour in time.
        for (int at = 0; at < cells.Count; at++)
        {
            var c = cells[at];
            if (c.storage == "redis") continue;
            // The kind to look for when this cell ran on several server processes: "postgres-3"
            // gives "postgres", while "postgres", "postgres-1" and "sqlite" give null and are set
            // against Redis alone.
            string? one = c.storage.Contains('-') && !c.storage.EndsWith("-1", StringComparison.Ordinal) ? c.storage[..c.storage.IndexOf('-')] : null;
            foreach (var against in one == null ? ["redis"] : new[] { "redis", one + "-1", one })
            {
                bool Same(Cell x) => x.storage == against && x.clients == c.clients && x.op == c.op;
                // Takes the latest matching cell before this one, or the first after it. For the
                // storages postgres:1, postgres:3, postgres:1, postgres:3 the second postgres-3 is
                // set against the second postgres-1.
                var r = cells.Take(at).LastOrDefault(Same) ?? cells.Skip(at).FirstOrDefault(Same);
                // A cell without requests has percentiles of 0, which can't be divided by.
                if (r != null && r.p50 > 0 && r.p99 > 0)
                    Console.WriteLine($"ratio: {c.storage}/{against} {rows} {c.clients} {c.op} p50 {(c.p50 / r.p50).ToString("0.0", inv)}x p99 {(c.p99 / r.p99).ToString("0.0", inv)}x rps {(c.rps / r.rps).ToString("0.00", inv)}x");
                // "kind-1" is tried before the server in this process, and the first one found
                // ends the search, so a cell gets one such ratio besides the one against Redis.
                if (r != null && against != "redis") break;
            }
        }
        return failures == 0 ? 0 : 1;
    }

    private static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. A system without this
        // file gives an IOException, and so "unknown".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string? Setting(List<string> settings, string name)
    {
        var prefix = "--Leaderboard:" + name + "=";
        // The last one wins when a setting is given twice. The name must match in case, and null
        // means that it wasn't given.
        var s = settings.LastOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal));
        return s?[prefix.Length..];
    }

    /// <summary>The players at rank 1, in the middle and last, in the board's order (score, then time, then id).</summary>
    private static (int first, int middle, int last) Places(long[] model)
    {
        var keys = new long[model.Length];
        // Score and player number packed into one long, so a plain ascending sort gives the
        // board's order. The score is turned round so that the highest comes first, and the number
        // in the low 24 bits settles ties. Player 5 on 9,999,999 gets key 5 and player 2 on
        // 9,999,998 gets 16,777,218, so player 5 is first. A number of 2^24 (16,777,216) or more
        // would spill into the score, hence maxRows.
        for (int i = 0; i < model.Length; i++) keys[i] = ((scoreRange - 1 - model[i]) << 24) | (long)i;
        Array.Sort(keys);
        int At(int k) => (int)(keys[k] & 0xFFFFFF);
        return (At(0), At(model.Length / 2), At(model.Length - 1));
    }

    /// <summary>
    /// Builds the rank_counts rows that belong to the seeded scores. Each player is counted twice,
    /// in its fine bucket and in a coarse row chosen by bucket and by the shard of its id, so the
    /// counts of either level add up to the number of rows.
    /// </summary>
    private static Dictionary<(string, int, long), long> Counts(int rows)
    {
        var counts = new Dictionary<(string, int, long), long>();
        for (int i = 0; i < rows; i++)
        {
            long fine = RankBuckets.Fine(Score(i));
            var f = (board, RankBuckets.fineLevel, fine);
            // Goes through the same RankBuckets functions as the schema's constants come from, so
            // a change of bucket sizes there carries over to the seed.
            var c = (board, RankBuckets.coarseLevel, RankBuckets.CoarseRow(RankBuckets.Coarse(fine), RankBuckets.Shard(Id(i))));
            counts[f] = counts.GetValueOrDefault(f) + 1;
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        return counts;
    }

    /// <summary>How many players the board already holds (a second run on the same store measures it again).</summary>
    private static long Seeded_(System.Data.Common.DbConnection c)
    {
        using var cmd = c.CreateCommand();
        // Each player is in one coarse row, so their sum is the number of players, without reading
        // the scores table. COALESCE turns the null sum of an empty board into 0.
        cmd.CommandText = $"SELECT COALESCE(SUM(n), 0) FROM rank_counts WHERE board = '{board}' AND level = {RankBuckets.coarseLevel}";
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private static void Exec(System.Data.Common.DbConnection c, string sql, System.Data.Common.DbTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        // 0 means no time limit; building an index over millions of rows can outlast the default.
        cmd.CommandTimeout = 0;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A board measured before has moved on from its seed: the model starts from what it holds.</summary>
    private static void ReadModel(System.Data.Common.DbConnection c, long[] model)
    {
        // Takes over the connection it is given and closes it on the way out, so callers pass a
        // new one that isn't open yet.
        using var _ = c;
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT player_id, score FROM scores WHERE board = '{board}'";
        cmd.CommandTimeout = 0;
        using var r = cmd.ExecuteReader();
        while (r.Read()) model[int.Parse(r.GetString(0), NumberStyles.HexNumber, inv)] = r.GetInt64(1);
    }

    /// <summary>Seeds an empty board; false when the board was there already.</summary>
    private static bool SeedSqlite(string path, int rows)
    {
        // The store creates the tables and is closed again before the raw connection below fills
        // them.
        using (var store = new SqliteScoreStore(path)) store.EnsureSchema();
        // Without pooling, disposing the connection closes the file, so it isn't still held when
        // the server opens it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(path), Pooling = false }.ToString());
        c.Open();
        long have = Seeded_(c);
        if (have == rows) { Console.WriteLine($"seed: sqlite {rows} already there"); return false; }
        // Another number of players can't be measured: the model's indexes, the ids posted to and
        // the expected ranks all assume exactly this many rows.
        if (have != 0) throw new InvalidOperationException($"{path} holds a board '{board}' of {have} players, not {rows}: start from an empty folder");
        var clock = Stopwatch.StartNew();
        // Doesn't wait for the disk during the load. The setting belongs to this connection, so
        // the server measured afterwards isn't affected by it.
        Exec(c, "PRAGMA synchronous = OFF");
        // Building the index once over the finished rows is cheaper than keeping it up for each
        // insert; it is created again below.
        Exec(c, "DROP INDEX scores_rank");
        // One transaction for it all: a commit for each row would be far slower, and the players,
        // their scores and the counts appear together or not at all.
        using (var tx = c.BeginTransaction())
        {
            using var players = c.CreateCommand();
            players.Transaction = tx;
            players.CommandText = "INSERT INTO players (id, token_hash, name, created) VALUES ($i, $h, $n, 0)";
            // The parameters are made once and get new values for each row, so the statements
            // needn't be built again for every player.
            var pi = players.Parameters.Add("$i", SqliteType.Text);
            var ph = players.Parameters.Add("$h", SqliteType.Blob);
            var pn = players.Parameters.Add("$n", SqliteType.Text);
            using var scores = c.CreateCommand();
            scores.Transaction = tx;
            scores.CommandText = $"INSERT INTO scores (board, player_id, score, at) VALUES ('{board}', $i, $s, $a)";
            var si = scores.Parameters.Add("$i", SqliteType.Text);
            var ss = scores.Parameters.Add("$s", SqliteType.Integer);
            var sa = scores.Parameters.Add("$a", SqliteType.Integer);
            for (int i = 0; i < rows; i++)
            {
                pi.Value = si.Value = Id(i);
                pn.Value = Name(i);
                ph.Value = Hash(i);
                players.ExecuteNonQuery();
                ss.Value = Score(i);
                sa.Value = At(i);
                scores.ExecuteNonQuery();
            }
            // The counts must match the scores inserted above, since Seeded_ tells from them how
            // many players the board holds.
            SqlScoreStore.InsertCounts(c, tx, Counts(rows));
            tx.Commit();
        }
        // Must have the name and columns of the index dropped above. The column order is the
        // board's order: highest score, then earliest time, then id.
        Exec(c, "CREATE INDEX scores_rank ON scores (board, score DESC, at, player_id)");
        // Gives the query planner statistics on the full tables instead of the empty ones.
        Exec(c, "ANALYZE");
        Console.WriteLine($"seed: sqlite {rows} in {clock.Elapsed.TotalSeconds.ToString("0.0", inv)} s");
        return true;
    }

    /// <summary>
    /// The PostgreSQL counterpart of SeedSqlite, with the same answer: true when it seeded, false
    /// when the board was there with the same number of players.
    /// </summary>
    private static bool SeedPostgres(string cs, int rows)
    {
        using (var store = new PostgresScoreStore(cs)) store.EnsureSchema();
        using var c = new NpgsqlConnection(cs);
        c.Open();
        long have = Seeded_(c);
        if (have == rows) { Console.WriteLine($"seed: postgres {rows} already there"); return false; }
        if (have != 0) throw new InvalidOperationException($"the database holds a board '{board}' of {have} players, not {rows}: seed an empty one");
        var clock = Stopwatch.StartNew();
        // In bulk: the rows without their index and constraints, which are then built once.
        Exec(c, "SET maintenance_work_mem = '512MB'");
        // The names must be those of the schema, and each thing dropped here is made again after
        // the copy.
        Exec(c, "ALTER TABLE scores DROP CONSTRAINT scores_player_id_fkey; ALTER TABLE scores DROP CONSTRAINT scores_pkey; DROP INDEX scores_rank");
        // Binary COPY converts nothing: the values have to be written in the order of the column
        // list and with the columns' own types.
        using (var w = c.BeginBinaryImport("COPY players (id, token_hash, name, created) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < rows; i++)
            {
                w.StartRow();
                w.Write(Id(i), NpgsqlDbType.Varchar);
                w.Write(Hash(i), NpgsqlDbType.Bytea);
                w.Write(Name(i), NpgsqlDbType.Varchar);
                w.Write(0L, NpgsqlDbType.Bigint);
            }
            // Needed to keep the rows: an importer disposed without Complete cancels the copy.
            w.Complete();
        }
        using (var w = c.BeginBinaryImport("COPY scores (board, player_id, score, at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < rows; i++)
            {
                w.StartRow();
                w.Write(board, NpgsqlDbType.Varchar);
                w.Write(Id(i), NpgsqlDbType.Varchar);
                w.Write(Score(i), NpgsqlDbType.Bigint);
                w.Write(At(i), NpgsqlDbType.Bigint);
            }
            w.Complete();
        }
        Console.WriteLine($"seed: postgres {rows} rows copied in {clock.Elapsed.TotalSeconds.ToString("0.0", inv)} s");
        Exec(c, "ALTER TABLE scores ADD CONSTRAINT scores_pkey PRIMARY KEY (board, player_id)");
        Exec(c, "CREATE INDEX scores_rank ON scores (board, score DESC, at, player_id)");
        // Added last, so all the rows are checked against players in one go instead of one by one
        // during the copy.
        Exec(c, "ALTER TABLE scores ADD CONSTRAINT scores_player_id_fkey FOREIGN KEY (player_id) REFERENCES players(id)");
        using (var tx = c.BeginTransaction())
        {
            SqlScoreStore.InsertCounts(c, tx, Counts(rows));
            tx.Commit();
        }
        // VACUUM can't run inside a transaction, so it comes after the commit with a command for
        // each table. It leaves fresh statistics and tidy tables for the first cells.
        foreach (var table in new[] { "players", "scores", "rank_counts" }) Exec(c, "VACUUM ANALYZE " + table);
        Console.WriteLine($"seed: postgres {rows} in {clock.Elapsed.TotalSeconds.ToString("0.0", inv)} s with index, keys and counts");
        return true;
    }

    /// <summary>
    /// Runs one operation from a number of clients for the given seconds. Each client waits for its
    /// answer before it sends again, so there are at most as many requests under way as clients.
    /// </summary>
    private static async Task<Cell> Measure(IMeasured target, string storage, int rows, int clients, string op, int seconds,
        long[] model, int first, int middle, int last)
    {
        // A list for each client, so recording a time needs no lock; they are merged after all
        // clients have ended.
        var latencies = new List<double>[clients];
        int errors = 0;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(async () =>
        {
            var mine = latencies[k] = new List<double>();
            // Clients draw different players and scores, and the same cell run again draws the
            // same sequence.
            var rnd = new Random(k * 7919 + op.Length * 31 + clients);
            var t = new Stopwatch();
            while (clock.Elapsed < end)
            {
                bool ok;
                int player = 0;
                long score = 0;
                t.Restart();
                switch (op)
                {
                    case "post":
                        player = rnd.Next(rows);
                        score = rnd.NextInt64(scoreRange);
                        ok = await target.Post(player, score);
                        break;
                    case "top30": ok = await target.Top(30); break;
                    default:
                        ok = await target.Around(Id(op == "around-first" ? first : op == "around-middle" ? middle : last), 30);
                        break;
                }
                // Failed requests are timed as well, and count in the percentiles and the rps.
                mine.Add(t.Elapsed.TotalMilliseconds);
                // Two clients may post for the same player at once, so the read, the comparison
                // and the write of the model go under a lock. Taking the maximum makes the order
                // of their answers irrelevant.
                if (!ok) Interlocked.Increment(ref errors);
                else if (op == "post") lock (model) model[player] = Math.Max(model[player], score);
            }
        })));
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Nearest rank over the sorted times, 0 when there are none. For three times of 1, 2 and 9
        // ms the p50 is index ceil(1.5) - 1 = 1, so 2 ms, and the p99 is 9 ms.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
        return new Cell(storage, clients, op, P(0.50), P(0.99), all.Length / elapsed, errors, all.Length);
    }

    /// <summary>Every player whose score moved, and the three read around, as the model has them: score and rank.</summary>
    private static async Task<int> Check(IMeasured target, string storage, int rows, long[] model, long[] seeded, int[] also)
    {
        // Sorted once, so each player's expected rank below costs a binary search rather than a
        // pass over the board.
        var sorted = (long[])model.Clone();
        Array.Sort(sorted);
        // A post that didn't beat the old score leaves the model unchanged, so its player isn't
        // looked at unless it is one of the three.
        var touched = Enumerable.Range(0, rows).Where(i => model[i] != seeded[i]).Concat(also).Distinct().ToList();
        int lost = 0, misranked = 0;
        foreach (int i in touched)
        {
            var (score, rank) = await target.Own(Id(i));
            // Players with a strictly greater score. For sorted scores 10, 20, 20, 30 and a score
            // of 20, UpperBound gives 3, so 4 - 3 = 1 is higher and both players on 20 should have
            // rank 2.
            long higher = rows - UpperBound(sorted, model[i]);
            // A wrong score makes the rank meaningless, so a player counts as lost or as
            // misranked, not as both.
            if (score != model[i]) lost++;
            else if (rank != 1 + higher) misranked++;
        }
        Console.WriteLine($"check: {storage} {rows} players {touched.Count} lost {lost} misranked {misranked}");
        return lost + misranked;
    }

    /// <summary>
    /// The first index whose value is greater than v, or the length when there is none; the array
    /// must be sorted ascending. Everything before lo is at most v and everything from hi on is
    /// greater, until the two meet.
    /// </summary>
    private static int UpperBound(long[] a, long v)
    {
        int lo = 0, hi = a.Length;
        while (lo < hi) { int m = (lo + hi) >>> 1; if (a[m] <= v) lo = m + 1; else hi = m; }
        return lo;
    }

    /// <summary>
    /// What Measure and Check need from a storage. The three operations answer false for a failed
    /// request, which is counted as an error and lets the cell go on.
    /// </summary>
    private interface IMeasured : IAsyncDisposable
    {
        Task<bool> Post(int player, long score);
        Task<bool> Top(int n);
        Task<bool> Around(string id, int n);
        /// <summary>The player's score and rank as the store answers them.</summary>
        Task<(long score, long rank)> Own(string id);
        /// <summary>The server processes measured, when they are not this one.</summary>
        int[] Pids => [];
    }

    /// <summary>The server in this process, over HTTP on the loopback, with limits out of the way.</summary>
    private sealed class HttpTarget(WebApplication? app, List<Process> processes, HttpClient[] clients) : IMeasured
    {
        // Every client here is one address: its limit is off (0); each player's stays on, far above the load.
        // Given before the run's own settings, which may set them otherwise.
        private static readonly string[] limits = ["--Leaderboard:AddressRequestsPerMinute=0", "--Leaderboard:PlayerRequestsPerMinute=100000000",
            "--Leaderboard:MaxConnectionsPerAddress=100000", "--Leaderboard:RegistrationsPerAddressPerHour=100000000",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning"];
        /// <summary>
        /// Shared by all clients and raised atomically, so the requests are spread evenly over the
        /// servers whichever client sends them.
        /// </summary>
        private int turn;

        private static HttpClient Client(Uri address) =>
            new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

        /// <summary>The server in this process.</summary>
        public static async Task<HttpTarget> Start(string[] settings)
        {
            // The order matters: the limits come first so that the run's settings can replace
            // them, and --urls comes last so that the server gets a free loopback port.
            var app = LeaderboardServer.Build([.. limits, .. settings, "--urls", "http://127.0.0.1:0"], b => b.Logging.SetMinimumLevel(LogLevel.Warning));
            await app.StartAsync();
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            return new HttpTarget(app, [], [Client(address)]);
        }

        /// <summary>N servers, each a process of its own told there are N, taken in turn as a round-robin proxy would.</summary>
        public static async Task<HttpTarget> StartProcesses(int n, string[] settings)
        {
            var processes = new List<Process>();
            var clients = new List<HttpClient>();
            // The server's dll is expected beside the benchmark's own files.
            var dll = Path.Combine(AppContext.BaseDirectory, "standoff-leaderboard.dll");
            for (int i = 0; i < n; i++)
            {
                // Binding to port 0 finds a free port; the listener is closed again so that the
                // server process can take that port.
                var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
                listener.Start();
                int port = ((IPEndPoint)listener.LocalEndpoint).Port;
                listener.Stop();
                var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", $"--Leaderboard:Servers={n}" }.Concat(limits).Concat(settings)) info.ArgumentList.Add(a);
                var p = Process.Start(info)!;
                // Both outputs have to be read all the time, or a server would block once a pipe
                // is full. Log lines at error level are shown and the rest is dropped.
                p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("\"LogLevel\":\"Error\"")) Console.WriteLine("# server: " + e.Data); };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                processes.Add(p);
                clients.Add(Client(new Uri($"http://127.0.0.1:{port}")));
            }
            // A process needs a while before it listens, and until then the refused connections
            // are expected. Each server is asked every 100 ms and given up after about thirty
            // seconds.
            foreach (var http in clients)
                for (int t = 0; ; t++)
                {
                    try { if ((await http.GetAsync("/health")).IsSuccessStatusCode) break; }
                    catch (HttpRequestException) { }
                    if (t > 300) throw new InvalidOperationException("a server process did not come up");
                    await Task.Delay(100);
                }
            return new HttpTarget(null, processes, [.. clients]);
        }

        /// <summary>
        /// Empty for the server in this process, since no processes were started then.
        /// </summary>
        public int[] Pids => [.. processes.Select(p => p.Id)];

        /// <summary>
        /// The cast to uint keeps the index from going negative when the counter wraps past the
        /// largest int. With three servers the turns 1, 2, 3 go to clients 1, 2, 0.
        /// </summary>
        private HttpClient http => clients[(int)((uint)Interlocked.Increment(ref turn) % (uint)clients.Length)];

        private static async Task<bool> Ok(Task<HttpResponseMessage> call)
        {
            try
            {
                using var res = await call;
                // The whole body belongs to the measured time, not just the headers. A timeout
                // arrives as TaskCanceledException and counts as a failed request, like a broken
                // connection.
                await res.Content.LoadIntoBufferAsync();
                return res.StatusCode == HttpStatusCode.OK;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
        }

        public Task<bool> Post(int player, long score)
        {
            // Id and token come from the same player number, which is how the seeded token hash
            // matches.
            var req = new HttpRequestMessage(HttpMethod.Post, $"/boards/{board}/scores") { Content = JsonContent.Create(new { playerId = Id(player), score }) };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token(player));
            return Ok(http.SendAsync(req));
        }

        public Task<bool> Top(int n) => Ok(http.GetAsync($"/boards/{board}/scores?top={n}"));
        public Task<bool> Around(string id, int n) => Ok(http.GetAsync($"/boards/{board}/scores?around={id}&count={n}"));

        public async Task<(long, long)> Own(string id)
        {
            // Uses the page's "player" entry and not its list. A player unknown to the board gives
            // -1, which no model score can equal, so Check counts it as lost.
            var page = await http.GetFromJsonAsync<JsonElement>($"/boards/{board}/scores?around={id}&count=1");
            var own = page.GetProperty("player");
            return own.ValueKind == JsonValueKind.Null ? (-1, -1) : (own.GetProperty("score").GetInt64(), own.GetProperty("rank").GetInt64());
        }

        public async ValueTask DisposeAsync()
        {
            // Clients close before the servers go. Either processes is empty or app is null,
            // depending on which of the two Start methods made this target.
            foreach (var c in clients) c.Dispose();
            foreach (var p in processes)
            {
                try { p.Kill(); await p.WaitForExitAsync(); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            if (app != null)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
    }

    /// <summary>The same work on a bare Redis sorted set: a post keeps the greater score, a page is the rank,
    /// the range around it and the count above its first score (equal scores share a rank). One connection a client.</summary>
    private sealed class RedisTarget(string address) : IMeasured
    {
        /// <summary>
        /// Connections not in use at the moment. There come to be about as many as there are
        /// clients at work at once, and later cells use them again.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentBag<Resp> idle = new();

        private async Task<T> With<T>(Func<Resp, Task<T>> work)
        {
            // Takes a connection out of the bag for the length of the work, so two clients can't
            // mix their commands on one. It goes back in the finally, whether the work succeeds or
            // not.
            if (!idle.TryTake(out var r)) r = await Resp.Connect(address);
            try { return await work(r); }
            finally { idle.Add(r); }
        }

        public async Task Seed(int rows)
        {
            var clock = Stopwatch.StartNew();
            await With(async r =>
            {
                // A board left by an earlier run would still hold its raised scores, and the model
                // assumes the seeded ones.
                await r.Call("DEL", board);
                const int batch = 5000;
                for (int i = 0; i < rows; i += batch)
                {
                    var cmd = new List<string> { "ZADD", board };
                    // ZADD takes the score before the member. With 5,000 pairs a command there is
                    // one round trip for each batch instead of one for each player.
                    for (int j = i; j < Math.Min(rows, i + batch); j++) { cmd.Add(Score(j).ToString(inv)); cmd.Add(Id(j)); }
                    await r.Call([.. cmd]);
                }
                return 0;
            });
            Console.WriteLine($"seed: redis {rows} in {clock.Elapsed.TotalSeconds.ToString("0.0", inv)} s");
        }

        /// <summary>
        /// GT changes a present member only when the new score is greater, which is the rule of a
        /// best score. The answer is the number of members added, 0 for a seeded player, so success
        /// is judged by getting a number and not by its value.
        /// </summary>
        public Task<bool> Post(int player, long score) => With(async r => await r.Call("ZADD", board, "GT", score.ToString(inv), Id(player)) is long);
        /// <summary>
        /// The end of the range is inclusive, so the first 30 are 0 to 29.
        /// </summary>
        public Task<bool> Top(int n) => With(async r => await r.Call("ZREVRANGE", board, "0", (n - 1).ToString(inv), "WITHSCORES") is object[]);

        public Task<bool> Around(string id, int n) => With(async r =>
        {
            if (await r.Call("ZREVRANK", board, id) is not long at) return false;
            // Puts the player in the middle of the page where it can: place 100 with n = 30 reads
            // 85 to 114, and the first player reads 0 to 29.
            long from = Math.Max(0, at - n / 2);
            if (await r.Call("ZREVRANGE", board, from.ToString(inv), (from + n - 1).ToString(inv), "WITHSCORES") is not object[] page || page.Length < 2) return false;
            // The array alternates member and score, so page[1] is the score of the page's first
            // player. The bracket leaves that score itself out, so the count is of strictly
            // greater scores and ties share a rank.
            return await r.Call("ZCOUNT", board, "(" + (string)page[1], "+inf") is long;
        });

        public Task<(long, long)> Own(string id) => With(async r =>
        {
            // Null means that the player isn't in the set; -1 then can't match the model.
            if (await r.Call("ZSCORE", board, id) is not string s) return (-1L, -1L);
            var higher = (long)(await r.Call("ZCOUNT", board, "(" + s, "+inf"))!;
            return (long.Parse(s, inv), higher + 1);
        });

        public ValueTask DisposeAsync()
        {
            while (idle.TryTake(out var r)) r.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>A minimal client of Redis's wire protocol: one command at a time on one connection.</summary>
public sealed class Resp : IDisposable
{
    private readonly System.Net.Sockets.TcpClient tcp;
    private readonly BufferedStream stream;

    /// <summary>
    /// The buffer matters for reading: Line takes one byte at a time, which would otherwise be a
    /// system call each.
    /// </summary>
    private Resp(System.Net.Sockets.TcpClient tcp) { this.tcp = tcp; stream = new BufferedStream(tcp.GetStream(), 1 << 16); }

    public static async Task<Resp> Connect(string address)
    {
        var parts = address.Split(':');
        // Commands are small and each waits for its answer, so the socket mustn't hold them back
        // to gather more data, which would distort the latencies.
        var tcp = new System.Net.Sockets.TcpClient { NoDelay = true };
        await tcp.ConnectAsync(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
        return new Resp(tcp);
    }

    /// <summary>Sends the command and reads its answer: a string, a long, null, an array, or an exception for an error.</summary>
    public async Task<object?> Call(params string[] args)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append('*').Append(args.Length).Append("\r\n");
        // Lengths are in UTF-8 bytes and not in characters. PING alone goes out as *1, $4 and
        // PING, each ended by a carriage return and a line feed.
        foreach (var a in args) sb.Append('$').Append(System.Text.Encoding.UTF8.GetByteCount(a)).Append("\r\n").Append(a).Append("\r\n");
        var bytes = System.Text.Encoding.UTF8.GetBytes(sb.ToString());
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
        return await Read();
    }

    private async Task<object?> Read()
    {
        string line = await Line();
        // The first character gives the kind of answer: a simple string, an error, an integer, a
        // string with its length or an array.
        switch (line[0])
        {
            case '+': return line[1..];
            case '-': throw new InvalidOperationException("redis: " + line[1..]);
            case ':': return long.Parse(line.AsSpan(1), CultureInfo.InvariantCulture);
            case '$':
            {
                int n = int.Parse(line.AsSpan(1), CultureInfo.InvariantCulture);
                // A length of -1 stands for a missing value, as ZSCORE answers for an unknown
                // member.
                if (n < 0) return null;
                // The two extra bytes are the line end after the data. They have to be read too,
                // or the next answer would seem to start with them.
                var buf = new byte[n + 2];
                await stream.ReadExactlyAsync(buf);
                return System.Text.Encoding.UTF8.GetString(buf, 0, n);
            }
            case '*':
            {
                int n = int.Parse(line.AsSpan(1), CultureInfo.InvariantCulture);
                if (n < 0) return null;
                var items = new object?[n];
                // Items follow one another on the stream, so they are read in order. Each has its
                // own type, and nested arrays work by the same recursion.
                for (int i = 0; i < n; i++) items[i] = await Read();
                return items;
            }
            default: throw new InvalidOperationException("redis: unexpected answer " + line);
        }
    }

    /// <summary>
    /// Reused for every byte that Line reads, which works because a connection carries one command
    /// at a time.
    /// </summary>
    private readonly byte[] one = new byte[1];

    private async Task<string> Line()
    {
        var sb = new System.Text.StringBuilder();
        while (true)
        {
            await stream.ReadExactlyAsync(one);
            // The line feed after the carriage return is read and dropped, so the stream stands at
            // the start of what follows.
            if (one[0] == '\r') { await stream.ReadExactlyAsync(one); return sb.ToString(); }
            sb.Append((char)one[0]);
        }
    }

    public void Dispose() { stream.Dispose(); tcp.Dispose(); }
}

/// <summary>A redis-server of our own on a free loopback port, keeping nothing on disk.</summary>
public sealed class LocalRedis : IDisposable
{
    public string Address { get; private init; } = "";
    /// <summary>
    /// Null when the server is up; otherwise the reason, and then Address is empty and there is no
    /// process to stop.
    /// </summary>
    public string? Unavailable { get; private init; }
    private Process? process;

    public static LocalRedis Start()
    {
        // Finds a free port by binding to port 0, then lets it go for redis-server to take.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() })
            info.ArgumentList.Add(a);
        Process p;
        // Thrown when the program can't be started, for one when it isn't installed. The caller
        // gets a reason to print and skips Redis instead of ending the run.
        try { p = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception e) { return new LocalRedis { Unavailable = "no redis-server: " + e.Message }; }
        // The output is read and thrown away so that the server can't block on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var address = $"127.0.0.1:{port}";
        // Returns once the server answers a PING. Up to 100 tries with 50 ms after each refused
        // connection make about five seconds.
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var r = Resp.Connect(address).GetAwaiter().GetResult();
                if (r.Call("PING").GetAwaiter().GetResult() as string == "PONG") return new LocalRedis { Address = address, process = p };
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
        }
        p.Kill();
        return new LocalRedis { Unavailable = "redis-server did not answer" };
    }

    public void Dispose()
    {
        // Nothing was kept to stop when the start failed; Start has killed a server that didn't
        // answer.
        if (process == null) return;
        // Waits for the process to end, five seconds at most.
        try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
