using System.Numerics;

namespace Standoff.Replays;

/// <summary>A damaged, truncated, foreign or oversized replay; the message is one line, fit to show a player.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>One recorded run: who started it, from what, and every frame's time and input.</summary>
public sealed class Replay
{
    public required ReplayHeader Header { get; init; }
    public required ReplayInputs Inputs { get; init; }
}

public sealed class ReplayHeader
{
    /// <summary>The game's build that played it: the repository's VERSION.</summary>
    public string BuildVersion { get; init; } = GameVersion.current;
    public int FormatVersion { get; init; } = ReplayFile.CurrentFormat;
    /// <summary>Seeds the run's random stream at its start.</summary>
    public int Seed { get; init; }
    public required ReplayStart Start { get; init; }
    public DateTime DateUtc { get; init; }
    public string PlayerName { get; init; } = "";
    /// <summary>The board it was played for ("daily-YYYY-MM-DD" for today's run), or null.</summary>
    public string? Board { get; init; }
}

/// <summary>What a run starts from: the player's progress as it stood and the little of the scene the run reads.</summary>
public sealed class ReplayStart
{
    public int Level { get; init; }
    /// <summary>Kills still needed to clear the level.</summary>
    public int RemainingZombies { get; init; }
    public int Zoins { get; init; }
    public int Gems { get; init; }
    public int HealthLevel { get; init; }
    public int HumanityLevel { get; init; }
    public int AmmoLevel { get; init; }
    public int PickpocketLevel { get; init; }
    public string GunId { get; init; } = "";
    /// <summary>The power in each slot ("" for none), slot by slot.</summary>
    public string[] SlotPowers { get; init; } = ["", "", ""];
    public bool[] SlotsUnlocked { get; init; } = [true, false, false];
    /// <summary>Health and humanity as the run begins (the upgrades' levels).</summary>
    public int Health { get; init; }
    public int Humanity { get; init; }
    /// <summary>The kinds in play (the survival roster), and the newest of the last drawn window.</summary>
    public int[] ActiveKinds { get; init; } = [];
    public int LastActiveKind { get; init; }
    /// <summary>Game time, real time and the time scale on the frame the run begins, and the frame count.</summary>
    public double ClockTime { get; init; }
    public double ClockUnscaledTime { get; init; }
    public float TimeScale { get; init; } = 1f;
    public long FrameCount { get; init; }
    /// <summary>Seconds of play gathered toward the next interstitial.</summary>
    public double AdPlaySeconds { get; init; }
    /// <summary>Adverts: off, or the simulated client with the seconds until its videos are ready (0: ready).</summary>
    public bool AdsOn { get; init; }
    public float AdsReadyIn { get; init; }
    /// <summary>The window's size and safe area, the pointer as the run begins.</summary>
    public Vector2 ScreenSize { get; init; } = new(1080, 1920);
    public Vector4 SafeArea { get; init; } = new(0, 0, 1080, 1920);
    public Vector2 PointerPosition { get; init; }
}

public enum ReplayEventKind : byte
{
    Press = 1, Release, PointerMove, Control, Char, KeyN, Scroll, ScreenSize, SafeArea, Focus,
}

/// <summary>One input handed to the game before a frame, in the order it came.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, Vector4 Value);

/// <summary>Every frame's real time step in ticks (tenths of a millisecond), and the inputs each frame got, in order.</summary>
public sealed class ReplayInputs
{
    public const int TicksPerSecond = Platform.FrameTime.TicksPerSecond;
    public readonly List<int> FrameTicks = new();
    public readonly List<ReplayEvent> Events = new();
}

/// <summary>What a re-play made.</summary>
public readonly record struct ReplayOutcome(int Score, int Kills, int Zoins, int Frames, int Level, bool Cleared);
