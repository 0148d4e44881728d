namespace Standoff.Enemies;

/// <summary>Too drunk to bite: it staggers off when its time runs out. Killing it gets the player drunk (the sides swap).</summary>
public class DrunkZombie : Zombie
{
    protected override void StartAttack()
    {
        currentState = State.ESCAPING;
        animator?.Play("Escape", 0, 0f);
    }

    public override void Die()
    {
        base.Die();
        run.StartDrunk();
    }
}
