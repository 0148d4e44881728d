using Standoff.Services;

namespace Standoff.Tests.Services;

/// <summary>
/// A game-services client whose every answer is set by the test: sign-in outcomes, posts that succeed or
/// fail, the scores a load returns, and names that arrive only when released. Answers come between frames,
/// as a real client's do.
/// </summary>
internal sealed class ScriptedGameServicesClient : IGameServicesClient
{
    private readonly ServiceAnswers answers = new();
    private readonly List<(long ticket, Action answer)> heldNames = new();

    public bool signedIn = true;
    public string userId = "me";
    /// <summary>Where its boards live: this machine's, unless a test plays a server.</summary>
    public string home = LocalGameServicesClient.home;
    /// <summary>What a sign-in answers; success signs in.</summary>
    public SignInStatus signInAnswer = SignInStatus.SUCCESS;
    /// <summary>Outcomes of the next posts, in order; when empty, posts succeed.</summary>
    public readonly Queue<bool> postOutcomes = new();
    public bool loadFails;
    public List<LeaderboardEntry> scores = new();
    public Dictionary<string, string> names = new();
    /// <summary>Profiles are held back until <see cref="ReleaseNames"/>.</summary>
    public bool holdNames;

    public int activations;
    public readonly List<SignInInteractivity> signIns = new();
    public readonly List<long> posts = new();
    public readonly List<bool> postAnswers = new();
    public int loads;
    /// <summary>The board of each load, in order.</summary>
    public readonly List<string> loadedBoards = new();
    public int progressForgotten;

    public string? localUserId => signedIn ? userId : null;
    public string boardHome => home;
    public void ForgetProgress() => progressForgotten++;
    public void Activate() => activations++;
    public bool IsAuthenticated() => signedIn;

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> callback)
    {
        signIns.Add(mode);
        long t = answers.Ticket;
        var status = signedIn ? SignInStatus.SUCCESS : signInAnswer;
        if (status == SignInStatus.SUCCESS) signedIn = true;
        answers.Post(t, () => callback(status));
    }

    /// <summary>Each run posted with its replay: its score, board and file.</summary>
    public readonly List<(long score, string board, byte[] replay)> runs = new();

    public void ReportRun(long score, string leaderboardId, byte[] replay, Action<bool> callback)
    {
        runs.Add((score, leaderboardId, replay));
        long t = answers.Ticket;
        answers.Post(t, () => callback(signedIn));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        posts.Add(score);
        bool ok = signedIn && (postOutcomes.Count == 0 || postOutcomes.Dequeue());
        postAnswers.Add(ok);
        long t = answers.Ticket;
        answers.Post(t, () => callback(ok));
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        loads++;
        loadedBoards.Add(leaderboardId);
        var data = loadFails ? LeaderboardScoreData.Failed() : new LeaderboardScoreData
        {
            valid = true,
            scores = scores.Take(rowCount).ToList(),
            playerScore = scores.Find(s => s.userId == userId),
        };
        long t = answers.Ticket;
        answers.Post(t, () => callback(data));
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> callback)
    {
        var profiles = userIds.Select(id => new UserProfile(id, names.TryGetValue(id, out var n) ? n : "")).ToList();
        long t = answers.Ticket;
        if (holdNames) heldNames.Add((t, () => callback(profiles)));
        else answers.Post(t, () => callback(profiles));
    }

    /// <summary>The replay files it keeps, by user id; the rest have none.</summary>
    public Dictionary<string, byte[]> replays = new();
    public readonly List<string> replaysAsked = new();
    /// <summary>The board each replay was asked of, in the same order.</summary>
    public readonly List<string> replayBoardsAsked = new();

    public void LoadReplay(string leaderboardId, LeaderboardEntry entry, Action<byte[]?> callback)
    {
        replaysAsked.Add(entry.userId);
        replayBoardsAsked.Add(leaderboardId);
        var bytes = replays.TryGetValue(entry.userId, out var b) ? b : null;
        long t = answers.Ticket;
        answers.Post(t, () => callback(bytes));
    }

    public void ReleaseNames()
    {
        foreach (var (t, a) in heldNames) answers.Post(t, a);
        heldNames.Clear();
    }

    public void DeliverAnswers() => answers.Deliver();
    public void ForgetPending() => answers.Forget();

    /// <summary>A board of <paramref name="count"/> players, best first, scores 10 apart; "p{i}" named "Name {i}".</summary>
    public void FillBoard(int count, int playerIndex = -1)
    {
        scores.Clear();
        names.Clear();
        for (int i = 0; i < count; i++)
        {
            string id = i == playerIndex ? userId : "p" + i;
            long value = 10_000 - i * 10;
            scores.Add(new LeaderboardEntry(id, i + 1, value, LocalBoard.Format(value)));
            names[id] = i == playerIndex ? "Me Myself" : "Name " + i;
        }
    }
}
