using System.Numerics;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>
/// Never where it seems to be: it can be shot only while idle, and every shot first moves it into the other
/// slot's place. A shot at the side it stood on makes it strike back and counts as a miss; the other side kills it.
/// Its template fills both slots, or it could not be shot where it is not.
/// </summary>
public class Illusionist : Zombie
{
    public override int GotHit(int hitSide)
    {
        if (currentState != State.IDLE) return HitResult.Miss;

        var spawn = slots;
        var other = spawn == null ? null : side == LeftSide ? spawn.rightZombieContainer : spawn.leftZombieContainer;
        if (other != null) element.SetParent(other);
        element.localPosition = Vector3.Zero;

        if (hitSide == side)
        {
            StartAttack();
            return HitResult.Miss;
        }
        currentHealth--;
        Die();
        return GetHitGrade();
    }
}
