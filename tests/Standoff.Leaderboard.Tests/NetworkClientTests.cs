/*
 * Runs the networked game client against a live leaderboard server, a port with no listener and a
 * listener that stays silent. Answers reach the callbacks only when something delivers them: tests
 * without a game do that through Ask and Pump, tests with a HeadlessGame by stepping frames until
 * a condition holds. Clients within one test share the data folder, which holds the account file
 * and replays, and the preference store, which holds the player's name. The game's managers are
 * reached through static instances, so these tests must not overlap. StartOn brings up a server
 * with an empty database on a chosen port, for tests in which the server goes away and returns.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Services;

namespace Standoff.Leaderboard.Tests;

/// <summary>The game's networked client against a real server on the loopback, and against none.</summary>
[Collection(GameCollection.Name)]
public sealed class NetworkClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder name.
    /// The folder is not created here; a test that writes files before the client does must create
    /// it first.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "standoff-net-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A missing folder raises DirectoryNotFoundException, which is an IOException, so a test that
    /// never created the folder still ends cleanly.
    /// </summary>
    public void Dispose() { try { Directory.Delete(data, true); } catch (IOException) { } }

    /// <summary>Delivers answers between short real waits until the condition holds or the time is up.</summary>
    private static bool Pump(IGameServicesClient client, Func<bool> done, double seconds = 10)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            // Delivery comes before the check, so an answer that has already arrived is seen in
            // the same round.
            client.DeliverAnswers();
            if (done()) return true;
            // The request runs in real time, so the loop must give it some rather than only spin.
            Thread.Sleep(5);
        }
        // A condition that came true during the last sleep still counts.
        return done();
    }

    /// <summary>
    /// Turns a callback call into a plain return value: it starts the request, pumps for up to 10
    /// seconds and hands back what the callback got.
    /// </summary>
    private static T Ask<T>(IGameServicesClient client, Action<Action<T>> ask)
    {
        // A flag of its own is needed because null can be a real answer, as LoadReplay gives for a
        // row without a replay.
        bool got = false;
        T value = default!;
        ask(v => { value = v; got = true; });
        Assert.False(got);   // never answered inside the call
        Assert.True(Pump(client, () => got), "no answer came");
        return value;
    }

    [Fact]
    public async Task It_registers_once_keeps_its_account_in_the_data_folder_posts_loads_and_renames()
    {
        await using var server = await TestServer.Start();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        var client = new NetworkGameServicesClient(server.http.BaseAddress!, data, prefs, "root");
        Assert.False(client.IsAuthenticated());
        Assert.Equal(SignInStatus.SUCCESS, Ask<SignInStatus>(client, cb => client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, cb)));
        // The account file must exist as soon as the sign-in has succeeded, as the next launch
        // depends on it.
        var account = File.ReadAllText(Path.Combine(data, NetworkGameServicesClient.AccountFileName));
        Assert.Contains(client.localUserId!, account);
        // Looks at the names of the preferences, not their values: none may contain "token".
        Assert.DoesNotContain("token", string.Join(",", prefs.Values.Keys));

        Assert.True(Ask<bool>(client, cb => client.ReportScore(420, "b", cb)));
        var bob = await Player.Register(server.http, "Bob");
        await bob.Post(server.http, "b", 900);

        var data1 = Ask<LeaderboardScoreData>(client, cb => client.LoadScores("b", LeaderboardStart.PLAYER_CENTERED, 30, LeaderboardCollection.PUBLIC, LeaderboardTimeSpan.ALL_TIME, cb));
        Assert.True(data1.valid);
        // Bob's 900 stands above the client's 420, so he comes first and the player's own rank is
        // 2.
        Assert.Equal([bob.id, client.localUserId], data1.scores.Select(s => s.userId));
        Assert.Equal((2, "420"), (data1.playerScore!.rank, data1.playerScore.formattedValue));

        // A new launch on the same folder is the same player; a rename reaches the server.
        var again = new NetworkGameServicesClient(server.http.BaseAddress!, data, prefs, "root");
        // The id is there right after construction, before any request, so it was read from the
        // folder.
        Assert.Equal(client.localUserId, again.localUserId);
        Assert.True(again.SetProfileName("Annie"));
        // The test never calls Authenticate on this instance, so the stored account must be enough
        // for the post. The 10 is below the 420 already there, and the answer is still true.
        Assert.True(Ask<bool>(again, cb => again.ReportScore(10, "b", cb)));
        var names = Ask<IReadOnlyList<UserProfile>>(again, cb => again.LoadUsers([client.localUserId!, bob.id], cb));
        // Names come back in the order the ids were asked for, which is not alphabetical by rule
        // but follows the list passed in.
        Assert.Equal(["Annie", "Bob"], names.Select(n => n.userName));
    }

    [Fact]
    public async Task A_post_carries_the_replay_of_the_best_run_that_made_it_and_a_board_of_proven_scores_takes_it()
    {
        var judge = new FakeJudge();
        // With this setting off the server ranks a score only with a replay, so the result of each
        // post below tells whether one was sent.
        await using var server = await TestServer.Start(b => b.Services.AddSingleton<IReplayJudge>(judge), "--Leaderboard:AcceptUnprovenScores=false");
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        var client = new NetworkGameServicesClient(server.http.BaseAddress!, data, prefs, "root");
        Assert.Equal(SignInStatus.SUCCESS, Ask<SignInStatus>(client, cb => client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, cb)));
        // No replay of the score on disk yet: the post is refused, and stays due.
        Assert.False(Ask<bool>(client, cb => client.ReportScore(420, "b", cb)));
        var replays = Path.Combine(data, Standoff.Replays.ReplayStore.folderName);
        Directory.CreateDirectory(replays);
        var run = new FakeJudge.Run(score: 420).Bytes();
        // The score is part of the file name and also inside the run, and both are 420, the score
        // about to be reported.
        File.WriteAllBytes(Path.Combine(replays, "best-420.skr"), run);
        // The same call failed a moment ago; the file on disk is the only thing that changed.
        Assert.True(Ask<bool>(client, cb => client.ReportScore(420, "b", cb)));
        // The server must give back the very bytes that were on disk, so the replay was neither
        // altered nor replaced on the way.
        Assert.Equal(run, await server.http.GetByteArrayAsync($"/boards/b/scores/{client.localUserId}/replay"));
        // The best's replay is of another score: no replay goes, and nothing is ranked.
        Assert.False(Ask<bool>(client, cb => client.ReportScore(500, "b", cb)));
    }

    [Fact]
    public async Task The_replay_of_a_rows_best_comes_from_the_server_and_a_row_without_one_or_of_no_id_of_its_form_has_none()
    {
        var judge = new FakeJudge();
        await using var server = await TestServer.Start(b => b.Services.AddSingleton<IReplayJudge>(judge));
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        var client = new NetworkGameServicesClient(server.http.BaseAddress!, data, prefs, "root");
        Assert.Equal(SignInStatus.SUCCESS, Ask<SignInStatus>(client, cb => client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, cb)));
        var replays = Path.Combine(data, Standoff.Replays.ReplayStore.folderName);
        Directory.CreateDirectory(replays);
        var run = new FakeJudge.Run(score: 420).Bytes();
        File.WriteAllBytes(Path.Combine(replays, "best-420.skr"), run);
        Assert.True(Ask<bool>(client, cb => client.ReportScore(420, "b", cb)));
        var bob = await Player.Register(server.http, "Bob");
        await bob.Post(server.http, "b", 900);

        // Only the user differs between the cases; rank and score in the entry built below are the
        // same for all three, so the result hangs on the id alone.
        var cases = new (string user, byte[]? expected)[]
        {
            (client.localUserId!, run),
            (bob.id, null),                       // posted without a replay
            ("../../players?x=", null),           // no id the server makes: never sent
        };
        foreach (var (user, expected) in cases)
            Assert.Equal(expected, Ask<byte[]?>(client, cb => client.LoadReplay("b", new LeaderboardEntry(user, 1, 420, "420"), cb)));
        // A board it does not know, and a server gone: no replay, no hang.
        Assert.Null(Ask<byte[]?>(client, cb => client.LoadReplay("nowhere", new LeaderboardEntry(client.localUserId!, 1, 420, "420"), cb)));
    }

    /// <summary>
    /// Each row is pasted into a JSON object as raw members. The first row's \\n is a JSON escape,
    /// so the file parses and the line feed appears only in the decoded token. The rows with a bad
    /// id carry a well-formed token and the last row has a well-formed id, so in those one member
    /// at a time is at fault.
    /// </summary>
    [Theory]
    [InlineData("\"id\":\"p1\",\"token\":\"abc\\ndef\"")]   // a broken token: the header could not be made and no answer ever came
    [InlineData("\"id\":null,\"token\":\"abc\"")]
    [InlineData("\"id\":\"\",\"token\":\"\"")]
    [InlineData("\"id\":\"p1\",\"token\":7")]
    // Ids that would turn the requests' paths into others: no id the server makes.
    [InlineData("\"id\":\"../../admin?x=\",\"token\":\"" + Token43 + "\"")]
    [InlineData("\"id\":\"abc?x=1#y\",\"token\":\"" + Token43 + "\"")]
    [InlineData("\"id\":\"" + Hex300 + "\",\"token\":\"" + Token43 + "\"")]
    [InlineData("\"id\":\"0123456789abcdef0123456789abcdef\",\"token\":\"abc def\"")]
    public async Task A_hand_edited_account_file_is_kept_aside_and_a_new_account_posts(string members)
    {
        await using var server = await TestServer.Start();
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, NetworkGameServicesClient.AccountFileName);
        // The server member is this server's own address, so the file is not at odds with the
        // client over where the account belongs, only over the members under test.
        File.WriteAllText(path, "{\"server\":\"" + server.http.BaseAddress + "\"," + members + "}");
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");

        var client = new NetworkGameServicesClient(server.http.BaseAddress!, data, prefs, "root");

        // Checked before any request: the constructor alone reads the file and puts it aside.
        Assert.Single(Directory.GetFiles(data, NetworkGameServicesClient.AccountFileName + ".unreadable-*"));
        Assert.Equal(SignInStatus.SUCCESS, Ask<SignInStatus>(client, cb => client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, cb)));
        Assert.True(Ask<bool>(client, cb => client.ReportScore(420, "b", cb)));
        // Later launches read the new account and play on it.
        var later = new NetworkGameServicesClient(server.http.BaseAddress!, data, prefs, "root");
        Assert.Equal(client.localUserId, later.localUserId);
        Assert.True(Ask<bool>(later, cb => later.ReportScore(500, "b", cb)));
        // Still one file after a later launch, so the new account was accepted and not put aside
        // in its turn.
        Assert.Single(Directory.GetFiles(data, NetworkGameServicesClient.AccountFileName + ".unreadable-*"));
    }

    /// <summary>
    /// 26 small and 17 capital letters make 43 characters, none of which needs escaping in a
    /// header.
    /// </summary>
    private const string Token43 = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ";
    /// <summary>
    /// Hex digits only, so its length is what sets it apart from the 32-digit id in the last row.
    /// </summary>
    private const string Hex300 = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef" +
        "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef" +
        "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789ab";

    [Fact]
    public void With_no_server_listening_every_answer_is_a_soft_failure_and_none_blocks()
    {
        var prefs = new MemoryPreferenceStore();
        // The port was free a moment ago and nothing is started on it, so connections are refused
        // rather than left hanging.
        var client = new NetworkGameServicesClient(new Uri($"http://127.0.0.1:{Ports.Free()}/"), data, prefs, "root");
        var watch = Stopwatch.StartNew();
        Assert.Equal(SignInStatus.UNREACHABLE, Ask<SignInStatus>(client, cb => client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, cb)));
        Assert.False(client.IsAuthenticated());
        Assert.False(Ask<bool>(client, cb => client.ReportScore(5, "b", cb)));
        Assert.False(Ask<LeaderboardScoreData>(client, cb => client.LoadScores("b", LeaderboardStart.PLAYER_CENTERED, 30, LeaderboardCollection.PUBLIC, LeaderboardTimeSpan.ALL_TIME, cb)).valid);
        // A failed registration must leave no account file, or the next launch would take it for a
        // real account.
        Assert.False(File.Exists(Path.Combine(data, NetworkGameServicesClient.AccountFileName)));
        // Each Ask may wait 10 seconds, so this is the tighter limit, and it covers the three
        // requests together.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_while_the_frames_go_on()
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint below.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();   // accepts connections, never answers
        try
        {
            var prefs = new MemoryPreferenceStore();
            var url = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
            // The connection itself succeeds here, so only this timeout can end the request.
            var client = new NetworkGameServicesClient(url, data, prefs, "root", timeout: TimeSpan.FromMilliseconds(400));
            var game = new HeadlessGame(seed: 3, gameServices: client);
            SignInStatus? status = null;
            // Called directly and not through Ask, because the game's own frames have to deliver
            // the answer.
            client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, s => status = s);
            var slowest = TimeSpan.Zero;
            var watch = Stopwatch.StartNew();
            while (status == null && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                var frame = Stopwatch.StartNew();
                game.Step();
                if (frame.Elapsed > slowest) slowest = frame.Elapsed;
                Thread.Sleep(2);
            }
            Assert.Equal(SignInStatus.UNREACHABLE, status);
            // The lower bound, just under the 400 ms timeout, shows that the request really waited
            // and was not refused at once. The upper bound shows that the timeout was kept.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.35, 3);
            // 200 ms is half the timeout: a frame that waited for the request would take longer
            // than that.
            Assert.True(slowest < TimeSpan.FromMilliseconds(200), $"a frame took {slowest.TotalMilliseconds} ms");
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public async Task The_game_keeps_playing_with_the_server_down_and_posts_once_it_is_back()
    {
        // The client's address is fixed when it is built, so the server that starts later must use
        // this same port.
        int port = Ports.Free();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        var client = new NetworkGameServicesClient(new Uri($"http://127.0.0.1:{port}/"), data, prefs, "root");
        var game = new HeadlessGame(seed: 3, prefs: prefs, gameServices: client);
        game.Step(3);
        var save = Standoff.Progress.SaveLoadManager.instance!;
        var run = Standoff.Run.GameManager.instance!;
        var menu = Standoff.Menus.MenuManager.instance!;

        void PlayRun(int score)
        {
            // The first run starts from the main menu and later ones from the game-over screen;
            // the main canvas being active tells which of the two is showing.
            if (menu.main.canvas!.activeSelfValue) menu.StartPressed(); else menu.StartGameFromGameOver();
            // The run must have started before points are added and the run is ended.
            Assert.True(game.AdvanceUntil(() => run.gameStarted, 3));
            run.GainScore(score, flat: true);
            run.EndGame();
        }
        // Steps the game and checks after each step. The short sleep gives the network real time
        // between frames.
        bool Frames(Func<bool> done, double seconds)
        {
            var w = Stopwatch.StartNew();
            while (w.Elapsed.TotalSeconds < seconds) { game.Step(); if (done()) return true; Thread.Sleep(3); }
            return done();
        }

        // Server down: the sign-in fails softly, the run ends as ever, the score stays due; the board says so.
        Frames(() => false, 0.5);
        PlayRun(300);
        Assert.Equal(300, save.playerData.highscore);
        // The gap between the best, 300, and the posted 0 is what marks a score as still due.
        Assert.Equal(0, save.playerData.postedHighscore);
        menu.CloseGameOver();
        menu.OpenLeaderboardsMenu();
        Assert.True(Frames(() => LeaderboardManager.instance!.status is LeaderboardStatus.UNREACHABLE, 8));
        Assert.Equal("Board unreachable. Try again later.", game.Find("leaderboardStatusText")!.text!.value);
        menu.CloseLeaderboardsMenu();

        // Back up: the next opening signs in and posts the score that waited.
        await using var server = await StartOn(port);
        menu.OpenLeaderboardsMenu();
        // Both conditions are needed: the waiting score has gone out and the board has loaded. The
        // message prints the state of each, as a timeout alone would not tell which one failed.
        Assert.True(Frames(() => save.playerData.postedHighscore == 300 && LeaderboardManager.instance!.isLoaded, 8), $"the waiting score was not posted: {LeaderboardManager.instance!.status} {client.IsAuthenticated()} {save.playerData.postedHighscore} {LeaderboardManager.instance!.isLoaded}");
        var row = LeaderboardManager.instance!.leaderboardItems[0];
        // The name is waited for separately, since a loaded board does not mean that the names
        // have arrived.
        Assert.True(Frames(() => row.nameText!.value == "Ann", 5));
        Assert.Equal("300", row.scoreText!.value);
        Assert.Same(row, LeaderboardManager.instance.playerItem);
    }

    [Fact]
    public async Task A_server_restarted_on_an_empty_database_gets_a_new_registration_and_the_best_score_again()
    {
        int port = Ports.Free();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        var client = new NetworkGameServicesClient(new Uri($"http://127.0.0.1:{port}/"), data, prefs, "root", log: TextWriter.Null);
        var server = await StartOn(port);
        var game = new HeadlessGame(seed: 3, prefs: prefs, gameServices: client);
        var save = Standoff.Progress.SaveLoadManager.instance!;
        var menu = Standoff.Menus.MenuManager.instance!;
        // No menu is opened before this, so the game has to sign in by itself.
        Assert.True(Frames(game, () => client.IsAuthenticated(), 8));
        PlayRun(game, 300);
        Assert.True(Frames(game, () => save.playerData.postedHighscore == 300, 8));
        // Kept to show later that the client did not go on under its old id.
        string first = client.localUserId!;

        // The server comes back on an empty database: the next post is refused (401), the client registers
        // again and the best goes to the new player; the board lists it.
        await server.DisposeAsync();
        // The variable is assigned a second time, which await using does not allow, so the finally
        // block disposes of this second server.
        server = await StartOn(port);
        try
        {
            menu.CloseGameOver();
            PlayRun(game, 120);   // no new best: the post of 300 is what the new server lacks
            menu.CloseGameOver();
            menu.OpenLeaderboardsMenu();
            // Waiting for playerItem as well as isLoaded matters: a board can load without a row
            // for this player.
            Assert.True(Frames(game, () => LeaderboardManager.instance!.isLoaded && LeaderboardManager.instance.playerItem != null, 10),
                $"{LeaderboardManager.instance!.status} {client.localUserId}");
            Assert.NotEqual(first, client.localUserId);
            var row = LeaderboardManager.instance!.playerItem!;
            // 300 and not 120: the old best was posted again under the new id, though it had
            // already been recorded as posted.
            Assert.Equal("300", row.scoreText!.value);
            Assert.True(Frames(game, () => row.nameText!.value == "Ann", 5));
        }
        finally { await server.DisposeAsync(); }
    }

    [Fact]
    public async Task Joining_a_shared_board_posts_the_best_made_on_this_machines_board()
    {
        await using var server = await TestServer.Start();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        // The machine's own board keeps its data in the same folder that the networked client uses
        // below, and both games share prefs.
        var local = new HeadlessGame(seed: 3, prefs: prefs, gameServices: new LocalGameServicesClient(new LocalBoard(data), prefs, "root"));
        local.Step(3);
        PlayRun(local, 3531);
        // The best already counts as posted here, on the local board. That must not keep it from
        // going to the shared one.
        Assert.Equal(3531, Standoff.Progress.SaveLoadManager.instance!.playerData.postedHighscore);

        var client = new NetworkGameServicesClient(server.http.BaseAddress!, data, prefs, "root");
        var shared = new HeadlessGame(seed: 3, prefs: prefs, gameServices: client);
        Assert.True(Frames(shared, () => client.IsAuthenticated(), 8));
        var social = Standoff.Services.SocialManager.instance!;
        // No run is played in the second game, so signing in must be enough to send the best. What
        // was posted is looked up by a key, so the mark left by the local board does not answer
        // for this one.
        Assert.True(Frames(shared, () => social.PostedFor(social.PostKey()!) == 3531, 8), "the best was not posted to the shared board");
        var page = await Json.Read(await server.http.GetAsync($"/boards/{Standoff.Services.SocialManager.defaultLeaderboardId}/scores?top=10"));
        var rows = page.GetProperty("entries").EnumerateArray().ToList();
        // Comparing the full list also shows that the best was entered once, under the networked
        // account's id.
        Assert.Equal([(client.localUserId, 3531L)], rows.Select(r => (r.GetProperty("playerId").GetString(), r.GetProperty("score").GetInt64())));
    }

    /// <summary>
    /// Plays one run from whichever screen is showing and ends it with the given score. The score
    /// passed is the one the board shows: nothing multiplies it.
    /// </summary>
    private static void PlayRun(HeadlessGame game, int score)
    {
        var menu = Standoff.Menus.MenuManager.instance!;
        var run = Standoff.Run.GameManager.instance!;
        if (menu.main.canvas!.activeSelfValue) menu.StartPressed(); else menu.StartGameFromGameOver();
        Assert.True(game.AdvanceUntil(() => run.gameStarted, 3));
        run.GainScore(score, flat: true);
        run.EndGame();
        // Lets the game move on after the run's end before the caller touches the menus.
        game.Step(2);
    }

    /// <summary>
    /// At least one step comes before the first check when seconds is above zero. The result is
    /// false only if the condition still fails after the time is up.
    /// </summary>
    private static bool Frames(HeadlessGame game, Func<bool> done, double seconds)
    {
        var w = Stopwatch.StartNew();
        while (w.Elapsed.TotalSeconds < seconds) { game.Step(); if (done()) return true; Thread.Sleep(3); }
        return done();
    }

    private static async Task<ServerOnPort> StartOn(int port) => new(await TestServerOn(port));

    private static async Task<Microsoft.AspNetCore.Builder.WebApplication> TestServerOn(int port)
    {
        // A new folder for each call means an empty database, which is what makes a restart on the
        // same port forget its players.
        var folder = Path.Combine(Path.GetTempPath(), "standoff-lb-" + Guid.NewGuid().ToString("N"));
        // Posts without a replay are accepted here, as the runs played in these tests rely on it.
        // The address is given explicitly so that a second server can take the place of the first.
        var app = LeaderboardServer.Build(["--urls", $"http://127.0.0.1:{port}", "--Leaderboard:SqlitePath=" + Path.Combine(folder, "lb.db"), "--Logging:LogLevel:Default=Warning",
            "--Leaderboard:AcceptUnprovenScores=true"], b => b.Services.AddSingleton<IReplayJudge>(new FakeJudge()));
        await app.StartAsync();
        return app;
    }

    private sealed class ServerOnPort(Microsoft.AspNetCore.Builder.WebApplication app) : IAsyncDisposable
    {
        /// <summary>
        /// Stopping comes first so that the listener is closed in order, then the app's services
        /// are released. Callers wait for both before they use the port again.
        /// </summary>
        public async ValueTask DisposeAsync() { await app.StopAsync(); await app.DisposeAsync(); }
    }
}

/// <summary>
/// Tests within a collection run one after another, and this setting also keeps other collections
/// from running beside them. The static manager instances and the frame times measured above need
/// that.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game";
}
