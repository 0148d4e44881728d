/*
 * Checks that watching a replay gives the verifier's outcome and leaves the player's own game as
 * it was. The first tests open ReplayWatch directly on two cached bot runs and feed it drawn
 * frames until AtEnd, then Close it, which gives back process-wide state. The later ones go
 * through a whole game: FileGame keeps real files in a temporary folder, starts the watch from a
 * button or a request, and compares wallet, records and files before and after. The last test does
 * the same from a leaderboard served by a scripted client.
 */
using System.Numerics;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Replays;
using Standoff.Scenes;
using Standoff.Services;
using Standoff.Tests.Services;
using Xunit;

namespace Standoff.Tests.Replays;

/// <summary>
/// Watching a replay in the game: every speed, pause and skip end where the verifier's re-play ends; the
/// player's files, wallet and screen are as they were when the watching ends; what cannot be watched says why.
/// </summary>
public class ReplayWatchTests
{
    /// <summary>
    /// Kept for the whole class, since playing the bots is slow. Tests read these runs and copy the
    /// inputs before bending them.
    /// </summary>
    private static List<(Replay replay, ReplayOutcome outcome)>? runs;

    // Two bot runs that end in a death: one of the fair bot with powers, one of the tapper at a later level.
    private static List<(Replay replay, ReplayOutcome outcome)> Runs()
    {
        if (runs != null) return runs;
        var fair = ReplayReplayTests.Play(s => new FairPlayer(s), 21, 2, 60);
        var tapper = ReplayReplayTests.Play(s => new RandomTapper(s), 16, 12, 120);
        // A bot that yields no finished run fails here with a clear assertion, not at the indexing
        // below. The order matters to callers: 0 is the fair bot, 1 the tapper.
        Assert.NotEmpty(fair);
        Assert.NotEmpty(tapper);
        return runs = [fair[0], tapper[0]];
    }

    private static Content SharedContent() => HeadlessGame.SharedContent(Content.FindRoot());

    // How the watcher drives it: the drawn frames' length, the speeds asked for (at the drawn frame given), pauses
    // (on and off, with a speed asked meanwhile) and a skip to the end.
    public sealed record Schedule(string name, double frame, (int at, int speed)[] speeds, int[] pauses, int skipAt = -1, double stallEvery = 0);

    /// <summary>
    /// Only names travel as theory data, so each case shows up readably; Named turns them into
    /// schedules. A name added here without an arm there throws ArgumentException.
    /// </summary>
    public static readonly TheoryData<string> Schedules = new() { "1x at 60 Hz", "2x at 144 Hz", "4x at 30 Hz with stalls", "8x", "speeds changed while paused", "skip half way", "skip at once" };

