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
        placementText.value = placementId;
        countdownText.SetNumber(seconds);
        // Above anything else on the overlay, whatever was added after the card.
        root.SetAsLastSibling();
        root.SetActive(true);
    }

    internal void SetSeconds(int seconds) => countdownText.SetNumber(seconds);

    internal void Close() => root.SetActive(false);

    private static string Notice()
    {
        var languages = LanguageManager.instance;
        if (languages == null) return noticeFallback;
        var text = languages.GetString(noticeKey);
        return text == LanguageManager.Framed(noticeKey) ? noticeFallback : text;
    }
}
