using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Run;

/// <summary>
/// The run's screens: the HUD's counters, meters and guns, the flashes and grades, the well-done banner, the
/// game-over menu with its shortcut popup, and the revive offer's popup; with the tweens that move them. The
/// run controller tells it what the state did; it decides no rule itself.
/// </summary>
public sealed class RunHud : Component
{
    public const float shakeDuration = 0.5f, shakeStrength = 0.3f;
    public const int shakeVibrato = 10;
    public const float shakeRandomness = 90f;
    public const float flashDuration = 1f;
    /// <summary>With "Reduce flashes": a flash starts at this share of its strength, and a new one waits this many real seconds after the last.</summary>
    public const float reducedFlashStrength = 1f / 3f, reducedFlashInterval = 1f / 3f;
    public const float gunColourReturn = 1f;
    public const float survivalGuidePulseScale = 1.4f;
    /// <summary>How far below its slot's point a grade starts, in canvas units.</summary>
    public const float gradeDrop = 200f;
    /// <summary>Grades made before any run: more than the quickest hands keep floating at once (a grade floats for about a second).</summary>
    public const int warmGrades = 24;

    /// <summary>The run these screens show.</summary>
    [Required] public RunState state = null!;
    /// <summary>The run's animation player: guns on layers 0 and 1, the player on 2, the reload on 3.</summary>
    [Required] public AnimationPlayer animator = null!;
    [Required] public Bar humanityBar = null!;
    [Required] public Bar healthBar = null!;
    [Required] public TextLabel comboText = null!;
    [Required] public TextLabel scoreText = null!;
    [Required] public TextLabel shortcutPriceText = null!;
    [Required] public FloatingTextPrefab floatingTextPrefab = null!;
    [Required] public FadeGroup hudCanvasGroup = null!;
    [Required] public FadeGroup goMenuCanvasGroup = null!;
    [Required] public FadeGroup gameoverBgCanvas = null!;
    [Required] public TextLabel gameOverZombiesText = null!;
    [Required] public TextLabel gameOverGoldText = null!;
    [Required] public TextLabel gameOverHighScoreText = null!;
    [Required] public TextLabel gameOverScoreText = null!;
    [Required] public TextLabel highScoreText = null!;
    [Required] public Element drunkBackground = null!;
    [Required] public Element FTHolder = null!;
    [Required] public Image humanityImage = null!;
    [Required] public Image healImage = null!;
    [Required] public Image damageImage = null!;
    [Required] public Element normalGOObject = null!;
    [Required] public Element nzaGOObject = null!;
    /// <summary>The run's powers on the HUD; an icon pops when its power acts.</summary>
    [Required] public RunPowerIcons powerIcons = null!;
    [Required] public Image leftGunImage = null!;
    [Required] public Image rightGunImage = null!;
    [Required] public Image leftGunFireImage = null!;
    [Required] public Image rightGunFireImage = null!;
    [Required] public Element gemBar = null!;
    [Required] public Element zombieBar = null!;
    [Required] public Element zoinBar = null!;
    [Required] public Element failPopupObject = null!;
    [Required] public TextLabel tipText = null!;
    [Required] public Element x2ZoinButton = null!;
    [Required] public Element survivalGuideButton = null!;
    [Required] public Element activeZombiesShuffledObject = null!;
    [Required] public Element newZombiesArrivedObject = null!;
    [Required] public AnimationPlayer wellDoneAnim = null!;
    [Required] public ParticleEffect confetti = null!;
    [Required] public Image wellDoneImage = null!;
    public Sprite?[] wellDoneSprites = [];
    /// <summary>The pause menu's element: while it is shown the time scale is left where the menu put it.</summary>
    [Required] public Element pauseMenu = null!;
    /// <summary>The run's pause button: shown while a run is live, hidden once it ends or is left.</summary>
    [Required] public Element pauseButton = null!;
    public Element? revivePopup;
    public TextLabel? reviveCountdownText;
    public Button? reviveButton;
    /// <summary>A gun picture's stand-in when the equipped gun has no picture for it.</summary>
    public Sprite? missingGunSprite;

