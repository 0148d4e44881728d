/*
 * Builds the run's elements, adds the components that drive them and connects the two. Build adds
 * the managers first, since buttons bind to their methods, then makes the HUD screen, the effects
 * screen, the game-over menu and the shortcut popup, and last fills the fields of RunHud and the
 * menu manager. Smaller builders return their parts in records or classes for that wiring. The
 * animation clips reach elements by name paths such as "HUD/Guns/LeftGun", so the names given
 * while building and the paths in the clips must change together.
 */
using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Replays;
using Standoff.Presentation;
using Standoff.Run;

namespace Standoff.Scenes;

/// <summary>
/// The run's screens and managers: the HUD with its guns and tap areas, the run's effects (flashes,
/// grades, the well-done banner, confetti), the game-over menu with both variants and the level-shortcut
/// popup, all wired to the run controller, the magazine and the input.
/// </summary>
public static class RunScreens
{
    /// <summary>
    /// What Build hands back to its caller: the three components and the elements that outside code
    /// may need to reach. The finer pieces, such as labels and flashes, go straight to RunHud and
    /// are not repeated here.
    /// </summary>
    public sealed class RunParts
    {
        public required GameManager game;
        public required InputManager input;
        public required BulletManager bullets;
        /// <summary>The HUD screen (tap areas, guns, counters, meters, magazine, drunk overlay).</summary>
        public required Element gameCanvas;
        /// <summary>The counters, meters and guns on the HUD screen, faded in while a run is on show.</summary>
        public required Element hud;
        /// <summary>The run's effects screen (flashes, grades, well-done banner).</summary>
        public required Element gameCanvas2;
        public required Element gameOverMenu;
        /// <summary>
        /// The fade group on gameOverMenu itself. It starts at alpha 0, so making the menu element
        /// active is not enough to make it visible.
        /// </summary>
        public required FadeGroup gameOverCanvas;
        public required Element gameOverBg;
        public required Element replayButton, homeButton, survivalGuideButton, x2ZoinButton, watchReplayButton;
        public required Element leftTapArea, rightTapArea;
        public required Element failPopup;
    }


