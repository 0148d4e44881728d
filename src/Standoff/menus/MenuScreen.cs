using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>Which badge of the main menu a screen answers for, and so which state of the player record it clears on opening.</summary>
public enum MenuBadge { NONE, GUNS, UPGRADES, POWERS, SURVIVAL }

/// <summary>How a screen stands to the main menu.</summary>
public enum MenuLayer
{
    /// <summary>Takes the main menu's place, the wallet's bar staying over it (the shops).</summary>
    UNDER_WALLET,
    /// <summary>Takes the main menu's place and the wallet's bar's too (the lists and the guide).</summary>
    FULL,
    /// <summary>Comes over whatever is open, which stays the menu on show (the settings).</summary>
    OVER,
}

/// <summary>
/// One menu screen as the menu manager opens and closes it: its canvas and the background that goes with it,
/// how it stands to the main menu and the wallet's bar, and the badge it answers for. Its builder makes it and
/// hands it to the menu manager; what the screen itself must do as it opens or closes comes with it.
/// </summary>
public sealed class MenuScreen
{
    public readonly Element canvas, background;
    public readonly MenuLayer layer;
    public readonly MenuBadge badge;
    /// <summary>The dot on the main menu's button of this screen; set by the main menu's builder, none for a screen without.</summary>
    public Element? notif;
    /// <summary>Runs as the screen opens, before it is shown (the locker's pieces go back to their places).</summary>
    public Action? opening;
    /// <summary>Runs as the screen closes, before it is hidden.</summary>
    public Action? closing;
    /// <summary>Runs once the screen is hidden (the settings are saved with what the screen left in them).</summary>
    public Action? closed;

    public MenuScreen(Element canvas, Element background, MenuLayer layer, MenuBadge badge = MenuBadge.NONE)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(background);
        this.canvas = canvas;
        this.background = background;
        this.layer = layer;
        this.badge = badge;
    }
}
