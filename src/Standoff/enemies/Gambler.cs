using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>
/// Bets on where the player shoots. He looks away from the side that pays: one shot there, and 0.05 s later
/// he pays out 200 zoins and leaves; one shot at the other side, and he bites. A shot at each side within
/// 0.05 s kills him, graded against a window 0.21 s longer. He can be shot only while idle; his template
/// fills both slots.
/// </summary>
public class Gambler : Zombie
{
    public const float DoubleShotWindow = 0.05f;
    public const float ExtraResponseOnFirstShot = 0.21f;
    public const int Payout = 200;

    public Image? bodyImage, headImage;
    public Sprite? bodyNormal, bodyLeft, bodyRight, headLeft, headRight;
    /// <summary>The body part's shape for each body picture: the payout bodies hold the coins out to one side.</summary>
    public PictureFrame bodyNormalFrame, bodyLeftFrame, bodyRightFrame;

    // This life.
    public int hitCount;
    public int lastHitSide;
    public float lastHitTime;
    /// <summary>The side that pays: -1 or 1.</summary>
    public int goldSide;
    /// <summary>The first shot came at the side that pays.</summary>
    public bool rightSide;

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        base.Initialize(side, speed, info);
        hitCount = 0;
        lastHitSide = 0;
        goldSide = 2 * random.Range(0, 2) - 1;
        if (headImage != null) headImage.sprite = goldSide == RightSide ? headLeft : headRight;
        ShowBody(bodyNormal, bodyNormalFrame);
    }

    public override int GotHit(int hitSide)
    {
        if (currentState != State.IDLE) return HitResult.Miss;
        switch (hitCount)
        {
            case 0:
                hitCount = 1;
                lastHitSide = hitSide;
                lastHitTime = clock.Time;
                rightSide = hitSide == goldSide;
                spawnTime += ExtraResponseOnFirstShot;
                return HitResult.Hit;
            case 1:
                if (hitSide != lastHitSide)
                {
                    currentHealth--;
                    Die();
                    return GetHitGrade();
                }
                hitCount = 2;
                return HitResult.Hit;
            default:
                hitCount++;
                return HitResult.Hit;
        }
    }

    protected internal override void Update()
    {
        if (currentState != State.IDLE) return;
        if (hitCount > 0 && clock.Time - lastHitTime > DoubleShotWindow)
        {
            if (!rightSide)
            {
                StartAttack();
                return;
            }
            if (lastHitSide == LeftSide)
            {
                ShowBody(bodyLeft, bodyLeftFrame);
                if (headImage != null) headImage.sprite = headLeft;
            }
            else
            {
                ShowBody(bodyRight, bodyRightFrame);
                if (headImage != null) headImage.sprite = headRight;
            }
            run.GainGold(Payout);
            currentState = State.ESCAPING;
            animator?.Play("Escape", 0, 0f);
            return;
        }
        base.Update();
    }

    private void ShowBody(Sprite? sprite, PictureFrame frame) => PictureFrame.Show(bodyImage, sprite, frame);
}
