using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// The gun locker, and the catalogue of guns the run reads its pictures and sounds from.
/// This file holds the catalogue; the locker screen lives beside it.
/// </summary>
public sealed partial class GunManager : Manager<GunManager>, IGunCatalogue
{
    /// <summary>The folder of gun definitions; its files sort in catalogue order.</summary>
    public const string gunsFolder = "Guns";

    /// <summary>The catalogue, in the order of <see cref="GetGunIndex"/>.</summary>
    public Gun[] guns = [];
    public readonly Dictionary<string, Gun> gunsDictionary = new(StringComparer.Ordinal);
    Dictionary<string, Gun> IGunCatalogue.gunsDictionary => gunsDictionary;
    /// <summary>The gun on show in the locker.</summary>
    public int currentIndex;
    public int equippedGunIndex;

    protected internal override void Awake()
    {
        LoadGuns(scene.content);
        currentIndex = equippedGunIndex = GetGunIndex(EquippedGunId());
        AwakeLocker();
    }

    /// <summary>The locker screen's part of creation.</summary>
    partial void AwakeLocker();

    private void LoadGuns(Content content)
    {
        var texts = content.LoadAllTexts(gunsFolder);
        var list = new List<Gun>(texts.Count);
        gunsDictionary.Clear();
        foreach (var (_, text) in texts)
        {
            var gun = Gun.Read(text, content);
            if (gun == null) continue;
            list.Add(gun);
            gunsDictionary[gun.id] = gun;
        }
        guns = list.ToArray();
    }

    /// <summary>A gun's place in the catalogue; an id it does not know is the starting gun's place, 0.</summary>
    public int GetGunIndex(string? id) => id switch
    {
        "beretta" => 0,
        "coltDetective" => 1,
        "luger" => 2,
        "thompson" => 3,
        "deagle" => 4,
        "colt" => 5,
        "blaster" => 6,
        "zombieHunter" => 7,
        _ => 0,
    };

    /// <summary>
    /// The gun the player record has equipped. Read from the record on every call, so a change to the
    /// record is heard at the next shot; without a record, the index taken on creation.
    /// </summary>
    public Gun? GetEquippedGun()
    {
        if (guns.Length == 0) return null;
        var id = EquippedGunId();
        int index = id != null ? GetGunIndex(id) : equippedGunIndex;
        return index >= 0 && index < guns.Length ? guns[index] : guns[0];
    }

    private static string? EquippedGunId() => Records.scene?.playerData?.gunsData?.equippedGunId;
}
