using System.Diagnostics;
using System.Text.Json;

namespace Standoff.Leaderboard.Tests;

/// <summary>
/// A judge whose "replays" are small JSON texts that say what their re-play makes: the build, the score, the
/// starting state's problem, the board and day, and how long the re-play works (spinning a core, as a real one
/// does, or until released). It notes the thread each re-play ran on.
/// </summary>
public sealed class FakeJudge : IReplayJudge
{
    public int MaxBytes { get; init; } = 16 * 1024;
    public int MaxParallel => int.MaxValue;
    public IReadOnlyList<string> AcceptedVersions { get; } = ["1.0.0"];
    public readonly System.Collections.Concurrent.ConcurrentBag<string?> threads = new();
    /// <summary>Re-plays under way now.</summary>
    public int running;
    /// <summary>What a run of workMs -1 spins for.</summary>
    public readonly ManualResetEventSlim release = new();

    public sealed record Run(string build = "1.0.0", long score = 0, string? problem = null, string? board = null, string? day = null, int workMs = 0)
    {
        public byte[] Bytes() => JsonSerializer.SerializeToUtf8Bytes(this);
        public string Json() => JsonSerializer.Serialize(this);
    }

    public ReplayClaim Read(byte[] replay)
    {
        Run? run;
        try { run = JsonSerializer.Deserialize<Run>(replay); }
        catch (JsonException) { run = null; }
        if (run == null) throw new ReplayRefusedException("not a replay");
        return new ReplayClaim(run.build, run.problem, run.board, run.day == null ? null : DateOnly.Parse(run.day, System.Globalization.CultureInfo.InvariantCulture), run);
    }

    public long Replay(ReplayClaim claim, CancellationToken token)
    {
        threads.Add(Thread.CurrentThread.Name);
        Interlocked.Increment(ref running);
        try
        {
            var run = (Run)claim.replay;
            var w = Stopwatch.StartNew();
            while (run.workMs < 0 ? !release.IsSet : w.ElapsedMilliseconds < run.workMs) token.ThrowIfCancellationRequested();
            return run.score;
        }
        finally { Interlocked.Decrement(ref running); }
    }
}
