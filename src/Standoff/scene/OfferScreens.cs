/*
 * Builds the revive popup once and then animates it each time it is shown. Build creates the
 * elements, binds the three buttons straight to the run controller's methods, puts a
 * ReviveOfferView on the popup's root and hands the popup, countdown label and video button to the
 * controller's hud, so game.hud must already exist. From then on the view only reads the
 * controller's remaining seconds, the label's version and the button's interactable flag, and
 * turns them into fill, fades and scale tweens.
 */
using System.Numerics;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Scenes;

/// <summary>
/// The revive offer over a run: a countdown, a gem button with its price, a video button and a refusal,
/// wired to the run controller. Build right after the run's screens.
/// </summary>
public static class OfferScreens
{
    public sealed class ReviveParts
    {
        public required Element popup, panel;
        public required TextLabel countdown, gemCount;
        public required Element gemButton, videoButton, refuseButton;
        public required Image drain;
        public required ReviveOfferView view;
    }

    public static ReviveParts Build(Scene scene, SceneRefs refs, GameManager game)
    {
        var p = Widgets.Popup(scene, refs.popupCanvas, "revivePopup", Palette.ReviveDim,
            "revivePanel", new Box(0, 20, 900, 1260), Palette.RevivePanel);
        var popup = p.root;
        var panel = p.panel;
        Widgets.TitleStrip(scene, panel, "reviveStrip", Palette.Heart);
        var heart = Widgets.Icon(scene, panel, "reviveHeart", new Box(0, 500, 150, 150), "icon_heart").element;
        Widgets.Label(scene, panel, "reviveTitle", "revive_title", new Box(0, 375, 840, 110), Palette.Title, upper: true);
        Widgets.Label(scene, panel, "reviveMessage", "revive_message", new Box(0, 270, 780, 110), Palette.Message);

        // The countdown: a ring with the whole seconds, and a bar that drains over the five real seconds.
        var ring = Widgets.Icon(scene, panel, "reviveCountdownRing", new Box(0, 110, 210, 210), "button_round", keepAspect: false);
        ring.color = Palette.Ring;
        Widgets.Icon(scene, ring.element, "reviveCountdownInner", new Box(0, 0, 176, 176), "button_round", keepAspect: false).color = Palette.RingInner;
        // "5" is only the starting text: nothing here writes the label again, and the view just
        // watches it for changes.
        var countdown = Widgets.Text(scene, ring.element, "reviveCountdownText", new Box(0, 4, 180, 160), Palette.Countdown, "5");

        var track = Widgets.Panel(scene, panel, "reviveDrainTrack", new Box(0, -30, 600, 22), Palette.Track);
        var drain = Widgets.Panel(scene, track, "reviveDrain", new Box(0, 0, 600, 22), Palette.Heart).image!;
        // Horizontal filling lets Refresh shorten the bar through fillAmount alone. The bar has
        // the track's own 600 by 22, so a fill of 1 covers it exactly.
        drain.fillMethod = FillMethod.Horizontal;

        // Gems: the price on the button, what the player holds just below it.
        var gems = Widgets.Pill(scene, panel, "reviveGemButton", new Box(0, -175, 680, 150), PillFace.Flat, game.ReviveWithGems, tint: Palette.GemEdge);
        var gemButton = gems.element;
        // The group sits on the button's root, with face, label and price made beneath it, so the
        // view fades the offer through one alpha.
        var gemGroup = scene.AddFadeGroup(gemButton);
        // The face is 12 smaller each way and raised by 3, so the edge colour shows 6 at the
        // sides, 3 above and 9 below, like a raised key.
        Widgets.Panel(scene, gemButton, "reviveGemFace", new Box(0, 3, 668, 138), Palette.Gem);
        Widgets.Label(scene, gemButton, "reviveGemLabel", "revive_withGems", new Box(-95, 6, 420, 110), Palette.BigCaption with { shadow = Palette.GemShadow }, upper: true);
        var price = Widgets.PriceTag(scene, gemButton, "reviveGemPriceTag", new Vector2(0, 4),
            "icon_gem", new TagLayout("reviveGemPriceIcon", new Box(185, 0, 84, 84), "reviveGemPrice", new Box(275, 0, 100, 100), Palette.GemPrice));
        // The same constant decides the fade in OnShown, so the printed price and the faded look
        // agree.
        price.amount.SetNumber(GameManager.reviveGemPrice);

        var held = Widgets.Counter(scene, panel, "reviveGemCounter", new Box(0, -290, 320, 70), null,
            "icon_gem", new TagLayout("reviveGemCounterIcon", new Box(-46, 0, 62, 62), "reviveGemCount", new Box(50, 0, 140, 70), Palette.HeldCount));
        var gemCount = held.amount;

        // The video: the run controller's video button.
        var video = Widgets.Pill(scene, panel, "reviveVideoButton", new Box(0, -410, 680, 150), PillFace.Green, game.ReviveWithAd,
            new PillCaption("reviveVideoLabel", "revive_withVideo", new Box(0, 8, 600, 110), Palette.BigCaption with { shadow = Palette.GreenShadow }));
        var videoButton = video.element;
        var videoGroup = scene.AddFadeGroup(videoButton);
        var reviveButton = video.button;

        var refuse = Widgets.Pill(scene, panel, "reviveRefuseButton", new Box(0, -548, 420, 96), PillFace.Flat, game.CloseRevivePopup,
            new PillCaption("reviveRefuseLabel", "revive_noThanks", new Box(0, 2, 380, 70), Palette.SmallCaption.Sized(44) with { color = Palette.SoftWhite }),
            Palette.Muted).element;

        // The view's references are null until the lines below fill them. OnShown and Refresh use
        // them directly, so set each one before the popup is first shown.
        var view = scene.AddComponent<ReviveOfferView>(popup);
        view.game = game;
        view.panel = panel;
        view.heart = heart;
        view.ring = ring.element;
        view.countdown = countdown;
        view.drain = drain;
        view.gemGroup = gemGroup;
        view.gemCount = gemCount;
        view.videoGroup = videoGroup;
        view.videoButton = reviveButton;

        // The hud and the view share one label and one button: a change made through the hud is
        // what the view reacts to.
        game.hud.revivePopup = popup;
        game.hud.reviveCountdownText = countdown;
        game.hud.reviveButton = reviveButton;

        return new ReviveParts
        {
            popup = popup, panel = panel, countdown = countdown, gemCount = gemCount,
            gemButton = gemButton, videoButton = videoButton, refuseButton = refuse, drain = drain, view = view,
        };
    }
}

