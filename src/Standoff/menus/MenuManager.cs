using Standoff.Platform;
using Standoff.Progress;
using Standoff.Presentation;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Menus;

/// <summary>
/// Decides which meta-game screen is on show: the start-up routine, the start control with its logo
/// animation, the menu graph with each screen's background, the game-over exits and the badges.
/// </summary>
public sealed partial class MenuManager : Manager<MenuManager>, IPurchaseConfirmation, IMenuHost
{
    /// <summary>The main menu's screen and background; the common backdrop behind it is <see cref="backgroundCanvas"/>.</summary>
    [Required] public MenuScreen main = null!;
    /// <summary>The screens the main menu leads to, each registered by its builder.</summary>
    [Required] public MenuScreen guns = null!, upgrades = null!, powers = null!, leaderboards = null!, achievements = null!, survival = null!, settings = null!;
    [Required] public Element gameOverMenu = null!;
    [Required] public FadeGroup gameOverCanvas = null!;
    [Required] public Element gameOverBg = null!;
    public Element? currentMenuCanvas;
    [Required] public Element topBar = null!;
    [Required] public Element yesNoPopup = null!;
    /// <summary>What the popup asks about: the item's name and its price in the currency asked for.</summary>
    [Required] public TextLabel yesNoItemText = null!, yesNoPriceText = null!;
    [Required] public Element yesNoZoinIcon = null!, yesNoGemIcon = null!;
    [Required] public Element gemBar = null!, zombieBar = null!;
    [Required] public Element backgroundCanvas = null!;
    [Required] public Element gameCanvas = null!, gameCanvas2 = null!;
    [Required] public AnimationPlayer logoAnimator = null!;
    private bool startPressed;
    /// <summary>The start was pressed and the run is about to take over: the main menu's other controls wait.</summary>
    public bool starting => startPressed;

    /// <summary>Where the start-up routine prints its one line; the host's stdout.</summary>
    public static TextWriter log = Console.Out;

    private bool initializing;
    private Action startPressedCall = null!;

    protected internal override void Awake()
    {
        startPressedCall = StartPressed;
        initializing = true;
        InitializeStep();
        // The screens the menu starts with: every field is set by now, so this runs once, here.
        currentMenuCanvas = main.canvas;
        gameOverCanvas.alpha = 0;
        gameOverMenu.SetActive(false);
        zombieBar.SetActive(false);
        gameCanvas.SetActive(false);
        gameCanvas2.SetActive(false);
    }

    protected internal override void Update()
    {
        if (initializing) InitializeStep();
    }

    // The start-up routine, a step a frame until every manager it needs has woken (those made after the menu
    // manager wake after it); then the wallet and the texts load.
    private void InitializeStep()
    {
        if (Records.scene == null || !MenuHost.shopsRegistered || Wallet.scene == null) return;
        initializing = false;
        var player = Records.scene.playerData;
        Wallet.scene.Initialize(player.zoins, player.gems, player.remainingZombies);
        Texts.scene?.Initialize(Records.scene.settingsData.language);
        log.WriteLine("Loaded");
        log.Flush();
    }

    // --- Start -------------------------------------------------------------------------------------

    // From the start press until the run takes over, the main menu is still on screen, but its other
    // buttons must not open a menu that the run would then be played under.

    public void OnStartPressed()
    {
        if (startPressed) return;
        logoAnimator.Play("LogoStart");
        startPressed = true;
        Sound.scene?.PlaySFX("Basic", true);
        Invoke(nameof(StartPressed), 0.4f, startPressedCall);
    }

    public void StartPressed()
    {
        logoAnimator.Play("LogoIdle");
        startPressed = false;
        gameCanvas.SetActive(true);
        gameCanvas2.SetActive(true);
        RunControl.scene?.StartGame();
        CloseMainMenu();
    }

    // --- Menu graph ----------------------------------------------------------------------------------

    private void ShowMain()
    {
        main.canvas.SetActive(true);
        main.background.SetActive(true);
        backgroundCanvas.SetActive(true);
        currentMenuCanvas = main.canvas;
    }

    public void OpenMainMenu()
    {
        Wallet.scene?.UpdateZombieCountVisuals();
        topBar.SetActive(true);
        ShowMain();
    }

    public void CloseMainMenu()
    {
        main.canvas.SetActive(false);
        main.background.SetActive(false);
        currentMenuCanvas = null;
    }

    public void OpenGunsMenu() => Open(guns);
    public void CloseGunsMenu() => Close(guns);
    public void OpenUpgradeMenu() => Open(upgrades);
    public void CloseUpgradeMenu() => Close(upgrades);
    public void OpenPowersMenu() => Open(powers);
    public void ClosePowersMenu() => Close(powers);
    public void OpenLeaderboardsMenu() => Open(leaderboards);
    public void CloseLeaderboardsMenu() => Close(leaderboards);
    public void OpenAchievementsMenu() => Open(achievements);
    public void CloseAchievementsMenu() => Close(achievements);
    public void OpenSettingsMenu() => Open(settings);
    public void CloseSettingsMenu() => Close(settings);
    public void OpenSurvivalGuide() => Open(survival);
    public void CloseSurvivalGuide() => Close(survival);

