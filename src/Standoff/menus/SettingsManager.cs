using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>The settings menu of the main menu. Registers so the start-up routine can go on; the menu itself comes later.</summary>
public sealed partial class SettingsManager : Component
{
    public static SettingsManager? instance;
    protected internal override void Awake() => instance = this;
    protected internal override void OnDestroy() { if (instance == this) instance = null; }
}
