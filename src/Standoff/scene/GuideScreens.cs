using System.Numerics;
using Standoff.Enemies;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Spawning;

namespace Standoff.Scenes;

/// <summary>
/// The survival guide's screen: a stage with every kind's figure (one shown at a time), the name plate, the
/// profile and how-to-deal panels that open out from the middle on a page already met, the page arrows, the
/// roster marker and, after a run, the try-again control.
/// </summary>
public static class GuideScreens
{
    /// <summary>World units to canvas units, times how large the figures stand on the page.</summary>
    public const float FigureScale = 100f * 0.62f;
    /// <summary>The pair stands a little smaller, close together.</summary>
    public const float PairScale = 0.84f, PairHalfSpacing = 2.05f;
    /// <summary>Where the figures' feet stand.</summary>
    public const float StageY = 40f;
    /// <summary>The arrows sit on a rail at this scale, which brings their resting places to the screen's edges.</summary>
    public const float ArrowRailScale = 0.54f;

    private static readonly TextStyle NameStyle = new(SurvivalMenuManager.nameFontSize, Palette.White) { drop = 6, minSize = 36, wrap = false };
    private static readonly TextStyle PanelTitle = new(40, Palette.Cream) { minSize = 24, wrap = false };
    private static readonly TextStyle PanelText = new(44, Palette.White) { minSize = 26, align = TextAlign.Top, shadow = Palette.None };
    private static readonly TextStyle PageStyle = new(40, Palette.SoftWhite) { shadow = Palette.None, wrap = false };
    private static readonly TextStyle Hint = new(36, Palette.SoftWhite);

