using System.Data.Common;
using System.Diagnostics;
using System.Threading.RateLimiting;

namespace Standoff.Leaderboard;

/// <summary>Fixed windows of requests counted where every server process on the same database sees them.</summary>
public interface ISharedCounters
{
    /// <summary>Counts one request against the key's current window (of the database's clock) and answers the
    /// count so far in it and the time left until it ends.</summary>
    Task<(long count, TimeSpan left)> CountAsync(string key, TimeSpan window, CancellationToken ct);
}

/// <summary>
/// A fixed window limiter whose counts live in the database, so three servers behind one proxy give one
/// quota, not three. It takes one short statement a request; when the database cannot answer it lets the
/// request through, whose own work then answers busy.
/// </summary>
public sealed class SharedWindowLimiter(ISharedCounters counters, string key, int permits, TimeSpan window) : RateLimiter
{
    private long lastUse = Stopwatch.GetTimestamp();

    public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Interlocked.Read(ref lastUse));
    public override RateLimiterStatistics? GetStatistics() => null;

    // Nothing is known without asking the database, which the asynchronous path does.
    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.NotAsked;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken ct)
    {
        Interlocked.Exchange(ref lastUse, Stopwatch.GetTimestamp());
        try
        {
            var (count, left) = await counters.CountAsync(key, window, ct);
            return count <= permits ? Lease.Granted : new Lease(false, left);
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
