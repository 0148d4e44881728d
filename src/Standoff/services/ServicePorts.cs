namespace Standoff.Services;

/// <summary>Advert pacing as the run uses it: the client, and the play clock behind the interstitials.</summary>
public interface IAdverts
{
    IAdvertisingClient? client { get; }
    /// <summary>At a run's start: an interstitial once enough play has gathered.</summary>
    void CheckShowInterstitial();
    void StartTimer();
    void EndTimer();
    void ResetTimer();
    /// <summary>Play gathered toward the next interstitial, in seconds of game time, without the span under way.</summary>
    double timeElapsed { get; set; }
    /// <summary>A span of play is being timed, since <see cref="timerStartTime"/>.</summary>
    bool timerStarted { get; set; }
    double timerStartTime { get; }
}

/// <summary>The game-services platform as the game uses it: the client, the high score posted, the board opened.</summary>
public interface IGameServices
{
    IGameServicesClient? client { get; }
    void TryPostHighScore();
    void TryOpenLeaderboards();
    /// <summary>The list shows today's run's board rather than the game's own.</summary>
    bool showingToday { get; set; }
    /// <summary>The progress reset: the client forgets the player's profile and scores.</summary>
    void ForgetProgress();
}

/// <summary>The leaderboard screen as the game-services driver fills it.</summary>
public interface ILeaderboardScreen
{
    LeaderboardItem[] leaderboardItems { get; }
    /// <summary>The row of the player among the loaded ones, if any.</summary>
    LeaderboardItem? playerItem { get; set; }
    /// <summary>The player's row pinned over the list while the list's own row is scrolled away.</summary>
    LeaderboardItem? playerOverlayItem { get; }
    bool isLoaded { get; set; }
    void ShowStatus(LeaderboardStatus s);
}

/// <summary>The scene's advert pacing, reached through its instance field; absent before it wakes and after it goes.</summary>
public static class Adverts
{
    public static IAdverts? scene => AdManager.instance;
}

/// <summary>The scene's game services, reached through their instance field; absent before they wake and after they go.</summary>
public static class GameServices
{
    public static IGameServices? scene => SocialManager.instance;
}

/// <summary>The scene's leaderboard screen, reached through its instance field; absent before it wakes and after it goes.</summary>
public static class LeaderboardScreen
{
    public static ILeaderboardScreen? scene => LeaderboardManager.instance;
}