    public TweenHandle shakeTweeen;
    public TweenHandle damageTween, healTween, humanityTween;
    /// <summary>The chain of fades between the HUD and the game-over menu.</summary>
    public TweenHandle gameOverTween;
    public TweenHandle gunColorTween;
    private TweenHandle x2ZoomTween, survivalGuideZoomTween;
    // The counters give a little kick when they go up, so a good shot is felt as well as seen.
    private TweenHandle comboPopTween, scorePopTween;
    private double lastFlashAt = double.NegativeInfinity;

    // Tween callbacks, made once so a run makes no garbage.
    private Action syncGameOverBackground = null!, copyGunColour = null!, x2Settle = null!, x2Pulse = null!;

    protected internal override void Awake()
    {
        syncGameOverBackground = SyncGameOverBackground;
        copyGunColour = CopyGunColour;
        x2Settle = X2Settle;
        x2Pulse = X2Pulse;
    }

    /// <summary>What the run hides before anything is shown.</summary>
    public void HideAtStart()
    {
        rightGunImage.enabled = false;
        leftGunImage.enabled = false;
        failPopupObject.SetActive(false);
        gameoverBgCanvas.element.SetActive(false);
        drunkBackground.SetActive(false);
        revivePopup?.SetActive(false);
        pauseButton.SetActive(false);
    }

    public bool PauseMenuShown => pauseMenu.activeInHierarchy;

    // The first grade, the first muzzle flash and the first raycast each cost a little the first time;
    // pay that before any run, and make the grades a run needs, so a frame of a run makes none. The warm-up
    // grades go back to the pool at once: their clips stand still while the run's screen is hidden, so one
    // left floating would play out over the first run.
    public void WarmUp()
    {
        var offScreen = GameManager.ScreenToCanvas(-500f, -500f);
        var grades = new FloatingText[warmGrades];
        for (int i = 0; i < grades.Length; i++)
        {
            grades[i] = floatingTextPrefab.Instantiate(FTHolder, offScreen);
            switch (i % 3)
            {
                case 0: grades[i].Oops(0); break;
                case 1: grades[i].Miss(0); break;
                default: grades[i].Perfect(0); break;
            }
        }
        foreach (var grade in grades) grade.Destroy();
        rightGunFireImage.element.SetActive(false);
        leftGunFireImage.element.SetActive(false);
        var centre = GameManager.ScreenToCanvas(Scene.CanvasSize.X * 0.5f, Scene.CanvasSize.Y * 0.5f);
        for (int i = 0; i < 6; i++) scene.Raycast(new Vector2(centre.X, centre.Y));
    }

    // --- A run's start -------------------------------------------------------------------------------

    /// <summary>The level's well-done picture, the meters' bars back on show and the guns drawn.</summary>
    public void PrepareRun(int level)
    {
        if (wellDoneSprites.Length > 0)
            wellDoneImage.sprite = wellDoneSprites[level % wellDoneSprites.Length];
        ShowBars();
    }

    public void ShowGuns()
    {
        rightGunImage.enabled = true;
        leftGunImage.enabled = true;
    }

    /// <summary>The wallet's bar for a run: the zombie counter instead of the gems, and no drunk overlay.</summary>
    public void ShowRunBars()
    {
        gemBar.SetActive(false);
        zombieBar.SetActive(true);
        drunkBackground.SetActive(false);
    }

    public void WhiteGuns()
    {
        gunColorTween.Kill();
        SetGunColour(Color.white);
    }

