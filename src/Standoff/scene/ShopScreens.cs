using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Run;

namespace Standoff.Scenes;

/// <summary>
/// The menus the main menu leads to: the gun locker, the upgrades with their info popup, the shared
/// yes/no popup, and the screens of the leaderboards and achievements (the powers and the guide have their own). Each menu
/// has its own background behind it and a strip at the top with its title and its way back.
/// </summary>
public static class ShopScreens
{
    // --- Text styles of the shop -------------------------------------------------------------------
    private static readonly TextStyle PriceText = new(58, Palette.White) { wrap = false, align = TextAlign.Left, shadow = Palette.Shadow };
    private static readonly TextStyle Description = new(44, Palette.White) { minSize = 26 };
    private static readonly TextStyle Hint = new(36, Palette.SoftWhite);

    /// <summary>The frame every shop menu shares: background, screen, top strip with title and back button.</summary>
    public sealed class MenuFrame
    {
        public required Element canvas, background, strip;
        public required ButtonParts close;
    }

    /// <summary>
    /// A menu's background (on the menu canvas, behind every screen), its screen and its top strip. With the
    /// wallet's counters on show the strip sits below them; without, at the very top.
    /// </summary>
    public static MenuFrame Frame(Scene scene, SceneRefs refs, string name, string titleKey, Color colour, string icon, bool belowWallet, Action onClose, Element? screen = null)
    {
        var background = Widgets.Stretch(scene, name + "Bg", refs.menuCanvas);
        background.SetAsFirstSibling();
        scene.AddImage(background, scene.content.GetSprite("white")).color = colour;
        // A soft glow behind the middle of the screen gives it depth.
        var glow = Widgets.Place(scene, "Glow", background, new Box(0, 180, 1500, 1500));
        scene.AddImage(glow, scene.content.GetSprite("sun_glow") ?? scene.content.GetSprite("white")).color = Palette.BackdropGlow;
        background.SetActive(false);

        var canvas = screen ?? Widgets.Stretch(scene, name + "Canvas", refs.menuCanvas);
        float y = belowWallet ? 720 : 870;
        var strip = Widgets.Panel(scene, canvas, name + "TitleStrip", new Box(0, y, 1080, 150), Palette.MenuStrip);
        Widgets.Icon(scene, strip, name + "TitleIcon", new Box(-330, 0, 90, 90), icon);
        var title = Widgets.Label(scene, strip, name + "Title", titleKey, new Box(40, 4, 620, 120), Palette.StripTitle, upper: true);
        _ = title;
        var close = Widgets.IconButton(scene, strip, name + "CloseButton", new Box(-455, 0, 130, 130), "icon_back", 78, onClose, Palette.Muted).AsBack();
        if (screen == null) canvas.SetActive(false);
        return new MenuFrame { canvas = canvas, background = background, strip = strip, close = close };
    }

    // --- The yes/no popup ---------------------------------------------------------------------------

    /// <summary>The one confirmation popup of every purchase; its answers go to the menu manager.</summary>
    public static Element BuildYesNoPopup(Scene scene, SceneRefs refs, MenuManager menu)
    {
        var popup = Widgets.Popup(scene, refs.popupCanvas, "yesNoPopup", Palette.PopupDim, "yesNoPanel", new Box(0, 0, 860, 760), Palette.MenuPanel);
        Widgets.TitleStrip(scene, popup.panel, "yesNoStrip", Palette.Gold);
        Widgets.Label(scene, popup.panel, "yesNoTitle", "yesNo_title", new Box(0, 270, 780, 110), Palette.Title, upper: true);
        menu.yesNoItemText = Widgets.Text(scene, popup.panel, "yesNoItemText", new Box(0, 160, 780, 90), Palette.BigCaption with { minSize = 36 });
        var price = Widgets.PriceTag(scene, popup.panel, "yesNoPrice", new Vector2(0, 50), "icon_zoin",
            new TagLayout("yesNoZoinIcon", new Box(-110, 0, 100, 100), "yesNoPriceText", new Box(90, 0, 260, 120), Palette.Amount));
        menu.yesNoPriceText = price.amount;
        menu.yesNoZoinIcon = price.icon.element;
        menu.yesNoGemIcon = Widgets.Icon(scene, price.element, "yesNoGemIcon", new Box(-110, 0, 100, 100), "icon_gem").element;
        menu.yesNoGemIcon.SetActive(false);
        Widgets.Label(scene, popup.panel, "yesNoMessage", "yesNo_message", new Box(0, -75, 760, 110), Palette.Message with { size = 40, color = Palette.SoftWhite });
        Widgets.Pill(scene, popup.panel, "yesButton", new Box(170, -250, 340, 140), PillFace.Green, menu.OnYesPressed,
            new PillCaption("yesLabel", "yesNo_yes", new Box(0, 6, 280, 100), Palette.BigCaption));
        Widgets.Pill(scene, popup.panel, "noButton", new Box(-200, -250, 300, 120), PillFace.Tinted, menu.OnNoPressed,
            new PillCaption("noLabel", "yesNo_no", new Box(0, 4, 240, 90), Palette.Caption), Palette.Muted).AsBack();
        menu.yesNoPopup = popup.root;
        menu.yesNoShown = scene.AddComponent<ShownTime>(popup.root);
        return popup.root;
    }

