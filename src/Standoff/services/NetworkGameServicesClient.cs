using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Standoff.Platform;

namespace Standoff.Services;

/// <summary>
/// The game services of a leaderboard server that players host. The first sign-in registers this data folder
/// as a player and keeps the id and the token in <see cref="AccountFileName"/> there (written the safe way;
/// the token is never logged nor shown). Every request runs off the game's thread with a time limit; its
/// answer waits in the queue until <see cref="DeliverAnswers"/> between frames. A server that cannot be
/// reached makes posts fail (the score stays due) and loads come back empty. Only ids, tokens and scores of
/// the server's own form are taken from it; a server that no longer knows this player (it lost its
/// storage) gets a new registration, tried again with a growing wait when that fails.
/// </summary>
public sealed class NetworkGameServicesClient : IGameServicesClient, IProfileNaming, IDisposable
{
    public const string AccountFileName = "leaderboard-account.json";
    public static readonly TimeSpan defaultTimeout = TimeSpan.FromSeconds(4);
    /// <summary>The wait before a second new registration after the server forgot this player; doubled each time, up to <see cref="longestRecoveryWait"/>.</summary>
    public static readonly TimeSpan firstRecoveryWait = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan longestRecoveryWait = TimeSpan.FromMinutes(15);
    /// <summary>A longer answer is no answer of the server's (a page of 100 rows is a few kilobytes).</summary>
    public const int maxAnswerBytes = 256 * 1024;
    /// <summary>An account file is a few lines; a bigger one is not ours.</summary>
    private const int maxAccountFileBytes = 16 * 1024;

    public readonly Uri server;
    private readonly HttpClient http;
    private readonly string? accountPath;
    private readonly IPreferenceStore prefs;
    private readonly string? systemUserName;
    private readonly TextWriter log;
    private readonly Func<DateTime> utcNow;
    private readonly ServiceAnswers answers = new();
    private readonly object gate = new();
    private volatile Account? account;
    /// <summary>The registration under way; every sign-in asked meanwhile hears its outcome.</summary>
    private Task<SignInStatus>? registration;
    private DateTime nextRecovery = DateTime.MinValue;
    private TimeSpan recoveryWait = firstRecoveryWait;
    private bool declined;
    /// <summary>A name chosen while the server could not hear it; sent before the next post.</summary>
    private string? pendingName;

    /// <summary>
    /// The server's address is stored beside the id and token so that ReadAccount can tell whose
    /// account it is.
    /// </summary>
    private sealed record Account(string server, string id, string token);

    public Action<string, Action<string?>>? namePrompt { get; set; }
    // Where the game keeps its runs' replays (the best's goes with its post); none without a data folder.
    private readonly string? replaysFolder;

    public NetworkGameServicesClient(Uri server, string? dataFolder, IPreferenceStore prefs, string? systemUserName,
        HttpMessageHandler? handler = null, TimeSpan? timeout = null, TextWriter? log = null, Func<DateTime>? utcNow = null)
    {
        this.server = server;
        this.prefs = prefs;
        this.systemUserName = systemUserName;
        this.log = log ?? Console.Error;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = server;
        http.Timeout = timeout ?? defaultTimeout;
        http.MaxResponseContentBufferSize = maxAnswerBytes;
        if (dataFolder != null)
        {
            Directory.CreateDirectory(dataFolder);
            accountPath = Path.Combine(dataFolder, AccountFileName);
            account = ReadAccount(accountPath, server, this.utcNow());
            replaysFolder = Path.Combine(dataFolder, Replays.ReplayStore.folderName);
        }
    }

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? ParseServer(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        if (!t.EndsWith('/')) t += "/";
        return Uri.TryCreate(t, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;
    }

    /// <summary>A player id as the server makes them: 32 lower-case hex digits.</summary>
    public static bool IsPlayerId(string? s)
    {
        if (s == null || s.Length != 32) return false;
        foreach (char c in s) if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    /// <summary>A token as the server makes them: URL-safe base64 letters, no padding, at most what it reads (128).</summary>
    public static bool IsToken(string? s)
    {
        if (s == null || s.Length is < 32 or > 128) return false;
        foreach (char c in s) if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '-' or '_')) return false;
        return true;
    }

