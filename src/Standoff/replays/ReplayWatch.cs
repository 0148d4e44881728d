using System.Numerics;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Run;
using Standoff.Scenes;
using Standoff.Services;

namespace Standoff.Replays;

/// <summary>
/// A replay played for the eye: a game of its own on a memory store (no disk, no wallet, no board of the
/// player's), started and fed exactly as the verifier re-plays it, so what it shows is what the verifier
/// counts. Faster speeds run several recorded frames per drawn frame, each with its own recorded time step;
/// nothing the watcher does reaches that game, only the replay's own inputs do.
/// While it lives its managers hold the instance fields; <see cref="Close"/> tears it down and gives them back.
/// </summary>
public sealed class ReplayWatch
{
    public static readonly int[] speeds = [1, 2, 4, 8];
    /// <summary>A drawn frame plays at most this many recorded frames per unit of speed: a stalled window catches up slowly rather than freezing.</summary>
    public const int maxFramesPerSpeed = 6;
    /// <summary>The longest drawn frame counted: a stall does not fast-forward the replay.</summary>
    public const double maxRealDelta = 0.1;

    public readonly Replay replay;
    public readonly HeadlessGame game;
    public readonly WatchScreens.Bar bar;
    private readonly ReplayVerifier.Observer observer;
    // The inputs ran out mid-run and the watched game was quit there, as the verifier quits it.
    private bool quit;
    private readonly Scene? live;
    private readonly SetAsideStatics setAside;
    private int next, frame;
    private double budget;
    private int speedIndex;
    private bool closed;

    public int speed => speeds[speedIndex];
    public bool paused { get; private set; }
    /// <summary>Recorded frames played so far, of <see cref="FrameCount"/>.</summary>
    public int FramesPlayed => frame;
    public int FrameCount => replay.Inputs.FrameTicks.Count;
    /// <summary>Every recorded frame has been played, or the run ended before them.</summary>
    public bool AtEnd => frame >= FrameCount || observer.ended;
    /// <summary>What the run made, once it ended.</summary>
    public ReplayOutcome? outcome => observer.outcome;
    /// <summary>The watcher asked to leave.</summary>
    public bool leaving { get; private set; }

    /// <summary>
    /// Opens a replay for watching, or refuses it (<see cref="ReplayFormatException"/>, its message fit to show):
    /// one of another build, or one whose start no player could have. <paramref name="live"/> is the scene set
    /// aside meanwhile; it takes its managers back on <see cref="Close"/>.
    /// </summary>
    public static ReplayWatch Open(Replay replay, Content content, Scene? live)
    {
        var h = replay.Header;
        if (h.BuildVersion != GameVersion.current)
            throw new ReplayFormatException($"this replay was played on version {h.BuildVersion} of the game; this is version {GameVersion.current}, which cannot re-play it");
        var why = StartingStateRules.Check(h.Start);
        if (why != null) throw new ReplayFormatException("the replay's starting state is not one a player could have: " + why);
        return new ReplayWatch(replay, content, live);
    }

    private ReplayWatch(Replay replay, Content content, Scene? live)
    {
        this.replay = replay;
        this.live = live;
        // What the watched game's run and menus change in the process's own statics, given back on close.
        setAside = SetAsideStatics.Take();
        var start = replay.Header.Start;
        // Built as the verifier builds its game: the same seed, the same adverts, the same warm-up.
        var ads = new SimulatedAdClient(start.AdsOn ? AdClientMode.SIMULATED : AdClientMode.DISABLED);
        // The game's one line ("Loaded") is the window's, not the watched game's.
        // The game's one line ("Loaded") is the window's, not the watched game's.
        var log = MenuManager.log;
        MenuManager.log = TextWriter.Null;
        try
        {
            game = new HeadlessGame(seed: replay.Header.Seed, ads: ads, content: content);
            game.audio.record = false;
            // Its store starts empty: the goals it reaches are no news of the player's.
            game.game.parts.achievementBanner.quiet = true;
            try
            {
                game.Step(ReplayVerifier.WarmUpFrames);
                var run = RunControl.scene ?? throw new ReplayFormatException("the game has no run to re-play");
                observer = new ReplayVerifier.Observer(game.scene, replay);
                run.runObserver = observer;
                MenuHost.scene?.StartPressed();
                bar = WatchScreens.BuildBar(game.scene);
                ShowState();
            }
            catch
            {
                Close();
                throw;
            }
        }
        finally
        {
            MenuManager.log = log;
        }
    }

    // --- What the watcher does ---------------------------------------------------------------------

    public void TogglePause() { paused = !paused; ShowState(); }

    /// <summary>One of <see cref="speeds"/>; any other is ignored. Taken while paused too, for when play goes on.</summary>
    public void SetSpeed(int s)
    {
        int i = Array.IndexOf(speeds, s);
        if (i < 0) return;
        speedIndex = i;
        ShowState();
    }

