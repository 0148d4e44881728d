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
    public readonly string folder;
    /// <summary>What the server logged: its own lines from Information, the framework's from Warning.</summary>
    public readonly LogCapture logs;

    private TestServer(WebApplication app, Uri address, string folder, LogCapture logs)
    {
        this.app = app;
        this.folder = folder;
        this.logs = logs;
        http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(20) };
    }

    public static Task<TestServer> Start(params string[] settings) => Start(null, settings);

    /// <summary>The server with its services changed by <paramref name="services"/> (a store of the test's own).</summary>
    public static async Task<TestServer> Start(Action<WebApplicationBuilder>? services, params string[] settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "standoff-lb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Scores without replays are taken, as on a private server, unless a test's settings say otherwise:
        // most tests are of the storage and the limits, not of the proof.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Leaderboard:SqlitePath=" + Path.Combine(folder, "lb.db"),
            "--Leaderboard:AcceptUnprovenScores=true" };
        args.AddRange(settings);
        var logs = new LogCapture();
        var app = LeaderboardServer.Build(args.ToArray(), b =>
        {
            b.Logging.SetMinimumLevel(LogLevel.Warning);
            b.Logging.AddProvider(logs);
            // The server's own lines from Information, the framework's warnings and errors.
            b.Logging.AddFilter<LogCapture>(null, LogLevel.Information);
            b.Logging.AddFilter<LogCapture>("Microsoft", LogLevel.Warning);
            b.Services.AddSingleton<IReplayJudge>(new FakeJudge());
            services?.Invoke(b);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, new Uri(address), folder, logs);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>Keeps every log entry: its level, category, text and whether it carried an exception.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public sealed record Entry(LogLevel level, string category, string text, Exception? exception);
    private readonly System.Collections.Concurrent.ConcurrentQueue<Entry> entries = new();
    public IReadOnlyList<Entry> Entries => entries.ToArray();
    public void Clear() => entries.Clear();
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> format) =>
            owner.entries.Enqueue(new Entry(level, category, format(state, exception), exception));
    }
}

/// <summary>What a player holds after registering, and the calls it makes.</summary>
public sealed record Player(string id, string token, string name)
{
    public static async Task<Player> Register(HttpClient http, string name)
    {
        var res = await http.PostAsJsonAsync("/players", new { name });
        // Fails at the registration itself, so a refused one does not show up later as a puzzling
        // missing property.
        Assert.Equal(HttpStatusCode.Created, res.StatusCode);
        var j = await res.Content.ReadFromJsonAsync<JsonElement>();
        // The name is the one the server returned, which a test can compare with the one it sent.
        return new Player(j.GetProperty("id").GetString()!, j.GetProperty("token").GetString()!, j.GetProperty("name").GetString()!);
    }

    /// <summary>
    /// Builds a new message for each call, because HttpClient refuses to send the same one twice.
    /// </summary>
    public HttpRequestMessage Authorised(HttpMethod method, string path, object body)
    {
        var req = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return req;
    }

    /// <summary>
    /// Returns the response unchecked, so tests can also look at refusals.
    /// </summary>
    public Task<HttpResponseMessage> Post(HttpClient http, string board, long score) =>
        http.SendAsync(Authorised(HttpMethod.Post, $"/boards/{board}/scores", new { playerId = id, score }));
}

public static class Json
{
    public static async Task<JsonElement> Read(HttpResponseMessage res) => await res.Content.ReadFromJsonAsync<JsonElement>();
}

/// <summary>The storage tests' PostgreSQL, one for the whole run of tests.</summary>
public sealed class PostgresFixture : LocalPostgres
{
    public PostgresFixture() : base(durable: false) { }
}

/// <summary>
/// xUnit creates the fixture once for the collection and disposes it after its last test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}

public static class Clients
{
    /// <summary>A client whose connections come from the given local address (any of 127.0.0.0/8 on the loopback).</summary>
    public static HttpClient From(IPAddress address, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, token) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(address, 0));
            await s.ConnectAsync(ctx.DnsEndPoint.Host, ctx.DnsEndPoint.Port, token);
            return new NetworkStream(s, ownsSocket: true);
        },
    }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(20) };
}

public static class Ports
{
    /// <summary>
    /// Binds to port 0, reads the port the system chose and releases it, so a server can bind it
    /// next, or a test can count on nobody listening.
    /// </summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
