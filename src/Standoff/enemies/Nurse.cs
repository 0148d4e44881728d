namespace Standoff.Enemies;

/// <summary>Still on shift: her bite heals the player by her damage instead of hurting.</summary>
public class Nurse : Zombie
{
    private Action startEscapeCall = null!;

    protected internal override void Awake()
    {
        base.Awake();
        startEscapeCall = StartEscapeAnimation;
    }

    public override void Attack()
    {
        if (currentState != State.ATTACKING) return;
        var r = run;
        r.PlaySFX("Bite", false);
        r.GotHeal(settings.damage);
        currentState = State.ESCAPING;
        Invoke(nameof(StartEscapeAnimation), EscapeDelayAfterAttack, startEscapeCall);
    }
}
