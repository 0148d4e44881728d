using Standoff.Enemies;
using Standoff.Menus;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Services;
using Standoff.Spawning;

namespace Standoff.Run;

/// <summary>A run's start, its ends (death, home, restart) and the level-complete sequence.</summary>
public sealed partial class GameManager
{
    // Tween and scheduled-call callbacks, made once so a run makes no garbage.
    private Action startFadeInHud = null!, goLive = null!;
    private Action endShowMenu = null!, endMenuShown = null!;
    private Action homeFaded = null!, restartFaded = null!;
    private Action wellDoneCompletedCall = null!;
    private bool showFailPopup;
    // The game-over menu has one way out: open from the end of a run until one of its buttons has acted.
    private bool gameOverExitOpen;

    private void CacheCallbacks()
    {
        startFadeInHud = StartFadeInHud;
        goLive = GoLive;
        endShowMenu = EndShowMenu;
        endMenuShown = EndMenuShown;
        homeFaded = HomeFaded;
        restartFaded = StartGame;
        wellDoneCompletedCall = WellDoneCompleted;
        delayedReviveCall = DelayedRevive;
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
        // The run itself begins at this frame's (or the next frame's) step of the run controller, so a run
        // starts at the same point of a frame wherever it was asked for: a replay starts it there too.
        beginPending = true;
    }

    // Set by StartGame, taken by the next Update.
    private bool beginPending;
    /// <summary>The seed of the run's random stream, drawn as the run begins.</summary>
    public int runSeed { get; private set; }
    /// <summary>Hears a run begin and end: the replay recorder, or a re-play putting in what the run starts from.</summary>
    public IRunObserver? runObserver;
    IRunObserver? IRunControl.runObserver { get => runObserver; set => runObserver = value; }

    private void BeginRun()
    {
        beginPending = false;
        // The run's draws come from a stream of its own, seeded here: whatever the menus drew before does not matter.
        int seed = unchecked((int)scene.runSeeds.NextUInt());
        runObserver?.RunStarting(this, ref seed);
        runSeed = seed;
        random.Reseed(seed);
        SpawnDirector.scene?.RecallFigures();

        var ads = Adverts.scene;
        ads?.CheckShowInterstitial();
        ads?.StartTimer();
        var audio = Sound.scene;
        audio?.PlaySFX("StartGame", false);

        var player = Player;
        hud.PrepareRun(player?.level ?? 0);

        state.levelCompleted = false;
        state.reviving = false;
        state.revived = false;
        hud.ShowGuns();

        Wallet.scene?.RefreshZombieCount();
        hud.ShowRunBars();

        audio?.FadeOutMenuMusic();
        audio?.FadeInIngameMusic();

        hud.WhiteGuns();
        hud.CompleteGameOverChain();

        var powers = state.powers = new List<string>();
        if (player?.powerSlotData != null)
        {
            foreach (var slot in player.powerSlotData)
                if (slot != null && !slot.IsEmpty()) powers.Add(slot.equippedPowerId);
        }
        hud.powerIcons.Show(powers);

        hud.ApplyEquippedGun(player?.gunsData?.equippedGunId);

        ResetVengefulDamage();

        hud.ClearCounters();

        var upgrades = player?.upgradeData;
        int healthLevel = upgrades?.healthLevel ?? 1;
        int humanityLevel = upgrades?.humanityLevel ?? 1;
        int ammoLevel = upgrades?.ammoLevel ?? 1;
        state.health.Reset(healthLevel);
        state.humanity.Reset(humanityLevel);
        hud.InitializeBars(healthLevel, humanityLevel);
        Magazine.scene?.Initialize(ammoLevel);
        hud.ShowMeters();

        state.multiplier = 1;
        state.score = 0;
        state.gold = 0;
        state.kills = 0;
        state.combo = 1;

        hud.FadeToHud(startFadeInHud);
    }

    private void StartFadeInHud() => hud.FadeInHud(goLive);

    private void GoLive()
    {
        if (!state.starting) return;
        state.starting = false;
        hud.pauseButton.SetActive(true);
        state.live = true;
        state.underWay = true;
        SpawnDirector.scene?.GameStarted();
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
        hud.animator.Play("Die", 2);
        EndGame();
    }