    /// <summary>
    /// Makes the run controller, the input and the magazine on the managers' element and every screen of the
    /// run, wired together, in the state they start in: hidden until the menu shows them. Takes the wallet bars
    /// and the main menu (the run shows their counters and the best score) and fills the menu manager's
    /// game-over and game-screen fields.
    /// </summary>
    public static RunParts Build(Scene scene, SceneRefs refs, MenuManager menu, MenuScreens.MainMenu main, ProgressScreens.WalletBars bars,
        WatchRequests? watch = null)
    {
        var content = scene.content;
        // The components go on first: the tap areas bind to the input, the magazine fills the
        // bullet manager's arrays, and the game-over menu and popup bind buttons to this one.
        var game = scene.AddComponent<GameManager>(refs.managers);
        var screens = scene.AddComponent<RunHud>(refs.managers);
        game.hud = screens;
        // Read from the GameManager just added, so RunHud works from the state the run controller
        // exposes; the controller has to be added before this.
        screens.state = game.state;
        var input = scene.AddComponent<InputManager>(refs.managers);
        var bullets = scene.AddComponent<BulletManager>(refs.managers);
        // Serves both as the plain fill behind coloured shapes and as the fallback for missing
        // pictures. GetSprite can give null, which is why the builders take it as a nullable
        // sprite.
        var white = content.GetSprite("white");
        screens.missingGunSprite = white;

        // --- HUD screen ------------------------------------------------------------------------------
        var gameCanvas = SceneRefs.Stretch(scene, "gameCanvas", refs.hudCanvas);

        // Siblings are drawn in the order they are made: this overlay lies under the tap areas and
        // the HUD, and drunkFlash, made last, lies over them.
        var drunk = SceneRefs.Stretch(scene, "drunkBackground", gameCanvas);
        BuildDrunkOverlay(scene, drunk, white);

        // Split at half the width: the left area covers 0 to 0.5 and the right one 0.5 to 1, over
        // the full height, so there is no dead strip between them.
        var leftTap = TapArea(scene, gameCanvas, "leftTapArea", 0f, input.ShootLeft);
        var rightTap = TapArea(scene, gameCanvas, "rightTapArea", 0.5f, input.ShootRight);

        // The name is part of the clips' paths ("HUD/Guns", "HUD/healthBar/Icon"); renaming it
        // here alone would cut those tracks off from their elements.
        var hud = SceneRefs.Stretch(scene, "HUD", gameCanvas);
        // Starts at alpha 0, and RunHud receives the group as hudCanvasGroup to fade it in.
        var hudGroup = scene.AddFadeGroup(hud, 0f);
        // The HUD draws over the tap areas but must never take their taps.
        hudGroup.blocksRaycasts = false;

        var guns = SceneRefs.Stretch(scene, "Guns", hud);
        // Both hands come from one builder mirrored by rightHand. The side's text also becomes
        // part of the element names that AddGunStates looks for.
        var left = BuildGun(scene, guns, "Left", white, rightHand: false);
        var right = BuildGun(scene, guns, "Right", white, rightHand: true);

        var drunkFlash = SceneRefs.Stretch(scene, "drunkFlash", gameCanvas);
        // Transparent at rest. The "Drunk" clip drives this image's alpha from 0.55 down to 0.
        scene.AddImage(drunkFlash, white).color = Palette.Drunk.WithAlpha(0f);

        var scoreEl = SceneRefs.Place(scene, "scoreText", hud, 0, 720, 760, 150);
        var scoreText = scene.AddText(scoreEl, "0", 120);
        // One line with best fit: a long score shrinks from size 120 towards 60 to stay inside the
        // 760 wide box, and does not wrap into the row below.
        scoreText.wrap = false; scoreText.bestFit = true; scoreText.maxFontSize = 120; scoreText.minFontSize = 60;
        scoreText.shadowColor = Palette.Shadow; scoreText.shadowOffset = new Vector2(0, -7);
        // A dark rim, as the grades have: the score and the combo stand on the sky, white clouds and a pale noon included.
        scoreText.outlineWidth = 6f;

        var comboEl = SceneRefs.Place(scene, "comboText", hud, 0, 606, 240, 110);
        var comboText = scene.AddText(comboEl, "", 88);
        comboText.color = Palette.Gold; comboText.wrap = false;
        comboText.shadowColor = Palette.Shadow; comboText.shadowOffset = new Vector2(0, -6);
        comboText.outlineWidth = 5f;

        // The two meters mirror each other around the combo text: with the icon's side switched as
        // well, the icons end up on the outer edges, at x -468 and 468, and the pips run towards
        // the middle.
        var healthBar = BuildBar(scene, hud, "healthBar", -318, 606, "icon_heart", Palette.Heart, white, iconOnLeft: true);
        var humanityBar = BuildBar(scene, hud, "humanityBar", 318, 606, "icon_humanity", Palette.Humanity, white, iconOnLeft: false);

        // Returns nothing, because it writes the bullet elements and the reload bar straight into
        // the BulletManager.
        BuildMagazine(scene, hud, bullets, white);
        var powerIcons = PowerScreens.BuildRunIcons(scene, hud);

        // --- Effects screen ----------------------------------------------------------------------------
        var gameCanvas2 = SceneRefs.Stretch(scene, "gameCanvas2", refs.hudCanvas);
        // The flashes are made before the grade holder and the banner on this screen, so those
        // words are drawn over the colour. The number is the flash's greatest opacity.
        var damageImage = FullScreenFlash(scene, gameCanvas2, "damageImage", Palette.DamageFlash, 0.42f, white);
        var healImage = FullScreenFlash(scene, gameCanvas2, "healImage", Palette.HealFlash, 0.3f, white);
        var humanityImage = FullScreenFlash(scene, gameCanvas2, "humanityImage", Palette.HumanityFlash, 0.36f, white);
        // The parent for the floating grades, kept apart so they share one place in the drawing
        // order, above the flashes and below the banner.
        var ftHolder = SceneRefs.Stretch(scene, "FTHolder", gameCanvas2);
        var wellDone = BuildWellDone(scene, gameCanvas2, out var wellDoneImage);

        // Placed under the world root and not on a canvas, so the particle sizes below are in the
        // world's units, far smaller than the numbers used on the HUD.
        var confettiEl = scene.CreateElement("Confetti", scene.worldRoot);
        var confetti = scene.AddParticles(confettiEl);
        confetti.sprite = content.GetSprite("confetti") ?? white;
        confetti.burstCount = 180;
        confetti.sizeMin = 0.2f;
        confetti.sizeMax = 0.36f;

        // --- Game-over menu ----------------------------------------------------------------------------
        var go = BuildGameOver(scene, refs, game, menu, watch ?? new WatchRequests());
        // Goes on the popup canvas, unlike the game-over menu, which goes on the menu canvas.
        var fail = BuildFailPopup(scene, refs, game);

        // --- The run's animation player, bound once every part it moves exists -------------------------
        var runAnimator = scene.AddAnimator(gameCanvas, BuildRunController());

        // --- Wiring ------------------------------------------------------------------------------------
        screens.animator = runAnimator;
        screens.healthBar = healthBar;
        screens.powerIcons = powerIcons;
        screens.humanityBar = humanityBar;
        screens.scoreText = scoreText;
        screens.comboText = comboText;
        screens.shortcutPriceText = fail.priceText;
        // FloatingTextBuilder is called once here, and the function it returns is kept, so later
        // grades reuse the one animation controller.
        screens.floatingTextPrefab = new FloatingTextPrefab(scene, FloatingTextBuilder());
        screens.hudCanvasGroup = hudGroup;
        screens.goMenuCanvasGroup = go.menuGroup;
        screens.gameoverBgCanvas = go.bgGroup;
        screens.gameOverScoreText = go.score;
        screens.gameOverHighScoreText = go.highScore;
        screens.gameOverGoldText = go.gold;
        screens.gameOverZombiesText = go.zombies;
        // This label belongs to the main menu. The best score shown when a run ends is
        // gameOverHighScoreText, a few lines up.
        screens.highScoreText = main.highScoreText;
        screens.drunkBackground = drunk;
        screens.FTHolder = ftHolder;
        screens.damageImage = damageImage;
        screens.healImage = healImage;
        screens.humanityImage = humanityImage;
        // These two are the alternative endings of the game-over panel; they share the same space,
        // so one should be active at a time.
        screens.normalGOObject = go.normal;
        screens.nzaGOObject = go.nza;
        screens.rightGunImage = right.plain;
        screens.leftGunImage = left.plain;
        screens.rightGunFireImage = right.fire;
        screens.leftGunFireImage = left.fire;
        // The wallet bars were made by ProgressScreens. The run needs all three because the zombie
        // counter sits exactly where the gem bar does.
        screens.gemBar = bars.gemBar;
        screens.zombieBar = bars.zombieBar;
        screens.zoinBar = bars.zoinBar;
        screens.failPopupObject = fail.popup;
        screens.tipText = go.tip;
        screens.x2ZoinButton = go.x2;
        screens.wellDoneAnim = wellDone;
        screens.confetti = confetti;
        // Each picture falls back to plain white on its own, so a missing one keeps its place and
        // the positions of the other two do not shift.
        screens.wellDoneSprites = [content.GetSprite("wellDone1") ?? white, content.GetSprite("wellDone2") ?? white, content.GetSprite("wellDone3") ?? white];
        screens.wellDoneImage = wellDoneImage;
        screens.survivalGuideButton = go.survival;
        screens.activeZombiesShuffledObject = go.shuffled;
        screens.newZombiesArrivedObject = go.arrived;

        // The screens the menu leads between; it hides the run's screens when it wakes.
        menu.gameOverMenu = go.menu;
        // Set alongside the menu element because the menu's visibility has two switches, the
        // element's active state and this group's alpha.
        menu.gameOverCanvas = go.menuGroup;
        menu.gameOverBg = go.bg;
        menu.gameCanvas = gameCanvas;
        menu.gameCanvas2 = gameCanvas2;

        // Repeats references already handed to RunHud or the menu manager; no element is made
        // here, so a new part has to be built above and then added in both places.
        return new RunParts
        {
            game = game, input = input, bullets = bullets,
            gameCanvas = gameCanvas, hud = hud, gameCanvas2 = gameCanvas2,
            gameOverMenu = go.menu, gameOverCanvas = go.menuGroup, gameOverBg = go.bg,
            replayButton = go.replay, homeButton = go.home, survivalGuideButton = go.survival, x2ZoinButton = go.x2, watchReplayButton = go.watch,
            leftTapArea = leftTap, rightTapArea = rightTap, failPopup = fail.popup,
        };
    }

    // --- HUD pieces ------------------------------------------------------------------------------------

