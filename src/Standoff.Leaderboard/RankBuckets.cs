using System.Numerics;

namespace Standoff.Leaderboard;

/// <summary>
/// The counts a rank is read from. Every score falls in a fine bucket (exact below 8,192, then 4,096 buckets to
/// each doubling, so a bucket spans at most 1/4,096 of its scores), and 256 fine buckets make a coarse one. The
/// table rank_counts keeps how many best scores of a board fall in each, changed in the post's own transaction.
/// The scores above a player are then the coarse buckets above (at most a few hundred rows), the fine buckets
/// above in the player's coarse one (at most 255) and the scores above in the player's fine bucket (an index
/// range within 1/4,096 of the score): bounded work whatever the board's size, where counting every row above
/// grew with it. Many buckets, so posts spread their updates instead of queueing on a few hot rows; a coarse
/// bucket's count is further split in <see cref="shards"/> rows by player (only their sum means anything, so a
/// shard may go below 0), since the few coarse buckets where most scores fall were still hot at 16 writers.
/// </summary>
public static class RankBuckets
{
    public const int fineLevel = 0, coarseLevel = 1;
    private const int fineBits = 12;
    private const int coarseShift = 8;
    private const long exactBelow = 2L << fineBits;
    public const int shards = 8;

    public static long Fine(long score)
    {
        if (score < exactBelow) return Math.Max(0, score);
        int shift = 63 - BitOperations.LeadingZeroCount((ulong)score) - fineBits;
        return ((long)shift << fineBits) + (score >> shift);
    }

    public static long Coarse(long fine) => fine >> coarseShift;

    /// <summary>The row of a coarse bucket's count that a player's changes go to.</summary>
    public static long CoarseRow(long coarse, int shard) => coarse * shards + shard;

    /// <summary>The first row of the coarse buckets above <paramref name="coarse"/>.</summary>
    public static long CoarseRowsAbove(long coarse) => (coarse + 1) * shards;

    public static int Shard(string playerId) => playerId.Length == 0 ? 0 : Convert.ToInt32(playerId[^1].ToString(), 16) % shards;

    /// <summary>The first fine bucket of the next coarse one.</summary>
    public static long NextCoarseStart(long coarse) => (coarse + 1) << coarseShift;

    /// <summary>The highest score in the score's fine bucket.</summary>
    public static long FineTop(long score)
    {
        if (score < exactBelow) return score;
        int shift = 63 - BitOperations.LeadingZeroCount((ulong)score) - fineBits;
        return (((score >> shift) + 1) << shift) - 1;
    }

    /// <summary>The count changes of one best score moving from <paramref name="old"/> (null: none) to <paramref name="now"/>, in the
    /// order every writer takes their rows (level, then bucket), so two posts never wait on each other in a circle.</summary>
    public static List<(int level, long bucket, int delta)> Changes(long? old, long now, int shard)
    {
        var d = new SortedDictionary<(int, long), int>();
        void Add(long score, int by)
        {
            long f = Fine(score);
            d[(fineLevel, f)] = d.GetValueOrDefault((fineLevel, f)) + by;
            var c = (coarseLevel, CoarseRow(Coarse(f), shard));
            d[c] = d.GetValueOrDefault(c) + by;
        }
        if (old is long o) Add(o, -1);
        Add(now, 1);
        var list = new List<(int, long, int)>();
        foreach (var ((level, bucket), delta) in d) if (delta != 0) list.Add((level, bucket, delta));
        return list;
    }
}
