using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Standoff.Leaderboard;

public sealed record ScoreRow(int rank, string playerId, string name, long score);

/// <summary>
/// Where players and scores are kept. Every call is one transaction: what it answered is committed. Calls take
/// the request's cancellation and end within the statement timeout; one that cannot (the database busy, locked
/// or out of connections) throws <see cref="StoreBusyException"/>.
/// </summary>
public interface IScoreStore : IDisposable
{
    void EnsureSchema();
    Task AddPlayerAsync(string id, byte[] tokenHash, string name, CancellationToken ct = default);
    /// <summary>The stored hash of the player's token, or null for an unknown player.</summary>
    Task<byte[]?> TokenHashAsync(string id, CancellationToken ct = default);
    Task<bool> RenameAsync(string id, string name, CancellationToken ct = default);
    /// <summary>Keeps the score when it beats the player's best on the board, and on the board's current day and
    /// week (see <see cref="Periods"/>); returns the all-time best after the call.</summary>
    Task<long> ReportAsync(string board, string playerId, long score, CancellationToken ct = default) => ReportAsync(board, playerId, score, null, ct);
    /// <summary>As the post above; when the score becomes the player's best of all time on the board, its replay
    /// (null: none) is kept with it in the same transaction, so the replay kept is always the best's.</summary>
    Task<long> ReportAsync(string board, string playerId, long score, byte[]? replay, CancellationToken ct = default);
    /// <summary>The replay of the player's best of all time on the board; null when that best came without one.</summary>
    Task<byte[]?> ReplayAsync(string board, string playerId, CancellationToken ct = default);
    /// <summary>Notes the proven run (its digest) as the player's when no one posted it before; false when it is
    /// another player's.</summary>
    Task<bool> ClaimRunAsync(string run, string playerId, CancellationToken ct = default);
    /// <summary>A page of <paramref name="count"/> entries centred on the player (the top when the player has no score) and the player's own, read in one snapshot.</summary>
    Task<(List<ScoreRow> page, ScoreRow? own)> AroundAsync(string board, string playerId, int count, CancellationToken ct = default);
    Task<List<ScoreRow>> TopAsync(string board, int count, CancellationToken ct = default);
    /// <summary>The named players' entries on the board, in its order, each with its rank on the whole board.</summary>
    Task<List<ScoreRow>> FriendsAsync(string board, IReadOnlyList<string> ids, CancellationToken ct = default);
    /// <summary>Removes the boards of days and weeks no longer kept at <paramref name="now"/>; answers how many went.</summary>
    Task<int> PurgeAsync(DateTime now, int daysKept, int weeksKept, CancellationToken ct = default);
    /// <summary>Names of the ids, in their order; "" for an unknown one.</summary>
    Task<List<string>> NamesAsync(IReadOnlyList<string> ids, CancellationToken ct = default);
    Task<bool> HealthyAsync(CancellationToken ct = default);
    /// <summary>Writes and commits one small row of the health check's own, so that a store which reads but
    /// refuses writes (a full disk, a read-only file) shows it; fails as any write would.</summary>
    Task WriteProbeAsync(CancellationToken ct = default);
}

