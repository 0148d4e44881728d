/*
 * Turns sign-ins, score posts and loads into HTTP requests and their outcomes into queued answers.
 * A typical call takes a ticket and the current account on the caller's thread, sends its request
 * inside Task.Run, maps the response or a network error to a result, and posts the callback for
 * DeliverAnswers to run. Score posts and score loads need an account, which comes from the file
 * read in the constructor or from Register by way of Authenticate; without one they answer failure
 * and send nothing. The account, the registering flag and the pending name are shared between the
 * game's thread and the workers.
 */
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
/// reached makes posts fail (the score stays due) and loads come back empty.
/// </summary>
public sealed class NetworkGameServicesClient : IGameServicesClient, IProfileNaming, IDisposable
{
    public const string AccountFileName = "leaderboard-account.json";
    public static readonly TimeSpan defaultTimeout = TimeSpan.FromSeconds(4);

    public readonly Uri server;
    private readonly HttpClient http;
    /// <summary>
    /// Null without a data folder: the account then lives in memory only and ends with the process.
    /// </summary>
    private readonly string? accountPath;
    private readonly IPreferenceStore prefs;
    private readonly string? systemUserName;
    private readonly ServiceAnswers answers = new();
    /// <summary>
    /// Written by the registration worker and read on the game's thread, hence volatile. The record
    /// is replaced whole, so a reader sees an id and token that belong together.
    /// </summary>
    private volatile Account? account;
    private volatile bool registering;
    /// <summary>
    /// Set when the popup brings back no usable name. While it is set, posts and score loads fail
    /// even with an account; a usable name from the popup or SetProfileName clears it.
    /// </summary>
    private bool declined;
    /// <summary>A name chosen while the server could not hear it; sent before the next post.</summary>
    private string? pendingName;

    /// <summary>
    /// The server's address is stored beside the id and token so that ReadAccount can tell whose
    /// account it is.
    /// </summary>
    private sealed record Account(string server, string id, string token);

    /// <summary>
    /// Used only for CAN_PROMPT_ALWAYS, when no usable name is known or the player has declined
    /// before. If null, such a sign-in answers FAILED.
    /// </summary>
    public Action<string, Action<string?>>? namePrompt { get; set; }

