using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>
/// The bride (left) and the groom (right): one kind drawn as two figures, each with its own animation player,
/// sharing one state, timer and slot. Both must be shot within 0.1 s: the first shot only marks one partner,
/// the second, at the other side, kills both. When the second shot is late, the partner not shot attacks.
/// The pair has no player of its own: the bride's clips drive its cycle through <see cref="Bride"/>, the
/// groom's only add his bite and walk-off through <see cref="Groom"/>. The template fills both slots.
/// </summary>
public class BrideAndGroom : Zombie
{
    public const float SecondShotWindow = 0.1f;

    public AnimationPlayer? brideAnimator, groomAnimator;
    // This life: at most one of the two is marked.
    public bool brideShot, groomShot;
    public float firstShotTime;

    private bool OneMarked => brideShot != groomShot;
    private bool SecondShotLate => clock.Time - firstShotTime > SecondShotWindow;

    public override void PrepareForRuns()
    {
        brideAnimator?.SetFloat("Speed", 1f);
        groomAnimator?.SetFloat("Speed", 1f);
    }

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        currentState = State.SPAWNING;
        this.info = info;
        spawnTime = 0f;
        currentHealth = settings.maxHealth;
        brideAnimator?.SetFloat("Speed", speed);
        groomAnimator?.SetFloat("Speed", speed);
        brideAnimator?.Play("Appear", 0, 0f);
        groomAnimator?.Play("Appear", 0, 0f);
        this.side = side;
        brideShot = groomShot = false;
    }

    protected internal override void Update()
    {
        if (currentState != State.IDLE) return;
        if (!brideShot && !groomShot)
        {
            if (spawnTime > 0f && clock.Time >= spawnTime + settings.responseTime) StartAttack();
        }
        else if (OneMarked && SecondShotLate) StartAttack();
    }

    public override int GotHit(int hitSide)
    {
        if (currentState is State.SPAWNING or State.DEAD or State.ESCAPED) return HitResult.Miss;
        if (currentState == State.ATTACKING && OneMarked && SecondShotLate) return HitResult.Hit;

        if (hitSide == RightSide)
        {
            if (groomShot) return HitResult.Hit;
            if (!brideShot)
            {
                groomAnimator?.Play("BGDamaged");
                firstShotTime = clock.Time;
                groomShot = true;
                return HitResult.Hit;
            }
        }
        else
        {
            if (brideShot) return HitResult.Hit;
            if (!groomShot)
            {
                brideAnimator?.Play("BGDamaged");
                firstShotTime = clock.Time;
                brideShot = true;
                return HitResult.Hit;
            }
        }
        Die();
        return GetHitGrade();
    }

    /// <summary>One zombie killed, paid once; neither human nor innocent, so no power rule applies.</summary>
    public override void Die()
    {
        var r = run;
        r.TrackZombieKilled();
        r.IncreaseZombieCounter(1);
        DropGold();
        DropScore();
        currentState = State.DEAD;
        // They fall toward each other.
        brideAnimator?.Play("DeathRight");
        groomAnimator?.Play("DeathLeft");
    }

    protected override void StartAttack()
    {
        if (!brideShot) brideAnimator?.Play("Attack", 0, 0f);
        if (!groomShot) groomAnimator?.Play("Attack", 0, 0f);
        currentState = State.ATTACKING;
    }

    public override void StartEscapeAnimation()
    {
        if (currentState != State.ESCAPING) return;
        brideAnimator?.Play(brideShot ? "EscapeDead" : "Escape", 0, 0f);
        groomAnimator?.Play(groomShot ? "EscapeDead" : "Escape", 0, 0f);
    }

    public override void Destroy()
    {
        brideAnimator?.Rebind();
        groomAnimator?.Rebind();
        element.SetActive(false);
        slots?.AddZombieToPool(this);
    }
}
