using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Services;

namespace Standoff.Scenes;

/// <summary>
/// The advertising pieces: the client (the host's, or our simulated one), the card it shows on the overlay,
/// hidden until a show, and the advert pacing manager. Build after the text tables exist.
/// </summary>
public static class AdScreens
{
    public readonly record struct AdParts(AdManager manager, IAdvertisingClient client, AdCard card);

    /// <summary>
    /// Preference key of our own (not one of the records): "true" turns adverts off. A store reset clears it
    /// with everything else.
    /// </summary>
    public const string advertsOffKey = "advertsOff";

    private static readonly Color cardColor = Color.FromHex(0x101322);
    private static readonly Color titleColor = Color.FromHex(0xffd34d);
    private static readonly Color noticeColor = Color.FromHex(0xc9cde0);
    private static readonly Color ringColor = Color.FromHex(0x2c3254);
    private static readonly Color skipColor = Color.FromHex(0x4a5288);

    public static AdParts Build(Scene scene, SceneRefs refs)
    {
        var card = BuildCard(scene, refs);
        var client = ChooseClient(scene.platform);
        var driver = scene.AddComponent<AdClientDriver>(refs.managers);
        driver.Attach(client, card);
        // On creation the manager takes the driver's client and initialises it.
        var manager = scene.AddComponent<AdManager>(refs.managers);
        return new AdParts(manager, client, card);
    }

    /// <summary>Adverts off wins over whatever the host gave; otherwise the host's client, else a simulated one.</summary>
    public static IAdvertisingClient ChooseClient(Devices platform)
    {
        if (AdvertsOff(platform.prefs)) return new SimulatedAdClient(AdClientMode.DISABLED);
        return platform.ads as IAdvertisingClient ?? new SimulatedAdClient(AdClientMode.SIMULATED);
    }

    public static bool AdvertsOff(IPreferenceStore prefs) =>
        string.Equals(prefs.GetString(advertsOffKey), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The stand-in card "adCard": full screen, takes every tap below it, with "adSkipButton".</summary>
    public static AdCard BuildCard(Scene scene, SceneRefs refs)
    {
        var white = scene.content.GetSprite("white");
        var root = SceneRefs.Stretch(scene, "adCard", refs.overlayCanvas);
        var back = scene.AddImage(root, white);
        back.color = cardColor;
        back.raycastTarget = true;

        var title = SceneRefs.Place(scene, "adTitle", root, 0, 420, 960, 170);
        var titleLabel = scene.AddText(title, "", 110);
        titleLabel.color = titleColor;
        titleLabel.bestFit = true; titleLabel.maxFontSize = 110; titleLabel.minFontSize = 48;
        titleLabel.wrap = false;
        TextLanguageSetter.Add(scene, title, "ad_advertisement", isUpper: true);

        var notice = SceneRefs.Place(scene, "adNotice", root, 0, 250, 900, 150);
        var noticeLabel = scene.AddText(notice, AdCard.noticeFallback, 50);
        noticeLabel.color = noticeColor;
        noticeLabel.bestFit = true; noticeLabel.maxFontSize = 50; noticeLabel.minFontSize = 28;

        var placement = SceneRefs.Place(scene, "adPlacementText", root, 0, 130, 900, 80);
        var placementLabel = scene.AddText(placement, "", 40);
        placementLabel.color = noticeColor;
        placementLabel.wrap = false;

        var ring = SceneRefs.Place(scene, "adCountdownRing", root, 0, -200, 320, 320);
        scene.AddImage(ring, white).color = ringColor;
        var count = SceneRefs.Stretch(scene, "adCountdownText", ring);
        var countLabel = scene.AddText(count, "", 190);
        countLabel.wrap = false;

        var skip = SceneRefs.Place(scene, "adSkipButton", root, 0, -640, 520, 150);
        scene.AddImage(skip, white).color = skipColor;
        var skipButton = scene.AddButton(skip);
        var skipLabelElement = SceneRefs.Stretch(scene, "adSkipLabel", skip);
        var skipLabel = scene.AddText(skipLabelElement, "", 64);
        skipLabel.wrap = false;
        TextLanguageSetter.Add(scene, skipLabelElement, "ad_skip", isUpper: true);

        root.SetActive(false);
        return new AdCard(root, noticeLabel, placementLabel, countLabel, skipButton);
    }
}
