using System.Globalization;
using Standoff.Platform;

namespace Standoff.Replays;

/// <summary>
/// The replays folder: every banked run written there by the crash-safe writer on a worker, so the game's
/// thread never waits on the disk; the last <see cref="kept"/> runs stay, and the player's best besides them.
/// </summary>
public sealed class ReplayStore
{
    public const string folderName = "replays";
    public const int kept = 20;
    public const string extension = ".skr";
    private const string runPrefix = "run-", bestPrefix = "best-";

    public readonly string folder;
    private readonly object gate = new();
    private Task pending = Task.CompletedTask;

    /// <summary>A replay is on disk (its file, what its run made); called on the writer's thread.</summary>
    public Action<string, ReplayOutcome>? written;

    /// <summary>The last write the disk refused, or null.</summary>
    public string? lastError { get; private set; }

    /// <summary>Room left on the disk for the player's progress: a replay that would leave less is not written,
    /// as the next save of the records needs space for its temporary copy.</summary>
    public const long reserveBytes = 1024 * 1024;
    /// <summary>Bytes free on the disk of a folder, or null when the system cannot tell (then replays are written).</summary>
    public Func<string, long?> freeBytes = FreeBytes;

    public ReplayStore(string folder) => this.folder = folder;

    /// <summary>Queues the replay's write; returns at once.</summary>
    public void Save(Replay replay, ReplayOutcome outcome)
    {
        lock (gate) pending = pending.ContinueWith(_ => Write(replay, outcome), TaskScheduler.Default);
    }

    /// <summary>Waits for the writes queued so far (the game closing).</summary>
    public void Flush()
    {
        Task t;
        lock (gate) t = pending;
        try { t.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
    }

    private void Write(Replay replay, ReplayOutcome outcome)
    {
        try
        {
            var bytes = ReplayFile.Write(replay);
            SafeFile.MakeFolder(folder);
            var stamp = replay.Header.DateUtc.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            var name = $"{runPrefix}{stamp}-{outcome.Score.ToString(CultureInfo.InvariantCulture)}{extension}";
            var path = Path.Combine(folder, name);
            if (!Room(bytes.Length)) return;
            if (!SafeFile.TryWrite(path, bytes, out var error)) { lastError = error?.Message; return; }
            written?.Invoke(path, outcome);
            var best = Best();
            if (best == null || outcome.Score > best.Value.score)
            {
                var bestName = $"{bestPrefix}{outcome.Score.ToString(CultureInfo.InvariantCulture)}{extension}";
                if (!Room(bytes.Length)) { Prune(path); return; }
                if (SafeFile.TryWrite(Path.Combine(folder, bestName), bytes, out error))
                {
                    // The best before it, and any file in its name that is no replay, give way.
                    foreach (var f in Directory.GetFiles(folder, bestPrefix + "*" + extension))
                        if (Path.GetFileName(f) != bestName) TryDelete(f);
                }
                else lastError = error?.Message;
            }
            Prune(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastError = e.Message;
        }
    }

    private bool Room(int bytes)
    {
        long? free = freeBytes(folder);
        if (free == null || free.Value - bytes >= reserveBytes) return true;
        lastError = $"{free.Value} bytes free on the disk of {folder}: replays are not written below {reserveBytes}, kept for the progress";
        return false;
    }

    private static long? FreeBytes(string folder)
    {
        try
        {
            // The folder may not be made yet: its disk is the nearest one above it that is.
            var at = Path.GetFullPath(folder);
            while (!Directory.Exists(at) && Path.GetDirectoryName(at) is { } up) at = up;
            return new DriveInfo(at).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>The runs kept, newest first.</summary>
    public List<string> Runs()
    {
        if (!Directory.Exists(folder)) return new List<string>();
        var runs = Directory.GetFiles(folder, runPrefix + "*" + extension).ToList();
        runs.Sort(StringComparer.Ordinal);
        runs.Reverse();
        return runs;
    }

    /// <summary>The replay of the best run when it made exactly <paramref name="score"/> (the score a post is
    /// about to prove), or null: none kept, not written yet, larger than a replay may be, or unreadable.</summary>
    public static byte[]? BestBytes(string folder, long score)
    {
        var path = Path.Combine(folder, bestPrefix + score.ToString(CultureInfo.InvariantCulture) + extension);
        try
        {
            return File.Exists(path) ? ReplayFile.ReadFile(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException) { return null; }
    }

    /// <summary>The file of the player's best run, or null.</summary>
    public string? BestPath => Best()?.path;

    // The best-scored file that reads as a replay: a damaged or foreign one in a best's name is no best.
    private (string path, int score)? Best()
    {
        if (!Directory.Exists(folder)) return null;
        var named = new List<(string path, int score)>();
        foreach (var f in Directory.GetFiles(folder, bestPrefix + "*" + extension))
        {
            var n = Path.GetFileNameWithoutExtension(f)[bestPrefix.Length..];
            if (int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int score)) named.Add((f, score));
        }
        named.Sort((a, b) => b.score.CompareTo(a.score));
        foreach (var b in named)
        {
            try
            {
                ReplayFile.Read(ReplayFile.ReadFile(b.path));
                return b;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException) { }
        }
        return null;
    }

    // The run just written stays whatever its date: a clock set back dates it before the runs kept, which
    // would make it the oldest of them.
    private void Prune(string written)
    {
        var runs = Runs();
        runs.Remove(written);
        for (int i = kept - 1; i < runs.Count; i++) TryDelete(runs[i]);
        // A game killed mid-write leaves its temporary copy; one a while old is no write under way.
        foreach (var tmp in Directory.GetFiles(folder, "*" + extension + ".tmp"))
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(tmp) > TimeSpan.FromMinutes(10)) TryDelete(tmp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
