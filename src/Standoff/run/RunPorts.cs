using Standoff.Enemies;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Run;

/// <summary>The run controller as the menus, the input, the sound, the magazine and the replays use it.</summary>
public interface IRunControl
{
    /// <summary>A run is live: the spawning has begun and shots count.</summary>
    bool gameStarted { get; }
    bool isReviving { get; }
    /// <summary>The run screen's animation player (the guns' layers, the reload on layer 3).</summary>
    AnimationPlayer animator { get; }
    int Score { get; }
    int CurrentGold { get; }
    int ZombiesKilled { get; }
    bool LevelCompleted { get; }
    /// <summary>Hears each run begin and end (the replays record and re-play through it).</summary>
    IRunObserver? runObserver { get; set; }
    void StartGame();
    void ShootLeft();
    void ShootRight();
    /// <summary>The pause menu's home and restart.</summary>
    void Home();
    void Restart();
    /// <summary>A game-over exit may be taken now (once per game-over menu); false while the menu is not up.</summary>
    bool TakeGameOverExit();
}

/// <summary>The magazine as the run uses it.</summary>
public interface IMagazine
{
    bool isReloading { get; }
    /// <summary>Fills the magazine for the ammo upgrade's level.</summary>
    void Initialize(int upgrade);
    /// <summary>A miss takes a bullet; the last one starts the reload.</summary>
    void Miss();
}

/// <summary>The scene's run controller, reached through its instance field; absent before it wakes and after it goes.</summary>
public static class RunControl
{
    public static IRunControl? scene => GameManager.instance;
}

/// <summary>The scene's magazine, reached through its instance field; absent before it wakes and after it goes.</summary>
public static class Magazine
{
    public static IMagazine? scene => BulletManager.instance;
}

/// <summary>What the figures and the spawn director ask of the run, answered by the scene's managers through their ports.</summary>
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