    // --- The gun locker -------------------------------------------------------------------------------

    // The gun pieces rest where the locker resets them; the rig's scale puts the two arms' corners at the
    // stage's bottom corners (the pieces add up to 773 units across), so the hands show at their run size.
    private const float RigScale = 540f / 773f;
    private const float RigDrop = 121f * RigScale;
    /// <summary>The hands show larger than in a run: the gun is what is for sale.</summary>
    private const float ShowcaseScale = 1.3f;

    /// <summary>
    /// The gun locker: the gun pair on a stage, its name and description, the arrows, the buy or equip
    /// controls. The catalogue lives on the locker's screen, so it is built right after the save store.
    /// </summary>
    public static GunManager BuildGunLocker(Scene scene, SceneRefs refs, MenuManager? menu)
    {
        var content = scene.content;
        var canvas = Widgets.Stretch(scene, "gunsCanvas", refs.menuCanvas);
        var guns = scene.AddComponent<GunManager>(canvas);
        var frame = Frame(scene, refs, "guns", "guns_title", Palette.LockerBackground, "icon_guns", true,
            menu != null ? menu.CloseGunsMenu : static () => MenuHost.scene?.CloseGunsMenu(), canvas);

        // The stage: both hands come up from its bottom corners; a gun lowered out of it is out of sight.
        var stage = Widgets.Place(scene, "gunStage", canvas, new Box(0, 270, 1080, 680));
        stage.clipChildren = true;
        var spot = Widgets.Place(scene, "gunSpot", stage, new Box(0, 40, 1000, 700));
        scene.AddImage(spot, content.GetSprite("sun_glow") ?? content.GetSprite("white")).color = Palette.Spotlight;
        var rig = Widgets.Place(scene, "gunRig", stage, new Box(0, -340 - RigDrop, 0, 0));
        rig.localScale = new Vector3(RigScale, RigScale, 1);

        var animator = scene.AddComponent<GunAnimator>(stage);
        var names = new[] { "Slide", "Swing", "Tilt", "Hold" };
        Element parent = rig;
        for (int i = 0; i < 4; i++)
        {
            var piece = scene.CreateElement("leftGun" + names[i], parent);
            animator.gunObjects[i] = piece;
            parent = piece;
        }
        var leftHold = parent;
        parent = rig;
        for (int i = 0; i < 4; i++)
        {
            var piece = scene.CreateElement("rightGun" + names[i], parent);
            animator.gunObjects[4 + i] = piece;
            parent = piece;
        }
        var rightHold = parent;
        leftHold.localScale = rightHold.localScale = new Vector3(ShowcaseScale / RigScale, ShowcaseScale / RigScale, 1);
        guns.leftGunImage = HandPicture(scene, leftHold, "lockerLeftGunImage", false);
        guns.leftGunFireImage = HandPicture(scene, leftHold, "lockerLeftGunFireImage", false);
        guns.rightGunImage = HandPicture(scene, rightHold, "lockerRightGunImage", true);
        guns.rightGunFireImage = HandPicture(scene, rightHold, "lockerRightGunFireImage", true);
        guns.leftGunFireImage.element.SetActive(false);
        guns.rightGunFireImage.element.SetActive(false);
        animator.regularLeftImage = guns.leftGunImage.element;
        animator.fireLeftImage = guns.leftGunFireImage.element;
        animator.regularRightImage = guns.rightGunImage.element;
        animator.fireRightImage = guns.rightGunFireImage.element;
        animator.Reset();
        animator.anim = guns.gunAnim = scene.AddAnimator(stage, SwitchController(), animator);
        guns.gunAnimator = animator;

        // The arrows do what a swipe does, for a mouse.
        var previous = Widgets.IconButton(scene, canvas, "gunPreviousButton", new Box(-440, -150, 130, 130), "icon_arrow", 80, guns.PreviousFromButton, Palette.Muted);
        previous.icon!.element.localScale = new Vector3(-1, 1, 1);
        Widgets.IconButton(scene, canvas, "gunNextButton", new Box(440, -150, 130, 130), "icon_arrow", 80, guns.NextFromButton, Palette.Muted);

        // Name picture (its own lettering), the name in text only when a gun has no picture, and the description.
        var nameEl = Widgets.Place(scene, "gunNameImage", canvas, new Box(0, -150, 500, 120));
        guns.nameImage = scene.AddImage(nameEl);
        guns.nameText = Widgets.Text(scene, canvas, "gunNameText", new Box(0, -150, 680, 120), Palette.Title);
        guns.descriptionText = Widgets.Text(scene, canvas, "gunDescriptionText", new Box(0, -290, 900, 150), Description);

        // Not owned: the two prices, each on its own button.
        var buy = Widgets.Place(scene, "gunBuyMenu", canvas, new Box(0, -490, 1000, 160));
        guns.zoinPriceText = PriceButton(scene, buy, "gunBuyZoinButton", new Box(-235, 0, 430, 150), Palette.ZoinPrice, "icon_zoin", "gunZoinPriceText", guns.BuyWithZoin).amount;
        guns.gemPriceText = PriceButton(scene, buy, "gunBuyGemButton", new Box(235, 0, 430, 150), Palette.Gem, "icon_gem", "gunGemPriceText", guns.BuyWithGem).amount;
        guns.buyMenu = buy;

        // Owned: the equip button, or the mark of the gun in use.
        var equipMenu = Widgets.Place(scene, "gunEquipMenu", canvas, new Box(0, -490, 1000, 160));
        guns.equipObject = Widgets.Pill(scene, equipMenu, "gunEquipButton", new Box(0, 0, 560, 150), PillFace.Green, guns.Equip,
            new PillCaption("gunEquipLabel", "guns_equip", new Box(0, 6, 480, 110), Palette.BigCaption)).element;
        var mark = Widgets.Panel(scene, equipMenu, "gunEquippedMark", new Box(0, 0, 560, 130), Palette.EquippedMark);
        Widgets.Icon(scene, mark, "gunEquippedIcon", new Box(-200, 0, 80, 80), "icon_check");
        Widgets.Label(scene, mark, "gunEquippedLabel", "guns_equipped", new Box(40, 4, 380, 100), Palette.BigCaption with { color = Palette.Complete }, upper: true);
        guns.equippedObject = mark;
        guns.equipMenu = equipMenu;
        equipMenu.SetActive(false);

        Widgets.Label(scene, canvas, "gunSwipeHint", "guns_swipeHint", new Box(0, -640, 900, 60), Hint);
        Widgets.Label(scene, canvas, "gunNote", "guns_note", new Box(0, -710, 900, 60), Hint with { size = 32, color = Palette.SoftWhite.WithAlpha(0.8f) });

        if (menu != null)
        {
            // The pieces go back to their places before the locker is shown, which plays them in.
            menu.guns = new MenuScreen(canvas, frame.background, MenuLayer.UNDER_WALLET, MenuBadge.GUNS) { opening = animator.Reset };
        }
        canvas.SetActive(false);
        return guns;
    }

