using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>The dodger: it comes in dodging bullets in slow motion ("MatrixDodge"); until it stands still it cannot be hit.</summary>
public class Matrix : Zombie
{
    public const string EntryClip = "MatrixDodge";

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        currentState = State.SPAWNING;
        this.info = info;
        spawnTime = 0f;
        currentHealth = settings.maxHealth;
        animator?.SetFloat("Speed", speed);
        animator?.Play(EntryClip, 0, 0f);
        this.side = side;
    }
}
