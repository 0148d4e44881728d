using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Run;

/// <summary>The run screen's two tap areas: a tap on a half fires that half's gun while a run is live.</summary>
public sealed class InputManager : Component
{
    public static InputManager? instance;

    protected internal override void Awake() => instance = this;
    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    public void ShootLeft()
    {
        var run = GameManager.instance;
        if (run != null && SpawnManager.instance != null && run.gameStarted) run.ShootLeft();
    }

    public void ShootRight()
    {
        var run = GameManager.instance;
        if (run != null && SpawnManager.instance != null && run.gameStarted) run.ShootRight();
    }
}
