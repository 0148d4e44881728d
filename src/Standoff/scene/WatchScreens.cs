using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Replays;

namespace Standoff.Scenes;

/// <summary>
/// What watching a replay adds to the screens: the bar over a watched run (in the watched game), the line that
/// says why a replay cannot be watched (in the player's game), and the hooks the "Watch replay" buttons call.
/// </summary>
public static class WatchScreens
{
    /// <summary>The bar along the bottom of a watched run: "Replay", its state, pause, the four speeds, skip, leave.</summary>
    public sealed class Bar
    {
        public required Element root;
        public required Element pause, skip, leave;
        public required Element[] speeds;
        public required Image[] speedFaces;
        public required TextLabel state;
        /// <summary>The keys, shown while the run stands still (paused, or at its end) so they cover nothing moving.</summary>
        public required Element hint;
        public required TextLanguageSetter stateSetter, pauseSetter;
    }

    private static readonly TextStyle barCaption = new(40, Palette.White) { minSize = 22, wrap = false };
    private static readonly TextStyle replayTitle = new(44, Palette.Gold) { minSize = 24, wrap = false };
    private static readonly TextStyle stateStyle = new(34, Palette.Cream) { minSize = 20, wrap = false };
    private static readonly TextStyle hintStyle = new(30, Palette.SoftWhite) { minSize = 18, wrap = false };
    private static readonly Color barColor = Color.FromHex(0x0B0E1C, 0.82f);
    public const float barY = -960 + 80;

    /// <summary>
    /// Built into the watched game once it has loaded, on a canvas of its own above all others. It takes no
    /// press of the replay's: its fade group blocks no raycast, so the watched run gets the replay's taps as it
    /// did; the watcher's presses are matched against its buttons by <see cref="ReplayWatch"/>.
    /// </summary>
    public static Bar BuildBar(Scene scene)
    {
        var canvas = scene.CreateCanvas("WatchCanvas", 50);
        var group = scene.AddFadeGroup(canvas);
        group.blocksRaycasts = false;
        group.interactable = false;
        var root = Widgets.Panel(scene, canvas, "watchBar", new Box(0, barY, 1080, 160), barColor);
        Widgets.TitleStrip(scene, root, "watchStrip", Palette.Gold, 6);
        Widgets.Label(scene, root, "watchTitle", "watch_title", new Box(-455, 22, 160, 56), replayTitle, upper: true);
        var state = Widgets.Label(scene, root, "watchState", "watch_paused", new Box(-455, -30, 160, 46), stateStyle, upper: true);
        var pause = Widgets.Pill(scene, root, "watchPauseButton", new Box(-290, 0, 150, 110), PillFace.Tinted, null,
            new PillCaption("watchPauseLabel", "watch_pause", new Box(0, 3, 130, 80), barCaption), Palette.SecondaryButton);
        var speeds = new Element[ReplayWatch.speeds.Length];
        var faces = new Image[speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            string text = ReplayWatch.speeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
            var b = Widgets.Pill(scene, root, "watchSpeed" + text, new Box(-165 + i * 100, 0, 92, 110), PillFace.Tinted, null, Palette.SecondaryButton);
            Widgets.Text(scene, b.element, "watchSpeedLabel" + text, new Box(0, 3, 80, 80), barCaption, text);
            speeds[i] = b.element;
            faces[i] = b.face;
        }
        var skip = Widgets.Pill(scene, root, "watchSkipButton", new Box(262, 0, 140, 110), PillFace.Tinted, null,
            new PillCaption("watchSkipLabel", "watch_skip", new Box(0, 3, 120, 80), barCaption), Palette.SecondaryButton);
        var leave = Widgets.Pill(scene, root, "watchLeaveButton", new Box(432, 0, 180, 110), PillFace.Tinted, null,
            new PillCaption("watchLeaveLabel", "watch_leave", new Box(0, 3, 160, 80), barCaption), Palette.Home);
        var hint = Widgets.Panel(scene, canvas, "watchHintStrip", new Box(0, barY + 116, 1080, 60), barColor);
        Widgets.Label(scene, hint, "watchHint", "watch_hint", new Box(0, 0, 1040, 44), hintStyle);
        return new Bar
        {
            root = root, pause = pause.element, skip = skip.element, leave = leave.element, speeds = speeds, speedFaces = faces,
            state = state, hint = hint, stateSetter = state.element.GetComponent<TextLanguageSetter>()!,
            pauseSetter = pause.caption!.element.GetComponent<TextLanguageSetter>()!,
        };
    }

    /// <summary>The line that says a replay cannot be watched, and why, over everything; it takes no taps.</summary>
    public static WatchNotice BuildNotice(Scene scene, SceneRefs refs)
    {
        var notice = Widgets.Panel(scene, refs.overlayCanvas, "watchRefusedNotice", new Box(0, 0, 900, 260), Palette.Notice);
        Widgets.TitleStrip(scene, notice, "watchRefusedStrip", Palette.Fail, 8);
        Widgets.Label(scene, notice, "watchRefusedTitle", "watch_refused", new Box(0, 60, 860, 70), Palette.NoticeTitle);
        var reason = Widgets.Text(scene, notice, "watchRefusedReason", new Box(0, -40, 860, 130), Palette.NoticeHint with { minSize = 20 });
        var component = scene.AddComponent<WatchNotice>(notice);
        component.reason = reason;
        notice.SetActive(false);
        return component;
    }
}
