using System.Numerics;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Run;
using Standoff.Services;

namespace Standoff.Replays;

/// <summary>
/// Today's run, played live: a game of its own on a memory store (no disk, no wallet, no achievements of the
/// player's), set to the day's level, upgrades, gun and powers, its runs seeded with the day's seed and recorded
/// for the day's board. The player's presses reach it as they reach their own game; the player's game waits,
/// untouched, and takes its managers back on <see cref="Close"/>. Every run it banks is handed to
/// <see cref="recorded"/> once; a run cut short by closing the game is not banked.
/// </summary>
public sealed class DailyPlay : IInputListener
{
    public readonly DateOnly day;
    /// <summary>The board of the day the run was opened on, whatever the day is when it ends.</summary>
    public readonly string board;
    public readonly HeadlessGame game;
    private readonly Scene live;
    private readonly IInputListener? liveListener;
    private readonly SetAsideStatics setAside;
    private readonly DaySeed observer;
    private bool closed;

    /// <summary>A run of the day was banked: its replay (for the day's board) and what it made.</summary>
    public Action<Replay, ReplayOutcome>? recorded;
    /// <summary>Runs of the day banked so far.</summary>
    public int runsBanked { get; private set; }
    /// <summary>A run has begun and the day's game is back at its main menu: the player is done with it.</summary>
    public bool done => observer.begun && !closed && game.game.parts.main.canvas.activeInHierarchy && !game.game.parts.run.game.state.underWay;

    /// <summary>
    /// Opens the day's game and presses its start (the run begins after the start's short flourish).
    /// <paramref name="live"/> is the player's game, set aside meanwhile.
    /// </summary>
    public DailyPlay(Scene live, Content content, DateOnly day)
    {
        this.live = live;
        this.day = day;
        board = DailyRun.Board(day);
        setAside = SetAsideStatics.Take();
        // The game's one line ("Loaded") is the window's, not the day's game's.
        var log = MenuManager.log;
        MenuManager.log = TextWriter.Null;
        try
        {
            // Built as the verifier builds its game, adverts off: the same for every player that day.
            game = new HeadlessGame(seed: DailyRun.Seed(day), ads: new SimulatedAdClient(AdClientMode.DISABLED), content: content);
            game.audio.record = false;
            // Its store starts empty: the goals it reaches are not the player's, nor the zoins a banner would show.
            game.game.parts.achievementBanner.quiet = true;
            try
            {
                game.Step(ReplayVerifier.WarmUpFrames);
                SetUp(game.game.parts, DailyRun.Start(day));
                var recorder = game.game.recorder;
                recorder.board = board;
                recorder.recorded = Banked;
                observer = new DaySeed(recorder, DailyRun.Seed(day));
                game.game.parts.run.game.runObserver = observer;
                game.scene.input.screenSize = live.input.screenSize;
                game.scene.input.safeArea = live.input.safeArea;
                game.scene.input.PushPointerPosition(live.input.pointerPosition);
                game.game.parts.menu.OnStartPressed();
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
        liveListener = live.input.listener;
        live.input.listener = this;
    }

    // The day's level (its quota and roster), upgrades, gun and powers, each power in a slot opened for it.
    private static void SetUp(Scenes.GameParts parts, DailyStart start)
    {
        var save = parts.progress.store;
        for (int i = 0; i < start.level; i++) save.LevelUp();
        var p = save.playerData;
        (p.upgradeData.healthLevel, p.upgradeData.humanityLevel, p.upgradeData.ammoLevel, p.upgradeData.pickpocketLevel) =
            (start.healthLevel, start.humanityLevel, start.ammoLevel, start.pickpocketLevel);
        p.gunsData.equippedGunId = start.gunId;
        for (int i = 0; i < start.powers.Count && i < p.powerSlotData.Length; i++)
        {
            p.powersData.OwnPower(start.powers[i]);
            p.powerSlotData[i].Unlock();
            p.powerSlotData[i].EquipNewPower(start.powers[i]);
        }
        parts.progress.wallet.LoadFromPlayerData();
        save.SavePlayerData();
    }

    private void Banked(Replay replay, ReplayOutcome outcome)
    {
        if (closed) return;
        runsBanked++;
        recorded?.Invoke(replay, outcome);
    }

    /// <summary>One frame of the day's game: the window's size as the player's game has it, the presses heard since the last.</summary>
    public void FrameTicks(int ticks)
    {
        if (closed) return;
        // The presses went on to the day's game as they came; the player's game lets them go unread.
        live.input.BeginFrame();
        var input = game.scene.input;
        input.screenSize = live.input.screenSize;
        input.safeArea = live.input.safeArea;
        game.game.FrameTicks(ticks);
    }

    /// <summary>Ends the day's game (a run under way is dropped, not banked); the player's takes its managers back.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        if (live.input.listener == this) live.input.listener = liveListener;
        game?.scene.Teardown();
        live.Reclaim();
        setAside.GiveBack();
    }

    // --- The player's presses, passed on as they come -------------------------------------------------

    public void Pointer(InputHeard what, Vector2 p)
    {
        var input = game.scene.input;
        switch (what)
        {
            case InputHeard.Press: input.PushPress(p); break;
            case InputHeard.Release: input.PushRelease(p); break;
            default: input.PushPointerPosition(p); break;
        }
    }

    public void Value(InputHeard what, int value)
    {
        var input = game.scene.input;
        switch (what)
        {
            case InputHeard.KeyN: input.PushKeyN(); break;
            case InputHeard.Char: input.PushChar((char)value); break;
            case InputHeard.Control: input.PushControl((Control)value); break;
            case InputHeard.Focus:
                // As a re-play hands it on: the day's game pauses its run when the window loses focus.
                game.scene.platform.focusChanged?.Invoke(value != 0);
                break;
        }
    }

    public void Scroll(float notches) => game.scene.input.PushScroll(notches);

    // The window's size is handed over each frame, in FrameTicks.
    public void Screen(Vector2 size, Vector4 safeArea) { }

    /// <summary>Puts the day's seed into each run as it begins, then lets the recorder hear it.</summary>
    private sealed class DaySeed(IRunObserver inner, int daySeed) : IRunObserver
    {
        public bool begun;
        public void RunStarting(GameManager run, ref int seed) { begun = true; seed = daySeed; inner.RunStarting(run, ref seed); }
        public void RunEnded(GameManager run) => inner.RunEnded(run);
        public void RunAbandoned(GameManager run) => inner.RunAbandoned(run);
    }
}
