namespace Standoff.Leaderboard.Tests;

/// <summary>The same storage tests against the embedded SQLite file and against a real PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StorageTests : IDisposable
{
    private readonly PostgresFixture pg;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<IScoreStore> opened = new();
    private long now = 1_000;

    public StorageTests(PostgresFixture pg) => this.pg = pg;

    public void Dispose()
    {
        foreach (var s in opened) s.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private IScoreStore Open(string kind)
    {
        IScoreStore store;
        if (kind == "postgres")
        {
            Skip.If(pg.Unavailable != null, "PostgreSQL could not be started here: " + pg.Unavailable);
            store = new PostgresScoreStore(pg.NewDatabase(), () => Interlocked.Increment(ref now));
        }
        else store = new SqliteScoreStore(Path.Combine(folder, "lb.db"), () => Interlocked.Increment(ref now));
        store.EnsureSchema();
        store.EnsureSchema();   // a second start finds the schema made
        opened.Add(store);
        return store;
    }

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
        for (int i = 0; i < 100; i++) { model[Id(i)] = i == 1 ? 1000 : 1000 - 10 * i; await store.ReportAsync("b", Id(i), model[Id(i)]); }
        Assert.Equal(5000, await store.ReportAsync("b", Id(7), 5000));
        Assert.Equal(5000, await store.ReportAsync("b", Id(7), 10));   // lower: the best stays
        model[Id(7)] = 5000;

        var top = await store.TopAsync("b", 4);
        Assert.Equal(["P7", "P0", "P1", "P2"], top.Select(r => r.name));
        Assert.Equal([1, 2, 2, 4], top.Select(r => r.rank));

        var (page, own) = await store.AroundAsync("b", Id(50), 30);
        Assert.Equal(30, page.Count);
        Assert.Equal(Id(50), own!.playerId);
        Assert.Equal(15, page.FindIndex(r => r.playerId == Id(50)));
        foreach (var r in page) Assert.Equal(1 + model.Values.Count(v => v > r.score), r.rank);
        var (last, lastOwn) = await store.AroundAsync("b", Id(99), 30);
        Assert.Equal(Id(99), last[^1].playerId);
        Assert.Equal(100, lastOwn!.rank);

        var (none, noOwn) = await store.AroundAsync("b", Id(500), 5);
        Assert.Null(noOwn);
        Assert.Equal(1, none[0].rank);

        Assert.True(await store.RenameAsync(Id(3), "Renamed"));
        Assert.False(await store.RenameAsync(Id(999), "Nobody"));
        Assert.Equal(["Renamed", "", "P4"], await store.NamesAsync([Id(3), Id(999), Id(4)]));
        Assert.NotNull(await store.TokenHashAsync(Id(3)));
        Assert.Null(await store.TokenHashAsync(Id(999)));
        Assert.True(await store.HealthyAsync());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Concurrent_posts_lose_nothing_and_every_page_read_meanwhile_is_ranked_consistently(string kind)
    {
        var store = Open(kind);
        const int players = 40, rounds = 25;
        for (int i = 0; i < players; i++) await store.AddPlayerAsync(Id(i), new byte[32], "P" + i);
        var best = new long[players];
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        var writers = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            var rnd = new Random(p);
            for (int r = 0; r < rounds; r++)
            {
                long s = rnd.Next(0, 100_000);
                long kept = await store.ReportAsync("b", Id(p), s);
                best[p] = Math.Max(best[p], s);
                if (kept != best[p]) faults.Add($"player {p} best {kept}, expected {best[p]}");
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
                    int expected = page[i].score == page[i - 1].score ? page[i - 1].rank : page[0].rank + i;
                    if (page[i].rank != expected && page[i].score != page[i - 1].score && page[i].rank < page[i - 1].rank) faults.Add("rank went backwards");
                }
            }
        }));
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
        }
    }
}
