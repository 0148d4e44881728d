using Standoff.Enemies;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Spawning;

namespace Standoff.Run;

/// <summary>Shots, their grades, the combo with its multiplier, score and the zoins of the run.</summary>
public sealed partial class GameManager
{
    /// <summary>Shots fired since the game started, hits and misses (the desktop's input log reports them).</summary>
    public int shotsFired => state.shotsFired;

    public void ShootRight() => Shoot(rightHand: true);
    public void ShootLeft() => Shoot(rightHand: false);

    // The right-hand shot aims at the right slot, the left-hand one at the left; drunk, each lands on the other
    // side while the tapped gun still fires.
    private void Shoot(bool rightHand)
    {
        AchievementEvents.scene?.UpdateTapAchievement();
        var magazine = Magazine.scene;
        if (state.reviving || !state.live) return;
        if (magazine != null && magazine.isReloading) { Sound.scene?.PlayCue("DryFire"); return; }

        bool aimRight = rightHand != state.drunk;
        var spawn = SpawnDirector.scene;
        Zombie? target = spawn == null ? null : aimRight ? spawn.rightZombie : spawn.leftZombie;
        int side = aimRight ? Zombie.RightSide : Zombie.LeftSide;
        int layer = rightHand ? 1 : 0;

        int result;
        if (target != null)
        {
            if (target.settings.isHuman && CheckShy())
            {
                hud.animator.Play(rightHand ? "RightMisfire" : "LeftMisfire", layer);
                return;
            }
            result = target.GotHit(side);
            side = target.side;
        }
        else result = HitResult.Miss;

        ShootResult(result, side);
        state.shotsFired++;
        hud.animator.Play(rightHand ? "RightFire" : "LeftFire", layer);
        PlayShootSound();
        if (result != HitResult.Miss) Sound.scene?.PlaySFX("hit", false);
    }

    /// <summary>Grades a shot: a floating word over the slot, the combo, and on a miss a bullet.</summary>
    public void ShootResult(int result, int side)
    {
        if (!state.live) return;
        switch (result)
        {
            case HitResult.Oops:
                hud.NewGrade(side)?.Oops(side);
                Sound.scene?.PlayCue("Innocent");
                break;
            case HitResult.Perfect:
                hud.NewGrade(side)?.Perfect(side);
                Sound.scene?.PlayCue("Perfect");
                AchievementEvents.scene?.PerfectHit();
                state.combo += PowerEffects.Perfect(this, random);
                break;
            case HitResult.Miss:
                hud.NewGrade(side)?.Miss(side);
                AchievementEvents.scene?.Missed();
                if (!PowerEffects.Miss(this, random)) Magazine.scene?.Miss();
                state.combo = 0;
                break;
        }
        UpdateCombo();
    }

    /// <summary>A shy power turns a shot at a human into a misfire, one time in two.</summary>
    public bool CheckShy() => PowerEffects.ShotAtHuman(this, random);

    /// <summary>A power of the run made a difference just now: its HUD icon pops.</summary>
    public void PowerActed(string powerId) => hud.powerIcons.Pop(powerId);

    public bool CheckPower(string powerId) => state.HasPower(powerId);

    public void PlayShootSound()
    {
        var clip = GunCatalogue.scene?.GetEquippedGun()?.clip;
        if (clip != null) Sound.scene?.PlaySFX(clip.name, true);
    }

    /// <summary>The multiplier and its label from the combo.</summary>
    public void UpdateCombo()
    {
        if (state.UpdateMultiplier())
        {
            hud.ComboRose();
            Sound.scene?.PlayCue("ComboUp");
        }
        hud.ShowMultiplier(state.multiplier);
        AchievementEvents.scene?.Combo(state.multiplier);
    }

    public void ResetCombo()
    {
        state.combo = 0;
        UpdateCombo();
    }

    /// <summary>Credits score; unless flat, scaled by the multiplier and the level (<see cref="ScoreRules.Scaled"/>).</summary>
    public void GainScore(int amount, bool flat)
    {
        hud.ShowScore(state.GainScore(amount, flat, Player?.level ?? 0));
    }

    /// <summary>Zoins earned in the run: into the wallet at once. A theft is negative and may take the run below 0.</summary>
    public void GainGold(int amount)
    {
        if (!state.live) return;
        Wallet.scene?.GainZoin(amount);
        state.gold += amount;
    }
}
