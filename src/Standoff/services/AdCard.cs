using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Services;

/// <summary>
/// The full-screen card the simulated client shows in place of a video: a title, a line saying that no
/// real advert is shown, the placement, a countdown and a skip control. Hidden between shows.
/// </summary>
public sealed class AdCard
{
    /// <summary>Key of the notice line; until the language files carry it, the English line below is shown.</summary>
    public const string noticeKey = "ad_notice";
    public const string noticeFallback = "a stand-in card; no real advert is shown";

    public readonly Element root;
    public readonly TextLabel noticeText;
    public readonly TextLabel placementText;
    public readonly TextLabel countdownText;
    public readonly Button skipButton;

    public AdCard(Element root, TextLabel noticeText, TextLabel placementText, TextLabel countdownText, Button skipButton)
    {
        this.root = root;
        this.noticeText = noticeText;
        this.placementText = placementText;
        this.countdownText = countdownText;
        this.skipButton = skipButton;
    }

    public bool isShown => root.activeInHierarchy;

    internal void Open(string placementId, int seconds)
    {
        noticeText.value = Notice();
        placementText.value = Purpose(placementId);
        countdownText.SetNumber(seconds);
        // Above anything else on the overlay, whatever was added after the card.
        root.SetAsLastSibling();
        root.SetActive(true);
    }

    internal void SetSeconds(int seconds) => countdownText.SetNumber(seconds);

    internal void Close() => root.SetActive(false);

    /// <summary>Prefix of the keys that say what a placement's advert is for ("ad_placement_reviveAd").</summary>
    public const string purposeKeyPrefix = "ad_placement_";

    /// <summary>What the advert is for, in the player's words, never the placement's id; nothing for a placement the game does not know.</summary>
    public static string Purpose(string placementId)
    {
        string fallback = placementId switch
        {
            AdPlacements.video => "Before your next run",
            AdPlacements.reviveAd => "For a second chance",
            AdPlacements.x2ZoinAd => "For double zoins",
            _ => "",
        };
        if (fallback.Length == 0) return "";
        var languages = Texts.scene;
        if (languages == null) return fallback;
        string key = purposeKeyPrefix + placementId;
        var text = languages.GetString(key);
        return text == LanguageManager.Framed(key) ? fallback : text;
    }

    private static string Notice()
    {
        var languages = Texts.scene;
        if (languages == null) return noticeFallback;
        var text = languages.GetString(noticeKey);
        return text == LanguageManager.Framed(noticeKey) ? noticeFallback : text;
    }
}