    // One hand's picture: it hangs from its arm's corner, as in a run.
    private static Image HandPicture(Scene scene, Element parent, string name, bool rightHand)
    {
        var e = scene.CreateElement(name, parent);
        e.pivot = new Vector2(rightHand ? 1f : 0f, 0f);
        e.size = new Vector2(420, 520);
        return scene.AddImage(e);
    }

    private static readonly PriceButtonLook PriceLook = new(iconInset: 80, iconSize: 86, amountX: 50, amountMargin: 200, amountHeight: 110, PriceText);

    private static TagParts PriceButton(Scene scene, Element parent, string name, Box b, Color tint, string icon, string amountName, Action onClick) =>
        Widgets.PriceButton(scene, parent, name, b, tint, icon, amountName, onClick, PriceLook);

    /// <summary>
    /// "Switch" on layer 2: both guns drop out of the stage, the pictures change at its middle (0.25 s),
    /// and they come back up and fire once each, left then right.
    /// </summary>
    private static AnimatorController SwitchController()
    {
        const float len = 0.5f;
        string l = "gunRig/leftGunSlide", r = "gunRig/rightGunSlide";
        var rest = GunAnimator.restPositions;
        var clip = new AnimationClip("Switch", len, false,
        [
            new Track(l, TrackProperty.PositionY, [new(0, rest[0].Y), new(0.25f, rest[0].Y - 1200), new(0.5f, rest[0].Y)]),
            new Track(r, TrackProperty.PositionY, [new(0, rest[4].Y), new(0.25f, rest[4].Y - 1200), new(0.5f, rest[4].Y)]),
            new Track(l + "/leftGunSwing", TrackProperty.Rotation, [new(0, 0), new(0.25f, 30), new(0.5f, 0)]),
            new Track(r + "/rightGunSwing", TrackProperty.Rotation, [new(0, 0), new(0.25f, -30), new(0.5f, 0)]),
        ],
        [
            new AnimationEvent(0.40f, nameof(GunAnimator.HideLeft)),
            new AnimationEvent(0.45f, nameof(GunAnimator.ShowLeft)),
            new AnimationEvent(0.44f, nameof(GunAnimator.HideRight)),
            new AnimationEvent(0.49f, nameof(GunAnimator.ShowRight)),
        ]);
        var controller = new AnimatorController(3);
        controller.Add("Switch", clip, layer: GunManager.switchLayer);
        return controller;
    }

