using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Run;

/// <summary>The run screen's two tap areas: a tap on a half fires that half's gun while a run is live.</summary>
public sealed class InputManager : Manager<InputManager>
{
    /// <summary>Presses on either tap area since the game started, live run or not (the desktop's input log reports them).</summary>
    public int taps { get; private set; }

    public void ShootLeft()
    {
        taps++;
        var run = RunControl.scene;
        if (run != null && SpawnDirector.scene != null && run.gameStarted) run.ShootLeft();
    }

    public void ShootRight()
    {
        taps++;
        var run = RunControl.scene;
        if (run != null && SpawnDirector.scene != null && run.gameStarted) run.ShootRight();
    }
}
