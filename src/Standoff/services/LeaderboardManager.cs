using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Services;

/// <summary>What the list tells the player while it has no rows, or that it has them.</summary>
public enum LeaderboardStatus
{
    LOADING, SIGNING_IN, SIGNED_OUT, EMPTY, UNREACHABLE, LOADED,
    /// <summary>The sign-in was refused: too many new players from this address for now.</summary>
    TOO_MANY,
    /// <summary>The sign-in was refused for another reason, or answered with nothing to sign in with.</summary>
    REFUSED,
}

/// <summary>
/// The leaderboards menu's list: the rows of the current load, the player's row, and a floating copy of it
/// that stays in view, held between <see cref="bottomLimit"/> and <see cref="topLimit"/> as the list scrolls.
/// </summary>
public sealed class LeaderboardManager : Manager<LeaderboardManager>, ILeaderboardScreen
{
    public LeaderboardItem[] leaderboardItems = Array.Empty<LeaderboardItem>();
    public LeaderboardItem? playerItem;
    public LeaderboardItem? playerOverlayItem;
    public bool isLoaded;
    LeaderboardItem[] ILeaderboardScreen.leaderboardItems => leaderboardItems;
    LeaderboardItem? ILeaderboardScreen.playerItem { get => playerItem; set => playerItem = value; }
    LeaderboardItem? ILeaderboardScreen.playerOverlayItem => playerOverlayItem;
    bool ILeaderboardScreen.isLoaded { get => isLoaded; set => isLoaded = value; }
    public Element? bottomLimit, topLimit;
    /// <summary>The list's scrolled content; each opening starts at its top.</summary>
    public ScrollView? scroll;
    /// <summary>The line shown while the list has nothing to show (loading, empty, signed out, unreachable).</summary>
    public TextLanguageSetter? statusText;
    /// <summary>The button under the line that tries again; shown while the list says why it has nothing.</summary>
    public Element? retryButton;
    public LeaderboardStatus status { get; private set; } = LeaderboardStatus.LOADING;
    /// <summary>The button that switches the list between the game's own board and today's run's; its caption
    /// names the board it switches to.</summary>
    public TextLanguageSetter? switchCaption;
    /// <summary>The time left until the next day's run, shown beside the switch while today's board is listed.</summary>
    public TextLabel? countdownText;
    // The countdown's text is made again only when its second changes.
    private long countdownSecond = -1;
    private readonly System.Text.StringBuilder countdown = new(32);

    protected internal override void Awake()
    {
        element.SetActive(false);
    }

    protected internal override void OnShown()
    {
        retryButton?.SetActive(false);
        ShowSwitch(GameServices.scene?.showingToday ?? false);
        StartLoad();
    }

    /// <summary>
    /// The retry button: the list starts afresh, as when the menu is shown. The button stays while the new
    /// sign-in and load are on their way, so the keyboard's ring stays on it for the next try.
    /// </summary>
    public void Retry() => StartLoad();

    /// <summary>The switch: today's run's board, or back to the game's own; the list loads afresh.</summary>
    public void SwitchBoard()
    {
        if (GameServices.scene is not { } social) return;
        social.showingToday = !social.showingToday;
        ShowSwitch(social.showingToday);
        StartLoad();
    }

    private void ShowSwitch(bool today)
    {
        if (switchCaption != null)
        {
            switchCaption.key = today ? "leaderboards_allTime" : "leaderboards_today";
            switchCaption.SetText();
        }
        countdownText?.element.SetActive(today);
        countdownSecond = -1;
    }

    private void StartLoad()
    {
        isLoaded = false;
        playerItem = null;
        for (int i = 0; i < leaderboardItems.Length; i++)
        {
            leaderboardItems[i].isPlayer = false;
            leaderboardItems[i].element.SetActive(false);
        }
        playerOverlayItem?.element.SetActive(false);
        scroll?.ScrollToTop();
        ShowStatus(LeaderboardStatus.LOADING);
        GameServices.scene?.TryOpenLeaderboards();
    }

    protected internal override void Update()
    {
        if (GameServices.scene?.showingToday == true) Countdown();
        if (!isLoaded || playerItem == null || playerOverlayItem == null || bottomLimit == null || topLimit == null) return;
        var p = playerItem.element.position;
        float low = bottomLimit.position.Y, high = topLimit.position.Y;
        float y = Math.Clamp(p.Y, MathF.Min(low, high), MathF.Max(low, high));
        playerOverlayItem.element.position = new Vector3(p.X, y, 0);
    }

    private void Countdown()
    {
        if (countdownText == null) return;
        var left = DailyRun.UntilNext(scene.platform.device.LocalNow.UtcDateTime);
        long second = (long)left.TotalSeconds;
        if (second == countdownSecond) return;
        countdownSecond = second;
        countdown.Clear();
        countdown.Append(Texts.scene?.GetString("leaderboards_nextRun") ?? "").Append(' ');
        Two(countdown, second / 3600).Append(':');
        Two(countdown, second / 60 % 60).Append(':');
        Two(countdown, second % 60);
        countdownText.value = countdown.ToString();
    }

    private static System.Text.StringBuilder Two(System.Text.StringBuilder b, long n) => b.Append((char)('0' + n / 10 % 10)).Append((char)('0' + n % 10));

    public static string StatusKey(LeaderboardStatus s) => s switch
    {
        LeaderboardStatus.SIGNING_IN => "leaderboards_signingIn",
        LeaderboardStatus.SIGNED_OUT => "leaderboards_signedOut",
        LeaderboardStatus.EMPTY => "leaderboards_noScores",
        LeaderboardStatus.UNREACHABLE => "leaderboards_unreachable",
        LeaderboardStatus.TOO_MANY => "leaderboards_tooMany",
        LeaderboardStatus.REFUSED => "leaderboards_refused",
        _ => "leaderboards_loading",
    };

    /// <summary>The statuses a retry can change: the sign-in or the load did not get through.</summary>
    public static bool CanRetry(LeaderboardStatus s) =>
        s is LeaderboardStatus.SIGNED_OUT or LeaderboardStatus.UNREACHABLE or LeaderboardStatus.TOO_MANY or LeaderboardStatus.REFUSED;

    public void ShowStatus(LeaderboardStatus s)
    {
        status = s;
        if (CanRetry(s)) retryButton?.SetActive(true);
        else if (s is LeaderboardStatus.LOADED or LeaderboardStatus.EMPTY) retryButton?.SetActive(false);
        if (statusText == null) return;
        statusText.element.SetActive(s != LeaderboardStatus.LOADED);
        if (s == LeaderboardStatus.LOADED) return;
        statusText.key = StatusKey(s);
        statusText.SetText();
    }
}
