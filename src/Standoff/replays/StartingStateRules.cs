/*
 * Decides whether a recorded starting state may be re-played, before a game is built for it. Check
 * runs its tests in a fixed order and returns the first failure as a one-line reason, or null when
 * all pass; the verifier and the watcher put that reason into the exception they throw. The order
 * matters, since the array lengths are tested before the entries are indexed. Nothing is changed
 * or kept between calls.
 */
using Standoff.Enemies;
using Standoff.Progress;
using Standoff.Spawning;

namespace Standoff.Replays;

/// <summary>
/// Whether an honest player could start a run so: levels and upgrades the rules allow, known guns and powers in
/// unlocked slots, the roster the level has, and a clock, pacing and window that are numbers.
/// </summary>
public static class StartingStateRules
{
    /// <summary>The guns and powers this build knows (the content's ids; a test holds them to the content folder).</summary>
    public static readonly string[] GunIds = ["beretta", "coltDetective", "luger", "thompson", "deagle", "colt", "blaster", "zombieHunter"];
    /// <summary>
    /// Matched exactly, case included. The empty id is not listed because Check skips empty slots
    /// before looking here.
    /// </summary>
    public static readonly string[] PowerIds = ["lucky", "shy", "bountyHunter", "vamp", "therapist", "scavenger", "blackBelt",
        "psycho", "brutus", "perfectionist", "insane", "impaler", "rage", "flash"];
    public const int SlotCount = 3;
    // Far past any player's hours, short of where a float clock stops telling frames apart.
    private const double MaxClockSeconds = 1e8;

    /// <summary>Null when the start is one a player could have; else why not, in one line.</summary>
    public static string? Check(ReplayStart s)
    {
        if (s.Level < 0 || s.Level > PlayerData.maxLevel) return $"level {s.Level} is beyond the rules";
        int quota = PlayerData.GetQuota(s.Level);
        // Zero is refused too: a run must begin with at least one kill to go.
        if (s.RemainingZombies < 1 || s.RemainingZombies > quota)
            return $"{s.RemainingZombies} kills to go is not possible at level {s.Level} (its quota is {quota})";
        if (s.Zoins < 0 || s.Gems < 0) return "a wallet below zero";
        // The ?? chain stops at the first upgrade out of range, so only that one is reported.
        string? u = Upgrade("health", s.HealthLevel) ?? Upgrade("humanity", s.HumanityLevel) ?? Upgrade("ammo", s.AmmoLevel) ?? Upgrade("pickpocket", s.PickpocketLevel);
        if (u != null) return u;
        // Capture fills both from the same upgrade level, and Apply restores only the level, so a
        // differing value here would never reach the re-played run.
        if (s.Health != s.HealthLevel) return $"health {s.Health} at the start with the health upgrade at {s.HealthLevel}";
        if (s.Humanity != s.HumanityLevel) return $"humanity {s.Humanity} at the start with the humanity upgrade at {s.HumanityLevel}";
        if (Array.IndexOf(GunIds, s.GunId) < 0) return $"unknown gun '{Short(s.GunId)}'";
        if (s.SlotPowers.Length != SlotCount || s.SlotsUnlocked.Length != SlotCount) return $"the game has {SlotCount} power slots";
        if (!s.SlotsUnlocked[0]) return "the first power slot is always open";
        for (int i = 0; i < SlotCount; i++)
        {
            var id = s.SlotPowers[i];
            if (id.Length == 0) continue;
            if (Array.IndexOf(PowerIds, id) < 0) return $"unknown power '{Short(id)}'";
            if (!s.SlotsUnlocked[i]) return $"power '{id}' in slot {i + 1}, which is locked";
            // Compares with earlier slots only, which covers each pair once: "lucky", "", "lucky"
            // is refused at i = 2, j = 0. Several empty slots pass.
            for (int j = 0; j < i; j++) if (s.SlotPowers[j] == id) return $"power '{id}' in two slots";
        }
        string? roster = Roster(s);
        if (roster != null) return roster;
        // With a time scale of at most 1, scaled time cannot outrun unscaled time; the 1e-6 leaves
        // room for rounding.
        if (!Finite(s.ClockTime) || !Finite(s.ClockUnscaledTime) || s.ClockTime > s.ClockUnscaledTime + 1e-6)
            return "the game's clock at the start is not one a game can have";
        // Written as a negated range so that NaN, which fails both comparisons, is refused.
        if (!(s.TimeScale >= 0f && s.TimeScale <= 1f)) return "the time scale at the start is not one a game can have";
        if (s.FrameCount < 0) return "a negative frame count";
        if (!Finite(s.AdPlaySeconds) || s.AdPlaySeconds > s.ClockTime + 1e-6) return "more play toward the next advert than the game has run";
        if (!(s.AdsReadyIn >= 0f && s.AdsReadyIn <= 60f)) return "the adverts' readiness is not one the game has";
        if (!Size(s.ScreenSize.X) || !Size(s.ScreenSize.Y) || !Size(s.SafeArea.X) || !Size(s.SafeArea.Y) || !Size(s.SafeArea.Z) || !Size(s.SafeArea.W))
            return "the window's size at the start is not a size";
        if (!float.IsFinite(s.PointerPosition.X) || !float.IsFinite(s.PointerPosition.Y)) return "the pointer at the start is not a point";
        return null;
    }

