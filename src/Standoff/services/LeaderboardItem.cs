using Standoff.Platform;

namespace Standoff.Services;

/// <summary>One row of the leaderboards list: a cup for the first three, else the rank; the name; the score.</summary>
public sealed class LeaderboardItem : Component
{
    public Element? cup1, cup2, cup3;
    public TextLabel? rankingText, nameText, scoreText;
    /// <summary>Marks the player's row; shown exactly while <see cref="isPlayer"/> is set.</summary>
    public Element? playerHighlight;

    /// <summary>The row's Watch button, shown while <see cref="replay"/> holds the replay of its score.</summary>
    public Element? watchButton;
    public Replays.WatchRequests? watch;
    /// <summary>The replay of the row's score as the service sent it; null until it came, or when none is kept.</summary>
    public byte[]? replay { get; private set; }

    public int rank;
    public string name = "";
    public string score = "";
    private bool player;

    /// <summary>This row holds the signed-in player's score.</summary>
    public bool isPlayer
    {
        get => player;
        set { player = value; playerHighlight?.SetActive(value); }
    }

    public void UpdateData(int rank, string name, string score)
    {
        isPlayer = false;
        // Each load asks again: a row's replay is its score's, and the score may be another now.
        replay = null;
        watchButton?.SetActive(false);
        this.rank = rank;
        this.name = name ?? "";
        this.score = score ?? "";
        cup1?.SetActive(rank == 1);
        cup2?.SetActive(rank == 2);
        cup3?.SetActive(rank == 3);
        if (rankingText != null)
        {
            rankingText.element.SetActive(rank > 3);
            if (rank > 3) rankingText.SetNumber(rank);
        }
        if (nameText != null) nameText.value = this.name;
        if (scoreText != null) scoreText.value = this.score;
        element.SetActive(true);
    }

    /// <summary>The replay of this row's score came: its Watch button shows.</summary>
    public void OfferReplay(byte[] bytes)
    {
        replay = bytes;
        watchButton?.SetActive(true);
    }

    /// <summary>The Watch button: the replay plays in place of the game, which waits on this list meanwhile.</summary>
    public void Watch()
    {
        if (replay != null) watch?.watchFile?.Invoke(replay);
    }

    public void UpdateName(string name)
    {
        this.name = name ?? "";
        if (nameText != null) nameText.value = this.name;
        if (!isPlayer) return;
        var overlay = LeaderboardScreen.scene?.playerOverlayItem;
        if (overlay != null && overlay != this)
        {
            overlay.name = this.name;
            if (overlay.nameText != null) overlay.nameText.value = this.name;
        }
    }
}
