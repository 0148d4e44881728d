/*
 * Runs one set of checks against two implementations of IScoreStore, so that both must keep the
 * same bests and give the same ranks and pages. A test gets its store from Open, which asks Place
 * for a location, prepares the schema and lists the store for Dispose to close. The stores take
 * their time from the counter in now, so the order of posts is known exactly. Results are compared
 * with expectations worked out in memory, either by counting higher scores or through Model. The
 * racing tests gather faults inside their tasks and assert on them once all the tasks have ended.
 */
namespace Standoff.Leaderboard.Tests;

/// <summary>The same storage tests against the embedded SQLite file and against a real PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StorageTests : IDisposable
{
    private readonly PostgresFixture pg;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder, the list of
    /// stores and the counter are never shared between cases.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<IScoreStore> opened = new();
    /// <summary>
    /// The stores' clock: each reading is one higher than the last (1,001, 1,002, ...), so equal
    /// scores posted in turn have different times and a known order. It is advanced with
    /// Interlocked because racing posts read it at once.
    /// </summary>
    private long now = 1_000;

    public StorageTests(PostgresFixture pg) => this.pg = pg;

    public void Dispose()
    {
        // Stores are closed before the folder goes, since an open database file can keep it from
        // being deleted.
        foreach (var s in opened) s.Dispose();
        // In a PostgreSQL case nothing here creates the folder; the DirectoryNotFoundException
        // this raises is an IOException, so it is swallowed as well.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Where a store of the kind keeps its data: a fresh PostgreSQL database or a SQLite file.</summary>
    private string Place(string kind)
    {
        if (kind != "postgres") return Path.Combine(folder, "lb.db");
        // Skip.If ends the test by throwing, so a database is asked for only when the server is
        // up.
        Skip.If(pg.Unavailable != null, "PostgreSQL could not be started here: " + pg.Unavailable);
        return pg.NewDatabase();
    }

    /// <param name="timeoutMs">How long a call may wait for other writers; the races below queue many on a loaded machine.</param>
    private IScoreStore Open(string kind, string? place = null, int timeoutMs = 3000)
    {
        // A test passes its own place when it must also reach the same data over a connection of
        // its own, to seed tables or run a statement.
        place ??= Place(kind);
        // Both stores get the same clock and the same wait, so a difference in results comes from
        // the store and not from its set-up.
        IScoreStore store = kind == "postgres"
            ? new PostgresScoreStore(place, () => Interlocked.Increment(ref now), timeoutMs)
            : new SqliteScoreStore(place, () => Interlocked.Increment(ref now), timeoutMs);
        store.EnsureSchema();
        store.EnsureSchema();   // a second start finds the schema made
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// Hexadecimal padded with zeros to 32 digits: Id(10) is thirty zeros and then "0a". The fixed
    /// width makes ordinal order the same as numeric order, which the last tie-break in Model
    /// relies on, and fits the 32-character id columns of the first schema below.
    /// </summary>
    private static string Id(int i) => i.ToString("x32");

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Best_scores_rank_with_ties_sharing_a_rank_the_earlier_first_and_pages_centre_on_the_player(string kind)
    {
        var store = Open(kind);
        for (int i = 0; i < 100; i++) await store.AddPlayerAsync(Id(i), new byte[32], "P" + i);
        // 1000, 1000 (posted later), 980, 970, ... 10.
        var model = new Dictionary<string, long>();
        // Player 1 gets 1000 instead of 990 and so ties with player 0, who posted first.
        for (int i = 0; i < 100; i++) { model[Id(i)] = i == 1 ? 1000 : 1000 - 10 * i; await store.ReportAsync("b", Id(i), model[Id(i)]); }
        // The returned value is the best that stands after the post, not the score just sent: 5000
        // comes back both times.
        Assert.Equal(5000, await store.ReportAsync("b", Id(7), 5000));
        Assert.Equal(5000, await store.ReportAsync("b", Id(7), 10));   // lower: the best stays
        model[Id(7)] = 5000;

        var top = await store.TopAsync("b", 4);
        Assert.Equal(["P7", "P0", "P1", "P2"], top.Select(r => r.name));
        // P0 and P1 share rank 2 and use up rank 3, so P2 with 980 is fourth.
        Assert.Equal([1, 2, 2, 4], top.Select(r => r.rank));

        var (page, own) = await store.AroundAsync("b", Id(50), 30);
        Assert.Equal(30, page.Count);
        Assert.Equal(Id(50), own!.playerId);
        // The player stands at index count / 2, here 30 / 2 = 15, as there are enough rows on both
        // sides.
        Assert.Equal(15, page.FindIndex(r => r.playerId == Id(50)));
        // A rank is one more than the number of strictly higher scores, so it must hold for the
        // whole board even though only a page of it was read.
        foreach (var r in page) Assert.Equal(1 + model.Values.Count(v => v > r.score), r.rank);
        // Nobody is below the last player, so the page ends with it instead of centring on it.
        var (last, lastOwn) = await store.AroundAsync("b", Id(99), 30);
        Assert.Equal(Id(99), last[^1].playerId);
        Assert.Equal(100, lastOwn!.rank);

        // A player without a score has no row of its own, and the page falls back to the top of
        // the board.
        var (none, noOwn) = await store.AroundAsync("b", Id(500), 5);
        Assert.Null(noOwn);
        Assert.Equal(1, none[0].rank);

        Assert.True(await store.RenameAsync(Id(3), "Renamed"));
        Assert.False(await store.RenameAsync(Id(999), "Nobody"));
        // Names come back in the order asked for, with an empty string holding the place of an
        // unknown id.
        Assert.Equal(["Renamed", "", "P4"], await store.NamesAsync([Id(3), Id(999), Id(4)]));
        Assert.NotNull(await store.TokenHashAsync(Id(3)));
        Assert.Null(await store.TokenHashAsync(Id(999)));
        Assert.True(await store.HealthyAsync());
        // The health check's write, first and again (its row then exists), commits on both databases.
        await store.WriteProbeAsync();
        await store.WriteProbeAsync();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Concurrent_posts_lose_nothing_and_every_page_read_meanwhile_is_ranked_consistently(string kind)
    {
        // What is proved is what the writers leave, not how fast: a wait that runs out would be a failed post.
        var store = Open(kind, timeoutMs: 60_000);
        const int players = 40, rounds = 25;
        for (int i = 0; i < players; i++) await store.AddPlayerAsync(Id(i), new byte[32], "P" + i);
        var best = new long[players];
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Two writers for each player, so a player's first score and its raises also race each other.
        var writers = Enumerable.Range(0, 2 * players).Select(t => Task.Run(async () =>
        {
            int p = t % players;
            // Seeded by the task's number, so each writer posts the same scores on every run; only
            // the interleaving changes.
            var rnd = new Random(t);
            for (int r = 0; r < rounds; r++)
            {
                long s = rnd.Next(0, 100_000);
                long kept = await store.ReportAsync("b", Id(p), s);
                // Two writers share each player's slot, and reading, comparing and storing is not
                // atomic, so without the lock a higher score could be overwritten by a lower one.
                lock (best) best[p] = Math.Max(best[p], s);
                // The other writer may have raised the best further, so kept may exceed s, but it
                // can never be below it.
                if (kept < s) faults.Add($"player {p} best {kept} below the {s} just posted");
            }
        }));
        var readers = Enumerable.Range(0, 4).Select(k => Task.Run(async () =>
        {
            for (int r = 0; r < 20; r++)
            {
                var (page, _) = await store.AroundAsync("b", Id(k), 30);
                for (int i = 1; i < page.Count; i++)
                {
                    if (page[i].score > page[i - 1].score) faults.Add("page out of order");
                    // Counts on from the first row, which is exact unless that row ties with rows
                    // above the page. If the page starts at the second of two rows sharing rank 1,
                    // the next lower score has rank 3 while this gives 2. A mismatch alone is
                    // therefore no fault below; the rank must also be lower than that of the row
                    // before.
                    int expected = page[i].score == page[i - 1].score ? page[i - 1].rank : page[0].rank + i;
                    if (page[i].rank != expected && page[i].score != page[i - 1].score && page[i].rank < page[i - 1].rank) faults.Add("rank went backwards");
                }
            }
        }));
        // The model is read only after every writer has ended, so best needs no lock from here on.
        await Task.WhenAll(writers.Concat(readers));
        Assert.Empty(faults);

        // Against the model: every best is there, ranked as the model ranks it.
        var model = Enumerable.Range(0, players).Select(p => (id: Id(p), score: best[p])).ToList();
        var board = await store.TopAsync("b", 100);
        Assert.Equal(players, board.Count);
        foreach (var row in board)
        {
            var m = model.Single(x => x.id == row.playerId);
            Assert.Equal(m.score, row.score);
            Assert.Equal(1 + model.Count(x => x.score > m.score), row.rank);
            // The rank from a page of one row must agree with the rank from the full list.
            var (_, own) = await store.AroundAsync("b", row.playerId, 1);
            Assert.Equal(row.rank, own!.rank);
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task One_players_posts_racing_each_other_on_its_rows_of_all_time_the_day_and_the_week_all_commit(string kind)
    {
        // Each post locks the player's three rows; updated rows move in the table, so rows taken in the order
        // a scan meets them are taken in different orders by two posts, each then waiting on the other.
        var place = Place(kind);
        var store = Open(kind, place, timeoutMs: 60_000);
        for (int i = 0; i < 2; i++)
        {
            await store.AddPlayerAsync(Id(i), new byte[32], "P" + i);
            // Gives both players their rows beforehand, so the race is between updates of existing
            // rows and not between first inserts.
            await store.ReportAsync("b", Id(i), 0);
        }
        if (kind == "postgres")
        {
            // As autovacuum does once a table has changed enough: the planner then reads a table this small whole.
            await using var c = new Npgsql.NpgsqlConnection(place);
            await c.OpenAsync();
            await using var analyse = new Npgsql.NpgsqlCommand("ANALYZE scores", c);
            await analyse.ExecuteNonQueryAsync();
        }
        long top = 0;
        var posts = Enumerable.Range(0, 16).Select(t => Task.Run(async () =>
        {
            var failures = new List<string>();
            for (int r = 0; r < 100; r++)
            {
                // No two posts share a score: they run from 0 to 99 * 16 + 15 = 1599, and each
                // task's own scores rise by 16 a round, so bests keep being raised.
                long s = r * 16 + t;
                // Failures are collected instead of thrown, so one failed post does not stop its
                // task and the assertion can give the full count. PostgreSQL's detail text is
                // added where there is one.
                try { await store.ReportAsync("b", Id(t % 2), s); }
                catch (Exception e) { failures.Add(e.GetBaseException() is Npgsql.PostgresException pe ? pe.Message + " " + pe.Detail : e.GetBaseException().Message); }
                // Even tasks post for player 0, the one checked at the end; its best should come
                // to 99 * 16 + 14 = 1598.
                if (t % 2 == 0) InterlockedMax(ref top, s);
            }
            return failures;
        })).ToList();
        var failed = (await Task.WhenAll(posts)).SelectMany(f => f).ToList();
        Assert.True(failed.Count == 0, $"{failed.Count} of {16 * 100} posts failed, first: {failed.FirstOrDefault()}");
        var (_, own) = await store.AroundAsync("b", Id(0), 1);
        Assert.Equal(top, own!.score);
    }

    /// <summary>
    /// Raises into to value without a lock. If another task changes it between the read and the
    /// swap, the swap fails and the loop looks again: with 5 seen and 9 to store, a 7 written
    /// meanwhile leads to another try, while a 12 ends the loop.
    /// </summary>
    private static void InterlockedMax(ref long into, long value)
    {
        for (long seen = Interlocked.Read(ref into); seen < value; seen = Interlocked.Read(ref into))
            if (Interlocked.CompareExchange(ref into, value, seen) == seen) return;
    }

    // The board as it should be: best score, the time it was set; ordered by score, then time, then id.
    private sealed class Model
    {
        /// <summary>
        /// Only a strictly higher score replaces an entry, so repeating one's best keeps the
        /// earlier time and with it the place among ties.
        /// </summary>
        public readonly Dictionary<string, (long score, long at)> best = new();
        public void Post(string id, long score, long at) { if (!best.TryGetValue(id, out var b) || score > b.score) best[id] = (score, at); }
        /// <summary>
        /// A row with the score of the row before takes over its rank, any other takes its
        /// position: 1000, 1000, 980 become 1, 1, 3.
        /// </summary>
        public List<(string id, long score, int rank)> Ordered()
        {
            var rows = best.OrderByDescending(kv => kv.Value.score).ThenBy(kv => kv.Value.at).ThenBy(kv => kv.Key, StringComparer.Ordinal).ToList();
            var result = new List<(string, long, int)>();
            for (int i = 0; i < rows.Count; i++)
                result.Add((rows[i].Key, rows[i].Value.score, i > 0 && rows[i].Value.score == rows[i - 1].Value.score ? result[i - 1].Item3 : i + 1));
            return result;
        }
        // The player in the middle of the page (at count / 2) where the board allows, else the page against its end.
        public static List<(string id, long score, int rank)> Page(List<(string id, long score, int rank)> all, int at, int count) =>
            all.GetRange(Math.Clamp(at - count / 2, 0, Math.Max(0, all.Count - count)), Math.Min(count, all.Count));
    }

    /// <summary>
    /// Compares id, score and rank row by row, so tied rows in the wrong order fail too. The
    /// message shortens the ids it got to their last three digits.
    /// </summary>
    private static void AssertPage(List<(string id, long score, int rank)> expected, List<ScoreRow> page, string what) =>
        Assert.True(expected.SequenceEqual(page.Select(r => (r.playerId, r.score, r.rank))),
            $"{what}: expected {string.Join(" ", expected)}, got {string.Join(" ", page.Select(r => (r.playerId[^3..], r.score, r.rank)))}");

    public static TheoryData<string, string> Boards => new()
    {
        // kind, how scores are drawn
        { "sqlite", "ties" }, { "postgres", "ties" },
        { "sqlite", "bucket-edges" }, { "postgres", "bucket-edges" },
        { "sqlite", "wide" }, { "postgres", "wide" },
    };

    /// <summary>
    /// The upper bound of Next and NextInt64 is exclusive. "ties" gives 0 to 11, so 150 players
    /// share twelve scores and the time decides most places; the last case reaches
    /// 1,000,000,000,000 itself. In "bucket-edges" the small random offsets land on both sides of
    /// an edge: 8190 + rnd.Next(4) gives 8190 to 8193.
    /// </summary>
    private static long Draw(Random rnd, string how) => how switch
    {
        "ties" => rnd.Next(0, 12),
        // Either side of where the buckets split: exact below 8,192, a new width at each doubling, the highest score.
        "bucket-edges" => rnd.Next(6) switch
        {
            0 => 8190 + rnd.Next(4),
            1 => (1L << rnd.Next(13, 40)) + rnd.Next(-2, 2),
            2 => ((1L << 20) | ((long)rnd.Next(4096) << 8)) + rnd.Next(-1, 1),
            3 => 1_000_000_000_000 - rnd.Next(3),
            4 => rnd.Next(0, 3),
            _ => (16_384L << 8) * rnd.Next(1, 40) + rnd.Next(-1, 1),
        },
        _ => rnd.NextInt64(0, 1_000_000_000_001),
    };

    [SkippableTheory]
    [MemberData(nameof(Boards))]
    public async Task Every_page_and_rank_matches_a_model_of_the_board(string kind, string how)
    {
        var store = Open(kind);
        // Built from the lengths, since string hash codes differ from run to run; "ties" on
        // "sqlite" gives 4 * 31 + 6 = 130, and a failure can be repeated.
        var rnd = new Random(how.Length * 31 + kind.Length);
        const int players = 150;
        for (int i = 0; i < players; i++) await store.AddPlayerAsync(Id(i), new byte[32], "P" + i);
        var model = new Model();
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < players; i++)
            {
                // Everyone posts in the first round, so the board has all 150 players; later
                // rounds leave out about half, which mixes the times of the bests.
                if (round > 0 && rnd.Next(2) == 0) continue;
                long score = Draw(rnd, how);
                long kept = await store.ReportAsync("b", Id(i), score);
                // Posts run one at a time, so after ReportAsync the counter still holds the last
                // time the store was given. Reading it before the call would give the model an
                // older time.
                model.Post(Id(i), score, Interlocked.Read(ref now));
                Assert.Equal(model.best[Id(i)].score, kept);
            }
        // If boards were mixed up, this score would lift player 0 and shift the ranks checked
        // below.
        await store.ReportAsync("other", Id(0), 1_000_000_000_000);   // another board counts apart

        var all = model.Ordered();
        foreach (int top in new[] { 1, 7, 100 }) AssertPage(all.Take(top).ToList(), await store.TopAsync("b", top), $"top {top}");
        for (int i = 0; i < all.Count; i++)
        {
            int count = new[] { 1, 2, 5, 30 }[i % 4];
            var (page, own) = await store.AroundAsync("b", all[i].id, count);
            // Near an end the expected page slides to stay full: at i = 147 with 30 rows it would
            // start at 132, but is held to 120 and covers 120 to 149.
            AssertPage(Model.Page(all, i, count), page, $"around #{i} by {count}");
            Assert.Equal((all[i].id, all[i].rank), (own!.playerId, own.rank));
        }
        var (first, none) = await store.AroundAsync("b", Id(players + 1), 5);
        Assert.Null(none);
        AssertPage(all.Take(5).ToList(), first, "no score of one's own");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_board_kept_by_the_first_schema_is_counted_on_start_and_ranks_as_before(string kind)
    {
        var place = Place(kind);
        // The raw connection below opens the file before any store exists, so the folder must be
        // made here.
        if (kind != "postgres") Directory.CreateDirectory(folder);
        using (System.Data.Common.DbConnection c = kind == "postgres" ? new Npgsql.NpgsqlConnection(place) : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + place))
        {
            c.Open();
            string blob = kind == "postgres" ? "BYTEA" : "BLOB";
            var rnd = new Random(5);
            var sql = new System.Text.StringBuilder($@"
                CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version (version) VALUES (1);
                CREATE TABLE players (id VARCHAR(32) PRIMARY KEY, token_hash {blob} NOT NULL, name VARCHAR(96) NOT NULL, created BIGINT NOT NULL);
                CREATE TABLE scores (board VARCHAR(64) NOT NULL, player_id VARCHAR(32) NOT NULL REFERENCES players(id), score BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (board, player_id));
                CREATE INDEX scores_rank ON scores (board, score DESC, at, player_id);");
            for (int i = 0; i < 60; i++)
            {
                sql.Append($"INSERT INTO players VALUES ('{Id(i)}', {(kind == "postgres" ? "'\\x00'" : "x'00'")}, 'P{i}', 0);");
                // Every player is on "b", but those divisible by three are left out of "c", giving
                // 60 and 40 rows. Players divisible by five all get 9000, so the old data holds
                // ties; the other scores stay below 2^36.
                foreach (var board in new[] { "b", "c" })
                    if (i % 3 != 0 || board == "b")
                        sql.Append($"INSERT INTO scores VALUES ('{board}', '{Id(i)}', {(i % 5 == 0 ? 9000 : rnd.NextInt64(0, 1L << 36))}, {i});");
            }
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql.ToString();
            cmd.ExecuteNonQuery();
        }
        // Opening runs EnsureSchema on the version 1 tables, so the existing scores must be
        // counted here, before any new post.
        var store = Open(kind, place);
        foreach (var board in new[] { "b", "c" })
        {
            var rows = await store.TopAsync(board, 100);
            Assert.Equal(board == "b" ? 60 : 40, rows.Count);
            foreach (var row in rows)
            {
                var (_, own) = await store.AroundAsync(board, row.playerId, 3);
                Assert.Equal(1 + rows.Count(r => r.score > row.score), own!.rank);
            }
        }
        // And posts go on counting from there.
        await store.ReportAsync("b", Id(1), 1L << 37);
        // 2^37 is above every seeded score, so player 1 must now lead alone.
        Assert.Equal((Id(1), 1), ((await store.TopAsync("b", 1))[0].playerId, (await store.TopAsync("b", 1))[0].rank));
        // Player 0 is one of those tied at 9000, so this checks a shared rank after the new post.
        var (_, mid) = await store.AroundAsync("b", Id(0), 1);
        var again = await store.TopAsync("b", 100);
        Assert.Equal(1 + again.Count(r => r.score > mid!.score), mid!.rank);
    }
}
