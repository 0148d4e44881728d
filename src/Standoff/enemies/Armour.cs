using Standoff.Platform;

namespace Standoff.Enemies;

/// <summary>
/// What the armoured kinds share: their bullet holes (all hidden at the start of a life, one more shown per
/// hit survived) and the tank's way of taking a hit, which the demon shares.
/// </summary>
internal static class Armour
{
    /// <summary>Hides every hole and makes them all available again; each is moved to the given sibling position first.</summary>
    public static void ResetHoles(Element[] holes, List<int> available, int siblingPosition)
    {
        available.Clear();
        for (int i = 0; i < holes.Length; i++)
        {
            var hole = holes[i];
            hole.siblingIndex = siblingPosition;
            hole.SetActive(false);
            available.Add(i);
        }
    }

    /// <summary>Shows one hole not shown yet, drawn at random; nothing when every hole is showing.</summary>
    public static void ShowHole(Element[] holes, List<int> available, GameRandom random)
    {
        if (available.Count == 0) return;
        int pick = random.Range(0, available.Count);
        int index = available[pick];
        available.RemoveAt(pick);
        if ((uint)index < (uint)holes.Length) holes[index].SetActive(true);
    }

    /// <summary>
    /// A hit on a tank or a demon: "impaler" or the last hit kills; any other hit leaves a hole. While idle the
    /// hit also flinches it, and starts its clock if it has not yet arrived; in other states no clip is played,
    /// so a bite or a walk-off is not cut short.
    /// </summary>
    public static int TankHit(Zombie z, Element[] holes, List<int> available, GameRandom random)
    {
        if (z.currentState is Zombie.State.SPAWNING or Zombie.State.DEAD or Zombie.State.ESCAPED) return HitResult.Miss;
        if (PowerEffects.ArmourHit(z.run))
        {
            z.Die();
            return z.GetHitGrade();
        }
        z.currentHealth--;
        if (z.currentHealth == 0)
        {
            z.Die();
            return z.GetHitGrade();
        }
        if (z.currentState == Zombie.State.IDLE)
        {
            if (z.spawnTime == 0f) z.Spawn();
            z.animator?.Play("Damaged", 0, 0f);
        }
        ShowHole(holes, available, random);
        return HitResult.Hit;
    }
}
