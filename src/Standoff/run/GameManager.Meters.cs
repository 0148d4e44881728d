using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Run;

/// <summary>Health and humanity with their feedback, and the four status effects of a run.</summary>
public sealed partial class GameManager
{
    public const float shakeDuration = 0.5f, shakeStrength = 0.3f;
    public const int shakeVibrato = 10;
    public const float shakeRandomness = 90f;
    public const float flashDuration = 1f;
    /// <summary>With "Reduce flashes": a flash starts at this share of its strength, and a new one waits this many real seconds after the last.</summary>
    public const float reducedFlashStrength = 1f / 3f, reducedFlashInterval = 1f / 3f;
    private double lastFlashAt = double.NegativeInfinity;
    public const float gunColourReturn = 1f;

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
        if (isHealth) Feedback(ref damageTween, damageImage, Color.red);
        else Feedback(ref humanityTween, humanityImage, humanityImage.color.WithAlpha(1f));

        if (state.live)
        {
            animator.Play(isHealth ? "Damaged" : "LostHumanity", 2);
            if (state.Lose(meter, amount)) BarOf(meter).UpdateValue(meter.current);
            if (meter.IsEmpty)
            {
                if (state.TryLastStand(meter, clock.Time))
                {
                    BarOf(meter).UpdateValue(1);
                    HideBars();
                    PowerActed(meter.lastStandPower);
                }
                else
                {
                    if (!isHealth) Sound.scene?.PlayCue("HumanityLost");
                    Die();
                }
            }
        }
        ReturnGunColour();
    }

    private Bar BarOf(Meter meter) => meter == state.health ? healthBar : humanityBar;

    // The shared part of a loss: the camera shake restarts from rest, the flash restarts, the guns take the tint.
    private void Feedback(ref TweenHandle flashTween, Image? flash, Color gunTint)
    {
        shakeTweeen.Complete();
        SetGunColour(gunTint);
        var settings = Records.scene?.settingsData;
        if (settings?.vibration == true) scene.platform.haptics.Vibrate();
        if (settings?.screenShake != false)
            shakeTweeen = tweens.ShakePosition(scene.camera.element, shakeDuration, shakeStrength, shakeVibrato, shakeRandomness, true).SetOwner(this);
        StartFlash(ref flashTween, flash);
    }

    // A full-screen flash from its full strength to nothing; softened and spaced out when the player asks.
    private void StartFlash(ref TweenHandle tween, Image? image)
    {
        if (image == null) return;
        float strength = 1f;
        if (Records.scene?.settingsData?.reduceFlashes == true)
        {
            double now = clock.UnscaledTimeAsDouble;
            if (now - lastFlashAt < reducedFlashInterval - 1e-6) return;
            lastFlashAt = now;
            strength = reducedFlashStrength;
        }
        tween.Kill();
        image.color = image.color.WithAlpha(strength);
        tween = tweens.Fade(image, 0f, flashDuration).SetOwner(this);
    }

    private void ReturnGunColour()
    {
        if (!state.live) return;
        gunColorTween.Kill();
        gunColorTween = tweens.Color(rightGunImage, Color.white, gunColourReturn).OnUpdate(copyGunColour).SetOwner(this);
    }

    private void CopyGunColour()
    {
        var c = rightGunImage.color;
        rightGunFireImage.color = c;
        leftGunImage.color = c;
        leftGunFireImage.color = c;
    }

    private void SetGunColour(Color c)
    {
        rightGunImage.color = c;
        rightGunFireImage.color = c;
        leftGunImage.color = c;
        leftGunFireImage.color = c;
    }

    private void HideBars()
    {
        healthBar.element.SetActive(false);
        humanityBar.element.SetActive(false);
    }

    public void GotHeal(int heal) => Gain(state.health, heal);

    public void GotHumanity(int hum) => Gain(state.humanity, hum);

    private void Gain(Meter meter, int amount)
    {
        if (!state.live || meter.current >= meter.max) return;
        StartFlash(ref healTween, healImage);
        animator.Play("Healed", 2);
        meter.Raise(amount);
        BarOf(meter).UpdateValue(meter.current);
    }

    // --- Status effects ------------------------------------------------------------------------------

    /// <summary>Left is right for five seconds; a second drunk kill starts the five seconds again.</summary>
    public void StartDrunk()
    {
        if (!state.live) return;
        state.StartDrunk(clock.Time);
        animator.Play("Drunk", 2);
        drunkBackground.SetActive(true);
    }

    public void EndDrunk()
    {
        animator.Play("Drunk", 2, 0f);
        drunkBackground.SetActive(false);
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