    // --- The upgrades -------------------------------------------------------------------------------

    private static readonly string[] UpgradeKeys = ["health", "humanity", "ammo", "pickpocket"];
    private static readonly string[] UpgradeIcons = ["icon_heart", "icon_humanity", "icon_bullet", "icon_zoin"];

    /// <summary>The upgrades menu: a row per upgrade with its level dots, two prices and an info button; the info popup.</summary>
    public static UpgradeManager BuildUpgrades(Scene scene, SceneRefs refs, MenuManager? menu, IPurchaseConfirmation confirmation)
    {
        var canvas = Widgets.Stretch(scene, "upgradesCanvas", refs.menuCanvas);
        var upgrades = scene.AddComponent<UpgradeManager>(canvas);
        var frame = Frame(scene, refs, "upgrades", "upgrades_title", Palette.UpgradesBackground, "icon_upgrades", true,
            menu != null ? menu.CloseUpgradeMenu : static () => MenuHost.scene?.CloseUpgradeMenu(), canvas);
        upgrades.confirmation = confirmation;

        var rows = new ColumnLayout(top: 600, itemHeight: 260, spacing: 30);
        for (int i = 0; i < UpgradeManager.count; i++)
        {
            int index = i;
            var row = Widgets.Panel(scene, canvas, "upgradeRow" + i, new Box(0, rows.Centre(i), 1010, rows.itemHeight), Palette.Card);
            Widgets.Icon(scene, row, "upgradeIcon" + i, new Box(-405, 10, 130, 130), UpgradeIcons[i]);
            Widgets.IconButton(scene, row, "upgradeInfoButton" + i, new Box(-340, 80, 80, 80), "icon_info", 64, () => upgrades.OpenInfoPopup(index), Palette.Muted);
            Widgets.Label(scene, row, "upgradeName" + i, "upgrades_" + UpgradeKeys[i], new Box(-90, 60, 380, 80),
                Palette.RowLabel with { size = 58, minSize = 34 }, upper: true);
            upgrades.barArray[i] = DotBar(scene, row, "upgradeBar" + i, new Box(-90, -40, 380, 60), 54);
            var zoinTag = PriceButton(scene, row, "upgradeZoinButton" + i, new Box(300, 58, 360, 110), Palette.ZoinPrice, "icon_zoin",
                "upgradeZoinPriceText" + i, () => upgrades.UpgradeWithZoin(index));
            var gemTag = PriceButton(scene, row, "upgradeGemButton" + i, new Box(300, -62, 360, 110), Palette.Gem, "icon_gem",
                "upgradeGemPriceText" + i, () => upgrades.UpgradeWithGem(index));
            upgrades.zoinPriceTextArray[i] = zoinTag.amount;
            upgrades.gemPriceTextArray[i] = gemTag.amount;
            upgrades.buyButtonGroups[2 * i] = scene.AddFadeGroup(zoinTag.element.parent!);
            upgrades.buyButtonGroups[2 * i + 1] = scene.AddFadeGroup(gemTag.element.parent!);
        }

        // The info popup, one page per upgrade; opening it shows one page, closing hides that page.
        var info = Widgets.Popup(scene, refs.popupCanvas, "upgradeInfoPopup", Palette.PopupDim, "upgradeInfoPanel", new Box(0, 0, 880, 860), Palette.MenuPanel);
        Widgets.TitleStrip(scene, info.panel, "upgradeInfoStrip", Palette.On);
        for (int i = 0; i < UpgradeManager.count; i++)
        {
            var page = Widgets.Stretch(scene, "upgradeInfoPage" + i, info.panel);
            Widgets.Icon(scene, page, "upgradeInfoIcon" + i, new Box(0, 270, 150, 150), UpgradeIcons[i]);
            Widgets.Label(scene, page, "upgradeInfoTitle" + i, "upgrades_" + UpgradeKeys[i], new Box(0, 130, 780, 110), Palette.Title, upper: true);
            Widgets.Label(scene, page, "upgradeInfoText" + i, "upgrades_" + UpgradeKeys[i] + "Info", new Box(0, -10, 760, 160), Palette.Message);
            var bar = DotBar(scene, page, "upgradeInfoBar" + i, new Box(0, -150, 420, 70), 62, page);
            Widgets.Label(scene, page, "upgradeInfoLevels" + i, "upgrades_levels", new Box(0, -225, 760, 60), Hint);
            upgrades.infoArray[i] = bar;
            page.SetActive(false);
        }
        Widgets.Pill(scene, info.panel, "upgradeInfoCloseButton", new Box(0, -340, 420, 130), PillFace.Tinted, upgrades.CloseInfoPopup,
            new PillCaption("upgradeInfoCloseLabel", "common_close", new Box(0, 6, 360, 90), Palette.Caption), Palette.Muted).AsBack();
        upgrades.infoPopup = info.root;

        if (menu != null)
        {
            menu.upgrades = new MenuScreen(canvas, frame.background, MenuLayer.UNDER_WALLET, MenuBadge.UPGRADES);
        }
        canvas.SetActive(false);
        info.root.SetActive(false);
        return upgrades;
    }

