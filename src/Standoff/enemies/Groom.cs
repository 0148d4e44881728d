namespace Standoff.Enemies;

/// <summary>
/// The groom's figure: his clips carry the same events as the bride's, but only his bite and his walk-off
/// reach the pair; the bride's clips alone move the pair through its cycle.
/// </summary>
public class Groom : PairPartner
{
}
