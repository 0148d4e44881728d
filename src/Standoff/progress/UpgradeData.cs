namespace Standoff.Progress;

/// <summary>The four upgrade levels; the starting values are what a new player plays with.</summary>
public sealed class UpgradeData
{
    /// <summary>Every upgrade lies from the first level to the sixth, the top one.</summary>
    public const int minLevel = 1, maxLevel = 6;

    public int healthLevel = 2;
    public int humanityLevel = 1;
    public int ammoLevel = 2;
    public int pickpocketLevel = 1;
}
