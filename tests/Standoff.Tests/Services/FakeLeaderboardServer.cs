using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Standoff.Services;

namespace Standoff.Tests.Services;

/// <summary>
/// A leaderboard server inside the test's process, behind the network client's HTTP handler: it registers,
/// takes posts and lists its one board as the real one does, and each answer can be replaced by the test
/// (a malformed body, a refusal, a forgotten player, no answer at all).
/// </summary>
internal sealed class FakeLeaderboardServer : HttpMessageHandler
{
    public static readonly Uri address = new("http://board.test/");

    private readonly object gate = new();
    private readonly Dictionary<string, (string token, string name)> players = new();
    private readonly Dictionary<string, long> best = new();
    private int made;

    /// <summary>When set, answers POST /players instead of registering.</summary>
    public Func<HttpResponseMessage>? registerAnswer;
    /// <summary>When set, answers POST /boards/.../scores instead of keeping the score.</summary>
    public Func<HttpResponseMessage>? postAnswer;
    /// <summary>When set, answers GET /boards/.../scores instead of listing the board.</summary>
    public Func<HttpResponseMessage>? loadAnswer;
    /// <summary>When set, answers GET /players instead of naming the players.</summary>
    public Func<HttpResponseMessage>? usersAnswer;
    /// <summary>Every request waits this long first (a slow server); a request the client gives up on is dropped.</summary>
    public TimeSpan delay = TimeSpan.Zero;
    /// <summary>Requests never answered: the client's time limit ends them.</summary>
    public bool hung;

    public int registrations, posts, loads;

    public static HttpResponseMessage Answer(HttpStatusCode code, string body, string type = "application/json") =>
        new(code) { Content = new StringContent(body, Encoding.UTF8, type) };

    /// <summary>The server forgets every player and score, as one restarted on an empty database.</summary>
    public void LoseStorage()
    {
        lock (gate) { players.Clear(); best.Clear(); }
    }

    public string? NameOf(string id) { lock (gate) return players.TryGetValue(id, out var p) ? p.name : null; }

    public long? BestOf(string id) { lock (gate) return best.TryGetValue(id, out var b) ? b : null; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        if (hung) await Task.Delay(Timeout.Infinite, cancel);
        if (delay > TimeSpan.Zero) await Task.Delay(delay, cancel);
        string path = request.RequestUri!.AbsolutePath;
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancel);
        if (request.Method == HttpMethod.Post && path == "/players")
        {
            Interlocked.Increment(ref registrations);
            if (registerAnswer != null) return registerAnswer();
            string name = JsonDocument.Parse(body).RootElement.GetProperty("name").GetString()!;
            string id, token;
            lock (gate)
            {
                made++;
                id = made.ToString("x32");
                token = Convert.ToBase64String(Encoding.ASCII.GetBytes("token-of-player-" + made.ToString("D16"))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                players[id] = (token, name);
            }
            return Answer(HttpStatusCode.Created, JsonSerializer.Serialize(new { id, token, name }));
        }
        if (request.Method == HttpMethod.Put && path.StartsWith("/players/"))
        {
            string id = path.Split('/')[2];
            if (!Known(request, id)) return Answer(HttpStatusCode.Unauthorized, "{}");
            lock (gate) players[id] = (players[id].token, JsonDocument.Parse(body).RootElement.GetProperty("name").GetString()!);
            return Answer(HttpStatusCode.OK, "{}");
        }
        if (request.Method == HttpMethod.Post && path.EndsWith("/scores"))
        {
            Interlocked.Increment(ref posts);
            if (postAnswer != null) return postAnswer();
            var j = JsonDocument.Parse(body).RootElement;
            string id = j.GetProperty("playerId").GetString()!;
            long score = j.GetProperty("score").GetInt64();
            if (!Known(request, id)) return Answer(HttpStatusCode.Unauthorized, "{\"error\":\"wrong player id or token\"}");
            long b;
            lock (gate) b = best[id] = Math.Max(score, best.TryGetValue(id, out var old) ? old : 0);
            return Answer(HttpStatusCode.OK, JsonSerializer.Serialize(new { board = "b", playerId = id, best = b, kept = b == score }));
        }
        if (request.Method == HttpMethod.Get && path.EndsWith("/scores"))
        {
            Interlocked.Increment(ref loads);
            if (loadAnswer != null) return loadAnswer();
            string? around = Query(request, "around");
            lock (gate)
            {
                var rows = best.OrderByDescending(kv => kv.Value).Select((kv, i) => new
                {
                    rank = i + 1, playerId = kv.Key, name = players.TryGetValue(kv.Key, out var p) ? p.name : "", score = kv.Value, scoreText = LocalBoard.Format(kv.Value),
                }).ToList();
                var own = rows.Find(r => r.playerId == around);
                return Answer(HttpStatusCode.OK, JsonSerializer.Serialize(new { board = "b", entries = rows, player = own }));
            }
        }
        if (request.Method == HttpMethod.Get && path == "/players")
        {
            if (usersAnswer != null) return usersAnswer();
            var ids = (Query(request, "ids") ?? "").Split(',');
            lock (gate)
                return Answer(HttpStatusCode.OK, JsonSerializer.Serialize(new { players = ids.Select(id => new { id, name = players.TryGetValue(id, out var p) ? p.name : null }) }));
        }
        return Answer(HttpStatusCode.NotFound, "{\"error\":\"no such thing\"}");
    }

    private bool Known(HttpRequestMessage request, string id)
    {
        var token = request.Headers.Authorization?.Parameter;
        lock (gate) return players.TryGetValue(id, out var p) && p.token == token;
    }

    private static string? Query(HttpRequestMessage request, string name)
    {
        foreach (var part in request.RequestUri!.Query.TrimStart('?').Split('&'))
        {
            var kv = part.Split('=', 2);
            if (kv.Length == 2 && kv[0] == name) return Uri.UnescapeDataString(kv[1]);
        }
        return null;
    }
}

/// <summary>Waits for a network client's answers the way the game does: delivered between short real waits.</summary>
internal static class Answers
{
    public static bool Pump(IGameServicesClient client, Func<bool> done, double seconds = 10)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            client.DeliverAnswers();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return done();
    }

    public static T Ask<T>(IGameServicesClient client, Action<Action<T>> ask, double seconds = 10)
    {
        bool got = false;
        T value = default!;
        ask(v => { value = v; got = true; });
        Assert.False(got);   // never answered inside the call
        Assert.True(Pump(client, () => got, seconds), "no answer came");
        return value;
    }

    public static SignInStatus SignIn(IGameServicesClient client, SignInInteractivity mode = SignInInteractivity.CAN_PROMPT_ONCE) =>
        Ask<SignInStatus>(client, cb => client.Authenticate(mode, cb));

    public static bool Post(IGameServicesClient client, long score, string board = "b") =>
        Ask<bool>(client, cb => client.ReportScore(score, board, cb));

    public static LeaderboardScoreData Load(IGameServicesClient client, string board = "b") =>
        Ask<LeaderboardScoreData>(client, cb => client.LoadScores(board, LeaderboardStart.PLAYER_CENTERED, 30,
            LeaderboardCollection.PUBLIC, LeaderboardTimeSpan.ALL_TIME, cb));
}
