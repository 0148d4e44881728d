using System.Numerics;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Services;

namespace Standoff.Replays;

/// <summary>
/// Re-plays a recorded run headless: a fresh game on a memory store (no window, no disk), started from the main
/// menu as a player would, given the run's starting state and seed as it begins, then every recorded frame with
/// its inputs. A run still going when the inputs end is ended as closing the game ends it.
/// The game's managers are process-wide, so re-plays in one process take turns.
/// </summary>
public static class ReplayVerifier
{
    private static readonly object gate = new();
    /// <summary>Frames of the menu before the run: the start-up done and the adverts' videos ready.</summary>
    public const int WarmUpFrames = 180;

    public static ReplayOutcome OutcomeOf(IRunControl run, int frames) =>
        new(run.Score, run.ZombiesKilled, run.CurrentGold, frames, Records.scene?.playerData?.level ?? 0, run.LevelCompleted);

    /// <summary>What the run's inputs make; refuses (<see cref="ReplayFormatException"/>) a start no player could have.</summary>
    public static ReplayOutcome Verify(Replay replay, CancellationToken token)
    {
        var why = StartingStateRules.Check(replay.Header.Start);
        if (why != null) throw new ReplayFormatException("the replay's starting state is not one a player could have: " + why);
        bool taken = false;
        try
        {
            while (!taken)
            {
                token.ThrowIfCancellationRequested();
                Monitor.TryEnter(gate, 20, ref taken);
            }
            return Replay(replay, token);
        }
        finally
        {
            if (taken) Monitor.Exit(gate);
        }
    }

    private static ReplayOutcome Replay(Replay replay, CancellationToken token)
    {
        // The game's one line ("Loaded") is the window's, not a re-play's.
        var log = MenuManager.log;
        MenuManager.log = TextWriter.Null;
        try { return ReplayQuietly(replay, token); }
        finally { MenuManager.log = log; }
    }

    private static ReplayOutcome ReplayQuietly(Replay replay, CancellationToken token)
    {
        var start = replay.Header.Start;
        var ads = new SimulatedAdClient(start.AdsOn ? AdClientMode.SIMULATED : AdClientMode.DISABLED);
        var game = new HeadlessGame(seed: replay.Header.Seed, ads: ads);
        game.scene.looksOff = true;
        try
        {
            game.Step(WarmUpFrames);
            var run = RunControl.scene ?? throw new ReplayFormatException("the game has no run to re-play");
            var observer = new Observer(game.scene, replay);
            run.runObserver = observer;
            MenuHost.scene?.StartPressed();

            var ticks = replay.Inputs.FrameTicks;
            var events = replay.Inputs.Events;
            int next = 0, frames = 0;
            var input = game.scene.input;
            for (int f = 0; f < ticks.Count && !observer.ended; f++)
            {
                if ((f & 255) == 0) token.ThrowIfCancellationRequested();
                // Frame 0's inputs went to the screen the run was started from; the run begins inside that frame.
                for (; next < events.Count && events[next].Frame == f; next++) Push(game.scene, input, events[next]);
                game.game.FrameTicks(ticks[f]);
                frames = f + 1;
            }
            if (!observer.ended && observer.begun)
            {
                // The inputs stop while the run goes on: the game closed then, which banks the run.
                game.game.Quit();
            }
            if (!observer.begun) throw new ReplayFormatException("the replay ends before its run begins");
            return observer.outcome ?? OutcomeOf(run, frames);
        }
        finally
        {
            game.scene.Teardown();
        }
    }

    internal static void Push(Scene scene, InputState input, ReplayEvent e)
    {
        var v = e.Value;
        switch (e.Kind)
        {
            case ReplayEventKind.Press: input.PushPress(new Vector2(v.X, v.Y)); break;
            case ReplayEventKind.Release: input.PushRelease(new Vector2(v.X, v.Y)); break;
            case ReplayEventKind.PointerMove: input.PushPointerPosition(new Vector2(v.X, v.Y)); break;
            case ReplayEventKind.Control: input.PushControl((Control)(int)v.X); break;
            case ReplayEventKind.Char: input.PushChar((char)(int)v.X); break;
            case ReplayEventKind.KeyN: input.PushKeyN(); break;
            case ReplayEventKind.Scroll: input.PushScroll(v.X); break;
            case ReplayEventKind.ScreenSize: input.screenSize = new Vector2(v.X, v.Y); break;
            case ReplayEventKind.SafeArea: input.safeArea = v; break;
            case ReplayEventKind.Focus: scene.platform.focusChanged?.Invoke(v.X != 0); break;
        }
    }

    /// <summary>Starts the run from the replay's seed and state, and takes its outcome as it ends or is left.</summary>
    internal sealed class Observer(Scene scene, Replay replay) : IRunObserver
    {
        public bool begun, ended;
        public ReplayOutcome? outcome;
        private int framesAtStart;

        public void RunStarting(GameManager run, ref int seed)
        {
            if (begun) return;
            begun = true;
            seed = replay.Header.Seed;
            RunStartState.Apply(scene, replay.Header.Start);
            framesAtStart = (int)scene.clock.FrameCount;
        }

        public void RunAbandoned(GameManager run) { ended = true; outcome = OutcomeOf(run, Frames()); }

        public void RunEnded(GameManager run) { if (begun && !ended) { ended = true; outcome = OutcomeOf(run, Frames()); } }

        private int Frames() => (int)(scene.clock.FrameCount - framesAtStart) + 1;
    }
}
