namespace Standoff.Enemies;

/// <summary>Bullets go right through it: every shot is a miss. It drifts off when its time runs out, never biting.</summary>
public class GhostZombie : Zombie
{
    public override int GotHit(int hitSide) => -1;

    protected override void StartAttack()
    {
        currentState = State.ESCAPING;
        animator?.Play("Escape", 0, 0f);
    }
}