    // The keys and pad buttons that shoot each side while the run's screen takes clicks.
    private static readonly Control[] leftKeys = [Control.Left, Control.KeyA, Control.KeyJ, Control.PadLeftShoulder, Control.PadLeftTrigger, Control.PadX, Control.PadLeft];
    /// <summary>
    /// No control stands in both lists, so a key or pad button shoots one side. A control added
    /// here must stay out of leftKeys to keep it so.
    /// </summary>
    private static readonly Control[] rightKeys = [Control.Right, Control.KeyD, Control.KeyK, Control.PadRightShoulder, Control.PadRightTrigger, Control.PadB, Control.PadRight];

    /// <summary>
    /// Makes one half of the screen into a button. fromX is the left edge as a fraction of the
    /// width, and the area reaches half the width further: 0.5 gives 0.5 to 1.
    /// </summary>
    private static Element TapArea(Scene scene, Element parent, string name, float fromX, Action onPress)
    {
        var e = scene.CreateElement(name, parent);
        e.anchorMin = new Vector2(fromX, 0f);
        e.anchorMax = new Vector2(fromX + 0.5f, 1f);
        var b = scene.AddButton(e, onPress);
        // Fires when the finger goes down, so a shot does not wait for the release.
        b.clickOnPress = true;
        // In a landscape window the band beside the canvas shoots its side too.
        b.takesPressesBeside = true;
        // A scale of 1 means the area does not shrink while pressed, so its edges stay where they
        // are under quick taps.
        b.pressedScale = 1f;
        // A key shoots through the same button a click does, so it is refused, counted and heard the same way.
        b.hotkeys = fromX == 0f ? leftKeys : rightKeys;
        // Left out of focus navigation: the arrow keys and the pad's directions are shooting keys
        // here, not a way to move between buttons.
        b.focusable = false;
        return e;
    }

    /// <summary>
    /// The two pictures of one hand, which RunHud gets so that it can set the equipped gun's
    /// sprites. Holder, kick and muzzle are left out, as the clips find them by name.
    /// </summary>
    private readonly record struct GunParts(Image plain, Image fire);

    // Holder (the reload lowers it) > kick (the shot's recoil) > plain and firing pictures and the muzzle glow.
    // Both pictures pivot on the arm's corner, which sits in the screen's bottom corner.
    private static GunParts BuildGun(Scene scene, Element guns, string side, Sprite? white, bool rightHand)
    {
        // Bottom left is (0, 0) and bottom right is (1, 0). Anchors and pivot use the same point,
        // so a position of 0 puts the gun in its corner and a rotation swings it around that
        // corner.
        var corner = new Vector2(rightHand ? 1f : 0f, 0f);
        var holder = scene.CreateElement(side + "Gun", guns);
        holder.anchorMin = holder.anchorMax = corner;
        holder.pivot = corner;
        // Three nested levels keep movements from overwriting each other: player clips move
        // "Guns", the reload moves the holder, and a shot moves this one. A shot during another
        // movement therefore adds to it.
        var kick = scene.CreateElement(side + "Kick", holder);
        kick.pivot = corner;

        // The names differ in pattern from the holder's and the kick's, and AddGunStates builds
        // its path with the same left or right choice. Both must agree.
        var plain = GunPicture(scene, kick, side == "Left" ? "leftGunImage" : "rightGunImage", corner, white);
        var fire = GunPicture(scene, kick, side == "Left" ? "leftGunFireImage" : "rightGunFireImage", corner, white);
        // Hidden at rest; the fire clip's Shown track turns it on for the first 0.08 seconds of a
        // shot.
        fire.element.SetActive(false);

        // The offset is mirrored so that the glow lies inward and up from the corner, on the
        // barrel's side of the picture. It hangs under the kick, so it follows the recoil.
        var muzzle = SceneRefs.Place(scene, side + "Muzzle", kick, rightHand ? -300 : 300, 410, 300, 300);
        scene.AddImage(muzzle, scene.content.GetSprite("sun_glow") ?? white).color = new Color(1f, 0.85f, 0.45f, 0.85f);
        muzzle.SetActive(false);
        return new GunParts(plain, fire);
    }

    /// <summary>
    /// Makes an image without a sprite, pivoted on the corner, so the 420 by 520 picture extends
    /// upwards and towards the middle of the screen on either side.
    /// </summary>
    private static Image GunPicture(Scene scene, Element parent, string name, Vector2 corner, Sprite? white)
    {
        var e = scene.CreateElement(name, parent);
        e.pivot = corner;
        e.size = new Vector2(420, 520);
        // No picture until a run gives the equipped gun's.
        return scene.AddImage(e);
    }