    /// <summary>
    /// Pauses are toggles, so they work in pairs. In the paused schedule the first pause runs from
    /// drawn frame 100 to 103; 8x is asked at 101 and 1x at 102, so it resumes at 1x. The second,
    /// 399 to 420, ends with 8x asked last.
    /// </summary>
    private static Schedule Named(string name) => name switch
    {
        "1x at 60 Hz" => new(name, 1.0 / 60, [], []),
        "2x at 144 Hz" => new(name, 1.0 / 144, [(0, 2)], []),
        "4x at 30 Hz with stalls" => new(name, 1.0 / 30, [(0, 4)], [], stallEvery: 37),
        "8x" => new(name, 1.0 / 60, [(0, 8)], []),
        "speeds changed while paused" => new(name, 1.0 / 60, [(101, 8), (102, 1), (400, 4), (401, 2), (402, 8)], [100, 103, 399, 420, 700, 705]),
        "skip half way" => new(name, 1.0 / 60, [(0, 4)], [], skipAt: 300),
        "skip at once" => new(name, 1.0 / 60, [], [], skipAt: 0),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Every_way_of_watching_ends_where_the_verifier_ends(string name)
    {
        var schedule = Named(name);
        foreach (var (replay, played) in Runs())
        {
            var verified = ReplayVerifier.Verify(replay, CancellationToken.None);
            // The verifier must first agree with the outcome recorded at play time; otherwise
            // matching the watch against it would prove little.
            Assert.Equal(played, verified);
            var watch = ReplayWatch.Open(replay, SharedContent(), live: null);
            try
            {
                int drawn = 0;
                bool paused = false;
                // Indexed by the speed itself, so 9 slots reach up to 8x.
                int[] speedsSeen = new int[9];
                var banner = watch.game.game.parts.achievementBanner;
                int announced = 0;
                // Far more drawn frames than the slowest schedule needs, so a watch that stops short fails here.
                int limit = (int)(replay.Inputs.FrameTicks.Count * 4 + 10_000);
                while (!watch.AtEnd && drawn < limit)
                {
                    // Within one drawn frame the order is speed, pause, skip, then Frame, so a
                    // change takes effect in the frame it is scheduled for.
                    foreach (var (at, speed) in schedule.speeds) if (at == drawn) watch.SetSpeed(speed);
                    if (Array.IndexOf(schedule.pauses, drawn) >= 0) { watch.TogglePause(); paused = !paused; }
                    if (schedule.skipAt == drawn) watch.SkipToEnd();
                    Assert.Equal(paused, watch.paused);
                    // Read after any skip, so frames that SkipToEnd plays by itself are not held
                    // to the limit checked below.
                    int before = watch.FramesPlayed;
                    // Stalls fall where the remainder is 5: with stallEvery at 37, drawn frames 5,
                    // 42 and 79 last 0.7 seconds. The other frames keep the schedule's length.
                    double dt = schedule.stallEvery > 0 && drawn % (int)schedule.stallEvery == 5 ? 0.7 : schedule.frame;
                    watch.Frame(dt);
                    int played_ = watch.FramesPlayed - before;
                    if (paused) Assert.Equal(0, played_);
                    // Never more recorded frames to a drawn frame than the speed allows.
                    Assert.InRange(played_, 0, ReplayWatch.maxFramesPerSpeed * watch.speed);
                    // Counted while paused too, which is how a speed asked and replaced within one
                    // pause still counts as having been on.
                    speedsSeen[watch.speed]++;
                    if (banner.banner.activeInHierarchy) announced++;
                    drawn++;
                }
                Assert.True(watch.AtEnd, $"{name}: the watch stopped at frame {watch.FramesPlayed} of {watch.FrameCount} after {drawn} drawn frames");
                // The watched game's fresh store reaches goals the player may have long had: none is announced.
                Assert.Equal(0, announced);
                Assert.Equal(verified, watch.outcome);
                // A skip may end the watch before a speed has had its turn, so those schedules are
                // exempt.
                foreach (var (_, speed) in schedule.speeds) Assert.True(speedsSeen[speed] > 0 || schedule.skipAt >= 0, $"{name}: {speed}x was never on");
            }
            finally
            {
                // Closing in a finally matters because the watched game takes over static state.
                // Left open after a failed assertion, it would upset the tests that follow.
                watch.Close();
            }
        }
    }

    [Fact]
    public void The_speeds_keep_their_pace_in_recorded_time()
    {
        var (replay, _) = Runs()[0];
        foreach (int speed in ReplayWatch.speeds)
        {
            var watch = ReplayWatch.Open(replay, SharedContent(), live: null);
            try
            {
                watch.SetSpeed(speed);
                double recorded = 0;
                // Two seconds of drawn frames at 60 Hz.
                for (int i = 0; i < 120; i++)
                {
                    int before = watch.FramesPlayed;
                    watch.Frame(1.0 / 60);
                    // Adds up the recorded lengths of just the frames this drawn frame played,
                    // which may be none or several.
                    for (int f = before; f < watch.FramesPlayed; f++) recorded += FrameTime.Seconds(replay.Inputs.FrameTicks[f]);
                }
                // At 4x, two seconds of drawing must cover 7.9 to 8.001 recorded seconds. The
                // slack is wider below because recorded frames are played whole, so the next one
                // may not be due yet. The run must be longer than the fastest speed covers in that
                // time.
                Assert.InRange(recorded, 2.0 * speed - 0.1, 2.0 * speed + 0.001);
            }
            finally
            {
                watch.Close();
            }
        }
    }

    [Fact]
    public void The_tips_rotation_where_the_process_left_it_changes_nothing_of_the_watched_run_and_is_given_back()
    {
        var (replay, played) = Runs()[1];
        foreach (int tip in new[] { 0, 2, 4 })
        {
            // The index is static and outlives a game, so a watched run could read it from the
            // player's game or leave it moved. Several starting points show that neither happens.
            Standoff.Presentation.TipManager.index = tip;
            var watch = ReplayWatch.Open(replay, SharedContent(), live: null);
            try
            {
                watch.SkipToEnd();
                // The game-over menu fades in, and its tip is drawn from the rotation.
                for (int i = 0; i < 120; i++) watch.Frame(1.0 / 60);
                // Makes sure the menu that draws a tip really came up; without it the check on the
                // index would prove nothing.
                Assert.True(watch.game.game.parts.run.gameOverMenu.activeInHierarchy);
                Assert.Equal(played, watch.outcome);
            }
            finally
            {
                watch.Close();
            }
            Assert.Equal(tip, Standoff.Presentation.TipManager.index);
        }
    }

    [Fact]
    public void Mutated_replays_are_refused_as_the_verifier_refuses_them_or_watched_to_the_verifiers_outcome()
    {
        var (good, _) = Runs()[0];
        // A fixed seed, so mutation n is the same on each run and the number in a failure message
        // leads back to it.
        var r = new Random(2027);
        int refused = 0, watched = 0;
        for (int n = 0; n < 60; n++)
        {
            // The inputs bent (as a hand-made file could hold them), written as a file and read back.
            var inputs = new ReplayInputs();
            inputs.FrameTicks.AddRange(good.Inputs.FrameTicks);
            inputs.Events.AddRange(good.Inputs.Events);
            // The four ways of bending take turns, fifteen cases each over the 60 rounds.
            switch (n % 4)
            {
                // Forty picks, possibly repeated, each set a frame to 0 or 1000 ticks.
                case 0: for (int k = 0; k < 40; k++) inputs.FrameTicks[r.Next(inputs.FrameTicks.Count)] = r.Next(2) * 1000; break;
                // Removes up to 29 neighbouring events, clipped at the end of the list: from index
                // 95 of 100, no more than 5 go.
                case 1: { int at = r.Next(inputs.Events.Count); inputs.Events.RemoveRange(at, Math.Min(r.Next(1, 30), inputs.Events.Count - at)); break; }
                case 2:
                    for (int k = 0; k < 20; k++)
                    {
                        int i = r.Next(inputs.Events.Count);
                        var e = inputs.Events[i];
                        // Frame and kind stay; only the position moves, to x from -100 to 1200 and
                        // y from -100 to 2100, so some land off the screen.
                        inputs.Events[i] = e with { Value = new Vector4(r.NextSingle() * 1300 - 100, r.NextSingle() * 2200 - 100, 0, 0) };
                    }
                    break;
                // Dropping one frame without renumbering the events makes the later ones meet a
                // different moment of the run.
                default: inputs.FrameTicks.RemoveRange(r.Next(inputs.FrameTicks.Count), 1); break;
            }
            var bytes = ReplayFile.Write(new Replay { Header = good.Header, Inputs = inputs });
            Replay replay;
            try { replay = ReplayFile.Read(bytes); }
            catch (ReplayFormatException) { refused++; continue; }
            // After the try just one of the two is set: verified holds the outcome, or why holds
            // the reason for refusing.
            ReplayOutcome? verified = null;
            string? why = null;
            try { verified = ReplayVerifier.Verify(replay, CancellationToken.None); }
            catch (ReplayFormatException e) { why = e.Message; }
            ReplayWatch watch;
            // The watch may refuse only what the verifier refused as well, which the check on why
            // enforces. The wording of the two reasons may differ.
            try { watch = ReplayWatch.Open(replay, SharedContent(), live: null); }
            catch (ReplayFormatException e) { Assert.NotNull(why); Assert.False(string.IsNullOrWhiteSpace(e.Message)); refused++; continue; }
            try
            {
                watch.SetSpeed(8);
                // The limit turns a watch that never ends into a failed assertion instead of an
                // endless loop.
                for (int f = 0; f < 20_000 && !watch.AtEnd; f++) watch.Frame(1.0 / 60);
                Assert.True(watch.AtEnd, $"mutation {n}: the watch never ended");
                // When the verifier refused but the watch opened, there is no outcome to compare,
                // so reaching the end is enough.
                if (why == null) Assert.Equal(verified, watch.outcome);
                watched++;
            }
            finally
            {
                watch.Close();
            }
        }
        // Without this the test would pass even if every bent file were turned away at the door.
        Assert.True(watched > 0, $"{refused} refused, {watched} watched: no bent replay was watched at all");
    }

    // --- In the game ----------------------------------------------------------------------------------

    /// <summary>The whole game on a real preference store and data folder, as the desktop keeps them.</summary>
    private sealed class FileGame : IDisposable
    {
        /// <summary>
        /// A fresh name for each game keeps tests from seeing one another's saves.
        /// </summary>
        public readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-watch-" + Guid.NewGuid().ToString("N"));
        public readonly StandoffGame game;

        /// <summary>
        /// Preferences and data share one folder, so Files sees whatever either of them writes. The
        /// folder is made before anything is pointed at it.
        /// </summary>
        public FileGame(int seed)
        {
            Directory.CreateDirectory(folder);
            var devices = new Devices
            {
                content = SharedContent(),
                prefs = new FilePreferenceStore(folder),
                dataFolder = folder,
                audio = new SilentAudioDevice(),
                haptics = new CountingHaptics(),
                device = new FakeDeviceInfo(),
                seed = seed,
                window = new FakeWindowModes(),
            };
            game = new StandoffGame(devices, new SceneOptions { ads = new SimulatedAdClient(AdClientMode.DISABLED) });
        }

        public Scene scene => game.scene;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // Screen size and safe area are set again before each frame, so taps computed from
                // element centres land on a known 1080 by 1920 layout.
                scene.input.screenSize = new Vector2(1080, 1920);
                scene.input.safeArea = new Vector4(0, 0, 1080, 1920);
                game.Frame(1.0 / 60);
            }
        }

