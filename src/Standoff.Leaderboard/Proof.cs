using System.Diagnostics;

namespace Standoff.Leaderboard;

/// <summary>
/// What the server needs of the game to prove a score: read a replay's header and re-play its inputs. The
/// game library's replays stand behind it (<see cref="GameReplayJudge"/>); the tests put a judge of their own.
/// </summary>
public interface IReplayJudge
{
    /// <summary>The largest replay file taken; a bigger one is refused before anything is decoded.</summary>
    int MaxBytes { get; }
    /// <summary>How many re-plays may run at once in this process.</summary>
    int MaxParallel { get; }
    /// <summary>The game builds whose replays this server can re-play.</summary>
    IReadOnlyList<string> AcceptedVersions { get; }
    /// <summary>The replay's header; throws <see cref="ReplayRefusedException"/> for a damaged or foreign file.</summary>
    ReplayClaim Read(byte[] replay);
    /// <summary>Re-plays the run and answers its score; throws <see cref="OperationCanceledException"/> once the
    /// token is cancelled, <see cref="ReplayRefusedException"/> for inputs that cannot be played.</summary>
    long Replay(ReplayClaim claim, CancellationToken token);
}

/// <summary>
/// A replay's header as the judge read it. <paramref name="startProblem"/>: why no honest player could start the
/// run so (null when one could). <paramref name="dailyDay"/>: the day whose seed and starting state the run
/// holds, when it is that day's run (null otherwise, also when it names a day whose seed or start it lacks).
/// </summary>
/// <paramref name="run"/>: a digest of what makes the run's score (seed, start, inputs) and nothing a copier could
/// change without changing the run (date, name), or null when the judge cannot tell one.
public sealed record ReplayClaim(string buildVersion, string? startProblem, string? board, DateOnly? dailyDay, object replay, string? run = null);

/// <summary>A replay refused with a reason fit to send back.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>How a proven post ended: the score the re-play made, or the status and reason of a refusal.</summary>
public sealed record ProofVerdict(int status, string? reason, long score, long replayScore = -1, string? run = null)
{
    public bool Proven => status == 200;
    public static ProofVerdict Made(long score) => new(200, null, score);
    public static ProofVerdict Refused(int status, string reason, long replayScore = -1) => new(status, reason, -1, replayScore);
}

/// <summary>
/// The rules a replay must meet on a board, before and after its re-play: the build, the starting state, the
/// day of a daily board, and the claimed score.
/// </summary>
public static class ProofRules
{
    /// <summary>The day a daily board's id names ("daily-2027-01-03"), or null for any other board.</summary>
    internal static DateOnly? DailyDay(string board) => Standoff.Services.DailyRun.DayOf(board);

    /// <summary>Why the header is refused on the board at the moment (status and reason), or null when it may be re-played.</summary>
    public static ProofVerdict? Before(ReplayClaim claim, string board, DateTime nowUtc, IReadOnlyList<string> accepted)
    {
        if (!accepted.Contains(claim.buildVersion, StringComparer.Ordinal))
            return ProofVerdict.Refused(409, $"the replay is of build {Shown(claim.buildVersion)}; this server re-plays {string.Join(", ", accepted)}");
        if (claim.startProblem != null) return ProofVerdict.Refused(422, "no player could start that run: " + claim.startProblem);
        var day = DailyDay(board);
        if (day == null)
            return claim.board == null && claim.dailyDay == null ? null
                : ProofVerdict.Refused(422, "a run of today's run goes to its own daily board, not to " + board);
        // The day's board takes its runs while it is that day, and the next day too: a run begun before midnight
        // ends after it, and a post that failed is tried again later.
        var today = DateOnly.FromDateTime(nowUtc);
        if (day > today) return ProofVerdict.Refused(422, $"the day of {board} has not begun");
        if (day < today.AddDays(-1)) return ProofVerdict.Refused(422, $"the day of {board} is over");
        if (claim.dailyDay != day || claim.board != board)
            return ProofVerdict.Refused(422, $"the replay is not a run of {board}: its seed or starting state is not that day's");
        return null;
    }

    /// <summary>The verdict once the run is re-played.</summary>
    public static ProofVerdict After(long claimed, long replayed) => claimed == replayed
        ? ProofVerdict.Made(replayed)
        : ProofVerdict.Refused(422, $"the claimed score {claimed} is not what the replay makes ({replayed})", replayed);

    // A build text from a foreign file, cut short and kept printable for the reason.
    private static string Shown(string s)
    {
        var t = new string(s.Where(ch => ch is >= ' ' and <= '~').Take(32).ToArray());
        return "'" + t + "'";
    }
}

