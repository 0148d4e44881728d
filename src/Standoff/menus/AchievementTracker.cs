using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>
/// Turns game events into achievement progress. The events are in place so every caller can report
/// them now; the progress rules arrive with the achievements menu.
/// </summary>
public sealed class AchievementTracker : Component
{
    public static AchievementTracker? instance;

    protected internal override void Awake() => instance = this;
    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    public void UpdateTapAchievement() { }
    public void PerfectHit() { }
    public void Combo(int value) { }
    public void Literate() { }
    public void PinkElephant() { }
    public void ScrollDown() { }
    public void ZombieKilled() { }
    public void BodybuilderKilled() { }
    public void Missed() { }
    public void GunBought() { }
    public void ZombieSpared() { }
    public void HumanKilled() { }
    public void ZoinsGained(int amount) { }
    public void AchievementCompleted() { }
    public void Pro(int value) { }
}
