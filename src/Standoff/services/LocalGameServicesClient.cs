using Standoff.Platform;

namespace Standoff.Services;

/// <summary>
/// The game services of this machine: the signed-in user is the local profile, named after the operating
/// system's user unless the player chose a name (kept in the preference store under
/// <see cref="profileNameKey"/>); scores go to a <see cref="LocalBoard"/>. A profile is its name: changing
/// the name plays as another profile on the same board. Answers come from <see cref="DeliverAnswers"/>,
/// never from inside a call.
/// </summary>
public sealed class LocalGameServicesClient : IGameServicesClient, IProfileNaming
{
    /// <summary>Preference key of our own (not one of the records): the name the player plays under.</summary>
    public const string profileNameKey = "profileName";
    /// <summary>The <see cref="IGameServicesClient.boardHome"/> of this machine's boards.</summary>
    public const string home = "local";

    public readonly LocalBoard board;
    private readonly IPreferenceStore prefs;
    private readonly string? systemUserName;
    private readonly ServiceAnswers answers = new();
    /// <summary>Where the game keeps its runs' replays; null without a data folder.</summary>
    private readonly string? replaysFolder;
    private bool declined;

    /// <summary>
    /// The scene's name popup, for a sign-in that may ask: shows with a suggested name and later answers the
    /// name chosen, or null when the player declined. Null when the scene has none.
    /// </summary>
    public Action<string, Action<string?>>? namePrompt { get; set; }

    public bool isActive { get; private set; }

    public LocalGameServicesClient(LocalBoard board, IPreferenceStore prefs, string? systemUserName, string? replaysFolder = null)
    {
        this.board = board;
        this.replaysFolder = replaysFolder;
        this.prefs = prefs;
        this.systemUserName = systemUserName;
    }

    /// <summary>The profile's name, or null when none is kept yet.</summary>
    public string? profileName => PlayerNames.Clean(prefs.GetString(profileNameKey, ""));

    public static string IdOf(string name) => "local:" + name.ToLowerInvariant();

    public string? localUserId => IsAuthenticated() ? IdOf(profileName!) : null;

    /// <summary>The name the operating system gives, cleaned, for a first profile or the popup's suggestion.</summary>
    public string? suggestedName => PlayerNames.Clean(systemUserName);

    public string boardHome => home;

    public void Activate() => isActive = true;

    /// <summary>The boards here hold only this data folder's scores: the progress reset empties them.</summary>
    public void ForgetProgress() => board.Clear();

    public bool IsAuthenticated() => !declined && profileName != null;

    /// <summary>Plays as <paramref name="name"/> from now on (the settings' name row). False for a name that is not usable.</summary>
    public bool SetProfileName(string? name)
    {
        var clean = PlayerNames.Clean(name);
        if (clean == null) return false;
        prefs.SetString(profileNameKey, clean);
        declined = false;
        return true;
    }

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> callback)
    {
        long ticket = answers.Ticket;
        if (profileName != null && !declined) { answers.Post(ticket, () => callback(SignInStatus.SUCCESS)); return; }
        if (mode == SignInInteractivity.CAN_PROMPT_ONCE || namePrompt == null)
        {
            // Nothing to ask with: the system's user name, when it gives one, starts the profile.
            if (!declined && suggestedName != null && SetProfileName(suggestedName))
                answers.Post(ticket, () => callback(SignInStatus.SUCCESS));
            else
                answers.Post(ticket, () => callback(SignInStatus.FAILED));
            return;
        }
        namePrompt(profileName ?? suggestedName ?? "", chosen =>
        {
            bool ok = SetProfileName(chosen);
            if (!ok) declined = true;
            answers.Post(ticket, () => callback(ok ? SignInStatus.SUCCESS : SignInStatus.CANCELED));
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        long ticket = answers.Ticket;
        var name = profileName;
        bool ok = IsAuthenticated() && score >= 0 && !string.IsNullOrEmpty(leaderboardId)
                  && board.Report(leaderboardId, IdOf(name!), name!, score);
        answers.Post(ticket, () => callback(ok));
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        long ticket = answers.Ticket;
        LeaderboardScoreData data;
        if (!IsAuthenticated() || string.IsNullOrEmpty(leaderboardId)) data = LeaderboardScoreData.Failed();
        else
        {
            var (page, own) = board.Load(leaderboardId, localUserId, start, rowCount);
            data = new LeaderboardScoreData { valid = true, scores = page, playerScore = own };
        }
        answers.Post(ticket, () => callback(data));
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> callback)
    {
        long ticket = answers.Ticket;
        var profiles = new UserProfile[userIds.Count];
        for (int i = 0; i < profiles.Length; i++) profiles[i] = new UserProfile(userIds[i], board.NameOf(userIds[i]));
        answers.Post(ticket, () => callback(profiles));
    }

    /// <summary>This machine keeps the replay of the player's own best, when it made exactly the row's score; no one else's.</summary>
    public void LoadReplay(string leaderboardId, LeaderboardEntry entry, Action<byte[]?> callback)
    {
        long ticket = answers.Ticket;
        var own = localUserId;
        var bytes = own != null && entry.userId == own && replaysFolder != null ? Replays.ReplayStore.BestBytes(replaysFolder, entry.value) : null;
        answers.Post(ticket, () => callback(bytes));
    }

    public void DeliverAnswers() => answers.Deliver();
    public void ForgetPending() => answers.Forget();
}
