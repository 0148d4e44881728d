using System.Globalization;
using System.Text.Json;
using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Services;

/// <summary>
/// Signs the player in to the game services, posts the high score when it has grown since the last
/// confirmed post, and loads the part of the board around the player into the leaderboards menu.
/// </summary>
/// <remarks>
/// What was posted is kept per board, per player on it and per place the boards live
/// (<see cref="postedScoresKey"/>): joining a server's board, or coming back to a server that forgot the
/// player, finds nothing posted there and posts the best. The player record's <c>postedHighscore</c> follows the
/// last confirmed post, as before.
/// </remarks>
public sealed class SocialManager : Manager<SocialManager>, IGameServices
{
    /// <summary>Rows asked for in a load.</summary>
    public const int scoreCount = 30;
    /// <summary>The board the game posts to unless the preference store names another (<see cref="leaderboardIdKey"/>).</summary>
    public const string defaultLeaderboardId = "skyline-standoff-highscores";
    /// <summary>Preference key of our own (not one of the records): the board id.</summary>
    public const string leaderboardIdKey = "leaderboardId";
    /// <summary>Preference key of our own: a JSON object of the confirmed posts, one number per <see cref="PostKey"/>.</summary>
    public const string postedScoresKey = "postedHighscores";
    /// <summary>The longest score text a row draws as the service gives it; a longer one is drawn from the score itself.</summary>
    public const int maxScoreTextLength = 20;

    public IGameServicesClient? client;
    IGameServicesClient? IGameServices.client => client;
    public string leaderboardId = defaultLeaderboardId;
    /// <summary>The list shows today's run's board (one seed for everyone this UTC day) rather than the game's own.</summary>
    public bool showingToday { get; set; }

    /// <summary>The board the list loads: the game's own, or today's run's.</summary>
    public string ShownBoard => showingToday ? DailyRun.Board(DailyRun.Day(scene.platform.device.LocalNow.UtcDateTime)) : leaderboardId;

    /// <summary>A post is on its way: another waits for its answer, so one score is never posted twice at once.</summary>
    private bool posting;
    /// <summary>Each opening of the menu is a load of its own; answers to an older one are dropped.</summary>
    private int loadGeneration;
    /// <summary>The menu opened while a post was on its way: the load waits for its answer, so it shows the score.</summary>
    private bool loadAfterPost;
    /// <summary>This opening already posted again a best the board lacked: once per opening.</summary>
    private bool repostedThisOpening;
    /// <summary>The opening (load generation) in which the last post was confirmed: a load right after it is no news of a loss.</summary>
    private int confirmedInOpening = -1;
    /// <summary>Confirmed posts by <see cref="PostKey"/>; null while the store holds none (a store from before they were kept per board).</summary>
    private Dictionary<string, int>? posted;

    protected internal override void Awake()
    {
        client ??= element.GetComponent<GameServicesDriver>()?.client;
        var prefs = scene.platform.prefs;
        var id = prefs.GetString(leaderboardIdKey, "");
        if (!string.IsNullOrWhiteSpace(id)) leaderboardId = id.Trim();
        posted = ReadPosted(prefs);
        client?.Activate();
    }

