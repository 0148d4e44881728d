using Standoff.Platform;

namespace Standoff.Progress;

/// <summary>
/// The only places where a record reaches outside itself: the save store's live records and its survival save,
/// the wallet's remaining-zombie counter, and the scene's random source for the roster draw.
/// The save store and the wallet set these when they register and clear them when the scene goes away;
/// while a field is unset the call does nothing (or answers null), so the records work on their own in tests.
/// </summary>
internal static class RecordHooks
{
    /// <summary>The save store's live player record.</summary>
    internal static Func<PlayerData?>? livePlayer;
    /// <summary>The save store's live survival record.</summary>
    internal static Func<SurvivalData?>? liveSurvival;
    /// <summary>The save store's SaveSurvivalData.</summary>
    internal static Action? saveSurvivalData;
    /// <summary>Sets the wallet's zombieCount without touching its label.</summary>
    internal static Action<int>? setZombieCount;
    /// <summary>The scene's one random source.</summary>
    internal static Func<GameRandom?>? random;

    internal static PlayerData? LivePlayer() => livePlayer?.Invoke();
    internal static SurvivalData? LiveSurvival() => liveSurvival?.Invoke();
    internal static void SaveSurvivalData() => saveSurvivalData?.Invoke();
    internal static void SetZombieCount(int count) => setZombieCount?.Invoke(count);
    internal static GameRandom? Random() => random?.Invoke();

    internal static void Clear()
    {
        livePlayer = null;
        liveSurvival = null;
        saveSurvivalData = null;
        setZombieCount = null;
        random = null;
    }
}
