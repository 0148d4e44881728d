namespace Standoff.Enemies;

/// <summary>
/// They hold grudges: every vengeful zombie killed in a run makes the bite of the next one 1 stronger.
/// The run controller sets the shared damage back to 1 when a run starts.
/// </summary>
public class Vengeful : Zombie
{
    /// <summary>The bite of every vengeful zombie, shared by all of them.</summary>
    public static int vengefulDamage = 1;

    private Action startEscapeCall = null!;

    protected internal override void Awake()
    {
        base.Awake();
        startEscapeCall = StartEscapeAnimation;
    }

    public override void Attack()
    {
        if (currentState != State.ATTACKING) return;
        run.GotHit(vengefulDamage);
        currentState = State.ESCAPING;
        Invoke(nameof(StartEscapeAnimation), EscapeDelayAfterAttack, startEscapeCall);
    }

    public override void Die()
    {
        base.Die();
        vengefulDamage++;
    }
}
