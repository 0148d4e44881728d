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

    public static AdParts Build(Scene scene, SceneRefs refs, IAdvertisingClient? given = null)
    {
        var card = BuildCard(scene, refs);
        var client = ChooseClient(scene.platform, given);
        var driver = scene.AddComponent<AdClientDriver>(refs.managers);
        driver.Attach(client, card);
        // On creation the manager takes the driver's client and initialises it.
        var manager = scene.AddComponent<AdManager>(refs.managers);
        return new AdParts(manager, client, card);
    }

    /// <summary>Adverts off wins over whatever the host gave; otherwise the host's client, else a simulated one.</summary>
    public static IAdvertisingClient ChooseClient(Devices platform, IAdvertisingClient? given)
    {
        if (AdvertsOff(platform.prefs)) return new SimulatedAdClient(AdClientMode.DISABLED);
        return given ?? new SimulatedAdClient(AdClientMode.SIMULATED);
    }

    public static bool AdvertsOff(IPreferenceStore prefs) =>
        string.Equals(prefs.GetString(advertsOffKey), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The stand-in card "adCard": full screen, takes every tap below it, with "adSkipButton".</summary>
    public static AdCard BuildCard(Scene scene, SceneRefs refs)
    {
        var root = Widgets.Stretch(scene, "adCard", refs.overlayCanvas);
        Widgets.Dim(scene, root, Palette.AdCard);
        Widgets.Label(scene, root, "adTitle", "ad_advertisement", new Box(0, 420, 960, 170), Palette.AdTitle, upper: true);
        var notice = Widgets.Text(scene, root, "adNotice", new Box(0, 250, 900, 150), Palette.AdNotice, AdCard.noticeFallback);
        var placement = Widgets.Text(scene, root, "adPlacementText", new Box(0, 130, 900, 80), Palette.AdPlacement);
        var ring = Widgets.Panel(scene, root, "adCountdownRing", new Box(0, -200, 320, 320), Palette.Ring);
        var count = Widgets.StretchText(scene, ring, "adCountdownText", Palette.AdCountdown);
        var skip = Widgets.Pill(scene, root, "adSkipButton", new Box(0, -640, 520, 150), PillFace.Flat, null, Palette.SecondaryButton).AsBack();
        Widgets.StretchLabel(scene, skip.element, "adSkipLabel", "ad_skip", Palette.AdSkip, upper: true);
        root.SetActive(false);
        return new AdCard(root, notice, placement, count, skip.button);
    }
}
