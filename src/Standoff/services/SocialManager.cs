using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Services;

/// <summary>
/// Signs the player in to the game services, posts the high score when it has grown since the last
/// confirmed post, and loads the part of the board around the player into the leaderboards menu.
/// </summary>
public sealed class SocialManager : Component
{
    public static SocialManager? instance;

    /// <summary>Rows asked for in a load.</summary>
    public const int scoreCount = 30;
    /// <summary>The board the game posts to unless the preference store names another (<see cref="leaderboardIdKey"/>).</summary>
    public const string defaultLeaderboardId = "skyline-standoff-highscores";
    /// <summary>Preference key of our own (not one of the records): the board id.</summary>
    public const string leaderboardIdKey = "leaderboardId";

    public IGameServicesClient? client;
    public string leaderboardId = defaultLeaderboardId;

    /// <summary>A post is on its way: another waits for its answer, so one score is never posted twice at once.</summary>
    private bool posting;
    /// <summary>Each opening of the menu is a load of its own; answers to an older one are dropped.</summary>
    private int loadGeneration;
    /// <summary>The menu opened while a post was on its way: the load waits for its answer, so it shows the score.</summary>
    private bool loadAfterPost;

    protected internal override void Awake()
    {
        instance = this;
        client ??= element.GetComponent<GameServicesDriver>()?.client;
        var id = scene.platform.prefs.GetString(leaderboardIdKey, "");
        if (!string.IsNullOrWhiteSpace(id)) leaderboardId = id.Trim();
        client?.Activate();
    }

    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    protected internal override void Start()
    {
        client?.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, status =>
        {
            if (status == SignInStatus.SUCCESS) TryPostHighScore();
        });
    }

    /// <summary>A hook for outside use: posts the high score as <see cref="TryPostHighScore"/> does.</summary>
    public void OnAuthenticated() => TryPostHighScore();

    public void TryPostHighScore()
    {
        if (client == null || !client.IsAuthenticated()) return;
        var save = SaveLoadManager.instance;
        if (save == null) return;
        var player = save.playerData;
        if (player.postedHighscore >= player.highscore || posting) return;
        int value = player.highscore;
        posting = true;
        client.ReportScore(value, leaderboardId, success =>
        {
            posting = false;
            if (loadAfterPost)
            {
                loadAfterPost = false;
                OpenLeaderboardsOnAndroid();
            }
            if (!success) return;   // postedHighscore stays: the same score goes again at the next chance
            var live = SaveLoadManager.instance;
            if (live == null) return;
            // The score that was posted, not the record's at the answer: a higher one set meanwhile is still due.
            if (live.playerData.postedHighscore < value)
            {
                live.playerData.postedHighscore = value;
                live.SavePlayerData();
            }
            if (live.playerData.postedHighscore < live.playerData.highscore) TryPostHighScore();
        });
    }

    /// <summary>Called when the leaderboards list is shown.</summary>
    public void TryOpenLeaderboards()
    {
        int generation = ++loadGeneration;
        var board = LeaderboardManager.instance;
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
            else LeaderboardManager.instance?.ShowStatus(status == SignInStatus.UNREACHABLE ? LeaderboardStatus.UNREACHABLE : LeaderboardStatus.SIGNED_OUT);
        });
    }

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
        LeaderboardManager.instance?.ShowStatus(LeaderboardStatus.LOADING);
        client.LoadScores(leaderboardId, LeaderboardStart.PLAYER_CENTERED, scoreCount, LeaderboardCollection.PUBLIC,
            LeaderboardTimeSpan.ALL_TIME, data =>
            {
                if (generation != loadGeneration) return;
                ScoresLoaded(data);
            });
    }

    private void ScoresLoaded(LeaderboardScoreData data)
    {
        var board = LeaderboardManager.instance;
        if (board == null) return;
        board.playerItem = null;
        if (!data.valid) { board.ShowStatus(LeaderboardStatus.UNREACHABLE); return; }

        var items = board.leaderboardItems;
        var scores = data.scores;
        int n = Math.Min(scores.Count, items.Length);
        var ids = new string[n];
        for (int i = 0; i < n; i++)
        {
            var s = scores[i];
            ids[i] = s.userId;
            items[i].UpdateData(s.rank, "", s.formattedValue);
            if (data.playerScore != null && data.playerScore.userId == s.userId)
            {
                board.playerItem = items[i];
                items[i].isPlayer = true;
            }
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
    }

    private void UpdateUserNames(string[] ids)
    {
        if (client == null) return;
        int generation = loadGeneration;
        client.LoadUsers(ids, profiles =>
        {
            if (generation != loadGeneration) return;
            var board = LeaderboardManager.instance;
            if (board == null) return;
            var items = board.leaderboardItems;
            for (int i = 0; i < profiles.Count && i < items.Length; i++) items[i].UpdateName(profiles[i].userName);
        });
    }
}
