namespace Standoff.Enemies;

/// <summary>What a shot at a figure did, as the figure answers it and the run grades it.</summary>
public static class HitResult
{
    /// <summary>Nothing there to hit (arriving, dead, gone, or a trick that dodges): the shot is a miss.</summary>
    public const int Miss = -1;
    /// <summary>A kill after its response time ran out.</summary>
    public const int Late = 0;
    /// <summary>A kill within its response time.</summary>
    public const int Perfect = 1;
    /// <summary>A hit that does not kill, or no grade at all.</summary>
    public const int Hit = 2;
    /// <summary>An innocent shot.</summary>
    public const int Oops = 3;
}
