using System.Collections.Concurrent;

namespace Standoff.Leaderboard;

/// <summary>
/// How many requests of one player the storage is working on. A burst of one player's posts would otherwise
/// queue on that player's row, each holding a pooled connection, until nobody else gets one.
/// </summary>
public sealed class PlayerGate(int perPlayer)
{
    private readonly ConcurrentDictionary<string, int> inFlight = new(StringComparer.Ordinal);
    private readonly int limit = Math.Max(1, perPlayer);

    /// <summary>A pass to dispose when the work is done, or null when the player already has its share under way.</summary>
    public Pass? TryEnter(string playerId)
    {
        while (true)
        {
            if (inFlight.TryGetValue(playerId, out int n))
            {
                if (n >= limit) return null;
                if (inFlight.TryUpdate(playerId, n + 1, n)) return new Pass(this, playerId);
            }
            else if (inFlight.TryAdd(playerId, 1)) return new Pass(this, playerId);
        }
    }

    private void Leave(string playerId)
    {
        while (true)
        {
            int n = inFlight[playerId];
            // The last one out removes the entry, so the table holds only players with work under way.
            if (n == 1 ? inFlight.TryRemove(new KeyValuePair<string, int>(playerId, 1)) : inFlight.TryUpdate(playerId, n - 1, n)) return;
        }
    }

    public int Count(string playerId) => inFlight.TryGetValue(playerId, out int n) ? n : 0;

    public sealed class Pass(PlayerGate gate, string playerId) : IDisposable
    {
        private int done;
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) gate.Leave(playerId); }
    }
}
