using Standoff.Platform;
using Standoff.Run;

namespace Standoff.Enemies;

/// <summary>
/// Everything a figure and the spawn director ask of the run or report to it: the run controller's
/// answers and operations, the wallet's zoins and the pickpocket level, the sound of a bite, and the achievement
/// tracker's events. In the game the scene's managers answer (<c>FigureRun.scene</c>, beside the run controller); a test hands the
/// spawn director a recorder, and the director hands it to every figure it makes or places.
/// </summary>
public interface IFigureRun : IPowerRun
{
    bool isSuperstarSlayer { get; }
    void HumanKilled();
    void IncreaseZombieCounter(int amt);
    void GainScore(int amount, bool flat);
    void ShootLeft();
    void ShootRight();
    void StartDrunk();
    void StartSuperStar();
    /// <summary>The zoins in the wallet now (a thief takes a share of them).</summary>
    int walletZoins { get; }
    /// <summary>The player's pickpocket level: every kill pays five zoins more per level.</summary>
    int pickpocketLevel { get; }
    void PlaySFX(string name, bool isWeapon);

    void TrackZombieKilled();
    void TrackHumanKilled();
    void TrackZombieSpared();
    void TrackBodybuilderKilled();
}

/// <summary>
/// What a figure asks of the spawn director that made or placed it: the slots' containers, and a slot freed or a
/// figure back in its pool. The director hands itself to every figure it makes or places.
/// </summary>
public interface IFigureSlots
{
    Element leftZombieContainer { get; }
    Element rightZombieContainer { get; }
    /// <summary>The figure's slot is free now (its death or escape is over).</summary>
    void RemoveZombie(Zombie zombie);
    /// <summary>Keeps the hidden figure for reuse.</summary>
    void AddZombieToPool(Zombie zombie);
}
