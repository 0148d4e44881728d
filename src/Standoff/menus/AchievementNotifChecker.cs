using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>
/// The badge on the main menu's achievements button: how many rewards wait, hidden when none does. It sits
/// on the button, so it looks again each time the main menu is shown.
/// </summary>
public sealed class AchievementNotifChecker : Manager<AchievementNotifChecker>, IAchievementBadge
{
    [Required] public Element achiNotifGo = null!;
    [Required] public TextLabel achiNotifText = null!;

    protected internal override void OnShown() => Refresh();

    public void Refresh()
    {
        var list = AchievementList.scene;
        if (list == null) return;
        int n = list.GetRewardCount();
        if (n > 0)
        {
            achiNotifText.SetNumber(n);
            achiNotifGo.SetActive(true);
        }
        else achiNotifGo.SetActive(false);
    }
}