    public static SurvivalMenuManager Build(Scene scene, SceneRefs refs, MenuManager menu, bool developerControls = true)
    {
        var content = scene.content;
        var canvas = Widgets.Stretch(scene, "survivalCanvas", refs.menuCanvas);
        var guide = scene.AddComponent<SurvivalMenuManager>(canvas);
        var frame = ShopScreens.Frame(scene, refs, "survival", "survival_title", Palette.GuideBackground, "icon_book", false, menu.CloseSurvivalGuide, canvas);

        guide.pageText = Widgets.Text(scene, canvas, "survivalPageText", new Box(0, 752, 400, 56), PageStyle);

        // The stage: a spot of light, the floor's shadow, the figures.
        var spot = Widgets.Place(scene, "survivalSpot", canvas, new Box(0, StageY + 300, 980, 900));
        scene.AddImage(spot, content.GetSprite("sun_glow") ?? content.GetSprite("white")).color = Palette.GuideSpotlight;
        var floor = Widgets.Place(scene, "survivalFloor", canvas, new Box(0, StageY, 520, 80));
        scene.AddImage(floor, content.GetSprite("sun_glow") ?? content.GetSprite("white")).color = Palette.FloorShadow;
        var stage = Widgets.Place(scene, "survivalStage", canvas, new Box(0, StageY, 0, 0));
        stage.localScale = new Vector3(FigureScale, FigureScale, 1);
        BuildFigures(scene, stage, guide);

        // The marker that the kind is in play now.
        var marker = Widgets.Panel(scene, canvas, "survivalActiveMarker", new Box(0, 672, 360, 74), Palette.InPlayMark);
        Widgets.Icon(scene, marker, "survivalActiveDot", new Box(-140, 0, 40, 40), "icon_dot").color = Palette.Complete;
        Widgets.Label(scene, marker, "survivalActiveLabel", "survival_active", new Box(22, 2, 270, 60), PanelTitle with { color = Palette.Complete }, upper: true);
        guide.activeButton = marker;
        marker.SetActive(false);

        // The arrows: previous and next page, for a mouse as much as a swipe.
        var rail = Widgets.Place(scene, "survivalArrowRail", canvas, new Box(0, StageY + 250, 0, 0));
        rail.localScale = new Vector3(ArrowRailScale, ArrowRailScale, 1);
        guide.leftArrow = ArrowHolder(scene, rail, "survivalLeftArrow", SurvivalMenuManager.leftArrowStart,
            "survivalPreviousButton", guide.PreviousFromButton, flip: true);
        guide.rightArrow = ArrowHolder(scene, rail, "survivalRightArrow", SurvivalMenuManager.rightArrowStart,
            "survivalNextButton", guide.NextFromButton, flip: false);

        // The name on its plate: the kind's own colour once met, taped shut before.
        var plate = Widgets.Place(scene, "survivalNameImage", canvas, new Box(0, -40, 720, 180));
        guide.nameImage = scene.AddImage(plate);
        guide.nameSprites = new Sprite?[guide.zombieAnimators.Length];
        for (int i = 0; i < guide.nameSprites.Length; i++) guide.nameSprites[i] = content.GetSprite("guide_name" + i);
        guide.noNameSprite = content.GetSprite("guide_locked");
        var name = Widgets.Text(scene, canvas, "survivalNameText", new Box(0, -34, 580, 180), NameStyle);
        name.outlineWidth = 5f;
        guide.nameText = name;
        guide.lockedText = Widgets.Text(scene, canvas, "survivalLockedText", new Box(0, -200, 900, 70), Hint);

        // The two panels open out from the middle: each hides behind its half of the screen's edge while
        // the page is locked.
        var leftMask = Widgets.Place(scene, "survivalLeftMask", canvas, new Box(-270, -395, 540, 440));
        leftMask.clipChildren = true;
        var leftRail = Widgets.Place(scene, "survivalLeftRail", leftMask, new Box(-270, 0, 0, 0));
        var left = InfoPanel(scene, leftRail, "survivalProfilePanel", 0f, Palette.ProfileStrip, SurvivalMenuManager.leftContainerStart);
        Widgets.Label(scene, left, "survivalProfileTitle", "survival_profile", new Box(0, 166, 400, 60), PanelTitle, upper: true);
        guide.descriptionText = Widgets.Text(scene, left, "survivalDescriptionText", new Box(0, -36, 416, 320), PanelText);
        guide.leftContainer = left;

        var rightMask = Widgets.Place(scene, "survivalRightMask", canvas, new Box(270, -395, 540, 440));
        rightMask.clipChildren = true;
        // Its rail sits in from the edge by the difference of the two panels' resting places, so they rest alike.
        var rightRail = Widgets.Place(scene, "survivalRightRail", rightMask,
            new Box(270 - (SurvivalMenuManager.leftContainerOpen + SurvivalMenuManager.rightContainerOpen), 0, 0, 0));
        var right = InfoPanel(scene, rightRail, "survivalHowToDealPanel", 1f, Palette.HowToStrip, SurvivalMenuManager.rightContainerStart);
        var howTo = Widgets.Panel(scene, right, "survivalHowToDealTag", new Box(0, 166, 330, 64), Palette.HowToTag);
        Widgets.Icon(scene, howTo, "survivalHowToDealIcon", new Box(-136, 0, 44, 44), "icon_info");
        Widgets.Label(scene, howTo, "survivalHowToDealTitle", "survival_howToDeal", new Box(22, 2, 260, 56), PanelTitle with { color = Palette.Gold }, upper: true);
        guide.howToDealObject = howTo;
        guide.howToDealText = Widgets.Text(scene, right, "survivalHowToDealText", new Box(0, -36, 416, 320), PanelText);
        guide.rightContainer = right;

        // After a run: straight into the next one.
        guide.tryAgainButton = Widgets.Pill(scene, canvas, "tryAgainButton", new Box(0, -760, 600, 150), PillFace.Green, guide.TryAgain,
            new PillCaption("tryAgainLabel", "survival_tryAgain", new Box(0, 6, 520, 110), Palette.BigCaption)).element;
        guide.tryAgainButton.SetActive(false);
        Widgets.Label(scene, canvas, "survivalSwipeHint", "survival_swipeHint", new Box(0, -905, 700, 50), Hint with { size = 32 });

        // A development control, quiet in a corner: one level up, so every page can be seen.
        if (developerControls)
            Widgets.Pill(scene, canvas, "survivalOpenAllButton", new Box(440, -905, 170, 64), PillFace.Flat, guide.OpenAll,
                new PillCaption("survivalOpenAllLabel", "dev_openAll", new Box(0, 2, 150, 50), Palette.SmallCaption.Sized(26)), Palette.Muted.WithAlpha(0.7f));

        menu.survival = new MenuScreen(canvas, frame.background, MenuLayer.FULL, MenuBadge.SURVIVAL)
        {
            // From the main menu there is no run to try again; the guide draws the entry at its index as it is shown.
            opening = () => { guide.tryAgainButton.SetActive(false); guide.currentIndex = menu.GetCurrentSurvivalIndex(); },
            // Opened after a run, the run's screens are still up behind the guide: back home they go.
            closing = menu.HideRunScreens,
        };
        canvas.SetActive(false);
        return guide;
    }

