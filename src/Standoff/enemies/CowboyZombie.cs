namespace Standoff.Enemies;

/// <summary>The fastest draw: a plain zombie whose template gives it a much shorter response time.</summary>
public class CowboyZombie : Zombie
{
}
