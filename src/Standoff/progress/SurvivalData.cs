using Standoff.Spawning;

namespace Standoff.Progress;

/// <summary>Which zombie kinds are in play. The roster rules are in <see cref="SurvivalRoster"/>.</summary>
public sealed class SurvivalData
{
    /// <summary>Kind indices in play, in the spawn director's order; none until the first rebuild.</summary>
    public List<int>? activeZombies;
    /// <summary>Largest kind of the last random window; the survival guide opens on it.</summary>
    public int lastActiveZombieIndex;

    /// <summary>
    /// Rebuilds the roster from the live player's level and saves this record. Above the last fixed level it
    /// draws a new window; with <paramref name="updateNotif"/> that also raises the survival guide's badge.
    /// </summary>
    public void Initialize(bool updateNotif)
    {
        var player = RecordHooks.LivePlayer();
        if (player == null) return;
        if (player.level <= SurvivalRoster.lastFixedLevel)
        {
            activeZombies = SurvivalRoster.FixedRoster(player.level);
        }
        else
        {
            var random = RecordHooks.Random();
            if (random == null) return;
            activeZombies = SurvivalRoster.DrawRoster(activeZombies, random, out lastActiveZombieIndex);
            if (updateNotif) player.survivalMenuState = 1;
        }
        RecordHooks.SaveSurvivalData();
    }

    /// <summary>Whether the player has met kind <paramref name="index"/>: a player of level L knows kinds 0 to L + 1.</summary>
    public bool IsUnlocked(int index)
    {
        var player = RecordHooks.LivePlayer();
        return player != null && index < player.level + 2;
    }

    public bool IsActive(int index) => activeZombies != null && activeZombies.Contains(index);
}
