using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>
/// Armoured in muscle: the shots must alternate sides, right while its health is even, left while odd.
/// One shot at the wrong side and it comes for the player, and nothing harms it after that. Every shot
/// leaves a hole. Brought down the hard way, it counts for an achievement; "impaler" skips all that.
/// </summary>
public class BodyBuilderZombie : Zombie
{
    /// <summary>Bullet-hole pictures over the figure; one per shot, so at least as many as its health.</summary>
    public Element[] holeObjects = [];
    /// <summary>Holes not shown yet this life.</summary>
    public List<int> availableHoleIndexes = new();
    /// <summary>A wrong-side shot has set it on the player this life.</summary>
    public bool attackedOnce;

    /// <summary>The place among their siblings the holes are drawn at.</summary>
    public const int HoleSiblingPosition = 4;

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        base.Initialize(side, speed, info);
        Armour.ResetHoles(holeObjects, availableHoleIndexes, HoleSiblingPosition);
        attackedOnce = false;
    }

    public override int GotHit(int hitSide)
    {
        if (currentState is State.SPAWNING or State.DEAD or State.ESCAPED) return HitResult.Miss;
        var r = run;
        if (PowerEffects.ArmourHit(r))
        {
            Die();
            return GetHitGrade();
        }
        Armour.ShowHole(holeObjects, availableHoleIndexes, random);
        if (attackedOnce) return HitResult.Hit;

        bool mustBeRight = currentHealth % 2 == 0;
        if (mustBeRight != (hitSide == RightSide))
        {
            attackedOnce = true;
            StartAttack();
            return HitResult.Hit;
        }

        currentHealth--;
        if (currentHealth == 0)
        {
            r.TrackBodybuilderKilled();
            Die();
            return GetHitGrade();
        }
        if (currentState == State.IDLE)
        {
            if (spawnTime == 0f) Spawn();
            animator?.Play("Damaged", 0, 0f);
        }
        return HitResult.Hit;
    }
}
