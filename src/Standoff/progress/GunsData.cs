namespace Standoff.Progress;

/// <summary>Guns bought and the one in use.</summary>
public sealed class GunsData
{
    /// <summary>The gun every player starts with; owned without being listed.</summary>
    public const string starterGunId = "beretta";

    public List<string> ownedGunIds = new();
    public string equippedGunId = starterGunId;

    public bool IsOwned(string id) => id == starterGunId || ownedGunIds.Contains(id);

    public bool IsEquipped(string id) => equippedGunId == id;

    /// <summary>Appends to the owned list; the locker never offers an owned gun, so no duplicate check.</summary>
    public void OwnGun(string id) => ownedGunIds.Add(id);
}
