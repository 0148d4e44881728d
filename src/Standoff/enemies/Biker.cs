namespace Standoff.Enemies;

/// <summary>Armoured by its toughness alone (its template's health); "impaler" goes straight through.</summary>
public class Biker : Zombie
{
    public override int GotHit(int hitSide)
    {
        if (currentState is State.SPAWNING or State.DEAD or State.ESCAPED) return HitResult.Miss;
        if (PowerEffects.ArmourHit(run))
        {
            Die();
            return GetHitGrade();
        }
        return base.GotHit(hitSide);
    }
}
