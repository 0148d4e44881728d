using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>Armoured like the tank, with bullet holes; its bite takes humanity, not health.</summary>
public class Demonic : Zombie
{
    /// <summary>Bullet-hole pictures over the figure.</summary>
    public Element[] holeObjects = [];
    /// <summary>Holes not shown yet this life.</summary>
    public List<int> availableHoleIndexes = new();

    /// <summary>The place among their siblings the holes are drawn at.</summary>
    public const int HoleSiblingPosition = 2;

    private Action startEscapeCall = null!;

    protected internal override void Awake()
    {
        base.Awake();
        startEscapeCall = StartEscapeAnimation;
    }

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        base.Initialize(side, speed, info);
        Armour.ResetHoles(holeObjects, availableHoleIndexes, HoleSiblingPosition);
    }

    public override int GotHit(int hitSide) => Armour.TankHit(this, holeObjects, availableHoleIndexes, random);

    /// <summary>A bite at the soul: humanity, with the bite's sound.</summary>
    public override void Attack()
    {
        if (currentState != State.ATTACKING) return;
        var r = run;
        r.PlaySFX("Bite", false);
        r.LoseHumanity(settings.damage);
        currentState = State.ESCAPING;
        Invoke(nameof(StartEscapeAnimation), EscapeDelayAfterAttack, startEscapeCall);
    }
}