    /// <summary>
    /// Opens a screen of the main menu. While a start is under way (the 0.4 s of the logo) nothing opens: a
    /// menu opened then would stay open over the run that follows.
    /// </summary>
    private void Open(MenuScreen screen)
    {
        if (startPressed) return;
        // A shop's badge goes as the shop opens; the guide's once the guide is on show.
        if (screen.badge != MenuBadge.SURVIVAL) BadgeSeen(screen.badge);
        screen.opening?.Invoke();
        // The shops and lists draw their own background: the main menu goes, with the common backdrop.
        if (screen.layer != MenuLayer.OVER)
        {
            if (screen.layer == MenuLayer.FULL) topBar.SetActive(false);
            main.canvas.SetActive(false);
            main.background.SetActive(false);
            backgroundCanvas.SetActive(false);
        }
        Reveal(screen);
    }

    private void Reveal(MenuScreen screen)
    {
        screen.canvas.SetActive(true);
        screen.background.SetActive(true);
        if (screen.layer != MenuLayer.OVER) currentMenuCanvas = screen.canvas;
        if (screen.badge == MenuBadge.SURVIVAL) BadgeSeen(screen.badge);
    }

    /// <summary>Closes a screen: back to the main menu, or to whatever it was opened over.</summary>
    private void Close(MenuScreen screen)
    {
        // A purchase asked on a screen is that screen's: it goes with it.
        asked = null;
        screen.closing?.Invoke();
        if (screen.layer == MenuLayer.FULL) topBar.SetActive(true);
        Hide(screen);
        if (screen.layer != MenuLayer.OVER) ShowMain();
        screen.closed?.Invoke();
    }

    private static void Hide(MenuScreen screen)
    {
        screen.canvas.SetActive(false);
        screen.background.SetActive(false);
    }

    public void CloseGameOver()
    {
        // Once one of the game-over menu's buttons has acted, the others do nothing.
        if (RunControl.scene is { } game && !game.TakeGameOverExit()) return;
        gemBar.SetActive(true);
        zombieBar.SetActive(false);
        gameOverMenu.SetActive(false);
        gameOverBg.SetActive(false);
        HideRunScreens();
        OpenMainMenu();
    }

    /// <summary>Hides the run's two screens; the way home from a run, by either menu.</summary>
    public void HideRunScreens()
    {
        gameCanvas.SetActive(false);
        gameCanvas2.SetActive(false);
    }

    public void StartGameFromGameOver()
    {
        if (RunControl.scene is { } game && !game.TakeGameOverExit()) return;
        Wallet.scene?.UpdateZombieCountVisuals();
        RunControl.scene?.StartGame();
    }

    /// <summary>From the game-over menu into the guide, which then offers to try again.</summary>
    public void OpenSurvivalGuideFromGameOver()
    {
        if (RunControl.scene is { } game && !game.TakeGameOverExit()) return;
        var guide = SurvivalGuide.scene;
        gemBar.SetActive(true);
        zombieBar.SetActive(false);
        guide?.tryAgainButton.SetActive(true);
        topBar.SetActive(false);
        gameOverMenu.SetActive(false);
        gameOverBg.SetActive(false);
        // The guide draws the entry at its index as it is shown, so the index is set first.
        if (guide != null) guide.currentIndex = GetCurrentSurvivalIndex();
        Reveal(survival);
    }

    /// <summary>The guide's try-again control: straight into a new run.</summary>
    public void StartGameFromSurvival()
    {
        gemBar.SetActive(false);
        zombieBar.SetActive(true);
        Wallet.scene?.UpdateZombieCountVisuals();
        topBar.SetActive(true);
        Hide(survival);
        currentMenuCanvas = null;
        RunControl.scene?.StartGame();
    }

    /// <summary>The kind index the survival guide opens on.</summary>
    public int GetCurrentSurvivalIndex()
    {
        var save = Records.scene;
        if (save == null) return 0;
        int level = save.playerData.level;
        if (level <= 0) return 0;
        if (level <= SurvivalRoster.lastFixedLevel) return level + 1;
        return save.survivalData.lastActiveZombieIndex;
    }

    // --- The confirmation popup ------------------------------------------------------------------------

    /// <summary>
    /// How long the popup is on show before yes counts: the second click of a double click on a buy button
    /// lying under yes would otherwise buy with a price never seen.
    /// </summary>
    public const float yesGuard = 0.3f;
    [Required] public ShownTime yesNoShown = null!;

    /// <summary>The purchase the popup asks about; none once it is answered either way.</summary>
    private Purchase? asked;

