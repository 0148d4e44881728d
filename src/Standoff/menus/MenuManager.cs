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
public sealed partial class MenuManager : Component, IPurchaseConfirmation
{
    public static MenuManager? instance;

    public Element? mainMenuCanvas, gunsCanvas, upgradesCanvas, powersCanvas, leaderboardsCanvas, settingsCanvas, achievementsCanvas, survivalCanvas;
    public Element? gameOverMenu;
    public FadeGroup? gameOverCanvas;
    public Element? mainMenuBg, gunsBg, upgradesBg, powersBg, leaderboardsBg, settingsBg, achievementsBg, survivalBg, gameOverBg;
    public Element? currentMenuCanvas;
    public Element? topBar;
    public Element? yesNoPopup;
    /// <summary>What the popup asks about: the item's name and its price in the currency asked for.</summary>
    public TextLabel? yesNoItemText, yesNoPriceText;
    public Element? yesNoZoinIcon, yesNoGemIcon;
    public Element? gemBar, zombieBar;
    public Element? backgroundCanvas;
    public Element? gameCanvas, gameCanvas2;
    public Element? gunsNotif, upgradesNotif, powersNotif, survivalNotif;
    public AnimationPlayer? logoAnimator;
    private bool startPressed;

    /// <summary>Where the start-up routine prints its one line; the host's stdout.</summary>
    public static TextWriter log = Console.Out;

    private bool initializing;
    private Action startPressedCall = null!;

    protected internal override void Awake()
    {
        instance = this;
        startPressedCall = StartPressed;
        initializing = true;
        InitializeStep();
        // The screens the menu starts with: every field is set by now, so this runs once, here.
        currentMenuCanvas = mainMenuCanvas;
        if (gameOverCanvas != null) gameOverCanvas.alpha = 0;
        gameOverMenu?.SetActive(false);
        zombieBar?.SetActive(false);
        gameCanvas?.SetActive(false);
        gameCanvas2?.SetActive(false);
    }

    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    protected internal override void Update()
    {
        if (initializing) InitializeStep();
    }

    // The start-up routine, a step a frame until every manager it needs has woken (those made after the menu
    // manager wake after it); then the wallet and the texts load.
    private void InitializeStep()
    {
        if (SaveLoadManager.instance == null || GunManager.instance == null || UpgradeManager.instance == null
            || SettingsManager.instance == null || ResourceManager.instance == null) return;
        initializing = false;
        var player = SaveLoadManager.instance.playerData;
        ResourceManager.instance.Initialize(player.zoins, player.gems, player.remainingZombies);
        LanguageManager.instance?.Initialize(SaveLoadManager.instance.settingsData.language);
        log.WriteLine("Loaded");
        log.Flush();
    }

    // --- Start -------------------------------------------------------------------------------------

    // From the start press until the run takes over, the main menu is still on screen, but its other
    // buttons must not open a menu that the run would then be played under.

    public void OnStartPressed()
    {
        if (startPressed) return;
        logoAnimator?.Play("LogoStart");
        startPressed = true;
        AudioManager.instance?.PlaySFX("Basic", true);
        Invoke(nameof(StartPressed), 0.4f, startPressedCall);
    }

    public void StartPressed()
    {
        logoAnimator?.Play("LogoIdle");
        startPressed = false;
        gameCanvas?.SetActive(true);
        gameCanvas2?.SetActive(true);
        GameManager.instance?.StartGame();
        CloseMainMenu();
    }

    // --- Menu graph ----------------------------------------------------------------------------------

    private void ShowMain()
    {
        mainMenuCanvas?.SetActive(true);
        mainMenuBg?.SetActive(true);
        backgroundCanvas?.SetActive(true);
        currentMenuCanvas = mainMenuCanvas;
    }

    public void OpenMainMenu()
    {
        ResourceManager.instance?.UpdateZombieCountVisuals();
        topBar?.SetActive(true);
        ShowMain();
    }

    public void CloseMainMenu()
    {
        mainMenuCanvas?.SetActive(false);
        mainMenuBg?.SetActive(false);
        currentMenuCanvas = null;
    }

    // While a start is under way (the 0.4 s of the logo) the main menu's other buttons do nothing: a menu
    // opened then would stay open over the run that follows.

    /// <summary>Hides the main menu with the common backdrop: the menus of the shop draw their own background.</summary>
    private void HideMain(bool withTopBar)
    {
        if (withTopBar) topBar?.SetActive(false);
        mainMenuCanvas?.SetActive(false);
        mainMenuBg?.SetActive(false);
        backgroundCanvas?.SetActive(false);
    }

    private void Show(Element? canvas, Element? background)
    {
        canvas?.SetActive(true);
        background?.SetActive(true);
        currentMenuCanvas = canvas;
    }

    private static void Hide(Element? canvas, Element? background)
    {
        canvas?.SetActive(false);
        background?.SetActive(false);
    }