/// <summary>
/// The re-plays run here: a few threads of their own (never the request's, never the thread pool's, which
/// serves the reads), a bounded queue in front, and a time budget for each replay. A full queue refuses at
/// once, so a flood of posts costs the readers nothing but the cores the workers hold.
/// </summary>
public sealed class ReplayPool : IDisposable
{
    private readonly IReplayJudge judge;
    // The jobs waiting, under their own lock; the semaphore counts them for the workers to wait on.
    private readonly Queue<Job> queue = new();
    private readonly SemaphoreSlim queued = new(0);
    private readonly int queueLength;
    private bool stopping;
    private readonly Thread[] workers;
    private readonly TimeSpan budget;
    private readonly ILogger log;
    private readonly Func<DateTime> clock;

    public int Workers => workers.Length;
    /// <summary>Replays waiting for a worker.</summary>
    public int Waiting { get { lock (queue) return queue.Count; } }
    public int Budget => (int)budget.TotalMilliseconds;
    public IReplayJudge Judge => judge;

    public ReplayPool(IReplayJudge judge, int workers, int queueLength, int budgetMs, ILogger log, Func<DateTime>? clock = null)
    {
        this.judge = judge;
        this.log = log;
        this.clock = clock ?? (() => DateTime.UtcNow);
        budget = TimeSpan.FromMilliseconds(Math.Max(1, budgetMs));
        this.queueLength = Math.Max(1, queueLength);
        // More workers than the judge re-plays at once would only hold jobs waiting on it.
        this.workers = new Thread[Math.Clamp(workers, 1, Math.Max(1, judge.MaxParallel))];
        for (int i = 0; i < this.workers.Length; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "replay-" + i };
            this.workers[i].Start();
        }
    }

    private sealed record Job(byte[] replay, string board, long claimed, TaskCompletionSource<ProofVerdict> done, CancellationToken aborted, long queuedAt);

    /// <summary>The verdict of the replay, or null when the queue is full (answer 503).</summary>
    public Task<ProofVerdict>? TrySubmit(byte[] replay, string board, long claimed, CancellationToken aborted)
    {
        var job = new Job(replay, board, claimed, new TaskCompletionSource<ProofVerdict>(TaskCreationOptions.RunContinuationsAsynchronously),
            aborted, Stopwatch.GetTimestamp());
        lock (queue)
        {
            if (stopping || queue.Count >= queueLength) return null;
            queue.Enqueue(job);
        }
        queued.Release();
        return job.done.Task;
    }

    private void Work()
    {
        while (true)
        {
            queued.Wait();
            Job job;
            lock (queue)
            {
                if (queue.Count == 0) return;   // stopping: each worker was let go once
                job = queue.Dequeue();
            }
            Run(job);
        }
    }

    private void Run(Job job)
    {
        if (job.aborted.IsCancellationRequested) { job.done.TrySetCanceled(job.aborted); return; }
        // A job that waited a whole budget in the queue is answered busy: its client is near its own time-out.
        if (Stopwatch.GetElapsedTime(job.queuedAt) > budget)
        {
            job.done.TrySetResult(ProofVerdict.Refused(503, "the server is re-playing too many runs: try again in a moment"));
            return;
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(job.aborted);
        limit.CancelAfter(budget);
        try
        {
            var claim = judge.Read(job.replay);
            var refused = ProofRules.Before(claim, job.board, clock(), judge.AcceptedVersions);
            if (refused != null) { job.done.TrySetResult(refused); return; }
            long made = judge.Replay(claim, limit.Token);
            job.done.TrySetResult(ProofRules.After(job.claimed, made) with { run = claim.run });
        }
        catch (ReplayRefusedException e)
        {
            job.done.TrySetResult(ProofVerdict.Refused(422, "the replay is refused: " + e.Message));
        }
        catch (OperationCanceledException) when (job.aborted.IsCancellationRequested)
        {
            job.done.TrySetCanceled(job.aborted);
        }
        catch (OperationCanceledException)
        {
            job.done.TrySetResult(ProofVerdict.Refused(503, $"the replay was not re-played within the server's {Budget} ms: try again later"));
        }
        catch (Exception e)
        {
            // A fault of the re-play itself: the post is refused, the server goes on, the log says what broke.
            log.LogError(e, "Re-playing a replay for {Board} failed", job.board);
            job.done.TrySetResult(ProofVerdict.Refused(422, "the replay could not be re-played"));
        }
    }

    public void Dispose()
    {
        List<Job> left;
        lock (queue)
        {
            stopping = true;
            left = [.. queue];
            queue.Clear();
        }
        foreach (var job in left) job.done.TrySetResult(ProofVerdict.Refused(503, "the server is stopping: try again in a moment"));
        queued.Release(workers.Length);
        foreach (var w in workers) w.Join(budget + TimeSpan.FromSeconds(1));
    }
}
