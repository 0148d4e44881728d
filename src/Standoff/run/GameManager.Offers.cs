using Standoff.Progress;
using Standoff.Services;
using Standoff.Spawning;

namespace Standoff.Run;

/// <summary>
/// What the run gives back: the revive offer at the first death, the doubled zoins and the level shortcut
/// on the game-over menu, and the advertising client's callbacks.
/// </summary>
public sealed partial class GameManager
{
    public const float revivePopupDelay = 0.3f;
    /// <summary>Real seconds the offer waits for an answer.</summary>
    public const float reviveCountdown = RunState.reviveCountdown;
    public const int reviveGemPrice = 10;

    private Action delayedReviveCall = null!;

    /// <summary>Real seconds left on the offer's countdown; 0 when no offer is open.</summary>
    public float ReviveSecondsLeft => state.ReviveSecondsLeft(clock.UnscaledTime);

    // --- Revive offer --------------------------------------------------------------------------------

    /// <summary>
    /// The first death of a run: the game slows to a stop and, 0.3 s of game time later, the popup offers a
    /// revive for gems or for a video. The countdown runs on real time from now.
    /// </summary>
    public void OpenRevivePopup()
    {
        // Without a popup there is nothing to offer: the death is turned down at once, as a refusal would.
        if (hud.revivePopup == null)
        {
            CloseRevivePopup();
            return;
        }
        clock.TimeScale = 1f;
        if (hud.reviveButton != null) hud.reviveButton.interactable = AdReady(AdPlacements.reviveAd);
        state.reviving = true;
        Invoke(nameof(DelayedRevive), revivePopupDelay, delayedReviveCall);
        state.OfferRevive(clock.UnscaledTime);
        hud.gemBar.SetActive(true);
    }

    /// <summary>Shows the offer's popup once the death has sunk in; an offer already answered stays closed.</summary>
    public void DelayedRevive()
    {
        if (state.reviving) hud.ShowRevivePopup(true);
    }

    /// <summary>The refusal, and the countdown's end: the run ends (the offer has been made).</summary>
    public void CloseRevivePopup()
    {
        state.reviving = false;
        hud.gemBar.SetActive(false);
        hud.ShowRevivePopup(false);
        Die();
    }

    /// <summary>The gem button: pays and revives, or, short of gems, does nothing while the count goes on.</summary>
    public void ReviveWithGems()
    {
        var wallet = Wallet.scene;
        if (!state.reviving || state.showingReviveAd || wallet == null) return;
        if (!wallet.BuyWithGem(reviveGemPrice)) return;
        Revive();
        hud.gemBar.SetActive(false);
    }

    /// <summary>The video button: the countdown holds while the video is on; without a video the revive is free.</summary>
    public void ReviveWithAd()
    {
        if (!state.reviving || state.showingReviveAd) return;
        state.showingReviveAd = true;
        var client = Adverts.scene?.client;
        if (client == null || !client.IsReady(AdPlacements.reviveAd))
        {
            RevivedWithAd();
            return;
        }
        client.Show(AdPlacements.reviveAd);
    }

    public void RevivedWithAd()
    {
        SpawnDirector.scene?.ClearZombies();
        hud.gemBar.SetActive(false);
        Revive();
    }

    /// <summary>Back to live play on one point of each meter; the easing brings time back over a real second.</summary>
    public void Revive()
    {
        state.showingReviveAd = false;
        hud.ShowBars();
        SpawnDirector.scene?.ClearZombies();
        state.reviving = false;
        hud.ShowRevivePopup(false);
        state.Revive();
        hud.ShowMeters();
    }

    // --- Doubled zoins -------------------------------------------------------------------------------

    /// <summary>The game-over menu's doubled-zoin button: one use per menu, whatever the video's outcome.</summary>
    public void X2ZoinPressed()
    {
        Adverts.scene?.client?.Show(AdPlacements.x2ZoinAd);
        hud.x2ZoinButton.SetActive(false);
    }

    public void X2ZoinGained()
    {
        Wallet.scene?.GainZoin(state.gold);
        hud.gameOverGoldText.SetNumber(state.gold * 2);
    }

    // --- Level shortcut ------------------------------------------------------------------------------

    /// <summary>Buys the level: the record levels up at once and the game-over menu turns to its level-complete form.</summary>
    public void FailPopupButtonPressed()
    {
        var player = Player;
        var wallet = Wallet.scene;
        if (player == null || wallet == null) return;
        // Short of zoins, the wallet says so: its counter shakes and "NotEnough" plays.
        int price = player.GetShortcutPrice();
        if (!wallet.CheckZoins(price) || !wallet.BuyWithZoin(price)) return;
        Records.scene?.LevelUp();
        Records.scene?.SavePlayerData();
        // The level-up sets the count for the new level; the counter on the game-over menu must say so too.
        wallet.UpdateZombieCountVisuals();
        hud.nzaGOObject.SetActive(true);
        hud.normalGOObject.SetActive(false);
        hud.failPopupObject.SetActive(false);
    }

    // --- Advertising client --------------------------------------------------------------------------

    public void OnAdsReady(string placementId) { }

    public void OnAdsDidStart(string placementId)
    {
        state.adCovering = true;
        clock.TimeScale = 0f;
    }

    public void OnAdsDidFinish(string placementId, AdResult showResult)
    {
        state.adCovering = false;
        if (showResult == AdResult.FINISHED)
        {
            Adverts.scene?.ResetTimer();
            // A revive video that outlived its offer (the run already over) grants nothing.
            if (placementId == AdPlacements.reviveAd)
            {
                if (state.reviving) RevivedWithAd();
            }
            else if (placementId == AdPlacements.x2ZoinAd)
            {
                X2ZoinGained();
                Records.scene?.SavePlayerData();
            }
        }
        state.showingReviveAd = false;
    }

    public void OnAdsDidError(string message) { }
}
