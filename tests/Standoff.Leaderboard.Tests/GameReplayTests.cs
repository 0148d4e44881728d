/*
 * Plays whole runs headlessly with a bot, writes them as replay files, and posts them to a test
 * server whose replay judge is the game's own, to check which are proven and which are refused.
 * Played and PlayedDaily make the runs with the score each earned. With and Copy bend a header
 * while keeping the inputs, and other tests bend the bytes directly. Each test has its own server
 * and player, and order matters within it: the honest post usually follows the bent ones, so it
 * also shows that the refusals left nothing behind.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Standoff.Hosting;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Replays;
using Standoff.Services;

namespace Standoff.Leaderboard.Tests;

/// <summary>The server proving runs the game's bots played, with the game's own re-play; and the same runs bent.</summary>
[Collection(GameCollection.Name)]
public sealed class GameReplayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Runs of the fair bot from a fresh install raised to the level, each with what it made as played.</summary>
    internal static List<(Replay replay, ReplayOutcome outcome)> Played(int seed, int level, double seconds)
    {
        // One seed drives both the game and the bot. The save manager's instance is read only
        // after a first Step.
        var game = new HeadlessGame(seed);
        game.audio.record = false;
        var runs = new List<(Replay, ReplayOutcome)>();
        game.Step();
        var save = SaveLoadManager.instance!;
        // LevelUp is called once per level asked for, so level 4 means four raises above a fresh
        // install. This happens before the bot is attached, so its runs start from the raised
        // save.
        for (int i = 0; i < level; i++) save.LevelUp();
        save.SavePlayerData();
        var bot = new FairPlayer(seed);
        bot.Attach(game);
        // Time is counted in frames at 60 to the second, not by the clock: 150 seconds is 9000
        // steps, however fast the machine runs them.
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            // Looked at before each frame because the assignment acts only while the callback is
            // null: one that is missing is put in before the next step, and one already there is
            // not replaced.
            game.game.recorder.recorded ??= (replay, outcome) => runs.Add((replay, outcome));
            bot.BeforeFrame();
            game.Step();
        }
        // The callback adds to the same list that is returned, so a run handed over during Quit
        // would still be counted.
        game.Quit();
        return runs;
    }

    /// <summary>
    /// The new replay shares the original's Inputs object, so only the header may be changed
    /// through this helper.
    /// </summary>
    private static Replay With(Replay r, Func<ReplayHeader, ReplayHeader> change) => new() { Header = change(r.Header), Inputs = r.Inputs };

    /// <summary>
    /// A null argument keeps the original value. A property added to ReplayHeader has to be copied
    /// here too, or the bent replays would lose it and could be refused for that instead of for the
    /// change under test.
    /// </summary>
    private static ReplayHeader Copy(ReplayHeader h, string? build = null, ReplayStart? start = null, int? seed = null) => new()
    {
        BuildVersion = build ?? h.BuildVersion, FormatVersion = h.FormatVersion, Seed = seed ?? h.Seed, Start = start ?? h.Start,
        DateUtc = h.DateUtc, PlayerName = h.PlayerName, Board = h.Board,
    };

    [Fact]
    public async Task A_played_run_is_proven_and_ranked_and_the_same_run_bent_is_refused_for_what_is_wrong_with_it()
    {
        var runs = Played(seed: 21, level: 4, seconds: 150);
        // First throws if no run scored, so a bot that earns nothing fails the test here and not
        // in a later, less clear assertion.
        var (replay, outcome) = runs.First(r => r.outcome.Score > 0);
        var bytes = ReplayFile.Write(replay);

        // The judge is registered and unproven scores are turned off, so a 200 below has to come
        // from a re-play that bears the score out.
        await using var server = await TestServer.Start(b => b.Services.AddSingleton<IReplayJudge, GameReplayJudge>(),
            "--Leaderboard:AcceptUnprovenScores=false");
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        // Takes raw bytes and not a Replay, so that damaged files can be sent just as whole ones
        // are.
        Task<HttpResponseMessage> Post(long score, byte[] file) => http.SendAsync(ann.Authorised(HttpMethod.Post, "/boards/main/scores",
            new { playerId = ann.id, score, replay = Convert.ToBase64String(file) }));

        // Works on a clone because the untouched bytes are posted later and compared with the
        // download. The XOR with 0x10 changes exactly one bit of the middle byte.
        var flipped = (byte[])bytes.Clone();
        flipped[flipped.Length / 2] ^= 0x10;
        // Each start value but Level is carried over and the file is written afresh, so the level
        // is the one thing changed in it.
        var beyond = ReplayFile.Write(With(replay, h => Copy(h, start: new ReplayStart
        {
            Level = 999, RemainingZombies = h.Start.RemainingZombies, HealthLevel = h.Start.HealthLevel, HumanityLevel = h.Start.HumanityLevel,
            AmmoLevel = h.Start.AmmoLevel, PickpocketLevel = h.Start.PickpocketLevel, GunId = h.Start.GunId, SlotPowers = h.Start.SlotPowers,
            SlotsUnlocked = h.Start.SlotsUnlocked, Health = h.Start.Health, Humanity = h.Start.Humanity, ActiveKinds = h.Start.ActiveKinds,
            LastActiveKind = h.Start.LastActiveKind, ScreenSize = h.Start.ScreenSize, SafeArea = h.Start.SafeArea,
        })));
        var otherBuild = ReplayFile.Write(With(replay, h => Copy(h, build: "0.0.1")));
        // The run as played comes last, after five refusals of the same run. If a refused post had
        // claimed the run or stored a score, this last case or the checks on it would show it.
        var cases = new (string what, long claimed, byte[] file, HttpStatusCode status)[]
        {
            ("a score the run did not make", outcome.Score + 1, bytes, HttpStatusCode.UnprocessableEntity),
            ("a bit flipped", outcome.Score, flipped, HttpStatusCode.UnprocessableEntity),
            ("cut short", outcome.Score, bytes[..(bytes.Length / 2)], HttpStatusCode.UnprocessableEntity),
            ("a level beyond the rules", outcome.Score, beyond, HttpStatusCode.UnprocessableEntity),
            ("another build", outcome.Score, otherBuild, HttpStatusCode.Conflict),
            ("the run as played", outcome.Score, bytes, HttpStatusCode.OK),
        };
        foreach (var (what, claimed, file, status) in cases)
        {
            var res = await Post(claimed, file);
            var body = await Json.Read(res);
            Assert.True(status == res.StatusCode, $"{what}: {(int)res.StatusCode} {body}");
            // The first case claimed one point more than the run made, so a best equal to
            // outcome.Score also proves that the higher claim was not kept.
            if (status == HttpStatusCode.OK) Assert.Equal(outcome.Score, body.GetProperty("best").GetInt64());
            else Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
            // Two refusals must carry more than an error text: an over-claim is told the score the
            // re-play reached, and another build is told the accepted versions, which must be the
            // current one alone.
            if (what == "a score the run did not make") Assert.Equal(outcome.Score, body.GetProperty("replayScore").GetInt64());
            if (what == "another build") Assert.Equal([GameVersion.current], body.GetProperty("accepted").EnumerateArray().Select(e => e.GetString()));
        }
        // The stored replay must come back byte for byte as it was posted.
        Assert.Equal(bytes, await http.GetByteArrayAsync($"/boards/main/scores/{ann.id}/replay"));
        // No re-play, honest or bent, logged an error.
        Assert.DoesNotContain(server.logs.Entries, e => e.level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public async Task A_run_is_the_player_s_who_posted_it_first_a_copy_under_another_id_is_refused_however_it_is_dressed()
    {
        var (replay, outcome) = Played(seed: 23, level: 2, seconds: 90).First(r => r.outcome.Score > 0);
        var bytes = ReplayFile.Write(replay);
        await using var server = await TestServer.Start(b => b.Services.AddSingleton<IReplayJudge, GameReplayJudge>(),
            "--Leaderboard:AcceptUnprovenScores=false");
        var http = server.http;
        var ann = await Player.Register(http, "Ann");
        var bob = await Player.Register(http, "Bob");
        Task<HttpResponseMessage> Post(Player who, string board, byte[] file) => http.SendAsync(who.Authorised(HttpMethod.Post, $"/boards/{board}/scores",
            new { playerId = who.id, score = outcome.Score, replay = Convert.ToBase64String(file) }));

        // Ann has to post before Bob does, since the run belongs to whoever posts it first.
        Assert.Equal(HttpStatusCode.OK, (await Post(ann, "main", bytes)).StatusCode);
        var downloaded = await http.GetByteArrayAsync($"/boards/main/scores/{ann.id}/replay");
        // Build, seed, start and inputs stay as they were, while the date moves three hours and
        // the name becomes Bob. Board is not copied. The run must therefore be recognised by what
        // was played, not by the file's bytes or its labels.
        var dressed = ReplayFile.Write(With(replay, h => new ReplayHeader
        {
            BuildVersion = h.BuildVersion, Seed = h.Seed, Start = h.Start, DateUtc = h.DateUtc.AddHours(3), PlayerName = "Bob",
        }));
        // Bob's try on the other board comes before Ann has posted there, so his refusal cannot
        // come from an entry on that board: ownership holds across boards. Ann may post her run
        // again, and even the dressed copy is accepted from her.
        var cases = new (string what, Player who, string board, byte[] file, HttpStatusCode status)[]
        {
            ("the owner's copy downloaded, under another id", bob, "main", downloaded, HttpStatusCode.UnprocessableEntity),
            ("renamed and dated otherwise", bob, "main", dressed, HttpStatusCode.UnprocessableEntity),
            ("on another board", bob, "other", downloaded, HttpStatusCode.UnprocessableEntity),
            ("the owner again", ann, "main", bytes, HttpStatusCode.OK),
            ("the owner on another board", ann, "other", dressed, HttpStatusCode.OK),
        };
        foreach (var (what, who, board, file, status) in cases)
        {
            var res = await Post(who, board, file);
            var body = await Json.Read(res);
            Assert.True(status == res.StatusCode, $"{what}: {(int)res.StatusCode} {body}");
            // A 422 can have several causes, so the wording is checked to make sure the refusal
            // was about ownership.
            if (status != HttpStatusCode.OK) Assert.Contains("another player", body.GetProperty("error").GetString());
        }
        foreach (var board in new[] { "main", "other" })
        {
            var top = await Json.Read(await http.GetAsync($"/boards/{board}/scores?top=5"));
            // Compares the whole list, so Bob must be absent and Ann's repeated post must not have
            // given her a second entry.
            Assert.Equal([ann.id], top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        }
    }

    [Fact]
    public async Task Mutated_replays_of_played_runs_end_in_a_refusal_or_a_proven_score_never_a_fault_nor_a_wait_past_the_budget()
    {
        // STANDOFF_FUZZ multiplies the 300 mutations, so 10 gives 3000. Unset, unreadable, zero or
        // negative values fall back to 1.
        int volume = 300 * (int.TryParse(Environment.GetEnvironmentVariable("STANDOFF_FUZZ"), out var n) && n > 0 ? n : 1);
        var runs = Played(seed: 22, level: 7, seconds: 120).Where(r => r.outcome.Score > 0).Select(r => (bytes: ReplayFile.Write(r.replay), r.outcome)).ToList();
        Assert.NotEmpty(runs);
        // The request limits are raised far above the volume because one player sends all the
        // posts, and a rate-limit answer is not among the statuses allowed below. The budget is
        // 1500 ms for the re-play.
        await using var server = await TestServer.Start(b => b.Services.AddSingleton<IReplayJudge, GameReplayJudge>(),
            "--Leaderboard:AcceptUnprovenScores=false", "--Leaderboard:ReplayBudgetMs=1500",
            "--Leaderboard:PlayerRequestsPerMinute=100000000", "--Leaderboard:AddressRequestsPerMinute=100000000");
        var ann = await Player.Register(server.http, "Ann");
        // The fixed seed repeats the same choices for the same runs, so the mutation number in a
        // failure message can be found again.
        var random = new Random(20270103);
        var statuses = new Dictionary<int, int>();
        double slowest = 0;
        for (int i = 0; i < volume; i++)
        {
            var (original, outcome) = runs[random.Next(runs.Count)];
            var bytes = (byte[])original.Clone();
            // Five equally likely branches. The last leaves the file alone, so about 60 of 300
            // posts should be honest ones.
            switch (random.Next(5))
            {
                case 0: bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8)); break;
                // The new length runs from 0 to one less than the old, so an empty file is
                // possible and at least one byte is always lost.
                case 1: bytes = bytes[..random.Next(bytes.Length)]; break;
                // Overwrites one to seven bytes. The same place may be hit twice or given the
                // value it had, so the file can come out unchanged.
                case 2: for (int k = random.Next(1, 8); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256); break;
                // Adds 0 to 63 bytes from the front of a run's file, which looks like the
                // beginning of a second replay. The slice needs files of at least 63 bytes.
                case 3: bytes = [.. bytes, .. runs[random.Next(runs.Count)].bytes[..random.Next(64)]]; break;
                default: break;   // the run as played: proven
            }
            var w = System.Diagnostics.Stopwatch.StartNew();
            var res = await server.http.SendAsync(ann.Authorised(HttpMethod.Post, "/boards/main/scores",
                new { playerId = ann.id, score = outcome.Score, replay = Convert.ToBase64String(bytes) }));
            slowest = Math.Max(slowest, w.Elapsed.TotalMilliseconds);
            int status = (int)res.StatusCode;
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            // Whatever the bytes, the answer must be a proven score or one of these refusals. An
            // unhandled fault, answered with 500, fails here.
            Assert.True(status is 200 or 409 or 413 or 422 or 503, $"mutation {i}: {status} {await res.Content.ReadAsStringAsync()}");
            // A mutation that still reads was re-played and made the score claimed, or it was refused.
            if (status == 200) Assert.True((await Json.Read(res)).GetProperty("proven").GetBoolean());
        }
        // Both outcomes must have occurred, or the loop would have proved nothing about one of
        // them.
        Assert.True(statuses.GetValueOrDefault(200) > 0 && statuses.GetValueOrDefault(422) > 0, string.Join(", ", statuses.Select(kv => $"{kv.Key}: {kv.Value}")));
        // The limit leaves 3500 ms above the re-play budget for the rest of the request on a busy
        // machine.
        Assert.True(slowest < 5000, $"the slowest answer took {slowest:F0} ms");
        output.WriteLine($"{volume} mutated replays: " + string.Join(", ", statuses.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}: {kv.Value}")) + $"; slowest answer {slowest:F0} ms");
        Assert.DoesNotContain(server.logs.Entries, e => e.level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    /// <summary>Puts the day's seed into the run as it begins, then lets the recorder hear it.</summary>
    private sealed class DailySeed(Standoff.Run.IRunObserver inner, DateOnly day) : Standoff.Run.IRunObserver
    {
        /// <summary>
        /// The seed is set before the inner observer is called, so the recorder hears the day's
        /// seed. The ref parameter carries the same value back to the caller, which keeps the
        /// recording and the run in step.
        /// </summary>
        public void RunStarting(Standoff.Run.GameManager run, ref int seed) { seed = DailyRun.Seed(day); inner.RunStarting(run, ref seed); }
        public void RunEnded(Standoff.Run.GameManager run) => inner.RunEnded(run);
        public void RunAbandoned(Standoff.Run.GameManager run) => inner.RunAbandoned(run);
    }

    /// <summary>Runs of the day's run as a player of it plays them: the day's level, upgrades, gun and powers, its seed, its board.</summary>
    private static List<(Replay replay, ReplayOutcome outcome)> PlayedDaily(DateOnly day, double seconds)
    {
        // This seed only sets up the game. DailySeed replaces the seed of each run as it begins.
        var game = new HeadlessGame(5);
        game.audio.record = false;
        game.Step();
        var save = SaveLoadManager.instance!;
        var start = DailyRun.Start(day);
        for (int i = 0; i < start.level; i++) save.LevelUp();
        var p = save.playerData;
        (p.upgradeData.healthLevel, p.upgradeData.humanityLevel, p.upgradeData.ammoLevel, p.upgradeData.pickpocketLevel) =
            (start.healthLevel, start.humanityLevel, start.ammoLevel, start.pickpocketLevel);
        p.gunsData.equippedGunId = start.gunId;
        // Power i goes into slot i, because the daily check compares powers by slot. Each one is
        // owned and its slot unlocked before it is equipped.
        for (int i = 0; i < start.powers.Count; i++)
        {
            p.powersData.OwnPower(start.powers[i]);
            p.powerSlotData[i].Unlock();
            p.powerSlotData[i].EquipNewPower(start.powers[i]);
        }
        // The player data was edited in place above, so the resource manager loads from it only
        // now that the day's values are in.
        ResourceManager.instance!.LoadFromPlayerData();
        save.SavePlayerData();
        game.game.recorder.board = DailyRun.Board(day);
        // Wraps the recorder instead of replacing it, so it still hears runs start, end and be
        // abandoned. Both this and the board are set before the bot plays a frame.
        Standoff.Run.GameManager.instance!.runObserver = new DailySeed(game.game.recorder, day);
        var runs = new List<(Replay, ReplayOutcome)>();
        var bot = new FairPlayer(17);
        bot.Attach(game);
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            game.game.recorder.recorded ??= (replay, outcome) => runs.Add((replay, outcome));
            bot.BeforeFrame();
            game.Step();
        }
        game.Quit();
        return runs;
    }

    [Fact]
    public async Task A_run_of_todays_run_is_proven_on_its_board_and_refused_elsewhere_or_with_another_seed()
    {
        var day = DailyRun.Day(DateTime.UtcNow);
        // Takes the first run whatever its score, unlike the other tests.
        var (replay, outcome) = PlayedDaily(day, 120).First();
        Assert.Equal(DailyRun.Board(day), replay.Header.Board);
        var bytes = ReplayFile.Write(replay);
        // Only the seed moves, by one. Start, inputs and board still fit the day, so the seed
        // alone makes it wrong.
        var reseeded = ReplayFile.Write(With(replay, h => Copy(h, seed: h.Seed + 1)));
        await using var server = await TestServer.Start(b => b.Services.AddSingleton<IReplayJudge, GameReplayJudge>());
        var ann = await Player.Register(server.http, "Ann");
        // The three refusals share status 422, so each is paired with words from its own error.
        // The accepted post is last, and the board must then hold that one entry.
        var cases = new (string board, byte[] file, HttpStatusCode status, string words)[]
        {
            ("main", bytes, HttpStatusCode.UnprocessableEntity, "own daily board"),
            (DailyRun.Board(day), reseeded, HttpStatusCode.UnprocessableEntity, "not a run of"),
            (DailyRun.Board(day.AddDays(-2)), bytes, HttpStatusCode.UnprocessableEntity, "is over"),
            (DailyRun.Board(day), bytes, HttpStatusCode.OK, ""),
        };
        foreach (var (board, file, status, words) in cases)
        {
            var res = await server.http.SendAsync(ann.Authorised(HttpMethod.Post, $"/boards/{board}/scores",
                new { playerId = ann.id, score = outcome.Score, replay = Convert.ToBase64String(file) }));
            var body = await Json.Read(res);
            Assert.True(status == res.StatusCode, $"{board}: {(int)res.StatusCode} {body}");
            if (words != "") Assert.Contains(words, body.GetProperty("error").GetString());
        }
        var top = await Json.Read(await server.http.GetAsync($"/boards/{DailyRun.Board(day)}/scores?top=5"));
        Assert.Equal([(ann.id, (long)outcome.Score)], top.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("score").GetInt64())));
    }

    [Fact]
    public void A_daily_start_is_the_days_level_upgrades_gun_and_powers_in_their_slots_and_no_other()
    {
        // A fixed date gives the comparison the same day on each run of the test.
        var day = DailyRun.Start(new DateOnly(2027, 1, 3));
        // With no arguments this builds the day's own start, and each argument bends one part of
        // it. Slots the day does not fill stay as empty strings.
        ReplayStart Start(Action<string[]>? powers = null, int? level = null, string? gun = null)
        {
            var slots = new[] { "", "", "" };
            for (int i = 0; i < day.powers.Count; i++) slots[i] = day.powers[i];
            powers?.Invoke(slots);
            return new ReplayStart
            {
                Level = level ?? day.level, HealthLevel = day.healthLevel, HumanityLevel = day.humanityLevel, AmmoLevel = day.ammoLevel,
                PickpocketLevel = day.pickpocketLevel, GunId = gun ?? day.gunId, SlotPowers = slots,
            };
        }
        Assert.True(GameReplayJudge.IsDailyStart(Start(), day));
        // The replacements are picked against the day's own values so that they do differ: a day
        // with the beretta gets the luger, and a day that already has flash gets lucky. The swap
        // keeps the same powers and changes only their slots.
        foreach (var (what, start) in new[]
        {
            ("another level", Start(level: day.level + 1)),
            ("another gun", Start(gun: day.gunId == "beretta" ? "luger" : "beretta")),
            ("a power more", Start(p => p[2] = day.powers.Contains("flash") ? "lucky" : "flash")),
            ("the powers swapped", Start(p => (p[0], p[1]) = (p[1], p[0]))),
        })
            Assert.False(GameReplayJudge.IsDailyStart(start, day), what);
    }
}
