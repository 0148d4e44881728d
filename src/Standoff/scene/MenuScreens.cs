using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Services;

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
        public required Element gunsButton, upgradesButton, powersButton, leaderboardsButton, achievementsButton, survivalButton;
        /// <summary>"Today's run", with the time until the next day's run on it.</summary>
        public required Element todayButton;
        public required DailyCountdown todayCountdown;
        /// <summary>Today's run was asked for; the running game answers (it plays the day's run in a game of its own).</summary>
        public Action? todayPressed;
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
        scene.AddImage(shade).color = Palette.MenuShade;

        // Logo with its two states: a punch when the start is pressed, a slow bob otherwise.
        var logoEl = SceneRefs.Place(scene, "logo", canvas, 0, 590, 860, 363);
        scene.AddImage(logoEl, content.GetSprite("logo"));
        var logoController = new AnimatorController(1);
        logoController.Add("LogoIdle", new AnimationClip("LogoIdle", 3f, true,
        [
            new Track("", TrackProperty.PositionY, [new(0, 590), new(1.5f, 608), new(3f, 590)]),
            new Track("", TrackProperty.Rotation, [new(0, -1.2f), new(1.5f, 1.2f), new(3f, -1.2f)]),
        ]));
        logoController.Add("LogoStart", new AnimationClip("LogoStart", 0.4f, false,
        [
            new Track("", TrackProperty.Scale, [new(0, 1f), new(0.1f, 1.18f), new(0.25f, 0.92f), new(0.4f, 1f)]),
        ]), next: "LogoIdle");
        logoController.defaultStates[0] = "LogoIdle";
        var logo = scene.AddAnimator(logoEl, logoController);

        // Best score, on a plate of its own: the sun can stand right behind it.
        Widgets.Panel(scene, canvas, "highScorePlate", new Box(0, 312, 480, 190), Palette.WalletBar);
        Widgets.Label(scene, canvas, "highScoreLabel", "mainMenu_highScore", new Box(0, 350, 600, 60), new TextStyle(44, Palette.Cream), upper: true);
        var hsEl = SceneRefs.Place(scene, "highScoreText", canvas, 0, 275, 700, 100);
        var hs = scene.AddText(hsEl, "0", 92);
        hs.shadowColor = Palette.Shadow; hs.shadowOffset = new Vector2(0, -6);

        // Start control: a big green pill in the middle that breathes to invite a tap.
        var start = Widgets.Pill(scene, canvas, "startButton", new Box(0, 60, 660, 190), PillFace.Green, menu.OnStartPressed,
            new PillCaption("Label", "mainMenu_play", new Box(0, 8, 560, 140), Palette.StartCaption.Sized(96))).element;
        Widgets.Label(scene, canvas, "tapToStart", "mainMenu_tapToStart", new Box(0, -75, 900, 60), new TextStyle(36, Palette.White.WithAlpha(0.85f)));
        scene.tweens.Scale(start, 1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(menu);

        // The shop in bright tiles under the start, the guide and the rankings in quieter ones below them.
        // Two rows of three, 30 apart down the column and 40 across.
        var columns = new RowLayout(pitch: TileWidth + 40);
        var rows = new ColumnLayout(top: -175, itemHeight: TileHeight, spacing: 30);
        var guns = Tile(scene, canvas, "gunsButton", "mainMenu_guns", "icon_guns", columns.Centre(0, 3), rows.Centre(0), Palette.GunsTile, menu.OpenGunsMenu);
        var upgrades = Tile(scene, canvas, "upgradesButton", "mainMenu_upgrades", "icon_upgrades", columns.Centre(1, 3), rows.Centre(0), Palette.UpgradesTile, menu.OpenUpgradeMenu);
        var powers = Tile(scene, canvas, "powersButton", "mainMenu_powers", "icon_powers", columns.Centre(2, 3), rows.Centre(0), Palette.PowersTile, menu.OpenPowersMenu);
        var survival = Tile(scene, canvas, "survivalButton", "mainMenu_survivalGuide", "icon_book", columns.Centre(0, 3), rows.Centre(1), Palette.QuietTile, menu.OpenSurvivalGuide);
        var leaderboards = Tile(scene, canvas, "leaderboardsButton", "mainMenu_leaderboards", "icon_trophy", columns.Centre(1, 3), rows.Centre(1), Palette.QuietTile, menu.OpenLeaderboardsMenu);
        var achievements = Tile(scene, canvas, "achievementsButton", "mainMenu_achievements", "icon_medal", columns.Centre(2, 3), rows.Centre(1), Palette.QuietTile, menu.OpenAchievementsMenu);
        // Today's run under the tiles, a warm pill of its own: the same run for everyone, not the player's own start.
        MainMenu? made = null;
        var today = Widgets.Pill(scene, canvas, "todayButton", new Box(0, -815, 640, 150), PillFace.Tinted,
            () => { if (!menu.starting) made?.todayPressed?.Invoke(); },
            new PillCaption("Label", "leaderboards_today", new Box(0, 22, 580, 70), TodayCaption), Palette.Restart).element;
        var countdownLabel = Widgets.Text(scene, today, "todayCountdown", new Box(0, -38, 580, 44), new TextStyle(32, Palette.White.WithAlpha(0.9f)) { wrap = false }, "00:00:00");
        var countdown = scene.AddComponent<DailyCountdown>(countdownLabel.element);
        countdown.label = countdownLabel;
        menu.main = new MenuScreen(canvas, background, MenuLayer.FULL);
        // The badges of the screens built before this one, on the buttons that open them.
        menu.guns.notif = Badge(scene, guns, "gunsBadge");
        menu.upgrades.notif = Badge(scene, upgrades, "upgradesBadge");
        menu.powers.notif = Badge(scene, powers, "powersBadge");
        menu.survival.notif = Badge(scene, survival, "survivalBadge");

        return made = new MainMenu
        {
            todayButton = today, todayCountdown = countdown,
            canvas = canvas, background = background, highScoreText = hs, logo = logo, startButton = start,
            gunsButton = guns, upgradesButton = upgrades, powersButton = powers,
            leaderboardsButton = leaderboards, achievementsButton = achievements, survivalButton = survival,
        };
    }

    private const float TileWidth = 300, TileHeight = 250;

    // A tile of the main menu: its icon above its name, on a tinted rounded square.
    private static Element Tile(Scene scene, Element canvas, string name, string key, string icon, float x, float y, Color tint, Action onClick)
    {
        var tile = Widgets.Pill(scene, canvas, name, new Box(x, y, TileWidth, TileHeight), PillFace.Flat, onClick);
        tile.face.sprite = scene.content.GetSprite("button_tile") ?? tile.face.sprite;
        tile.face.color = tint;
        Widgets.Icon(scene, tile.element, name + "Icon", new Box(0, 30, 120, 120), icon);
        Widgets.Label(scene, tile.element, name + "Label", key, new Box(0, -72, 270, 62), TileCaption, upper: true);
        return tile.element;
    }

    private static readonly TextStyle TodayCaption = new(52, Palette.White) { shadow = Palette.TileShadow, minSize = 28, wrap = false };
    private static readonly TextStyle TileCaption = new(40, Palette.White) { shadow = Palette.TileShadow, minSize = 22, wrap = false };

    // A bright dot at the tile's top-right corner that pulses: something new can be bought there.
    private static Element Badge(Scene scene, Element tile, string name)
    {
        var dot = Widgets.Icon(scene, tile, name, new Box(128, 103, 76, 76), "icon_badge").element;
        scene.tweens.Scale(dot, 1.18f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(dot);
        dot.SetActive(false);
        return dot;
    }
}
