using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>The gun locker, and the catalogue of guns the run reads its pictures and sounds from.</summary>
public sealed partial class GunManager : Component
{
    public static GunManager? instance;

    public Gun[] guns = [];
    public readonly Dictionary<string, Gun> gunsDictionary = new(StringComparer.Ordinal);

    protected internal override void Awake() => instance = this;
    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>The gun the player record has equipped.</summary>
    public Gun? GetEquippedGun() => null;
}
