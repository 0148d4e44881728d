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
        if (!gameStarted) return;
        AudioManager.instance?.PlaySFX("Bite", false);
        combo = 0;
        UpdateCombo();
        Feedback(ref damageTween, damageImage, Color.red);

        if (gameStarted)
        {
            animator.Play("Damaged", 2);
            if (!inRage && !inInsanity)
            {
                currentHealth = Math.Max(0, currentHealth - damage);
                healthBar.UpdateValue(currentHealth);
            }
            if (currentHealth == 0)
            {
                if (rageConsumed || !CheckPower("rage")) Die();
                else
                {
                    currentHealth = 1;
                    healthBar.UpdateValue(1);
                    inRage = true;
                    HideBars();
                    rageConsumed = true;
                    if (!inInsanity) deathTime = clock.Time;
                    PowerActed("rage");
                }
            }
        }
        ReturnGunColour();
    }

    /// <summary>An innocent's price: humanity down, with the same feedback in the humanity colour.</summary>
    public void LoseHumanity(int amount)
    {
        if (!gameStarted) return;
        combo = 0;
        UpdateCombo();
        var tint = humanityImage.color.WithAlpha(1f);
        Feedback(ref humanityTween, humanityImage, tint);

        if (gameStarted)
        {
            animator.Play("LostHumanity", 2);
            if (!inRage && !inInsanity)
            {
                currentHumanity = Math.Max(0, currentHumanity - amount);
                humanityBar.UpdateValue(currentHumanity);
            }
            if (currentHumanity == 0)
            {
                if (insanityConsumed || !CheckPower("insane")) { AudioManager.instance?.PlayCue("HumanityLost"); Die(); }
                else
                {
                    currentHumanity = 1;
                    humanityBar.UpdateValue(1);
                    inInsanity = true;
                    HideBars();
                    insanityConsumed = true;
                    if (!inRage) deathTime = clock.Time;
                    PowerActed("insane");
                }
            }
        }
        ReturnGunColour();
    }

    // The shared part of a loss: the camera shake restarts from rest, the flash restarts, the guns take the tint.
    private void Feedback(ref TweenHandle flashTween, Image? flash, Color gunTint)
    {
        shakeTweeen.Complete();
        SetGunColour(gunTint);
        var settings = SaveLoadManager.instance?.settingsData;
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
        if (SaveLoadManager.instance?.settingsData?.reduceFlashes == true)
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
        if (!gameStarted) return;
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

    public void GotHeal(int heal)
    {
        if (!gameStarted || currentHealth >= maxHealth) return;
        StartFlash(ref healTween, healImage);
        animator.Play("Healed", 2);
        currentHealth = Math.Min(maxHealth, currentHealth + heal);
        healthBar.UpdateValue(currentHealth);
    }

    public void GotHumanity(int hum)
    {
        if (!gameStarted || currentHumanity >= maxHumanity) return;
        StartFlash(ref healTween, healImage);
        animator.Play("Healed", 2);
        currentHumanity = Math.Min(maxHumanity, currentHumanity + hum);
        humanityBar.UpdateValue(currentHumanity);
    }

    // --- Status effects ------------------------------------------------------------------------------

    /// <summary>Left is right for five seconds; a second drunk kill starts the five seconds again.</summary>
    public void StartDrunk()
    {
        if (!gameStarted) return;
        drunkStartTime = clock.Time;
        animator.Play("Drunk", 2);
        drunkBackground.SetActive(true);
        isDrunk = true;
    }

    public void EndDrunk()
    {
        animator.Play("Drunk", 2, 0f);
        drunkBackground.SetActive(false);
        isDrunk = false;
    }

    /// <summary>Civilians turn angry until more than seven seconds have passed and four humans have fallen.</summary>
    public void StartSuperStar()
    {
        if (!gameStarted) return;
        humansKilled = 0;
        superstarStartTime = clock.Time;
        isSuperstarSlayer = true;
    }

    public void HumanKilled() => humansKilled++;

    public void ResetHumansKilled() => humansKilled = 0;
}
