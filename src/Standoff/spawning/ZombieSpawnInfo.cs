using Standoff.Enemies;

namespace Standoff.Spawning;

/// <summary>The spawn record of one special kind in the current run: its template, its pool and when it is due.</summary>
public sealed class ZombieSpawnInfo
{
    public ZombieTemplate? prefab;
    /// <summary>Hidden instances of this kind ready for reuse.</summary>
    public List<Zombie> pool = new();
    /// <summary>The kind is due once more than this many figures have been placed since the last special one.</summary>
    public int spawnOrder;
}
