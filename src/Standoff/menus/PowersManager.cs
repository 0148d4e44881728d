using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>
/// The powers menu. For now it only has its screen, which the menu manager opens and closes; the slots,
/// the powers and their purchases come with the powers themselves.
/// </summary>
public sealed class PowersManager : Component
{
    public static PowersManager? instance;

    /// <summary>The shared yes/no confirmation popup.</summary>
    [Required] public Element yesNoPopup = null!;

    protected internal override void Awake()
    {
        instance = this;
        element.SetActive(false);
    }

    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>The yes answer while this menu is open. Nothing can be bought here yet, so it only closes the popup.</summary>
    public void YesPressed() => yesNoPopup.SetActive(false);
}
