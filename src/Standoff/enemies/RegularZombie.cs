namespace Standoff.Enemies;

/// <summary>The plain zombie. Its class is what sends an instance back to the regular pool.</summary>
public class RegularZombie : Zombie
{
}
