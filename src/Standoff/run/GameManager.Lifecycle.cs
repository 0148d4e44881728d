using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Services;
using Standoff.Spawning;

namespace Standoff.Run;

/// <summary>A run's start, its ends (death, home, restart) and the level-complete sequence.</summary>
public sealed partial class GameManager
{
    public const float survivalGuidePulseScale = 1.4f;

    // Tween and scheduled-call callbacks, made once so a run makes no garbage.
    private Action syncGameOverBackground = null!;
    private Action startFadeInHud = null!, goLive = null!;
    private Action endShowMenu = null!, endMenuShown = null!;
    private Action homeFaded = null!, restartFaded = null!;
    private Action wellDoneCompletedCall = null!;
    private Action copyGunColour = null!;
    private Action x2Settle = null!, x2Pulse = null!;
    private bool showFailPopup;
    // The game-over menu has one way out: open from the end of a run until one of its buttons has acted.
    private bool gameOverExitOpen;

    private void CacheCallbacks()
    {
        syncGameOverBackground = SyncGameOverBackground;
        startFadeInHud = StartFadeInHud;
        goLive = GoLive;
        endShowMenu = EndShowMenu;
        endMenuShown = EndMenuShown;
        homeFaded = HomeFaded;
        restartFaded = StartGame;
        wellDoneCompletedCall = WellDoneCompleted;
        copyGunColour = CopyGunColour;
        x2Settle = X2Settle;
        delayedReviveCall = DelayedRevive;
        x2Pulse = X2Pulse;
    }

    // --- Start ---------------------------------------------------------------------------------------

    /// <summary>Begins a run; it goes live one second later, once the game-over menu and then the HUD have faded.</summary>
    public void StartGame()
    {
        // A second start meanwhile is ignored, and a fade chain completed out of turn cannot bring an
        // abandoned start to life.
        if (state.starting) return;
        state.starting = true;
        // The game-over menu is on its way out: no more presses, and its shortcut popup stays away.
        CloseGameOverExit();

        var ads = Adverts.scene;
        ads?.CheckShowInterstitial();
        ads?.StartTimer();
        var audio = Sound.scene;
        audio?.PlaySFX("StartGame", false);

        var player = Player;
        int level = player?.level ?? 0;
        if (wellDoneSprites.Length > 0)
            wellDoneImage.sprite = wellDoneSprites[level % wellDoneSprites.Length];

        healthBar.element.SetActive(true);
        humanityBar.element.SetActive(true);

        state.levelCompleted = false;
        state.reviving = false;
        state.revived = false;
        rightGunImage.enabled = true;
        leftGunImage.enabled = true;

        Wallet.scene?.RefreshZombieCount();
        gemBar.SetActive(false);
        zombieBar.SetActive(true);
        drunkBackground.SetActive(false);

        audio?.FadeOutMenuMusic();
        audio?.FadeInIngameMusic();

        gunColorTween.Kill();
        SetGunColour(Color.white);

        CompleteChain(ref gameOverTween);

        var powers = state.powers = new List<string>();
        if (player?.powerSlotData != null)
        {
            foreach (var slot in player.powerSlotData)
                if (slot != null && !slot.IsEmpty()) powers.Add(slot.equippedPowerId);
        }
        powerIcons.Show(powers);

        ApplyEquippedGun(player?.gunsData?.equippedGunId);

        ResetVengefulDamage();

        hudCanvasGroup.alpha = 0f;
        scoreText.SetNumber(0);
        comboText.value = "";

        var upgrades = player?.upgradeData;
        int healthLevel = upgrades?.healthLevel ?? 1;
        int humanityLevel = upgrades?.humanityLevel ?? 1;
        int ammoLevel = upgrades?.ammoLevel ?? 1;
        state.health.Reset(healthLevel);
        state.humanity.Reset(humanityLevel);
        healthBar.Initialize(healthLevel);
        humanityBar.Initialize(humanityLevel);
        BulletManager.instance?.Initialize(ammoLevel);
        healthBar.UpdateValue(state.health.current);
        humanityBar.UpdateValue(state.humanity.current);

        state.multiplier = 1;
        state.score = 0;
        state.gold = 0;
        state.kills = 0;
        state.combo = 1;

        animator.Play("Resurrect", 2, 0.1f);
        hudCanvasGroup.element.SetActive(true);

        gameOverTween = tweens.Fade(goMenuCanvasGroup, 0f, fadeDuration).OnUpdate(syncGameOverBackground).OnComplete(startFadeInHud).SetOwner(this);

        CompleteChain(ref survivalGuideZoomTween);
        CompleteChain(ref x2ZoomTween);
    }

