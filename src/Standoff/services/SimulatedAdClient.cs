namespace Standoff.Services;

public enum AdClientMode
{
    /// <summary>Placements become ready a moment after initialising; a show is a card with a countdown.</summary>
    SIMULATED,
    /// <summary>Adverts off: nothing is ever ready and every show fails.</summary>
    DISABLED,
    /// <summary>Each show's readiness and outcome are set beforehand with <see cref="SimulatedAdClient.Script"/>.</summary>
    SCRIPTED,
}

/// <summary>
/// Our own stand-in for an advertising service. Nothing happens inside the calls the game makes: readiness,
/// starts, ends and errors are queued and handed to the listeners from <see cref="Step"/>, which a component
/// runs once per frame on the game's thread. A show runs on real time, so the game's time scale (a pause,
/// the revive offer's slow-down) neither stops nor hurries it. The client outlives a scene reload when the
/// host hands it in; each scene attaches its card and detaches it when it goes.
/// </summary>
public sealed class SimulatedAdClient : IAdvertisingClient
{
    public const float defaultReadyDelay = 2f;
    public const float defaultShowSeconds = 5f;

    private static readonly string[] placements = [AdPlacements.video, AdPlacements.reviveAd, AdPlacements.x2ZoinAd];

    public readonly AdClientMode mode;
    /// <summary>Real seconds from initialising until the placements are ready.</summary>
    public float readyDelay = defaultReadyDelay;
    /// <summary>Real seconds a card stays up before it counts as watched to the end.</summary>
    public float showSeconds = defaultShowSeconds;

    public string? gameId { get; private set; }
    public bool isInitialized => gameId != null;
    /// <summary>Every placement asked for, in order, whether it could be shown or not.</summary>
    public readonly List<string> showRequests = new();
    /// <summary>The placement on show, or null.</summary>
    public string? showingPlacement { get; private set; }
    public bool isShowing => showingPlacement != null;
    /// <summary>Real seconds left on the card on show.</summary>
    public float secondsLeft { get; private set; }

    private enum EventKind { Ready, Started, Finished, Error }
    private readonly record struct Pending(EventKind kind, string text, AdResult result);
    private readonly record struct ScriptedShow(bool ready, AdResult result, float seconds);

    private float sinceInitialize;
    private bool placementsReady;
    private AdResult showingResult;
    private AdCard? card;
    private readonly List<IAdListener> listeners = new();
    private readonly List<IAdListener> listenerScratch = new(4);
    // Room for a frame's events from the start: they arrive in the frames of a run, which make no garbage.
    private List<Pending> queue = new(8);
    private List<Pending> delivering = new(8);
    private readonly Dictionary<string, Queue<ScriptedShow>> script = new(StringComparer.Ordinal);

    public SimulatedAdClient(AdClientMode mode = AdClientMode.SIMULATED) => this.mode = mode;

    // --- What the game calls ------------------------------------------------------------------------

    public void Initialize(string gameId)
    {
        if (isInitialized) return;
        if (string.IsNullOrEmpty(gameId)) { queue.Add(new Pending(EventKind.Error, "no advertising game id", default)); return; }
        this.gameId = gameId;
        sinceInitialize = 0;
    }

    public bool IsReady(string placementId)
    {
        if (!isInitialized || placementId == null) return false;
        switch (mode)
        {
            case AdClientMode.SIMULATED:
                return placementsReady && IsKnown(placementId);
            case AdClientMode.SCRIPTED:
                return script.TryGetValue(placementId, out var shows) && shows.Count > 0 && shows.Peek().ready;
            default:
                return false;
        }
    }

    public void Show(string placementId)
    {
        placementId ??= "";
        showRequests.Add(placementId);
        if (isShowing) { Finish(placementId, AdResult.FAILED); return; }

        bool canShow = false;
        var result = AdResult.FINISHED;
        float seconds = showSeconds;
        switch (mode)
        {
            case AdClientMode.SIMULATED:
                canShow = IsReady(placementId);
                if (isInitialized && !IsKnown(placementId)) queue.Add(new Pending(EventKind.Error, "unknown placement " + placementId, default));
                break;
            case AdClientMode.SCRIPTED:
                if (isInitialized && script.TryGetValue(placementId, out var shows) && shows.TryDequeue(out var next))
                {
                    canShow = next.ready;
                    result = next.result;
                    seconds = next.seconds;
                }
                break;
        }
        if (!canShow) { Finish(placementId, AdResult.FAILED); return; }

        queue.Add(new Pending(EventKind.Started, placementId, default));
        if (seconds <= 0f) { Finish(placementId, result); return; }
        showingPlacement = placementId;
        showingResult = result;
        secondsLeft = seconds;
        card?.Open(placementId, WholeSecondsLeft());
    }

