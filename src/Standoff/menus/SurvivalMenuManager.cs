using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>
/// The survival guide. For now its screen opens on the entry the menu manager picks and offers the
/// try-again control after a run; the pages of the kinds come with the guide itself.
/// </summary>
public sealed class SurvivalMenuManager : Component
{
    public static SurvivalMenuManager? instance;

    /// <summary>Shown when the guide is opened from the game-over menu: it starts a new run.</summary>
    [Required] public Element tryAgainButton = null!;
    /// <summary>The kind index on show; set by the menu manager before the screen is shown.</summary>
    public int currentIndex;

    protected internal override void Awake()
    {
        instance = this;
        element.SetActive(false);
    }

    protected internal override void OnDestroy() { if (instance == this) instance = null; }
}
