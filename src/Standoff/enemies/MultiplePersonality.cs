using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Enemies;

/// <summary>
/// Two minds in one head, one of them drawn for each life: calm (blue eyes, innocent, walks off) or angry
/// (red eyes, a fair target that bites).
/// </summary>
public class MultiplePersonality : Zombie
{
    public Image? eyesImage;
    public Sprite? blueEyes, redEyes;
    /// <summary>The eyes part's shape for each picture, when the two are drawn to different sizes.</summary>
    public PictureFrame blueFrame, redFrame;
    /// <summary>The mind in charge this life.</summary>
    public bool isAngry;

    public override void Initialize(int side, float speed, ZombieSpawnInfo? info)
    {
        base.Initialize(side, speed, info);
        isAngry = random.Range(0, 2) == 1;
        settings.isInnocent = !isAngry;
        if (isAngry) PictureFrame.Show(eyesImage, redEyes, redFrame);
        else PictureFrame.Show(eyesImage, blueEyes, blueFrame);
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
