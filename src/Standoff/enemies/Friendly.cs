namespace Standoff.Enemies;

/// <summary>A zombie who only wants a hug: it waves and walks off instead of biting. Its template makes it innocent.</summary>
public class Friendly : Zombie
{
    protected override void StartAttack()
    {
        currentState = State.ESCAPING;
        animator?.Play("Escape", 0, 0f);
    }
}
