using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>The main menu, the screens it opens, the start-up routine and the main-menu badges.</summary>
public sealed partial class MenuManager : Component
{
    public static MenuManager? instance;

    protected internal override void Awake() => instance = this;
    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Raises or clears the main menu's badges from the wallet and the menu states.</summary>
    public void UpdateNotifs() { }
}
