namespace Standoff.Progress;

/// <summary>The player's progress: level, currencies, what was bought and earned.</summary>
public sealed class PlayerData
{
    /// <summary>Failed runs in a row at one level before the level shortcut is first offered.</summary>
    public const int shortcutFailCount = 20;
    /// <summary>After the first offer, the shortcut comes back every this many failed runs.</summary>
    public const int shortcutFailRepeatCount = 5;
    /// <summary>The daily streak's count stops here (the ninth day and after).</summary>
    public const int maxRewardCount = 8;
    /// <summary>The highest level whose quota still fits an int; the level stops growing there.</summary>
    public const int maxLevel = (int.MaxValue - 80) / 10;

    /// <summary>Local time of the last daily reward offer; MinValue (no zone) until the first one.</summary>
    public DateTime lastLogin = DateTime.MinValue;
    public int consecutiveRewardCount;
    public string resetVersion;
    public int level;
    public int highscore;
    public int postedHighscore;
    public int zoins;
    public int gems;
    public GunsData gunsData;
    public PowersData powersData;
    public UpgradeData upgradeData;
    public PowerSlotData[] powerSlotData;
    /// <summary>Progress per achievement id, kept in the order the entries were made (that order is stored).</summary>
    public OrderedDictionary<string, AchievementData> achievementsDictionary;
    public int remainingZombies = 20;
    public int failCount;
    public int gunsMenuState;
    public int upgradesMenuState;
    public int powersMenuState;
    public int survivalMenuState;

    public PlayerData(string resetVersion)
    {
        this.resetVersion = resetVersion;
        gunsData = new GunsData();
        powersData = new PowersData();
        upgradeData = new UpgradeData();
        achievementsDictionary = new OrderedDictionary<string, AchievementData>(StringComparer.Ordinal);
        powerSlotData = NewSlots();
    }

    /// <summary>The three slots of a new record: only the first one unlocked.</summary>
    internal static PowerSlotData[] NewSlots()
    {
        var slots = new PowerSlotData[3];
        for (int i = 0; i < slots.Length; i++) slots[i] = new PowerSlotData();
        slots[0].Unlock();
        return slots;
    }

    /// <summary>Kills needed in one run to clear <paramref name="level"/>; the step from 140 to 200 at level 12 is intended.</summary>
    public static int GetQuota(int level)
    {
        if (level <= 2) return 5 * level + 20;
        if (level <= 11) return 10 * level + 30;
        return 10 * level + 80;
    }

    /// <summary>Clears the level in this record: the count of failures starts again and the new level's quota is set.
    /// The save store's <see cref="SaveLoadManager.LevelUp"/> does the rest (the wallet, the roster, the save).</summary>
    public void LevelUp()
    {
        failCount = 0;
        if (level < maxLevel) level++;
        remainingZombies = GetQuota(level);
    }

    /// <summary>Counts a failed run; true when the level shortcut is due (20th, 25th, 30th ... failure in a row).</summary>
    public bool CheckFail()
    {
        failCount++;
        if (failCount == shortcutFailCount) return true;
        return failCount > shortcutFailCount && (failCount - shortcutFailCount) % shortcutFailRepeatCount == 0;
    }

    /// <summary>Zoin price of the level shortcut at the current level.</summary>
    public int GetShortcutPrice()
    {
        if (level < 5) return 1000;
        if (level < 10) return 3000;
        if (level < 15) return 6000;
        return 9000;
    }

    /// <summary>The entry of <paramref name="id"/>, made with 0 the first time it is asked for.</summary>
    public AchievementData GetAchievementData(string id)
    {
        if (!achievementsDictionary.TryGetValue(id, out var data))
        {
            data = NewAchievementData(id, 0);
            achievementsDictionary.Add(id, data);
        }
        return data;
    }

    // Entries made ahead for the goals not begun yet: a goal's first progress, often in the middle of a run,
    // takes one of these rather than a new object. Nothing here is stored.
    private readonly Stack<AchievementData> spareAchievementData = new();

    /// <summary>Room for <paramref name="goals"/> entries, made now, so a run's progress makes no garbage.</summary>
    public void ReserveAchievements(int goals)
    {
        achievementsDictionary.EnsureCapacity(goals);
        for (int i = achievementsDictionary.Count + spareAchievementData.Count; i < goals; i++) spareAchievementData.Push(new AchievementData("", 0));
    }

    private AchievementData NewAchievementData(string id, int value)
    {
        if (!spareAchievementData.TryPop(out var data)) return new AchievementData(id, value);
        data.id = id;
        data.currentValue = value;
        data.rewardCollected = false;
        return data;
    }

    /// <summary>
    /// Adds to the progress of <paramref name="id"/>; a new entry starts at <paramref name="value"/>. The sum stops
    /// at the ends of an int rather than wrap (a stored extreme plus one theft must not complete a goal). Does not save.
    /// </summary>
    public void AddValueToAchievement(string id, int value)
    {
        if (achievementsDictionary.TryGetValue(id, out var data))
            data.currentValue = (int)Math.Clamp((long)data.currentValue + value, int.MinValue, int.MaxValue);
        else achievementsDictionary.Add(id, NewAchievementData(id, value));
    }
}
