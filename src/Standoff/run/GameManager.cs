using Standoff.Platform;
using Standoff.Services;

namespace Standoff.Run;

/// <summary>
/// The run controller: one run from its start to the game-over menu. Split by concern over
/// GameManager.*.cs; this file holds the state, the registration, the start-up and the frame step.
/// </summary>
public sealed partial class GameManager : Manager<GameManager>, IAdListener
{
    public const int targetFrameRate = 300;
    public const float drunkDuration = RunState.drunkDuration;
    public const float superstarDuration = RunState.superstarDuration;
    public const int superstarHumans = RunState.superstarHumans;
    public const float lastStandDuration = RunState.lastStandDuration;
    public const float wellDoneDelay = 2.5f;
    public const float fadeDuration = 0.5f;
    public const float leaveRunFadeDuration = 1f;
    public const int rewardKillInterval = RunState.rewardKillInterval;

    /// <summary>The run's rules: meters, combo, score, powers, effects and the revive offer.</summary>
    public readonly RunState state = new();

    // --- Scene references and run state, in the order the run reads them ----------------------------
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
    public TweenHandle shakeTweeen;
    public TweenHandle damageTween, healTween, humanityTween;
    public TweenHandle gameOverTween;
    [Required] public Element normalGOObject = null!;
    [Required] public Element nzaGOObject = null!;
    /// <summary>The run's powers on the HUD; an icon pops when its power acts.</summary>
    [Required] public RunPowerIcons powerIcons = null!;
    [Required] public Image leftGunImage = null!;
    [Required] public Image rightGunImage = null!;
    [Required] public Image leftGunFireImage = null!;
    [Required] public Image rightGunFireImage = null!;
    public TweenHandle gunColorTween;
    [Required] public Element gemBar = null!;
    [Required] public Element zombieBar = null!;
    [Required] public Element failPopupObject = null!;
    [Required] public TextLabel tipText = null!;
    [Required] public Element x2ZoinButton = null!;
    public Element? revivePopup;
    public TextLabel? reviveCountdownText;
    public Button? reviveButton;
    [Required] public AnimationPlayer wellDoneAnim = null!;
    [Required] public ParticleEffect confetti = null!;
    public Sprite?[] wellDoneSprites = [];
    [Required] public Image wellDoneImage = null!;
    [Required] public Element zoinBar = null!;
    [Required] public Element survivalGuideButton = null!;
    private TweenHandle x2ZoomTween;
    private TweenHandle survivalGuideZoomTween;
    [Required] public Element activeZombiesShuffledObject = null!;
    [Required] public Element newZombiesArrivedObject = null!;
    /// <summary>The pause menu's element: while it is shown the time scale is left where the menu put it.</summary>
    [Required] public Element pauseMenu = null!;
    /// <summary>The run's pause button: shown while a run is live, hidden once it ends or is left.</summary>
    [Required] public Element pauseButton = null!;
    /// <summary>A gun picture's stand-in when the equipped gun has no picture for it.</summary>
    public Sprite? missingGunSprite;

    // Read-outs of the run for the screens and the tests; the run alone writes them.
    public int Score => state.score;
    public int CurrentGold => state.gold;
    public int ZombiesKilled => state.kills;
    public int Combo => state.combo;
    public int ScoreMultiplier => state.multiplier;
    public int CurrentHealth => state.health.current;
    public int CurrentHumanity => state.humanity.current;
    public int MaxHealth => state.health.max;
    public int MaxHumanity => state.humanity.max;
    public bool Revived => state.revived;
    public bool LevelCompleted => state.levelCompleted;
    public bool IsShowingReviveAd => state.showingReviveAd;

    // The run's flags under the names the rest of the game reads them by.
    public bool gameStarted { get => state.live; set => state.live = value; }
    public bool isDrunk => state.drunk;
    public bool isSuperstarSlayer => state.superstar;
    public bool isReviving => state.reviving;
    public bool inRage => state.health.inLastStand;
    public bool inInsanity => state.humanity.inLastStand;
    public List<string> availablePowers => state.powers;

    public override int UpdateOrder => -100;

    protected internal override void Awake()
    {
        CacheCallbacks();
        clock.TargetFrameRate = targetFrameRate;
        // What the run hides before anything is shown; every field is set by now, so this runs once, here.
        rightGunImage.enabled = false;
        leftGunImage.enabled = false;
        failPopupObject.SetActive(false);
        gameoverBgCanvas.element.SetActive(false);
        drunkBackground.SetActive(false);
        revivePopup?.SetActive(false);
        pauseButton.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        Adverts.scene?.client?.RemoveListener(this);
    }

    protected internal override void Start()
    {
        Adverts.scene?.client?.AddListener(this);
        var player = Player;
        if (player != null) highScoreText.SetNumber(player.highscore);
        WarmUp();
    }

    /// <summary>Grades made before any run: more than the quickest hands keep floating at once (a grade floats for about a second).</summary>
    public const int warmGrades = 24;

    // The first grade, the first muzzle flash and the first raycast each cost a little the first time;
    // pay that before any run, and make the grades a run needs, so a frame of a run makes none. The warm-up
    // grades go back to the pool at once: their clips stand still while the run's screen is hidden, so one
    // left floating would play out over the first run.
    private void WarmUp()
    {
        var offScreen = ScreenToCanvas(-500f, -500f);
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
        var centre = ScreenToCanvas(Scene.CanvasSize.X * 0.5f, Scene.CanvasSize.Y * 0.5f);
        for (int i = 0; i < 6; i++) scene.Raycast(new System.Numerics.Vector2(centre.X, centre.Y));
    }

    /// <summary>A screen point (from the bottom-left, y up) in canvas units from the centre.</summary>
    public static System.Numerics.Vector3 ScreenToCanvas(float x, float y) =>
        new(x - Scene.CanvasSize.X / 2f, y - Scene.CanvasSize.Y / 2f, 0f);

    protected internal override void Update()
    {
        float now = clock.Time;

        if (state.DrunkOver(now)) EndDrunk();

        state.EndSuperstarIfOver(now);

        if (state.live && state.LastStandOver(now) && !state.reviving) Die();

        float scale = clock.TimeScale;
        // An advert covers the screen and takes every tap: the game stands still under it, whatever else
        // would move time, and eases back once it has closed.
        if (state.adCovering) clock.TimeScale = 0f;
        else if (!state.reviving && !PauseMenuShown() && scale != 1f)
            clock.TimeScale = scale < 1f ? MathF.Min(1f, scale + clock.UnscaledDeltaTime) : MathF.Max(1f, scale - clock.UnscaledDeltaTime);

        if (state.live && state.reviving && !state.showingReviveAd)
        {
            int count = state.ReviveCount(clock.UnscaledTime);
            clock.TimeScale = MathF.Max(0f, clock.TimeScale - clock.UnscaledDeltaTime);
            if (count > 0) reviveCountdownText?.SetNumber(count);
            else CloseRevivePopup();
        }
    }

    /// <summary>True from an advert's start until it has ended, whichever placement it is.</summary>
    public bool AdCovering => state.adCovering;

    private bool PauseMenuShown() => pauseMenu.activeInHierarchy;

    private static Progress.PlayerData? Player => Progress.Records.scene?.playerData;
}
