using Standoff.Platform;
using Standoff.Menus;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Enemies;

/// <summary>
/// Everything a figure and the spawn director ask of the run or report to it: the run controller's
/// answers and operations, the wallet's zoins and the pickpocket level, the sound of a bite, and the achievement
/// tracker's events. In the game the scene's managers answer (<see cref="FigureRun.scene"/>); a test hands the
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

public static class FigureRun
{
    /// <summary>The scene's managers, reached through their instance fields; holds no state of its own.</summary>
    public static readonly IFigureRun scene = new SceneRun();

    /// <summary>Forwards to the registered managers; a manager that is not there answers false and hears nothing.</summary>
    private sealed class SceneRun : IFigureRun
    {
        public bool gameStarted => GameManager.instance is { gameStarted: true };
        public bool isSuperstarSlayer => GameManager.instance is { isSuperstarSlayer: true };
        public bool CheckPower(string powerId) => GameManager.instance?.CheckPower(powerId) ?? false;
        public void PowerActed(string powerId) => GameManager.instance?.PowerActed(powerId);
        public void GotHit(int damage) => GameManager.instance?.GotHit(damage);
        public void GotHeal(int heal) => GameManager.instance?.GotHeal(heal);
        public void LoseHumanity(int amount) => GameManager.instance?.LoseHumanity(amount);
        public void GotHumanity(int hum) => GameManager.instance?.GotHumanity(hum);
        public void HumanKilled() => GameManager.instance?.HumanKilled();
        public void IncreaseZombieCounter(int amt) => GameManager.instance?.IncreaseZombieCounter(amt);
        public void GainGold(int amount) => GameManager.instance?.GainGold(amount);
        public void GainScore(int amount, bool flat) => GameManager.instance?.GainScore(amount, flat);
        public void ShootLeft() => GameManager.instance?.ShootLeft();
        public void ShootRight() => GameManager.instance?.ShootRight();
        public void StartDrunk() => GameManager.instance?.StartDrunk();
        public void StartSuperStar() => GameManager.instance?.StartSuperStar();
        public int walletZoins => Wallet.scene?.zoins ?? 0;
        public int pickpocketLevel => Records.scene?.playerData.upgradeData.pickpocketLevel ?? 0;
        public void PlaySFX(string name, bool isWeapon) => Sound.scene?.PlaySFX(name, isWeapon);

        public void TrackZombieKilled() => AchievementEvents.scene?.ZombieKilled();
        public void TrackHumanKilled() => AchievementEvents.scene?.HumanKilled();
        public void TrackZombieSpared() => AchievementEvents.scene?.ZombieSpared();
        public void TrackBodybuilderKilled() => AchievementEvents.scene?.BodybuilderKilled();
    }
}
