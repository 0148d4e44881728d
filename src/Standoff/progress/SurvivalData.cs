using Standoff.Platform;

namespace Standoff.Progress;

/// <summary>Which zombie kinds are in play. The roster rules are in <see cref="SurvivalRoster"/>.</summary>
public sealed class SurvivalData
{
    /// <summary>Kind indices in play, in the spawn director's order; none until the first rebuild.</summary>
    public List<int>? activeZombies;
    /// <summary>Largest kind of the last random window; the survival guide opens on it.</summary>
    public int lastActiveZombieIndex;

    /// <summary>
    /// Rebuilds the roster from the player's level. Above the last fixed level it draws a new window from
    /// <paramref name="random"/>; with <paramref name="updateNotif"/> that also raises the survival guide's badge.
    /// Does not save: the save store does.
    /// </summary>
    public void Initialize(bool updateNotif, PlayerData player, GameRandom random)
    {
        if (player.level <= SurvivalRoster.lastFixedLevel)
        {
            activeZombies = SurvivalRoster.FixedRoster(player.level);
        }
        else
        {
            activeZombies = SurvivalRoster.DrawRoster(activeZombies, random, out lastActiveZombieIndex);
            if (updateNotif) player.survivalMenuState = 1;
        }
    }

    /// <summary>Whether a player of <paramref name="level"/> has met kind <paramref name="index"/>: level L knows kinds 0 to L + 1.</summary>
    public static bool IsUnlocked(int index, int level) => index < level + 2;

    public bool IsActive(int index) => activeZombies != null && activeZombies.Contains(index);
}
