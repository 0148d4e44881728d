/*
 * Maps the leaderboard's routes onto the web application and turns each outcome into JSON, or into
 * bytes for a replay download. A handler checks its input first, then calls the store and shapes
 * the answer; the first check that fails returns a refusal and ends the request. Routes that take
 * a body read it through one reader, which hands back either a JSON object or a ready refusal.
 * Changes for an existing player also need a pass from the per-player gate and a bearer token
 * whose hash matches the stored one. A refusal is an IResult that notes its message before writing
 * it, and may be wrapped to add a Retry-After header.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;
using Standoff.Services;

namespace Standoff.Leaderboard;

/// <summary>The HTTP interface: registration, renames, posts, pages of a board, names, health.</summary>
public static partial class Api
{
    /// <summary>
    /// One ceiling for count, top, the friends list and the ids of a names request, so it bounds
    /// the rows or names a single request can ask of the store.
    /// </summary>
    public const int maxCount = 100;

    // \A and \z: '$' would also match before a final line break ("main\n" would pass as a board of its own).
    [GeneratedRegex(@"\A[a-z0-9][a-z0-9_-]{0,63}\z")]
    private static partial Regex BoardPattern();
    /// <summary>
    /// Must keep matching what registration issues: 16 random bytes in lower-case hex are 32
    /// digits. Upper-case hex is refused, so an id has one spelling.
    /// </summary>
    [GeneratedRegex(@"\A[0-9a-f]{32}\z")]
    private static partial Regex PlayerPattern();

    public static bool ValidBoard(string? b) => b != null && BoardPattern().IsMatch(b);
    public static bool ValidPlayer(string? p) => p != null && PlayerPattern().IsMatch(p);

    public static void Map(WebApplication app)
    {
        // "is var state" matches whatever CheckAsync returns and only names it, so that the 503
        // branch can put the reason for that same state in its answer.
        app.MapGet("/health", async (StoreHealth health, CancellationToken ct) =>
            await health.CheckAsync(ct) is var state && state == StoreHealth.State.OK
                ? Results.Ok(new { status = "ok" })
                : Error(503, StoreHealth.Reason(state)));

        app.MapPost("/players", async (HttpRequest req, IScoreStore store, ILoggerFactory logs, CancellationToken ct) =>
        {
            var (body, error) = await ReadObject(req);
            if (error != null) return error;
            var name = CleanName(body, out var nameError);
            if (nameError != null) return nameError;
            // Id and token are drawn separately: the id is shown on boards and in links to
            // replays, so nothing about the token may follow from it.
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            // The store gets the hash of the token's text, not of its 32 raw bytes. Authorised
            // hashes the header's text the same way, so the two must change together. The token
            // itself appears only in the answer below.
            await store.AddPlayerAsync(id, SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token)), name!, ct);
            logs.CreateLogger("Players").LogInformation("Registered player {PlayerId}", id);
            return Results.Json(new { id, token, name }, statusCode: 201);
        }).RequireRateLimiting(RateLimits.registration);

        app.MapPut("/players/{id}/name", async (string id, HttpRequest req, IScoreStore store, PlayerGate gate, CancellationToken ct) =>
        {
            if (!ValidPlayer(id)) return Error(400, "a player id is 32 lower-case hex digits");
            // The pass is held until the handler returns, because "using" disposes it on each way
            // out. It is taken before the token check, so the store lookup in there also runs
            // under the gate.
            using var pass = gate.TryEnter(id);
            if (pass == null) return Busy();
            if (!await Authorised(req, store, id, ct)) return Error(401, "wrong player id or token");
            var (body, error) = await ReadObject(req);
            if (error != null) return error;
            var name = CleanName(body, out var nameError);
            if (nameError != null) return nameError;
            await store.RenameAsync(id, name!, ct);
            return Results.Ok(new { id, name });
        }).RequireRateLimiting(RateLimits.player);

        app.MapPost("/boards/{board}/scores", async (string board, HttpRequest req, IScoreStore store, LeaderboardOptions options, PlayerGate gate,
            IServiceProvider services, CancellationToken ct) =>
        {
            // Without a judge (a server built without the game's replays) a replay cannot be proven here.
            var judge = services.GetService<IReplayJudge>();
            // Zero when there is no judge, otherwise the smaller of the configured size and the
            // judge's own, with a negative setting read as zero. At zero, ReplayBodyBytes adds no
            // room to the body limit.
            int maxReplay = judge == null ? 0 : Math.Max(0, Math.Min(options.MaxReplayBytes, judge.MaxBytes));
            if (!ValidBoard(board)) return Error(400, "a board id is 1 to 64 of a-z, 0-9, '-' and '_', starting with a letter or digit");
            // Room for a replay in the body, and no more: a bigger body is refused on its length, before it is read.
            var size = req.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
            // With a maxReplay of 3000 and a MaxRequestBytes of 4096, base64 takes 4 * 1000 = 4000
            // characters, doubled to 8000 for escapes, so the limit is 12096 bytes.
            long limit = Math.Max(options.MaxRequestBytes, ReplayBodyBytes(maxReplay, options.MaxRequestBytes));
            // Has to happen before ReadObject: the feature turns read-only once reading of the
            // body has begun. It may also be absent, depending on the server.
            if (size is { IsReadOnly: false }) size.MaxRequestBodySize = limit;
            // A body sent without a length has a null ContentLength, and the comparison is then
            // false. Such a body is stopped while it is read, when ReadObject catches the server's
            // 413.
            if (req.ContentLength > limit) return Error(413, "the body is too large");
            var (body, error) = await ReadObject(req);
            if (error != null) return error;
            if (!body!.Value.TryGetProperty("playerId", out var pid) || pid.ValueKind != JsonValueKind.String)
                return Error(400, "playerId must be a player id (32 lower-case hex digits)");
            if (!TryText(pid, out var playerId)) return Error(400, "playerId is not valid text (a lone surrogate)");
            if (!ValidPlayer(playerId)) return Error(400, "playerId must be a player id (32 lower-case hex digits)");
            // The kind is tested first because TryGetInt64 throws on anything but a number. A
            // fraction such as 1.5, or a number beyond 64 bits, makes it return false and gets the
            // same 400.
            if (!body.Value.TryGetProperty("score", out var sv) || sv.ValueKind != JsonValueKind.Number || !sv.TryGetInt64(out long score))
                return Error(400, "score must be a whole number");
            if (score < 0 || score > options.MaxScore) return Error(400, $"score must be from 0 to {options.MaxScore}");
            byte[]? replay = null;
            if (body.Value.TryGetProperty("replay", out var rv))
            {
                // A "replay" member that is present but null is refused here, not treated as left
                // out: only a missing member reaches the unproven-score branch.
                if (rv.ValueKind != JsonValueKind.String || !rv.TryGetBytesFromBase64(out replay))
                    return Error(400, "replay must be the replay file in base64");
                // Comes before the size test: without a judge maxReplay is 0, so a replay of any
                // length above zero would be called too large instead of unsupported.
                if (judge == null) return Error(501, "this server cannot re-play replays");
                if (replay.Length > maxReplay) return Error(413, $"the replay is larger than {maxReplay} bytes");
            }
            // A daily board is one seed for everyone: a score there means nothing without its run.
            else if (!options.AcceptUnprovenScores || ProofRules.DailyDay(board) != null)
                return Error(422, "a score needs the replay of its run: this board ranks only scores the server has re-played");
            // Taken only after the body is read and checked, so a slow upload does not occupy the
            // player's place. From here it is held through the replay and the store's write.
            using var pass = gate.TryEnter(playerId);
            if (pass == null) return Busy();
            if (!await Authorised(req, store, playerId, ct)) return Error(401, "wrong player id or token");
            // The posted score counts only when no replay came with it; a proven replay replaces
            // it below with the judge's score.
            long ranked = score;
            if (replay != null)
            {
                // The pool is asked for only when a replay is present, which also means a judge
                // exists. A null job means the pool did not take the run, and the client is told
                // to retry after a second.
                var job = services.GetRequiredService<ReplayPool>().TrySubmit(replay, board, score, ct);
                if (job == null) return new WithRetryAfter(Error(503, "the server is re-playing too many runs: try again in a moment"), 1);
                var verdict = await job;
                if (!verdict.Proven)
                    return verdict.status switch
                    {
                        409 => Error(409, verdict.reason!, new() { ["accepted"] = judge!.AcceptedVersions }),
                        503 => new WithRetryAfter(Error(503, verdict.reason!), 1),
                        _ when verdict.replayScore >= 0 => Error(verdict.status, verdict.reason!, new() { ["replayScore"] = verdict.replayScore }),
                        _ => Error(verdict.status, verdict.reason!),
                    };
                // A replay anyone may download proves its run for the player who posted it first, no one else.
                if (verdict.run != null && !await store.ClaimRunAsync(verdict.run, playerId, ct))
                    return Error(422, "the replay is of a run another player posted");
                ranked = verdict.score;
            }
            long best = await store.ReportAsync(board, playerId, ranked, replay, ct);
            // "kept" compares scores, not writes: if the store answers 500 to a post of 300 it is
            // false, while a post that equals the best of 500 gives true.
            return Results.Ok(new { board, playerId, best, kept = best == ranked, proven = replay != null });
        }).RequireRateLimiting(RateLimits.player);

        app.MapGet("/boards/{board}/scores/{playerId}/replay", async (string board, string playerId, IScoreStore store, CancellationToken ct) =>
        {
            if (!ValidBoard(board)) return Error(400, "a board id is 1 to 64 of a-z, 0-9, '-' and '_', starting with a letter or digit");
            if (!ValidPlayer(playerId)) return Error(400, "a player id is 32 lower-case hex digits");
            var bytes = await store.ReplayAsync(board, playerId, ct);
            return bytes == null ? Error(404, "no replay of that player's best on this board") : Results.Bytes(bytes, "application/octet-stream");
        });

        app.MapGet("/boards/{board}/scores", async (string board, string? around, int? count, int? top, string? friends, string? period,
            IScoreStore store, LeaderboardOptions options, CancellationToken ct) =>
        {
            if (!ValidBoard(board)) return Error(400, "a board id is 1 to 64 of a-z, 0-9, '-' and '_', starting with a letter or digit");
            // Two or more selectors are refused here; none at all falls through to the check on
            // top near the end. count is read only together with around.
            if ((around != null ? 1 : 0) + (top != null ? 1 : 0) + (friends != null ? 1 : 0) > 1) return Error(400, "ask for one of around, top or friends");
            // The store is asked with the resolved key, while the answer repeats the board and
            // period as the client named them.
            var key = Periods.Resolve(board, period, DateTime.UtcNow, options.DaysKept, options.WeeksKept, out var periodError);
            // The status hangs on the wording of the period's error: a message starting with
            // "only" becomes 404 and any other 400, so rewording it in Periods.Resolve can change
            // the status.
            if (key == null) return Error(periodError!.StartsWith("only", StringComparison.Ordinal) ? 404 : 400, periodError);
            string shown = period ?? "all";
            if (around != null)
            {
                if (!ValidPlayer(around)) return Error(400, "around must be a player id (32 lower-case hex digits)");
                int n = count ?? 30;
                if (n < 1 || n > maxCount) return Error(400, $"count must be from 1 to {maxCount}");
                var (page, own) = await store.AroundAsync(key, around, n, ct);
                // player is null when the store has no row of that player's own; the page is still
                // sent.
                return Results.Ok(new { board, period = shown, entries = page.Select(Entry), player = own == null ? null : Entry(own) });
            }
            if (friends != null)
            {
                // An empty value splits into one empty string, which fails ValidPlayer and so gets
                // a 400 rather than an empty board.
                var ids = friends.Split(',');
                if (ids.Length > maxCount) return Error(400, $"at most {maxCount} friends at once");
                foreach (var id in ids) if (!ValidPlayer(id)) return Error(400, "friends must list player ids (32 lower-case hex digits) separated by commas");
                // Repeated ids are dropped after the length check, so duplicates still count
                // towards maxCount.
                var rows = await store.FriendsAsync(key, ids.Distinct(StringComparer.Ordinal).ToList(), ct);
                return Results.Ok(new { board, period = shown, entries = rows.Select(Entry), player = (object?)null });
            }
            if (top == null) return Error(400, "ask for around=PLAYER_ID (with count), top=N or friends=ID,ID,...");
            if (top < 1 || top > maxCount) return Error(400, $"top must be from 1 to {maxCount}");
            return Results.Ok(new { board, period = shown, entries = (await store.TopAsync(key, top.Value, ct)).Select(Entry), player = (object?)null });
        });

        app.MapGet("/players", async (string? ids, IScoreStore store, CancellationToken ct) =>
        {
            if (string.IsNullOrEmpty(ids)) return Error(400, "ids must list player ids separated by commas");
            var list = ids.Split(',');
            if (list.Length > maxCount) return Error(400, $"at most {maxCount} ids at once");
            foreach (var id in list) if (!ValidPlayer(id)) return Error(400, "ids must list player ids (32 lower-case hex digits) separated by commas");
            // The list keeps its duplicates and order, since names are paired with ids by index:
            // NamesAsync must return one entry for each id, in the order asked.
            var names = await store.NamesAsync(list, ct);
            return Results.Ok(new { players = list.Select((id, i) => new { id, name = names[i] }) });
        });
    }

    /// <summary>
    /// The invariant culture keeps scoreText the same whatever the server's locale: 1234567 gives
    /// "1,234,567".
    /// </summary>
    private static object Entry(ScoreRow r) => new { rank = r.rank, playerId = r.playerId, name = r.name, score = r.score, scoreText = r.score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>A refusal: <c>{"error": message}</c> with the status, noted for the request's log line.</summary>
    public static IResult Error(int status, string message) => new Refusal(status, message, null);

    /// <summary>A refusal with more members beside the error (the versions taken, the score a replay made).</summary>
    public static IResult Error(int status, string message, Dictionary<string, object> more) => new Refusal(status, message, more);

    private sealed class Refusal(int status, string message, Dictionary<string, object>? more) : IResult
    {
        /// <summary>
        /// The status is set before the body is written, because the first bytes written send the
        /// headers and fix the status.
        /// </summary>
        public Task ExecuteAsync(HttpContext ctx)
        {
            Refusals.Note(ctx, message);
            ctx.Response.StatusCode = status;
            if (more == null) return ctx.Response.WriteAsJsonAsync(new { error = message });
            var all = new Dictionary<string, object> { ["error"] = message };
            foreach (var (k, v) in more) all[k] = v;
            return ctx.Response.WriteAsJsonAsync(all);
        }
    }

    /// <summary>The body a post with the largest replay needs: its base64 twice over (a JSON writer may escape
    /// '+' and '/' as "\u002B", six characters for one, and they are two of its 64), and the rest of the post.</summary>
    public static long ReplayBodyBytes(int maxReplayBytes, long rest) => maxReplayBytes <= 0 ? rest : 2L * 4 * ((maxReplayBytes + 2L) / 3) + rest;

    /// <summary>The string's value; false when its escapes hold a lone surrogate, which is no text.</summary>
    private static bool TryText(JsonElement e, out string text)
    {
        // GetString throws the same exception for an element that is no string, so callers check
        // ValueKind first; otherwise a wrong type would be reported as a lone surrogate.
        try { text = e.GetString()!; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    private static IResult Busy() => new WithRetryAfter(Error(429, "too many requests at once for this player: wait for the answers"), 1);

    private sealed class WithRetryAfter(IResult inner, int seconds) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            // Set before the inner result runs, since that one writes the body and the headers can
            // no longer change after it.
            ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(ctx);
        }
    }

    /// <summary>The request's bearer token matches the player's stored hash; compared in constant time.</summary>
    private static async Task<bool> Authorised(HttpRequest req, IScoreStore store, string playerId, CancellationToken ct)
    {
        var token = BearerToken(req);
        // A missing or malformed header ends here without a store lookup.
        if (token == null) return false;
        var stored = await store.TokenHashAsync(playerId, ct);
        var given = SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token));
        // An unknown player is compared against a hash of its own, so the answer takes as long.
        return CryptographicOperations.FixedTimeEquals(stored ?? new byte[32], given) && stored != null;
    }

    public static string? BearerToken(HttpRequest req)
    {
        string header = req.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var token = header[prefix.Length..].Trim();
        // The upper bound limits how much text is hashed for a request. An issued token is 43
        // characters, so it fits well within it.
        return token.Length is > 0 and <= 128 ? token : null;
    }

    /// <summary>
    /// Expects a body that ReadObject returned without an error, as a null one would throw here.
    /// Returns a name or sets an error, never both, which is why callers may use name! once the
    /// error is null.
    /// </summary>
    private static string? CleanName(JsonElement? body, out IResult? error)
    {
        error = null;
        if (!body!.Value.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
        {
            error = Error(400, "name must be a text");
            return null;
        }
        if (!TryText(n, out var raw))
        {
            error = Error(400, "name is not valid text (a lone surrogate)");
            return null;
        }
        // Trimmed and without control characters; anything else outside the pattern is refused, not dropped.
        var name = PlayerNames.Tidy(raw);
        // Validity is judged on the tidied name, the same text that is stored and sent back, so
        // spaces trimmed off the ends do not count towards the length.
        if (!PlayerNames.IsValid(name)) name = null;
        if (name == null) error = Error(400, $"name must hold 1 to {PlayerNames.maxLength} letters, digits, spaces or . _ ' -");
        return name;
    }

    /// <summary>Exactly application/json (parameters allowed), in UTF-8: no charset, or charset=utf-8.</summary>
    public static bool IsJsonInUtf8(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        if (!type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        // Collected as a list so that a repeated charset is refused, even when both say utf-8. A
        // quoted value, charset="utf-8", is accepted because the quotes are removed before
        // comparing.
        var charsets = type.Parameters.Where(p => p.Name.Equals("charset", StringComparison.OrdinalIgnoreCase)).ToList();
        return charsets.Count == 0
            || charsets.Count == 1 && HeaderUtilities.RemoveQuotes(charsets[0].Value).Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Exactly one half of the pair is set: the object, or the refusal to return as it stands.
    /// </summary>
    private static async Task<(JsonElement?, IResult?)> ReadObject(HttpRequest req)
    {
        if (!IsJsonInUtf8(req.ContentType))
            return (null, Error(415, "send the body as application/json in UTF-8 (no charset, or charset=utf-8)"));
        try
        {
            // Read whole (the size limit holds it small) so that bytes which are no UTF-8 are named as such.
            using var buffer = new MemoryStream();
            await req.Body.CopyToAsync(buffer);
            // GetBuffer returns the whole backing array, which may be longer than what was
            // written, so the check is cut to Length.
            if (!System.Text.Unicode.Utf8.IsValid(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
                return (null, Error(400, "the body is not valid text: send UTF-8"));
            // The copy left the position at the end; without this the parser would see an empty
            // stream and report invalid JSON.
            buffer.Position = 0;
            // Nesting deeper than four levels, the outer object included, throws JsonException and
            // so becomes the 400 below.
            using var doc = await JsonDocument.ParseAsync(buffer, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, Error(400, "the body must be a JSON object"));
            // The clone outlives the document, which is disposed on return; reading the plain
            // RootElement after that would throw.
            return (doc.RootElement.Clone(), null);
        }
        catch (JsonException) { return (null, Error(400, "the body is not valid JSON")); }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { return (null, Error(413, "the body is too large")); }
    }

    /// <summary>
    /// Yields only letters, digits, '-' and '_', so the token passes through a header unescaped.
    /// For 32 bytes, base64 gives 44 characters with one '=' at the end, leaving 43.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
