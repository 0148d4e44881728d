using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Scenes;

/// <summary>The main menu: logo, best score, the start control; and the menu manager wired to it.</summary>
public static class MenuScreens
{
    public sealed class MainMenu
    {
        public required Element canvas, background;
        public required TextLabel highScoreText;
        public required AnimationPlayer logo;
        public required Element startButton;
    }

    /// <summary>A label whose text comes from a key of the language files, in the default label style at that size and colour.</summary>
    public static TextLabel Label(Scene scene, Element parent, string name, string key, float x, float y, float w, float h, float size, Color color, bool upper = false) =>
        Widgets.Label(scene, parent, name, key, new Box(x, y, w, h), new TextStyle(size, color), upper);

    public static MainMenu BuildMainMenu(Scene scene, SceneRefs refs, MenuManager menu)
    {
        var content = scene.content;
        var canvas = SceneRefs.Stretch(scene, "mainMenuCanvas", refs.menuCanvas);

        // A soft shade at the bottom keeps the controls readable over any hour of the skyline.
        var background = SceneRefs.Stretch(scene, "mainMenuBg", refs.menuCanvas);
        background.SetAsFirstSibling();
        var shade = SceneRefs.Place(scene, "Shade", background, 0, -760, 1080, 420);
        scene.AddImage(shade).color = new Color(0.05f, 0.06f, 0.12f, 0.35f);

        // Logo with its two states: a punch when the start is pressed, a slow bob otherwise.
        var logoEl = SceneRefs.Place(scene, "logo", canvas, 0, 560, 900, 380);
        scene.AddImage(logoEl, content.GetSprite("logo"));
        var logoController = new AnimatorController(1);
        logoController.Add("LogoIdle", new AnimationClip("LogoIdle", 3f, true,
        [
            new Track("", TrackProperty.PositionY, [new(0, 560), new(1.5f, 578), new(3f, 560)]),
            new Track("", TrackProperty.Rotation, [new(0, -1.2f), new(1.5f, 1.2f), new(3f, -1.2f)]),
        ]));
        logoController.Add("LogoStart", new AnimationClip("LogoStart", 0.4f, false,
        [
            new Track("", TrackProperty.Scale, [new(0, 1f), new(0.1f, 1.18f), new(0.25f, 0.92f), new(0.4f, 1f)]),
        ]), next: "LogoIdle");
        logoController.defaultStates[0] = "LogoIdle";
        var logo = scene.AddAnimator(logoEl, logoController);

        // Best score.
        Widgets.Label(scene, canvas, "highScoreLabel", "mainMenu_highScore", new Box(0, 290, 600, 60), new TextStyle(44, Palette.Cream), upper: true);
        var hsEl = SceneRefs.Place(scene, "highScoreText", canvas, 0, 215, 700, 100);
        var hs = scene.AddText(hsEl, "0", 92);
        hs.shadowColor = new Color(0, 0, 0, 0.5f); hs.shadowOffset = new Vector2(0, -6);

        // Start control: a big green pill that breathes to invite a tap.
        var start = Widgets.Pill(scene, canvas, "startButton", new Box(0, -640, 600, 170), PillFace.Green, menu.OnStartPressed,
            "Label", "mainMenu_play", new Box(0, 8, 520, 130), Palette.StartCaption).element;
        Widgets.Label(scene, canvas, "tapToStart", "mainMenu_tapToStart", new Box(0, -790, 900, 70), new TextStyle(40, Palette.White.WithAlpha(0.85f)));
        scene.tweens.Scale(start, 1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(menu);

        return new MainMenu { canvas = canvas, background = background, highScoreText = hs, logo = logo, startButton = start };
    }
}
