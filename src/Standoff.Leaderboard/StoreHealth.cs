using System.Data.Common;

namespace Standoff.Leaderboard;

/// <summary>
/// What /health says of the storage: it reads, and it takes a write (a full disk or a read-only database
/// reads fine while every post fails). A check is a read and one small committed write; answers are
/// shared for a moment, so that a burst of health checks costs one write to the disk, not one each.
/// </summary>
public sealed class StoreHealth(IScoreStore store, ILogger<StoreHealth> log)
{
    public enum State { OK, UNREADABLE, WRITES_FAILING, BUSY }

    private static readonly TimeSpan shared = TimeSpan.FromSeconds(1);
    private readonly SemaphoreSlim one = new(1, 1);
    private (State state, DateTime at) last = (State.OK, DateTime.MinValue);
    private State logged = State.OK;

    public async Task<State> CheckAsync(CancellationToken ct)
    {
        await one.WaitAsync(ct);
        try
        {
            if (DateTime.UtcNow - last.at < shared) return last.state;
            var (state, why) = await Probe(ct);
            last = (state, DateTime.UtcNow);
            // A line when the state changes, not one a check.
            if (state != logged)
            {
                if (state == State.OK) log.LogInformation("Storage healthy again");
                else log.LogWarning("Storage {State}: {Reason}", state, why);
                logged = state;
            }
            return state;
        }
        finally { one.Release(); }
    }

    private async Task<(State, string?)> Probe(CancellationToken ct)
    {
        if (!await store.HealthyAsync(ct)) return (State.UNREADABLE, "a read failed");
        try
        {
            await store.WriteProbeAsync(ct);
            return (State.OK, null);
        }
        catch (StoreBusyException e) { return (State.BUSY, e.InnerException?.Message); }
        catch (DbException e) { return (State.WRITES_FAILING, e.Message); }
    }

    public static string Reason(State state) => state switch
    {
        State.UNREADABLE => "storage unavailable",
        State.WRITES_FAILING => "storage is not taking writes (a full disk or a read-only database?)",
        State.BUSY => "storage is busy: a write did not finish in time",
        _ => "ok",
    };
}
