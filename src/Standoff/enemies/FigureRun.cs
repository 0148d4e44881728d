using Standoff.Platform;

namespace Standoff.Enemies;

/// <summary>
/// Everything a figure and the spawn director ask of the run or report to it: the run controller's
/// answers and operations, the wallet's zoins and the pickpocket level, the sound of a bite, and the achievement
/// tracker's events. In the game the scene's managers answer (the builder wires the run folder's adapter); a test hands the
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

/// <summary>
/// A run that answers no and hears nothing: what a figure and a spawn director report to until they are wired
/// (the builder wires the director, the director every figure it makes or places).
/// </summary>
public sealed class NoRun : IFigureRun
{
    public static readonly NoRun one = new();

    private NoRun() { }

    public bool gameStarted => false;
    public bool isSuperstarSlayer => false;
    public bool CheckPower(string powerId) => false;
    public void PowerActed(string powerId) { }
    public void GotHit(int damage) { }
    public void GotHeal(int heal) { }
    public void LoseHumanity(int amount) { }
    public void GotHumanity(int hum) { }
    public void GainGold(int amount) { }
    public void HumanKilled() { }
    public void IncreaseZombieCounter(int amt) { }
    public void GainScore(int amount, bool flat) { }
    public void ShootLeft() { }
    public void ShootRight() { }
    public void StartDrunk() { }
    public void StartSuperStar() { }
    public int walletZoins => 0;
    public int pickpocketLevel => 0;
    public void PlaySFX(string name, bool isWeapon) { }
    public void TrackZombieKilled() { }
    public void TrackHumanKilled() { }
    public void TrackZombieSpared() { }
    public void TrackBodybuilderKilled() { }
}
