using Standoff.Enemies;
using Standoff.Presentation;

namespace Standoff.Run;

/// <summary>Health and humanity with their feedback, and the four status effects of a run.</summary>
public sealed partial class GameManager
{
    /// <summary>A bite: health down, with sound, shake, red guns and a flash.</summary>
    public void GotHit(int damage)
    {
        if (!state.live) return;
        Sound.scene?.PlaySFX("Bite", false);
        Lose(state.health, damage);
    }

    /// <summary>An innocent's price: humanity down, with the same feedback in the humanity colour.</summary>
    public void LoseHumanity(int amount)
    {
        if (!state.live) return;
        Lose(state.humanity, amount);
    }

    // A loss of either meter: the combo breaks, the screen says so, and an emptied meter either goes into its
    // last stand or ends the run.
    private void Lose(Meter meter, int amount)
    {
        bool isHealth = meter == state.health;
        state.combo = 0;
        UpdateCombo();
        hud.LossFeedback(meter);

        if (state.live)
        {
            hud.animator.Play(isHealth ? "Damaged" : "LostHumanity", 2);
            if (state.Lose(meter, amount)) hud.ShowMeter(meter);
            if (meter.IsEmpty)
            {
                if (PowerEffects.MeterEmptied(this, state.TryLastStand(meter, clock.Time), meter.lastStandPower))
                {
                    hud.ShowMeter(meter);
                    hud.HideBars();
                }
                else
                {
                    if (!isHealth) Sound.scene?.PlayCue("HumanityLost");
                    Die();
                }
            }
        }
        hud.ReturnGunColour();
    }

    public void GotHeal(int heal) => Gain(state.health, heal);

    public void GotHumanity(int hum) => Gain(state.humanity, hum);

    private void Gain(Meter meter, int amount)
    {
        if (!state.live || meter.current >= meter.max) return;
        hud.HealFlash();
        hud.animator.Play("Healed", 2);
        meter.Raise(amount);
        hud.ShowMeter(meter);
    }

    // --- Status effects ------------------------------------------------------------------------------

    /// <summary>Left is right for five seconds; a second drunk kill starts the five seconds again.</summary>
    public void StartDrunk()
    {
        if (!state.live) return;
        state.StartDrunk(clock.Time);
        hud.ShowDrunk();
    }

    public void EndDrunk()
    {
        hud.HideDrunk();
        state.EndDrunk();
    }

    /// <summary>Civilians turn angry until more than seven seconds have passed and four humans have fallen.</summary>
    public void StartSuperStar()
    {
        if (!state.live) return;
        state.StartSuperstar(clock.Time);
    }

    public void HumanKilled() => state.humansKilled++;

    public void ResetHumansKilled() => state.humansKilled = 0;
}
