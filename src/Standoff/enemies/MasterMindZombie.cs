namespace Standoff.Enemies;

/// <summary>The brain behind the horde: a plain zombie whose template makes it tough and worth a fortune.</summary>
public class MasterMindZombie : Zombie
{
}
