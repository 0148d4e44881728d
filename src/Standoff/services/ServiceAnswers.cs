namespace Standoff.Services;

/// <summary>
/// Where a game-services client leaves its answers until the game's thread takes them between frames.
/// Answers may come from any thread (a network reply); they are run only by <see cref="Deliver"/>. Each
/// request takes a ticket when it is made; <see cref="Forget"/> voids every ticket handed out so far, so an
/// answer to a scene that has gone never reaches it.
/// </summary>
public sealed class ServiceAnswers
{
    private readonly object gate = new();
    private List<(long ticket, Action answer)> incoming = new();
    private List<(long ticket, Action answer)> delivering = new();
    private long epoch;

    /// <summary>Taken when a request is made; hand it back with the answer.</summary>
    public long Ticket { get { lock (gate) return epoch; } }

    public int Count { get { lock (gate) return incoming.Count; } }

    public void Post(long ticket, Action answer)
    {
        lock (gate) incoming.Add((ticket, answer));
    }

    public void Forget()
    {
        lock (gate)
        {
            Interlocked.Increment(ref epoch);
            incoming.Clear();
        }
    }

    /// <summary>Runs what has come in; answers posted while these run wait for the next delivery.</summary>
    public void Deliver()
    {
        lock (gate)
        {
            if (incoming.Count == 0) return;
            (incoming, delivering) = (delivering, incoming);
        }
        try
        {
            for (int i = 0; i < delivering.Count; i++)
            {
                // An answer may forget the rest (a scene going); what it forgot is not run.
                if (delivering[i].ticket != Volatile.Read(ref epoch)) continue;
                delivering[i].answer();
            }
        }
        finally { delivering.Clear(); }
    }
}
