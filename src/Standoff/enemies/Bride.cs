using Standoff.Platform;

namespace Standoff.Enemies;

/// <summary>The bride's figure: her clips drive the pair's whole cycle, so every event goes on to the pair.</summary>
public class Bride : Component, IAnimationEventReceiver
{
    public BrideAndGroom? brideAndGroom;

    public void Idle() => brideAndGroom?.Idle();
    public void Spawn() => brideAndGroom?.Spawn();
    public void Attack() => brideAndGroom?.Attack();
    public void StartEscapeAnimation() => brideAndGroom?.StartEscapeAnimation();
    public void Gone() => brideAndGroom?.Gone();
    public void Escaped() => brideAndGroom?.Escaped();

    public void OnAnimationEvent(string eventName)
    {
        switch (eventName)
        {
            case nameof(Idle): Idle(); break;
            case nameof(Spawn): Spawn(); break;
            case nameof(Attack): Attack(); break;
            case nameof(StartEscapeAnimation): StartEscapeAnimation(); break;
            case nameof(Gone): Gone(); break;
            case nameof(Escaped): Escaped(); break;
        }
    }
}
