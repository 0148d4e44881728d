using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Standoff.Leaderboard.Tests;

/// <summary>A real server on 127.0.0.1 on a free port, over a fresh SQLite file (or the given settings).</summary>
public sealed class TestServer : IAsyncDisposable
{
    public readonly WebApplication app;
    public readonly HttpClient http;
    public readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-lb-" + Guid.NewGuid().ToString("N"));

    private TestServer(WebApplication app, Uri address)
    {
        this.app = app;
        http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(20) };
    }

    public static async Task<TestServer> Start(params string[] settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "standoff-lb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Leaderboard:SqlitePath=" + Path.Combine(folder, "lb.db") };
        args.AddRange(settings);
        var app = LeaderboardServer.Build(args.ToArray(), b => b.Logging.SetMinimumLevel(LogLevel.Warning));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>What a player holds after registering, and the calls it makes.</summary>
public sealed record Player(string id, string token, string name)
{
    public static async Task<Player> Register(HttpClient http, string name)
    {
        var res = await http.PostAsJsonAsync("/players", new { name });
        Assert.Equal(HttpStatusCode.Created, res.StatusCode);
        var j = await res.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(j.GetProperty("id").GetString()!, j.GetProperty("token").GetString()!, j.GetProperty("name").GetString()!);
    }

    public HttpRequestMessage Authorised(HttpMethod method, string path, object body)
    {
        var req = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return req;
    }

    public Task<HttpResponseMessage> Post(HttpClient http, string board, long score) =>
        http.SendAsync(Authorised(HttpMethod.Post, $"/boards/{board}/scores", new { playerId = id, score }));
}

public static class Json
{
    public static async Task<JsonElement> Read(HttpResponseMessage res) => await res.Content.ReadFromJsonAsync<JsonElement>();
}

/// <summary>
/// A PostgreSQL of our own for the storage tests: initdb into a temporary folder and a server on a Unix socket
/// there, no TCP. As root it runs as the postgres user (the server refuses root). When it cannot be started
/// (no PostgreSQL on the machine), <see cref="Unavailable"/> says why and the tests are skipped.
/// </summary>
public sealed class PostgresFixture : IDisposable
{
    public string? ConnectionString { get; }
    public string? Unavailable { get; }
    private readonly string? dir;
    private readonly string? bin;
    private readonly string? user;

    public PostgresFixture()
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
            "-o", $"-k {dir} -c listen_addresses='' -c fsync=off -c max_connections=300", "start"]);
        if (start.code != 0) { Unavailable = "pg_ctl start failed: " + start.output + ReadLog(); return; }
        ConnectionString = $"Host={dir};Username=postgres;Database=postgres;Maximum Pool Size=100;Timeout=15";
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

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}

public static class Ports
{
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
