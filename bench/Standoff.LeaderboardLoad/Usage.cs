using System.Globalization;
using Npgsql;

/// <summary>
/// Where the CPU of a cell goes: this process (the clients, and the server when it runs here), the server
/// processes, and the PostgreSQL serving the board (its postmaster and every backend), read from /proc before
/// and after; the machine's idle share over the same span; and what the database's backends were doing,
/// sampled from pg_stat_activity while the cell ran. Linux only; elsewhere nothing is printed.
/// </summary>
public sealed class Usage : IAsyncDisposable
{
    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    private static readonly double tick = 1.0 / 100;   // USER_HZ, 100 on every Linux the bench runs on

    private readonly int[] servers;
    private readonly int? postmaster;
    private readonly NpgsqlConnection? watcher;
    private readonly (double self, double servers, double pg) before;
    private readonly (long busy, long idle) machineBefore;
    private readonly DateTime start = DateTime.UtcNow;
    private readonly CancellationTokenSource stop = new();
    private readonly Task<Dictionary<string, long>>? sampling;

    private Usage(int[] servers, int? postmaster, NpgsqlConnection? watcher)
    {
        this.servers = servers;
        this.postmaster = postmaster;
        this.watcher = watcher;
        before = Read();
        machineBefore = Machine();
        if (watcher != null) sampling = Sample(watcher, stop.Token);
    }

    public static bool Available => OperatingSystem.IsLinux() && File.Exists("/proc/self/stat");

    /// <summary>Starts counting; <paramref name="pgConnection"/> is the board's database when it is PostgreSQL on this machine.</summary>
    public static async Task<Usage?> Start(int[] serverPids, string? pgConnection)
    {
        if (!Available) return null;
        int? postmaster = null;
        NpgsqlConnection? watcher = null;
        if (pgConnection != null)
        {
            watcher = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(pgConnection) { Pooling = false }.ConnectionString);
            await watcher.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT pg_backend_pid()", watcher);
            int backend = Convert.ToInt32(await cmd.ExecuteScalarAsync(), inv);
            // A backend's parent is the postmaster, when the database runs here.
            if (Stat(backend) is { } s && s.comm == "postgres") postmaster = s.ppid;
        }
        return new Usage(serverPids, postmaster, watcher);
    }

    /// <summary>The line for the cell: CPU seconds and cores used by each side, per 1,000 requests, the machine's idle share
    /// and the backends' states.</summary>
    public async Task<string> Line(long requests)
    {
        var after = Read();
        var machine = Machine();
        double wall = (DateTime.UtcNow - start).TotalSeconds;
        stop.Cancel();
        var states = sampling == null ? null : await sampling;
        double self = after.self - before.self, srv = after.servers - before.servers, pg = after.pg - before.pg;
        long busy = machine.busy - machineBefore.busy, idle = machine.idle - machineBefore.idle;
        string F(double v) => v.ToString("0.00", inv);
        string Per(double cpu) => requests == 0 ? "-" : (cpu * 1_000_000 / requests).ToString("0", inv);
        var line = $"this-process {F(self)} s ({F(self / wall)} cores), servers {F(srv)} s ({F(srv / wall)} cores), " +
                   $"postgres {(postmaster == null ? "-" : $"{F(pg)} s ({F(pg / wall)} cores)")}; " +
                   $"per 1000 requests: this-process {Per(self)} ms, servers {Per(srv)} ms, postgres {(postmaster == null ? "-" : Per(pg) + " ms")}; " +
                   $"machine idle {(busy + idle == 0 ? 0 : 100.0 * idle / (busy + idle)).ToString("0", inv)}% of {Environment.ProcessorCount} cores";
        if (states != null && states.TryGetValue("samples", out long n) && n > 0)
            line += "; backends on average: " + string.Join(", ", states.Where(kv => kv.Key != "samples").OrderByDescending(kv => kv.Value)
                .Select(kv => $"{kv.Key} {((double)kv.Value / n).ToString("0.0", inv)}"));
        return line;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (sampling != null) try { await sampling; } catch (Exception e) when (e is NpgsqlException or OperationCanceledException) { }
        if (watcher != null) await watcher.DisposeAsync();
        stop.Dispose();
    }

    // Every 20 ms: the board's backends by state and what they wait on ("active" with no wait is on a CPU or
    // waiting for one; "idle in transaction" waits for its client, the server; a backend still starting has none).
    private static async Task<Dictionary<string, long>> Sample(NpgsqlConnection c, CancellationToken ct)
    {
        var counts = new Dictionary<string, long> { ["samples"] = 0 };
        await using var cmd = new NpgsqlCommand(
            "SELECT COALESCE(state, 'starting') || COALESCE(':' || wait_event_type || '/' || wait_event, ''), COUNT(*) FROM pg_stat_activity " +
            "WHERE datname = current_database() AND pid <> pg_backend_pid() AND backend_type = 'client backend' GROUP BY 1", c);
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await using (var r = await cmd.ExecuteReaderAsync(CancellationToken.None))
                    while (await r.ReadAsync(CancellationToken.None))
                        counts[r.GetString(0)] = counts.GetValueOrDefault(r.GetString(0)) + r.GetInt64(1);
                counts["samples"]++;
                await Task.Delay(20, ct);
            }
        }
        catch (OperationCanceledException) { }
        return counts;
    }

    private (double self, double servers, double pg) Read()
    {
        double self = Cpu(Environment.ProcessId, children: false);
        double srv = servers.Sum(p => Cpu(p, children: false));
        double pg = 0;
        if (postmaster is int pm)
        {
            // The postmaster with what its exited children used, and every live child.
            pg = Cpu(pm, children: true);
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
                if (int.TryParse(Path.GetFileName(dir), out int pid) && pid != pm && Stat(pid) is { } s && s.ppid == pm)
                    pg += s.cpu;
        }
        return (self, srv, pg);
    }

    private static double Cpu(int pid, bool children) => Stat(pid) is { } s ? s.cpu + (children ? s.childCpu : 0) : 0;

    private sealed record ProcStat(string comm, int ppid, double cpu, double childCpu);

    private static ProcStat? Stat(int pid)
    {
        string text;
        try { text = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The name is in parentheses and may hold spaces: the fields start after the last ')'.
        int open = text.IndexOf('('), close = text.LastIndexOf(')');
        var f = text[(close + 2)..].Split(' ');
        // After the name: state(0) ppid(1) ... utime(11) stime(12) cutime(13) cstime(14)
        return new ProcStat(text[(open + 1)..close], int.Parse(f[1], inv),
            (long.Parse(f[11], inv) + long.Parse(f[12], inv)) * tick, (long.Parse(f[13], inv) + long.Parse(f[14], inv)) * tick);
    }

    private static (long busy, long idle) Machine()
    {
        try
        {
            var f = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(x => long.Parse(x, inv)).ToArray();
            // user nice system idle iowait irq softirq steal
            long idle = f[3] + f[4];
            return (f.Take(8).Sum() - idle, idle);
        }
        catch (IOException) { return (0, 0); }
    }
}
