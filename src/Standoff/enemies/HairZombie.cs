using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>
/// Bullets tangle in its hair: it cannot be killed, and the first shot only sets it on the player. Left alone
/// it wanders off when its time runs out, without biting.
/// </summary>
public class HairZombie : Zombie
{
    /// <summary>A shot has set it on the player this life.</summary>
    public bool attackedOnce;

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        base.Initialize(side, speed, info);
        attackedOnce = false;
    }

    protected internal override void Update()
    {
        if (currentState == State.IDLE && spawnTime > 0f && clock.Time >= spawnTime + settings.responseTime)
        {
            currentState = State.ESCAPING;
            animator?.Play(attackedOnce ? "EscapeHair" : "Escape", 0, 0f);
        }
    }

    public override void StartEscapeAnimation()
    {
        if (currentState == State.ESCAPING) animator?.Play(attackedOnce ? "EscapeHair" : "Escape", 0, 0f);
    }

    public override int GotHit(int hitSide)
    {
        if (currentState is State.SPAWNING or State.DEAD or State.ESCAPED) return HitResult.Miss;
        if (!attackedOnce)
        {
            attackedOnce = true;
            StartAttack();
        }
        return HitResult.Hit;
    }
}
