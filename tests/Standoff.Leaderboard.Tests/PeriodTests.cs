/*
 * Checks day, week and all-time boards and the friends view at three depths: resolving a period's
 * name to a board key, the stores driven directly on SQLite and PostgreSQL, and a running server
 * over HTTP. The store test moves a clock of its own from a Sunday to the Monday after, so a day
 * and an ISO week turn over at a chosen moment. Keys of the form the resolver gives, such as
 * b/day/2027-01-03, are the board names the store test reads back. Stores are opened through one
 * helper, which also lists them for disposal.
 */
using System.Net;

namespace Standoff.Leaderboard.Tests;

/// <summary>Boards of days and weeks beside the all-time board, and the friends view.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PeriodTests(PostgresFixture pg) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder, the list of
    /// stores and the clock start afresh every time.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-period-" + Guid.NewGuid().ToString("N"));
    private readonly List<IScoreStore> opened = new();
    /// <summary>
    /// The stores' clock, in microseconds. The test sets it and the stores push it on through the
    /// delegate they get in Open, hence the interlocked increment there.
    /// </summary>
    private long now;

    public void Dispose()
    {
        // Stores close before the folder goes, because an open database file can keep its folder
        // from being deleted.
        foreach (var s in opened) s.Dispose();
        // A PostgreSQL case may never have made the folder; DirectoryNotFoundException is an
        // IOException, so that passes here too.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The week began on Monday 2026-12-28, so 1 January 2027 still belongs to a week of 2026. One
    /// day on from here, the day and the week both change.
    /// </summary>
    private static readonly DateTime sunday = new(2027, 1, 3, 0, 0, 0, DateTimeKind.Utc);   // the last day of ISO week 2026-W53

    /// <summary>
    /// The current day or week counts as the first one kept: seven days back from 3 January end at
    /// 28 December, and five weeks are W53, W52, W51, W50 and W49.
    /// </summary>
    public static TheoryData<string?, string?, string?> Periods_asked_for => new()
    {
        // period, the board's key (null: refused), the start of the reason
        { null, "b", null },
        { "all", "b", null },
        { "day", "b/day/2027-01-03", null },
        { "week", "b/week/2026-W53", null },
        { "day-2027-01-01", "b/day/2027-01-01", null },
        { "day-2026-12-28", "b/day/2026-12-28", null },   // the 7th day back, kept
        { "day-2026-12-27", null, "only the last 7 days" },
        { "week-2026-W49", "b/week/2026-W49", null },      // the 5th week back
        { "week-2026-W48", null, "only the last 5 weeks" },
        { "day-2027-01-04", null, "that day or week has not begun" },
        { "week-2027-W01", null, "that day or week has not begun" },
        { "day-2027-02-30", null, "no such day" },
        { "week-2027-W53", null, "no such day" },          // 2027 has 52 weeks
        { "month", null, "period must be" },
        { "day\n", null, "period must be" },
        { "DAY", null, "period must be" },
        // Digits of other scripts are digits to a regular expression but not to a number's parser (they answered 500).
        { "day-\u0662\u0660\u0662\u0667-01-01", null, "period must be" },
        { "week-\uFF12026-W53", null, "period must be" },
        { "day-2027-01-0\u0967", null, "period must be" },
    };

    [Theory]
    [MemberData(nameof(Periods_asked_for))]
    public void A_period_names_the_current_or_a_kept_past_day_or_week(string? period, string? key, string? reason)
    {
        // At 23:00 it is still Sunday, so 4 January and 2027-W01 are refused although they begin
        // an hour later.
        var found = Periods.Resolve("b", period, sunday.AddHours(23), daysKept: 7, weeksKept: 5, out var error);
        // An accepted period gives a key and no error, a refused one a null key and a reason;
        // checking both halves catches a result that mixes them.
        Assert.Equal(key, found);
        if (reason == null) Assert.Null(error);
        else Assert.StartsWith(reason, error);
    }

    /// <summary>
    /// Gives a store with its schema in place. Each reading of the clock is one microsecond later
    /// than the last, so no two posts in a test share a time.
    /// </summary>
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
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// Player ids are 32 lowercase hex digits, padded with zeros: Id(9) is 31 zeros and a 9.
    /// </summary>
    private static string Id(int i) => i.ToString("x32");
    private static List<(string, long, int)> Rows(List<ScoreRow> rows) => rows.Select(r => (r.name, r.score, r.rank)).ToList();

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_post_counts_on_the_day_and_the_week_each_ranked_apart_and_old_ones_go(string kind)
    {
        var store = Open(kind);
        foreach (int i in new[] { 1, 2, 3 }) await store.AddPlayerAsync(Id(i), new byte[32], "P" + i);
        // A DateTime tick is 100 ns, so a tenth of the ticks is microseconds. The clock must be
        // set before the posts, as it alone decides which day and week they count on.
        now = sunday.AddHours(10).Ticks / 10;
        await store.ReportAsync("b", Id(1), 100);
        await store.ReportAsync("b", Id(2), 300);
        await store.ReportAsync("b", Id(1), 80);          // lower everywhere: nothing moves
        now = sunday.AddDays(1).AddHours(1).Ticks / 10;   // Monday: a new day and a new week
        Assert.Equal(100, await store.ReportAsync("b", Id(1), 50));   // the all-time best stays; the day's is 50
        await store.ReportAsync("b", Id(3), 200);
        await store.ReportAsync("b", Id(3), 250);

        Assert.Equal([("P2", 300L, 1), ("P3", 250L, 2), ("P1", 100L, 3)], Rows(await store.TopAsync("b", 10)));
        Assert.Equal([("P2", 300L, 1), ("P1", 100L, 2)], Rows(await store.TopAsync("b/day/2027-01-03", 10)));
        Assert.Equal([("P2", 300L, 1), ("P1", 100L, 2)], Rows(await store.TopAsync("b/week/2026-W53", 10)));
        // P3's posts of 200 and 250 leave the better one, not their sum, and P1 stands with 50
        // here although the all-time best is 100.
        Assert.Equal([("P3", 250L, 1), ("P1", 50L, 2)], Rows(await store.TopAsync("b/day/2027-01-04", 10)));
        Assert.Equal([("P3", 250L, 1), ("P1", 50L, 2)], Rows(await store.TopAsync("b/week/2027-W01", 10)));
        // A count of 1 leaves just the player's own row in the page, and the rank is still the one
        // on the whole board.
        var (page, own) = await store.AroundAsync("b/day/2027-01-04", Id(1), 1);
        Assert.Equal(("P1", 2), (own!.name, own.rank));
        Assert.Single(page);

        // Friends: the named players on the board, in its order, with their ranks on the whole board.
        Assert.Equal([("P3", 250L, 2), ("P1", 100L, 3)], Rows(await store.FriendsAsync("b", [Id(1), Id(3), Id(9)])));
        // P2 is asked for but did not post on Monday, so the answer leaves that player out instead
        // of giving an empty score.
        Assert.Equal([("P1", 50L, 2)], Rows(await store.FriendsAsync("b/day/2027-01-04", [Id(1), Id(2)])));
        Assert.Empty(await store.FriendsAsync("b", [Id(9)]));

        // Keeping one day and one week on Monday: Sunday's day and last week's go, nothing else.
        Assert.Equal(2, await store.PurgeAsync(sunday.AddDays(1).AddHours(2), daysKept: 1, weeksKept: 1));
        // The two counted by the purge are boards, not rows: Sunday's day and week held two rows
        // each.
        Assert.Empty(await store.TopAsync("b/day/2027-01-03", 10));
        Assert.Empty(await store.TopAsync("b/week/2026-W53", 10));
        Assert.Equal(2, (await store.TopAsync("b/day/2027-01-04", 10)).Count);
        Assert.Equal(3, (await store.TopAsync("b", 10)).Count);
        // Purging again within the same day finds nothing left to remove.
        Assert.Equal(0, await store.PurgeAsync(sunday.AddDays(1).AddHours(3), daysKept: 1, weeksKept: 1));
        // A post after the purge counts the kept boards on from where they were.
        await store.ReportAsync("b", Id(2), 10);
        Assert.Equal([("P3", 250L, 1), ("P1", 50L, 2), ("P2", 10L, 3)], Rows(await store.TopAsync("b/day/2027-01-04", 10)));
        // P2's 10 is ranked on the new week by itself; the 300 of the week before does not carry
        // over.
        Assert.Equal(3, (await store.AroundAsync("b/week/2027-W01", Id(2), 3)).own!.rank);
    }

    [Fact]
    public async Task The_server_answers_the_day_the_week_and_friends_and_refuses_what_is_not_one()
    {
        await using var server = await TestServer.Start();
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        var bob = await Player.Register(http, "Bob");
        await ann.Post(http, "b", 40);
        await bob.Post(http, "b", 70);
        // Both posts were made just now, so the current day, the current week and the all-time
        // board must show the same order.
        foreach (var period in new[] { "day", "week", "all" })
        {
            var page = await Json.Read(await http.GetAsync($"/boards/b/scores?top=5&period={period}"));
            Assert.Equal(period, page.GetProperty("period").GetString());
            Assert.Equal(["Bob", "Ann"], page.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        }
        var friends = await Json.Read(await http.GetAsync($"/boards/b/scores?friends={ann.id},{ann.id}&period=week"));
        // An id named twice gives one entry, and Ann's rank is 2, her place on the whole board,
        // though she is the only row returned.
        Assert.Equal([("Ann", 2)], friends.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("name").GetString(), e.GetProperty("rank").GetInt32())));

        // A malformed period is a bad request (400), while a well-formed day that is no longer
        // kept is not found (404). The list of 101 friends repeats one valid id, so its length is
        // what gets it refused.
        foreach (var (query, status) in new[]
                 {
                     ("top=5&period=month", 400), ("top=5&period=day-1999-01-01", 404), ($"friends={ann.id}&top=3", 400),
                     ("friends=abc", 400), ("friends=" + string.Join(",", Enumerable.Repeat(ann.id, 101)), 400), ($"around={ann.id}&friends={ann.id}", 400),
                 })
        {
            var res = await http.GetAsync("/boards/b/scores?" + query);
            Assert.Equal(status, (int)res.StatusCode);
            Assert.False(string.IsNullOrWhiteSpace((await Json.Read(res)).GetProperty("error").GetString()));
        }
    }
}
