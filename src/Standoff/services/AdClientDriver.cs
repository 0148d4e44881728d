using Standoff.Platform;

namespace Standoff.Services;

/// <summary>
/// Holds the scene's advertising client and gives the simulated one its frame: its callbacks reach the game
/// here, ahead of every other per-frame step, so the game sees them as arriving between frames.
/// Sits on the managers' element, which is always shown, so it keeps running while the card is hidden.
/// </summary>
public sealed class AdClientDriver : Component
{
    public IAdvertisingClient? client { get; private set; }
    public AdCard? card { get; private set; }
    private SimulatedAdClient? simulated;

    public override int UpdateOrder => -200;

    /// <summary>Takes the client and the card it shows; call before <see cref="AdManager"/> is made.</summary>
    public void Attach(IAdvertisingClient client, AdCard? card)
    {
        simulated?.Detach(this.card);
        this.client = client;
        this.card = card;
        simulated = client as SimulatedAdClient;
        simulated?.Attach(card);
    }

    protected internal override void Update() => simulated?.Step(clock.UnscaledDeltaTime);

    protected internal override void OnDestroy() => simulated?.Detach(card);
}