/// <summary>The database could not do the work in time (busy, locked, out of connections): try again later.</summary>
public sealed class StoreBusyException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// The store in SQL both databases speak. Order on a board: score descending, then the earlier time, then
/// the player id; equal scores share a rank. The index on (board, score desc, at, player_id) serves the page
/// by two seeks each way from the player's own row (equal scores, then the others); a rank is read from the
/// bucket counts of <see cref="RankBuckets"/>, kept in the same transaction as the post.
/// </summary>
public abstract class SqlScoreStore : IScoreStore
{
    public const int schemaVersion = 5;
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    protected abstract string BlobType { get; }
    /// <summary>Lets the board columns hold the keys of day and week boards, where the engine holds lengths to account.</summary>
    protected virtual void WidenBoards(DbConnection c, DbTransaction tx) { }
    /// <summary>How the engine best keeps the counts, read in ranges of their key and changed in place.</summary>
    protected virtual string CountsTableOptions => "";
    /// <summary>A read-only transaction that sees one state of the board throughout.</summary>
    protected abstract ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct);
    /// <summary>The failures that mean "busy, try again later" rather than a fault.</summary>
    protected abstract bool IsBusy(Exception e);
    private readonly Func<long> clock;

    protected SqlScoreStore(Func<long>? clock) => this.clock = clock ?? (() => DateTime.UtcNow.Ticks / 10);

    public virtual void Dispose() { }

    public virtual void EnsureSchema()
    {
        using var c = OpenAsync(CancellationToken.None).AsTask().GetAwaiter().GetResult();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var v = Scalar(c, tx, "SELECT MAX(version) FROM schema_version");
        int version = v is null or DBNull ? 0 : Convert.ToInt32(v);
        if (version > schemaVersion) throw new InvalidOperationException($"the database has schema {version}, newer than this server's {schemaVersion}");
        if (version < 1)
        {
            Exec(c, tx, $"CREATE TABLE players (id VARCHAR(32) PRIMARY KEY, token_hash {BlobType} NOT NULL, name VARCHAR(96) NOT NULL, created BIGINT NOT NULL)");
            Exec(c, tx, "CREATE TABLE scores (board VARCHAR(64) NOT NULL, player_id VARCHAR(32) NOT NULL REFERENCES players(id), " +
                        "score BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (board, player_id))");
            Exec(c, tx, "CREATE INDEX scores_rank ON scores (board, score DESC, at, player_id)");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (1)");
        }
        if (version < 2)
        {
            Exec(c, tx, "CREATE TABLE rank_counts (board VARCHAR(64) NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, " +
                        $"PRIMARY KEY (board, level, bucket)){CountsTableOptions}");
            // A board kept before the counts: count what it holds, one pass over its distinct scores.
            var counts = new Dictionary<(string, int, long), long>();
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT board, score, COUNT(*) FROM scores GROUP BY board, score";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    string board = r.GetString(0);
                    long fine = RankBuckets.Fine(r.GetInt64(1)), n = r.GetInt64(2);
                    counts[(board, RankBuckets.fineLevel, fine)] = counts.GetValueOrDefault((board, RankBuckets.fineLevel, fine)) + n;
                    var coarse = (board, RankBuckets.coarseLevel, RankBuckets.CoarseRow(RankBuckets.Coarse(fine), 0));
                    counts[coarse] = counts.GetValueOrDefault(coarse) + n;
                }
            }
            InsertCounts(c, tx, counts);
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (2)");
        }
        if (version < 3)
        {
            // Boards of days and weeks: their keys are longer than a board id, and each is noted with its end.
            WidenBoards(c, tx);
            Exec(c, tx, "CREATE TABLE periods (board VARCHAR(96) PRIMARY KEY, kind INTEGER NOT NULL, ends BIGINT NOT NULL)");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (3)");
        }
        if (version < 4)
        {
            // The replay of each player's best of all time on a board, the score it made beside it.
            Exec(c, tx, $"CREATE TABLE replays (board VARCHAR(64) NOT NULL, player_id VARCHAR(32) NOT NULL REFERENCES players(id), " +
                        $"score BIGINT NOT NULL, replay {BlobType} NOT NULL, PRIMARY KEY (board, player_id))");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (4)");
        }
        if (version < 5)
        {
            // Every proven run and the player who posted it first: a run is one player's, whoever downloads it.
            Exec(c, tx, "CREATE TABLE proven_runs (run VARCHAR(64) PRIMARY KEY, player_id VARCHAR(32) NOT NULL REFERENCES players(id))");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (5)");
        }
        // The health check's one row; outside the versions, as any server may make it and none reads it.
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS health_probe (id INTEGER PRIMARY KEY, at BIGINT NOT NULL)");
        tx.Commit();
    }

    /// <summary>Writes whole bucket counts (a migration, a bulk load) into an empty rank_counts, in the order of their key.</summary>
    public static void InsertCounts(DbConnection c, DbTransaction? tx, IEnumerable<KeyValuePair<(string board, int level, long bucket), long>> counts)
    {
        counts = counts.OrderBy(kv => kv.Key.board, StringComparer.Ordinal).ThenBy(kv => kv.Key.level).ThenBy(kv => kv.Key.bucket);
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO rank_counts (board, level, bucket, n) VALUES (@b, @l, @k, @n)";
        Param(cmd, "b", "");
        Param(cmd, "l", 0);
        Param(cmd, "k", 0L);
        Param(cmd, "n", 0L);
        foreach (var ((board, level, bucket), n) in counts)
        {
            cmd.Parameters[0].Value = board;
            cmd.Parameters[1].Value = level;
            cmd.Parameters[2].Value = bucket;
            cmd.Parameters[3].Value = n;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Waits for this process's turn to write, where the engine takes one writer at a time (null: no turn to wait for).</summary>
    protected virtual ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Runs one unit of work on a connection of its own; busy databases and timeouts become <see cref="StoreBusyException"/>.</summary>
    private async Task<T> Work<T>(Func<DbConnection, Task<T>> work, CancellationToken ct, bool writes = false)
    {
        try
        {
            using var turn = writes ? await WriterTurnAsync(ct) : null;
            await using var c = await OpenAsync(ct);
            return await work(c);
        }
        catch (Exception e) when (!ct.IsCancellationRequested && IsBusy(e))
        {
            throw new StoreBusyException("the database is busy", e);
        }
    }

    public Task AddPlayerAsync(string id, byte[] tokenHash, string name, CancellationToken ct = default) => Work(c =>
        ExecAsync(c, null, ct, "INSERT INTO players (id, token_hash, name, created) VALUES (@id, @hash, @name, @at)",
            ("id", id), ("hash", tokenHash), ("name", name), ("at", clock())), ct, writes: true);

    public Task<byte[]?> TokenHashAsync(string id, CancellationToken ct = default) => Work(async c =>
        await ScalarAsync(c, null, ct, "SELECT token_hash FROM players WHERE id = @id", ("id", id)) as byte[], ct);

    public Task<bool> RenameAsync(string id, string name, CancellationToken ct = default) => Work(async c =>
        await ExecAsync(c, null, ct, "UPDATE players SET name = @name WHERE id = @id", ("id", id), ("name", name)) == 1, ct, writes: true);

    /// <summary>Locks the player's row on the board for the rest of the transaction, where the engine locks rows.</summary>
    protected abstract string ForUpdate { get; }

    // Period boards this process has noted in the periods table, so each is written there once.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> notedPeriods = new(StringComparer.Ordinal);

    public Task<long> ReportAsync(string board, string playerId, long score, CancellationToken ct = default) => ReportAsync(board, playerId, score, null, ct);

    public Task<byte[]?> ReplayAsync(string board, string playerId, CancellationToken ct = default) => Work(async c =>
        await ScalarAsync(c, null, ct, "SELECT r.replay FROM replays r JOIN scores s ON s.board = r.board AND s.player_id = r.player_id " +
                                       "WHERE r.board = @b AND r.player_id = @p AND s.score = r.score", ("b", board), ("p", playerId)) as byte[], ct);

    public Task<bool> ClaimRunAsync(string run, string playerId, CancellationToken ct = default) => Work(async c =>
    {
        await ExecAsync(c, null, ct, "INSERT INTO proven_runs (run, player_id) VALUES (@r, @p) ON CONFLICT (run) DO NOTHING", ("r", run), ("p", playerId));
        return await ScalarAsync(c, null, ct, "SELECT player_id FROM proven_runs WHERE run = @r", ("r", run)) as string == playerId;
    }, ct, writes: true);

    public Task<long> ReportAsync(string board, string playerId, long score, byte[]? replay, CancellationToken ct = default) => Work(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct);
        long at = clock();
        var keys = Periods.PostKeys(board, new DateTime(Math.Max(0, at) * 10, DateTimeKind.Utc));
        var names = new List<(string, object)> { ("p", playerId), ("s", score), ("at", at) };
        for (int i = 0; i < keys.Length; i++) names.Add(("b" + i, keys[i].key));
        string In(IEnumerable<int> which) => string.Join(", ", which.Select(i => "@b" + i));
        var all = Enumerable.Range(0, keys.Length).ToList();

        // The player's rows on the board of all time, of the day and of the week, locked; the missing ones go in
        // with this score (when another post of the player's got there first, its row is read again). A row is
        // changed only by a better score, and the counts move in the same transaction, so a rank never sees a
        // score its buckets do not hold.
        var old = new Dictionary<string, long>(StringComparer.Ordinal);
        var fresh = new HashSet<string>(StringComparer.Ordinal);
        var ask = all;
        while (true)
        {
            // Locked in the order of their boards: a scan meets rows in the order they lie in the table, which
            // every update changes, and two posts taking the same rows in two orders wait on each other for good.
            await using (var cmd = Command(c, tx, $"SELECT board, score FROM scores WHERE board IN ({In(ask)}) AND player_id = @p ORDER BY board{ForUpdate}", [.. names]))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct)) old[r.GetString(0)] = r.GetInt64(1);
            var missing = all.Where(i => !old.ContainsKey(keys[i].key) && !fresh.Contains(keys[i].key)).ToList();
            if (missing.Count == 0) break;
            await using (var cmd = Command(c, tx, "INSERT INTO scores (board, player_id, score, at) VALUES " +
                             string.Join(", ", missing.Select(i => $"(@b{i}, @p, @s, @at)")) + " ON CONFLICT (board, player_id) DO NOTHING RETURNING board", [.. names]))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct)) fresh.Add(r.GetString(0));
            ask = missing.Where(i => !fresh.Contains(keys[i].key)).ToList();
            if (ask.Count == 0) break;
        }
        var better = all.Where(i => old.TryGetValue(keys[i].key, out var o) && o < score).ToList();
        if (better.Count > 0)
            await ExecAsync(c, tx, ct, $"UPDATE scores SET score = @s, at = @at WHERE board IN ({In(better)}) AND player_id = @p", [.. names]);

        // Every count that moves, in one statement, its rows in the order every writer takes them.
        int shard = RankBuckets.Shard(playerId);
        var changes = new List<(string board, int level, long bucket, int delta)>();
        foreach (var (key, _, _) in keys)
        {
            bool moved = fresh.Contains(key) || (old.TryGetValue(key, out var o) && o < score);
            if (!moved) continue;
            foreach (var (level, bucket, delta) in RankBuckets.Changes(fresh.Contains(key) ? null : old[key], score, shard))
                changes.Add((key, level, bucket, delta));
        }
        if (changes.Count > 0)
        {
            changes.Sort((x, y) => string.CompareOrdinal(x.board, y.board) is int k and not 0 ? k : x.level != y.level ? x.level.CompareTo(y.level) : x.bucket.CompareTo(y.bucket));
            var ps = new List<(string, object)>();
            var values = new List<string>();
            for (int i = 0; i < changes.Count; i++)
            {
                values.Add($"(@cb{i}, @l{i}, @k{i}, @d{i})");
                ps.AddRange([("cb" + i, changes[i].board), ("l" + i, changes[i].level), ("k" + i, changes[i].bucket), ("d" + i, (long)changes[i].delta)]);
            }
            await ExecAsync(c, tx, ct, $"INSERT INTO rank_counts (board, level, bucket, n) VALUES {string.Join(", ", values)} " +
                                   "ON CONFLICT (board, level, bucket) DO UPDATE SET n = rank_counts.n + excluded.n", [.. ps]);
        }
        // A new best of all time takes its replay with it; one posted without leaves no older run's replay behind.
        if (fresh.Contains(board) || old[board] < score)
        {
            if (replay != null)
                await ExecAsync(c, tx, ct, "INSERT INTO replays (board, player_id, score, replay) VALUES (@b0, @p, @s, @r) " +
                                           "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, replay = excluded.replay", [.. names, ("r", replay)]);
            else
                await ExecAsync(c, tx, ct, "DELETE FROM replays WHERE board = @b0 AND player_id = @p", [.. names]);
        }
        foreach (var (key, kind, end) in keys)
            if (kind != Periods.Kind.All && fresh.Contains(key) && !notedPeriods.ContainsKey(key))
                await ExecAsync(c, tx, ct, "INSERT INTO periods (board, kind, ends) VALUES (@k, @kind, @ends) ON CONFLICT (board) DO NOTHING",
                    ("k", key), ("kind", (int)kind), ("ends", end.Ticks / 10));
        await tx.CommitAsync(ct);
        foreach (var (key, kind, _) in keys) if (kind != Periods.Kind.All && fresh.Contains(key)) notedPeriods.TryAdd(key, true);
        return fresh.Contains(board) ? score : Math.Max(old[board], score);
    }, ct, writes: true);

    /// <summary>The boards of days and weeks no longer kept at <paramref name="now"/>, removed a batch of rows at a
    /// time (each within the statement timeout); answers how many boards went.</summary>
    public async Task<int> PurgeAsync(DateTime now, int daysKept, int weeksKept, CancellationToken ct = default)
    {
        var gone = await Work(async c => await StringsAsync(c, ct, "SELECT board FROM periods WHERE (kind = @d AND ends <= @dk) OR (kind = @w AND ends <= @wk)",
            ("d", (int)Periods.Kind.Day), ("dk", Periods.OldestKept(Periods.Kind.Day, now, daysKept, weeksKept).Ticks / 10),
            ("w", (int)Periods.Kind.Week), ("wk", Periods.OldestKept(Periods.Kind.Week, now, daysKept, weeksKept).Ticks / 10)), ct);
        foreach (var key in gone)
        {
            while (await Work(c => ExecAsync(c, null, ct,
                       "DELETE FROM scores WHERE board = @k AND player_id IN (SELECT player_id FROM scores WHERE board = @k LIMIT 5000)", ("k", key)), ct, writes: true) > 0) { }
            await Work(async c =>
            {
                await using var tx = await c.BeginTransactionAsync(ct);
                await ExecAsync(c, tx, ct, "DELETE FROM rank_counts WHERE board = @k", ("k", key));
                await ExecAsync(c, tx, ct, "DELETE FROM periods WHERE board = @k", ("k", key));
                await tx.CommitAsync(ct);
                return 0;
            }, ct, writes: true);
            notedPeriods.TryRemove(key, out _);
        }
        return gone.Count;
    }

    /// <summary>The named players' entries on the board, in its order, each with its rank on the whole board.</summary>
    public Task<List<ScoreRow>> FriendsAsync(string board, IReadOnlyList<string> ids, CancellationToken ct = default) => Work(async c =>
    {
        if (ids.Count == 0) return new List<ScoreRow>();
        await using var tx = await BeginSnapshotAsync(c, ct);
        var ps = new List<(string, object)> { ("b", board) };
        for (int i = 0; i < ids.Count; i++) ps.Add(("i" + i, ids[i]));
        var rows = await RowsAsync(c, tx, ct, $"SELECT {Columns} {FromBoard} AND s.player_id IN ({string.Join(", ", ids.Select((_, i) => "@i" + i))}) {Down}", [.. ps]);
        var distinct = rows.Select(r => r.Item3).Distinct().ToList();
        var higher = distinct.Count == 0 ? [] : await HigherAsync(c, tx, ct, board, distinct);
        var rank = distinct.Select((score, i) => (score, rank: 1 + higher[i])).ToDictionary(x => x.score, x => x.rank);
        await tx.CommitAsync(ct);
        return rows.Select(r => new ScoreRow((int)Math.Min(int.MaxValue, rank[r.Item3]), r.Item1, r.Item2, r.Item3)).ToList();
    }, ct);

    private const string Columns = "s.player_id, p.name, s.score, s.at";
    private const string FromBoard = "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b";
    private const string Down = "ORDER BY s.score DESC, s.at, s.player_id";

    public Task<(List<ScoreRow> page, ScoreRow? own)> AroundAsync(string board, string playerId, int count, CancellationToken ct = default) => Work(async c =>
    {
        await using var tx = await BeginSnapshotAsync(c, ct);
        // One statement, four parts, each one seek on the index with a limit, read from the index alone (the
        // names come with the ranks, for the page only). Before the player, nearest first: equal scores posted
        // earlier (0), then higher scores (1); the player and after: equal scores from the player's own row on
        // (2), then lower scores (3). A player with no score on the board sees the top.
        string part(int n, string where, string order, int limit) =>
            $"SELECT * FROM (SELECT {n} AS part, s.player_id, s.score, s.at FROM scores s WHERE s.board = @b AND {where} {order} LIMIT {limit}) AS p{n}";
        const string me = "(SELECT score FROM scores WHERE board = @b AND player_id = @p)";
        const string meAt = "(SELECT at FROM scores WHERE board = @b AND player_id = @p)";
        var parts = await PartsAsync(c, tx, ct, string.Join(" UNION ALL ",
            part(0, $"s.score = {me} AND (s.at, s.player_id) < ({meAt}, @p)", "ORDER BY s.at DESC, s.player_id DESC", count - 1),
            part(1, $"s.score > {me}", "ORDER BY s.score ASC, s.at DESC, s.player_id DESC", count - 1),
            part(2, $"s.score = {me} AND (s.at, s.player_id) >= ({meAt}, @p)", "ORDER BY s.at, s.player_id", count),
            part(3, $"s.score < {me}", Down, count)),
            ("b", board), ("p", playerId));
        if (parts[2].Count == 0)
        {
            var top = Ranked(await RowsAsync(c, tx, ct, $"SELECT {Columns} {FromBoard} {Down} LIMIT {count}", ("b", board)), 0);
            await tx.CommitAsync(ct);
            return (top, (ScoreRow?)null);
        }
        var above = parts[0].Concat(parts[1]).Take(count - 1).ToList();
        var below = parts[2].Concat(parts[3]).Take(count).ToList();
        bool fromTop = above.Count < count - 1;   // nothing further above: the first row is the board's first
        above.Reverse();
        var all = new List<(string id, long score, long at)>(above);
        all.AddRange(below);
        int first = Math.Clamp(above.Count - count / 2, 0, Math.Max(0, all.Count - count));
        var run = all.GetRange(first, Math.Min(count, all.Count - first));

        // The run's names and, unless it starts at the top, the counts its ranks come from: one statement, the
        // snapshot's last, so it commits on the same round trip where the engine can.
        var scores = fromTop && first == 0 ? [] : RankScores(run);
        var ps = new List<(string, object)>();
        var columns = HigherColumns(board, scores, ps);
        // Always `count` ids (the last repeated), so a page size is one statement text, prepared once.
        for (int i = 0; i < count; i++) ps.Add(("i" + i, run[Math.Min(i, run.Count - 1)].id));
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var higher = new long[scores.Count];
        await ReadAndCommitAsync(c, tx, ct, $"SELECT p.id, p.name{string.Concat(columns.Select(x => ", " + x))} FROM players p WHERE p.id IN " +
            $"({string.Join(", ", Enumerable.Range(0, count).Select(i => "@i" + i))})", [.. ps], async r =>
        {
            while (await r.ReadAsync(ct))
            {
                names[r.GetString(0)] = r.GetString(1);
                for (int i = 0; i < higher.Length; i++) higher[i] = r.GetInt64(2 + i);
            }
        });
        var named = run.Select(x => (x.id, names.GetValueOrDefault(x.id, ""), x.score, x.at)).ToList();
        var page = scores.Count == 0 ? Ranked(named, 0) : Ranked(named, higher[0], scores.Count > 1 ? higher[1] : null);
        return (page, page.Find(r => r.playerId == playerId));
    }, ct);

    /// <summary>Runs the read-only snapshot's last statement, hands its rows to <paramref name="read"/> and ends the snapshot.</summary>
    protected virtual async Task ReadAndCommitAsync(DbConnection c, DbTransaction tx, CancellationToken ct, string sql, (string, object)[] ps, Func<DbDataReader, Task> read)
    {
        await using (var cmd = Command(c, tx, sql, ps))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            await read(r);
        await tx.CommitAsync(ct);
    }

    public Task<List<ScoreRow>> TopAsync(string board, int count, CancellationToken ct = default) => Work(async c =>
        Ranked(await RowsAsync(c, null, ct, $"SELECT {Columns} {FromBoard} {Down} LIMIT {count}", ("b", board)), 0), ct);

    // The scores of a run of consecutive entries whose ranks come from the counts: the first score's and the
    // second's (the first score's equals may go on above the run); every later score's whole group of equals is on the run.
    private static List<long> RankScores(List<(string id, long score, long at)> run)
    {
        var scores = new List<long>(2);
        foreach (var r in run)
            if (scores.Count == 0 || (scores.Count == 1 && r.score != scores[0])) scores.Add(r.score);
            else if (scores.Count == 2) break;
        return scores;
    }

    /// <summary>Ranks along a run whose first score has <paramref name="higherFirst"/> scores above it on the board
    /// (0 for a run from the top, whose every group of equals but the last is whole on it) and whose second score,
    /// when known, has <paramref name="higherSecond"/>.</summary>
    private static List<ScoreRow> Ranked(List<(string id, string name, long score, long at)> run, long higherFirst, long? higherSecond = null)
    {
        var result = new List<ScoreRow>(run.Count);
        long rank = 0;
        int groups = 0, groupStart = 0;
        for (int i = 0; i < run.Count; i++)
        {
            if (i == 0 || run[i].score != run[i - 1].score)
            {
                groups++;
                rank = groups == 1 ? 1 + higherFirst : groups == 2 && higherSecond != null ? 1 + higherSecond.Value : rank + (i - groupStart);
                groupStart = i;
            }
            result.Add(new ScoreRow((int)Math.Min(int.MaxValue, rank), run[i].id, run[i].name, run[i].score));
        }
        return result;
    }

    /// <summary>For each score, how many best scores on the board are higher: coarse buckets above, fine buckets
    /// above within the coarse one, and the scores above within the fine one. One statement.</summary>
    private static async Task<long[]> HigherAsync(DbConnection c, DbTransaction tx, CancellationToken ct, string board, List<long> scores)
    {
        var ps = new List<(string, object)>();
        var columns = HigherColumns(board, scores, ps);
        await using var cmd = Command(c, tx, "SELECT " + string.Join(", ", columns), [.. ps]);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        var result = new long[scores.Count];
        for (int i = 0; i < result.Length; i++) result[i] = r.GetInt64(i);
        return result;
    }

    /// <summary>The expressions of <see cref="HigherAsync"/>, one a score, their parameters added to <paramref name="ps"/>.</summary>
    private static List<string> HigherColumns(string board, List<long> scores, List<(string, object)> ps)
    {
        ps.AddRange([("b", board), ("cl", RankBuckets.coarseLevel), ("fl", RankBuckets.fineLevel)]);
        var columns = new List<string>();
        for (int i = 0; i < scores.Count; i++)
        {
            long score = scores[i], fine = RankBuckets.Fine(score), coarse = RankBuckets.Coarse(fine);
            columns.Add($"(SELECT COALESCE(SUM(n), 0) FROM rank_counts WHERE board = @b AND level = @cl AND bucket >= @c{i}) " +
                        $"+ (SELECT COALESCE(SUM(n), 0) FROM rank_counts WHERE board = @b AND level = @fl AND bucket > @f{i} AND bucket < @next{i}) " +
                        $"+ (SELECT COUNT(*) FROM scores WHERE board = @b AND score > @s{i} AND score <= @top{i})");
            ps.AddRange([("c" + i, RankBuckets.CoarseRowsAbove(coarse)), ("f" + i, fine), ("next" + i, RankBuckets.NextCoarseStart(coarse)), ("s" + i, score), ("top" + i, RankBuckets.FineTop(score))]);
        }
        return columns;
    }

    public Task<List<string>> NamesAsync(IReadOnlyList<string> ids, CancellationToken ct = default) => Work(async c =>
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (ids.Count > 0)
        {
            await using var cmd = c.CreateCommand();
            var names = new List<string>();
            for (int i = 0; i < ids.Count; i++)
            {
                names.Add("@i" + i);
                Param(cmd, "i" + i, ids[i]);
            }
            cmd.CommandText = $"SELECT id, name FROM players WHERE id IN ({string.Join(",", names)})";
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) found[r.GetString(0)] = r.GetString(1);
        }
        var result = new List<string>(ids.Count);
        foreach (var id in ids) result.Add(found.TryGetValue(id, out var n) ? n : "");
        return result;
    }, ct);

    public async Task<bool> HealthyAsync(CancellationToken ct = default)
    {
        try
        {
            return await Work(async c => Convert.ToInt32(await ScalarAsync(c, null, ct, "SELECT 1")) == 1, ct);
        }
        catch (Exception e) when (e is DbException or StoreBusyException) { return false; }
    }

    public Task WriteProbeAsync(CancellationToken ct = default) => Work(c =>
        ExecAsync(c, null, ct, "INSERT INTO health_probe (id, at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET at = excluded.at", ("at", clock())), ct, writes: true);

    // --- Plumbing: every value goes in as a parameter ---------------------------------------------

    protected static void Param(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string, object)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) Param(cmd, n, v);
        return cmd;
    }

    protected static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        return cmd.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        return cmd.ExecuteScalar();
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, CancellationToken ct, string sql, params (string, object)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, CancellationToken ct, string sql, params (string, object)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        return await cmd.ExecuteScalarAsync(ct);
    }

    private static async Task<List<string>> StringsAsync(DbConnection c, CancellationToken ct, string sql, params (string, object)[] ps)
    {
        await using var cmd = Command(c, null, sql, ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<string>();
        while (await r.ReadAsync(ct)) list.Add(r.GetString(0));
        return list;
    }

    private static async Task<List<(string id, long score, long at)>[]> PartsAsync(DbConnection c, DbTransaction tx, CancellationToken ct, string sql, params (string, object)[] ps)
    {
        var parts = Enumerable.Range(0, 4).Select(_ => new List<(string, long, long)>()).ToArray();
        await using var cmd = Command(c, tx, sql, ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) parts[r.GetInt32(0)].Add((r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        return parts;
    }

    private static async Task<List<(string, string, long, long)>> RowsAsync(DbConnection c, DbTransaction? tx, CancellationToken ct, string sql, params (string, object)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(string, string, long, long)>();
        while (await r.ReadAsync(ct)) rows.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        return rows;
    }
}

/// <summary>The embedded default: one SQLite file, written ahead (WAL) and synced on every commit.</summary>
public sealed class SqliteScoreStore : SqlScoreStore
{
    private readonly string connectionString;
    private readonly int timeoutMs;

    /// <param name="timeoutMs">How long a statement may wait for another writer before the call answers busy.</param>
    public SqliteScoreStore(string path, Func<long>? clock = null, int timeoutMs = 3000) : base(clock)
    {
        this.timeoutMs = Math.Max(1, timeoutMs);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true,
            DefaultTimeout = (this.timeoutMs + 999) / 1000,
        }.ToString();
        using var c = OpenAsync(CancellationToken.None).AsTask().GetAwaiter().GetResult();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    protected override string BlobType => "BLOB";
    // Kept in the order of their key, so a range is read without a second lookup.
    protected override string CountsTableOptions => " WITHOUT ROWID";
    // A writing transaction holds the file's one write lock from its start: no row locks to take.
    protected override string ForUpdate => "";
    // Deferred: a reader takes no write lock, and in WAL mode it reads one snapshot to its end.
    protected override ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: true));

    protected override bool IsBusy(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 } or TimeoutException;   // SQLITE_BUSY, SQLITE_LOCKED

    // The file takes one writer at a time; writers of this process queue here in turn rather than in SQLite's
    // busy handler, which sleeps and polls (16 writers at once gave posts a p99 of 436 ms that way).
    private readonly SemaphoreSlim writer = new(1, 1);

    protected override async ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct)
    {
        if (!await writer.WaitAsync(timeoutMs, ct)) throw new TimeoutException("no turn to write within the statement timeout");
        return new Turn(writer);
    }

    private sealed class Turn(SemaphoreSlim s) : IDisposable
    {
        private int done;
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) s.Release(); }
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        // A post answered is on the disk; a writer waits a bounded time for another rather than failing at once.
        cmd.CommandText = $"PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = {timeoutMs}";
        cmd.ExecuteNonQuery();
        return c;
    }

    public override void Dispose() => SqliteConnection.ClearAllPools();
}

