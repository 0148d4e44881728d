using Standoff.Platform;

namespace Standoff.Progress;

/// <summary>
/// The roster rules: which kinds a player of a given level meets. Up to <see cref="lastFixedLevel"/> the roster
/// is a function of the level; above it the newest-kinds window is drawn at random on every rebuild.
/// </summary>
public static class SurvivalRoster
{
    public const int lastFixedLevel = 22;
    public const int regularZombie = Kind.Regular;
    public const int civilian = Kind.Civilian;
    /// <summary>Kinds that stay in the roster for good from the level that brings them on.</summary>
    public const int firstKeptKind = Kind.Thief, secondKeptKind = Kind.Vengeful;
    public const int firstKeptLevel = 8, secondKeptLevel = 12;
    public const int windowSize = 3;

    private const int firstSpecialKind = Kind.FirstSpecial;
    private const int lastKind = Kind.Last;

    /// <summary>The roster of a level up to <see cref="lastFixedLevel"/>: 0, 1, the kept kinds reached, then the window.</summary>
    public static List<int> FixedRoster(int level)
    {
        var roster = new List<int>(7) { regularZombie, civilian };
        if (level >= firstKeptLevel) roster.Add(firstKeptKind);
        if (level >= secondKeptLevel) roster.Add(secondKeptKind);

        // Level L brings kind L + 1; the window is the newest kinds reached, leaving out the kept ones,
        // which is why it does not move at levels 8 and 12.
        int newest = Math.Min(level + 1, lastKind);
        Span<int> window = stackalloc int[windowSize];
        int count = 0;
        for (int kind = newest; kind >= firstSpecialKind && count < windowSize; kind--)
        {
            if (kind == firstKeptKind || kind == secondKeptKind) continue;
            window[count++] = kind;
        }
        for (int i = count - 1; i >= 0; i--) roster.Add(window[i]);
        return roster;
    }

    /// <summary>
    /// A roster above the last fixed level: 0, 1, both kept kinds and three kinds drawn from the other special
    /// kinds, none of them in <paramref name="previous"/> (null counts as empty). <paramref name="largest"/> is
    /// the largest kind drawn.
    /// </summary>
    public static List<int> DrawRoster(List<int>? previous, GameRandom random, out int largest)
    {
        var candidates = new List<int>(lastKind - firstSpecialKind + 1);
        for (int kind = firstSpecialKind; kind <= lastKind; kind++)
        {
            if (kind == firstKeptKind || kind == secondKeptKind) continue;
            if (previous != null && previous.Contains(kind)) continue;
            candidates.Add(kind);
        }

        var roster = new List<int>(4 + windowSize) { regularZombie, civilian, firstKeptKind, secondKeptKind };
        largest = 0;
        for (int n = 0; n < windowSize && candidates.Count > 0; n++)
        {
            int i = random.Range(0, candidates.Count);
            int kind = candidates[i];
            roster.Add(kind);
            if (kind > largest) largest = kind;
            candidates.RemoveAt(i);
        }
        return roster;
    }
}
