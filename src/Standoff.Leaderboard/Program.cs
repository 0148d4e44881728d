using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Microsoft.AspNetCore.RateLimiting;

namespace Standoff.Leaderboard;

public static class RateLimits
{
    public const string player = "player";
    public const string registration = "registration";
}

/// <summary>
/// standoff-leaderboard: a leaderboard server players can host. SQLite in a file by default, PostgreSQL by
/// a connection string; settings from appsettings.json, the environment and the command line.
/// </summary>
public static class LeaderboardServer
{
    public static int Main(string[] args)
    {
        WebApplication app;
        try { app = Build(args); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Data.Common.DbException or IOException)
        {
            Console.Error.WriteLine($"standoff-leaderboard: cannot start: {e.Message}");
            return 2;
        }
        try { app.Run(); }
        catch (IOException e)
        {
            // The port taken or not ours to listen on.
            Console.Error.WriteLine($"standoff-leaderboard: cannot start: {e.Message}");
            return 2;
        }
        return 0;
    }

    /// <summary>The server, its storage open and its schema made; tests start it on a port of their own.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // appsettings.json beside the program, then the environment, then the command line; relative paths
        // (the SQLite file) are taken from the folder the server is started in.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Structured logs, one JSON object a line; levels from the "Logging" section. Nothing logs a token.
        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        builder.Logging.AddJsonConsole(o => { o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'"; });

        var options = new LeaderboardOptions();
        builder.Configuration.GetSection("Leaderboard").Bind(options);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IScoreStore>(_ => OpenStore(options));
        builder.Services.AddSingleton<StoreHealth>();
        builder.Services.AddSingleton(new PlayerGate(options.PlayerConcurrentRequests));
        builder.Services.AddSingleton<IReplayJudge, GameReplayJudge>();
        builder.Services.AddSingleton(sp => new ReplayPool(sp.GetRequiredService<IReplayJudge>(),
            options.ReplayWorkers > 0 ? options.ReplayWorkers : Math.Max(1, Environment.ProcessorCount / 2), options.ReplayQueue,
            options.ReplayBudgetMs, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Standoff.Leaderboard.Replays")));
        builder.Services.AddHostedService<PeriodPurge>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(1, options.ShutdownSeconds)));
        var proxies = TrustedProxies(options.TrustedProxies);
        // A proxy carries many clients on its connections: it is not held to one address's share.
        var gate = new ConnectionGate(options.MaxConnections > 0 ? options.MaxConnections : DescriptorLimit.DefaultConnections(),
            options.MaxConnectionsPerAddress, a => a != null && proxies.Contains(Plain(a)), DescriptorLimit.OpenFileLimit());
        builder.Services.AddSingleton(gate);
        // The socket transport behind the gate; Kestrel takes the transport registered last.
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => gate.Listen(
            new SocketTransportFactory(sp.GetRequiredService<IOptions<SocketTransportOptions>>(), sp.GetRequiredService<ILoggerFactory>()),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Standoff.Leaderboard.Connections")));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.ConfigureEndpointDefaults(listen => listen.Use(gate.CountOut()));
            // A trickling client loses its connection soon. An idle one is kept a little longer than the game's
            // HTTP client keeps an idle connection (60 s), so the client lets go first and never sends on a
            // connection the server is closing.
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(75);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4096;
        });
        builder.Services.AddRateLimiter(r => ConfigureLimits(r, options));
        // Last, so that a caller (a test) can replace what was registered.
        configure?.Invoke(builder);

        var app = builder.Build();
        app.Services.GetRequiredService<IScoreStore>().EnsureSchema();

        if (proxies.Count > 0)
        {
            // Only a trusted proxy's X-Forwarded-For is believed, read from the right to the first address that
            // is not a trusted proxy; no network is trusted by default (not even the loopback).
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var p in proxies) forwarded.KnownProxies.Add(p);
            app.UseForwardedHeaders(forwarded);
        }
        app.Logger.LogInformation("Taking at most {Total} connections at once, {PerAddress} from one address (open-file limit {Limit})",
            gate.Total, gate.PerAddress, DescriptorLimit.OpenFileLimit()?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown");
        var refusals = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Standoff.Leaderboard.Refusals");
        app.Use((ctx, next) => Refusals.Log(ctx, next, refusals));

        // No stack trace leaves the server: the client hears a short JSON error, the log has the rest.
        // A storage failure is logged below as one line; the framework's own line would carry the stack trace.
        var handling = new ExceptionHandlerOptions
        {
            SuppressDiagnosticsCallback = c => c.Exception is StoreBusyException or System.Data.Common.DbException or BadHttpRequestException,
        };
        handling.ExceptionHandler = async ctx =>
        {
            var failure = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
            int status = failure switch { BadHttpRequestException bad => bad.StatusCode, StoreBusyException or System.Data.Common.DbException => 503, _ => 500 };
            if (status == 500)
                app.Logger.LogError(failure, "Request {Method} {Path} failed", ctx.Request.Method, Refusals.PathForLog(ctx));
            // The storage failing (a full disk, the database gone) is one line a request, not a stack trace.
            else if (status == 503)
                app.Logger.LogWarning("Request {Method} {Path} refused: {Reason}", ctx.Request.Method, Refusals.PathForLog(ctx),
                    failure is StoreBusyException ? failure.InnerException?.Message : failure!.GetType().Name + ": " + failure.Message);
            string message = status switch
            {
                413 => "the body is too large",
                500 => "internal error",
                503 when failure is StoreBusyException => "the board is busy: try again in a moment",
                503 => "storage unavailable: try again later",
                _ => "bad request",
            };
            Refusals.Note(ctx, failure is BadHttpRequestException ? message + ": " + failure.Message : message);
            ctx.Response.StatusCode = status;
            if (status == 503) ctx.Response.Headers.RetryAfter = "1";
            await ctx.Response.WriteAsJsonAsync(new { error = message });
        };
        app.UseExceptionHandler(handling);
        app.UseStatusCodePages(async ctx =>
        {
            var res = ctx.HttpContext.Response;
            if (res.HasStarted || res.ContentLength > 0) return;
            string message = res.StatusCode switch { 404 => "no such endpoint", 405 => "method not allowed here", _ => "request refused" };
            Refusals.Note(ctx.HttpContext, message);
            await res.WriteAsJsonAsync(new { error = message });
        });
        app.UseRateLimiter();
        Api.Map(app);
        app.Lifetime.ApplicationStopped.Register(() => app.Services.GetRequiredService<IScoreStore>().Dispose());
        return app;
    }

