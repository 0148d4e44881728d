using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Standoff.Leaderboard;

public sealed record ScoreRow(int rank, string playerId, string name, long score);

/// <summary>Where players and scores are kept. Every call is one transaction: what it answered is committed.</summary>
public interface IScoreStore : IDisposable
{
    void EnsureSchema();
    void AddPlayer(string id, byte[] tokenHash, string name);
    /// <summary>The stored hash of the player's token, or null for an unknown player.</summary>
    byte[]? TokenHash(string id);
    bool Rename(string id, string name);
    /// <summary>Keeps the score when it beats the player's best on the board; returns the best after the call.</summary>
    long Report(string board, string playerId, long score);
    /// <summary>A page of <paramref name="count"/> entries centred on the player (the top when the player has no score) and the player's own, read in one snapshot.</summary>
    (List<ScoreRow> page, ScoreRow? own) Around(string board, string playerId, int count);
    List<ScoreRow> Top(string board, int count);
    /// <summary>Names of the ids, in their order; "" for an unknown one.</summary>
    List<string> Names(IReadOnlyList<string> ids);
    bool Healthy();
}

/// <summary>
/// The store in SQL both databases speak. Order on a board: score descending, then the earlier time, then
/// the player id; equal scores share a rank. The index on (board, score desc, at, player_id) serves the page
/// (a seek and the page's rows) and the rank counts (an index-only range above the page's first row).
/// </summary>
public abstract class SqlScoreStore : IScoreStore
{
    public const int schemaVersion = 1;
    protected abstract DbConnection Open();
    protected abstract string BlobType { get; }
    /// <summary>A read-only transaction that sees one state of the board throughout.</summary>
    protected abstract DbTransaction BeginSnapshot(DbConnection c);
    private readonly Func<long> clock;

    protected SqlScoreStore(Func<long>? clock) => this.clock = clock ?? (() => DateTime.UtcNow.Ticks / 10);

    public virtual void Dispose() { }

    public void EnsureSchema()
    {
        using var c = Open();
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
        tx.Commit();
    }

