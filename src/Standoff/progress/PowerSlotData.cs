namespace Standoff.Progress;

/// <summary>One power slot of the player record.</summary>
public sealed class PowerSlotData
{
    /// <summary>Id of the power in the slot; empty when none.</summary>
    public string equippedPowerId = "";

    /// <summary>Bought. Only <see cref="Unlock"/> and the stored text set it: a slot never locks again.</summary>
    public bool isUnlocked { get; internal set; }

    public void Unlock() => isUnlocked = true;

    public void EquipNewPower(string id) => equippedPowerId = id;

    /// <summary>A locked slot is empty whatever it holds; an unlocked one when it holds no power.</summary>
    public bool IsEmpty() => !isUnlocked || equippedPowerId.Length == 0;
}
