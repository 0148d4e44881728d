namespace Standoff.Enemies;

/// <summary>Human, armed and no innocent: he bites like a zombie, and taking him out gives back 1 humanity.</summary>
public class SerialKiller : Zombie
{
    public override void Die()
    {
        base.Die();
        run.GotHumanity(1);
    }
}