    public void AddPlayer(string id, byte[] tokenHash, string name)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO players (id, token_hash, name, created) VALUES (@id, @hash, @name, @at)",
            ("id", id), ("hash", tokenHash), ("name", name), ("at", clock()));
    }

    public byte[]? TokenHash(string id)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT token_hash FROM players WHERE id = @id", ("id", id)) as byte[];
    }

    public bool Rename(string id, string name)
    {
        using var c = Open();
        return Exec(c, null, "UPDATE players SET name = @name WHERE id = @id", ("id", id), ("name", name)) == 1;
    }

    public long Report(string board, string playerId, long score)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "INSERT INTO scores (board, player_id, score, at) VALUES (@b, @p, @s, @at) " +
                    "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, at = excluded.at WHERE excluded.score > scores.score",
            ("b", board), ("p", playerId), ("s", score), ("at", clock()));
        long best = Convert.ToInt64(Scalar(c, tx, "SELECT score FROM scores WHERE board = @b AND player_id = @p", ("b", board), ("p", playerId)));
        tx.Commit();
        return best;
    }

    private const string Columns = "s.player_id, p.name, s.score, s.at";
    private const string FromBoard = "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b";

    public (List<ScoreRow> page, ScoreRow? own) Around(string board, string playerId, int count)
    {
        using var c = Open();
        using var tx = BeginSnapshot(c);
        var me = Rows(c, tx, $"SELECT {Columns} {FromBoard} AND s.player_id = @p", ("b", board), ("p", playerId));
        if (me.Count == 0)
        {
            var top = Ranked(c, tx, board, Rows(c, tx, $"SELECT {Columns} {FromBoard} ORDER BY s.score DESC, s.at, s.player_id LIMIT {count}", ("b", board)));
            tx.Commit();
            return (top, null);
        }
        var (_, _, s, at) = me[0];
        // Before the player in the board's order, nearest first; then the player and those after.
        const string before = "(s.score > @s OR (s.score = @s AND (s.at < @at OR (s.at = @at AND s.player_id < @p))))";
        var above = Rows(c, tx, $"SELECT {Columns} {FromBoard} AND {before} ORDER BY s.score ASC, s.at DESC, s.player_id DESC LIMIT {count - 1}",
            ("b", board), ("s", s), ("at", at), ("p", playerId));
        var below = Rows(c, tx, $"SELECT {Columns} {FromBoard} AND NOT {before} ORDER BY s.score DESC, s.at, s.player_id LIMIT {count}",
            ("b", board), ("s", s), ("at", at), ("p", playerId));
        above.Reverse();
        var all = new List<(string, string, long, long)>(above);
        all.AddRange(below);
        int ownIndex = above.Count;
        int first = Math.Clamp(ownIndex - count / 2, 0, Math.Max(0, all.Count - count));
        var page = Ranked(c, tx, board, all.GetRange(first, Math.Min(count, all.Count - first)));
        tx.Commit();
        return (page, page.Find(r => r.playerId == playerId));
    }

    public List<ScoreRow> Top(string board, int count)
    {
        using var c = Open();
        using var tx = BeginSnapshot(c);
        var page = Ranked(c, tx, board, Rows(c, tx, $"SELECT {Columns} {FromBoard} ORDER BY s.score DESC, s.at, s.player_id LIMIT {count}", ("b", board)));
        tx.Commit();
        return page;
    }

    // Ranks of a run of consecutive entries: the first's from the count above it, the rest along the run.
    private static List<ScoreRow> Ranked(DbConnection c, DbTransaction tx, string board, List<(string id, string name, long score, long at)> run)
    {
        var result = new List<ScoreRow>(run.Count);
        if (run.Count == 0) return result;
        var (fid, _, fs, fat) = run[0];
        long higher = Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM scores s WHERE s.board = @b AND s.score > @s", ("b", board), ("s", fs)));
        long position = higher + Convert.ToInt64(Scalar(c, tx,
            "SELECT COUNT(*) FROM scores s WHERE s.board = @b AND s.score = @s AND (s.at < @at OR (s.at = @at AND s.player_id < @p))",
            ("b", board), ("s", fs), ("at", fat), ("p", fid)));
        int rank = (int)Math.Min(int.MaxValue, higher + 1);
        for (int i = 0; i < run.Count; i++)
        {
            if (i > 0 && run[i].score != run[i - 1].score) rank = (int)Math.Min(int.MaxValue, position + i + 1);
            result.Add(new ScoreRow(rank, run[i].id, run[i].name, run[i].score));
        }
        return result;
    }

    public List<string> Names(IReadOnlyList<string> ids)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (ids.Count > 0)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            var names = new List<string>();
            for (int i = 0; i < ids.Count; i++)
            {
                names.Add("@i" + i);
                Param(cmd, "i" + i, ids[i]);
            }
            cmd.CommandText = $"SELECT id, name FROM players WHERE id IN ({string.Join(",", names)})";
            using var r = cmd.ExecuteReader();
            while (r.Read()) found[r.GetString(0)] = r.GetString(1);
        }
        var result = new List<string>(ids.Count);
        foreach (var id in ids) result.Add(found.TryGetValue(id, out var n) ? n : "");
        return result;
    }

    public bool Healthy()
    {
        try
        {
            using var c = Open();
            return Convert.ToInt32(Scalar(c, null, "SELECT 1")) == 1;
        }
        catch (DbException) { return false; }
    }

    // --- Plumbing: every value goes in as a parameter ---------------------------------------------

    private static void Param(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string, object)[] ps)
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

    private static List<(string, string, long, long)> Rows(DbConnection c, DbTransaction tx, string sql, params (string, object)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, long, long)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        return rows;
    }
}

/// <summary>The embedded default: one SQLite file, written ahead (WAL) and synced on every commit.</summary>
public sealed class SqliteScoreStore : SqlScoreStore
{
    private readonly string connectionString;

    public SqliteScoreStore(string path, Func<long>? clock = null) : base(clock)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    protected override string BlobType => "BLOB";
    // Deferred: a reader takes no write lock, and in WAL mode it reads one snapshot to its end.
    protected override DbTransaction BeginSnapshot(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: true);

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // A post answered is on the disk; a writer waits for another rather than failing.
        cmd.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000";
        cmd.ExecuteNonQuery();
        return c;
    }

    public override void Dispose() => SqliteConnection.ClearAllPools();
}

/// <summary>PostgreSQL, by connection string, for a board that outgrows one machine's file.</summary>
public sealed class PostgresScoreStore : SqlScoreStore
{
    private readonly NpgsqlDataSource source;

    public PostgresScoreStore(string connectionString, Func<long>? clock = null) : base(clock)
    {
        source = NpgsqlDataSource.Create(connectionString);
    }

    protected override string BlobType => "BYTEA";
    protected override DbTransaction BeginSnapshot(DbConnection c) => c.BeginTransaction(IsolationLevel.RepeatableRead);

    protected override DbConnection Open() => source.OpenConnection();

    public override void Dispose() => source.Dispose();
}
