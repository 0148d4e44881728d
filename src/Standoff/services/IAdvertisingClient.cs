namespace Standoff.Services;

/// <summary>How a shown video ended.</summary>
public enum AdResult
{
    /// <summary>It could not be shown (not ready, already showing, adverts off).</summary>
    FAILED,
    /// <summary>The player left it before the end.</summary>
    SKIPPED,
    /// <summary>Watched to the end.</summary>
    FINISHED,
}

/// <summary>The placements the game asks for.</summary>
public static class AdPlacements
{
    /// <summary>The interstitial shown at the start of a run.</summary>
    public const string video = "video";
    /// <summary>The rewarded video of the revive offer.</summary>
    public const string reviveAd = "reviveAd";
    /// <summary>The rewarded video of the doubled zoins.</summary>
    public const string x2ZoinAd = "x2ZoinAd";
}

/// <summary>
/// Hears the advertising client. Every call arrives on the game's thread between frames, never from inside
/// <see cref="IAdvertisingClient.Show"/>, so a listener may show again or change the game's state freely.
/// </summary>
public interface IAdListener
{
    void OnAdsReady(string placementId);
    void OnAdsDidStart(string placementId);
    void OnAdsDidFinish(string placementId, AdResult showResult);
    void OnAdsDidError(string message);
}

/// <summary>The advertising service as the game uses it.</summary>
public interface IAdvertisingClient
{
    bool isInitialized { get; }
    /// <summary>Starts the client with the game's advertising identifier; later calls change nothing.</summary>
    void Initialize(string gameId);
    bool IsReady(string placementId);
    /// <summary>Shows a placement; the outcome comes later through the listeners' <see cref="IAdListener.OnAdsDidFinish"/>.</summary>
    void Show(string placementId);
    void AddListener(IAdListener listener);
    void RemoveListener(IAdListener listener);
}
