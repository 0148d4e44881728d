using Standoff.Platform;
using Standoff.Replays;
using Standoff.Services;

namespace Standoff.Scenes;

/// <summary>
/// The running game as a host sees it: the scene, its renderer, and the reload that tears the scene
/// down and builds it afresh on the same devices.
/// </summary>
public sealed class StandoffGame
{
    private readonly Devices platform;
    private readonly SceneOptions? options;
    private bool reloadRequested;

    public Scene scene => parts.scene;
    /// <summary>The parts of the scene now running; a reload replaces them.</summary>
    public GameParts parts { get; private set; }
    public SceneRenderer renderer { get; private set; }

    public StandoffGame(Devices platform, SceneOptions? options = null)
    {
        this.platform = platform;
        this.options = options;
        platform.requestReload = () =>
        {
            reloadRequested = true;
            scene.ending = true;
        };
        parts = GameScene.Build(platform, options);
        renderer = new SceneRenderer(scene);
        if (platform.dataFolder != null)
        {
            replays = new ReplayStore(Path.Combine(platform.dataFolder, ReplayStore.folderName));
            recorder.recorded = replays.Save;
        }
        recorder.Attach(scene);
        HookWatching();
    }

    /// <summary>Records every run; its replay goes to <see cref="replays"/> where the game keeps files.</summary>
    public readonly ReplayRecorder recorder = new();
    /// <summary>The replays folder of the data folder; null when the game keeps no files.</summary>
    public readonly ReplayStore? replays;
    /// <summary>Hears the scene after every frame: the replay bench traces where a re-play departs from its run with it.</summary>
    public static Action<Scene>? traceFrame;
    // What rounding the frames' ticks has left over, carried into the next frame.
    private double tickCarry;

    /// <summary>Target frames per second the game asks for (0: no limit).</summary>
    public int TargetFrameRate => scene.clock.TargetFrameRate;

    /// <summary>One frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(double realDelta) => FrameTicks(FrameTime.Quantise(realDelta, ref tickCarry));

    /// <summary>One frame of <paramref name="ticks"/> tenths of a millisecond: what a recording keeps, exactly.</summary>
    public void FrameTicks(int ticks)
    {
        if (daily != null) { DailyFrame(ticks); return; }
        if (watch != null) { WatchFrame(ticks); return; }
        recorder.BeforeFrame(ticks);
        scene.Frame(FrameTime.Seconds(ticks));
        traceFrame?.Invoke(scene);
        if (reloadRequested)
        {
            reloadRequested = false;
            // The reload comes between frames, after the frame that asked for it.
            var input = scene.input;
            scene.Teardown();
            parts = GameScene.Build(platform, options);
            scene.input.screenSize = input.screenSize;
            scene.input.safeArea = input.safeArea;
            renderer = new SceneRenderer(scene);
            recorder.Attach(scene);
            HookWatching();
        }
        StartWatching();
        StartDaily();
    }

    // --- Watching a replay ----------------------------------------------------------------------------

    /// <summary>The replay on show in place of the player's game, or null. The player's game waits, untouched, meanwhile.</summary>
    public ReplayWatch? watch { get; private set; }
    private SceneRenderer? watchRenderer;
    private Replay? watchAsked;
    private byte[]? watchFileAsked;

    private void HookWatching()
    {
        var w = parts.watch;
        w.lastRun = () => recorder.last;
        w.watch = r => { watchAsked = r; watchFileAsked = null; };
        w.watchFile = b => { watchFileAsked = b; watchAsked = null; };
        parts.main.todayPressed = () => dailyAsked = true;
    }

    // Asked by a button during the frame: it starts once the frame is over, the player's game at rest.
    private void StartWatching()
    {
        var replay = watchAsked;
        var file = watchFileAsked;
        watchAsked = null;
        watchFileAsked = null;
        if (replay == null && file == null) return;
        try
        {
            replay ??= ReplayFile.Read(file);
            watch = ReplayWatch.Open(replay, platform.content, scene);
            watchRenderer = new SceneRenderer(watch.game.scene);
        }
        catch (ReplayFormatException e)
        {
            parts.watchNotice.Show(e.Message);
        }
    }

    // The host's input still lands on the player's game: it is read here as the watcher's, and never reaches
    // the watched one, which hears only the replay's own inputs.
    private void WatchFrame(int ticks)
    {
        var w = watch!;
        var input = scene.input;
        input.BeginFrame();
        recorder.BeforeFrame(ticks);
        w.Hear(input);
        string? failed = null;
        if (!w.leaving)
        {
            try { w.Frame(FrameTime.Seconds(ticks)); }
            catch (ReplayFormatException e) { failed = e.Message; }
        }
        // The player's music goes on under the watched run.
        scene.audio.Update((float)FrameTime.Seconds(ticks));
        if (w.leaving || failed != null) StopWatching(failed);
    }