    public void OpenGunsMenu()
    {
        if (startPressed) return;
        var p = Player;
        if (p != null) MenuStateStep(ref p.gunsMenuState);
        // The pieces go back to their places before the locker is shown, which plays them in.
        GunManager.instance?.gunAnimator.Reset();
        HideMain(false);
        Show(gunsCanvas, gunsBg);
    }

    public void CloseGunsMenu() { Hide(gunsCanvas, gunsBg); ShowMain(); }

    public void OpenUpgradeMenu()
    {
        if (startPressed) return;
        var p = Player;
        if (p != null) MenuStateStep(ref p.upgradesMenuState);
        HideMain(false);
        Show(upgradesCanvas, upgradesBg);
    }

    public void CloseUpgradeMenu() { Hide(upgradesCanvas, upgradesBg); ShowMain(); }

    public void OpenPowersMenu()
    {
        if (startPressed) return;
        var p = Player;
        if (p != null) MenuStateStep(ref p.powersMenuState);
        HideMain(false);
        Show(powersCanvas, powersBg);
    }

    public void ClosePowersMenu() { Hide(powersCanvas, powersBg); ShowMain(); }

    public void OpenLeaderboardsMenu()
    {
        if (startPressed) return;
        HideMain(true);
        Show(leaderboardsCanvas, leaderboardsBg);
    }

    public void CloseLeaderboardsMenu()
    {
        topBar?.SetActive(true);
        Hide(leaderboardsCanvas, leaderboardsBg);
        ShowMain();
    }

    public void OpenAchievementsMenu()
    {
        if (startPressed) return;
        HideMain(true);
        Show(achievementsCanvas, achievementsBg);
    }

    public void CloseAchievementsMenu()
    {
        topBar?.SetActive(true);
        Hide(achievementsCanvas, achievementsBg);
        ShowMain();
    }

    public void OpenSettingsMenu()
    {
        if (startPressed) return;
        settingsCanvas?.SetActive(true);
        settingsBg?.SetActive(true);
    }

    public void CloseSettingsMenu()
    {
        settingsCanvas?.SetActive(false);
        settingsBg?.SetActive(false);
        SaveLoadManager.instance?.SaveSettingsData();
    }

    public void OpenSurvivalGuide()
    {
        if (startPressed) return;
        var guide = SurvivalMenuManager.instance;
        guide?.tryAgainButton.SetActive(false);
        HideMain(true);
        ShowGuide(guide);
    }

    // The guide draws the entry at its index as it is shown, so the index is set first.
    private void ShowGuide(SurvivalMenuManager? guide)
    {
        if (guide != null) guide.currentIndex = GetCurrentSurvivalIndex();
        Show(survivalCanvas, survivalBg);
        SurvivalStep();
    }

    public void CloseSurvivalGuide()
    {
        // Opened after a run, the run's screens are still up behind the guide: back home they go.
        gameCanvas?.SetActive(false);
        gameCanvas2?.SetActive(false);
        topBar?.SetActive(true);
        Hide(survivalCanvas, survivalBg);
        ShowMain();
    }

    public void CloseGameOver()
    {
        // Once one of the game-over menu's buttons has acted, the others do nothing.
        if (GameManager.instance is { } game && !game.TakeGameOverExit()) return;
        gemBar?.SetActive(true);
        zombieBar?.SetActive(false);
        gameOverMenu?.SetActive(false);
        gameOverBg?.SetActive(false);
        HideRunScreens();
        OpenMainMenu();
    }

    /// <summary>Hides the run's two screens; the way home from a run, by either menu.</summary>
    public void HideRunScreens()
    {
        gameCanvas?.SetActive(false);
        gameCanvas2?.SetActive(false);
    }

    public void StartGameFromGameOver()
    {
        if (GameManager.instance is { } game && !game.TakeGameOverExit()) return;
        ResourceManager.instance?.UpdateZombieCountVisuals();
        GameManager.instance?.StartGame();
    }

    /// <summary>From the game-over menu into the guide, which then offers to try again.</summary>
    public void OpenSurvivalGuideFromGameOver()
    {
        if (GameManager.instance is { } game && !game.TakeGameOverExit()) return;
        var guide = SurvivalMenuManager.instance;
        gemBar?.SetActive(true);
        zombieBar?.SetActive(false);
        guide?.tryAgainButton.SetActive(true);
        topBar?.SetActive(false);
        gameOverMenu?.SetActive(false);
        gameOverBg?.SetActive(false);
        ShowGuide(guide);
    }

    /// <summary>The guide's try-again control: straight into a new run.</summary>
    public void StartGameFromSurvival()
    {
        gemBar?.SetActive(false);
        zombieBar?.SetActive(true);
        ResourceManager.instance?.UpdateZombieCountVisuals();
        topBar?.SetActive(true);
        Hide(survivalCanvas, survivalBg);
        currentMenuCanvas = null;
        GameManager.instance?.StartGame();
    }

