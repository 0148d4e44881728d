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

    private static readonly Color dimColor = new(0.02f, 0.02f, 0.06f, 0.72f);
    private static readonly Color panelColor = Color.FromHex(0x1D2138, 0.97f);
    private static readonly Color gold = Color.FromHex(0xFFD23F);
    private static readonly Color softWhite = Color.FromHex(0xC9CDE0);
    private static readonly Color heartColor = Color.FromHex(0xFF4D6D);
    private static readonly Color ringColor = Color.FromHex(0x2C3254);
    private static readonly Color ringInner = Color.FromHex(0x11142A);
    private static readonly Color trackColor = Color.FromHex(0x0B0D1C);
    private static readonly Color gemColor = Color.FromHex(0x8E5CFF);
    private static readonly Color gemEdge = Color.FromHex(0xB99BFF);
    private static readonly Color refuseColor = Color.FromHex(0x3A4170);
    private static readonly Color shadow = new(0, 0, 0, 0.5f);

    public static ReviveParts Build(Scene scene, SceneRefs refs, GameManager game)
    {
        var content = scene.content;
        var white = content.GetSprite("white");

        var popup = SceneRefs.Stretch(scene, "revivePopup", refs.popupCanvas);
        var dim = scene.AddImage(popup, white);
        dim.color = dimColor;
        dim.raycastTarget = true;

        var panel = SceneRefs.Place(scene, "revivePanel", popup, 0, 20, 900, 1260);
        scene.AddImage(panel, white).color = panelColor;
        var strip = SceneRefs.Place(scene, "reviveStrip", panel, 0, 623, 900, 14);
        scene.AddImage(strip, white).color = heartColor;

        var heart = SceneRefs.Place(scene, "reviveHeart", panel, 0, 500, 150, 150);
        scene.AddImage(heart, content.GetSprite("icon_heart") ?? white).preserveAspect = true;

        var title = MenuScreens.Label(scene, panel, "reviveTitle", "revive_title", 0, 375, 840, 110, 88, gold, upper: true);
        title.shadowOffset = new Vector2(0, -6);
        var message = MenuScreens.Label(scene, panel, "reviveMessage", "revive_message", 0, 270, 780, 110, 44, Color.white);
        message.wrap = true;

        // The countdown: a ring with the whole seconds, and a bar that drains over the five real seconds.
        var ring = SceneRefs.Place(scene, "reviveCountdownRing", panel, 0, 110, 210, 210);
        scene.AddImage(ring, content.GetSprite("button_round") ?? white).color = ringColor;
        var inner = SceneRefs.Place(scene, "reviveCountdownInner", ring, 0, 0, 176, 176);
        scene.AddImage(inner, content.GetSprite("button_round") ?? white).color = ringInner;
        var countEl = SceneRefs.Place(scene, "reviveCountdownText", ring, 0, 4, 180, 160);
        var countdown = scene.AddText(countEl, "5", 130);
        countdown.color = Color.white;
        countdown.wrap = false;
        countdown.shadowColor = shadow; countdown.shadowOffset = new Vector2(0, -6);

        var track = SceneRefs.Place(scene, "reviveDrainTrack", panel, 0, -30, 600, 22);
        scene.AddImage(track, white).color = trackColor;
        var drainEl = SceneRefs.Place(scene, "reviveDrain", track, 0, 0, 600, 22);
        var drain = scene.AddImage(drainEl, white);
        drain.color = heartColor;
        drain.fillMethod = FillMethod.Horizontal;

        // Gems: the price on the button, what the player holds just below it.
        var gemButton = SceneRefs.Place(scene, "reviveGemButton", panel, 0, -175, 680, 150);
        var gemGroup = scene.AddFadeGroup(gemButton);
        scene.AddImage(gemButton, white).color = gemEdge;
        var gemFace = SceneRefs.Place(scene, "reviveGemFace", gemButton, 0, 3, 668, 138);
        scene.AddImage(gemFace, white).color = gemColor;
        scene.AddButton(gemButton, game.ReviveWithGems);
        var gemLabel = MenuScreens.Label(scene, gemButton, "reviveGemLabel", "revive_withGems", -95, 6, 420, 110, 64, Color.white, upper: true);
        gemLabel.shadowColor = new Color(0.15f, 0.05f, 0.3f, 0.6f);
        var priceIcon = SceneRefs.Place(scene, "reviveGemPriceIcon", gemButton, 185, 4, 84, 84);
        scene.AddImage(priceIcon, content.GetSprite("icon_gem") ?? white).preserveAspect = true;
        var priceEl = SceneRefs.Place(scene, "reviveGemPrice", gemButton, 275, 4, 100, 100);
        var price = scene.AddText(priceEl, "", 68);
        price.SetNumber(GameManager.reviveGemPrice);
        price.color = Color.white;
        price.wrap = false;
        price.shadowColor = new Color(0.15f, 0.05f, 0.3f, 0.6f);

        var held = SceneRefs.Place(scene, "reviveGemCounter", panel, 0, -290, 320, 70);
        var heldIcon = SceneRefs.Place(scene, "reviveGemCounterIcon", held, -46, 0, 62, 62);
        scene.AddImage(heldIcon, content.GetSprite("icon_gem") ?? white).preserveAspect = true;
        var gemCountEl = SceneRefs.Place(scene, "reviveGemCount", held, 50, 0, 140, 70);
        var gemCount = scene.AddText(gemCountEl, "0", 54);
        gemCount.color = softWhite;
        gemCount.alignment = TextAlign.Left;
        gemCount.wrap = false;

        // The video: the run controller's video button.
        var videoButton = SceneRefs.Place(scene, "reviveVideoButton", panel, 0, -410, 680, 150);
        var videoGroup = scene.AddFadeGroup(videoButton);
        scene.AddImage(videoButton, content.GetSprite("button_green") ?? white);
        var reviveButton = scene.AddButton(videoButton, game.ReviveWithAd);
        var videoLabel = MenuScreens.Label(scene, videoButton, "reviveVideoLabel", "revive_withVideo", 0, 8, 600, 110, 64, Color.white, upper: true);
        videoLabel.shadowColor = new Color(0.05f, 0.25f, 0.1f, 0.6f);

        var refuse = SceneRefs.Place(scene, "reviveRefuseButton", panel, 0, -548, 420, 96);
        scene.AddImage(refuse, white).color = refuseColor;
        scene.AddButton(refuse, game.CloseRevivePopup);
        MenuScreens.Label(scene, refuse, "reviveRefuseLabel", "revive_noThanks", 0, 2, 380, 70, 44, softWhite, upper: true);

        var view = scene.AddComponent<ReviveOfferView>(popup);
        view.game = game;
        view.panel = panel;
        view.heart = heart;
        view.ring = ring;
        view.countdown = countdown;
        view.drain = drain;
        view.gemGroup = gemGroup;
        view.gemCount = gemCount;
        view.videoGroup = videoGroup;
        view.videoButton = reviveButton;

        game.revivePopup = popup;
        game.reviveCountdownText = countdown;
        game.reviveButton = reviveButton;
        popup.SetActive(false);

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
    public const float fadedAlpha = 0.42f;

    public GameManager? game;
    public Element? panel, heart, ring;
    public TextLabel? countdown;
    public Image? drain;
    public FadeGroup? gemGroup, videoGroup;
    public TextLabel? gemCount;
    public Button? videoButton;

    private int countdownVersion = -1;
    private TweenHandle popTween, ringTween, heartTween;

    protected internal override void OnShown()
    {
        var wallet = ResourceManager.instance;
        int gems = wallet?.gems ?? 0;
        gemCount?.SetNumber(gems);
        if (gemGroup != null) gemGroup.alpha = gems >= GameManager.reviveGemPrice ? 1f : fadedAlpha;

        popTween.Kill();
        if (panel != null)
            popTween = tweens.Scale(panel, 1f, 0.32f).From(0.72f).SetEase(Ease.OutBack).SetUnscaled().SetOwner(this);
        heartTween.Kill();
        if (heart != null)
            heartTween = tweens.Scale(heart, 1.14f, 0.42f).From(1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled().SetOwner(this);
        countdownVersion = countdown?.Version ?? -1;
        Refresh();
    }

    protected internal override void OnHidden()
    {
        heartTween.Kill();
        ringTween.Kill();
        if (heart != null) heart.localScale = Vector3.One;
        if (ring != null) ring.localScale = Vector3.One;
    }

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        if (game != null && drain != null) drain.fillAmount = game.ReviveSecondsLeft / GameManager.reviveCountdown;
        if (videoGroup != null && videoButton != null) videoGroup.alpha = videoButton.interactable ? 1f : fadedAlpha;
        if (countdown != null && ring != null && countdown.Version != countdownVersion)
        {
            countdownVersion = countdown.Version;
            ringTween.Kill();
            ringTween = tweens.Scale(ring, 1f, 0.3f).From(1.22f).SetEase(Ease.OutQuad).SetUnscaled().SetOwner(this);
        }
    }
}