    /// <summary>Ends the run: records, the figures sent away, and the HUD giving way to the game-over menu.</summary>
    public void EndGame()
    {
        bool ended = state.underWay;
        Adverts.scene?.EndTimer();
        state.starting = false;
        state.underWay = false;
        hud.pauseButton.SetActive(false);
        gameOverExitOpen = true;
        hud.PrepareGameOver();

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
            hud.highScoreText.SetNumber(player.highscore);
        }

        PostHighScore();
        AchievementEvents.scene?.Pro(player?.highscore ?? state.score);

        if (state.levelCompleted) hud.ShowLevelCompleteForm(player?.level ?? 0);
        else
        {
            hud.ShowFailedForm();
            showFailPopup = player != null && player.CheckFail();
        }

        Records.scene?.SavePlayerData();

        hud.ShowResults(player?.highscore ?? state.score);

        state.Close();
        SpawnDirector.scene?.GameEnded();

        hud.FadeToGameOver(endShowMenu);
        hud.OfferDoubleZoins(AdReady(AdPlacements.x2ZoinAd) && state.gold > 0);
        if (ended) runObserver?.RunEnded(this);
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

    private void EndShowMenu() => hud.FadeInGameOver(endMenuShown);

    private void EndMenuShown()
    {
        if (!showFailPopup) return;
        var player = Player;
        if (player != null) hud.shortcutPriceText.value = ResourceManager.IntToStr(player.GetShortcutPrice());
        hud.failPopupObject.SetActive(true);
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
        hud.gameOverTween.Kill();
        return true;
    }

    private void CloseGameOverExit()
    {
        gameOverExitOpen = false;
        showFailPopup = false;
        hud.CloseGameOverMenu();
    }

    private static void PostHighScore() => GameServices.scene?.TryPostHighScore();

    private static bool AdReady(string placementId) => Adverts.scene?.client?.IsReady(placementId) ?? false;

    // --- Leaving a live run from the pause menu ------------------------------------------------------

    /// <summary>Abandons the live run and returns to the main menu.</summary>
    public void Home()
    {
        LeaveRun();
        hud.FadeOutHud(homeFaded, completeFirst: false);
    }

    /// <summary>Abandons the live run and starts a new one.</summary>
    public void Restart()
    {
        LeaveRun();
        hud.FadeOutHud(restartFaded, completeFirst: true);
    }

    private void LeaveRun()
    {
        if (state.underWay) runObserver?.RunAbandoned(this);
        beginPending = false;
        state.starting = false;
        state.underWay = false;
        hud.pauseButton.SetActive(false);
        if (state.drunk) EndDrunk();
        var audio = Sound.scene;
        audio?.FadeInMenuMusic();
        audio?.FadeOutIngameMusic();
        state.EndSuperstar();
        state.Close();
        SpawnDirector.scene?.GameEnded();
        clock.TimeScale = 1f;
        hud.animator.Play("Die", 2);
        // The abandoned run's zoins, kills and goals are in the wallet and the record already: kept now, not
        // only at the next save, which a killed game would never make.
        Records.scene?.SavePlayerData();
    }

    private void HomeFaded()
    {
        hud.ShowHomeBars();
        // The run's screens go with the run, as they do on the way home from the game-over menu.
        MenuHost.scene?.HideRunScreens();
        MenuHost.scene?.OpenMainMenu();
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
            hud.ShowScore(0);

            hud.HideCountersForLevelComplete();
            state.live = false;
            SpawnDirector.scene?.ClearZombies();

            hud.CelebrateLevel(cosmeticRandom);
            state.levelCompleted = true;
            hud.ShowWellDone();
            clock.TimeScale = 1f;
            Invoke(nameof(WellDoneCompleted), wellDoneDelay, wellDoneCompletedCall);
        }

        if (state.RewardKill)
            PowerEffects.KillInterval(this, state.health.current < state.health.max, state.humanity.current < state.humanity.max);
    }

    /// <summary>The end of the level-complete pause: the run goes on from a standstill back to full speed.</summary>
    public void WellDoneCompleted()
    {
        hud.WellDoneOver();
        clock.TimeScale = 0f;
        state.live = true;
        hud.animator.Play("Resurrect", 2, 0.1f);
    }

    /// <summary>The level-shortcut popup's close button.</summary>
    public void CloseFailPopup() => hud.failPopupObject.SetActive(false);
}
