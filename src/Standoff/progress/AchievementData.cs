namespace Standoff.Progress;

/// <summary>Progress of one achievement; its id equals its key in the player record's map.</summary>
public sealed class AchievementData
{
    public string id;
    public int currentValue;
    public bool rewardCollected;

    public AchievementData(string id, int currentValue)
    {
        this.id = id;
        this.currentValue = currentValue;
        rewardCollected = false;
    }

    public void CollectReward() => rewardCollected = true;
}
