/*
 * Runs a real server over HTTP with a fake judge in place of the game's re-play, and checks what
 * happens to a score between its post and its place on the board. A post carries the claimed score
 * and the replay; the judge says what the replay makes, and the server ranks the score or refuses
 * it with a reason. The tests also cover which replay is kept for a player's best, the size limit,
 * and the pool of workers with its queue and time budget. Start hands back the server with the
 * very judge it uses, so a test can watch and release re-plays from outside.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Standoff.Leaderboard.Tests;

/// <summary>Proven posts: every score comes with its replay, which the server re-plays on its own workers and
/// ranks by what it made. The re-play itself is the fake judge's (what its replays say they make).</summary>
[Collection(PostgresCollection.Name)]
public sealed class ProofTests(PostgresFixture pg)
{
    /// <summary>
    /// The ordinary board, as against the daily boards, whose names are "daily-" and a UTC date.
    /// </summary>
    private const string board = "main";

    /// <summary>
    /// Starts a server that demands replays. The request and registration limits are set so high
    /// that a 429 cannot stand in for the answer a test is looking for.
    /// </summary>
    private async Task<(TestServer server, FakeJudge judge)> Start(string kind, params string[] settings)
    {
        var all = new List<string>
        {
            "--Leaderboard:AcceptUnprovenScores=false",
            "--Leaderboard:PlayerRequestsPerMinute=1000000", "--Leaderboard:AddressRequestsPerMinute=1000000",
            "--Leaderboard:RegistrationsPerAddressPerHour=1000000",
        };
        if (kind == "postgres")
        {
            // Skipping throws, so a case for PostgreSQL ends here when there is no database,
            // before a server is started.
            Skip.If(pg.Unavailable != null, "PostgreSQL could not be started here: " + pg.Unavailable);
            all.AddRange(["--Leaderboard:Storage=postgres", "--Leaderboard:PostgresConnectionString=" + pg.NewDatabase()]);
        }
        var judge = new FakeJudge();
        // The test's own settings come last because a later command-line value replaces an earlier
        // one; that is how a test turns AcceptUnprovenScores back on.
        return (await TestServer.Start(b => b.Services.AddSingleton<IReplayJudge>(judge), [.. all, .. settings]), judge);
    }

    /// <summary>
    /// Sends the claimed score as given, whether or not the replay makes it. With no replay the
    /// property is left out of the JSON altogether, not sent as null.
    /// </summary>
    private static Task<HttpResponseMessage> Post(HttpClient http, Player p, string on, long score, byte[]? replay) =>
        http.SendAsync(p.Authorised(HttpMethod.Post, $"/boards/{on}/scores",
            replay == null ? new { playerId = p.id, score } : new { playerId = p.id, score, replay = Convert.ToBase64String(replay) }));

    /// <summary>
    /// Daily boards go by the UTC date; the invariant culture keeps the digits and the calendar the
    /// same on every machine.
    /// </summary>
    private static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// The date some days from today: -1 is yesterday, 1 is tomorrow.
    /// </summary>
    private static string Day(int offset) => DateTime.UtcNow.AddDays(offset).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// In the cases about builds, starts and days the claim equals the 500 the run makes, so the
    /// score cannot be the cause of the refusal. The daily cases vary the board posted to, the
    /// board the run names and its day one at a time: a run that names today's board but carries no
    /// day is still refused.
    /// </summary>
    public static TheoryData<string, string, string, long, string, int, string> Refusals()
    {
        // JSON cut off in the middle of a property name, as a broken upload would leave it.
        var damaged = "{\"build\": \"1.0.0\", \"sco";
        return new()
        {
            // store, case, board, claimed, replay (JSON of the fake's run, or raw text), status, words of the reason
            { "sqlite", "claimed more than made", board, 900, new FakeJudge.Run(score: 500).Json(), 422, "claimed score 900" },
            { "sqlite", "another build", board, 500, new FakeJudge.Run(build: "0.9.0", score: 500).Json(), 409, "1.0.0" },
            { "sqlite", "a start no player has", board, 500, new FakeJudge.Run(score: 500, problem: "level 99 is beyond the rules").Json(), 422, "level 99" },
            { "sqlite", "damaged", board, 500, damaged, 422, "not a replay" },
            { "sqlite", "empty", board, 0, "", 422, "not a replay" },
            { "sqlite", "a daily run on the main board", board, 500, new FakeJudge.Run(score: 500, board: "daily-" + Today, day: Today).Json(), 422, "own daily board" },
            { "sqlite", "another day's run on today's", "daily-" + Today, 500, new FakeJudge.Run(score: 500, board: "daily-" + Day(-1), day: Day(-1)).Json(), 422, "not a run of" },
            { "sqlite", "a run naming today without its seed", "daily-" + Today, 500, new FakeJudge.Run(score: 500, board: "daily-" + Today).Json(), 422, "not a run of" },
            { "sqlite", "an ordinary run on a daily board", "daily-" + Today, 500, new FakeJudge.Run(score: 500).Json(), 422, "not a run of" },
            { "sqlite", "a closed day", "daily-" + Day(-2), 500, new FakeJudge.Run(score: 500, board: "daily-" + Day(-2), day: Day(-2)).Json(), 422, "is over" },
            { "sqlite", "a day to come", "daily-" + Day(1), 500, new FakeJudge.Run(score: 500, board: "daily-" + Day(1), day: Day(1)).Json(), 422, "not begun" },
            { "postgres", "claimed more than made", board, 900, new FakeJudge.Run(score: 500).Json(), 422, "claimed score 900" },
            { "postgres", "another build", board, 500, new FakeJudge.Run(build: "0.9.0", score: 500).Json(), 409, "1.0.0" },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_replay_that_does_not_prove_its_score_is_refused_with_a_reason_and_ranks_nothing(string kind, string what, string on, long claimed, string replay, int status, string words)
    {
        var (server, _) = await Start(kind);
        await using var _s = server;
        var ann = await Player.Register(server.http, "Ann");
        // The replay travels through the test data as text and becomes bytes only here, so the
        // damaged text reaches the judge as it stands.
        var res = await Post(server.http, ann, on, claimed, Encoding.UTF8.GetBytes(replay));
        var body = await Json.Read(res);
        // The message carries the case and the server's whole answer, since the status alone would
        // not tell which check refused the post.
        Assert.True(status == (int)res.StatusCode, $"{what}: {(int)res.StatusCode} {body}");
        Assert.Contains(words, body.GetProperty("error").GetString());
        // A refusal for the build also lists the builds that are accepted, so a client can tell an
        // outdated game from a bad run.
        if (status == 409) Assert.Equal(["1.0.0"], body.GetProperty("accepted").EnumerateArray().Select(e => e.GetString()));
        // The answer gives the 500 the replay made beside the 900 claimed.
        if (what == "claimed more than made") Assert.Equal(500, body.GetProperty("replayScore").GetInt64());
        // A refusal must leave no trace: neither an entry on the board posted to nor a replay to
        // fetch.
        var top = await Json.Read(await server.http.GetAsync($"/boards/{on}/scores?top=10"));
        Assert.Equal(0, top.GetProperty("entries").GetArrayLength());
        Assert.Equal(HttpStatusCode.NotFound, (await server.http.GetAsync($"/boards/{on}/scores/{ann.id}/replay")).StatusCode);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_proven_score_is_ranked_and_the_replay_of_each_players_best_is_kept_and_served(string kind)
    {
        var (server, _) = await Start(kind);
        await using var _s = server;
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        var bob = await Player.Register(http, "Bob");
        var first = new FakeJudge.Run(score: 300).Bytes();
        var lower = new FakeJudge.Run(score: 100).Bytes();
        var higher = new FakeJudge.Run(score: 700).Bytes();

        var made = await Json.Read(await Post(http, ann, board, 300, first));
        // The run is the player's first, so it is the best, its replay is kept, and the score
        // counts as proven.
        Assert.Equal((300, true, true), (made.GetProperty("best").GetInt64(), made.GetProperty("kept").GetBoolean(), made.GetProperty("proven").GetBoolean()));
        Assert.Equal(HttpStatusCode.OK, (await Post(http, bob, board, 500, new FakeJudge.Run(score: 500).Bytes())).StatusCode);
        // A lower run leaves the best's replay; a better one takes its place.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, ann, board, 100, lower)).StatusCode);
        // Ann's 100 was accepted with 200 but did not beat her 300, so the bytes served must still
        // be those of the first run.
        Assert.Equal(first, await (await http.GetAsync($"/boards/{board}/scores/{ann.id}/replay")).Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, (await Post(http, ann, board, 700, higher)).StatusCode);
        var served = await http.GetAsync($"/boards/{board}/scores/{ann.id}/replay");
        Assert.Equal("application/octet-stream", served.Content.Headers.ContentType?.MediaType);
        // Compared byte for byte: the replay comes back as it was uploaded, not re-encoded.
        Assert.Equal(higher, await served.Content.ReadAsByteArrayAsync());

        // Without a replay nothing is taken; another board and an unknown player have no replay to give.
        var bare = await Post(http, bob, board, 9000, null);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, bare.StatusCode);
        // The reason has to mention the replay, so the player learns what was missing. Bob's 9000
        // must not show in the page read below, where he still has 500.
        Assert.Contains("replay", (await Json.Read(bare)).GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"/boards/other/scores/{ann.id}/replay")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"/boards/{board}/scores/{new string('0', 32)}/replay")).StatusCode);
        // An id of the wrong form is a bad request, unlike the well-formed unknown id above, which
        // is not found.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"/boards/{board}/scores/NOT-AN-ID/replay")).StatusCode);

        var top = await Json.Read(await http.GetAsync($"/boards/{board}/scores?top=10"));
        Assert.Equal([(ann.id, 700L), (bob.id, 500L)], top.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("score").GetInt64())));

        // Today's board takes today's run.
        var daily = "daily-" + Today;
        Assert.Equal(HttpStatusCode.OK, (await Post(http, bob, daily, 40, new FakeJudge.Run(score: 40, board: daily, day: Today).Bytes())).StatusCode);
        // A daily board asks for a replay just as the main one does, even from a player who has
        // already proven a run on it.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Post(http, bob, daily, 50, null)).StatusCode);
    }

    [Fact]
    public async Task On_a_private_server_a_score_without_a_replay_is_ranked_and_leaves_no_older_runs_replay_behind()
    {
        // This value comes after the false that Start sets, and so wins.
        var (server, _) = await Start("sqlite", "--Leaderboard:AcceptUnprovenScores=true");
        await using var _s = server;
        var ann = await Player.Register(server.http, "Ann");
        Assert.Equal(HttpStatusCode.OK, (await Post(server.http, ann, board, 300, new FakeJudge.Run(score: 300).Bytes())).StatusCode);
        var unproven = await Json.Read(await Post(server.http, ann, board, 400, null));
        Assert.Equal((400, false), (unproven.GetProperty("best").GetInt64(), unproven.GetProperty("proven").GetBoolean()));
        // The best is now 400 and the stored replay makes 300. Serving it would offer proof of
        // another score, so the unproven post has to remove it.
        Assert.Equal(HttpStatusCode.NotFound, (await server.http.GetAsync($"/boards/{board}/scores/{ann.id}/replay")).StatusCode);
    }

    [Theory]
    [InlineData(0)]      // the judge's own ceiling, below the setting's default
    [InlineData(1000)]   // the setting's, below the judge's
    public async Task A_replay_or_a_body_over_the_limit_is_refused_on_its_length_before_the_body_is_read(int setting)
    {
        // With 0 the setting is not passed at all, which leaves the server on its default.
        var (server, judge) = await Start("sqlite", setting > 0 ? ["--Leaderboard:MaxReplayBytes=" + setting] : []);
        await using var _s = server;
        var ann = await Player.Register(server.http, "Ann");
        // The smaller of the two ceilings applies: the judge's own when nothing is set, or 1000
        // when that is set below it.
        int limit = setting > 0 ? setting : judge.MaxBytes;
        // At a limit of 1000, 1001 bytes and 1000 bytes both become 1336 characters of Base64 and
        // differ only in the padding. The server therefore has to work out the decoded length to
        // refuse one and judge the other.
        var res = await Post(server.http, ann, board, 1, new byte[limit + 1]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        Assert.Contains($"larger than {limit} bytes", (await Json.Read(res)).GetProperty("error").GetString());
        // One byte less is read and judged (the fake finds no replay in zeros).
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Post(server.http, ann, board, 1, new byte[limit])).StatusCode);

        // Ten megabytes announced, a few bytes sent: the answer comes without waiting for the rest.
        var uri = server.http.BaseAddress!;
        // A bare socket is used because the request must stay unfinished: the header announces
        // 10,000,000 bytes and the body stops inside the player's id.
        using var socket = new TcpClient();
        await socket.ConnectAsync(uri.Host, uri.Port);
        var stream = socket.GetStream();
        var head = $"POST /boards/{board}/scores HTTP/1.1\r\nHost: {uri.Host}\r\nContent-Type: application/json\r\nAuthorization: Bearer {ann.token}\r\n" +
                   "Content-Length: 10000000\r\n\r\n{\"playerId\":\"";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var buffer = new byte[4096];
        // A server that waited for the rest would send nothing; the timeout turns that into a
        // failed test instead of a hang.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        int n = await stream.ReadAsync(buffer, wait.Token);
        var answer = Encoding.ASCII.GetString(buffer, 0, n);
        Assert.StartsWith("HTTP/1.1 413", answer);
        Assert.Contains("too large", answer);
    }

    [Fact]
    public async Task Replays_run_on_the_pools_own_threads_a_full_pool_answers_503_and_reads_stay_fast_meanwhile()
    {
        // Two workers and two queue places make four posts the most the pool can hold. The budget
        // of 20 s is long so that the re-plays held here are not stopped while the reads are
        // measured.
        var (server, judge) = await Start("sqlite", "--Leaderboard:ReplayWorkers=2", "--Leaderboard:ReplayQueue=2", "--Leaderboard:ReplayBudgetMs=20000");
        await using var _s = server;
        var http = server.http;
        var players = new List<Player>();
        for (int i = 0; i < 6; i++) players.Add(await Player.Register(http, "P" + i));
        // This player needs a row on the board for the reads below, and it has to be ranked before
        // the pool is full.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, players[5], board, 1, new FakeJudge.Run(score: 1).Bytes())).StatusCode);
        // Four re-plays that spin until released fill both workers and then the queue, one after the other (sent at
        // once, the queue could fill before a worker took its first); the fifth finds no room.
        var pool = server.app.Services.GetRequiredService<ReplayPool>();
        var slow = new List<Task<HttpResponseMessage>>();
        // Each row is a player and the state to wait for after that post: the first two go to the
        // workers, the next two stay in the queue.
        foreach (var (p, running, waiting) in new[] { (players[0], 1, 0), (players[1], 2, 0), (players[2], 2, 1), (players[3], 2, 2) })
        {
            slow.Add(Post(http, p, board, 10, new FakeJudge.Run(score: 10, workMs: -1).Bytes()));
            // Polls until the state is reached or 15 s have passed; the assertion after it then
            // shows both pairs if they differ.
            for (var w = Stopwatch.StartNew(); (judge.running, pool.Waiting) != (running, waiting) && w.Elapsed < TimeSpan.FromSeconds(15);) await Task.Delay(5);
            Assert.Equal((running, waiting), (judge.running, pool.Waiting));
        }
        // This run would finish at once and is refused only for want of room, with a Retry-After
        // because the same post can succeed later.
        var refused = await Post(http, players[4], board, 10, new FakeJudge.Run(score: 10).Bytes());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Contains("too many runs", (await Json.Read(refused)).GetProperty("error").GetString());

        // While the pool is full, pages, names and health answer as fast as ever.
        var times = new List<double>();
        // The reads go one after another, so each time is that of a single request and not of
        // requests queueing behind each other.
        for (int i = 0; i < 40; i++)
        {
            var t = Stopwatch.StartNew();
            var page = await http.GetAsync($"/boards/{board}/scores?around={players[5].id}&count=30");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        // If a held post had already been answered, the pool would have had room during the reads
        // and the times would prove nothing.
        Assert.False(slow.Any(s => s.IsCompleted), "the reads were measured after the pool had emptied");
        times.Sort();
        // Of 40 sorted times, index 20 serves as the median. The slowest gets a wider limit, so
        // one pause on a loaded machine does not fail the test.
        Assert.True(times[times.Count / 2] < 100 && times[^1] < 1000, $"reads while the pool is full: median {times[times.Count / 2]:F1} ms, slowest {times[^1]:F1} ms");
        // Lets the four held re-plays finish. Without it they would spin until their budget ran
        // out and the posts below would not answer 200.
        judge.release.Set();

        foreach (var res in await Task.WhenAll(slow)) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // The judge notes the name of the thread it runs on; the prefix shows that no re-play ran
        // on a thread that serves requests.
        Assert.All(judge.threads, name => Assert.StartsWith("replay-", name));
    }

    [Fact]
    public async Task A_replay_past_its_time_budget_is_stopped_and_answered_busy_within_the_budget()
    {
        var (server, _) = await Start("sqlite", "--Leaderboard:ReplayBudgetMs=300");
        await using var _s = server;
        var ann = await Player.Register(server.http, "Ann");
        // Started after the registration, so it times the post alone.
        var w = Stopwatch.StartNew();
        var res = await Post(server.http, ann, board, 10, new FakeJudge.Run(score: 10, workMs: 60_000).Bytes());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
        // The run would take 60 s and the budget is 0.3 s. Five seconds leaves room for a slow
        // machine and still shows that the re-play was cut short.
        Assert.True(w.Elapsed < TimeSpan.FromSeconds(5), $"answered after {w.Elapsed.TotalSeconds:F1} s");
        Assert.NotNull(res.Headers.RetryAfter);
        // The reason names the budget that was set, which tells it apart from the 503 of a full
        // pool.
        Assert.Contains("300 ms", (await Json.Read(res)).GetProperty("error").GetString());
        // The worker was freed: the next post is re-played.
        Assert.Equal(HttpStatusCode.OK, (await Post(server.http, ann, board, 10, new FakeJudge.Run(score: 10).Bytes())).StatusCode);
    }
}
