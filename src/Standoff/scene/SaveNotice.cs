using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Scenes;

/// <summary>
/// The notice that progress cannot be saved: a small dark strip over everything that takes no taps. The
/// save store shows it while the disk refuses writes and hides it after the first save that gets through.
/// </summary>
public static class SaveNotice
{
    /// <summary>Under the wallet's bar, between the run's pause button and the right edge, above the meters.</summary>
    public static readonly Box Frame = new(0, 960 - 250, 720, 128);

    public static Element Build(Scene scene, SceneRefs refs, SaveLoadManager store)
    {
        // A panel is no tap target, nor are its labels: taps go through to whatever lies below.
        var notice = Widgets.Panel(scene, refs.overlayCanvas, "saveFailedNotice", Frame, Palette.Notice);
        Widgets.TitleStrip(scene, notice, "saveFailedStrip", Palette.Fail, 8);
        Widgets.Label(scene, notice, "saveFailedTitle", "save_failed", new Box(0, 20, 680, 58), Palette.NoticeTitle);
        Widgets.Label(scene, notice, "saveFailedHint", "save_failedHint", new Box(0, -32, 680, 44), Palette.NoticeHint);

        store.saveFailedNotice = notice;
        notice.SetActive(false);
        return notice;
    }
}
