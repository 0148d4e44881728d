using Standoff.Platform;
using Standoff.Progress;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>
/// One figure in a slot: a zombie of any kind or a human. Owns its state machine, its response timer,
/// what a shot does to it, what its death pays and costs, its attack, and its return to the pools.
/// Instances are pooled and live many lives; <see cref="Initialize"/> starts each one afresh.
/// Kinds differ by overriding the virtual operations, declared here in their slot order.
/// </summary>
public class Zombie : Component, IAnimationEventReceiver
{
    public enum State { SPAWNING = 0, IDLE = 1, ATTACKING = 2, DEAD = 3, ESCAPING = 4, ESCAPED = 5 }

    /// <summary>Left slot, right slot, middle slot (which fills both).</summary>
    public const int LeftSide = -1, RightSide = 1, MiddleSide = 0;

    public const float EscapeDelayAfterAttack = 0.16666667f;
    public const float PoolDelayAfterGone = 0.4f;
    public const float MinAutoShootDelay = 0.1f, MaxAutoShootDelay = 0.3f;

    /// <summary>The animation player of this figure's clips.</summary>
    public AnimationPlayer? animator;

    /// <summary>This figure's copy of its kind's settings.</summary>
    public FigureSettings settings = new();

    // This life.
    public ZombieSpawnInfo? info;
    /// <summary>The template it was built from.</summary>
    public ZombieTemplate? template;

    /// <summary>Figures step after the spawn director, right slot, left slot, middle, then any out of a slot.</summary>
    public const int FigureUpdateOrder = -80;
    private int slotOrder = 3;
    public override int UpdateOrder => FigureUpdateOrder + slotOrder;

    /// <summary>
    /// Takes the frame's place of the slot it stands in (null: none): its step and its clip events then come in
    /// the slots' order, whichever pooled figure it is, so a run never depends on which instance the pool gave.
    /// </summary>
    internal void StandIn(int? side)
    {
        int order = side switch { RightSide => 0, LeftSide => 1, MiddleSide => 2, _ => 3 };
        if (order == slotOrder) return;
        slotOrder = order;
        if (animator != null) animator.order = 10 + order;
        scene.FrameOrderChanged();
    }
    /// <summary>Game time of the Spawn event; 0 until then.</summary>
    public float spawnTime;
    public int currentHealth;
    public int side;
    public State currentState;

    // Scheduled calls reuse these so a life makes no garbage.
    private Action destroyCall = null!, startEscapeCall = null!, autoShootLeftCall = null!, autoShootRightCall = null!;

    /// <summary>The run this figure asks and reports to; the spawn director hands it its own.</summary>
    public IFigureRun run = NoRun.one;
    /// <summary>The spawn director that made or placed this figure; none until one does.</summary>
    public IFigureSlots? slots;

    protected internal override void Awake()
    {
        destroyCall = Destroy;
        startEscapeCall = StartEscapeAnimation;
        autoShootLeftCall = AutoShootLeft;
        autoShootRightCall = AutoShootRight;
    }

    // --- 1. Initialize ------------------------------------------------------------------------------

    /// <summary>Sets what <see cref="Initialize"/> will set, once, when the figure is made: a run's spawns then make no garbage.</summary>
    public virtual void PrepareForRuns() => animator?.SetFloat("Speed", 1f);

