using System.Numerics;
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
    /// <summary>How far below its slot's point a grade starts, in canvas units.</summary>
    public const float gradeDrop = 200f;

    /// <summary>Combo thresholds: at or above entry i the multiplier is i + 2.</summary>

    // The counters give a little kick when they go up, so a good shot is felt as well as seen.
    private TweenHandle comboPopTween, scorePopTween;

    /// <summary>Shots fired since the game started, hits and misses (the desktop's input log reports them).</summary>
    public int shotsFired => state.shotsFired;

    public void ShootRight() => Shoot(rightHand: true);
    public void ShootLeft() => Shoot(rightHand: false);

    // The right-hand shot aims at the right slot, the left-hand one at the left; drunk, each lands on the other
    // side while the tapped gun still fires.
    private void Shoot(bool rightHand)
    {
        AchievementTracker.instance?.UpdateTapAchievement();
        var magazine = BulletManager.instance;
        if (state.reviving || !state.live) return;
        if (magazine != null && magazine.isReloading) { Sound.scene?.PlayCue("DryFire"); return; }

        bool aimRight = rightHand != state.drunk;
        var spawn = SpawnManager.instance;
        Zombie? target = spawn == null ? null : aimRight ? spawn.rightZombie : spawn.leftZombie;
        int side = aimRight ? Zombie.RightSide : Zombie.LeftSide;
        int layer = rightHand ? 1 : 0;

        int result;
        if (target != null)
        {
            if (target.settings.isHuman && CheckShy())
            {
                animator.Play(rightHand ? "RightMisfire" : "LeftMisfire", layer);
                PowerActed("shy");
                return;
            }
            result = target.GotHit(side);
            side = target.side;
        }
        else result = HitResult.Miss;

        ShootResult(result, side);
        state.shotsFired++;
        animator.Play(rightHand ? "RightFire" : "LeftFire", layer);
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
                NewGrade(side)?.Oops(side);
                Sound.scene?.PlayCue("Innocent");
                break;
            case HitResult.Perfect:
                NewGrade(side)?.Perfect(side);
                Sound.scene?.PlayCue("Perfect");
                AchievementTracker.instance?.PerfectHit();
                if (CheckPower("perfectionist")) { GainGold(20); PowerActed("perfectionist"); }
                state.combo++;
                if (CheckPower("blackBelt") && random.Range(0, 2) == 0) { state.combo++; PowerActed("blackBelt"); }
                break;
            case HitResult.Miss:
                NewGrade(side)?.Miss(side);
                AchievementTracker.instance?.Missed();
                if (CheckPower("lucky") && random.Range(0, 2) == 0) PowerActed("lucky");
                else BulletManager.instance?.Miss();
                state.combo = 0;
                break;
        }
        UpdateCombo();
    }

    private FloatingText? NewGrade(int side)
    {
        var spawn = SpawnManager.instance;
        var container = spawn == null ? null
            : side == Zombie.LeftSide ? spawn.leftZombieContainer
            : side == Zombie.RightSide ? spawn.rightZombieContainer
            : spawn.middleZombieContainer;
        Vector2 point = Vector2.Zero;
        if (container != null)
        {
            var world = container.position;
            point = scene.camera.WorldToCanvas(new Vector2(world.X, world.Y), Scene.CanvasSize);
        }
        return floatingTextPrefab.Instantiate(FTHolder, new Vector3(point.X, point.Y - gradeDrop, 0f));
    }

    /// <summary>A shy power turns a shot at a human into a misfire, one time in two.</summary>
    public bool CheckShy() => CheckPower("shy") && random.Range(0, 2) == 0;

    /// <summary>A power of the run made a difference just now: its HUD icon pops.</summary>
    public void PowerActed(string powerId) => powerIcons.Pop(powerId);

    public bool CheckPower(string powerId) => state.HasPower(powerId);

    public void PlayShootSound()
    {
        var clip = GunManager.instance?.GetEquippedGun()?.clip;
        if (clip != null) Sound.scene?.PlaySFX(clip.name, true);
    }

    /// <summary>The multiplier and its label from the combo.</summary>
    public void UpdateCombo()
    {
        if (state.UpdateMultiplier())
        {
            Pop(ref comboPopTween, comboText.element, 1.6f, 0.3f);
            Sound.scene?.PlayCue("ComboUp");
        }
        int m = state.multiplier;
        if (m == 1) comboText.value = "";
        else comboText.SetNumber("x", m);
        AchievementTracker.instance?.Combo(m);
    }

    public void ResetCombo()
    {
        state.combo = 0;
        UpdateCombo();
    }

    /// <summary>Credits score; unless flat, scaled by the multiplier and the level (<see cref="ScoreRules.Scaled"/>).</summary>
    public void GainScore(int amount, bool flat)
    {
        amount = state.GainScore(amount, flat, Player?.level ?? 0);
        scoreText.SetNumber(state.score);
        if (amount > 0) Pop(ref scorePopTween, scoreText.element, 1.15f, 0.18f);
    }

    private void Pop(ref TweenHandle tween, Element e, float from, float duration)
    {
        tween.Complete();
        e.localScale = new Vector3(from, from, 1f);
        tween = tweens.Scale(e, 1f, duration).SetEase(Ease.OutBack).SetOwner(this);
    }

    /// <summary>Zoins earned in the run: into the wallet at once. A theft is negative and may take the run below 0.</summary>
    public void GainGold(int amount)
    {
        if (!state.live) return;
        Wallet.scene?.GainZoin(amount);
        state.gold += amount;
    }
}
