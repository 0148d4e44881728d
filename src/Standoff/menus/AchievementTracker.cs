using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Menus;

/// <summary>
/// Turns game events into achievement progress. Each event names the goals it advances; a goal that is
/// completed ignores it, and one the authored set does not hold never moves. Nothing is saved per event
/// (the next save of the player record takes the progress along) except the launch count at start.
/// </summary>
public sealed class AchievementTracker : Manager<AchievementTracker>, IAchievementEvents
{
    // The goals of our own ride on the events of the ones the game has always had.
    public const string addicted = "addicted", tapTap = "tapTap", sneakPeak = "sneakPeak", literate = "literate",
        pinkElephant = "pinkElephant", bullseye = "bullseye", unluckyLuke = "unluckyLuke", robinHood = "robinHood",
        survivor = "survivor", coldBlooded = "coldBlooded", slayer = "slayer", kindSoul = "kindSoul",
        weaponMaster = "weaponMaster", richyRich = "richyRich", pro = "pro", achiever = "achiever", overAchiever = "overAchiever";
    public const string firstBlood = "firstBlood", exterminator = "exterminator", sharpshooter = "sharpshooter",
        comboKing = "comboKing", legend = "legend", arsenal = "arsenal";

    /// <summary>Once per scene load: a launch, saved at once.</summary>
    protected internal override void Start()
    {
        UpdateAchievement(addicted, 1, false);
        Records.scene?.SavePlayerData();
    }

    // The frame of the last shot request counted: the shot that ends a run must not count again as a tap
    // outside it, once the run is over by the time this frame's step comes.
    private long shotFrame = -1;

    /// <summary>Outside a run every press counts as a tap; in a run the shot requests count instead.</summary>
    protected internal override void Update()
    {
        if (RunControl.scene is { gameStarted: true } || shotFrame == clock.FrameCount) return;
        if (scene.input.GetPointerDown()) UpdateAchievement(tapTap, 1, false);
    }

    /// <summary>A shot request, refused or not.</summary>
    public void UpdateTapAchievement()
    {
        shotFrame = clock.FrameCount;
        UpdateAchievement(tapTap, 1, false);
    }

    public void PerfectHit()
    {
        UpdateAchievement(bullseye, 1, false);
        UpdateAchievement(sharpshooter, 1, false);
    }

    public void Combo(int value)
    {
        SetToMaximum(robinHood, value);
        SetToMaximum(comboKing, value);
    }

    public void Literate() => UpdateAchievement(literate, 1, false);
    public void PinkElephant() => UpdateAchievement(pinkElephant, 1, false);
    public void ScrollDown() => UpdateAchievement(sneakPeak, 1, false);

    public void ZombieKilled()
    {
        UpdateAchievement(firstBlood, 1, false);
        UpdateAchievement(survivor, 1, false);
        UpdateAchievement(exterminator, 1, false);
    }

    public void BodybuilderKilled() => UpdateAchievement(slayer, 1, false);
    public void Missed() => UpdateAchievement(unluckyLuke, 1, false);

    public void GunBought()
    {
        UpdateAchievement(weaponMaster, 1, false);
        UpdateAchievement(arsenal, 1, false);
    }

    public void ZombieSpared() => UpdateAchievement(kindSoul, 1, false);
    public void HumanKilled() => UpdateAchievement(coldBlooded, 1, false);

    /// <summary>Every zoin gain as given: a theft is negative and lowers the goal's progress.</summary>
    public void ZoinsGained(int amount) => UpdateAchievement(richyRich, amount, false);

    /// <summary>Any completion, these two included: completing one of them feeds the other.</summary>
    public void AchievementCompleted()
    {
        UpdateAchievement(achiever, 1, false);
        UpdateAchievement(overAchiever, 1, false);
    }

    public void Pro(int value)
    {
        SetToMaximum(pro, value);
        SetToMaximum(legend, value);
    }

    private static Achievement? Find(string id)
    {
        var list = AchievementList.scene;
        return list != null && list.achievementItemDictionary.TryGetValue(id, out var item) ? item.achievement : null;
    }

    private void UpdateAchievement(string id, int value, bool save)
    {
        var achievement = Find(id);
        var player = Records.scene?.playerData;
        if (achievement == null || player == null || achievement.IsCompleted()) return;
        player.AddValueToAchievement(id, value);
        Refresh(id);
        if (achievement.IsCompleted()) Completed(achievement);
        if (save) Records.scene?.SavePlayerData();
    }

    // A best value: only a higher one is kept. Does not save.
    private void SetToMaximum(string id, int value)
    {
        var achievement = Find(id);
        var player = Records.scene?.playerData;
        if (achievement == null || player == null || achievement.IsCompleted()) return;
        var data = player.GetAchievementData(id);
        if (data.currentValue >= value) return;
        data.currentValue = value;
        Refresh(id);
        if (achievement.IsCompleted()) Completed(achievement);
    }

    private static void Refresh(string id)
    {
        if (AchievementList.scene is { } list && list.achievementItemDictionary.TryGetValue(id, out var item)) item.UpdateVisuals();
    }

    private void Completed(Achievement achievement)
    {
        // Announced during a run; the badge says a reward waits at once, whatever screen is up.
        AchievementAnnouncer.scene?.Announce(achievement);
        AchievementBadge.scene?.Refresh();
        AchievementCompleted();
    }
}