    public string? profileName => PlayerNames.Clean(prefs.GetString(LocalGameServicesClient.profileNameKey, ""));
    public string? suggestedName => PlayerNames.Clean(systemUserName);
    public string? localUserId => account?.id;
    public bool isRegistered => account != null;
    public string boardHome => server.ToString();

    public void Activate() { }
    public bool IsAuthenticated() => account != null && !declined;

    // The server keeps its scores: erasing the progress here leaves them, and the account, as they are.
    public void ForgetProgress() { }

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> callback)
    {
        // Taken when the question is asked, not when the work ends, so that ForgetPending can drop
        // an answer whose request is still running.
        long ticket = answers.Ticket;
        if (account != null && !declined) { answers.Post(ticket, () => callback(SignInStatus.SUCCESS)); return; }
        var name = profileName ?? suggestedName;
        // A known name registers without asking, in either mode. With no stored name and a system
        // user "Ann", the player is registered as "Ann"; after a decline this is skipped and the
        // popup decides.
        if (name != null && !declined) { Register(name, ticket, callback); return; }
        if (mode == SignInInteractivity.CAN_PROMPT_ONCE || namePrompt == null)
        {
            answers.Post(ticket, () => callback(SignInStatus.FAILED));
            return;
        }
        namePrompt(profileName ?? suggestedName ?? "", chosen =>
        {
            var clean = PlayerNames.Clean(chosen);
            // Covers both a declined popup (null) and a typed name that cleaning rejects.
            if (clean == null)
            {
                declined = true;
                answers.Post(ticket, () => callback(SignInStatus.CANCELED));
                return;
            }
            declined = false;
            prefs.SetString(LocalGameServicesClient.profileNameKey, clean);
            Register(clean, ticket, callback);
        });
    }

    /// <summary>Answers with the outcome of a registration: the one under way, or a new one.</summary>
    private void Register(string name, long ticket, Action<SignInStatus> callback)
    {
        RegistrationFor(name, replacing: null).ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : SignInStatus.REFUSED;
            answers.Post(ticket, () => callback(status));
        }, TaskScheduler.Default);
    }

    private Task<SignInStatus> RegistrationFor(string name, Account? replacing)
    {
        lock (gate) return registration ??= Task.Run(() => RegisterOnce(name, replacing));
    }

    private async Task<SignInStatus> RegisterOnce(string name, Account? replacing)
    {
        try
        {
            using var res = await http.PostAsync("players", Json(w => w.WriteString("name", name)));
            string body = await res.Content.ReadAsStringAsync();
            if (res.StatusCode != HttpStatusCode.Created)
            {
                bool tooMany = res.StatusCode == HttpStatusCode.TooManyRequests;
                Log($"the leaderboard server at {server} refused the sign-in ({(int)res.StatusCode}{(tooMany ? ", too many new players from this address" : "")}): {ErrorText(body)}");
                return tooMany ? SignInStatus.TOO_MANY : SignInStatus.REFUSED;
            }
            var acc = NewAccount(body);
            if (acc == null)
            {
                Log($"the leaderboard server at {server} answered the sign-in with no id and token of its own form");
                return SignInStatus.REFUSED;
            }
            if (!SaveAccount(acc)) return SignInStatus.FAILED;
            if (replacing != null) Log($"registered again on the leaderboard server at {server}: the best score goes to the new player");
            account = acc;
            return SignInStatus.SUCCESS;
        }
        catch (Exception e) when (IsNetwork(e)) { return SignInStatus.UNREACHABLE; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            Log($"the leaderboard server at {server} answered the sign-in with no id and token of its own form");
            return SignInStatus.REFUSED;
        }
        finally
        {
            lock (gate) registration = null;
        }
    }

    private Account? NewAccount(string body)
    {
        using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object) return null;
        var id = StringMember(r, "id");
        var token = StringMember(r, "token");
        return IsPlayerId(id) && IsToken(token) ? new Account(server.ToString(), id!, token!) : null;
    }

    /// <summary>
    /// The server answered 401 to this account: it no longer knows the player (its storage was lost or
    /// replaced). Registers again, once; until a post is kept again, the next try waits, longer each time,
    /// so a server that takes registrations and refuses every post is not flooded with new players.
    /// </summary>
    private async Task Recover(Account lost)
    {
        lock (gate)
        {
            if (account != lost) return;   // replaced already
            var now = utcNow();
            if (now < nextRecovery) return;
            nextRecovery = now + recoveryWait;
            recoveryWait = recoveryWait * 2 > longestRecoveryWait ? longestRecoveryWait : recoveryWait * 2;
        }
        var name = profileName ?? suggestedName;
        if (name == null) return;
        Log($"the leaderboard server at {server} no longer knows this player (401); registering again");
        await RegistrationFor(name, lost);
    }

    public bool SetProfileName(string? name)
    {
        var clean = PlayerNames.Clean(name);
        if (clean == null) return false;
        prefs.SetString(LocalGameServicesClient.profileNameKey, clean);
        declined = false;
        // Also while a registration is on its way under the name before: the new one follows it.
        pendingName = clean;
        if (account != null) _ = SendPendingName();
        return true;
    }

    private async Task<bool> SendPendingName()
    {
        var acc = account;
        var name = pendingName;
        if (acc == null || name == null) return true;
        try
        {
            using var req = Authorised(HttpMethod.Put, "players/" + acc.id + "/name", acc, Json(w => w.WriteString("name", name)));
            using var res = await http.SendAsync(req);
            // A 400 means the server refuses this name, so sending it again is pointless and it is
            // dropped too. Other error statuses leave it pending. The compare-and-swap clears the
            // field only if it still holds the name just sent, so a newer one chosen meanwhile
            // survives.
            if (res.IsSuccessStatusCode || res.StatusCode == HttpStatusCode.BadRequest)
                Interlocked.CompareExchange(ref pendingName, null, name);
            return true;
        }
        catch (Exception e) when (IsNetwork(e)) { return false; }
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback) =>
        Post(score, leaderboardId, () => replaysFolder == null ? null : Replays.ReplayStore.BestBytes(replaysFolder, score), callback);

    public void ReportRun(long score, string leaderboardId, byte[] replay, Action<bool> callback) =>
        Post(score, leaderboardId, () => replay, callback);

    private void Post(long score, string leaderboardId, Func<byte[]?> replayOf, Action<bool> callback)
    {
        long ticket = answers.Ticket;
        var acc = account;
        if (acc == null || declined || score < 0) { answers.Post(ticket, () => callback(false)); return; }
        _ = Task.Run(async () =>
        {
            bool ok = false;
            try
            {
                await SendPendingName();
                // The run that made the score goes with it, for the server to re-play: a board that ranks only
                // proven scores refuses the post without, and it is tried again once the replay is on disk.
                var replay = replayOf();
                using var req = Authorised(HttpMethod.Post, "boards/" + Uri.EscapeDataString(leaderboardId) + "/scores", acc,
                    Json(w =>
                    {
                        w.WriteString("playerId", acc.id);
                        w.WriteNumber("score", score);
                        if (replay != null) w.WriteBase64String("replay", replay);
                    }));
                using var res = await http.SendAsync(req);
                if (res.StatusCode == HttpStatusCode.OK) ok = Kept(await res.Content.ReadAsStringAsync(), acc.id, score);
                else if (res.StatusCode == HttpStatusCode.Unauthorized) await Recover(acc);
            }
            catch (Exception e) when (IsNetwork(e)) { ok = false; }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException) { ok = false; }
            if (ok) lock (gate) { nextRecovery = DateTime.MinValue; recoveryWait = firstRecoveryWait; }
            answers.Post(ticket, () => callback(ok));
        });
    }

    /// <summary>
    /// The answer to a post says the board holds the score: kept, or a best of this player's at least as high
    /// (a post after the progress here was erased). Anything else is no confirmation.
    /// </summary>
    private static bool Kept(string body, string playerId, long score)
    {
        using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object) return false;
        if (!r.TryGetProperty("kept", out var kept) || kept.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        if (!r.TryGetProperty("best", out var best) || best.ValueKind != JsonValueKind.Number || !best.TryGetInt64(out long b)) return false;
        if (StringMember(r, "playerId") != playerId) return false;
        return kept.GetBoolean() ? b == score : b > score;
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        long ticket = answers.Ticket;
        var acc = account;
        if (acc == null || declined) { answers.Post(ticket, () => callback(LeaderboardScoreData.Failed())); return; }
        int count = Math.Clamp(rowCount, 1, 100);
        string query = start == LeaderboardStart.PLAYER_CENTERED
            ? $"?around={acc.id}&count={count.ToString(CultureInfo.InvariantCulture)}"
            : $"?top={count.ToString(CultureInfo.InvariantCulture)}";
        _ = Task.Run(async () =>
        {
            LeaderboardScoreData data;
            try
            {
                using var res = await http.GetAsync("boards/" + Uri.EscapeDataString(leaderboardId) + "/scores" + query);
                data = res.IsSuccessStatusCode ? Page(await res.Content.ReadAsStringAsync(), count) : LeaderboardScoreData.Failed();
            }
            catch (Exception e) when (IsNetwork(e) || e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
            {
                data = LeaderboardScoreData.Failed();
            }
            answers.Post(ticket, () => callback(data));
        });
    }

    /// <summary>A page of the board: entries of the server's form, at most <paramref name="count"/>; one that is not is left out.</summary>
    private static LeaderboardScoreData Page(string body, int count)
    {
        using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            return LeaderboardScoreData.Failed();
        var scores = new List<LeaderboardEntry>();
        foreach (var e in entries.EnumerateArray())
        {
            if (scores.Count == count) break;
            var entry = Entry(e);
            if (entry != null) scores.Add(entry);
        }
        var own = r.TryGetProperty("player", out var p) ? Entry(p) : null;
        return new LeaderboardScoreData { valid = true, scores = scores, playerScore = own };
    }

    public void LoadReplay(string leaderboardId, LeaderboardEntry entry, Action<byte[]?> callback)
    {
        long ticket = answers.Ticket;
        // Only an id of the server's own form goes into the path.
        if (!IsPlayerId(entry.userId)) { answers.Post(ticket, () => callback(null)); return; }
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                using var res = await http.GetAsync("boards/" + Uri.EscapeDataString(leaderboardId) + "/scores/" + entry.userId + "/replay",
                    HttpCompletionOption.ResponseHeadersRead);
                if (res.IsSuccessStatusCode) bytes = await ReadAtMost(res.Content, Replays.ReplayFile.MaxBytes);
            }
            catch (Exception e) when (IsNetwork(e) || e is InvalidOperationException or ArgumentException)
            {
                bytes = null;
            }
            answers.Post(ticket, () => callback(bytes));
        });
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/> (said or sent): a replay has its own ceiling, past the answers' one.</summary>
    private static async Task<byte[]?> ReadAtMost(HttpContent content, int max)
    {
        if (content.Headers.ContentLength > max) return null;
        await using var stream = await content.ReadAsStreamAsync();
        using var kept = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk)) > 0)
        {
            if (kept.Length + n > max) return null;
            kept.Write(chunk, 0, n);
        }
        return kept.ToArray();
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> callback)
    {
        long ticket = answers.Ticket;
        var ids = userIds.ToArray();
        // Only ids of the server's form go into the address; the others have no name to find.
        var asked = ids.Where(IsPlayerId).Distinct(StringComparer.Ordinal).Take(100).ToArray();
        _ = Task.Run(async () =>
        {
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                if (asked.Length > 0)
                {
                    using var res = await http.GetAsync("players?ids=" + string.Join(",", asked));
                    if (res.IsSuccessStatusCode)
                    {
                        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync(), new JsonDocumentOptions { MaxDepth = 8 });
                        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("players", out var players)
                            && players.ValueKind == JsonValueKind.Array)
                            foreach (var p in players.EnumerateArray())
                            {
                                if (p.ValueKind != JsonValueKind.Object) continue;
                                var id = StringMember(p, "id");
                                if (IsPlayerId(id)) names[id!] = PlayerNames.Clean(StringMember(p, "name")) ?? "";
                            }
                    }
                }
            }
            catch (Exception e) when (IsNetwork(e) || e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException) { }
            // Names that never arrive leave the rows without names.
            var profiles = ids.Select(id => new UserProfile(id, names.TryGetValue(id, out var n) ? n : "")).ToArray();
            answers.Post(ticket, () => callback(profiles));
        });
    }

    public void DeliverAnswers() => answers.Deliver();
    public void ForgetPending() => answers.Forget();
    /// <summary>
    /// Cancels requests still running and also disposes a handler passed to the constructor.
    /// </summary>
    public void Dispose() => http.Dispose();

    // --- Inside ------------------------------------------------------------------------------------

    /// <summary>A row of the server's form, or null: a player id, a rank of 1 or more, a score of 0 or more.</summary>
    private static LeaderboardEntry? Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var id = StringMember(e, "playerId");
        if (!IsPlayerId(id)) return null;
        if (!e.TryGetProperty("rank", out var rank) || rank.ValueKind != JsonValueKind.Number || !rank.TryGetInt32(out int rk) || rk < 1) return null;
        if (!e.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out long sc) || sc < 0) return null;
        return new LeaderboardEntry(id!, rk, sc, StringMember(e, "scoreText") ?? "");
    }

    private static string? StringMember(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool IsNetwork(Exception e) => e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException;

    /// <summary>The server's reason, as one short line of plain characters (it goes to the log).</summary>
    private static string ErrorText(string body)
    {
        string? text = null;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) text = StringMember(doc.RootElement, "error");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { }
        text ??= body;
        var sb = new StringBuilder();
        foreach (char c in text)
        {
            if (sb.Length == 160) { sb.Append("..."); break; }
            sb.Append(c is >= ' ' and <= '~' ? c : '?');
        }
        return sb.Length == 0 ? "(no reason given)" : sb.ToString();
    }

    private void Log(string line)
    {
        try { log.WriteLine("skyline-standoff: " + line); log.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Takes the caller's account rather than the field, so the id in the path and the token match
    /// even if the account is replaced meanwhile. The token is set on this request alone; the plain
    /// GET loads go without it.
    /// </summary>
    private static HttpRequestMessage Authorised(HttpMethod method, string path, Account acc, HttpContent content)
    {
        var req = new HttpRequestMessage(method, path) { Content = content };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", acc.token);
        return req;
    }

    private static StringContent Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since disposing flushes it. The
        // body callback writes properties only; the braces are added here, giving for example
        // {"name":"Ann"}.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return new StringContent(Encoding.UTF8.GetString(buffer.ToArray()), Encoding.UTF8, "application/json");
    }

    /// <summary>Writes a new account; an account file already there (another server's, or one the server forgot) is kept aside first.</summary>
    private bool SaveAccount(Account acc)
    {
        if (accountPath == null) return true;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("server", acc.server);
            w.WriteString("id", acc.id);
            w.WriteString("token", acc.token);
            w.WriteEndObject();
        }
        if (File.Exists(accountPath)) SafeFile.KeepAside(accountPath, utcNow());
        return SafeFile.Write(accountPath, buffer.ToArray());
    }

    // An account of another server is not this one's: a new registration follows. A file with an id or a
    // token the server would never have made (hand-edited: a path, a query, a line break) is no account.
    private static Account? ReadAccount(string path, Uri server, DateTime now)
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (new FileInfo(path).Length > maxAccountFileBytes) throw new InvalidDataException("not an account file");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an account file");
            var acc = new Account(StringMember(r, "server") ?? "", StringMember(r, "id") ?? "", StringMember(r, "token") ?? "");
            if (ParseServer(acc.server) == null || !IsPlayerId(acc.id) || !IsToken(acc.token))
                throw new InvalidDataException("an account with a broken server, id or token");
            return acc.server == server.ToString() ? acc : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or InvalidDataException or ArgumentException or DecoderFallbackException)
        {
            SafeFile.KeepAside(path, now);
            return null;
        }
    }
}