    public void Faster() => SetSpeed(speeds[Math.Min(speedIndex + 1, speeds.Length - 1)]);
    public void Slower() => SetSpeed(speeds[Math.Max(speedIndex - 1, 0)]);

    /// <summary>Plays every recorded frame left at once: the run's end is on show.</summary>
    public void SkipToEnd()
    {
        while (!AtEnd) PlayFrame();
        Finish();
        paused = false;
        ShowState();
    }

    public void Leave() => leaving = true;

    /// <summary>
    /// The watcher's presses and keys of this frame, from the input of the game set aside: the bar's buttons,
    /// Esc (or B) to leave, Space to pause, the arrows for the speed, Enter to skip, 1 2 4 8 for a speed.
    /// </summary>
    public void Hear(InputState input)
    {
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].phase == PointerPhase.Pressed) Press(events[i].canvasPoint);
        var controls = input.Controls;
        for (int i = 0; i < controls.Count; i++)
        {
            switch (controls[i])
            {
                case Control.Escape or Control.PadB: Leave(); break;
                case Control.Space or Control.PadA or Control.PadStart: TogglePause(); break;
                case Control.Right or Control.Up or Control.PadRight or Control.PadRightShoulder: Faster(); break;
                case Control.Left or Control.Down or Control.PadLeft or Control.PadLeftShoulder: Slower(); break;
                case Control.Enter or Control.PadY: SkipToEnd(); break;
            }
        }
        var chars = input.TypedChars;
        for (int i = 0; i < chars.Count; i++)
            if (chars[i] is '1' or '2' or '4' or '8') SetSpeed(chars[i] - '0');
    }

    private void Press(Vector2 topLeft)
    {
        if (On(bar.leave, topLeft)) Leave();
        else if (On(bar.pause, topLeft)) TogglePause();
        else if (On(bar.skip, topLeft)) SkipToEnd();
        else
            for (int i = 0; i < bar.speeds.Length; i++)
                if (On(bar.speeds[i], topLeft)) SetSpeed(speeds[i]);
    }

    private bool On(Element e, Vector2 topLeft)
    {
        if (!e.activeInHierarchy) return false;
        var c = game.scene.CanvasCentreTopLeft(e);
        var half = e.rectSize / 2;
        return MathF.Abs(topLeft.X - c.X) <= half.X && MathF.Abs(topLeft.Y - c.Y) <= half.Y;
    }

    // --- The frames ---------------------------------------------------------------------------------

    /// <summary>
    /// One drawn frame of <paramref name="realDelta"/> seconds: the recorded frames whose time it covers at this
    /// speed, each with its inputs and its own recorded step. After the last one the run's end plays out at real
    /// speed with no input (its fade to the game-over menu).
    /// </summary>
    public void Frame(double realDelta)
    {
        if (paused || closed) return;
        double dt = Math.Clamp(realDelta, 0, maxRealDelta);
        if (AtEnd)
        {
            Finish();
            // The game-over menu fades in; a run the game was closed in stays as it stood.
            if (observer.ended && !quit) game.game.Frame(dt);
            return;
        }
        budget += dt * speed;
        var ticks = replay.Inputs.FrameTicks;
        int limit = maxFramesPerSpeed * speed;
        for (int n = 0; n < limit && !AtEnd; n++)
        {
            double step = FrameTime.Seconds(ticks[frame]);
            if (step > budget) break;
            budget -= step;
            PlayFrame();
        }
        // Behind by more than a drawn frame can catch up: the rest is let go, so the pace holds from here.
        if (budget > maxRealDelta * speed) budget = 0;
        if (AtEnd) { Finish(); ShowState(); }
    }

    private void PlayFrame()
    {
        var events = replay.Inputs.Events;
        var input = game.scene.input;
        // Frame 0's inputs went to the screen the run was started from; the run begins inside that frame.
        for (; next < events.Count && events[next].Frame == frame; next++) ReplayVerifier.Push(game.scene, input, events[next]);
        game.game.FrameTicks(replay.Inputs.FrameTicks[frame]);
        frame++;
    }

    // The inputs stop while the run goes on: the game was closed then, which banked the run (as the verifier has it).
    private void Finish()
    {
        if (observer.ended || !observer.begun) return;
        quit = true;
        game.game.Quit();
    }

    private void ShowState()
    {
        string state = AtEnd ? "watch_end" : paused ? "watch_paused" : "";
        bar.state.element.SetActive(state.Length > 0);
        bar.hint.SetActive(state.Length > 0);
        if (state.Length > 0) { bar.stateSetter.key = state; bar.stateSetter.SetText(); }
        bar.pauseSetter.key = paused ? "watch_play" : "watch_pause";
        bar.pauseSetter.SetText();
        for (int i = 0; i < bar.speeds.Length; i++)
            bar.speedFaces[i].color = i == speedIndex ? Palette.Gold : Palette.SecondaryButton;
    }

    /// <summary>Ends the watching: the watched game goes, the game set aside takes its managers back.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        game.scene.Teardown();
        live?.Reclaim();
        setAside.GiveBack();
    }
}