/// <summary>
/// How the revive popup moves while it is up: it pops in, the bar drains and the ring kicks with every second,
/// and a button that cannot pay (no video ready, too few gems) is shown faded. Everything runs on real time,
/// since the game's own time is sinking to a stop behind it.
/// </summary>
public sealed class ReviveOfferView : Component
{
    /// <summary>
    /// Fading is only a look; the view changes alpha and leaves the buttons' interactable flag
    /// alone.
    /// </summary>
    public const float fadedAlpha = 0.42f;

    [Required] public GameManager game = null!;
    [Required] public Element panel = null!, heart = null!, ring = null!;
    [Required] public TextLabel countdown = null!, gemCount = null!;
    [Required] public Image drain = null!;
    [Required] public FadeGroup gemGroup = null!, videoGroup = null!;
    [Required] public Button videoButton = null!;

    /// <summary>
    /// The label version last seen; Refresh kicks the ring when the current one differs.
    /// </summary>
    private int countdownVersion = -1;
    private TweenHandle popTween, ringTween, heartTween;

    protected internal override void OnShown()
    {
        var wallet = Wallet.scene;
        // Without a wallet the player counts as holding 0 gems.
        int gems = wallet?.gems ?? 0;
        gemCount.SetNumber(gems);
        // Holding exactly the price counts as enough. This is worked out once per showing, unlike
        // the video button's fade, which Refresh renews.
        gemGroup.alpha = gems >= GameManager.reviveGemPrice ? 1f : fadedAlpha;

        popTween.Kill();
        popTween = tweens.Scale(panel, 1f, 0.32f).From(0.72f).SetEase(Ease.OutBack).SetUnscaled().SetOwner(this);
        heartTween.Kill();
        // Beats endlessly, 0.42 seconds up and 0.42 back, until OnHidden kills it.
        heartTween = tweens.Scale(heart, 1.14f, 0.42f).From(1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled().SetOwner(this);
        // Must come before Refresh: a version left from the last showing would look like a new
        // second and kick the ring on opening.
        countdownVersion = countdown.Version;
        Refresh();
    }

    protected internal override void OnHidden()
    {
        heartTween.Kill();
        ringTween.Kill();
        // Killing a tween can leave its target mid-beat, so both scales are put back to 1 for the
        // next showing.
        heart.localScale = Vector3.One;
        ring.localScale = Vector3.One;
    }

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        // The share of time left: with 5 seconds in all, 2 left gives 0.4 of the bar.
        drain.fillAmount = game.ReviveSecondsLeft / GameManager.reviveCountdown;
        // Read every frame, so the button brightens as soon as it becomes interactable while the
        // popup is up.
        videoGroup.alpha = videoButton.interactable ? 1f : fadedAlpha;
        if (countdown.Version != countdownVersion)
        {
            // Remembering the version first gives one kick per change, not one per frame.
            countdownVersion = countdown.Version;
            ringTween.Kill();
            // The ring jumps to 1.22 and settles in 0.3 seconds, well before the next whole
            // second. The previous kick is killed first so that two tweens don't pull at the same
            // scale.
            ringTween = tweens.Scale(ring, 1f, 0.3f).From(1.22f).SetEase(Ease.OutQuad).SetUnscaled().SetOwner(this);
        }
    }
}