    public static IScoreStore OpenStore(LeaderboardOptions options) => options.Storage.Trim().ToLowerInvariant() switch
    {
        "sqlite" => new SqliteScoreStore(options.SqlitePath, timeoutMs: options.StatementTimeoutMs),
        "postgres" or "postgresql" => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? throw new InvalidOperationException("Leaderboard:Storage is postgres but Leaderboard:PostgresConnectionString is empty")
            : new PostgresScoreStore(options.PostgresConnectionString, timeoutMs: options.StatementTimeoutMs,
                poolSize: Math.Max(1, options.DatabaseConnections / Math.Max(1, options.Servers))),
        _ => throw new InvalidOperationException($"Leaderboard:Storage must be sqlite or postgres, not '{options.Storage}'"),
    };

    private static void ConfigureLimits(RateLimiterOptions r, LeaderboardOptions options)
    {
        r.RejectionStatusCode = 429;
        r.OnRejected = async (ctx, token) =>
        {
            if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            const string message = "too many requests: slow down and try again later";
            Refusals.Note(ctx.HttpContext, message);
            await ctx.HttpContext.Response.WriteAsJsonAsync(new { error = message }, token);
        };
        // Every request, by address.
        r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            Limit(ctx, "address:" + Address(ctx), options.AddressRequestsPerMinute, TimeSpan.FromMinutes(1)));
        // What a player does with its token, by player (the token's hash stands for it; never the token itself).
        r.AddPolicy(RateLimits.player, ctx =>
        {
            var token = Api.BearerToken(ctx.Request);
            string key = token == null ? "address:" + Address(ctx) : "player:" + Convert.ToHexString(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token)), 0, 12);
            return Limit(ctx, key, options.PlayerRequestsPerMinute, TimeSpan.FromMinutes(1));
        });
        r.AddPolicy(RateLimits.registration, new RegistrationLimit(options.RegistrationsPerAddressPerHour));
    }

    /// <summary>Whom the address limits count: the client's address (behind a trusted proxy, the one it forwarded), IPv6 by /64.</summary>
    private static string Address(HttpContext ctx) => AddressKey.Of(ctx.Connection.RemoteIpAddress);

    // Counted in the database when it is shared (PostgreSQL: every server process sees the same counts), in
    // this process otherwise (the SQLite file has one server). A limit of 0 or less is off.
    internal static RateLimitPartition<string> Limit(HttpContext ctx, string key, int permits, TimeSpan window) =>
        permits <= 0 ? RateLimitPartition.GetNoLimiter(key)
        : ctx.RequestServices.GetRequiredService<IScoreStore>() is ISharedCounters shared
            ? RateLimitPartition.Get(key, k => new SharedWindowLimiter(shared, k, Math.Max(1, permits), window))
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(permits, window));

    private static System.Net.IPAddress Plain(System.Net.IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    private static HashSet<System.Net.IPAddress> TrustedProxies(string list)
    {
        var set = new HashSet<System.Net.IPAddress>();
        foreach (var item in list.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!System.Net.IPAddress.TryParse(item, out var address))
                throw new InvalidOperationException($"Leaderboard:TrustedProxies holds '{item}', which is not an IP address");
            set.Add(Plain(address));
        }
        return set;
    }

    /// <summary>New players from one address an hour; a refusal says so, for the game to show.</summary>
    private sealed class RegistrationLimit(int perHour) : IRateLimiterPolicy<string>
    {
        public const string message = "too many new players from this address: try again later";

        public RateLimitPartition<string> GetPartition(HttpContext ctx) =>
            Limit(ctx, "registration:" + Address(ctx), perHour, TimeSpan.FromHours(1));

        public Func<OnRejectedContext, CancellationToken, ValueTask>? OnRejected { get; } = async (ctx, token) =>
        {
            ctx.HttpContext.Response.StatusCode = 429;
            if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Refusals.Note(ctx.HttpContext, message);
            await ctx.HttpContext.Response.WriteAsJsonAsync(new { error = message }, token);
        };
    }

    internal static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