    private void StartFadeInHud()
    {
        goMenuCanvasGroup.element.SetActive(false);
        gameoverBgCanvas.element.SetActive(false);
        gameOverTween = tweens.Fade(hudCanvasGroup, 1f, fadeDuration).OnComplete(goLive).SetOwner(this);
    }

    private void GoLive()
    {
        if (!state.starting) return;
        state.starting = false;
        pauseButton.SetActive(true);
        state.live = true;
        state.underWay = true;
        SpawnManager.instance?.GameStarted();
    }

    private void SyncGameOverBackground()
    {
        gameoverBgCanvas.alpha = goMenuCanvasGroup.alpha;
    }

    /// <summary>The four gun pictures of the equipped gun, at their native size.</summary>
    private void ApplyEquippedGun(string? gunId)
    {
        Gun? gun = null;
        var guns = GunManager.instance;
        // A stored id this build has no gun for plays with the starting gun, as its sounds do.
        if (guns != null && (gunId == null || !guns.gunsDictionary.TryGetValue(gunId, out gun)))
            guns.gunsDictionary.TryGetValue(GunsData.starterGunId, out gun);
        SetGunSprite(rightGunImage, gun?.rightSprite);
        SetGunSprite(leftGunImage, gun?.leftSprite);
        SetGunSprite(rightGunFireImage, gun?.rightFireSprite);
        SetGunSprite(leftGunFireImage, gun?.leftFireSprite);
    }

    private void SetGunSprite(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        if (sprite != null)
        {
            image.sprite = sprite;
            image.SetNativeSize();
        }
        else if (image.sprite == null)
        {
            // No picture: a plain bar where the gun would be, so the hand is never simply missing.
            image.sprite = missingGunSprite;
            image.element.size = new Vector2(140, 360);
        }
    }

    // Vengeful zombies bite harder for each one killed; the shared value goes back to 1 with every run.
    private static void ResetVengefulDamage() => Standoff.Enemies.Vengeful.vengefulDamage = 1;

    // --- Death and the end of a run ------------------------------------------------------------------

    private void Die()
    {
        if (!state.revived)
        {
            state.revived = true;
            OpenRevivePopup();
            return;
        }
        if (state.reviving || !state.live) return;
        // The end of the run sounds, once: the death that opens the offer is not the end yet, and its
        // refusal comes back through here.
        Sound.scene?.PlayUISound("GameOver");
        animator.Play("Die", 2);
        EndGame();
    }