    private static Element ArrowHolder(Scene scene, Element rail, string name, Vector3 start, string buttonName, Action onClick, bool flip)
    {
        var holder = Widgets.Place(scene, name, rail, new Box(start.X, start.Y, 0, 0));
        var button = Widgets.IconButton(scene, holder, buttonName, new Box(0, 0, 250, 250), "icon_arrow", 150, onClick, Palette.Muted);
        if (flip) button.icon!.element.localScale = new Vector3(-1, 1, 1);
        return holder;
    }

    /// <summary>A panel hanging from its rail by its left (<paramref name="side"/> 0) or right (1) edge.</summary>
    private static Element InfoPanel(Scene scene, Element rail, string name, float side, Color strip, Vector3 start)
    {
        var panel = Widgets.Panel(scene, rail, name, new Box(start.X, start.Y, 466, 420), Palette.GuidePanel);
        // Its children are laid out about its rectangle's centre, whichever edge it hangs by.
        panel.pivot = new Vector2(side, 0.5f);
        Widgets.TitleStrip(scene, panel, name + "Strip", strip, 12);
        return panel;
    }

    // --- The figures -----------------------------------------------------------------------------------

    /// <summary>
    /// Every page's figure, by kind index, from the kinds' own rigs and clips: each plays "Idle" as it does in a
    /// run, and "IdleSiluette", the same moves in the dark, while the kind is not met yet.
    /// </summary>
    private static void BuildFigures(Scene scene, Element stage, SurvivalMenuManager guide)
    {
        var rigs = Figures.LoadRigs(scene.content);
        var book = Figures.LoadBook(scene.content);
        var animators = new AnimationPlayer?[Kind.Last + 1];

        var regular = Figures.Template(Figures.Row(Kind.Regular)!, book, rigs);
        animators[Kind.Regular] = Figure(scene, stage, "survivalFigure" + Kind.Regular, regular, regular.rig);

        var civilian = Figures.Row(Kind.Civilian)!;
        var own = Figures.Template(civilian, book, rigs, Figures.CivilianFigures[0]);
        animators[Kind.Civilian] = Figure(scene, stage, "survivalFigure" + Kind.Civilian, own, own.rig);
        var second = Figures.Template(civilian, book, rigs, Figures.CivilianFigures[^1]);
        guide.civilian = Figure(scene, stage, "survivalCivilian", second, second.rig);

        foreach (var row in Figures.Kinds)
        {
            int kind = row.kind;
            if (kind < Kind.FirstSpecial || kind > Kind.Last) continue;
            var t = Figures.Template(row, book, rigs);
            if (kind == Kind.BrideAndGroom)
            {
                var pair = scene.CreateElement("survivalFigure" + kind, stage);
                pair.localScale = new Vector3(PairScale, PairScale, 1);
                guide.brideAnimator = Figure(scene, pair, "Bride", t, t.rig, -PairHalfSpacing);
                guide.groomAnimator = Figure(scene, pair, "Groom", t, t.partnerRig, PairHalfSpacing);
                guide.brideAnimator.element.SetActive(true);
                guide.groomAnimator.element.SetActive(true);
                guide.brideAndGroom = pair;
                pair.SetActive(false);
                continue;
            }
            animators[kind] = Figure(scene, stage, "survivalFigure" + kind, t, t.rig, 0f, kind, guide);
        }
        guide.zombieAnimators = animators;
        // A kind still to come, or a rig missing from the art, leaves its page with an empty figure.
        guide.bipolarHead ??= scene.AddImage(scene.CreateElement("survivalNoHead", stage));
        guide.brideAndGroom ??= scene.CreateElement("survivalFigure" + Kind.BrideAndGroom, stage);
    }