    /// <summary>Ends the watching (the replay's game goes, the player's takes its managers back), with a reason to show or none.</summary>
    public void StopWatching(string? why = null)
    {
        var w = watch;
        if (w == null) return;
        watch = null;
        watchRenderer = null;
        w.Close();
        if (why != null) parts.watchNotice.Show(why);
    }

    // --- Today's run -------------------------------------------------------------------------------------

    /// <summary>Today's run on show in place of the player's game, or null. The player's game waits, untouched, meanwhile.</summary>
    public DailyPlay? daily { get; private set; }
    private SceneRenderer? dailyRenderer;
    private bool dailyAsked;
    /// <summary>Heard each time a run of the day is posted: the board, the score, and whether the board kept it.</summary>
    public Action<string, int, bool>? dailyPosted;

    // Asked by the menu's button during the frame: it starts once the frame is over, the player's game at rest.
    private void StartDaily()
    {
        if (!dailyAsked) return;
        dailyAsked = false;
        if (watch != null || daily != null) return;
        OpenDaily();
    }

    // Apart from the check above: its closure would be made on every frame's call otherwise.
    private void OpenDaily()
    {
        // The day is the one the run starts on: its board is the one the run is posted to, however late it ends.
        var day = DailyRun.Day(scene.platform.device.LocalNow.UtcDateTime);
        var client = parts.services.client;
        daily = new DailyPlay(scene, platform.content, day);
        daily.recorded = (replay, outcome) =>
        {
            var board = daily?.board ?? DailyRun.Board(day);
            int score = outcome.Score;
            client.ReportRun(score, board, ReplayFile.Write(replay), ok => dailyPosted?.Invoke(board, score, ok));
        };
        dailyRenderer = new SceneRenderer(daily.game.scene);
    }

    private void DailyFrame(int ticks)
    {
        var d = daily!;
        d.FrameTicks(ticks);
        // The player's music goes on under the day's run; its answers (a post's) wait for the player's game.
        scene.audio.Update((float)FrameTime.Seconds(ticks));
        if (d.done) StopDaily();
    }

    /// <summary>Ends today's run (a run under way is dropped unposted): back to the player's game where it was.</summary>
    public void StopDaily()
    {
        var d = daily;
        if (d == null) return;
        daily = null;
        dailyRenderer = null;
        d.Close();
    }

    /// <summary>The game is closing: the scene's last word (the records saved) before the host lets it go.</summary>
    public void Quit()
    {
        // The player's own managers save as the game closes, not the watched game's nor today's run's.
        StopDaily();
        StopWatching();
        scene.Quit();
        // A run banked as the game closes is written before the process goes.
        replays?.Flush();
    }

    public void Draw(IDrawDevice device) => (dailyRenderer ?? watchRenderer ?? renderer).Draw(device);

    /// <summary>The skyline again, mirrored beyond the canvas's left or right edge: for the space beside the canvas in a wide window. A popup's dim darkens it as it does the canvas.</summary>
    public void DrawBackdropBeside(IDrawDevice device, bool left)
    {
        if (daily != null && dailyRenderer != null)
        {
            dailyRenderer.DrawMirrored(device, daily.game.game.parts.refs.backdrop, left);
            dailyRenderer.DrawDimsBeside(device);
            return;
        }
        if (watch != null && watchRenderer != null)
        {
            watchRenderer.DrawMirrored(device, watch.game.game.parts.refs.backdrop, left);
            watchRenderer.DrawDimsBeside(device);
            return;
        }
        renderer.DrawMirrored(device, parts.refs.backdrop, left);
        renderer.DrawDimsBeside(device);
    }

    /// <summary>
    /// Every picture the game can draw, for a host to load before a screen needs it: those the scene asked
    /// for while it was built (the backdrop and the menus first, in build order), then each figure's parts,
    /// since figures of the special kinds are only built when a run starts.
    /// </summary>
    public List<Sprite> Pictures()
    {
        var content = scene.content;
        var list = new List<Sprite>(content.SpritesAskedFor());
        var seen = new HashSet<Sprite>(list);
        foreach (var rig in Figures.LoadRigs(content).Values)
            foreach (var part in rig.parts)
                if (content.GetSprite(part.sprite) is { } s && seen.Add(s)) list.Add(s);
        return list;
    }
}
