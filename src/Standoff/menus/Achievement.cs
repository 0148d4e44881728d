using System.Text.Json;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// An authored goal: the progress it needs and the reward it pays. Its progress lives in the player record
/// under its id; completion is never stored, it is worked out from that progress.
/// </summary>
public sealed class Achievement
{
    public enum RewardType { ZOIN = 0, GEM = 1 }

    public string id = "";
    public int targetValue;
    /// <summary>The progress number is never shown (it would spoil the goal, or it counts frames).</summary>
    public bool hideValue;
    public RewardType rewardType;
    public int rewardAmount;

    private static PlayerData? Player => Records.scene?.playerData;

    /// <summary>The stored progress, or null while nothing has counted toward it (no entry is made by looking).</summary>
    public AchievementData? Progress
    {
        get
        {
            var p = Player;
            return p != null && p.achievementsDictionary.TryGetValue(id, out var data) ? data : null;
        }
    }

    public int currentValue => Progress?.currentValue ?? 0;

    /// <summary>The progress has reached the target; a target of 0 is reached from the start.</summary>
    public bool IsCompleted() => currentValue >= targetValue;

    public bool IsRewardCollected() => Progress?.rewardCollected ?? false;

    /// <summary>A reward is waiting: completed and not yet collected.</summary>
    public bool IsRewardWaiting() => IsCompleted() && !IsRewardCollected();

    /// <summary>
    /// Pays the reward into the wallet (zoins count toward the zoin goal there) and marks it collected. Only a
    /// waiting reward pays, so a second tap can never pay twice. Does not save.
    /// </summary>
    public void CollectReward()
    {
        var p = Player;
        var wallet = Wallet.scene;
        if (p == null || wallet == null || !IsRewardWaiting()) return;
        if (rewardType == RewardType.GEM) wallet.GainGem(rewardAmount);
        else wallet.GainZoin(rewardAmount);
        p.GetAchievementData(id).CollectReward();
    }

    /// <summary>
    /// A definition from its authored text: id, targetValue, hideValue, rewardType ("ZOIN" or "GEM", or 0 and 1)
    /// and rewardAmount; other members (the reasons) are for the reader. Null when the text is not an object
    /// with an id and a known reward type. A negative target or reward is taken as 0: a reward never takes away.
    /// </summary>
    public static Achievement? Read(string json) => Definition.Read(json, static (root, id) =>
    {
        if (!TryRewardType(root, out var type)) return null;
        return new Achievement
        {
            id = id,
            targetValue = Math.Max(0, Definition.Int(root, "targetValue")),
            hideValue = root.TryGetProperty("hideValue", out var h) && h.ValueKind == JsonValueKind.True,
            rewardType = type,
            rewardAmount = Math.Max(0, Definition.Int(root, "rewardAmount")),
        };
    });

    private static bool TryRewardType(JsonElement root, out RewardType type)
    {
        type = RewardType.ZOIN;
        if (!root.TryGetProperty("rewardType", out var v)) return true;
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "ZOIN": type = RewardType.ZOIN; return true;
                case "GEM": type = RewardType.GEM; return true;
                default: return false;
            }
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && (n == 0 || n == 1))
        {
            type = (RewardType)n;
            return true;
        }
        return false;
    }
}
