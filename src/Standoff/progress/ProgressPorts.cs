namespace Standoff.Progress;

/// <summary>The save store as the rest of the game uses it: the three live records and their saves.</summary>
public interface IRecords
{
    PlayerData playerData { get; }
    SettingsData settingsData { get; }
    SurvivalData survivalData { get; }
    void SavePlayerData();
    void SaveSettingsData();
    void SaveSurvivalData();
    /// <summary>Clears the player's level (the record, the wallet's count, the roster); the caller saves the player record.</summary>
    void LevelUp();
}

/// <summary>The wallet as the rest of the game uses it: every gain, check and payment.</summary>
public interface IWallet
{
    int zoins { get; }
    int gems { get; }
    /// <summary>Zombies still to kill in this run to clear the level.</summary>
    int zombieCount { get; set; }
    void Initialize(int zoin, int gem, int zombie);
    void GainZoin(int amount);
    void GainGem(int amount);
    bool CheckZoins(int amount);
    bool CheckGems(int amount);
    bool BuyWithZoin(int amount);
    bool BuyWithGem(int amount);
    void RefreshZombieCount();
    void DecreaseZombieCount(int amt);
    void UpdateZombieCountVisuals();
}

/// <summary>The scene's save store, reached through its instance field; absent before it wakes and after it goes.</summary>
public static class Records
{
    public static IRecords? scene => SaveLoadManager.instance;
}

/// <summary>The scene's wallet, reached through its instance field; absent before it wakes and after it goes.</summary>
public static class Wallet
{
    public static IWallet? scene => ResourceManager.instance;
}
