namespace Standoff.Enemies;

/// <summary>Killing him turns the civilians that come next into angry fans who bite (the superstar effect).</summary>
public class Superstar : Zombie
{
    public override void Die()
    {
        base.Die();
        run.StartSuperStar();
    }
}
