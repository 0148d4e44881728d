using System.Data.Common;
using System.Diagnostics;
using System.Threading.RateLimiting;

namespace Standoff.Leaderboard;

/// <summary>Fixed windows of requests counted where every server process on the same database sees them.</summary>
public interface ISharedCounters
{
    /// <summary>Counts <paramref name="n"/> requests against the key's current window (of the database's clock) and
    /// answers the count so far in it, those included, and the time left until it ends.</summary>
    Task<(long count, TimeSpan left)> CountAsync(string key, TimeSpan window, int n, CancellationToken ct);
}

/// <summary>
/// A fixed window limiter whose counts live in the database, so three servers behind one proxy give one
/// quota, not three. A high limit (the requests by address) is counted a block of permits at a time: the
/// block is written to the window at once and this process hands it out, so a statement serves many requests,
/// not one each; what is counted is never more than the limit, and what one process leaves of its block
/// when the window ends (at most a 50th of the limit) is lost to the others. A small limit (registrations,
/// one player's posts) is counted a request at a time, exactly. When the database cannot answer it lets the
/// request through, whose own work then answers busy.
/// </summary>
public sealed class SharedWindowLimiter(ISharedCounters counters, string key, int permits, TimeSpan window) : RateLimiter
{
    /// <summary>Permits counted in one statement: a 50th of the limit, at least one.</summary>
    public int Block { get; } = Math.Max(1, permits / 50);

    private long lastUse = Stopwatch.GetTimestamp();
    // Permits of this process's block not handed out yet, good until the window they were counted in ends.
    private readonly Lock gate = new();
    private int leased;
    private long leaseEnds;

    public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Interlocked.Read(ref lastUse));
    public override RateLimiterStatistics? GetStatistics() => null;

    // Nothing is known without asking the database, which the asynchronous path does.
    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.NotAsked;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken ct)
    {
        long now = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref lastUse, now);
        lock (gate)
            if (leased > 0 && now < leaseEnds)
            {
                leased--;
                return Lease.Granted;
            }
        try
        {
            var (count, left) = await counters.CountAsync(key, window, Block, ct);
            // Of the block just counted, the permits that still fit under the limit: this request's, the rest kept.
            long fit = Math.Clamp(permits - (count - Block), 0, Block);
            if (fit == 0) return new Lease(false, left);
            if (fit > 1)
                lock (gate)
                {
                    long ends = Stopwatch.GetTimestamp() + (long)(left.TotalSeconds * Stopwatch.Frequency);
                    // A block from a later window than the one kept replaces it; one from the same window adds to it.
                    if (leased == 0 || Stopwatch.GetTimestamp() >= leaseEnds || ends > leaseEnds + Stopwatch.Frequency) leased = 0;
                    leased += (int)fit - 1;
                    leaseEnds = ends;
                }
            return Lease.Granted;
        }
        catch (Exception e) when (e is StoreBusyException or DbException) { return Lease.Granted; }
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null), NotAsked = new(false, null);
        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => retryAfter == null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter != null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