    public void AddListener(IAdListener listener)
    {
        if (listener != null && !listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener) => listeners.Remove(listener);

    /// <summary>Seconds of frames until the videos are ready: 0 when they are, -1 when they never will be (off, scripted, not initialised).</summary>
    public float ReadyIn => mode != AdClientMode.SIMULATED || !isInitialized ? -1f : placementsReady ? 0f : MathF.Max(0f, readyDelay - sinceInitialize);

    /// <summary>A re-play's client: ready in that many seconds of frames from now (0: ready already).</summary>
    public void SetReadyIn(float seconds)
    {
        if (mode != AdClientMode.SIMULATED || !isInitialized) return;
        sinceInitialize = 0;
        if (seconds > 0f) { placementsReady = false; readyDelay = seconds; return; }
        if (placementsReady) return;
        placementsReady = true;
        for (int i = 0; i < placements.Length; i++) queue.Add(new Pending(EventKind.Ready, placements[i], default));
    }

    // --- What the player and the host do ------------------------------------------------------------

    /// <summary>The card's skip control: the show ends now, skipped.</summary>
    public void Skip()
    {
        if (isShowing) EndShow(AdResult.SKIPPED);
    }

    /// <summary>
    /// Sets up the next show of a placement (scripted mode): whether the placement reports ready until then,
    /// how the show ends, and for how many real seconds the card stays up first (0: the show ends at once).
    /// Shows of one placement take their entries in order; a placement with none left is not ready.
    /// </summary>
    public void Script(string placementId, bool ready, AdResult result = AdResult.FINISHED, float seconds = 0f)
    {
        if (!script.TryGetValue(placementId, out var shows)) script[placementId] = shows = new Queue<ScriptedShow>();
        shows.Enqueue(new ScriptedShow(ready, result, seconds));
    }

    /// <summary>The card this scene shows; the skip control is bound to <see cref="Skip"/>.</summary>
    public void Attach(AdCard? card)
    {
        if (this.card != null && this.card != card) this.card.Close();
        this.card = card;
        if (card == null) return;
        card.skipButton.onClick = Skip;
        if (showingPlacement != null) card.Open(showingPlacement, WholeSecondsLeft());
        else card.Close();
    }

    /// <summary>
    /// The scene that attached <paramref name="attachedCard"/> is going: its show, its queued callbacks and its
    /// listeners go with it, so nothing reaches a torn-down scene. Readiness stays, as a real service's would.
    /// </summary>
    public void Detach(AdCard? attachedCard)
    {
        if (attachedCard != card) return;
        card = null;
        showingPlacement = null;
        secondsLeft = 0;
        queue.Clear();
        listeners.Clear();
    }

    /// <summary>Advances by a frame of real time and hands the queued callbacks to the listeners.</summary>
    public void Step(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;

        if (mode == AdClientMode.SIMULATED && isInitialized && !placementsReady)
        {
            sinceInitialize += realDelta;
            if (sinceInitialize >= readyDelay)
            {
                placementsReady = true;
                for (int i = 0; i < placements.Length; i++) queue.Add(new Pending(EventKind.Ready, placements[i], default));
            }
        }

        if (isShowing)
        {
            secondsLeft -= realDelta;
            if (secondsLeft <= 0f) EndShow(showingResult);
            else card?.SetSeconds(WholeSecondsLeft());
        }

        Deliver();
    }

    // --- Inside ---------------------------------------------------------------------------------------

    private static bool IsKnown(string placementId) =>
        placementId == AdPlacements.video || placementId == AdPlacements.reviveAd || placementId == AdPlacements.x2ZoinAd;

    private int WholeSecondsLeft() => (int)MathF.Ceiling(secondsLeft);

    private void Finish(string placementId, AdResult result) => queue.Add(new Pending(EventKind.Finished, placementId, result));

    private void EndShow(AdResult result)
    {
        var placementId = showingPlacement!;
        showingPlacement = null;
        secondsLeft = 0;
        card?.Close();
        Finish(placementId, result);
    }

    private void Deliver()
    {
        if (queue.Count == 0) return;
        // What listeners queue while hearing this batch (a show from a finished callback) waits for the next frame.
        (queue, delivering) = (delivering, queue);
        listenerScratch.Clear();
        listenerScratch.AddRange(listeners);
        try
        {
            for (int e = 0; e < delivering.Count; e++)
            {
                var ev = delivering[e];
                for (int i = 0; i < listenerScratch.Count; i++)
                {
                    var l = listenerScratch[i];
                    // A listener removed by an earlier callback of this batch hears no more.
                    if (!listeners.Contains(l)) continue;
                    switch (ev.kind)
                    {
                        case EventKind.Ready: l.OnAdsReady(ev.text); break;
                        case EventKind.Started: l.OnAdsDidStart(ev.text); break;
                        case EventKind.Finished: l.OnAdsDidFinish(ev.text, ev.result); break;
                        case EventKind.Error: l.OnAdsDidError(ev.text); break;
                    }
                }
            }
        }
        finally
        {
            delivering.Clear();
            listenerScratch.Clear();
        }
    }
}
