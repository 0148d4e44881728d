using Standoff.Replays;
using Standoff.Services;

namespace Standoff.Leaderboard;

/// <summary>
/// The game's own replays, read and re-played by the game library headless. The library re-plays one run at a
/// time in a process (its managers are the process's), so the pool keeps one worker for it.
/// </summary>
public sealed class GameReplayJudge : IReplayJudge
{
    public int MaxBytes => ReplayFile.MaxBytes;
    public int MaxParallel => 1;
    public IReadOnlyList<string> AcceptedVersions { get; } = [GameVersion.current];

    // A re-play starts the game as a player would, and the game says so on standard output, where the server's
    // log lines go: here it says nothing.
    public GameReplayJudge() => Standoff.Menus.MenuManager.log = TextWriter.Null;

    public ReplayClaim Read(byte[] bytes)
    {
        Replay replay;
        try { replay = ReplayFile.Read(bytes); }
        catch (ReplayFormatException e) { throw new ReplayRefusedException(e.Message); }
        var h = replay.Header;
        var day = DailyRun.DayOf(h.Board);
        bool daily = day is DateOnly d && h.Seed == DailyRun.Seed(d) && IsDailyStart(h.Start, DailyRun.Start(d));
        return new ReplayClaim(h.BuildVersion, StartingStateRules.Check(h.Start), h.Board, daily ? day : null, replay, RunDigest(replay));
    }

    /// <summary>The run as the file writes it with its date, player and board left out: a copy under another name
    /// or date, or packed otherwise, is the same run.</summary>
    public static string RunDigest(Replay replay)
    {
        var h = replay.Header;
        var bare = new Replay
        {
            Header = new ReplayHeader { BuildVersion = h.BuildVersion, Seed = h.Seed, Start = h.Start, DateUtc = new DateTime(0, DateTimeKind.Utc) },
            Inputs = replay.Inputs,
        };
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(ReplayFile.Write(bare)));
    }

    public long Replay(ReplayClaim claim, CancellationToken token)
    {
        try { return ReplayVerifier.Verify((Replay)claim.replay, token).Score; }
        catch (ReplayFormatException e) { throw new ReplayRefusedException(e.Message); }
    }

    /// <summary>The replay starts as the day's run does: its level, upgrades, gun and powers, each power in its slot
    /// in order and no other.</summary>
    public static bool IsDailyStart(ReplayStart s, DailyStart day)
    {
        if ((s.Level, s.HealthLevel, s.HumanityLevel, s.AmmoLevel, s.PickpocketLevel) != (day.level, day.healthLevel, day.humanityLevel, day.ammoLevel, day.pickpocketLevel))
            return false;
        if (s.GunId != day.gunId || s.SlotPowers.Length != StartingStateRules.SlotCount) return false;
        for (int i = 0; i < s.SlotPowers.Length; i++)
            if (s.SlotPowers[i] != (i < day.powers.Count ? day.powers[i] : "")) return false;
        return true;
    }
}
