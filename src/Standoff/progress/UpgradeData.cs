namespace Standoff.Progress;

/// <summary>The four upgrade levels; the starting values are what a new player plays with.</summary>
public sealed class UpgradeData
{
    public int healthLevel = 2;
    public int humanityLevel = 1;
    public int ammoLevel = 2;
    public int pickpocketLevel = 1;
}