    /// <summary>Ends the run: records, the figures sent away, and the HUD giving way to the game-over menu.</summary>
    public void EndGame()
    {
        Adverts.scene?.EndTimer();
        state.starting = false;
        state.underWay = false;
        pauseButton.SetActive(false);
        gameOverExitOpen = true;
        goMenuCanvasGroup.interactable = true;

        CompleteChain(ref survivalGuideZoomTween);
        CompleteChain(ref x2ZoomTween);
        x2ZoinButton.localScale = Vector3.Zero;
        survivalGuideButton.localScale = Vector3.One;
        if (state.levelCompleted)
            survivalGuideZoomTween = tweens.Scale(survivalGuideButton, survivalGuidePulseScale, 0.5f).SetLoops(-1, LoopType.Yoyo).SetOwner(this);

        tipText.value = TipManager.GetNextTip();

        if (state.drunk) EndDrunk();

        showFailPopup = false;

        var audio = Sound.scene;
        audio?.FadeInMenuMusic();
        audio?.FadeOutIngameMusic();
        state.EndSuperstar();

        var player = Player;
        if (player != null && state.score > player.highscore)
        {
            player.highscore = state.score;
            highScoreText.SetNumber(player.highscore);
        }

        PostHighScore();
        AchievementTracker.instance?.Pro(player?.highscore ?? state.score);

        if (state.levelCompleted)
        {
            nzaGOObject.SetActive(true);
            normalGOObject.SetActive(false);
            int level = player?.level ?? 0;
            // Past the last fixed level the roster is drawn afresh: the kinds are shuffled, none is new.
            activeZombiesShuffledObject.SetActive(level > SurvivalRoster.lastFixedLevel);
            newZombiesArrivedObject.SetActive(level <= SurvivalRoster.lastFixedLevel);
        }
        else
        {
            nzaGOObject.SetActive(false);
            normalGOObject.SetActive(true);
            showFailPopup = player != null && player.CheckFail();
        }

        Records.scene?.SavePlayerData();

        gameOverScoreText.SetNumber(state.score);
        gameOverHighScoreText.SetNumber(player?.highscore ?? state.score);
        gameOverGoldText.SetNumber(state.gold);
        gameOverZombiesText.SetNumber(state.kills);

        state.Close();
        SpawnManager.instance?.GameEnded();

        CompleteChain(ref gameOverTween);
        gameOverTween = tweens.Fade(hudCanvasGroup, 0f, fadeDuration).OnComplete(endShowMenu).SetOwner(this);

        if (AdReady(AdPlacements.x2ZoinAd) && state.gold > 0)
        {
            x2ZoinButton.SetActive(true);
            x2ZoomTween = tweens.Scale(x2ZoinButton, 1.3f, 0.5f).SetDelay(1f).OnComplete(x2Settle).SetOwner(this);
        }
        else x2ZoinButton.SetActive(false);
    }

    /// <summary>
    /// The game is closing: on the desktop closing the window is how one quits, so a run under way ends as a
    /// death ends it (its score banked, the best raised and posted, the record saved) rather than being lost
    /// with the window. Home and Restart from the pause menu still abandon a run without that.
    /// </summary>
    protected internal override void OnApplicationQuit()
    {
        if (!state.underWay) return;
        EndGame();
    }

    private void EndShowMenu()
    {
        goMenuCanvasGroup.element.SetActive(true);
        gameoverBgCanvas.element.SetActive(true);
        gameOverTween = tweens.Fade(goMenuCanvasGroup, 1f, fadeDuration).OnUpdate(syncGameOverBackground).OnComplete(endMenuShown).SetOwner(this);
    }

    private void EndMenuShown()
    {
        if (!showFailPopup) return;
        var player = Player;
        if (player != null) shortcutPriceText.value = ResourceManager.IntToStr(player.GetShortcutPrice());
        failPopupObject.SetActive(true);
    }

    /// <summary>
    /// One of the game-over menu's ways out (play again, home, the survival guide): true for the first one
    /// taken after a run's end, false for any press after it, which must then do nothing.
    /// </summary>
    public bool TakeGameOverExit()
    {
        if (!gameOverExitOpen) return false;
        CloseGameOverExit();
        // The menu stays where its fade-in got to; whoever took the exit moves it on from there.
        gameOverTween.Kill();
        return true;
    }

    private void CloseGameOverExit()
    {
        gameOverExitOpen = false;
        goMenuCanvasGroup.interactable = false;
        showFailPopup = false;
        failPopupObject.SetActive(false);
    }

    private void X2Settle()
    {
        x2ZoomTween = tweens.Scale(x2ZoinButton, 1f, 0.5f).OnComplete(x2Pulse).SetOwner(this);
    }

