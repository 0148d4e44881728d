using Standoff.Platform;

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
