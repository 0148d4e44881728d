namespace Standoff.Enemies;

/// <summary>The impostor: dressed like a civilian, bites like a zombie. Only its template and its art set it apart.</summary>
public class Disguised : Zombie
{
}