/// <summary>PostgreSQL, by connection string, for a board that outgrows one machine's file.</summary>
public sealed class PostgresScoreStore : SqlScoreStore, ISharedCounters
{
    private readonly NpgsqlDataSource source;

    /// <param name="timeoutMs">The server-side statement timeout, and the longest wait for a pooled connection.</param>
    /// <param name="poolSize">The connections this server may hold (null: as the connection string says).</param>
    public PostgresScoreStore(string connectionString, Func<long>? clock = null, int timeoutMs = 3000, int? poolSize = null) : base(clock)
    {
        timeoutMs = Math.Max(1, timeoutMs);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // The database ends a statement that outlives the client's patience, so an overload cannot feed itself;
        // the client-side timeout is a backstop a second later.
        b.Options = ((b.Options ?? "") + $" -c statement_timeout={timeoutMs} -c lock_timeout={timeoutMs}").Trim();
        b.CommandTimeout = timeoutMs / 1000 + 1;
        b.Timeout = Math.Min(b.Timeout, Math.Max(1, timeoutMs / 1000));
        // The same few statements over and over: prepared once on each connection, not planned on every call.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        if (poolSize is int size)
        {
            b.MaxPoolSize = size;
            b.MinPoolSize = Math.Min(b.MinPoolSize, size);
        }
        source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    protected override string BlobType => "BYTEA";
    // Room on each page for a changed row's new version beside the old, so a count stays where its
    // neighbours are (written in key order) and a range of them is read from few pages.
    protected override string CountsTableOptions => " WITH (fillfactor = 50)";
    protected override string ForUpdate => " FOR UPDATE";
    protected override async ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    // Statement or lock timeout, too many connections, no pooled connection free in time, or a connection the
    // database closed (a restart, an administrator): all worth trying again in a moment.
    protected override bool IsBusy(Exception e) =>
        e is PostgresException { SqlState: "57014" or "55P03" or "53300" or "57P01" or "57P02" or "57P03" }
        || (e is NpgsqlException n && e is not PostgresException && (n.IsTransient || e.InnerException is TimeoutException));

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    // The COMMIT goes in the same round trip as the statement: a read waits on the database one time fewer.
    // The driver sees the transaction end and takes it as complete (a CommitAsync after it would throw).
    protected override async Task ReadAndCommitAsync(DbConnection c, DbTransaction tx, CancellationToken ct, string sql, (string, object)[] ps, Func<DbDataReader, Task> read)
    {
        await using var cmd = Command(c, tx, sql + "; COMMIT", ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await read(r);
        // Through the COMMIT's answer: an error there throws, and the transaction is rolled back on disposal.
        while (await r.NextResultAsync(ct)) { }
    }

    protected override void WidenBoards(DbConnection c, DbTransaction tx)
    {
        Exec(c, tx, "ALTER TABLE scores ALTER COLUMN board TYPE VARCHAR(96)");
        Exec(c, tx, "ALTER TABLE rank_counts ALTER COLUMN board TYPE VARCHAR(96)");
    }

    public override void EnsureSchema()
    {
        base.EnsureSchema();
        // Rate windows: shared by every server, worth nothing after a crash, so kept out of the write-ahead log.
        using var c = source.OpenConnection();
        Exec(c, null, "CREATE UNLOGGED TABLE IF NOT EXISTS rate_windows (key VARCHAR(200) PRIMARY KEY, window_end BIGINT NOT NULL, n BIGINT NOT NULL)");
    }

    private long counted;

    public async Task<(long count, TimeSpan left)> CountAsync(string key, TimeSpan window, int n, CancellationToken ct)
    {
        long seconds = Math.Max(1, (long)window.TotalSeconds);
        await using var c = await source.OpenConnectionAsync(ct);
        // The database's clock, so servers whose clocks differ still agree on the window.
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO rate_windows AS w (key, window_end, n) " +
            "VALUES (@k, (floor(extract(epoch FROM clock_timestamp()) / @len)::bigint + 1) * @len, @n) " +
            "ON CONFLICT (key) DO UPDATE SET n = CASE WHEN w.window_end = excluded.window_end THEN w.n + excluded.n ELSE excluded.n END, window_end = excluded.window_end " +
            "RETURNING n, window_end - extract(epoch FROM clock_timestamp())::float8", (NpgsqlConnection)c);
        cmd.Parameters.AddWithValue("k", key.Length <= 200 ? key : key[..200]);
        cmd.Parameters.AddWithValue("len", seconds);
        cmd.Parameters.AddWithValue("n", (long)Math.Max(1, n));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        var result = (r.GetInt64(0), TimeSpan.FromSeconds(Math.Max(0, r.GetDouble(1))));
        await r.DisposeAsync();
        // Now and then, the windows long over go.
        if (Interlocked.Increment(ref counted) % 4096 == 0)
            await ExecAsync(c, null, ct, "DELETE FROM rate_windows WHERE window_end < extract(epoch FROM clock_timestamp()) - 60");
        return result;
    }

    public override void Dispose() => source.Dispose();
}
