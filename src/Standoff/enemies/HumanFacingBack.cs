namespace Standoff.Enemies;

/// <summary>The stranger: a person seen from behind, who looks like any zombie; when its time runs out it walks off.</summary>
public class HumanFacingBack : Zombie
{
    protected override void StartAttack()
    {
        currentState = State.ESCAPING;
        animator?.Play("Escape", 0, 0f);
    }
}
