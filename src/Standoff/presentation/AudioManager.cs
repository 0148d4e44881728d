using Standoff.Platform;

namespace Standoff.Presentation;

/// <summary>Everything the player hears: the two music sources, the effect pool and the interface source.</summary>
public sealed partial class AudioManager : Component
{
    public static AudioManager? instance;

    protected internal override void Awake() => instance = this;
    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Plays an effect by name from the pool; weapon sounds play at half volume.</summary>
    public void PlaySFX(string name, bool isWeapon) { }

    /// <summary>Plays an interface sound on the interface source.</summary>
    public void PlayUISound(string name) { }
}
