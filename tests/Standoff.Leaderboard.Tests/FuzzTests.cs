/*
 * Throws random but repeatable traffic at a running server in two passes and judges the answers,
 * the log and the final health check. The test starts a server over one store, registers players,
 * then hands their ids and tokens to a generator. That generator first makes requests for the HTTP
 * client, then raw bytes for a socket, one at a time. A single Random feeds both passes, so adding
 * or removing a draw anywhere shifts everything generated after it. Ids and tokens from the
 * registrations and today's date also go in, so a seed repeats the draws, not necessarily the
 * exact bytes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Standoff.Leaderboard.Tests;

/// <summary>
/// Seeded fuzzing of every endpoint: mutated paths, queries, headers, encodings and bodies through a real
/// client, and mutated raw bytes on the socket. No answer may be a 500, nothing may be logged as an error,
/// and the server answers its health check at the end. STANDOFF_FUZZ=N runs N times the bounded volume (a
/// second or so a store), STANDOFF_FUZZ_SEED=S from another seed.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class FuzzTests(PostgresFixture pg)
{
    /// <summary>The bounded volume, times STANDOFF_FUZZ when it is set.</summary>
    private static int Volume(int normal) =>
        int.TryParse(Environment.GetEnvironmentVariable("STANDOFF_FUZZ"), out var n) && n > 0 ? normal * n : normal;

    /// <summary>
    /// Unlike the volume, zero and negative numbers are accepted here. The override replaces the
    /// seeds of both data rows, so both stores then run from the same one.
    /// </summary>
    private static int Seed(int normal) =>
        int.TryParse(Environment.GetEnvironmentVariable("STANDOFF_FUZZ_SEED"), out var n) ? n : normal;

    /// <summary>
    /// Bad answers are gathered as text and asserted after both passes, so one run can report
    /// several of them, while a broken connect or a timeout throws and ends the run at once.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite", 20260103)]
    [InlineData("postgres", 20260104)]
    public async Task Fuzzed_requests_to_every_endpoint_never_answer_500_nor_log_an_error_and_the_server_stays_up(string kind, int seed)
    {
        // The rate limits are set far above what the run sends, so that requests reach the
        // endpoints' own checks instead of being turned away for their number. The score limit of
        // 1000000000 is matched by JsonNumber, which offers exactly that value and 1000000001.
        var settings = new List<string>
        {
            "--Leaderboard:AddressRequestsPerMinute=100000000", "--Leaderboard:PlayerRequestsPerMinute=100000000",
            "--Leaderboard:RegistrationsPerAddressPerHour=100000000", "--Leaderboard:MaxScore=1000000000",
        };
        if (kind == "postgres")
        {
            // The skip sits inside this branch, so the sqlite row runs even where PostgreSQL is
            // unavailable.
            Skip.If(pg.Unavailable != null, "PostgreSQL could not be started here: " + pg.Unavailable);
            settings.AddRange(["--Leaderboard:Storage=postgres", "--Leaderboard:PostgresConnectionString=" + pg.NewDatabase()]);
        }
        await using var server = await TestServer.Start(settings.ToArray());
        // The players must exist before the first draw: picking from an empty list would index out
        // of range.
        var players = new List<Player>();
        for (int i = 0; i < 4; i++) players.Add(await Player.Register(server.http, "P" + i));
        // Both passes draw from this one source. With STANDOFF_FUZZ=2 the client pass makes 1200
        // requests instead of 600, so the raw pass starts from a different point in the sequence,
        // even with the same seed.
        var fuzz = new RequestFuzzer(new Random(Seed(seed)), players);
        var statuses = new Dictionary<int, int>();
        var faults = new List<string>();

        int requests = Volume(600);
        for (int i = 0; i < requests; i++)
        {
            var (req, what) = fuzz.Request();
            HttpResponseMessage res;
            // A skipped request is not counted in the statuses. A dropped connection lands here
            // too, so a server that has gone away shows in the later connects and the health call.
            // A timeout is a TaskCanceledException, which is not caught, so a request that hangs
            // fails the test.
            try { res = await server.http.SendAsync(req); }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or FormatException) { continue; }   // the client would not send it
            int status = (int)res.StatusCode;
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            var body = await res.Content.ReadAsStringAsync();
            // 505 counts as a fault here, though the raw pass lets it through: only hand-written
            // bytes can carry a bent HTTP version.
            if (status >= 500 && status != 503) faults.Add($"{status} for {what}: {body}");
            // Every refusal is a JSON error with a reason, but for HTTP the server's parser will not read at all (a NUL or
            // bytes that are no UTF-8 in the path, a request line too long): those it closes with a bare status.
            bool bare = body.Length == 0 && status is 400 or 414 or 431;
            // A HEAD answer carries no body, so it cannot give a reason. The bare form needs both
            // an empty body and one of its three statuses: an empty 404 is a fault.
            if (status >= 400 && req.Method != HttpMethod.Head && !bare && !body.Contains("\"error\":\"")) faults.Add($"{status} without a reason for {what}: {body}");
        }

        int raws = Volume(150);
        var port = server.http.BaseAddress!.Port;
        for (int i = 0; i < raws; i++)
        {
            var bytes = fuzz.Raw();
            // Only the start of the answer is judged, so a connection closed without a word, which
            // gives an empty string, passes.
            var answer = await Raw(port, bytes);
            // 503: refused for load; 505: a version that is no HTTP/1.x.
            if (answer.StartsWith("HTTP/1.1 5") && !answer.StartsWith("HTTP/1.1 503") && !answer.StartsWith("HTTP/1.1 505"))
                faults.Add($"raw {RequestFuzzer.Cut(Encoding.Latin1.GetString(bytes), 200)} answered {RequestFuzzer.Cut(answer, 300)}");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // An entry with an exception attached fails the test at whatever level it was logged.
        Assert.Empty(server.logs.Entries.Where(e => e.level >= LogLevel.Error || e.exception != null));
        // Refusals were logged, a line each, and no line holds a token.
        Assert.Contains(server.logs.Entries, e => e.text.StartsWith("Refused "));
        // Tokens are sent in good headers, doubled ones and raw requests, so a log line that
        // echoed the Authorization header would be caught here.
        Assert.DoesNotContain(server.logs.Entries, e => players.Any(p => e.text.Contains(p.token)));
        Assert.Equal(HttpStatusCode.OK, (await server.http.GetAsync("/health")).StatusCode);
        // The fuzzing reached past the checks: some requests were taken and some refused for a reason.
        Assert.True(statuses.Keys.Any(s => s is 200 or 201) && statuses.Keys.Any(s => s == 400), string.Join(", ", statuses));
    }

    /// <summary>Sends the bytes on a connection of its own and reads what comes back within a second.</summary>
    private static async Task<string> Raw(int port, byte[] bytes)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await s.ConnectAsync(IPAddress.Loopback, port);
        // Closing the sending half tells the server that no more is coming, so a body shorter than
        // its Content-Length ends instead of being waited for, while the answer can still be read.
        // A failed send counts as no answer.
        try { await s.SendAsync(bytes); s.Shutdown(SocketShutdown.Send); }
        catch (SocketException) { return ""; }
        var got = new MemoryStream();
        var buffer = new byte[4096];
        // One second for the whole reading, not for each receive. When it runs out, what has
        // arrived so far is still returned.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            // The size is checked before each read, so the result can pass 65536 bytes by a
            // little: 65535 held plus a full buffer of 4096 makes 69631.
            while (got.Length < 64 * 1024)
            {
                int n = await s.ReceiveAsync(buffer, SocketFlags.None, limit.Token);
                if (n == 0) break;
                got.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { }
        // Latin-1 maps each byte to one character, so bytes that are not valid text cannot make
        // the decoding fail.
        return Encoding.Latin1.GetString(got.ToArray());
    }
}

/// <summary>Makes requests from the server's own interface, bent: odd ids and numbers, encodings, headers and bodies.</summary>
public sealed class RequestFuzzer(Random rnd, IReadOnlyList<Player> players)
{
    public static string Cut(string s, int max) => s.Length <= max ? s : s[..max];

    private T Pick<T>(IReadOnlyList<T> items) => items[rnd.Next(items.Count)];
    private bool Chance(double p) => rnd.NextDouble() < p;
    /// <summary>
    /// Each use draws again, so two uses in one expression may give two different players. Keep the
    /// result in a local where id and token must belong together, as Raw does.
    /// </summary>
    private Player AnyPlayer => Pick(players);

    /// <summary>
    /// These are spliced into paths and queries as they stand, already percent-encoded where that
    /// is wanted. An unescaped one such as "a?b" ends the path early, so the query's own question
    /// mark then comes second. JsonValue also uses them, as plain text.
    /// </summary>
    private static readonly string[] oddSegments =
    [
        "", "%00", "..", "%2e%2e", "%2F", "%0A", "main%0A", "main%0D%0A", "%ED%A0%80", "%FF", "%C3%A4", "%F0%9F%98%80", "a%20b",
        "MAIN", "-x", "_x", "x--", new string('b', 64), new string('b', 65), new string('b', 64) + "%0A", "%25", "%", "%zz", "\u00e4",
        "null", "undefined", "0", "-1", "%u0041", "a;b", "a?b", "%3F", "%23", "~", "*", "'--", "%27%20OR%201%3D1",
    ];

    /// <summary>
    /// Query values, again spliced in unescaped. 2147483647 and 2147483648 lie on either side of
    /// the largest int, and -2147483649 is one below the smallest.
    /// </summary>
    private static readonly string[] numbers =
    [
        "0", "1", "-1", "30", "100", "101", "2147483647", "2147483648", "-2147483649", "99999999999999999999", "1e3", "0x10", "1.5",
        "", " 5", "5 ", "%2B5", "NaN", "Infinity", "٣", "00001",
    ];

    /// <summary>
    /// The null entry means that no Content-Type header is sent at all.
    /// </summary>
    private static readonly string?[] contentTypes =
    [
        null, "application/json", "application/json; charset=utf-8", "application/json;charset=UTF-16", "application/jsonx",
        "text/plain", "application/json; charset=", "application/json; charset=\"", "multipart/form-data; boundary=x",
        "application/x-www-form-urlencoded", ";", "application/json; q=\u00e4", "*/*", "application/*",
    ];

    /// <summary>
    /// Up to max random bytes, max included, each written as a percent sign and two hex digits:
    /// Junk(40) gives 0 to 120 characters. Callers that strip the percent signs get plain hex
    /// digits, which fit in a header.
    /// </summary>
    private string Junk(int max)
    {
        int n = rnd.Next(max + 1);
        var sb = new StringBuilder(n * 3);
        for (int i = 0; i < n; i++) sb.Append('%').Append(rnd.Next(256).ToString("X2"));
        return sb.ToString();
    }

    private string Id() => rnd.Next(6) switch
    {
        0 => AnyPlayer.id,
        1 => AnyPlayer.id.ToUpperInvariant(),
        2 => AnyPlayer.id[..^1],
        3 => AnyPlayer.id + Pick(oddSegments),
        4 => Pick(oddSegments),
        _ => Junk(40),
    };

    private string Board() => rnd.Next(5) switch
    {
        0 => "b",
        1 => "skyline-standoff-highscores",
        2 => Pick(oddSegments),
        3 => "b" + Pick(oddSegments),
        _ => Junk(70),
    };

    private string Query()
    {
        if (Chance(0.2)) return "";
        var parts = new List<string>();
        foreach (var key in new[] { "around", "count", "top", "ids", "friends", "period", "x" })
        {
            if (!Chance(0.35)) continue;
            int times = Chance(0.1) ? 2 : 1;
            for (int t = 0; t < times; t++)
            {
                // A list of ids usually has 0 to 3 entries and now and then up to 119. With none,
                // the key is sent with an empty value. The last case serves count, top and x.
                string value = key switch
                {
                    "around" => Id(),
                    "period" => Period(),
                    "ids" or "friends" => string.Join(Chance(0.8) ? "," : "%2C", Enumerable.Range(0, rnd.Next(Chance(0.1) ? 120 : 4)).Select(_ => Id())),
                    _ => Chance(0.8) ? Pick(numbers) : Junk(10),
                };
                parts.Add(key + "=" + value);
            }
        }
        if (Chance(0.05)) parts.Add(Junk(30) + "=" + Junk(30));
        return parts.Count == 0 ? "" : "?" + string.Join("&", parts);
    }

    private string Period()
    {
        var now = DateTime.UtcNow;
        // The upper bound of Next is exclusive, so the draw runs from -2 to 39 and the day from
        // two days ahead to 39 days back. The week numbers below run from -1 to 59, past both ends
        // of a real year.
        string day = now.AddDays(-rnd.Next(-2, 40)).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        return rnd.Next(8) switch
        {
            0 => Pick(new[] { "all", "day", "week", "ALL", "month", "" }),
            1 => "day-" + day,
            2 => $"week-{now.Year}-W{rnd.Next(-1, 60):00}",
            3 => Pick(new[] { "day-0000-01-01", "day-9999-12-31", "day-2026-02-30", "week-2026-W00", "week-2026-W53", "week-9999-W52", "day-2026-1-1" }),
            4 => "day-" + Digits(day),
            5 => "week-" + Digits($"{now.Year}-W01"),
            6 => Pick(new[] { "day-", "week-", "day-%0A", "day-" + day + "%0A" }),
            _ => Junk(12),
        };
    }

    // The same date in digits of other scripts (Arabic-Indic, full-width, Devanagari), percent-encoded.
    private string Digits(string text)
    {
        // One script is chosen for the whole text, but each digit is replaced only half the time,
        // so scripts mix within a number. With 0x0660 a "7" becomes U+0667, sent as %D9%A7;
        // letters and hyphens stay.
        int zero = Pick(new[] { 0x0660, 0xFF10, 0x0966 });
        var sb = new StringBuilder();
        foreach (char c in text)
            sb.Append(char.IsAsciiDigit(c) && Chance(0.5) ? Uri.EscapeDataString(char.ConvertFromUtf32(zero + (c - '0'))) : c.ToString());
        return sb.ToString();
    }

    private string PathAndQuery()
    {
        // The scores path takes two of the seven draws. The client parses this target as a URI and
        // may normalise it, for instance its dot segments, while Raw writes it into the request
        // line itself.
        string path = rnd.Next(7) switch
        {
            0 => "/health",
            1 => "/players",
            2 => $"/players/{Id()}/name",
            3 or 4 => $"/boards/{Board()}/scores",
            5 => "/" + Pick(oddSegments) + "/" + Pick(oddSegments),
            _ => "/boards/" + Board() + "/" + Pick(oddSegments),
        };
        if (Chance(0.01)) path += new string('a', 5000);   // past the request line's limit
        return path + Query();
    }

    private string JsonString() => rnd.Next(8) switch
    {
        0 => "\"Ann\"",
        1 => "\"\\ud800\"",
        2 => "\"A\\u0000B\"",
        3 => "\"" + new string('x', rnd.Next(200)) + "\"",
        4 => "\"\\uffff\\ufeff\u00e4\u0301\u0301\u0301\"",
        5 => "\"" + AnyPlayer.id + "\"",
        6 => "\"\\\"<b>\\\\\"",
        _ => "\"\u05e9\u05dc\u05d5\u05dd \u4e16\u754c\"",
    };

    /// <summary>
    /// Returned as text because several do not fit a numeric type: 9223372036854775808 is one past
    /// the largest long, and 1e400 is beyond a double.
    /// </summary>
    private string JsonNumber() => Pick(new[] { "0", "1", "-1", "1.5", "1e400", "-0", "123456789012345678901234567890", "1000000000", "1000000001", "9223372036854775807", "9223372036854775808", rnd.Next().ToString() });

    /// <summary>
    /// Beyond depth 3 only the first four cases, which do not recurse, can be drawn, so the
    /// recursion ends at depth 4 at the latest. The last case adds 20 levels at once: drawn at
    /// depth 3, it gives 23 levels of nesting.
    /// </summary>
    private string JsonValue(int depth) => rnd.Next(depth > 3 ? 4 : 7) switch
    {
        0 => JsonString(),
        1 => JsonNumber(),
        2 => Pick(new[] { "true", "false", "null" }),
        3 => "\"" + Pick(oddSegments) + "\"",
        4 => "[" + string.Join(",", Enumerable.Range(0, rnd.Next(3)).Select(_ => JsonValue(depth + 1))) + "]",
        5 => "{\"k\":" + JsonValue(depth + 1) + "}",
        _ => new string('[', 20) + new string(']', 20),
    };

    private byte[] Body()
    {
        var fields = new List<string>();
        if (Chance(0.7)) fields.Add("\"name\":" + (Chance(0.5) ? JsonString() : JsonValue(0)));
        if (Chance(0.6)) fields.Add("\"playerId\":" + (Chance(0.6) ? "\"" + AnyPlayer.id + "\"" : JsonValue(0)));
        if (Chance(0.6)) fields.Add("\"score\":" + (Chance(0.6) ? JsonNumber() : JsonValue(0)));
        if (Chance(0.2)) fields.Add("\"score\":" + JsonNumber());   // a key twice
        if (Chance(0.2)) fields.Add("\"" + Junk(5) + "\":" + JsonValue(0));
        string text = rnd.Next(10) switch
        {
            0 => "[" + string.Join(",", fields) + "]",
            1 => JsonValue(0),
            _ => "{" + string.Join(",", fields) + "}",
        };
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        if (Chance(0.05)) bytes.InsertRange(0, [0xEF, 0xBB, 0xBF]);
        int mutations = Chance(0.5) ? 0 : rnd.Next(1, 4);
        // The count is checked each round because a cut at position 0 empties the list, and the
        // next mutation would then index into nothing. The Math.Min calls keep each range within
        // the list.
        for (int m = 0; m < mutations && bytes.Count > 0; m++)
        {
            int at = rnd.Next(bytes.Count);
            switch (rnd.Next(5))
            {
                case 0: bytes[at] = (byte)rnd.Next(256); break;
                case 1: bytes.Insert(at, (byte)rnd.Next(256)); break;
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, rnd.Next(1, 8))); break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                default: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, rnd.Next(1, 16)))); break;
            }
        }
        // Added after the mutations so that no cut can remove it. Trailing spaces are legal after
        // JSON, so they change the size without spoiling the text.
        if (Chance(0.01)) bytes.AddRange(Enumerable.Repeat((byte)' ', 6000));   // past the body's limit
        return bytes.ToArray();
    }

    /// <summary>A request and a short account of it for a failure's message.</summary>
    public (HttpRequestMessage, string) Request()
    {
        var method = Pick(new[] { HttpMethod.Get, HttpMethod.Get, HttpMethod.Post, HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Head, HttpMethod.Options });
        var target = PathAndQuery();
        var req = new HttpRequestMessage(method, target);
        string? contentType = null;
        byte[]? body = null;
        // && binds tighter than ||: methods other than GET and HEAD get a body each time, and
        // those two get one in about 5% of cases.
        if (method != HttpMethod.Get && method != HttpMethod.Head || Chance(0.05))
        {
            body = Body();
            req.Content = new ByteArrayContent(body);
            contentType = Chance(0.7) ? "application/json" : Pick(contentTypes);
            // Added without validation because the typed header property would reject the
            // malformed values before they could be sent.
            if (contentType != null) req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            // The bytes are not compressed, so the header contradicts the body.
            if (Chance(0.05)) req.Content.Headers.TryAddWithoutValidation("Content-Encoding", "gzip");
        }
        // The token is drawn apart from the ids in the path and body, so a good token often comes
        // with another player's id.
        switch (rnd.Next(6))
        {
            case 0: break;
            case 1: case 2: req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AnyPlayer.token); break;
            case 3: req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Junk(20).Replace("%", "")); break;
            case 4: req.Headers.TryAddWithoutValidation("Authorization", Pick(new[] { "Bearer", "Bearer ", "Basic YTpi", "bearer " + AnyPlayer.token, "Bearer " + new string('A', 200), "Bearer \u00e4\u00e4" })); break;
            default: req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + AnyPlayer.token + " " + AnyPlayer.token); break;
        }
        if (Chance(0.1)) req.Headers.TryAddWithoutValidation("X-Forwarded-For", Pick(new[] { "1.2.3.4", "::1", "junk", "1.2.3.4, 5.6.7.8", "" }));
        if (Chance(0.05)) req.Headers.TryAddWithoutValidation("Accept", "\u00e4/\u00e4");
        var what = $"{method} {target} [{contentType}] {(body == null ? "" : Cut(Encoding.UTF8.GetString(body), 120))}";
        return (req, what);
    }

    /// <summary>Bytes for the socket: a request written by hand, then bent, or no HTTP at all.</summary>
    public byte[] Raw()
    {
        var body = Body();
        var p = AnyPlayer;
        // Some heads contradict the body that follows: two lengths 5 apart, or a length from -5 to
        // 99 regardless of its size. The GET heads announce no body, so those bytes arrive where a
        // next request would start.
        string head = rnd.Next(8) switch
        {
            0 => $"POST /boards/b/scores HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nAuthorization: Bearer {p.token}\r\nContent-Length: {body.Length}\r\n\r\n",
            1 => $"POST /players HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n{body.Length:x}\r\n",
            2 => $"POST /players HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nContent-Length: {body.Length + 5}\r\n\r\n",
            3 => $"GET {PathAndQuery()} HTTP/1.1\r\nHost: x\r\n\r\n",
            4 => $"PUT /players/{p.id}/name HTTP/1.0\r\nContent-Type: application/json\r\nAuthorization: Bearer {p.token}\r\nContent-Length: {rnd.Next(-5, 100)}\r\n\r\n",
            5 => "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n",
            6 => $"GET /health HTTP/1.1\r\nHost: x\r\n{Junk(30).Replace("%", "")}: \u00e4\r\n\r\n",
            _ => "",
        };
        var bytes = new List<byte>(Encoding.Latin1.GetBytes(head));
        bytes.AddRange(body);
        // Ends the one chunk whose hex size the head gave, then adds the zero-size chunk that
        // closes the body. Without mutations the request is well framed.
        if (head.Contains("chunked")) bytes.AddRange("\r\n0\r\n\r\n"u8.ToArray());
        // An empty head stands for no HTTP at all: the body is dropped and 1 to 299 random bytes
        // take its place.
        if (head.Length == 0) { bytes.Clear(); for (int i = rnd.Next(1, 300); i > 0; i--) bytes.Add((byte)rnd.Next(256)); }
        int mutations = Chance(0.5) ? 0 : rnd.Next(1, 4);
        for (int m = 0; m < mutations && bytes.Count > 0; m++)
        {
            int at = rnd.Next(bytes.Count);
            switch (rnd.Next(4))
            {
                case 0: bytes[at] = (byte)rnd.Next(256); break;
                case 1: bytes.InsertRange(at, Pick(new[] { "\r\n"u8.ToArray(), "\n"u8.ToArray(), "\0"u8.ToArray(), " "u8.ToArray(), ":"u8.ToArray() })); break;
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, rnd.Next(1, 10))); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }
}
