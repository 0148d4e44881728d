namespace Standoff.Replays;

/// <summary>
/// What the screens' "Watch replay" buttons ask for; the running game (which owns the recorder and can set the
/// player's game aside) answers. The watching starts between frames, after the frame that asked.
/// </summary>
public sealed class WatchRequests
{
    /// <summary>The run just played, for the game-over menu; null when none was recorded.</summary>
    public Func<Replay?>? lastRun;
    /// <summary>Watch this replay.</summary>
    public Action<Replay>? watch;
    /// <summary>Watch the replay in these bytes (a replay file, as a server sends it); a damaged one is refused on the notice.</summary>
    public Action<byte[]>? watchFile;

    public bool HasLastRun => lastRun?.Invoke() != null;

    public void WatchLastRun()
    {
        var r = lastRun?.Invoke();
        if (r != null) watch?.Invoke(r);
    }
}