    /// <summary>
    /// The faint tint, at 0.16 alpha, leaves the street readable. The label swells to 1.08 and
    /// back, 0.45 seconds each way, so a full sway takes 0.9 seconds and repeats without end.
    /// </summary>
    private static void BuildDrunkOverlay(Scene scene, Element drunk, Sprite? white)
    {
        scene.AddImage(drunk, white).color = Palette.Drunk.WithAlpha(0.16f);
        var label = MenuScreens.Label(scene, drunk, "drunkLabel", "hud_drunk", 0, 430, 900, 100, 64, Palette.Drunk, upper: true);
        label.shadowColor = new Color(0.1f, 0.2f, 0.05f, 0.7f);
        // A slow sway that keeps running while the overlay is hidden, so showing it costs nothing.
        scene.tweens.Scale(label.element, 1.08f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(label.element);
    }

    /// <summary>A meter: its icon, then six pips, each an owned frame, a lost mark and a not-owned mark.</summary>
    private static Bar BuildBar(Scene scene, Element hud, string name, float x, float y, string icon, Color colour, Sprite? white, bool iconOnLeft)
    {
        var root = SceneRefs.Place(scene, name, hud, x, y, 400, 100);
        var bar = scene.AddComponent<Bar>(root);
        // Multiplies each x below, so one set of numbers serves both meters. With 1 the icon is at
        // -150 and the pips at -84, -34, 16, 66, 116 and 166; with -1 the signs flip and the row
        // runs the other way.
        float dir = iconOnLeft ? 1f : -1f;

        var iconEl = SceneRefs.Place(scene, "Icon", root, -150 * dir, 0, 92, 92);
        var iconImage = scene.AddImage(iconEl, scene.content.GetSprite(icon) ?? white);
        iconImage.preserveAspect = true;
        // A found icon keeps its own colours. When the fallback square is in use, the meter's
        // colour is what still tells the meters apart.
        if (iconImage.sprite == white) iconImage.color = colour;

        // The three arrays share one index: entry i in each belongs to pip i. The Bar receives
        // them together and can switch a pip's marks by that number.
        var empty = new Element?[Bar.positions];
        var active = new Element?[Bar.positions];
        var inactive = new Element?[Bar.positions];
        for (int i = 0; i < Bar.positions; i++)
        {
            // Pips run away from the icon.
            var pip = SceneRefs.Place(scene, "Dot" + i, root, (-84 + i * 50) * dir, 0, 44, 44);
            // The diamond turn sits on the position, so the marks inside stay square to it.
            pip.localRotation = 45f;
            // The marks are stacked on one point and differ in size. The frame of 36 covers this
            // one of 28, so it shows just when the frame is switched off.
            inactive[i] = Pip(scene, pip, "inactive", 28, new Color(0, 0, 0, 0.34f), white);
            var frame = Pip(scene, pip, "active", 36, Palette.PipOutline, white);
            // A child of the frame, so it appears and disappears with it. A fill of 26 inside a
            // frame of 36 leaves a rim of 5 on each side.
            Pip(scene, frame, "fill", 26, colour, white);
            active[i] = frame;
            empty[i] = Pip(scene, pip, "empty", 16, Palette.PipOutline, white);
            empty[i]!.SetActive(false);
        }
        bar.emptyDots = empty;
        bar.activeDots = active;
        bar.inactiveDots = inactive;
        // Called after the arrays are assigned, so the bar already has its pips when it sets
        // itself to zero.
        bar.Initialize(0);
        return bar;
    }

    /// <summary>
    /// Centred on its parent at offset zero, so it takes over the parent's position and its 45
    /// degree turn, and shows as a diamond.
    /// </summary>
    private static Element Pip(Scene scene, Element parent, string name, float size, Color colour, Sprite? white)
    {
        var e = SceneRefs.Place(scene, name, parent, 0, 0, size, size);
        scene.AddImage(e, white).color = colour;
        return e;
    }

    private static void BuildMagazine(Scene scene, Element hud, BulletManager bullets, Sprite? white)
    {
        var sprite = scene.content.GetSprite("icon_bullet");
        // The width is written for six bullets 64 apart, as is the first offset of -160 below.
        var row = SceneRefs.Place(scene, "Magazine", hud, 0, -872, 6 * 64, 90);
        for (int i = 0; i < BulletManager.positions; i++)
        {
            // Gives -160, -96, -32, 32, 96 and 160, which is centred for six positions. If
            // BulletManager.positions changes, this start and the row's width must change too, or
            // the row sits off centre.
            float x = -160 + i * 64;
            // The dark socket is the bullet's parent and has the same size. Hiding the bullet
            // uncovers the empty shape, while hiding the socket would take the bullet with it.
            var socket = SceneRefs.Place(scene, "emptyBullet" + i, row, x, 0, 62, 82);
            var socketImage = scene.AddImage(socket, sprite ?? white);
            socketImage.color = new Color(0, 0, 0, 0.38f);
            socketImage.preserveAspect = true;
            var bullet = SceneRefs.Place(scene, "bullet" + i, socket, 0, 0, 62, 82);
            var image = scene.AddImage(bullet, sprite ?? white);
            image.preserveAspect = true;
            // Tinted just when the bullet picture is missing, so that the plain fallback stands
            // out from the dark socket; a real picture keeps its colours.
            if (sprite == null) image.color = Palette.Gold;
            // Writes by index into arrays the BulletManager already has, so they must hold at
            // least BulletManager.positions entries.
            bullets.emptyBullets[i] = socket;
            bullets.bullets[i] = image;
        }

        var reloading = SceneRefs.Place(scene, "reloadingObject", hud, 0, -780, 420, 80);
        var track = SceneRefs.Place(scene, "reloadTrack", reloading, 0, -22, 360, 18);
        scene.AddImage(track, white).color = new Color(0, 0, 0, 0.5f);
        // Has the same size as the track and covers it. Progress is shown through fillAmount,
        // which runs from 0 to 1 horizontally, not by resizing the element.
        var fill = SceneRefs.Place(scene, "reloadingFill", track, 0, 0, 360, 18);
        var fillImage = scene.AddImage(fill, white);
        fillImage.color = Palette.Gold;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0f;
        MenuScreens.Label(scene, reloading, "reloadingLabel", "hud_reloading", 0, 18, 420, 50, 38, Color.white, upper: true);
        // The bar and its label are children of this element, so the BulletManager can show or
        // hide them with one switch.
        reloading.SetActive(false);
        bullets.reloadingObject = reloading;
        bullets.reloadingFill = fillImage;
    }

    // A flash is a full-screen colour inside a group that keeps it soft: the run fades the colour's own alpha.
    private static Image FullScreenFlash(Scene scene, Element parent, string name, Color colour, float strength, Sprite? white)
    {
        // The visible strength is the product of the two alphas. At a group strength of 0.42, an
        // image alpha of 0.5 shows as 0.21 and a full one as 0.42, so callers can fade between 0
        // and 1 without knowing the limit.
        var group = SceneRefs.Stretch(scene, name + "Group", parent);
        // The flash covers the whole screen, so without this it could take the taps meant for the
        // tap areas below it.
        scene.AddFadeGroup(group, strength).blocksRaycasts = false;
        var e = SceneRefs.Stretch(scene, name, group);
        var image = scene.AddImage(e, white);
        // Starts transparent: the element is left active, and a flash needs nothing but a change
        // of this alpha.
        image.color = colour.WithAlpha(0f);
        return image;
    }

    /// <summary>
    /// Returns the animation player that plays "WellDoneAppear" and, through the out parameter, the
    /// banner's image, so that RunHud can choose among its three pictures before playing.
    /// </summary>
    private static AnimationPlayer BuildWellDone(Scene scene, Element parent, out Image image)
    {
        var root = SceneRefs.Place(scene, "wellDone", parent, 0, 260, 800, 300);
        var banner = SceneRefs.Place(scene, "Banner", root, 0, 0, 800, 300);
        image = scene.AddImage(banner, scene.content.GetSprite("wellDone1") ?? scene.content.GetSprite("white"));
        image.preserveAspect = true;
        // The banner and the ribbon are hidden, but their root stays active because it carries the
        // animation player. The clip's Shown tracks turn the two on and off.
        banner.SetActive(false);
        // The words ride on a dark ribbon, so the confetti bursting behind them cannot swallow them.
        var ribbon = SceneRefs.Place(scene, "LevelCompleteText", root, 0, -220, 940, 130);
        scene.AddFadeGroup(ribbon, 0f).blocksRaycasts = false;
        scene.AddImage(ribbon, scene.content.GetSprite("white")).color = new Color(0.07f, 0.06f, 0.16f, 0.82f);
        var text = MenuScreens.Label(scene, ribbon, "LevelCompleteLabel", "hud_levelComplete", 0, 0, 900, 110, 76, Palette.Gold, upper: true);
        text.shadowOffset = new Vector2(0, -6);
        ribbon.SetActive(false);

        var c = new AnimatorController(1);
        const float len = 2.4f;
        // The banner overshoots to 1.18, dips to 0.94, settles at 0.48 seconds and holds until
        // 2.0, then swells and shrinks away. The words wait until 0.35 so they follow the banner,
        // and are faded out by 2.3, just before both are hidden at 2.4. Track names are paths
        // below the root this player sits on.
        c.Add("WellDoneAppear", new AnimationClip("WellDoneAppear", len, false,
        [
            new Track("Banner", TrackProperty.Shown, [new(0, 1), new(len, 0)]),
            new Track("Banner", TrackProperty.Scale, [new(0, 0), new(0.22f, 1.18f), new(0.36f, 0.94f), new(0.48f, 1f), new(2.0f, 1f), new(2.15f, 1.12f), new(len, 0)]),
            new Track("Banner", TrackProperty.Rotation, [new(0, -10), new(0.3f, 3), new(0.5f, 0), new(len, 0)]),
            new Track("LevelCompleteText", TrackProperty.Shown, [new(0, 1), new(len, 0)]),
            new Track("LevelCompleteText", TrackProperty.GroupAlpha, [new(0, 0), new(0.35f, 0), new(0.55f, 1), new(2.0f, 1), new(2.3f, 0)]),
            new Track("LevelCompleteText", TrackProperty.Scale, [new(0, 0.7f), new(0.55f, 1f), new(len, 1f)]),
        ]));
        return scene.AddAnimator(root, c);
    }

    // --- The run's clips -------------------------------------------------------------------------------

    private const string GunsPath = "HUD/Guns";

    /// <summary>
    /// Layer 0 the left gun, 1 the right gun, 2 the player, 3 the reload. Every player state sets the whole
    /// pose of the guns, so one that cuts another short never leaves them halfway.
    /// </summary>
    internal static AnimatorController BuildRunController()
    {
        // The count must cover the highest layer used below, which is 3. Clips on separate layers
        // can run together, so a shot does not stop a reload and one gun does not stop the other.
        var c = new AnimatorController(4);
        AddGunStates(c, "Left", 0, +1f);
        AddGunStates(c, "Right", 1, -1f);

        // The guns rise from -700, overshoot by 18 and settle. "Die" below ends at the same -700,
        // so a resurrection continues from where the death left them.
        c.Add("Resurrect", Player("Resurrect", 1.0f, [new(0, -700), new(0.75f, 18), new(1.0f, 0)]), 2);
        c.Add("Die", Player("Die", 0.6f, [new(0, 0), new(0.12f, 30), new(0.6f, -700)]), 2);
        // The height is held at 0 while x and rotation swing with shrinking strokes, from -22 down
        // to 5, so the shake dies out and ends exactly at rest.
        c.Add("Damaged", Player("Damaged", 0.45f, [new(0, 0), new(0.45f, 0)],
            x: [new(0, 0), new(0.06f, -22), new(0.14f, 18), new(0.24f, -10), new(0.34f, 5), new(0.45f, 0)],
            rotation: [new(0, 0), new(0.06f, -2.5f), new(0.14f, 2f), new(0.24f, -1f), new(0.45f, 0)]), 2);
        // The guns are held at rest and the effect is in the extra tracks: both meters' icons
        // swell to 1.45 and return to 1.
        c.Add("Healed", Player("Healed", 0.5f, [new(0, 0), new(0.5f, 0)], extra:
        [
            new Track("HUD/healthBar/Icon", TrackProperty.Scale, [new(0, 1), new(0.15f, 1.45f), new(0.5f, 1)]),
            new Track("HUD/humanityBar/Icon", TrackProperty.Scale, [new(0, 1), new(0.15f, 1.45f), new(0.5f, 1)]),
        ]), 2);
        // Uses the humanity icon alone, which shrinks before it swells and tilts meanwhile, so a
        // loss looks different from the plain swelling of "Healed".
        c.Add("LostHumanity", Player("LostHumanity", 0.5f, [new(0, 0), new(0.5f, 0)], extra:
        [
            new Track("HUD/humanityBar/Icon", TrackProperty.Scale, [new(0, 1), new(0.1f, 0.7f), new(0.25f, 1.3f), new(0.5f, 1)]),
            new Track("HUD/humanityBar/Icon", TrackProperty.Rotation, [new(0, 0), new(0.1f, -15), new(0.25f, 10), new(0.5f, 0)]),
        ]), 2);
        // The swing of the guns and the flash last the same 0.9 seconds and both end at 0, which
        // leaves no tilt and no colour behind.
        c.Add("Drunk", Player("Drunk", 0.9f, [new(0, 0), new(0.9f, 0)],
            rotation: [new(0, 0), new(0.2f, 5), new(0.45f, -5), new(0.7f, 3), new(0.9f, 0)], extra:
        [
            new Track("drunkFlash", TrackProperty.Alpha, [new(0, 0.55f), new(0.9f, 0)]),
        ]), 2);

        // The guns sink 170 units in 0.3 seconds, stay down until 0.8 and are back at 1.15. The
        // turns are opposite in sign to those of a shot, so the barrels dip instead of kicking up.
        // The tracks use the holders and leave the kick elements to the shots.
        const float reload = 1.15f;
        c.Add("Reloading", new AnimationClip("Reloading", reload, false,
        [
            new Track(GunsPath + "/LeftGun", TrackProperty.PositionY, [new(0, 0), new(0.3f, -170), new(0.8f, -170), new(reload, 0)]),
            new Track(GunsPath + "/LeftGun", TrackProperty.Rotation, [new(0, 0), new(0.3f, -18), new(0.8f, -18), new(reload, 0)]),
            new Track(GunsPath + "/RightGun", TrackProperty.PositionY, [new(0, 0), new(0.3f, -170), new(0.8f, -170), new(reload, 0)]),
            new Track(GunsPath + "/RightGun", TrackProperty.Rotation, [new(0, 0), new(0.3f, 18), new(0.8f, 18), new(reload, 0)]),
        ]), 3);
        return c;
    }

    // A shot kicks the barrel up and back; the left gun turns counter-clockwise, the right one clockwise.
    private static void AddGunStates(AnimatorController c, string side, int layer, float turn)
    {
        // For the left side this gives "HUD/Guns/LeftGun/LeftKick", matching the names BuildGun
        // assigns. Both clips below share these paths, and the misfire sets the firing picture and
        // the glow to hidden, so one that cuts a shot short does not leave them on.
        string kick = GunsPath + "/" + side + "Gun/" + side + "Kick";
        string fire = kick + "/" + (side == "Left" ? "leftGunFireImage" : "rightGunFireImage");
        string muzzle = kick + "/" + side + "Muzzle";
        // The kick peaks after 0.04 seconds and eases back by 0.25. The firing picture goes at
        // 0.08 and the glow at 0.09, well before the gun is at rest, so the flash stays short. The
        // turn's sign is the one thing that differs between the hands.
        c.Add(side + "Fire", new AnimationClip(side + "Fire", 0.25f, false,
        [
            new Track(kick, TrackProperty.Rotation, [new(0, 0), new(0.04f, 8 * turn), new(0.25f, 0)]),
            new Track(kick, TrackProperty.PositionY, [new(0, 0), new(0.04f, -28), new(0.25f, 0)]),
            new Track(fire, TrackProperty.Shown, [new(0, 1), new(0.08f, 0)]),
            new Track(muzzle, TrackProperty.Shown, [new(0, 1), new(0.09f, 0)]),
            new Track(muzzle, TrackProperty.Scale, [new(0, 0.7f), new(0.04f, 1.25f), new(0.09f, 0.9f)]),
        ]), layer);
        // The shy hand jerks and does not fire.
        c.Add(side + "Misfire", new AnimationClip(side + "Misfire", 0.35f, false,
        [
            new Track(kick, TrackProperty.Rotation, [new(0, 0), new(0.06f, -6 * turn), new(0.14f, 5 * turn), new(0.22f, -3 * turn), new(0.35f, 0)]),
            new Track(kick, TrackProperty.PositionY, [new(0, 0), new(0.35f, 0)]),
            new Track(fire, TrackProperty.Shown, [new(0, 0)]),
            new Track(muzzle, TrackProperty.Shown, [new(0, 0)]),
        ]), layer);
    }

    /// <summary>
    /// Builds a clip that writes height, x and rotation of the guns even when the caller gives just
    /// the height: a missing x or rotation becomes a single key of 0. If "Healed" interrupts
    /// "Damaged" at 0.06 seconds, with the guns at x -22, its x track puts them back at 0.
    /// </summary>
    private static AnimationClip Player(string name, float length, Keyframe[] y, Keyframe[]? x = null, Keyframe[]? rotation = null, Track[]? extra = null)
    {
        var tracks = new List<Track>
        {
            new(GunsPath, TrackProperty.PositionY, y),
            new(GunsPath, TrackProperty.PositionX, x ?? [new(0, 0)]),
            new(GunsPath, TrackProperty.Rotation, rotation ?? [new(0, 0)]),
        };
        if (extra != null) tracks.AddRange(extra);
        return new AnimationClip(name, length, false, tracks.ToArray());
    }

    // --- Floating grades -------------------------------------------------------------------------------


    /// <summary>The grade's template: the words over a slot, and the three float clips shared by every instance.</summary>
    internal static Func<Scene, Element, FloatingText> FloatingTextBuilder()
    {
        // Made once, outside the returned function, which is what lets the instances share it;
        // inside, each grade would build its own three clips.
        var controller = BuildFloatController();
        return (scene, parent) =>
        {
            var root = scene.CreateElement("FloatingText", parent);
            var text = scene.AddComponent<FloatingText>(root);
            // The clips move, scale and fade this inner element by its name, "Float". The root is
            // left alone, so whoever places the grade over a slot can set its position freely.
            var body = SceneRefs.Place(scene, "Float", root, 0, 0, 760, 170);
            scene.AddFadeGroup(body).blocksRaycasts = false;
            // The four words lie on top of each other and start hidden, so a grade shows nothing
            // until one of them is switched on.
            text.missObject = Word(scene, body, "missObject", "grade_miss", 84, Palette.Miss);
            text.perfectObject = Word(scene, body, "perfectObject", "grade_perfect", 104, Palette.Gold);
            text.oopsObject = Word(scene, body, "oopsObject", "grade_oops", 94, Palette.Oops);
            text.goodObject = Word(scene, body, "goodObject", "grade_good", 84, Palette.Good);
            // The FloatingText is passed along because the clips end with an event naming its
            // Destroy method, and the player needs an object to call it on.
            text.animator = scene.AddAnimator(root, controller, text);
            return text;
        };
    }

    private static Element Word(Scene scene, Element parent, string name, string key, float size, Color colour)
    {
        var e = SceneRefs.Stretch(scene, name, parent);
        // Upper case depends on the language, so the current one is passed on; it is null when
        // there is no Texts instance yet.
        var label = scene.AddText(e, LanguageManager.ToUpper(LanguageManager.Text(key), Texts.scene?.currentLanguage), size);
        label.color = colour;
        label.wrap = false;
        label.shadowColor = new Color(0.04f, 0.04f, 0.08f, 0.85f);
        label.shadowOffset = new Vector2(0, -7);
        // A dark rim: the grades must read on a pale noon sky as well as at night.
        label.outlineWidth = 5f;
        // Given the same key and casing as the text written above, so the word stays the same if
        // the setter writes it again.
        TextLanguageSetter.Add(scene, e, key, isUpper: true);
        e.SetActive(false);
        return e;
    }

    /// <summary>
    /// The three clips differ in their sideways drift alone. They share one layer, since a grade
    /// plays a single one of them.
    /// </summary>
    private static AnimatorController BuildFloatController()
    {
        var c = new AnimatorController(1);
        c.Add("FloatLeft", FloatClip("FloatLeft", -130));
        c.Add("FloatRight", FloatClip("FloatRight", 130));
        c.Add("FloatMiddle", FloatClip("FloatMiddle", 0));
        return c;
    }

    /// <summary>
    /// Closes each track of the float clips and times their end event. Those clips also have a
    /// fixed key at 0.6, where the fade begins, so a length below that would put the keys out of
    /// order.
    /// </summary>
    public const float floatLength = 0.95f;
    // A grade starts below its slot's floor; the clip lifts the word to the figure's chest.
    private const float floatStartY = 820, floatEndY = 1040;

    /// <summary>The word pops in at the figure's chest, then rises, drifts and fades; its end hands the grade back.</summary>
    private static AnimationClip FloatClip(string name, float driftX) => new(name, floatLength, false,
    [
        new Track("Float", TrackProperty.PositionX, [new(0, 0), new(floatLength, driftX)]),
        new Track("Float", TrackProperty.PositionY, [new(0, floatStartY), new(floatLength, floatEndY)]),
        new Track("Float", TrackProperty.Scale, [new(0, 0.35f), new(0.12f, 1.3f), new(0.24f, 1f), new(floatLength, 0.92f)]),
        new Track("Float", TrackProperty.GroupAlpha, [new(0, 1), new(0.6f, 1), new(floatLength, 0)]),
    ], [new AnimationEvent(floatLength, nameof(FloatingText.Destroy))]);

    // --- Game-over menu --------------------------------------------------------------------------------

    private sealed class GameOverParts
    {
        /// <summary>
        /// arrived and shuffled are children of nza, so they are visible just while nza is active
        /// too.
        /// </summary>
        public required Element menu, bg, normal, nza, arrived, shuffled;
        public required FadeGroup menuGroup, bgGroup;
        public required TextLabel score, highScore, gold, zombies, tip;
        public required Element replay, home, survival, x2, watch;
    }

    /// <summary>
    /// Makes the dim and the menu as two siblings, fills the panel from top to bottom, and returns
    /// what RunHud, the menu manager and RunParts need. The run controller, the menu manager and
    /// the watch requests must exist already, as the buttons bind to their methods here.
    /// </summary>
    private static GameOverParts BuildGameOver(Scene scene, SceneRefs refs, GameManager game, MenuManager menus, WatchRequests watch)
    {
        // Made before the menu so that it lies behind it, with its own fade group, so the dim and
        // the panel can fade at different times.
        var bg = Widgets.Stretch(scene, "gameOverBg", refs.menuCanvas);
        var bgGroup = scene.AddFadeGroup(bg, 0f);
        Widgets.Dim(scene, bg, Palette.GameOverDim);

        var menu = Widgets.Stretch(scene, "gameOverMenu", refs.menuCanvas);
        var menuGroup = scene.AddFadeGroup(menu, 0f);

        var panel = Widgets.Panel(scene, menu, "gameOverPanel", new Box(0, 40, 920, 1370), Palette.Panel);
        Widgets.TitleStrip(scene, panel, "gameOverStrip", Palette.Gold);
        Widgets.Label(scene, panel, "gameOverTitle", "gameOver_title", new Box(0, 605, 860, 120), Palette.Headline, upper: true);

        // The two endings: a failed level, or a completed one with news of the zombies to come.
        var verdict = new TextStyle(56, Palette.Fail);
        var news = new TextStyle(38, Palette.Gold);
        var hint = new TextStyle(30, Palette.SoftWhite);
        // Uses the same heights as the completed ending below (510 and 452), so the two would
        // print over each other if both were active.
        var normal = Widgets.Stretch(scene, "normalGOObject", panel);
        Widgets.Label(scene, normal, "levelFailed", "gameOver_levelFailed", new Box(0, 510, 860, 70), verdict, upper: true);
        Widgets.Label(scene, normal, "levelFailedMessage", "gameOver_levelFailedMessage", new Box(0, 452, 860, 50), new TextStyle(36, Palette.SoftWhite));

        var nza = Widgets.Stretch(scene, "nzaGOObject", panel);
        Widgets.Label(scene, nza, "levelComplete", "gameOver_levelComplete", new Box(0, 510, 860, 70), verdict with { color = Palette.Complete }, upper: true);
        // The two pieces of news share their lines, at 452 and 408, so they are alternatives
        // within the completed ending.
        var arrived = Widgets.Stretch(scene, "newZombiesArrivedObject", nza);
        Widgets.Label(scene, arrived, "newZombiesArrived", "gameOver_newZombiesArrived", new Box(0, 452, 860, 50), news);
        Widgets.Label(scene, arrived, "newZombiesArrivedHint", "gameOver_newZombiesArrivedHint", new Box(0, 408, 860, 40), hint);
        var shuffled = Widgets.Stretch(scene, "activeZombiesShuffledObject", nza);
        Widgets.Label(scene, shuffled, "activeZombiesShuffled", "gameOver_activeZombiesShuffled", new Box(0, 452, 860, 50), news);
        Widgets.Label(scene, shuffled, "activeZombiesShuffledHint", "gameOver_activeZombiesShuffledHint", new Box(0, 408, 860, 40), hint);
        // The panel starts on the failed ending. Under the hidden nza, arrived stays active and
        // shuffled is off, so showing nza alone brings up the news of new zombies.
        nza.SetActive(false);
        shuffled.SetActive(false);

        Widgets.Label(scene, panel, "scoreLabel", "gameOver_score", new Box(0, 340, 600, 56), Palette.BoxCaption.Sized(42), upper: true);
        var score = Widgets.Text(scene, panel, "gameOverScoreText", new Box(0, 240, 860, 160), Palette.Score, "0");

        // Three boxes 270 wide with centres 290 apart leave gaps of 20 and take 850 of the panel's
        // 920. This one passes no icon, so its value stays centred.
        var best = FigureBox(scene, panel, "highScoreBox", -290, 70, "gameOver_highScore", null);
        var gold_ = FigureBox(scene, panel, "zoinsBox", 0, 70, "gameOver_zoins", "icon_zoin");
        var kills = FigureBox(scene, panel, "zombiesBox", 290, 70, "gameOver_zombiesKilled", "zombie_regular_head");

        // Low enough that its grow to 1.3 stays in the gap between the figures and the tip.
        var x2 = Widgets.Pill(scene, panel, "x2ZoinButton", new Box(0, -75, 420, 86), PillFace.Green, game.X2ZoinPressed,
            new PillCaption("x2ZoinLabel", "gameOver_doubleZoins", new Box(0, 3, 380, 68), Palette.Caption.Sized(48))).element;
        // Hidden at first; RunHud receives it as x2ZoinButton and can offer it when a run ends.
        x2.SetActive(false);

        // The top edge is at -225 + 90 = -135. The double button above, grown to 1.3, is 111.8
        // high and reaches down to -130.9, so this box can rise by about 4 units at most.
        var tipBox = Widgets.Panel(scene, panel, "tipBox", new Box(0, -225, 840, 180), Palette.Box);
        Widgets.Label(scene, tipBox, "tipLabel", "gameOver_tip", new Box(-330, 60, 140, 44), Palette.BoxCaption with { color = Palette.Gold, align = TextAlign.Left }, upper: true);
        var tip = Widgets.Text(scene, tipBox, "tipText", new Box(0, -18, 780, 120), Palette.Tip);

        var replay = Widgets.Pill(scene, panel, "replayButton", new Box(0, -420, 640, 170), PillFace.Green, menus.StartGameFromGameOver).element;
        Widgets.Icon(scene, replay, "replayIcon", new Box(-250, 6, 88, 88), "icon_replay");
        Widgets.Label(scene, replay, "replayLabel", "gameOver_playAgain", new Box(50, 8, 440, 120), Palette.StartCaption.Sized(76), upper: true);
        // At its largest the button is 178.5 high and reaches down to -509.25, while the home
        // button starts at -515. A stronger pulse would touch the row below.
        scene.tweens.Scale(replay, 1.05f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(replay);

        // AsBack makes this the button that answers the back action on the menu, so going back
        // from here leads to closing the game-over menu.
        var home = Widgets.IconButton(scene, panel, "homeButton", new Box(-340, -590, 150, 150), "icon_home", 84,
            menus.CloseGameOver, iconName: "homeIcon", iconY: 4).AsBack().element;

        // The run just played, again, as it was played: shown only when it was recorded.
        var watchButton = Widgets.Pill(scene, panel, "watchReplayButton", new Box(-55, -590, 300, 110), PillFace.Flat, watch.WatchLastRun,
            new PillCaption("watchReplayLabel", "gameOver_watchReplay", new Box(0, 2, 270, 80), Palette.Caption.Sized(44)), Palette.SecondaryButton).element;
        // Sits on the panel and not on the button: a component on the hidden button would be
        // switched off with it and could not bring it back.
        var watchShown = scene.AddComponent<ShownWhen>(panel);
        watchShown.target = watchButton;
        // A function, not a value read now, because the menu is built before any run has been
        // recorded.
        watchShown.condition = () => watch.HasLastRun;

        // Small enough that its pulse after a completed level stays inside the panel.
        var survival = Widgets.Pill(scene, panel, "survivalGuideButton", new Box(265, -590, 300, 110), PillFace.Flat,
            menus.OpenSurvivalGuideFromGameOver,
            new PillCaption("survivalGuideLabel", "gameOver_survivalGuide", new Box(0, 2, 270, 80), Palette.Caption.Sized(44)), Palette.SecondaryButton).element;

        return new GameOverParts
        {
            menu = menu, bg = bg, normal = normal, nza = nza, arrived = arrived, shuffled = shuffled,
            menuGroup = menuGroup, bgGroup = bgGroup,
            score = score, highScore = best, gold = gold_, zombies = kills, tip = tip,
            replay = replay, home = home, survival = survival, x2 = x2, watch = watchButton,
        };
    }

    // One of the smaller figures: its label above, its value below, an icon beside the value when there is one.
    private static TextLabel FigureBox(Scene scene, Element panel, string name, float x, float y, string key, string? icon)
    {
        var box = Widgets.Panel(scene, panel, name, new Box(x, y, 270, 170), Palette.Box);
        Widgets.Label(scene, box, name + "Label", key, new Box(0, 48, 250, 48), Palette.BoxCaption, upper: true);
        // Serves as offset and as flag: anything but 0 means an icon was placed, and the last line
        // then narrows the value from 250 to 180. At x 30 that ends at 120, inside the box's edge
        // of 135.
        float valueX = 0;
        // Also checks that the picture exists. Without it the value stays centred at full width,
        // with no gap where the icon would have been.
        if (icon != null && scene.content.GetSprite(icon) != null)
        {
            Widgets.Icon(scene, box, name + "Icon", new Box(-88, -26, 62, 62), icon);
            valueX = 30;
        }
        return Widgets.Text(scene, box, name + "Value", new Box(valueX, -26, valueX != 0 ? 180 : 250, 84), Palette.Number, "0");
    }

    // --- Level-shortcut popup --------------------------------------------------------------------------

    private readonly record struct FailParts(Element popup, TextLabel priceText);

    /// <summary>
    /// Builds the offer on the popup canvas and returns the popup with its price label, which
    /// RunHud gets so that the amount can be written in later. Both buttons go to the run
    /// controller.
    /// </summary>
    private static FailParts BuildFailPopup(Scene scene, SceneRefs refs, GameManager game)
    {
        // Opaque: it opens over the game-over menu, whose words must not read through it.
        var popup = Widgets.Popup(scene, refs.popupCanvas, "failPopupObject", Palette.PopupDim,
            "failPopupPanel", new Box(0, 40, 860, 900), Palette.Panel.WithAlpha(1f));
        var panel = popup.panel;
        Widgets.TitleStrip(scene, panel, "failPopupStrip", Palette.Gold);
        Widgets.Label(scene, panel, "failPopupTitle", "shortcut_title", new Box(0, 340, 780, 120), Palette.TitleLarge, upper: true);
        Widgets.Label(scene, panel, "failPopupMessage", "shortcut_message", new Box(0, 190, 760, 150), Palette.Message);

        // The icon and the amount are placed around one point, (0, 20), so moving the pair takes a
        // single change.
        var price = Widgets.PriceTag(scene, panel, "shortcutPrice", new Vector2(0, 20),
            "icon_zoin", new TagLayout("shortcutPriceIcon", new Box(-130, 0, 120, 120), "shortcutPriceText", new Box(70, 0, 300, 130), Palette.Amount));

        Widgets.Pill(scene, panel, "shortcutBuyButton", new Box(0, -170, 580, 150), PillFace.Green, game.FailPopupButtonPressed,
            new PillCaption("failPopupBuyLabel", "shortcut_buy", new Box(0, 6, 520, 110), Palette.BigCaption));
        // Marked as the back button, so the back action declines the offer instead of buying.
        Widgets.Pill(scene, panel, "shortcutCloseButton", new Box(0, -340, 480, 110), PillFace.Flat, game.CloseFailPopup,
            new PillCaption("failPopupCloseLabel", "shortcut_close", new Box(0, 2, 440, 80), Palette.SmallCaption), Palette.SecondaryButton).AsBack();

        return new FailParts(popup.root, price.amount);
    }
}