    public NetworkGameServicesClient(Uri server, string? dataFolder, IPreferenceStore prefs, string? systemUserName,
        HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        this.server = server;
        this.prefs = prefs;
        this.systemUserName = systemUserName;
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = server;
        // A request that runs over this limit ends in a TaskCanceledException, which IsNetwork
        // counts as an unreachable server.
        http.Timeout = timeout ?? defaultTimeout;
        if (dataFolder != null)
        {
            Directory.CreateDirectory(dataFolder);
            accountPath = Path.Combine(dataFolder, AccountFileName);
            // Reading the account here means a returning player counts as signed in before any
            // request is made.
            account = ReadAccount(accountPath, server);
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

    /// <summary>
    /// Shares its preference key with the local client, so a name chosen under one also holds under
    /// the other.
    /// </summary>
    public string? profileName => PlayerNames.Clean(prefs.GetString(LocalGameServicesClient.profileNameKey, ""));
    public string? suggestedName => PlayerNames.Clean(systemUserName);
    /// <summary>
    /// The id comes from the server, not from the name, so a rename keeps the same player and
    /// scores.
    /// </summary>
    public string? localUserId => account?.id;
    public bool isRegistered => account != null;

    public void Activate() { }
    public bool IsAuthenticated() => account != null && !declined;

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

    private void Register(string name, long ticket, Action<SignInStatus> callback)
    {
        // One registration at a time: a second request could create a second player on the server,
        // so it is answered FAILED at once.
        if (registering) { answers.Post(ticket, () => callback(SignInStatus.FAILED)); return; }
        registering = true;
        _ = Task.Run(async () =>
        {
            SignInStatus status;
            try
            {
                using var res = await http.PostAsync("players", Json(w => w.WriteString("name", name)));
                // Only status 201 counts as registered; any other response is a FAILED sign-in.
                if (res.StatusCode == HttpStatusCode.Created)
                {
                    using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
                    var r = doc.RootElement;
                    var acc = new Account(server.ToString(), r.GetProperty("id").GetString()!, r.GetProperty("token").GetString()!);
                    status = SaveAccount(acc) ? SignInStatus.SUCCESS : SignInStatus.FAILED;
                    // The account is taken into use only once it is saved; otherwise the session
                    // would post under an id that the next start no longer knows.
                    if (status == SignInStatus.SUCCESS) account = acc;
                }
                else status = SignInStatus.FAILED;
            }
            catch (Exception e) when (IsNetwork(e)) { status = SignInStatus.UNREACHABLE; }
            // Cleared before the answer is posted, so a callback that signs in again is not turned
            // away by the check at the top.
            registering = false;
            answers.Post(ticket, () => callback(status));
        });
    }

    public bool SetProfileName(string? name)
    {
        var clean = PlayerNames.Clean(name);
        if (clean == null) return false;
        prefs.SetString(LocalGameServicesClient.profileNameKey, clean);
        declined = false;
        // Returns without waiting for the server. With no account there is nothing to rename: the
        // next registration reads the stored name.
        if (account != null) { pendingName = clean; _ = SendPendingName(); }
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

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        long ticket = answers.Ticket;
        var acc = account;
        // Zero is a valid score and is sent; a negative one is refused here.
        if (acc == null || declined || score < 0) { answers.Post(ticket, () => callback(false)); return; }
        _ = Task.Run(async () =>
        {
            bool ok;
            try
            {
                // Awaited so that the name goes out before the score, but its result is ignored: a
                // failed rename does not hold the score back.
                await SendPendingName();
                using var req = Authorised(HttpMethod.Post, "boards/" + Uri.EscapeDataString(leaderboardId) + "/scores", acc,
                    Json(w => { w.WriteString("playerId", acc.id); w.WriteNumber("score", score); }));
                using var res = await http.SendAsync(req);
                // Only status 200 means the score was kept; even another success code answers
                // false.
                ok = res.StatusCode == HttpStatusCode.OK;
            }
            catch (Exception e) when (IsNetwork(e)) { ok = false; }
            answers.Post(ticket, () => callback(ok));
        });
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        long ticket = answers.Ticket;
        var acc = account;
        if (acc == null || declined) { answers.Post(ticket, () => callback(LeaderboardScoreData.Failed())); return; }
        // Keeps the page between 1 and 100 rows: 0 asks for 1, 250 asks for 100.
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
                if (!res.IsSuccessStatusCode) data = LeaderboardScoreData.Failed();
                else
                {
                    using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
                    var scores = new List<LeaderboardEntry>();
                    foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray()) scores.Add(Entry(e));
                    // The "player" property must be present, and is an object only when the player
                    // has a score. If it is missing, GetProperty throws and the whole load counts
                    // as failed.
                    var own = doc.RootElement.GetProperty("player");
                    data = new LeaderboardScoreData { valid = true, scores = scores, playerScore = own.ValueKind == JsonValueKind.Object ? Entry(own) : null };
                }
            }
            catch (Exception e) when (IsNetwork(e) || e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                data = LeaderboardScoreData.Failed();
            }
            answers.Post(ticket, () => callback(data));
        });
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> callback)
    {
        long ticket = answers.Ticket;
        // Copied before the task starts, so the caller may change its list while the request runs.
        var ids = userIds.ToArray();
        _ = Task.Run(async () =>
        {
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                if (ids.Length > 0)
                {
                    using var res = await http.GetAsync("players?ids=" + string.Join(",", ids.Select(Uri.EscapeDataString)));
                    if (res.IsSuccessStatusCode)
                    {
                        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
                        // Names come from other players, so they are cleaned before they reach a
                        // row. If a later entry is malformed, the names read before it are still
                        // used.
                        foreach (var p in doc.RootElement.GetProperty("players").EnumerateArray())
                            names[p.GetProperty("id").GetString()!] = PlayerNames.Clean(p.GetProperty("name").GetString()) ?? "";
                    }
                }
            }
            catch (Exception e) when (IsNetwork(e) || e is JsonException or KeyNotFoundException or InvalidOperationException) { }
            // Names that never arrive leave the rows without names.
            var profiles = ids.Select(id => new UserProfile(id, names.TryGetValue(id, out var n) ? n : "")).ToArray();
            // Built from the ids asked for, so the order matches the request whatever order the
            // server used.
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

    private static LeaderboardEntry Entry(JsonElement e) => new(
        e.GetProperty("playerId").GetString()!, e.GetProperty("rank").GetInt32(), e.GetProperty("score").GetInt64(),
        e.GetProperty("scoreText").GetString() ?? "");

    private static bool IsNetwork(Exception e) => e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException;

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

    private bool SaveAccount(Account acc)
    {
        // With nowhere to save, this counts as success, so a host without a folder can still sign
        // in.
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
        return SafeFile.Write(accountPath, buffer.ToArray());
    }

    private static bool Plain(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 512) return false;
        // Allows visible ASCII only, '!' to '~', which rules out spaces, line breaks and accented
        // letters, because the token goes into a header and the id into a URL.
        foreach (char c in s) if (c is < '!' or > '~') return false;
        return true;
    }

    // An account of another server is not this one's: a new registration follows.
    private static Account? ReadAccount(string path, Uri server)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            var acc = new Account(r.GetProperty("server").GetString()!, r.GetProperty("id").GetString()!, r.GetProperty("token").GetString()!);
            // A hand-edited id or token would never be taken (or, with a line break, could not even be sent).
            if (!Plain(acc.id) || !Plain(acc.token)) throw new InvalidOperationException("an account with a broken id or token");
            // Compared as text. A file for another server is left where it is until a new
            // registration overwrites it.
            return acc.server == server.ToString() ? acc : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
        {
            // Moves the unreadable file out of the way, so the next registration does not write
            // over it.
            SafeFile.KeepAside(path, DateTime.UtcNow);
            return null;
        }
    }
}
