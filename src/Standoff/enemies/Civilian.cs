using System.Numerics;
using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>
/// A passer-by. Calm, it is innocent and walks off when its time runs out; angry (while a superstar's
/// death still has the crowd worked up), it is a fair target and attacks like a zombie.
/// </summary>
public class Civilian : Zombie
{
    public Image? headImage;
    public Sprite? angrySprite, normalSprite;
    public Vector3 angryPos, normalPos;
    /// <summary>The mood of this life, fixed when it is placed.</summary>
    public bool isAngry;

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        base.Initialize(side, speed, info);
        isAngry = run.isSuperstarSlayer;
        settings.isInnocent = !isAngry;
        if (headImage != null)
        {
            headImage.sprite = isAngry ? angrySprite : normalSprite;
            headImage.element.localPosition = isAngry ? angryPos : normalPos;
        }
    }

    protected override void StartAttack()
    {
        if (!settings.isInnocent)
        {
            base.StartAttack();
            return;
        }
        currentState = State.ESCAPING;
        animator?.Play("Escape", 0, 0f);
    }
}