    private static string? Upgrade(string name, int level) =>
        level < UpgradeData.minLevel || level > UpgradeData.maxLevel ? $"the {name} upgrade at {level}, beyond the rules ({UpgradeData.minLevel} to {UpgradeData.maxLevel})" : null;

    private static string? Roster(ReplayStart s)
    {
        var kinds = s.ActiveKinds;
        if (s.LastActiveKind < 0 || s.LastActiveKind > Kind.Last) return "the newest kind of the roster is not a kind";
        if (s.Level <= SurvivalRoster.lastFixedLevel)
        {
            var fixedRoster = SurvivalRoster.FixedRoster(s.Level);
            // Order counts as well as content: the same kinds in another order are refused.
            if (!fixedRoster.SequenceEqual(kinds)) return $"the kinds in play are not those of level {s.Level}";
            return null;
        }
        // Above the fixed levels: the four kept kinds, then three distinct others.
        if (kinds.Length != 4 + SurvivalRoster.windowSize) return $"the kinds in play are not a roster of level {s.Level}";
        if (kinds[0] != SurvivalRoster.regularZombie || kinds[1] != SurvivalRoster.civilian
            || kinds[2] != SurvivalRoster.firstKeptKind || kinds[3] != SurvivalRoster.secondKeptKind)
            return $"the kinds in play are not a roster of level {s.Level}";
        for (int i = 4; i < kinds.Length; i++)
        {
            int k = kinds[i];
            // The two kept kinds already stand at indexes 2 and 3, so meeting one here would be a
            // repeat that the loop below, which starts at 4, would miss.
            if (k < Kind.FirstSpecial || k > Kind.Last || k == SurvivalRoster.firstKeptKind || k == SurvivalRoster.secondKeptKind)
                return $"the kinds in play are not a roster of level {s.Level}";
            for (int j = 4; j < i; j++) if (kinds[j] == k) return "a kind in play twice";
        }
        return null;
    }

    /// <summary>
    /// Stricter than its name: negative values and those above MaxClockSeconds fail as well.
    /// </summary>
    private static bool Finite(double d) => double.IsFinite(d) && d >= 0 && d <= MaxClockSeconds;
    private static bool Size(float f) => float.IsFinite(f) && f >= 0 && f < 1e6f;
    /// <summary>
    /// Bounds how much of a replay's own text enters the message: 41 characters become the first 40
    /// and an ellipsis.
    /// </summary>
    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
