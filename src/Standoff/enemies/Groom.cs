using Standoff.Platform;

namespace Standoff.Enemies;

/// <summary>
/// The groom's figure: his clips carry the same events as the bride's, but only his bite and his walk-off
/// reach the pair; the bride's clips alone move the pair through its cycle.
/// </summary>
public class Groom : Component, IAnimationEventReceiver
{
    public BrideAndGroom? brideAndGroom;

    public void Idle() { }
    public void Spawn() { }
    public void Attack() => brideAndGroom?.Attack();
    public void StartEscapeAnimation() => brideAndGroom?.StartEscapeAnimation();
    public void Gone() { }
    public void Escaped() { }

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