        public bool StepUntil(Func<bool> done, int maxFrames)
        {
            // The condition is tested before each step and once more after the last, so a
            // condition that already holds costs no frame.
            for (int i = 0; i < maxFrames; i++) { if (done()) return true; Step(); }
            return done();
        }

        public void Tap(Element e)
        {
            // The centre is taken once, and the release goes to the same point a frame later even
            // if the press moved or hid the element.
            var p = scene.CanvasCentreTopLeft(e);
            scene.input.PushPress(p);
            Step();
            scene.input.PushRelease(p);
            Step();
        }

        public void Key(Control c) { scene.input.PushControl(c); Step(); }
        public void Type(char c) { scene.input.PushChar(c); Step(); }

        /// <summary>Every file under the data folder with its bytes, the replays' writes waited for.</summary>
        public SortedDictionary<string, string> Files()
        {
            // Waits for replay writes still under way; without it two snapshots of the same state
            // could differ.
            game.replays?.Flush();
            var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
            // Bytes become Base64 text under relative paths, so two snapshots compare by value and
            // a difference names its file.
            foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                all[Path.GetRelativePath(folder, f)] = Convert.ToBase64String(File.ReadAllBytes(f));
            return all;
        }

        public void Dispose()
        {
            // The watch is stopped first so that the teardown meets the player's own game in
            // charge, and deleting comes last, once writing has ended.
            game.StopWatching();
            // The replays' writes end before their folder goes.
            game.replays?.Flush();
            game.scene.Teardown();
            // A file still held open must not fail a test that has otherwise passed, so the folder
            // may stay behind.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Turns the three records held in memory into one text, so a changed field shows up even if it
    /// was never saved.
    /// </summary>
    private static string Records(SaveLoadManager r) =>
        RecordJson.Write(r.playerData, TimeZoneInfo.Utc) + RecordJson.Write(r.survivalData) + RecordJson.Write(r.settingsData);

    /// <summary>
    /// The menu becomes active before it has faded in, so the full alpha is needed as well.
    /// </summary>
    private static bool GameOverShown(FileGame g) =>
        g.game.parts.run.gameOverMenu.activeInHierarchy && g.game.parts.run.gameOverCanvas.alpha >= 1f;

    // A run left alone until it ends, to the game-over menu fully faded in.
    private static void PlayToGameOver(FileGame g)
    {
        g.Step(10);
        g.Tap(g.game.parts.main.startButton);
        // Nobody plays after the tap on start, so the run ends by itself. The limit is 14,400
        // frames, or 240 seconds at 60 Hz.
        Assert.True(g.StepUntil(() => GameOverShown(g), 60 * 240), "the run never reached the game-over menu");
    }

    // Where the watcher leaves: frames into the watch, and what they do before.
    public static readonly TheoryData<string> Leavings = new() { "Esc in the start's fade", "Esc while paused at 8x", "B in the end's fade", "the bar's leave after a skip" };

    /// <summary>
    /// Each name selects a case of the switch in the test. A name without a case would leave the
    /// watch open and fail at the check that it is gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leavings))]
    public void Watching_the_run_just_played_leaves_the_files_the_wallet_and_the_menu_as_they_were(string how)
    {
        using var g = new FileGame(seed: 5);
        PlayToGameOver(g);
        // Both managers are taken before the watch starts, because the static instances point at
        // the watched game's while it runs.
        var wallet = ResourceManager.instance!;
        var records = SaveLoadManager.instance!;
        var button = g.scene.FindShown("watchReplayButton");
        Assert.NotNull(button);
        g.Tap(button!);
        var watch = g.game.watch;
        Assert.NotNull(watch);
        // As the watching begins (the tap on the button is the player's own, counted as any tap on a menu).
        var before = g.Files();
        // Shows that the snapshot covers the replay folder, so a watch that stored a replay of its
        // own would be noticed.
        Assert.Contains(before.Keys, k => k.StartsWith(ReplayStore.folderName, StringComparison.Ordinal));
        var zoins = (wallet.zoins, wallet.gems);
        string player = Records(records);
        int tip = Standoff.Presentation.TipManager.index;
        // The watched game holds the managers meanwhile: not the player's.
        Assert.NotSame(wallet, ResourceManager.instance);

        switch (how)
        {
            case "Esc in the start's fade":
                var hud = watch!.game.game.parts.run.hud.fadeGroup!;
                // Stops at the first frame with any alpha, so that the escape falls inside the
                // fade; the next line proves it has not finished.
                Assert.True(g.StepUntil(() => hud.alpha > 0f, 120), "the watched run's HUD never faded in");
                Assert.True(hud.alpha < 1f, "not in the start's fade");
                g.Key(Control.Escape);
                break;
            case "Esc while paused at 8x":
                g.Type('8');
                g.Step(60);
                g.Key(Control.Space);
                Assert.True(watch!.paused);
                // Left and Right together must bring the speed back to 8x, and must work during a
                // pause.
                g.Key(Control.Left);
                g.Key(Control.Right);
                Assert.Equal(8, watch.speed);
                int at = watch.FramesPlayed;
                g.Step(30);
                // Thirty drawn frames pass with no recorded frame played, although the speed was
                // touched while paused.
                Assert.Equal(at, watch.FramesPlayed);
                g.Key(Control.Escape);
                break;
            case "B in the end's fade":
                // Enter skips to the end at once, but the watched game keeps drawing, so its
                // game-over menu can be caught half faded in.
                g.Key(Control.Enter);
                Assert.True(watch!.AtEnd);
                var end = watch.game.game.parts.run.gameOverCanvas;
                Assert.True(g.StepUntil(() => end.alpha > 0f, 180), "the watched run's game-over menu never faded in");
                Assert.True(end.alpha < 1f, "not in the end's fade");
                g.Key(Control.PadB);
                break;
            case "the bar's leave after a skip":
                g.Step(5);
                // The watcher's clicks land on the bar, never on the watched game.
                var skip = watch!.bar.skip;
                // The point comes from the watched game's layout, but the press goes into the
                // player's scene, where real input arrives. The bar acts on the press alone, so no
                // release is sent.
                var p = watch.game.scene.CanvasCentreTopLeft(skip);
                g.scene.input.PushPress(p);
                g.Step();
                Assert.True(watch.AtEnd);
                // Leaves a second and a half after the skip, so the bar is used while the ended
                // run is still being drawn.
                g.Step(90);
                var leave = watch.game.scene.CanvasCentreTopLeft(watch.bar.leave);
                g.scene.input.PushPress(leave);
                g.Step();
                break;
        }
        Assert.Null(g.game.watch);
        // The very same objects must be back, not equal copies, as the player's game goes on using
        // them.
        Assert.Same(wallet, ResourceManager.instance);
        Assert.Same(records, SaveLoadManager.instance);
        Assert.True(GameOverShown(g), "not back on the game-over menu");
        Assert.Equal(zoins, (wallet.zoins, wallet.gems));
        Assert.Equal(player, Records(records));
        Assert.Equal(tip, Standoff.Presentation.TipManager.index);
        // Compares names and contents, so a file added, removed or altered by the watching fails
        // here.
        Assert.Equal(before, g.Files());
        // The menu still answers: play again starts a run of the player's own.
        g.Tap(g.game.parts.run.replayButton);
        Assert.True(g.StepUntil(() => Standoff.Run.RunControl.scene?.gameStarted == true, 300), "play again did not start a run after watching");
    }

    [Fact]
    public void A_press_on_watch_during_the_game_over_fade_watches_and_the_fade_finishes_after()
    {
        using var g = new FileGame(seed: 6);
        g.Step(10);
        g.Tap(g.game.parts.main.startButton);
        var menu = g.game.parts.run.gameOverCanvas;
        // Waits for a fade that is well begun but, as the next line checks, not complete; a
        // finished one could not show that it was held.
        Assert.True(g.StepUntil(() => g.game.parts.run.gameOverMenu.activeInHierarchy && menu.alpha > 0.2f, 60 * 240));
        Assert.True(menu.alpha < 1f);
        var p = g.scene.CanvasCentreTopLeft(g.game.parts.run.watchReplayButton);
        // Unlike Tap, press and release go into one frame, so the watch is open after a single
        // step and the alpha read next is the one the fade stopped at.
        g.scene.input.PushPress(p);
        g.scene.input.PushRelease(p);
        g.Step();
        Assert.NotNull(g.game.watch);
        float alpha = menu.alpha;
        g.Step(120);
        // The player's game waited: its fade is where it was.
        Assert.Equal(alpha, menu.alpha);
        g.Key(Control.Escape);
        Assert.Null(g.game.watch);
        // Two seconds are enough for the rest of the fade once the player's game runs again.
        Assert.True(g.StepUntil(() => GameOverShown(g), 120), "the game-over menu's fade did not finish after watching");
    }

    // What cannot be watched: the bytes or the replay, and a piece of the reason the player reads.
    public static readonly TheoryData<string, string> Refusals = new()
    {
        { "truncated", "" },
        { "bit flipped", "" },
        { "empty", "" },
        { "another build", "version 0.0.1-elsewhere" },
        { "a start no player could have", "starting state" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_replay_that_cannot_be_watched_says_why_and_leaves_the_player_where_they_were(string what, string reasonHas)
    {
        using var g = new FileGame(seed: 7);
        g.Step(30);
        // Opens the leaderboards first, so there is a screen other than the main menu that the
        // refusal must leave in place.
        g.Tap(g.game.parts.main.leaderboardsButton);
        g.Step(30);
        var (good, _) = Runs()[0];
        byte[] file = ReplayFile.Write(good);
        var requests = g.game.parts.watch;
        switch (what)
        {
            // Keeps the first half of the bytes, so the file breaks off in the middle.
            case "truncated": requests.watchFile!(file[..(file.Length / 2)]); break;
            // Flips one bit in the middle of a clone; the length stays right and only the content
            // is wrong.
            case "bit flipped": { var b = (byte[])file.Clone(); b[b.Length / 2] ^= 0x10; requests.watchFile!(b); break; }
            case "empty": requests.watchFile!([]); break;
            case "another build":
                // Start and inputs are the good ones, so the build version has to be the reason
                // given.
                requests.watchFile!(ReplayFile.Write(new Replay { Header = new ReplayHeader { BuildVersion = "0.0.1-elsewhere", Seed = good.Header.Seed, Start = good.Header.Start }, Inputs = good.Inputs }));
                break;
            case "a start no player could have":
                // Goes in as a replay object rather than as bytes, so the start is checked without
                // the file reader taking part.
                requests.watch!(new Replay { Header = new ReplayHeader { Seed = good.Header.Seed, Start = WithHealth(good.Header.Start, 9) }, Inputs = good.Inputs });
                break;
        }
        var wallet = ResourceManager.instance;
        g.Step();
        Assert.Null(g.game.watch);
        Assert.Same(wallet, ResourceManager.instance);
        var notice = g.game.parts.watchNotice;
        Assert.True(notice.element.activeInHierarchy, $"{what}: no notice");
        Assert.False(string.IsNullOrWhiteSpace(notice.shownReason));
        // The reason has to be a single line.
        Assert.DoesNotContain('\n', notice.shownReason!);
        Assert.Contains(reasonHas, notice.shownReason!);
        Assert.NotNull(g.scene.FindShown("leaderboardsList"));
        // After six more seconds, 360 frames, the notice must have gone without the player doing
        // anything.
        g.Step(60 * 6);
        Assert.False(notice.element.activeInHierarchy, "the notice stays");
    }

    // --- From the leaderboard -------------------------------------------------------------------------

    [Fact]
    public void The_first_rows_and_the_players_show_watch_when_their_replay_came_and_one_plays_from_the_list_and_back()
    {
        var client = new ScriptedGameServicesClient();
        // The player sits at index 11, outside the first rows, so the row and the floating overlay
        // are both needed to show their Watch button.
        client.FillBoard(30, playerIndex: 11);
        var (good, played) = Runs()[0];
        byte[] file = ReplayFile.Write(good);
        // Rank 2 keeps no replay; rank 3's is damaged; the player's and rank 1's are whole; rank 5's is never asked for.
        client.replays["p0"] = file;
        // Nine bytes are cut off the end, so the replay arrives but cannot be read.
        client.replays["p2"] = file[..(file.Length - 9)];
        client.replays[client.userId] = file;
        client.replays["p4"] = file;
        var stage = new LeaderboardStage(client);
        stage.Open();
        stage.game.Step(3);
        var board = LeaderboardStage.Board;
        bool Watchable(LeaderboardItem i) => i.watchButton!.activeInHierarchy;
        // The third row offers Watch although its replay is damaged: the button shows that
        // something came, and the fault is met on the tap.
        Assert.Equal([true, false, true, false, false], board.leaderboardItems.Take(5).Select(Watchable));
        Assert.True(Watchable(board.leaderboardItems[11]), "the player's row has no Watch");
        Assert.True(Watchable(board.playerOverlayItem!), "the player's floating row has no Watch");
        // The order counts too: the first three rows by rank, then the player. p4 has a replay but
        // is not in the list.
        Assert.Equal(["p0", "p1", "p2", client.userId], client.replaysAsked);

        // Rank 3's damaged replay: refused with its reason, the list as it was.
        stage.game.Tap(stage.game.scene.CanvasCentreTopLeft(board.leaderboardItems[2].watchButton!).X, stage.game.scene.CanvasCentreTopLeft(board.leaderboardItems[2].watchButton!).Y);
        stage.game.Step();
        // The damaged file opens no watch; the notice checked next tells the player instead.
        Assert.Null(stage.game.game.watch);
        Assert.True(stage.game.game.parts.watchNotice.element.activeInHierarchy);

        // Rank 1's: watched to its end at 8x, and Esc back to the same list.
        var wallet = ResourceManager.instance;
        var p = stage.game.scene.CanvasCentreTopLeft(board.leaderboardItems[0].watchButton!);
        stage.game.Tap(p.X, p.Y);
        var watch = stage.game.game.watch;
        Assert.NotNull(watch);
        stage.game.scene.input.PushChar('8');
        Assert.True(stage.game.AdvanceUntil(() => watch!.AtEnd, 120), "the watch never reached its end");
        // The replay that came through the client must end exactly as the run did when the bot
        // played it.
        Assert.Equal(played, watch!.outcome);
        stage.game.Press(Control.Escape);
        Assert.Null(stage.game.game.watch);
        Assert.Same(wallet, ResourceManager.instance);
        // The leaderboard's static instance must again be the same object, not a rebuilt one.
        Assert.Same(board, LeaderboardManager.instance);
        Assert.True(board.element.activeInHierarchy, "not back on the leaderboard");
        Assert.True(Watchable(board.leaderboardItems[0]));
        // A new load starts without the old replays, and asks again.
        client.replays.Clear();
        stage.Open();
        stage.game.Step(3);
        // With the client's replays gone, a button still showing would have been left over from
        // the first load.
        Assert.DoesNotContain(board.leaderboardItems.Take(5), Watchable);
    }

    /// <summary>
    /// Sets HealthLevel and Health together, as ReplayVerifierTests.Copy does when given a health
    /// level. Each property is listed by hand, so one added to ReplayStart must be added here or it
    /// falls back to its default.
    /// </summary>
    private static ReplayStart WithHealth(ReplayStart s, int level) => new()
    {
        Level = s.Level, RemainingZombies = s.RemainingZombies, Zoins = s.Zoins, Gems = s.Gems,
        HealthLevel = level, HumanityLevel = s.HumanityLevel, AmmoLevel = s.AmmoLevel, PickpocketLevel = s.PickpocketLevel,
        GunId = s.GunId, SlotPowers = s.SlotPowers, SlotsUnlocked = s.SlotsUnlocked,
        Health = level, Humanity = s.Humanity, ActiveKinds = s.ActiveKinds, LastActiveKind = s.LastActiveKind,
        ClockTime = s.ClockTime, ClockUnscaledTime = s.ClockUnscaledTime, TimeScale = s.TimeScale, FrameCount = s.FrameCount,
        AdPlaySeconds = s.AdPlaySeconds, AdsOn = s.AdsOn, AdsReadyIn = s.AdsReadyIn,
        ScreenSize = s.ScreenSize, SafeArea = s.SafeArea, PointerPosition = s.PointerPosition,
    };
}
