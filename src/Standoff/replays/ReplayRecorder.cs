using System.Numerics;
using Standoff.Platform;
using Standoff.Run;
using Standoff.Services;

namespace Standoff.Replays;

/// <summary>
/// Records every run as it is played: the starting state and seed as it begins, then each frame's ticks and the
/// inputs handed to the game before it, until the run is banked. Buffers are made up front (ten minutes at the
/// window's fastest pace) so a frame of a run makes no garbage; a longer run grows them now and then.
/// </summary>
public sealed class ReplayRecorder : IInputListener, IRunObserver
{
    private ushort[] ticks = new ushort[300 * 600];
    private ReplayEvent[] events = new ReplayEvent[8192];
    private int frameCount, eventCount;
    private bool recording;
    private int lastTicks;
    // Inputs heard since the last frame, for the next one.
    private ReplayEvent[] pending = new ReplayEvent[256];
    private int pendingCount;
    private ReplayStart? start;
    private int seed;
    private Scene? scene;

    /// <summary>A run was banked: its replay and what it made. Called on the game's thread, at the run's end.</summary>
    public Action<Replay, ReplayOutcome>? recorded;
    /// <summary>The board the next runs are played for (today's run), or null.</summary>
    public string? board;
    /// <summary>The last run banked, for the game-over menu's watching.</summary>
    public Replay? last { get; private set; }

    public bool IsRecording => recording;

    /// <summary>Listens to a (newly built) scene's inputs and run.</summary>
    public void Attach(Scene scene)
    {
        this.scene = scene;
        scene.input.listener = this;
        if (RunControl.scene is { } gm) gm.runObserver = this;
        recording = false;
        pendingCount = 0;
    }

    /// <summary>The host is about to run a frame of <paramref name="frameTicks"/>: the inputs heard belong to it.</summary>
    public void BeforeFrame(int frameTicks)
    {
        lastTicks = frameTicks;
        if (recording)
        {
            Add(ref ticks, frameCount, (ushort)frameTicks);
            for (int i = 0; i < pendingCount; i++)
            {
                var e = pending[i];
                Add(ref events, eventCount++, e with { Frame = frameCount });
            }
            frameCount++;
        }
        pendingCount = 0;
    }

    private static void Add<T>(ref T[] array, int at, T value)
    {
        if (at >= array.Length) Array.Resize(ref array, array.Length * 2);
        array[at] = value;
    }

    private void Heard(ReplayEventKind kind, Vector4 value)
    {
        // More than a frame could hold are dropped from the record as the reader would refuse them; the
        // game still takes them.
        if (pendingCount >= ReplayFile.MaxEventsPerFrame) return;
        Add(ref pending, pendingCount++, new ReplayEvent(0, kind, value));
    }

    public void Pointer(InputHeard what, Vector2 p) =>
        Heard(what switch { InputHeard.Press => ReplayEventKind.Press, InputHeard.Release => ReplayEventKind.Release, _ => ReplayEventKind.PointerMove },
            new Vector4(p.X, p.Y, 0, 0));

    public void Value(InputHeard what, int value) =>
        Heard(what switch { InputHeard.KeyN => ReplayEventKind.KeyN, InputHeard.Char => ReplayEventKind.Char, InputHeard.Focus => ReplayEventKind.Focus, _ => ReplayEventKind.Control },
            new Vector4(value, 0, 0, 0));

    public void Scroll(float notches) => Heard(ReplayEventKind.Scroll, new Vector4(notches, 0, 0, 0));

    public void Screen(Vector2 size, Vector4 safeArea)
    {
        Heard(ReplayEventKind.ScreenSize, new Vector4(size.X, size.Y, 0, 0));
        Heard(ReplayEventKind.SafeArea, safeArea);
    }

    // --- The run --------------------------------------------------------------------------------------

    public void RunStarting(GameManager run, ref int seed)
    {
        if (scene == null) return;
        this.seed = seed;
        start = RunStartState.Capture(scene);
        recording = true;
        frameCount = 0;
        eventCount = 0;
        // The frame the run begins in is its first: its time counts, its inputs went to the screen before it.
        Add(ref ticks, frameCount++, (ushort)lastTicks);
    }

    public void RunAbandoned(GameManager run) => recording = false;

    public void RunEnded(GameManager run)
    {
        if (!recording || start == null || scene == null) return;
        recording = false;
        var inputs = new ReplayInputs();
        inputs.FrameTicks.Capacity = frameCount;
        for (int i = 0; i < frameCount; i++) inputs.FrameTicks.Add(ticks[i]);
        inputs.Events.Capacity = eventCount;
        for (int i = 0; i < eventCount; i++) inputs.Events.Add(events[i]);
        var replay = new Replay
        {
            Header = new ReplayHeader
            {
                Seed = seed,
                Start = start,
                DateUtc = DateTime.UtcNow,
                PlayerName = PlayerNames.Clean(scene.platform.prefs.GetString(LocalGameServicesClient.profileNameKey, "")) ?? "",
                Board = board,
            },
            Inputs = inputs,
        };
        last = replay;
        recorded?.Invoke(replay, ReplayVerifier.OutcomeOf(run, frameCount));
    }
}
