namespace Standoff.Progress;

/// <summary>Powers bought. Which power sits in which slot lives in the player record's slots.</summary>
public sealed class PowersData
{
    public List<string> ownedPowerIds = new();

    public bool IsOwned(string id) => ownedPowerIds.Contains(id);

    /// <summary>Whether one of the player record's <paramref name="slots"/> holds <paramref name="id"/>; locked slots count too.</summary>
    public static bool IsEquipped(string id, PowerSlotData[] slots)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] != null && slots[i].equippedPowerId == id) return true;
        }
        return false;
    }

    public void OwnPower(string id) => ownedPowerIds.Add(id);
}
