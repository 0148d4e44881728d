using System.Diagnostics;

namespace Standoff.Leaderboard.Tests;

/// <summary>
/// A PostgreSQL of our own for the storage tests: initdb into a temporary folder and a server on a Unix socket
/// there, no TCP. As root it runs as the postgres user (the server refuses root). When it cannot be started
/// (no PostgreSQL on the machine), <see cref="Unavailable"/> says why and the tests are skipped.
/// </summary>
public class LocalPostgres : IDisposable
{
    public string? ConnectionString { get; }
    public string? Unavailable { get; }
    private readonly string? dir;
    private readonly string? bin;
    private readonly string? user;

    /// <param name="durable">Sync to disk on commit as a real server would (tests skip it for speed).</param>
    /// <param name="maxConnections">The server's connection limit (the load bench gives it PostgreSQL's default, 100).</param>
    public LocalPostgres(bool durable = false, int maxConnections = 300)
    {
        bin = FindBin();
        if (bin == null) { Unavailable = "no PostgreSQL server binaries (initdb, pg_ctl) were found; install Debian's postgresql"; return; }
        dir = Path.Combine(Path.GetTempPath(), "standoff-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        if (Environment.UserName == "root")
        {
            user = "postgres";
            if (Run("chown", ["-R", user, dir]).code != 0) { Unavailable = "cannot hand a data folder to the postgres user"; return; }
        }
        var data = Path.Combine(dir, "data");
        var init = RunPg("initdb", ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync"]);
        if (init.code != 0) { Unavailable = "initdb failed: " + init.output; return; }
        var start = RunPg("pg_ctl", ["-D", data, "-s", "-w", "-t", "30", "-l", Path.Combine(dir, "log.txt"),
            "-o", $"-k {dir} -c listen_addresses='' {(durable ? "" : "-c fsync=off ")}-c max_connections={maxConnections}", "start"]);
        if (start.code != 0) { Unavailable = "pg_ctl start failed: " + start.output + ReadLog(); return; }
        ConnectionString = $"Host={dir};Username=postgres;Database=postgres;Maximum Pool Size=100;Timeout=15;Include Error Detail=true";
    }

    private string ReadLog() { try { return File.ReadAllText(Path.Combine(dir!, "log.txt")); } catch (IOException) { return ""; } }

    /// <summary>A fresh database on the server for one test.</summary>
    public string NewDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..12];
        using var ds = Npgsql.NpgsqlDataSource.Create(ConnectionString!);
        using var cmd = ds.CreateCommand($"CREATE DATABASE {name}");
        cmd.ExecuteNonQuery();
        return ConnectionString!.Replace("Database=postgres", "Database=" + name);
    }

    public void Dispose()
    {
        if (dir == null) return;
        if (ConnectionString != null) RunPg("pg_ctl", ["-D", Path.Combine(dir, "data"), "-s", "-m", "immediate", "stop"]);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? FindBin()
    {
        var env = Environment.GetEnvironmentVariable("STANDOFF_PG_BIN");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "initdb"))) return env;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => b).FirstOrDefault();
    }

    private (int code, string output) RunPg(string tool, string[] args)
    {
        var path = Path.Combine(bin!, tool);
        return user == null ? Run(path, args) : Run("runuser", ["-u", user, "--", path, .. args]);
    }

    private static (int code, string output) Run(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(); return (-1, "timed out"); }
            return (p.ExitCode, outTask.Result + errTask.Result);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }
}

