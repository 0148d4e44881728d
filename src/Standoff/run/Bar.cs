using Standoff.Platform;

namespace Standoff.Run;

/// <summary>
/// A dot bar of six positions: the owned ones (as many as the upgrade level), of which the first
/// <c>currentValue</c> are full and the rest marked lost; the positions beyond keep their not-owned mark.
/// </summary>
public sealed class Bar : Component
{
    public const int positions = 6;

    /// <summary>Per position, the mark of a lost point.</summary>
    public Element?[] emptyDots = [];
    /// <summary>Per position, the frame of an owned point.</summary>
    public Element?[] activeDots = [];
    /// <summary>Per position, the mark of a point not owned yet.</summary>
    public Element?[] inactiveDots = [];
    private int upgradeCount;
    private int currentValue;

    public int UpgradeCount => upgradeCount;
    public int CurrentValue => currentValue;

    public void Initialize(int upgradeCount)
    {
        this.upgradeCount = upgradeCount;
        if (inactiveDots.Length > 0)
            for (int i = 0; i < upgradeCount && i < inactiveDots.Length; i++) inactiveDots[i]?.SetActive(false);
        if (activeDots.Length > 0)
            for (int i = 0; i < positions && i < activeDots.Length; i++) activeDots[i]?.SetActive(i < upgradeCount);
    }

    public void UpdateValue(int newValue)
    {
        currentValue = newValue;
        for (int i = 0; i < upgradeCount && i < emptyDots.Length; i++) emptyDots[i]?.SetActive(i >= currentValue);
    }
}