    /// <summary>The kind index the survival guide opens on.</summary>
    public int GetCurrentSurvivalIndex()
    {
        var save = SaveLoadManager.instance;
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
    public ShownTime? yesNoShown;

    /// <summary>The purchase the popup asks about; none once it is answered either way.</summary>
    private Purchase? asked;

    public bool asking => yesNoPopup != null && yesNoPopup.activeInHierarchy;

    public bool Ask(Purchase purchase)
    {
        var wallet = ResourceManager.instance;
        if (wallet == null || !purchase.stillWanted()) return false;
        if (!(purchase.inGems ? wallet.CheckGems(purchase.price) : wallet.CheckZoins(purchase.price))) return false;
        DescribePurchase(purchase.item, purchase.price, purchase.inGems);
        asked = purchase;
        yesNoPopup?.SetActive(true);
        return true;
    }

    /// <summary>The yes button, once the price has been on show long enough to have been read.</summary>
    public void OnYesPressed()
    {
        if (yesNoShown != null && yesNoShown.onScreenFor < yesGuard) return;
        Confirm();
    }

    // Every purchase of the menus goes through here. What is paid is the price the popup showed: a purchase
    // whose price would now be another (an upgrade's level moved under the popup) is no longer the one asked.
    public void Confirm()
    {
        var purchase = asked;
        // Nothing asked: a yes the popup shows for no purchase does nothing and leaves it up.
        if (purchase == null) return;
        asked = null;
        var wallet = ResourceManager.instance;
        if (wallet != null && purchase.stillWanted()
            && (purchase.inGems ? wallet.BuyWithGem(purchase.price) : wallet.BuyWithZoin(purchase.price)))
        {
            purchase.apply();
            SaveLoadManager.instance?.SavePlayerData();
        }
        yesNoPopup?.SetActive(false);
    }

    /// <summary>No: the purchase asked is dropped, so no later yes can carry it out.</summary>
    public void OnNoPressed()
    {
        asked = null;
        yesNoPopup?.SetActive(false);
    }

    /// <summary>Puts the item and its price on the popup before a menu shows it, so yes is said to a price seen.</summary>
    public void DescribePurchase(string item, int price, bool inGems)
    {
        if (yesNoItemText != null) yesNoItemText.value = item;
        if (yesNoPriceText != null) yesNoPriceText.value = ResourceManager.IntToStr(price);
        yesNoZoinIcon?.SetActive(!inGems);
        yesNoGemIcon?.SetActive(inGems);
    }

    /// <summary>Development button: forget everything and start the scene again, as after a fresh install.</summary>
    public void ResetPPrefs()
    {
        // The scores this machine's board keeps are this progress too: the same name must not come back at the old best.
        Standoff.Services.SocialManager.instance?.ForgetProgress();
        scene.platform.prefs.DeleteAll();
        scene.platform.requestReload?.Invoke();
    }

    // --- Badges --------------------------------------------------------------------------------------

    private static PlayerData? Player => SaveLoadManager.instance?.playerData;

    /// <summary>A menu with a badge is opened: the badge goes for good.</summary>
    private void MenuStateStep(ref int state)
    {
        if (state != 1) return;
        state = 2;
        UpdateNotifs();
        SaveLoadManager.instance?.SavePlayerData();
    }

    /// <summary>The guide is opened: its badge goes until the roster draws a new window.</summary>
    private void SurvivalStep()
    {
        var p = Player;
        if (p == null || p.survivalMenuState != 1) return;
        p.survivalMenuState = 0;
        UpdateNotifs();
        SaveLoadManager.instance?.SavePlayerData();
    }

    /// <summary>Raises a menu's state to 1 when the wallet first reaches its threshold; shows the badges in state 1.</summary>
    public void UpdateNotifs()
    {
        var save = SaveLoadManager.instance;
        var wallet = ResourceManager.instance;
        if (save == null || wallet == null) return;
        var p = save.playerData;
        bool raised = false;
        if (p.gunsMenuState == 0 && (wallet.zoins >= 15000 || wallet.gems >= 300)) { p.gunsMenuState = 1; raised = true; }
        if (p.upgradesMenuState == 0 && (wallet.zoins >= 200 || wallet.gems >= 20)) { p.upgradesMenuState = 1; raised = true; }
        if (p.powersMenuState == 0 && (wallet.zoins >= 1000 || wallet.gems >= 100)) { p.powersMenuState = 1; raised = true; }
        // In a live run the badge waits for the run's own save at its end: a save is a whole record written
        // out, and a frame of a run makes no garbage. The threshold raises it again if the run never ends.
        if (raised && GameManager.instance is not { gameStarted: true }) save.SavePlayerData();
        gunsNotif?.SetActive(p.gunsMenuState == 1);
        upgradesNotif?.SetActive(p.upgradesMenuState == 1);
        powersNotif?.SetActive(p.powersMenuState == 1);
        survivalNotif?.SetActive(p.survivalMenuState == 1);
    }
}
