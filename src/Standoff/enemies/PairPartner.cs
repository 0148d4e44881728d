using Standoff.Platform;

namespace Standoff.Enemies;

/// <summary>One figure of the bride-and-groom pair: its clips' events arrive here and each partner decides which reach the pair.</summary>
public abstract class PairPartner : Component, IAnimationEventReceiver
{
    public BrideAndGroom? brideAndGroom;

    public virtual void Idle() { }
    public virtual void Spawn() { }
    public void Attack() => brideAndGroom?.Attack();
    public void StartEscapeAnimation() => brideAndGroom?.StartEscapeAnimation();
    public virtual void Gone() { }
    public virtual void Escaped() { }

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