    public virtual void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        currentState = State.SPAWNING;
        this.info = info;
        spawnTime = 0f;
        currentHealth = settings.maxHealth;
        animator?.SetFloat("Speed", speed);
        animator?.Play("Appear", 0, 0f);
        this.side = side;
    }

    // --- 2. Every frame: the response timer ---------------------------------------------------------

    protected internal override void Update()
    {
        if (currentState == State.IDLE && spawnTime > 0f && clock.Time >= spawnTime + settings.responseTime) StartAttack();
    }

    // --- 3. A shot ----------------------------------------------------------------------------------

    /// <summary>-1 no hit, 0 killed late, 1 killed in time, 2 hit without a kill, 3 an innocent hit.</summary>
    public virtual int GotHit(int hitSide)
    {
        if (currentState is State.SPAWNING or State.DEAD or State.ESCAPED) return HitResult.Miss;
        currentHealth--;
        if (currentHealth == 0) Die();
        else animator?.Play("Damaged", 0, 0f);
        if (settings.isInnocent) return PowerEffects.InnocentHit(run, settings.isHuman);
        return GetHitGrade();
    }

    // --- 4. Death -----------------------------------------------------------------------------------

    public virtual void Die()
    {
        var r = run;
        if (settings.isHuman) { r.TrackHumanKilled(); r.HumanKilled(); }
        else { r.TrackZombieKilled(); r.IncreaseZombieCounter(1); }

        DropGold();
        DropScore();
        currentState = State.DEAD;

        if (settings.isHuman) PowerEffects.HumanKill(r, settings.isInnocent, settings.humanityDamage);
        else if (settings.isInnocent) r.LoseHumanity(settings.humanityDamage);

        string clip = side switch
        {
            LeftSide => "DeathLeft",
            RightSide => "DeathRight",
            _ => random.Range(0, 2) == 1 ? "DeathLeft" : "DeathRight",
        };
        animator?.Play(clip, 0, 0f);
    }

    // --- 5, 6. Payouts ------------------------------------------------------------------------------

    protected virtual void DropGold()
    {
        PowerEffects.Kill(run, settings.gold + 5 * run.pickpocketLevel, settings.isHuman);
    }

    protected virtual void DropScore()
    {
        if (settings.score > 0) run.GainScore(settings.score, false);
    }

    // --- 7, 8. The attack ---------------------------------------------------------------------------

    protected virtual void StartAttack()
    {
        animator?.Play("Attack", 0, 0f);
        currentState = State.ATTACKING;
    }

    /// <summary>The bite, raised by the attack clip; at most one lands per life.</summary>
    public virtual void Attack()
    {
        if (currentState != State.ATTACKING) return;
        run.GotHit(settings.damage);
        currentState = State.ESCAPING;
        Invoke(nameof(StartEscapeAnimation), EscapeDelayAfterAttack, startEscapeCall);
    }

    // --- 9. Leaving ---------------------------------------------------------------------------------

    public virtual void StartEscapeAnimation()
    {
        if (currentState == State.ESCAPING) animator?.Play("Escape", 0, 0f);
    }

    // --- 10. Back to the pool -----------------------------------------------------------------------

    public virtual void Destroy()
    {
        StandIn(null);
        animator?.Rebind();
        element.SetActive(false);
        slots?.AddZombieToPool(this);
    }

    // --- Grading and the clip events ----------------------------------------------------------------

    public int GetHitGrade()
    {
        if (currentState != State.DEAD) return HitResult.Hit;
        float elapsed = spawnTime == 0f ? 0f : clock.Time - spawnTime;
        return elapsed < settings.responseTime ? HitResult.Perfect : HitResult.Late;
    }

    /// <summary>The appear clip's moment of arrival: the response timer starts here.</summary>
    public void Spawn()
    {
        spawnTime = clock.Time;
        // Outside a run no player aims: the gun of its side fires at it by itself.
        if (!run.gameStarted && !settings.isInnocent)
        {
            float delay = random.Range(MinAutoShootDelay, MaxAutoShootDelay);
            if (side == RightSide) Invoke(nameof(AutoShootRight), delay, autoShootRightCall);
            else Invoke(nameof(AutoShootLeft), delay, autoShootLeftCall);
        }
    }

    public void AutoShootLeft()
    {
        var r = run;
        if (!r.gameStarted) r.ShootLeft();
    }

    public void AutoShootRight()
    {
        var r = run;
        if (!r.gameStarted) r.ShootRight();
    }

    /// <summary>The escape clip's end.</summary>
    public void Escaped()
    {
        currentState = State.ESCAPED;
        if (!settings.isHuman) run.TrackZombieSpared();
        Gone();
    }

    /// <summary>The appear clip's moment the figure can be shot.</summary>
    public void Idle() => currentState = State.IDLE;

    /// <summary>The death clip's end (and the escape's): the slot is free now, the pool takes it back shortly.</summary>
    public void Gone()
    {
        slots?.RemoveZombie(this);
        Invoke(nameof(Destroy), PoolDelayAfterGone, destroyCall);
    }

    public int GetSide() => side;

    /// <summary>
    /// The end of a flinch. A flinch replaces whatever clip was playing; an attack or an escape that it cut
    /// short starts again, so the figure still bites or leaves and its slot is freed in the end.
    /// </summary>
    protected virtual void Recover()
    {
        if (currentState == State.ATTACKING) animator?.Play("Attack", 0, 0f);
        else if (currentState == State.ESCAPING) animator?.Play("Escape", 0, 0f);
    }

    public const string RecoverEvent = "Recover";

    /// <summary>Clip events arrive by name; a kind with events of its own overrides this and calls the base.</summary>
    public virtual void OnAnimationEvent(string eventName)
    {
        switch (eventName)
        {
            case nameof(Spawn): Spawn(); break;
            case nameof(Idle): Idle(); break;
            case nameof(Attack): Attack(); break;
            case nameof(StartEscapeAnimation): StartEscapeAnimation(); break;
            case nameof(Escaped): Escaped(); break;
            case nameof(Gone): Gone(); break;
            case RecoverEvent: Recover(); break;
        }
    }
}
