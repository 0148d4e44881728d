using Standoff.Progress;
using Standoff.Services;

namespace Standoff.Run;

/// <summary>
/// What the run gives back: the revive offer at the first death, the doubled zoins and the level shortcut
/// on the game-over menu, and the advertising client's callbacks.
/// </summary>
public sealed partial class GameManager
{
    public const float revivePopupDelay = 0.3f;

    /// <summary>
    /// The first death of a run. The offer's popup with its gems, video and countdown is still to come;
    /// until then the offer is turned down at once, which ends the run the way a refusal does.
    /// </summary>
    public void OpenRevivePopup()
    {
        CloseRevivePopup();
    }

    /// <summary>Shows the offer's popup once the death has sunk in.</summary>
    public void DelayedRevive() => revivePopup?.SetActive(true);

    /// <summary>The refusal, and the countdown's end: the run ends (the offer has been made).</summary>
    public void CloseRevivePopup()
    {
        isReviving = false;
        gemBar?.SetActive(false);
        revivePopup?.SetActive(false);
        Die();
    }

    // --- Doubled zoins -------------------------------------------------------------------------------

    /// <summary>The game-over menu's doubled-zoin button: one use per menu, whatever the video's outcome.</summary>
    public void X2ZoinPressed()
    {
        AdManager.instance?.client?.Show(AdPlacements.x2ZoinAd);
        x2ZoinButton?.SetActive(false);
    }

    public void X2ZoinGained()
    {
        ResourceManager.instance?.GainZoin(currentGold);
        gameOverGoldText?.SetNumber(currentGold * 2);
    }

    // --- Level shortcut ------------------------------------------------------------------------------

    /// <summary>Buys the level: the record levels up at once and the game-over menu turns to its level-complete form.</summary>
    public void FailPopupButtonPressed()
    {
        var player = Player;
        var wallet = ResourceManager.instance;
        if (player == null || wallet == null) return;
        if (!wallet.BuyWithZoin(player.GetShortcutPrice())) return;
        player.LevelUp();
        SaveLoadManager.instance?.SavePlayerData();
        nzaGOObject?.SetActive(true);
        normalGOObject?.SetActive(false);
        failPopupObject?.SetActive(false);
    }

    // --- Advertising client --------------------------------------------------------------------------

    public void OnAdsReady(string placementId) { }

    public void OnAdsDidStart(string placementId) { }

    public void OnAdsDidFinish(string placementId, AdResult showResult)
    {
        if (showResult == AdResult.FINISHED)
        {
            AdManager.instance?.ResetTimer();
            if (placementId == AdPlacements.x2ZoinAd)
            {
                X2ZoinGained();
                SaveLoadManager.instance?.SavePlayerData();
            }
        }
        isShowingReviveAd = false;
    }

    public void OnAdsDidError(string message) { }
}
