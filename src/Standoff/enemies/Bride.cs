namespace Standoff.Enemies;

/// <summary>The bride's figure: her clips drive the pair's whole cycle, so every event goes on to the pair.</summary>
public class Bride : PairPartner
{
    public override void Idle() => brideAndGroom?.Idle();
    public override void Spawn() => brideAndGroom?.Spawn();
    public override void Gone() => brideAndGroom?.Gone();
    public override void Escaped() => brideAndGroom?.Escaped();
}