    private void X2Pulse()
    {
        if (!state.levelCompleted)
            x2ZoomTween = tweens.Scale(x2ZoinButton, 1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetOwner(this);
    }

    private static void PostHighScore() => GameServices.scene?.TryPostHighScore();

    private static bool AdReady(string placementId) => Adverts.scene?.client?.IsReady(placementId) ?? false;

    /// <summary>
    /// Completes a chain of tweens joined by completion callbacks: each completion may start the next link
    /// in the same handle, so the chain is completed until nothing runs in it any more.
    /// </summary>
    private static void CompleteChain(ref TweenHandle handle)
    {
        for (int guard = 0; guard < 8 && handle.IsActive; guard++) handle.Complete();
    }

    // --- Leaving a live run from the pause menu ------------------------------------------------------

    /// <summary>Abandons the live run and returns to the main menu.</summary>
    public void Home()
    {
        LeaveRun();
        gameOverTween = tweens.Fade(hudCanvasGroup, 0f, leaveRunFadeDuration).OnComplete(homeFaded).SetOwner(this);
    }

    /// <summary>Abandons the live run and starts a new one.</summary>
    public void Restart()
    {
        LeaveRun();
        CompleteChain(ref gameOverTween);
        gameOverTween = tweens.Fade(hudCanvasGroup, 0f, leaveRunFadeDuration).OnComplete(restartFaded).SetOwner(this);
    }

    private void LeaveRun()
    {
        state.starting = false;
        state.underWay = false;
        pauseButton.SetActive(false);
        if (state.drunk) EndDrunk();
        var audio = Sound.scene;
        audio?.FadeInMenuMusic();
        audio?.FadeOutIngameMusic();
        state.EndSuperstar();
        state.Close();
        SpawnManager.instance?.GameEnded();
        clock.TimeScale = 1f;
        animator.Play("Die", 2);
        // The abandoned run's zoins, kills and goals are in the wallet and the record already: kept now, not
        // only at the next save, which a killed game would never make.
        Records.scene?.SavePlayerData();
    }

    private void HomeFaded()
    {
        gemBar.SetActive(true);
        zombieBar.SetActive(false);
        // The run's screens go with the run, as they do on the way home from the game-over menu.
        MenuManager.instance?.HideRunScreens();
        MenuManager.instance?.OpenMainMenu();
    }

    // --- Kills and the level-complete sequence -------------------------------------------------------

    /// <summary>Counts killed zombies; the kill that meets the level's quota completes the level.</summary>
    public void IncreaseZombieCounter(int amt)
    {
        state.kills += amt;
        var wallet = Wallet.scene;
        wallet?.DecreaseZombieCount(amt);

        if (wallet != null && state.QuotaMet(wallet.zombieCount))
        {
            Sound.scene?.PlaySFX("win", false);
            Progress.Records.scene?.LevelUp();

            state.score = ScoreRules.LevelCompleted(state.score);
            scoreText.SetNumber(state.score);

            zoinBar.SetActive(false);
            zombieBar.SetActive(false);
            animator.Play("Die", 2);
            state.live = false;
            SpawnManager.instance?.ClearZombies();

            wellDoneAnim.element.localScale = Vector3.One;
            confetti.element.position = new Vector3(0f, 0f, -8f);
            confetti.Play(random);
            state.levelCompleted = true;
            wellDoneAnim.Play("WellDoneAppear", 0);
            clock.TimeScale = 1f;
            Invoke(nameof(WellDoneCompleted), wellDoneDelay, wellDoneCompletedCall);
        }

        if (state.RewardKill)
        {
            if (CheckPower("vamp") && state.live && state.health.current < state.health.max) { GotHeal(1); PowerActed("vamp"); }
            if (CheckPower("therapist") && state.live && state.humanity.current < state.humanity.max) { GotHumanity(1); PowerActed("therapist"); }
        }
    }

    /// <summary>The end of the level-complete pause: the run goes on from a standstill back to full speed.</summary>
    public void WellDoneCompleted()
    {
        zoinBar.SetActive(true);
        clock.TimeScale = 0f;
        state.live = true;
        animator.Play("Resurrect", 2, 0.1f);
    }

    /// <summary>The level-shortcut popup's close button.</summary>
    public void CloseFailPopup() => failPopupObject.SetActive(false);
}
