using System.Numerics;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Replays;
using Standoff.Scenes;
using Standoff.Services;
using Standoff.Tests.Services;
using Xunit;

namespace Standoff.Tests.Replays;

/// <summary>
/// Today's run from the main menu: the day's start and seed in a game of its own, one proven post per banked run
/// to the board of the day it began on, and the player's files, wallet and achievements as they were.
/// </summary>
public class DailyPlayTests
{
    private sealed class FileGame : IDisposable
    {
        public readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-daily-" + Guid.NewGuid().ToString("N"));
        public readonly StandoffGame game;
        public readonly FakeDeviceInfo device = new();
        public readonly ScriptedGameServicesClient client = new();

        public FileGame(int seed, DateTimeOffset now)
        {
            Directory.CreateDirectory(folder);
            device.LocalNow = now;
            var devices = new Devices
            {
                content = HeadlessGame.SharedContent(Content.FindRoot()),
                prefs = new FilePreferenceStore(folder),
                dataFolder = folder,
                audio = new SilentAudioDevice(),
                haptics = new CountingHaptics(),
                device = device,
                seed = seed,
                window = new FakeWindowModes(),
            };
            game = new StandoffGame(devices, new SceneOptions { ads = new SimulatedAdClient(AdClientMode.DISABLED), gameServices = client });
        }