    protected internal override void Start()
    {
        client?.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, status =>
        {
            if (status == SignInStatus.SUCCESS) TryPostHighScore();
        });
    }

    /// <summary>A hook for outside use: posts the high score as <see cref="TryPostHighScore"/> does.</summary>
    public void OnAuthenticated() => TryPostHighScore();

    // --- What was posted where ----------------------------------------------------------------------

    /// <summary>The row a post goes to: where the boards live, the player on them, the board; null when signed out.</summary>
    public string? PostKey()
    {
        var user = client?.localUserId;
        return client == null || user == null ? null : client.boardHome + "|" + user + "|" + leaderboardId;
    }

    /// <summary>The last score confirmed on the row of <paramref name="key"/>.</summary>
    public int PostedFor(string key)
    {
        if (posted != null) return posted.TryGetValue(key, out int v) ? v : 0;
        // A store from before posts were kept per board: its postedHighscore went to this machine's board,
        // the only one the game had; a server's board has had nothing from it.
        var save = Records.scene;
        return save != null && client?.boardHome == LocalGameServicesClient.home ? save.playerData.postedHighscore : 0;
    }

    private void SetPosted(string key, int value, PlayerData record)
    {
        posted ??= new Dictionary<string, int>(StringComparer.Ordinal);
        posted[key] = value;
        record.postedHighscore = value;
        WritePosted();
    }

    private static Dictionary<string, int>? ReadPosted(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(postedScoresKey)) return null;
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(prefs.GetString(postedScoresKey, ""), new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) && v >= 0) map[p.Name] = v;
        }
        // A broken text counts nothing as posted: the best goes again, which a board takes as it is.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { }
        return map;
    }

    private void WritePosted()
    {
        if (posted == null) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var kv in posted) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        scene.platform.prefs.SetString(postedScoresKey, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    // --- Posting ------------------------------------------------------------------------------------

    public void TryPostHighScore()
    {
        if (client == null || !client.IsAuthenticated()) return;
        var save = Records.scene;
        if (save == null) return;
        var player = save.playerData;
        var key = PostKey();
        if (key == null || PostedFor(key) >= player.highscore || posting) return;
        int value = player.highscore;
        posting = true;
        client.ReportScore(value, leaderboardId, success =>
        {
            posting = false;
            var live = Records.scene;
            if (success && live != null)
            {
                confirmedInOpening = loadGeneration;
                // The score that was posted, not the record's at the answer: a higher one set meanwhile is still due.
                if (PostedFor(key) < value)
                {
                    SetPosted(key, value, live.playerData);
                    live.SavePlayerData();
                }
            }
            // A higher score set meanwhile, or a new player on the board (the server had forgotten the old
            // one and the client registered again): the best goes now. A plain failure waits for the next chance.
            bool again = live != null && client.IsAuthenticated() && PostKey() is string now
                         && (success || now != key) && PostedFor(now) < live.playerData.highscore;
            if (again) TryPostHighScore();
            if (loadAfterPost && !posting)
            {
                loadAfterPost = false;
                OpenLeaderboardsOnAndroid();
            }
        });
    }

    /// <summary>Erases this player's scores on the boards this machine keeps (the progress reset).</summary>
    public void ForgetProgress() => client?.ForgetProgress();

    // --- The menu -----------------------------------------------------------------------------------

    /// <summary>Called when the leaderboards list is shown.</summary>
    public void TryOpenLeaderboards()
    {
        int generation = ++loadGeneration;
        repostedThisOpening = false;
        var board = LeaderboardScreen.scene;
        if (client == null) { board?.ShowStatus(LeaderboardStatus.SIGNED_OUT); return; }
        if (client.IsAuthenticated())
        {
            PostThenLoad();
            return;
        }
        board?.ShowStatus(LeaderboardStatus.SIGNING_IN);
        client.Authenticate(SignInInteractivity.CAN_PROMPT_ALWAYS, status =>
        {
            if (generation != loadGeneration) return;
            if (status == SignInStatus.SUCCESS) PostThenLoad();
            else LeaderboardScreen.scene?.ShowStatus(SignInFailure(status));
        });
    }

    /// <summary>What the list says when a sign-in did not succeed.</summary>
    public static LeaderboardStatus SignInFailure(SignInStatus s) => s switch
    {
        SignInStatus.UNREACHABLE => LeaderboardStatus.UNREACHABLE,
        SignInStatus.TOO_MANY => LeaderboardStatus.TOO_MANY,
        SignInStatus.REFUSED => LeaderboardStatus.REFUSED,
        _ => LeaderboardStatus.SIGNED_OUT,
    };

    private void PostThenLoad()
    {
        TryPostHighScore();
        if (posting) loadAfterPost = true;
        else OpenLeaderboardsOnAndroid();
    }

    /// <summary>Loads the scores around the player into the list: 30 rows, public, all time.</summary>
    public void OpenLeaderboardsOnAndroid()
    {
        if (client == null) return;
        int generation = loadGeneration;
        LeaderboardScreen.scene?.ShowStatus(LeaderboardStatus.LOADING);
        client.LoadScores(ShownBoard, LeaderboardStart.PLAYER_CENTERED, scoreCount, LeaderboardCollection.PUBLIC,
            LeaderboardTimeSpan.ALL_TIME, data =>
            {
                if (generation != loadGeneration) return;
                ScoresLoaded(data);
            });
    }

    /// <summary>A row the board's rules allow: a rank of 1 or more and a score of 0 or more.</summary>
    public static bool Fits(LeaderboardEntry? e) => e != null && e.rank >= 1 && e.value >= 0 && e.userId != null;

    /// <summary>The service's text of the score when it is short plain text; else the score written as this game writes it.</summary>
    public static string ScoreText(LeaderboardEntry e)
    {
        var t = e.formattedValue;
        bool plain = !string.IsNullOrEmpty(t) && t.Length <= maxScoreTextLength;
        if (plain) foreach (char c in t) if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u200B' or '\u202E' or '\uFEFF') { plain = false; break; }
        return plain ? t : LocalBoard.Format(e.value);
    }

    private void ScoresLoaded(LeaderboardScoreData data)
    {
        var board = LeaderboardScreen.scene;
        if (board == null) return;
        board.playerItem = null;
        if (!data.valid) { board.ShowStatus(LeaderboardStatus.UNREACHABLE); return; }
        var own = Fits(data.playerScore) ? data.playerScore : null;
        // The best is posted to the game's own board; today's run's holds only that day's runs.
        if (!showingToday && RepostWhenMissing(own)) return;

        var items = board.leaderboardItems;
        var scores = data.scores;
        var ids = new List<string>(Math.Min(scores.Count, items.Length));
        var shown = new List<LeaderboardEntry>(ids.Capacity);
        int n = 0;
        for (int i = 0; i < scores.Count && n < items.Length; i++)
        {
            var s = scores[i];
            if (!Fits(s)) continue;
            ids.Add(s.userId);
            shown.Add(s);
            items[n].UpdateData(s.rank, "", ScoreText(s));
            if (own != null && own.userId == s.userId)
            {
                board.playerItem = items[n];
                items[n].isPlayer = true;
            }
            n++;
        }
        if (n > 0)
        {
            board.isLoaded = true;
            var p = board.playerItem;
            if (p != null && board.playerOverlayItem != null)
            {
                board.playerOverlayItem.UpdateData(p.rank, p.name, p.score);
                board.playerOverlayItem.element.SetActive(true);
            }
        }
        board.ShowStatus(n > 0 ? LeaderboardStatus.LOADED : LeaderboardStatus.EMPTY);
        if (n > 0) UpdateUserNames(ids);
        if (n > 0) OfferReplays(shown);
    }

    /// <summary>The list's first rows whose runs can be watched; the player's own row besides them.</summary>
    public const int watchedTopRows = 3;

    /// <summary>
    /// Asks for the replays of the list's first rows and of the player's: each row shows its Watch button once its
    /// replay has come in (a row whose score has none shows none). Answers to an older load are dropped.
    /// </summary>
    private void OfferReplays(List<LeaderboardEntry> shown)
    {
        if (client == null) return;
        int generation = loadGeneration;
        string board = ShownBoard;
        var list = LeaderboardScreen.scene;
        if (list == null) return;
        var items = list.leaderboardItems;
        for (int i = 0; i < shown.Count && i < items.Length; i++)
        {
            var item = items[i];
            if (i >= watchedTopRows && !item.isPlayer) continue;
            client.LoadReplay(board, shown[i], bytes =>
            {
                if (generation != loadGeneration || bytes == null || bytes.Length == 0) return;
                item.OfferReplay(bytes);
                if (item.isPlayer && LeaderboardScreen.scene?.playerOverlayItem is { } overlay) overlay.OfferReplay(bytes);
            });
        }
    }

    /// <summary>
    /// The board lacks the best that counts as posted to it (its file was mended, the server lost it): the
    /// board's own figure becomes the posted one, the best goes again and the list loads after it. Once per opening.
    /// </summary>
    private bool RepostWhenMissing(LeaderboardEntry? own)
    {
        var save = Records.scene;
        var key = PostKey();
        if (repostedThisOpening || confirmedInOpening == loadGeneration || save == null || key == null || client == null) return false;
        var player = save.playerData;
        int best = player.highscore;
        if (best <= 0 || PostedFor(key) < best || (own != null && own.value >= best)) return false;
        repostedThisOpening = true;
        SetPosted(key, own == null ? 0 : (int)Math.Min(own.value, int.MaxValue), player);
        save.SavePlayerData();
        TryPostHighScore();
        if (!posting) return false;
        loadAfterPost = true;
        return true;
    }

    private void UpdateUserNames(List<string> ids)
    {
        if (client == null) return;
        int generation = loadGeneration;
        client.LoadUsers(ids, profiles =>
        {
            if (generation != loadGeneration) return;
            var board = LeaderboardScreen.scene;
            if (board == null) return;
            var items = board.leaderboardItems;
            for (int i = 0; i < profiles.Count && i < items.Length; i++) items[i].UpdateName(profiles[i].userName);
        });
    }
}
