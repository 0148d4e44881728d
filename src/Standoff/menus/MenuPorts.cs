namespace Standoff.Menus;

/// <summary>The menu graph as the run, the guide, the shops' screens and the replays use it.</summary>
public interface IMenuHost
{
    /// <summary>The main menu's start control.</summary>
    void StartPressed();
    void OpenMainMenu();
    /// <summary>The run's screens hidden (the run was left for the main menu).</summary>
    void HideRunScreens();
    /// <summary>The survival guide's try again, after a lost run.</summary>
    void StartGameFromSurvival();
    void CloseGunsMenu();
    void CloseUpgradeMenu();
    /// <summary>Recounts what can be bought now: the badges of the main menu's tiles.</summary>
    void UpdateNotifs();
    /// <summary>The development control: the store cleared and the scene built again.</summary>
    void ResetPPrefs();
}

/// <summary>The events the achievement goals count: from the run, the figures, the wallet, the shops and the list.</summary>
public interface IAchievementEvents
{
    void UpdateTapAchievement();
    void PerfectHit();
    void Missed();
    void Combo(int value);
    void Pro(int value);
    void ZombieKilled();
    void HumanKilled();
    void ZombieSpared();
    void BodybuilderKilled();
    void ZoinsGained(int amount);
    void GunBought();
    void ScrollDown();
    void Literate();
    void PinkElephant();
}

/// <summary>The achievements list as the tracker, the badge and the banner read it.</summary>
public interface IAchievementList
{
    /// <summary>The authored goals in list order.</summary>
    List<Achievement> achievements { get; }
    Dictionary<string, AchievementItem> achievementItemDictionary { get; }
    /// <summary>The rewards completed and not yet collected.</summary>
    int GetRewardCount();
}

/// <summary>The badge on the achievements tile: how many rewards wait.</summary>
public interface IAchievementBadge
{
    void Refresh();
}

/// <summary>The strip that announces a goal completed in a run.</summary>
public interface IAchievementAnnouncer
{
    void Announce(Achievement achievement);
}

/// <summary>The gun catalogue as the run and the magazine read it (pictures and sounds of the equipped gun).</summary>
public interface IGunCatalogue
{
    Dictionary<string, Gun> gunsDictionary { get; }
    Gun? GetEquippedGun();
}

/// <summary>The powers menu as its slots and rows use it, and the power catalogue as the run's icons read it.</summary>
public interface IPowersMenu
{
    Power[] powers { get; }
    Power? GetPower(string? id);
    void BuyWithZoin(int index);
    void BuyWithGem(int index);
    void Equip(int slotIndex);
    void Change(int slotIndex);
    void OpenInfo(Power power);
    /// <summary>A row's buy button: the purchase of its power asked in the shared confirmation.</summary>
    void AskPower(PowerItem entry, Currency currency);
    void CompleteEquip(string powerId);
    void YesPressed();
}

/// <summary>The survival guide as the game-over menu opens it.</summary>
public interface ISurvivalGuide
{
    Platform.Element tryAgainButton { get; }
    int currentIndex { get; set; }
}

/// <summary>The scene's menu managers, each reached through its instance field; absent before it wakes and after it goes.</summary>
public static class MenuHost
{
    public static IMenuHost? scene => MenuManager.instance;
    /// <summary>The managers the start-up routine waits for have all registered: the locker, the upgrades and the settings.</summary>
    public static bool shopsRegistered => GunManager.instance != null && UpgradeManager.instance != null && SettingsManager.instance != null;
}

public static class AchievementEvents
{
    public static IAchievementEvents? scene => AchievementTracker.instance;
}

public static class AchievementList
{
    public static IAchievementList? scene => AchievementManager.instance;
}

public static class AchievementBadge
{
    public static IAchievementBadge? scene => AchievementNotifChecker.instance;
}

public static class AchievementAnnouncer
{
    public static IAchievementAnnouncer? scene => AchievementBanner.instance;
}

public static class GunCatalogue
{
    public static IGunCatalogue? scene => GunManager.instance;
}

public static class PowersMenu
{
    public static IPowersMenu? scene => PowersManager.instance;
}

public static class SurvivalGuide
{
    public static ISurvivalGuide? scene => SurvivalMenuManager.instance;
}