    /// <summary>The four gun pictures of the equipped gun, at their native size.</summary>
    public void ApplyEquippedGun(string? gunId)
    {
        Gun? gun = null;
        var guns = GunCatalogue.scene;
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

    /// <summary>The counters at nothing, the HUD faded out for its fade in.</summary>
    public void ClearCounters()
    {
        hudCanvasGroup.alpha = 0f;
        scoreText.SetNumber(0);
        comboText.value = "";
    }

    /// <summary>The bars as long as the upgrades make them.</summary>
    public void InitializeBars(int healthLevel, int humanityLevel)
    {
        healthBar.Initialize(healthLevel);
        humanityBar.Initialize(humanityLevel);
    }

    /// <summary>The player stands up again and the game-over menu fades out; <paramref name="fadedOut"/> runs once it has.</summary>
    public void FadeToHud(Action fadedOut)
    {
        animator.Play("Resurrect", 2, 0.1f);
        hudCanvasGroup.element.SetActive(true);
        gameOverTween = tweens.Fade(goMenuCanvasGroup, 0f, GameManager.fadeDuration).OnUpdate(syncGameOverBackground).OnComplete(fadedOut).SetOwner(this);
        CompleteGameOverPulses();
    }

    public void FadeInHud(Action live)
    {
        goMenuCanvasGroup.element.SetActive(false);
        gameoverBgCanvas.element.SetActive(false);
        gameOverTween = tweens.Fade(hudCanvasGroup, 1f, GameManager.fadeDuration).OnComplete(live).SetOwner(this);
    }

    private void SyncGameOverBackground()
    {
        gameoverBgCanvas.alpha = goMenuCanvasGroup.alpha;
    }

    public void CompleteGameOverChain() => CompleteChain(ref gameOverTween);

    private void CompleteGameOverPulses()
    {
        CompleteChain(ref survivalGuideZoomTween);
        CompleteChain(ref x2ZoomTween);
    }

    /// <summary>
    /// Completes a chain of tweens joined by completion callbacks: each completion may start the next link
    /// in the same handle, so the chain is completed until nothing runs in it any more.
    /// </summary>
    private static void CompleteChain(ref TweenHandle handle)
    {
        for (int guard = 0; guard < 8 && handle.IsActive; guard++) handle.Complete();
    }

    // --- Meters and their feedback -------------------------------------------------------------------

    public void ShowMeter(Meter meter) => BarOf(meter).UpdateValue(meter.current);

    public void ShowMeters()
    {
        healthBar.UpdateValue(state.health.current);
        humanityBar.UpdateValue(state.humanity.current);
    }

    private Bar BarOf(Meter meter) => meter == state.health ? healthBar : humanityBar;

    /// <summary>A loss's feedback: the shake restarts from rest, the meter's flash restarts, the guns take its tint.</summary>
    public void LossFeedback(Meter meter)
    {
        if (meter == state.health) Feedback(ref damageTween, damageImage, Color.red);
        else Feedback(ref humanityTween, humanityImage, humanityImage.color.WithAlpha(1f));
    }

    private void Feedback(ref TweenHandle flashTween, Image? flash, Color gunTint)
    {
        shakeTweeen.Complete();
        SetGunColour(gunTint);
        var settings = Records.scene?.settingsData;
        if (settings?.vibration == true) scene.platform.haptics.Vibrate();
        if (settings?.screenShake != false)
            shakeTweeen = tweens.ShakePosition(scene.camera.element, shakeDuration, shakeStrength, shakeVibrato, shakeRandomness, true).SetOwner(this);
        StartFlash(ref flashTween, flash);
    }

    public void HealFlash() => StartFlash(ref healTween, healImage);

    // A full-screen flash from its full strength to nothing; softened and spaced out when the player asks.
    private void StartFlash(ref TweenHandle tween, Image? image)
    {
        if (image == null) return;
        float strength = 1f;
        if (Records.scene?.settingsData?.reduceFlashes == true)
        {
            double now = clock.UnscaledTimeAsDouble;
            if (now - lastFlashAt < reducedFlashInterval - 1e-6) return;
            lastFlashAt = now;
            strength = reducedFlashStrength;
        }
        tween.Kill();
        image.color = image.color.WithAlpha(strength);
        tween = tweens.Fade(image, 0f, flashDuration).SetOwner(this);
    }

    /// <summary>While the run is live the guns turn white again over a second.</summary>
    public void ReturnGunColour()
    {
        if (!state.live) return;
        gunColorTween.Kill();
        gunColorTween = tweens.Color(rightGunImage, Color.white, gunColourReturn).OnUpdate(copyGunColour).SetOwner(this);
    }

    private void CopyGunColour()
    {
        var c = rightGunImage.color;
        rightGunFireImage.color = c;
        leftGunImage.color = c;
        leftGunFireImage.color = c;
    }

    private void SetGunColour(Color c)
    {
        rightGunImage.color = c;
        rightGunFireImage.color = c;
        leftGunImage.color = c;
        leftGunFireImage.color = c;
    }

    public void ShowBars()
    {
        healthBar.element.SetActive(true);
        humanityBar.element.SetActive(true);
    }

    public void HideBars()
    {
        healthBar.element.SetActive(false);
        humanityBar.element.SetActive(false);
    }

    // --- Shots, combo and score ----------------------------------------------------------------------

    /// <summary>A grade floating up from below the slot of that side.</summary>
    public FloatingText? NewGrade(int side)
    {
        var spawn = Spawning.SpawnDirector.scene;
        var container = spawn == null ? null
            : side == Enemies.Zombie.LeftSide ? spawn.leftZombieContainer
            : side == Enemies.Zombie.RightSide ? spawn.rightZombieContainer
            : spawn.middleZombieContainer;
        Vector2 point = Vector2.Zero;
        if (container != null)
        {
            var world = container.position;
            point = scene.camera.WorldToCanvas(new Vector2(world.X, world.Y), Scene.CanvasSize);
        }
        return floatingTextPrefab.Instantiate(FTHolder, new Vector3(point.X, point.Y - gradeDrop, 0f));
    }

    public void ComboRose() => Pop(ref comboPopTween, comboText.element, 1.6f, 0.3f);

    public void ShowMultiplier(int m)
    {
        if (m == 1) comboText.value = "";
        else comboText.SetNumber("x", m);
    }

    /// <summary>The score's label, with a kick when it went up.</summary>
    public void ShowScore(int credited)
    {
        scoreText.SetNumber(state.score);
        if (credited > 0) Pop(ref scorePopTween, scoreText.element, 1.15f, 0.18f);
    }

    private void Pop(ref TweenHandle tween, Element e, float from, float duration)
    {
        tween.Complete();
        e.localScale = new Vector3(from, from, 1f);
        tween = tweens.Scale(e, 1f, duration).SetEase(Ease.OutBack).SetOwner(this);
    }

    // --- Status effects ------------------------------------------------------------------------------

    public void ShowDrunk()
    {
        animator.Play("Drunk", 2);
        drunkBackground.SetActive(true);
    }

    public void HideDrunk()
    {
        animator.Play("Drunk", 2, 0f);
        drunkBackground.SetActive(false);
    }

    // --- The end of a run ----------------------------------------------------------------------------

    /// <summary>The game-over menu's buttons: the doubled zoins hidden, the guide's button pulsing after a completed level, a tip.</summary>
    public void PrepareGameOver()
    {
        goMenuCanvasGroup.interactable = true;
        CompleteGameOverPulses();
        x2ZoinButton.localScale = Vector3.Zero;
        survivalGuideButton.localScale = Vector3.One;
        if (state.levelCompleted)
            survivalGuideZoomTween = tweens.Scale(survivalGuideButton, survivalGuidePulseScale, 0.5f).SetLoops(-1, LoopType.Yoyo).SetOwner(this);

        tipText.value = Presentation.TipManager.GetNextTip();
    }

    /// <summary>The game-over menu in its level-complete form, which says whether new kinds arrived or the roster was shuffled.</summary>
    public void ShowLevelCompleteForm(int level)
    {
        nzaGOObject.SetActive(true);
        normalGOObject.SetActive(false);
        // Past the last fixed level the roster is drawn afresh: the kinds are shuffled, none is new.
        activeZombiesShuffledObject.SetActive(level > Progress.SurvivalRoster.lastFixedLevel);
        newZombiesArrivedObject.SetActive(level <= Progress.SurvivalRoster.lastFixedLevel);
    }

    public void ShowFailedForm()
    {
        nzaGOObject.SetActive(false);
        normalGOObject.SetActive(true);
    }

    /// <summary>The run's numbers on the game-over menu.</summary>
    public void ShowResults(int best)
    {
        gameOverScoreText.SetNumber(state.score);
        gameOverHighScoreText.SetNumber(best);
        gameOverGoldText.SetNumber(state.gold);
        gameOverZombiesText.SetNumber(state.kills);
    }

    /// <summary>The HUD fades out and the game-over menu in after it.</summary>
    public void FadeToGameOver(Action fadedOut)
    {
        CompleteChain(ref gameOverTween);
        gameOverTween = tweens.Fade(hudCanvasGroup, 0f, GameManager.fadeDuration).OnComplete(fadedOut).SetOwner(this);
    }

    /// <summary>The doubled-zoin button grows in a second after the menu and then pulses (not after a completed level).</summary>
    public void OfferDoubleZoins(bool offered)
    {
        if (offered)
        {
            x2ZoinButton.SetActive(true);
            x2ZoomTween = tweens.Scale(x2ZoinButton, 1.3f, 0.5f).SetDelay(1f).OnComplete(x2Settle).SetOwner(this);
        }
        else x2ZoinButton.SetActive(false);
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

    public void FadeInGameOver(Action shown)
    {
        goMenuCanvasGroup.element.SetActive(true);
        gameoverBgCanvas.element.SetActive(true);
        gameOverTween = tweens.Fade(goMenuCanvasGroup, 1f, GameManager.fadeDuration).OnUpdate(syncGameOverBackground).OnComplete(shown).SetOwner(this);
    }

    /// <summary>The game-over menu takes no more presses, and its shortcut popup stays away.</summary>
    public void CloseGameOverMenu()
    {
        goMenuCanvasGroup.interactable = false;
        failPopupObject.SetActive(false);
    }

    /// <summary>The HUD fades out over the time of leaving a run, then <paramref name="faded"/>.</summary>
    public void FadeOutHud(Action faded, bool completeFirst)
    {
        if (completeFirst) CompleteChain(ref gameOverTween);
        gameOverTween = tweens.Fade(hudCanvasGroup, 0f, GameManager.leaveRunFadeDuration).OnComplete(faded).SetOwner(this);
    }

    /// <summary>Back home from a run: the wallet's bar shows the gems again.</summary>
    public void ShowHomeBars()
    {
        gemBar.SetActive(true);
        zombieBar.SetActive(false);
    }

    /// <summary>The level is complete: the counters give way to the banner and the confetti.</summary>
    public void HideCountersForLevelComplete()
    {
        zoinBar.SetActive(false);
        zombieBar.SetActive(false);
        animator.Play("Die", 2);
    }

    public void CelebrateLevel(GameRandom random)
    {
        wellDoneAnim.element.localScale = Vector3.One;
        confetti.element.position = new Vector3(0f, 0f, -8f);
        confetti.Play(random);
    }

    public void ShowWellDone() => wellDoneAnim.Play("WellDoneAppear", 0);

    public void WellDoneOver()
    {
        zoinBar.SetActive(true);
    }

    // --- Revive offer --------------------------------------------------------------------------------

    public void ShowRevivePopup(bool shown) => revivePopup?.SetActive(shown);
}