        public Scene scene => game.scene;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                scene.input.screenSize = new Vector2(1080, 1920);
                scene.input.safeArea = new Vector4(0, 0, 1080, 1920);
                game.Frame(1.0 / 60);
            }
        }

        public bool StepUntil(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++) { if (done()) return true; Step(); }
            return done();
        }

        // A press where the element is in the game on show (today's run's while it plays), through the player's input.
        public void Tap(Scene where, string name)
        {
            var e = where.FindShown(name);
            Assert.True(e != null, $"{name} is not shown");
            var p = where.CanvasCentreTopLeft(e!);
            scene.input.PushPress(p);
            Step();
            scene.input.PushRelease(p);
            Step();
        }

        public SortedDictionary<string, string> Files()
        {
            game.replays?.Flush();
            var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                all[Path.GetRelativePath(folder, f)] = Convert.ToBase64String(File.ReadAllBytes(f));
            return all;
        }

        public void Dispose()
        {
            game.StopDaily();
            game.scene.Teardown();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // What the player owns: the wallet, and the records (the achievements' progress is kept in the player's).
    private static string Owned(ResourceManager w, SaveLoadManager r) =>
        $"{w.zoins} {w.gems} | {RecordJson.Write(r.playerData, TimeZoneInfo.Utc)} | {RecordJson.Write(r.survivalData)}";

    private static bool GameOverShown(DailyPlay d) =>
        d.game.game.parts.run.gameOverMenu.activeInHierarchy && d.game.game.parts.run.gameOverCanvas.alpha >= 1f;

    [Fact]
    public void Todays_run_announces_none_of_the_goals_its_fresh_store_reaches()
    {
        // A fresh player's first kills in the day's game reach goals there ("First Blood" and the like) that are
        // no goals of the player's: no banner may claim them, or the zoins it shows.
        using var g = new FileGame(seed: 9, new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero));
        g.Step(10);
        g.Tap(g.scene, "todayButton");
        var daily = g.game.daily;
        Assert.NotNull(daily);
        Assert.True(g.StepUntil(() => Standoff.Run.RunControl.scene?.gameStarted == true, 120), "the day's run never began");
        var inner = daily!.game.scene;
        var banner = daily.game.game.parts.achievementBanner.banner;
        int shown = 0, kills = 0;
        for (int i = 0; i < 120 && !GameOverShown(daily); i++)
        {
            g.Tap(inner, i % 2 == 0 ? "leftTapArea" : "rightTapArea");
            g.Step(8);
            if (banner.activeInHierarchy) shown++;
            kills = daily.game.game.parts.run.game.ZombiesKilled;
        }
        Assert.True(kills > 0, "no kill was made in the day's run");
        Assert.Equal(0, shown);
    }

    public static readonly TheoryData<string> Endings = new()
    {
        "played to its end past midnight, home from the game-over menu",
        "left from the pause menu (Esc) mid-run",
        "the game closed mid-run",
        "presses on the day's menu during the start's flourish, then played out",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Todays_run_posts_one_proven_run_per_attempt_and_leaves_the_player_as_they_were(string how)
    {
        // A few seconds before midnight (UTC): the run ends on the next day and still belongs to this one.
        var startedAt = new DateTimeOffset(2027, 1, 3, 23, 59, 50, TimeSpan.Zero);
        var day = new DateOnly(2027, 1, 3);
        using var g = new FileGame(seed: 9, startedAt);
        g.Step(10);
        // A player with something to lose: a run of their own played and banked first.
        g.Tap(g.scene, "startButton");
        Assert.True(g.StepUntil(() => g.game.parts.run.gameOverMenu.activeInHierarchy && g.game.parts.run.gameOverCanvas.alpha >= 1f, 60 * 240));
        g.Tap(g.scene, "homeButton");
        Assert.True(g.StepUntil(() => g.scene.FindShown("todayButton") != null, 300));
        g.Step(30);
        var wallet = ResourceManager.instance!;
        var records = SaveLoadManager.instance!;
        var achievements = AchievementManager.instance!;
        // As the day's run begins: the press on its button is the player's own, counted as any tap on a menu.
        g.Tap(g.scene, "todayButton");
        var before = g.Files();
        string owned = Owned(wallet, records);
        int postsBefore = g.client.posts.Count;
        var daily = g.game.daily;
        Assert.NotNull(daily);
        Assert.Equal(DailyRun.Board(day), daily!.board);
        var inner = daily.game.scene;
        bool finished = true;
        switch (how)
        {
            case "played to its end past midnight, home from the game-over menu":
                Assert.True(g.StepUntil(() => Standoff.Run.RunControl.scene?.gameStarted == true, 120), "the day's run never began");
                g.device.LocalNow = startedAt.AddMinutes(1);
                Assert.True(g.StepUntil(() => GameOverShown(daily), 60 * 240), "the day's run never ended");
                g.Tap(inner, "homeButton");
                break;
            case "left from the pause menu (Esc) mid-run":
                Assert.True(g.StepUntil(() => Standoff.Run.RunControl.scene?.gameStarted == true, 120));
                g.Step(120);
                g.scene.input.PushControl(Control.Escape);
                g.Step(30);
                Assert.True(inner.FindShown("pauseHomeButton") != null, "no pause menu in the day's run");
                g.Tap(inner, "pauseHomeButton");
                g.Step(60);
                Assert.True(g.game.daily == null, "still in the day's run: " + string.Join(",", new[] { "mainMenuCanvas", "yesNoPopup", "pauseHomeButton", "gameOverMenu" }.Where(n => inner.FindShown(n) != null)));
                finished = false;
                break;
            case "the game closed mid-run":
                Assert.True(g.StepUntil(() => Standoff.Run.RunControl.scene?.gameStarted == true, 120));
                g.Step(120);
                g.game.Quit();
                finished = false;
                break;
            case "presses on the day's menu during the start's flourish, then played out":
                g.Tap(inner, "gunsButton");
                g.Tap(inner, "leaderboardsButton");
                Assert.True(g.StepUntil(() => Standoff.Run.RunControl.scene?.gameStarted == true, 120), "the day's run never began");
                Assert.True(g.StepUntil(() => GameOverShown(daily), 60 * 240), "the day's run never ended");
                g.Tap(inner, "homeButton");
                break;
        }
        g.Step(5);
        Assert.Null(g.game.daily);
        Assert.Same(wallet, ResourceManager.instance);
        if (how != "the game closed mid-run") Assert.NotNull(g.scene.FindShown("todayButton"));
        Assert.Same(records, SaveLoadManager.instance);
        Assert.Same(achievements, AchievementManager.instance);
        Assert.Equal(owned, Owned(wallet, records));
        var after = g.Files();
        // Closing saves the player's own records as any close does (those in memory, checked above); the rest stands.
        if (how == "the game closed mid-run") { before.Remove("prefs.json"); Assert.True(after.Remove("prefs.json")); }
        Assert.Equal(before, after);
        // The player's own board heard nothing of it.
        Assert.Equal(postsBefore, g.client.posts.Count);

        Assert.Equal(finished ? 1 : 0, g.client.runs.Count);
        if (!finished) return;
        var (score, board, bytes) = g.client.runs[0];
        Assert.Equal(DailyRun.Board(day), board);
        var replay = ReplayFile.Read(bytes);
        Assert.Equal(DailyRun.Board(day), replay.Header.Board);
        Assert.Equal(DailyRun.Seed(day), replay.Header.Seed);
        var s = DailyRun.Start(day);
        var h = replay.Header.Start;
        Assert.Equal((s.level, s.healthLevel, s.humanityLevel, s.ammoLevel, s.pickpocketLevel, s.gunId),
            (h.Level, h.HealthLevel, h.HumanityLevel, h.AmmoLevel, h.PickpocketLevel, h.GunId));
        Assert.Equal(s.powers.Concat(Enumerable.Repeat("", 3 - s.powers.Count)), h.SlotPowers);
        Assert.Null(StartingStateRules.Check(h));
        // Proven: the re-play makes the score posted.
        Assert.Equal(score, ReplayVerifier.Verify(replay, CancellationToken.None).Score);
        Assert.True(score > 0 || replay.Inputs.FrameTicks.Count > 60, "the run posted was not played");
    }

    [Theory]
    // The device's clock in its own zone; the day turns at midnight UTC wherever the player is.
    [InlineData("2027-01-03T23:59:59+00:00", "Next run in 00:00:01")]
    [InlineData("2027-01-03T00:00:00+00:00", "Next run in 24:00:00")]
    [InlineData("2027-01-03T20:30:00-05:00", "Next run in 22:30:00")]
    [InlineData("2027-01-04T06:15:30+09:00", "Next run in 02:44:30")]
    public void The_menus_countdown_runs_to_midnight_utc(string deviceNow, string shown)
    {
        var device = new FakeDeviceInfo { LocalNow = DateTimeOffset.Parse(deviceNow, System.Globalization.CultureInfo.InvariantCulture) };
        var game = new HeadlessGame(seed: 3, device: device);
        game.Step(10);
        Assert.Equal(shown, game.game.parts.main.todayCountdown.label!.value);
        // A second later the text follows.
        device.LocalNow = device.LocalNow.AddSeconds(1);
        game.Step();
        Assert.NotEqual(shown, game.game.parts.main.todayCountdown.label!.value);
        game.scene.Teardown();
    }
}
