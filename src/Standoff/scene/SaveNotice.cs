using System.Numerics;
using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Scenes;

/// <summary>
/// The notice that progress cannot be saved: a small dark strip over everything that takes no taps. The
/// save store shows it while the disk refuses writes and hides it after the first save that gets through.
/// </summary>
public static class SaveNotice
{
    /// <summary>In the menus: under the wallet's bar, above the main menu's high score.</summary>
    public static readonly Box Frame = new(0, 960 - 250, 720, 128);
    /// <summary>While a run is on show with no popup over it: under its meters and power icons, above the figures' heads, off the score.</summary>
    public static readonly Box RunFrame = new(0, 380, 720, 128);

    /// <summary>On the game-over menu: below its panel, over the street.</summary>
    public static readonly Box GameOverFrame = new(0, -740, 720, 128);

    /// <param name="hud">The run's HUD: while it shows and no popup (the pause menu, the revive offer) is over it, the notice stands at <see cref="RunFrame"/>.</param>
    /// <param name="gameOver">The game-over menu: while it shows, the notice stands at <see cref="GameOverFrame"/>.</param>
    public static Element Build(Scene scene, SceneRefs refs, SaveLoadManager store, Element? hud = null, Element? gameOver = null)
    {
        // A panel is no tap target, nor are its labels: taps go through to whatever lies below.
        var notice = Widgets.Panel(scene, refs.overlayCanvas, "saveFailedNotice", Frame, Palette.Notice);
        Widgets.TitleStrip(scene, notice, "saveFailedStrip", Palette.Fail, 8);
        Widgets.Label(scene, notice, "saveFailedTitle", "save_failed", new Box(0, 20, 680, 58), Palette.NoticeTitle);
        Widgets.Label(scene, notice, "saveFailedHint", "save_failedHint", new Box(0, -32, 680, 44), Palette.NoticeHint);
        if (hud != null)
        {
            var place = scene.AddComponent<NoticePlace>(notice);
            place.hud = hud;
            place.popups = refs.popupCanvas;
            place.gameOver = gameOver;
        }

        store.saveFailedNotice = notice;
        notice.SetActive(false);
        return notice;
    }

    /// <summary>Moves the notice off the run's score while a run is on show, off the game-over menu's title, and back for the menus.</summary>
    public sealed class NoticePlace : Component
    {
        public Element? hud, popups, gameOver;

        protected internal override void OnShown() => Place();
        protected internal override void Update() => Place();

        private void Place()
        {
            bool run = hud is { activeInHierarchy: true } && (hud.fadeGroup?.alpha ?? 1f) > 0f && !AnyShown(popups);
            var at = gameOver is { activeInHierarchy: true } ? GameOverFrame : run ? RunFrame : Frame;
            element.localPosition = new Vector3(at.x, at.y, 0);
        }

        private static bool AnyShown(Element? parent)
        {
            if (parent == null) return false;
            for (int i = 0; i < parent.childCount; i++)
                if (parent.GetChild(i).activeInHierarchy) return true;
            return false;
        }
    }
}
