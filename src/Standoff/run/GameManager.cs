using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Services;

namespace Standoff.Run;

/// <summary>
/// The run controller: one run from its start to the game-over menu. Split by concern over
/// GameManager.*.cs; this file holds the state, the registration, the start-up and the frame step.
/// </summary>
public sealed partial class GameManager : Manager<GameManager>, IAdListener, IPowerRun, IRunControl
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

    /// <summary>The run's screens and their tweens.</summary>
    [Required] public RunHud hud = null!;

    /// <summary>The run's animation player, on the HUD: the magazine plays the reload on it.</summary>
    public AnimationPlayer animator => hud.animator;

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
        hud.HideAtStart();
    }

    protected internal override void OnDestroy()
    {
        Adverts.scene?.client?.RemoveListener(this);
    }

    protected internal override void Start()
    {
        Adverts.scene?.client?.AddListener(this);
        var player = Player;
        if (player != null) hud.highScoreText.SetNumber(player.highscore);
        hud.WarmUp();
    }

    /// <summary>A screen point (from the bottom-left, y up) in canvas units from the centre.</summary>
    public static System.Numerics.Vector3 ScreenToCanvas(float x, float y) =>
        new(x - Scene.CanvasSize.X / 2f, y - Scene.CanvasSize.Y / 2f, 0f);

    protected internal override void Update()
    {
        if (beginPending) BeginRun();
        float now = clock.Time;

        if (state.DrunkOver(now)) EndDrunk();

        state.EndSuperstarIfOver(now);

        if (state.live && state.LastStandOver(now) && !state.reviving) Die();

        float scale = clock.TimeScale;
        // An advert covers the screen and takes every tap: the game stands still under it, whatever else
        // would move time, and eases back once it has closed.
        if (state.adCovering) clock.TimeScale = 0f;
        else if (!state.reviving && !hud.PauseMenuShown && scale != 1f)
            clock.TimeScale = scale < 1f ? MathF.Min(1f, scale + clock.UnscaledDeltaTime) : MathF.Max(1f, scale - clock.UnscaledDeltaTime);

        if (state.live && state.reviving && !state.showingReviveAd)
        {
            int count = state.ReviveCount(clock.UnscaledTime);
            clock.TimeScale = MathF.Max(0f, clock.TimeScale - clock.UnscaledDeltaTime);
            if (count > 0) hud.reviveCountdownText?.SetNumber(count);
            else CloseRevivePopup();
        }
    }

    /// <summary>True from an advert's start until it has ended, whichever placement it is.</summary>
    public bool AdCovering => state.adCovering;

    private static Progress.PlayerData? Player => Progress.Records.scene?.playerData;
}

/// <summary>Hears a run begin (before it reads anything: the seed may be replaced) and end.</summary>
public interface IRunObserver
{
    void RunStarting(GameManager run, ref int seed);
    /// <summary>The run is over and banked (a death, or the game closing during it).</summary>
    void RunEnded(GameManager run);
    /// <summary>Left from the pause menu: its score is not banked.</summary>
    void RunAbandoned(GameManager run);
}
