using Standoff.Platform;

namespace Standoff.Services;

/// <summary>
/// Holds the scene's game-services client and hands its answers to the game ahead of every other per-frame
/// step, so they arrive between frames on the game's thread. When the scene goes, answers to what it asked
/// are dropped. Sits on the managers' element, which is always shown.
/// </summary>
public sealed class GameServicesDriver : Component
{
    public IGameServicesClient? client;

    public override int UpdateOrder => -190;

    protected internal override void Update()
    {
        // A reset asked for in this frame: the records are cleared, so an answer must not write the old ones back.
        if (!scene.ending) client?.DeliverAnswers();
    }

    protected internal override void OnDestroy() => client?.ForgetPending();
}
