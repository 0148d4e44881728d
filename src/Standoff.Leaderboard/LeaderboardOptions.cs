namespace Standoff.Leaderboard;

/// <summary>The server's settings, from the "Leaderboard" section: appsettings.json, then the environment
/// (Leaderboard__MaxScore=...), then the command line (--Leaderboard:MaxScore=...).</summary>
public sealed class LeaderboardOptions
{
    /// <summary>"sqlite" (a file, the default) or "postgres".</summary>
    public string Storage { get; set; } = "sqlite";
    public string SqlitePath { get; set; } = "leaderboard.db";
    public string PostgresConnectionString { get; set; } = "";
    /// <summary>The highest score a board takes.</summary>
    public long MaxScore { get; set; } = 1_000_000_000_000;
    public long MaxRequestBytes { get; set; } = 4096;
    public int AddressRequestsPerMinute { get; set; } = 600;
    public int PlayerRequestsPerMinute { get; set; } = 60;
    public int RegistrationsPerAddressPerHour { get; set; } = 30;
    /// <summary>Requests of one player the storage works on at once; more answer 429, so one player cannot take the pool.</summary>
    public int PlayerConcurrentRequests { get; set; } = 2;
    /// <summary>The longest a database statement (or the wait for a connection) may take; below the game's 4 s timeout.</summary>
    public int StatementTimeoutMs { get; set; } = 3000;
    /// <summary>
    /// Addresses of reverse proxies in front of the server, separated by commas: only from these is
    /// X-Forwarded-For believed, so the limits count the client behind the proxy. Empty: none.
    /// </summary>
    public string TrustedProxies { get; set; } = "";
    /// <summary>Connections open at once; 0: fitted to the open-file limit read at start.</summary>
    public int MaxConnections { get; set; }
    /// <summary>Connections open at once from one address (an IPv6 /64); a trusted proxy has no such limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;
    /// <summary>The PostgreSQL connections all the servers on the database may hold together (its max_connections
    /// less what others need); each server's pool holds its share.</summary>
    public int DatabaseConnections { get; set; } = 90;
    /// <summary>How many servers share the database (behind one reverse proxy, say).</summary>
    public int Servers { get; set; } = 1;
    /// <summary>Daily boards kept, today's included; older ones are removed.</summary>
    public int DaysKept { get; set; } = 7;
    /// <summary>Weekly boards kept, this week's included.</summary>
    public int WeeksKept { get; set; } = 5;
    /// <summary>Scores posted without a replay are ranked too, as the game's posts still come without one; off, a
    /// post needs the replay of its run, which the server re-plays and ranks by what it made. A daily board
    /// takes proven scores only.</summary>
    public bool AcceptUnprovenScores { get; set; } = true;
    /// <summary>The largest replay a post may carry (the game's own ceiling holds too): about 20 KB a minute of play.</summary>
    public int MaxReplayBytes { get; set; } = 1024 * 1024;
    /// <summary>Threads re-playing posted replays at once; 0: half the cores (at least one), the rest serve the reads.</summary>
    public int ReplayWorkers { get; set; }
    /// <summary>Replays waiting for a worker; a post past them answers 503 with Retry-After.</summary>
    public int ReplayQueue { get; set; } = 32;
    /// <summary>The longest one re-play may take (then 503 with Retry-After); a replay that waited that long in the queue is answered busy too.</summary>
    public int ReplayBudgetMs { get; set; } = 1500;
    /// <summary>How long a stop waits for the requests under way.</summary>
    public int ShutdownSeconds { get; set; } = 15;
}
