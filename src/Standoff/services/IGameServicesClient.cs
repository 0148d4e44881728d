namespace Standoff.Services;

/// <summary>How far a sign-in may go to ask the player.</summary>
public enum SignInInteractivity
{
    /// <summary>Asks the player at most once; afterwards answers from what it already knows.</summary>
    CAN_PROMPT_ONCE,
    /// <summary>Asks the player whenever it has to.</summary>
    CAN_PROMPT_ALWAYS,
}

/// <summary>The answer to a sign-in. Only <see cref="SUCCESS"/> means signed in.</summary>
public enum SignInStatus
{
    SUCCESS,
    /// <summary>The player declined.</summary>
    CANCELED,
    /// <summary>Nobody to sign in without asking, or nothing could be kept of the sign-in.</summary>
    FAILED,
    /// <summary>The service could not be reached.</summary>
    UNREACHABLE,
    /// <summary>The service said no, or answered with nothing it could sign in with.</summary>
    REFUSED,
    /// <summary>The service takes no more new players from this address for now.</summary>
    TOO_MANY,
}

public enum LeaderboardStart { PLAYER_CENTERED, TOP_SCORES }
public enum LeaderboardCollection { PUBLIC }
public enum LeaderboardTimeSpan { ALL_TIME }

/// <summary>One score on a board: who, where, and the score as the service writes it.</summary>
public sealed record LeaderboardEntry(string userId, int rank, long value, string formattedValue);

/// <summary>An answer to a load of scores.</summary>
public sealed class LeaderboardScoreData
{
    /// <summary>False when the load failed (the service unreachable, the board refused): then nothing else holds.</summary>
    public bool valid;
    /// <summary>The scores, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> scores = Array.Empty<LeaderboardEntry>();
    /// <summary>The signed-in player's own score; null when the player has none on this board.</summary>
    public LeaderboardEntry? playerScore;

    public static LeaderboardScoreData Failed() => new() { valid = false };
}

/// <summary>A user as the service knows them.</summary>
public sealed record UserProfile(string id, string userName);

/// <summary>
/// The game-services platform as the game uses it. Every answer comes later, through its callback, and
/// always on the game's thread between frames: the host's driver runs <see cref="DeliverAnswers"/> once a
/// frame, and nothing is ever answered from inside the call that asked.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Makes this client the platform's active social service; once, on creation.</summary>
    void Activate();
    void Authenticate(SignInInteractivity mode, Action<SignInStatus> callback);
    bool IsAuthenticated();
    /// <summary>The signed-in user's id, or null.</summary>
    string? localUserId { get; }
    /// <summary>
    /// Where the boards live (this machine, or a server's address): with <see cref="localUserId"/> and a board
    /// id it names the one row a posted score went to.
    /// </summary>
    string boardHome { get; }
    /// <summary>Reports a score; the callback hears true only when the service has kept it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);
    /// <summary>
    /// Reports the score of one run with that run's replay file, for a board that proves its scores by re-playing
    /// them (today's run). A board that keeps no replays takes the score alone.
    /// </summary>
    void ReportRun(long score, string leaderboardId, byte[] replay, Action<bool> callback) => ReportScore(score, leaderboardId, callback);
    void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback);
    /// <summary>Profiles in the order of <paramref name="userIds"/>; an id the service does not know has an empty name.</summary>
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> callback);
    /// <summary>
    /// The replay file of the run that made <paramref name="entry"/>'s score on the board, as the service keeps it;
    /// null when it keeps none, cannot be reached, or sends more than a replay may be. Not read here: a damaged or
    /// foreign file is refused when it is watched.
    /// </summary>
    void LoadReplay(string leaderboardId, LeaderboardEntry entry, Action<byte[]?> callback);

    /// <summary>The player's progress is being erased: scores this machine keeps go with it. A server's board keeps its own.</summary>
    void ForgetProgress();

    /// <summary>Hands the answers that came in to their callbacks. Run by the game's driver, between frames.</summary>
    void DeliverAnswers();
    /// <summary>The scene that asked is going: answers to everything asked so far are dropped, never delivered.</summary>
    void ForgetPending();
}
