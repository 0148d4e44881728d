namespace Standoff.Enemies;

/// <summary>Bites first, then robs: its attack also takes 15 % to 20 % of the zoins in the wallet.</summary>
public class Thief : Zombie
{
    public const float MinShare = 0.15f, MaxShare = 0.2f;

    public override void Attack()
    {
        base.Attack();
        int zoins = run.walletZoins;
        float stolen = random.Range(-MinShare * zoins, -MaxShare * zoins);
        // Cut toward zero, so a thief never takes more than the share.
        run.GainGold((int)stolen);
    }
}