    private static AnimationPlayer Figure(Scene scene, Element parent, string name, ZombieTemplate t, FigureRig rig, float x = 0f, int kind = -1,
        SurvivalMenuManager? guide = null)
    {
        var root = ZombieTemplate.BuildFigure(scene, name, parent, rig);
        root.localPosition = new Vector3(x, 0, 0);
        // Page 22's head keeps both pictures; the still look would take the angry one away.
        if (kind == Kind.MoodSwing && guide != null) guide.bipolarHead = TwoFacedHead(scene, root, guide);
        StillLook(root);
        if (kind == Kind.Ghost) scene.AddFadeGroup(root, Figures.GhostAlpha);
        var player = scene.AddAnimator(root, FigureClips.GuideClips(t.ControllerFor(rig)));
        root.SetActive(false);
        return player;
    }

    /// <summary>The mood swing's calm head stays, with the angry one's picture and shape kept beside it.</summary>
    private static Image TwoFacedHead(Scene scene, Element root, SurvivalMenuManager guide)
    {
        var calm = root.Find("head_calm");
        var angry = root.Find("head_angry");
        var head = calm?.image ?? angry?.image ?? scene.AddImage(root);
        guide.bipolarBlue = calm?.image?.sprite ?? angry?.image?.sprite;
        guide.bipolarRed = angry?.image?.sprite ?? guide.bipolarBlue;
        if (calm != null) guide.bipolarBlueFrame = PictureFrame.Of(calm);
        guide.bipolarRedFrame = angry != null ? PictureFrame.Of(angry) : guide.bipolarBlueFrame;
        if (calm != null && angry != null) scene.Destroy(angry);
        return head;
    }

    /// <summary>
    /// The look a figure stands in when nothing has happened to it yet: the alternative pictures a kind swaps
    /// in during a run (an angry head, a payout body, the gambler's other glance) go, the bullet holes and the
    /// pumped arms wait hidden (a bodybuilder's idle still flexes them).
    /// </summary>
    private static void StillLook(Element root)
    {
        foreach (var alt in new[] { "head_angry", "body_left", "body_right" })
            if (root.Find(alt) is { } e) root.scene.Destroy(e);
        if (root.Find("head_left") != null && root.Find("head_right") is { } other) root.scene.Destroy(other);
        foreach (var hole in Figures.FindHoles(root)) hole.SetActive(false);
        root.Find(FigureClips.PumpedArmL)?.SetActive(false);
        root.Find(FigureClips.PumpedArmR)?.SetActive(false);
    }
}

public static partial class FigureClips
{
    /// <summary>How dark a silhouette is: a tint of every part, so the figure keeps its shape and its moves.</summary>
    public static readonly Color Silhouette = new(0.09f, 0.06f, 0.12f, 1f);

    /// <summary>
    /// A guide figure's clips: the kind's own "Idle", and "IdleSiluette", the same clip with every part's colour
    /// held at <see cref="Silhouette"/>. They raise no events.
    /// </summary>
    public static AnimatorController GuideClips(AnimatorController kindClips)
    {
        var c = new AnimatorController(1);
        var idle = kindClips.Get("Idle")?.clip;
        if (idle == null) return c;
        var quiet = new AnimationClip("Idle", idle.length, true, idle.tracks);
        var dark = new Track[idle.tracks.Length];
        for (int i = 0; i < dark.Length; i++)
        {
            var tr = idle.tracks[i];
            float v = tr.property switch
            {
                TrackProperty.ColorR => Silhouette.r,
                TrackProperty.ColorG => Silhouette.g,
                TrackProperty.ColorB => Silhouette.b,
                _ => float.NaN,
            };
            dark[i] = float.IsNaN(v) ? tr : new Track(tr.path, tr.property, [new Keyframe(0f, v)]);
        }
        c.Add("Idle", quiet, 0);
        c.Add("IdleSiluette", new AnimationClip("IdleSiluette", idle.length, true, dark), 0);
        return c;
    }
}
