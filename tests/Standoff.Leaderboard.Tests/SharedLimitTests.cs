using System.Threading.RateLimiting;

namespace Standoff.Leaderboard.Tests;

/// <summary>The limiter whose windows are counted in the database, against counts kept here: what several
/// processes hand out together, and how many statements it takes.</summary>
public sealed class SharedLimitTests
{
    /// <summary>One window of the database: counts by key, and every statement noted.</summary>
    private sealed class Counts(TimeSpan left) : ISharedCounters
    {
        private readonly Dictionary<string, long> counts = new();
        public int Statements { get; private set; }
        public TimeSpan Left { get; set; } = left;

        public Task<(long count, TimeSpan left)> CountAsync(string key, TimeSpan window, int n, CancellationToken ct)
        {
            Statements++;
            counts[key] = counts.GetValueOrDefault(key) + n;
            return Task.FromResult((counts[key], Left));
        }
    }

    [Theory]
    // permits, processes, requests, fewest granted, most statements for them
    [InlineData(600, 1, 700, 600, 50 + 100)]
    [InlineData(600, 3, 700, 600 - 2 * 11, 3 * 50 + 100)]
    [InlineData(610, 1, 700, 610, 51 + 90)]                  // the last block only partly under the limit
    [InlineData(610, 3, 700, 610 - 2 * 11, 3 * 51 + 90)]
    [InlineData(5, 3, 9, 5, 9)]
    [InlineData(60, 3, 80, 60, 80)]
    [InlineData(1, 2, 3, 1, 3)]
    public async Task Processes_on_one_window_never_hand_out_more_than_the_limit_and_a_high_limit_takes_a_statement_a_block(
        int permits, int processes, int requests, int fewest, int mostStatements)
    {
        var db = new Counts(TimeSpan.FromSeconds(30));
        var limiters = Enumerable.Range(0, processes).Select(_ => new SharedWindowLimiter(db, "address:a", permits, TimeSpan.FromMinutes(1))).ToArray();
        int granted = 0, refused = 0;
        for (int i = 0; i < requests; i++)
        {
            using var lease = await limiters[i % processes].AcquireAsync();
            if (lease.IsAcquired) granted++;
            else
            {
                refused++;
                Assert.True(lease.TryGetMetadata(MetadataName.RetryAfter, out var after) && after == TimeSpan.FromSeconds(30), "a refusal says when the window ends");
            }
        }
        Assert.InRange(granted, fewest, permits);
        Assert.Equal(requests, granted + refused);
        Assert.InRange(db.Statements, 1, mostStatements);
    }

    [Fact]
    public async Task Permits_left_of_a_block_are_not_handed_out_once_their_window_has_ended()
    {
        // Each block is counted as its window ends: what is left of it is no good for the next window.
        var db = new Counts(TimeSpan.Zero);
        var limiter = new SharedWindowLimiter(db, "address:a", 600, TimeSpan.FromMinutes(1));
        Assert.Equal(12, limiter.Block);
        for (int i = 0; i < 8; i++) Assert.True((await limiter.AcquireAsync()).IsAcquired);
        Assert.Equal(8, db.Statements);

        // A block with half a minute to go serves the next twelve requests.
        db.Left = TimeSpan.FromSeconds(30);
        for (int i = 0; i < 12; i++) Assert.True((await limiter.AcquireAsync()).IsAcquired);
        Assert.Equal(9, db.Statements);
    }
}
