using Standoff.Enemies;
using Standoff.Platform;

namespace Standoff.Spawning;

/// <summary>The spawn director as the run uses it: who stands in each slot, the slots, and spawning begun, ended or cleared.</summary>
public interface ISpawnDirector
{
    Zombie? leftZombie { get; }
    Zombie? rightZombie { get; }
    Element leftZombieContainer { get; }
    Element rightZombieContainer { get; }
    Element middleZombieContainer { get; }
    /// <summary>Spawning begins.</summary>
    void GameStarted();
    /// <summary>Every occupant that is not dead turns to escape, and spawning stops.</summary>
    void GameEnded();
    /// <summary>Every occupant that is not dead turns to escape.</summary>
    void ClearZombies();
    /// <summary>Before a run: every figure still out is taken back to its pool at once.</summary>
    void RecallFigures();
}

/// <summary>The scene's spawn director, reached through its instance field; absent before it wakes and after it goes.</summary>
public static class SpawnDirector
{
    public static ISpawnDirector? scene => SpawnManager.instance;
}