    /// <summary>
    /// Six level dots: a dim one at each position and a lit one over it for the levels held. The bar's
    /// component goes on <paramref name="host"/> (its own element by default).
    /// </summary>
    private static Bar DotBar(Scene scene, Element parent, string name, Box b, float dot, Element? host = null)
    {
        var e = Widgets.Place(scene, name, parent, b);
        var bar = scene.AddComponent<Bar>(host ?? e);
        var active = new Element?[Bar.positions];
        var inactive = new Element?[Bar.positions];
        float step = b.w / Bar.positions;
        for (int i = 0; i < Bar.positions; i++)
        {
            var pos = Widgets.Place(scene, "Dot" + i, e, new Box(-b.w / 2 + step * (i + 0.5f), 0, dot, dot));
            var off = Widgets.Icon(scene, pos, "off", new Box(0, 0, dot, dot), "icon_dot");
            off.color = Palette.DotOff;
            var on = Widgets.Icon(scene, pos, "on", new Box(0, 0, dot, dot), "icon_dot");
            on.color = Palette.Complete;
            inactive[i] = off.element;
            active[i] = on.element;
            on.element.SetActive(false);
        }
        bar.activeDots = active;
        bar.inactiveDots = inactive;
        return bar;
    }

    // --- The leaderboards and the achievements: their frames; their lists come from their own builders ---

    public static void BuildLeaderboards(Scene scene, SceneRefs refs, MenuManager menu, Replays.WatchRequests? watch = null)
    {
        var frame = Frame(scene, refs, "leaderboards", "leaderboards_title", Palette.LeaderboardsBackground, "icon_trophy", false, menu.CloseLeaderboardsMenu);
        LeaderboardScreens.BuildList(scene, frame.canvas, watch);
        menu.leaderboards = new MenuScreen(frame.canvas, frame.background, MenuLayer.FULL);
    }

    /// <summary>The achievements menu: its frame here, its list, badge and manager from <see cref="AchievementScreens"/>.</summary>
    public static AchievementScreens.MenuParts BuildAchievements(Scene scene, SceneRefs refs, MenuManager menu)
    {
        var frame = Frame(scene, refs, "achievements", "achievements_title", Palette.AchievementsBackground, "icon_medal", false, menu.CloseAchievementsMenu);
        var parts = AchievementScreens.BuildMenu(scene, frame.canvas);
        menu.achievements = new MenuScreen(frame.canvas, frame.background, MenuLayer.FULL);
        return parts;
    }
}
