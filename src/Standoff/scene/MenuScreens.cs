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

    /// <summary>A label whose text comes from a key of the language files.</summary>
    public static TextLabel Label(Scene scene, Element parent, string name, string key, float x, float y, float w, float h, float size, Color color, bool upper = false)
    {
        var e = SceneRefs.Place(scene, name, parent, x, y, w, h);
        var t = scene.AddText(e, "", size);
        t.color = color;
        t.bestFit = true; t.maxFontSize = size; t.minFontSize = size * 0.5f;
        t.shadowColor = new Color(0, 0, 0, 0.45f);
        var setter = scene.AddComponent<TextLanguageSetter>(e);
        setter.key = key; setter.isUpper = upper;
        return t;
    }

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
        Label(scene, canvas, "highScoreLabel", "mainMenu_highScore", 0, 290, 600, 60, 44, Color.FromHex(0xFFE08A), upper: true);
        var hsEl = SceneRefs.Place(scene, "highScoreText", canvas, 0, 215, 700, 100);
        var hs = scene.AddText(hsEl, "0", 92);
        hs.shadowColor = new Color(0, 0, 0, 0.5f); hs.shadowOffset = new Vector2(0, -6);

        // Start control: a big green pill that breathes to invite a tap.
        var start = SceneRefs.Place(scene, "startButton", canvas, 0, -640, 600, 170);
        scene.AddImage(start, content.GetSprite("button_green"));
        scene.AddButton(start, menu.OnStartPressed);
        var playLabel = Label(scene, start, "Label", "mainMenu_play", 0, 8, 520, 130, 84, Color.white, upper: true);
        playLabel.shadowColor = new Color(0.05f, 0.25f, 0.1f, 0.6f);
        Label(scene, canvas, "tapToStart", "mainMenu_tapToStart", 0, -790, 900, 70, 40, new Color(1, 1, 1, 0.85f));
        scene.tweens.Scale(start, 1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(menu);

        return new MainMenu { canvas = canvas, background = background, highScoreText = hs, logo = logo, startButton = start };
    }
}
