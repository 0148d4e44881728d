using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Menus;

/// <summary>The pause menu of a run: freezes game time while shown; home, restart and resume.</summary>
public sealed class IGSettingsManager : SettingsPanel<IGSettingsManager>
{
    protected internal override void Awake()
    {
        element.SetActive(false);
    }

    /// <summary>True while the pause menu is on screen.</summary>
    public bool isShown => element.activeInHierarchy;

    protected internal override void OnShown()
    {
        base.OnShown();
        clock.TimeScale = 0f;
    }

    /// <summary>The pause button of the run's screen (and a window losing focus).</summary>
    public void Activate()
    {
        var gm = RunControl.scene;
        if (gm == null || !gm.gameStarted || gm.isReviving) return;
        element.SetActive(true);
    }

    public void HomePressed()
    {
        RunControl.scene?.Home();
        element.SetActive(false);
        Records.scene?.SaveSettingsData();
    }

    public void RestartPressed()
    {
        RunControl.scene?.Restart();
        element.SetActive(false);
        Records.scene?.SaveSettingsData();
    }

    // Time comes back by the run controller's easing, over one real second.
    public void ResumePressed()
    {
        element.SetActive(false);
        Records.scene?.SaveSettingsData();
    }
}
