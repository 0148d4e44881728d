using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>Armoured and tough: every hit it survives leaves a bullet hole; "impaler" kills it at once.</summary>
public class TankZombie : Zombie
{
    /// <summary>Bullet-hole pictures over the figure.</summary>
    public Element[] holeObjects = [];
    /// <summary>Holes not shown yet this life.</summary>
    public List<int> availableHoleIndexes = new();

    /// <summary>The place among their siblings the holes are drawn at.</summary>
    public const int HoleSiblingPosition = 4;

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        base.Initialize(side, speed, info);
        Armour.ResetHoles(holeObjects, availableHoleIndexes, HoleSiblingPosition);
    }

    public override int GotHit(int hitSide) => Armour.TankHit(this, holeObjects, availableHoleIndexes, random);
}
