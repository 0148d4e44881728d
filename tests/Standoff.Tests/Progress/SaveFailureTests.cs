/*
 * Runs the whole game against a file store whose writes are made to fail, checking that play goes
 * on and that a notice stands until a save succeeds. The failure is injected through
 * prefs.beforeRename, which throws in place of the disk; setting it to null lets writes through
 * again. A Game drives frames and taps, and each test tears its scene down in a finally block
 * because the managers are reached through static instances that outlive a test.
 */
using System.Numerics;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Scenes;

namespace Standoff.Tests.Progress;

/// <summary>The whole game on a file store whose disk refuses every write, then takes them again.</summary>
[Collection(LiveRecordsCollection.Name)]
public sealed class SaveFailureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory and no stored
    /// data carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "standoff-fail-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A directory that was never created raises DirectoryNotFoundException, which is an
    /// IOException and so is ignored here too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Loaded on first use and then shared by the games of all cases, so the content is read only
    /// once.
    /// </summary>
    private static readonly Lazy<Content> content = new(() => new Content(Content.FindRoot()));

    private sealed class Game(FilePreferenceStore prefs, string language)
    {
        public readonly StandoffGame game = new(new Devices
        {
            content = content.Value,
            prefs = prefs,
            audio = new RecordingAudioDevice(),
            haptics = new CountingHaptics(),
            device = new FakeDeviceInfo { SystemLanguage = language },
            seed = 4,
        });

        public Scene scene => game.scene;
        /// <summary>
        /// One step is a sixtieth of a second of game time, so Step(120) plays two seconds.
        /// </summary>
        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) game.Frame(1 / 60.0); }

        /// <summary>
        /// Press and release go into separate frames, so the game sees them one after the other.
        /// The point is worked out once, before the press, and the release lands there even if the
        /// element has moved.
        /// </summary>
        public void Tap(string name)
        {
            var e = scene.FindShown(name);
            Assert.NotNull(e);
            var p = scene.CanvasCentreTopLeft(e);
            scene.input.PushPress(p);
            Step();
            scene.input.PushRelease(p);
            Step();
        }

        /// <summary>
        /// Looked up afresh on each read; null means the notice is not on show.
        /// </summary>
        public Element? Notice => scene.FindShown("saveFailedNotice");
    }

    [Theory]
    [InlineData("English", "Progress cannot be saved")]
    [InlineData("German", "Fortschritt kann nicht gespeichert werden")]
    [InlineData("Turkish", "İlerleme kaydedilemiyor")]
    [InlineData("Spanish", "No se puede guardar el progreso")]
    public void Every_failed_save_shows_a_notice_that_takes_no_taps_until_a_save_gets_through(string language, string title)
    {
        var log = new StringWriter();
        var prefs = new FilePreferenceStore(dir, log: log);
        int attempts = 0;
        // Counts the writes that get as far as the rename, then refuses them.
        prefs.beforeRename = _ => { attempts++; throw new IOException("No space left on device"); };
        var game = new Game(prefs, language);
        try
        {
            game.Step(2); // the first frame's start saves the new player record, and fails
            Assert.True(prefs.WriteFailing);
            var notice = game.Notice;
            Assert.NotNull(notice);
            Assert.Equal(title, game.scene.FindShown("saveFailedTitle")!.text!.value);
            Assert.StartsWith("skyline-standoff: cannot save progress to " + prefs.FilePath + " (No space left on device)", log.ToString());

            // Taps go through it: nothing of the notice is hit where it stands.
            var at = game.scene.CanvasCentreTopLeft(notice);
            var hit = game.scene.RaycastTopLeft(at);
            Assert.True(hit == null || !IsWithin(hit, notice));

            // Each save tries again: the settings menu saves when it closes.
            int before = attempts;
            game.Tap("settingsButton");
            game.Tap("settingsCloseButton");
            // Opening and closing the menu together make two attempts, which shows that an earlier
            // failure does not stop later tries.
            Assert.Equal(before + 2, attempts);
            Assert.NotNull(game.Notice);

            // The disk takes writes again: the next save gets through and the notice goes.
            prefs.beforeRename = null;
            game.Tap("settingsButton");
            game.Tap("settingsCloseButton");
            Assert.False(prefs.WriteFailing);
            Assert.Null(game.Notice);
            Assert.Contains("progress is saved again", log.ToString());
            // A second store on the same directory has to read the file, so this checks the disk
            // and not the first store's memory. The player record was refused at the start, and
            // finding it now shows that it was not lost.
            var stored = new FilePreferenceStore(dir, log: TextWriter.Null);
            Assert.True(stored.HasKey("playerData") && stored.HasKey("settingsData") && stored.HasKey("survivalData"));
        }
        finally
        {
            game.scene.Teardown();
        }
    }

    [Fact]
    public void A_run_plays_to_its_end_while_nothing_can_be_saved_and_the_notice_stays()
    {
        var prefs = new FilePreferenceStore(dir, log: TextWriter.Null);
        // UnauthorizedAccessException does not derive from IOException, so this covers a kind of
        // failure the other tests do not raise.
        prefs.beforeRename = _ => throw new UnauthorizedAccessException("Read-only file system");
        var game = new Game(prefs, "English");
        try
        {
            game.Step();
            game.Tap("startButton");
            var run = GameManager.instance!;
            // Nobody shoots: the zombies bite until the run ends, and the end of the run saves.
            for (int f = 0; f < 120 && !run.gameStarted; f++) game.Step();
            // Without this check a run that never started would skip the next loop and pass as one
            // that had ended. The loops are bounded at 2 and 90 seconds of game time, so a stuck
            // run fails and does not hang.
            Assert.True(run.gameStarted);
            for (int f = 0; f < 60 * 90 && run.gameStarted; f++) game.Step();
            Assert.False(run.gameStarted);
            Assert.NotNull(game.Notice);
            // The loss is counted in the live record even though it could not be written.
            Assert.True(SaveLoadManager.instance!.playerData.failCount >= 1);
        }
        finally
        {
            game.scene.Teardown();
        }
    }

    [Fact]
    public void The_notice_covers_none_of_the_counters_of_the_menu_or_of_a_run()
    {
        var prefs = new FilePreferenceStore(dir, log: TextWriter.Null);
        prefs.beforeRename = _ => throw new IOException("No space left on device");
        var game = new Game(prefs, "English");
        try
        {
            game.Step(2);
            AssertClear(game, "zoinBar", "gemBar", "highScoreText", "startButton");

            game.Tap("startButton");
            var run = GameManager.instance!;
            for (int f = 0; f < 120 && !run.gameStarted; f++) game.Step();
            Assert.True(run.gameStarted);
            AssertClear(game, "scoreText", "comboText", "healthBar", "humanityBar", "pauseButton", "zombieBar");

            // Paused, the menu over the run is what must be read.
            game.Tap("pauseButton");
            AssertClear(game, "pausePanel");

            // Nobody shoots: the run ends, and the game-over menu's panel is clear of it.
            game.Tap("resumeButton");
            for (int f = 0; f < 60 * 90 && run.gameStarted; f++) game.Step();
            // Two more seconds give the game-over panel time to come on show, which AssertClear
            // requires.
            game.Step(120);
            AssertClear(game, "gameOverPanel");
        }
        finally
        {
            game.scene.Teardown();
        }
    }

    /// <summary>
    /// The notice and each named element must be on show, so a missing or renamed element fails the
    /// test and does not count as uncovered.
    /// </summary>
    private static void AssertClear(Game game, params string[] names)
    {
        var notice = game.Notice;
        Assert.NotNull(notice);
        var n = CanvasRect(game.scene, notice);
        foreach (var name in names)
        {
            var e = game.scene.FindShown(name);
            Assert.True(e != null, name + " is not on show");
            var r = CanvasRect(game.scene, e);
            // The rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so touching edges are allowed: a notice ending at 300 does not cover an element
            // starting at 300.
            bool overlap = n.X < r.Z && r.X < n.Z && n.Y < r.W && r.Y < n.W;
            Assert.False(overlap, $"the notice {n} covers {name} {r}");
        }
    }

    // Left, top, right, bottom on the canvas, from its top-left.
    private static Vector4 CanvasRect(Scene scene, Element e)
    {
        var c = scene.CanvasCentreTopLeft(e);
        // With a centre at 200 and a width of 100, the half of 50 gives edges at 150 and 250.
        var half = e.rectSize / 2;
        return new Vector4(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
    }

    /// <summary>
    /// Counts the ancestor itself and anything nested in it at any depth, so a hit on a text inside
    /// the notice is a hit on the notice.
    /// </summary>
    private static bool IsWithin(Element e, Element ancestor)
    {
        for (var x = e; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }
}