    public bool asking => yesNoPopup.activeInHierarchy;

    public bool Ask(Purchase purchase)
    {
        var wallet = Wallet.scene;
        if (wallet == null || !purchase.stillWanted()) return false;
        if (!(purchase.inGems ? wallet.CheckGems(purchase.price) : wallet.CheckZoins(purchase.price))) return false;
        DescribePurchase(purchase.item, purchase.price, purchase.inGems);
        asked = purchase;
        yesNoPopup.SetActive(true);
        return true;
    }

    /// <summary>The yes button, once the price has been on show long enough to have been read.</summary>
    public void OnYesPressed()
    {
        if (yesNoShown.onScreenFor < yesGuard) return;
        Confirm();
    }

    // Every purchase of the menus goes through here. What is paid is the price the popup showed: a purchase
    // whose price would now be another (an upgrade's level moved under the popup) is no longer the one asked.
    public void Confirm()
    {
        var purchase = asked;
        // Nothing asked, or no popup on show to answer: a yes does nothing and leaves the popup as it is.
        if (purchase == null || !asking) return;
        asked = null;
        var wallet = Wallet.scene;
        if (wallet != null && purchase.stillWanted()
            && (purchase.inGems ? wallet.BuyWithGem(purchase.price) : wallet.BuyWithZoin(purchase.price)))
        {
            purchase.apply();
            Records.scene?.SavePlayerData();
        }
        yesNoPopup.SetActive(false);
    }

    /// <summary>No: the purchase asked is dropped, so no later yes can carry it out.</summary>
    public void OnNoPressed()
    {
        asked = null;
        yesNoPopup.SetActive(false);
    }

    /// <summary>Puts the item and its price on the popup before a menu shows it, so yes is said to a price seen.</summary>
    public void DescribePurchase(string item, int price, bool inGems)
    {
        yesNoItemText.value = item;
        yesNoPriceText.value = ResourceManager.IntToStr(price);
        yesNoZoinIcon.SetActive(!inGems);
        yesNoGemIcon.SetActive(inGems);
    }

    /// <summary>Development button: forget everything and start the scene again, as after a fresh install.</summary>
    public void ResetPPrefs()
    {
        // The scores this machine's board keeps are this progress too: the same name must not come back at the old best.
        Standoff.Services.GameServices.scene?.ForgetProgress();
        scene.platform.prefs.DeleteAll();
        scene.platform.requestReload?.Invoke();
    }

    // --- Badges --------------------------------------------------------------------------------------

    private static PlayerData? Player => Records.scene?.playerData;

    /// <summary>A screen with a badge is opened: a shop's badge goes for good, the guide's until the roster draws a new window.</summary>
    private void BadgeSeen(MenuBadge badge)
    {
        var p = Player;
        if (p == null) return;
        switch (badge)
        {
            case MenuBadge.GUNS: MenuStateStep(ref p.gunsMenuState); break;
            case MenuBadge.UPGRADES: MenuStateStep(ref p.upgradesMenuState); break;
            case MenuBadge.POWERS: MenuStateStep(ref p.powersMenuState); break;
            case MenuBadge.SURVIVAL: SurvivalStep(p); break;
        }
    }

    private void MenuStateStep(ref int state)
    {
        if (state != 1) return;
        state = 2;
        UpdateNotifs();
        Records.scene?.SavePlayerData();
    }

    private void SurvivalStep(PlayerData p)
    {
        if (p.survivalMenuState != 1) return;
        p.survivalMenuState = 0;
        UpdateNotifs();
        Records.scene?.SavePlayerData();
    }
    /// <summary>Raises a menu's state to 1 when the wallet first reaches its threshold; shows the badges in state 1.</summary>
    public void UpdateNotifs()
    {
        var save = Records.scene;
        var wallet = Wallet.scene;
        if (save == null || wallet == null) return;
        var p = save.playerData;
        bool raised = false;
        if (p.gunsMenuState == 0 && (wallet.zoins >= 15000 || wallet.gems >= 300)) { p.gunsMenuState = 1; raised = true; }
        if (p.upgradesMenuState == 0 && (wallet.zoins >= 200 || wallet.gems >= 20)) { p.upgradesMenuState = 1; raised = true; }
        if (p.powersMenuState == 0 && (wallet.zoins >= 1000 || wallet.gems >= 100)) { p.powersMenuState = 1; raised = true; }
        // In a live run the badge waits for the run's own save at its end: a save is a whole record written
        // out, and a frame of a run makes no garbage. The threshold raises it again if the run never ends.
        if (raised && RunControl.scene is not { gameStarted: true }) save.SavePlayerData();
        guns.notif?.SetActive(p.gunsMenuState == 1);
        upgrades.notif?.SetActive(p.upgradesMenuState == 1);
        powers.notif?.SetActive(p.powersMenuState == 1);
        survival.notif?.SetActive(p.survivalMenuState == 1);
    }
}
