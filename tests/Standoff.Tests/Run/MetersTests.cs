/*
 * Plays short runs on a RunStage and checks what each blow to health or humanity does to the
 * meters, the HUD, the camera, sound and vibration. A test sets the player's record through the
 * stage's callback or the save manager, calls Begin, and then either puts a zombie in a slot and
 * plays the encounter or calls the GameManager's hit, loss and kill methods directly. Stage time
 * moves only through Step and Advance, so feedback is read straight after the blow and again once
 * it has had time to fade. A second class tests the Bar on its own in a bare scene, without a run.
 */
using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Run;
using Standoff.Tests.Platform;

namespace Standoff.Tests.Run;

[Collection(RunCollection.Name)]
public sealed class MetersTests
{
    /// <summary>
    /// The camera's local position at rest. The shake has to leave it and come back to exactly this
    /// value.
    /// </summary>
    private static readonly Vector3 cameraRest = new(0, 0, -10);

    [Fact]
    public void A_bite_costs_health_with_sound_shake_vibration_flash_and_red_guns_that_turn_white_again()
    {
        using var s = new RunStage();
        s.Begin();
        s.game.ShootResult(1, 0);
        var z = s.Put(Zombie.RightSide);
        // Just over a second runs the zombie's time out and puts it in ATTACKING. The bite itself
        // lands only with the Attack call below, so its effects can be read in the same frame.
        s.Advance(1.05);
        Assert.Equal(Zombie.State.ATTACKING, z.currentState);

        z.Attack();

        Assert.Equal(1, s.game.CurrentHealth);
        // The marks count from 0: health falls from 2 to 1, so mark 0 still stands for a held
        // point and mark 1 shows the lost one.
        var empty = s.game.hud.healthBar!.emptyDots;
        Assert.False(empty[0]!.activeSelfValue);
        Assert.True(empty[1]!.activeSelfValue);
        Assert.Equal("Damaged", s.animator.CurrentState(2));
        Assert.Equal(0, s.game.Combo);
        Assert.Equal(1, s.Played("Bite"));
        Assert.Equal(1, s.haptics.vibrations);
        Assert.Equal(Color.red, s.game.hud.leftGunFireImage!.color);
        Assert.Equal(1f, s.game.hud.damageImage!.color.a);

        // Five frames in, the shake must be visible. A second later the camera, the gun colours
        // and the flash must all have settled, with the run still live.
        s.Step(5);
        Assert.NotEqual(cameraRest, s.scene.camera.element.localPosition);
        s.Advance(1.0);
        Assert.Equal(cameraRest, s.scene.camera.element.localPosition);
        Assert.Equal(Color.white, s.game.hud.rightGunImage!.color);
        Assert.Equal(Color.white, s.game.hud.leftGunImage!.color);
        Assert.Equal(0f, s.game.hud.damageImage.color.a);
        Assert.True(s.game.gameStarted);
    }

    [Fact]
    public void A_bite_of_nothing_still_gives_its_feedback_and_changes_no_meter()
    {
        using var s = new RunStage();
        Standoff.Progress.SaveLoadManager.instance!.settingsData.vibration = false;
        s.Begin();

        // A hit of 0 takes the same path as a real bite, so sound and red guns still come while
        // health stays at 2. Vibration is missing only because the setting was turned off above.
        s.game.GotHit(0);

        Assert.Equal(2, s.game.CurrentHealth);
        Assert.Equal(1, s.Played("Bite"));
        Assert.Equal(0, s.haptics.vibrations);
        Assert.Equal(Color.red, s.game.hud.rightGunImage!.color);
    }

    [Fact]
    public void Shooting_an_innocent_costs_humanity_and_tints_the_guns_in_the_humanity_colour()
    {
        // Level 3 gives three points of humanity, so one innocent leaves 2 and the third mark,
        // index 2, turns to lost.
        using var s = new RunStage(p => p.upgradeData.humanityLevel = 3);
        s.Begin();
        var human = s.Put(Zombie.LeftSide, human: true);

        // Between frames, as the input hands it over, so the tint is seen before its return to white moves.
        s.run.input.ShootLeft();

        Assert.Equal(Zombie.State.DEAD, human.currentState);
        Assert.Equal("oops", Assert.Single(s.Grades()).word);
        Assert.Equal(2, s.game.CurrentHumanity);
        Assert.True(s.game.hud.humanityBar!.emptyDots[2]!.activeSelfValue);
        Assert.Equal("LostHumanity", s.animator.CurrentState(2));
        // The humanity image's own alpha is replaced by 1, so the comparison is about the colour
        // and not about how far the image has faded.
        Assert.Equal(s.game.hud.humanityImage!.color.WithAlpha(1f), s.game.hud.rightGunImage!.color);
        Assert.Equal(2, s.magazine.CurrentBullet);
        Assert.Equal(0, s.Played("Bite"));
        Assert.Equal(1, s.Played("Innocent"));
        Assert.Equal(0, s.Played("HumanityLost"));
        Assert.Equal(2, s.game.CurrentHealth);
    }

    [Fact]
    public void The_last_humanity_ends_the_run()
    {
        // With no set-up humanity is a single point, so one innocent is enough to end the run.
        using var s = new RunStage();
        s.Begin();
        s.Put(Zombie.RightSide, human: true);

        s.TapRight();

        Assert.False(s.game.gameStarted);
        Assert.Equal(1, s.player.failCount);
        Assert.Equal(1, s.Played("HumanityLost"));
    }

    [Theory]
    [InlineData("rage")]
    [InlineData("insane")]
    public void A_last_stand_freezes_both_meters_hides_the_bars_and_ends_the_run_fifteen_seconds_later(string power)
    {
        using var s = new RunStage(p =>
        {
            // Health is cut to one point and humanity starts at one, so a loss of 1 empties either
            // meter and sets off the matching power.
            p.upgradeData.healthLevel = 1;
            p.powerSlotData[0].EquipNewPower(power);
        });
        s.Begin();

        if (power == "rage") s.game.GotHit(1); else s.game.LoseHumanity(1);

        Assert.Equal(power == "rage", s.game.inRage);
        Assert.Equal(power == "insane", s.game.inInsanity);
        Assert.Equal(1, s.game.CurrentHealth);
        Assert.Equal(1, s.game.CurrentHumanity);
        Assert.False(s.game.hud.healthBar!.element.activeSelfValue);
        Assert.False(s.game.hud.humanityBar!.element.activeSelfValue);

        // Losses far above the single point left must neither move a meter nor start the other
        // power on top of the running one.
        s.game.GotHit(5);
        s.game.LoseHumanity(5);
        Assert.Equal(1, s.game.CurrentHealth);
        Assert.Equal(1, s.game.CurrentHumanity);
        Assert.False(s.game.inRage && s.game.inInsanity);

        // 14.9 s is just short of the fifteen and 14.9 + 0.2 = 15.1 s just past them, which pins
        // the end between the two.
        s.Advance(14.9);
        Assert.True(s.game.gameStarted);
        s.Advance(0.2);
        Assert.False(s.game.gameStarted);
        Assert.True(s.game.Revived);
    }

    [Theory]
    // a loss to each meter before the kills, whether each meter comes back at the 40th
    [InlineData(true)]
    [InlineData(false)]
    public void Every_fortieth_kill_heals_with_vamp_and_restores_humanity_with_therapist(bool hurt)
    {
        using var s = new RunStage(p =>
        {
            // A large count of remaining zombies keeps forty kills from using up the level.
            p.remainingZombies = 500;
            p.upgradeData.humanityLevel = 2;
            p.powerSlotData[1].Unlock();
            p.powerSlotData[0].EquipNewPower("vamp");
            p.powerSlotData[1].EquipNewPower("therapist");
        });
        s.Begin();
        if (hurt)
        {
            s.game.GotHit(1);
            s.game.LoseHumanity(1);
            // The wait lets the feedback of the two losses run out, so the flash and animator
            // state read at the end belong to the heal.
            s.Advance(1.1);
        }
        int health = s.game.CurrentHealth, humanity = s.game.CurrentHumanity;

        // Kills 1 to 39 must change nothing. The next one is the fortieth: hurt meters go from 1
        // to 2, while full ones stay at 2 and show no heal flash.
        for (int i = 0; i < 39; i++) s.game.IncreaseZombieCounter(1);
        Assert.Equal(health, s.game.CurrentHealth);
        Assert.Equal(humanity, s.game.CurrentHumanity);

        s.game.IncreaseZombieCounter(1);

        Assert.Equal(2, s.game.CurrentHealth);
        Assert.Equal(2, s.game.CurrentHumanity);
        Assert.Equal(hurt ? 1f : 0f, s.game.hud.healImage!.color.a);
        Assert.Equal(hurt, s.animator.CurrentState(2) == "Healed");
    }
}

/// <summary>
/// Checks how a Bar shares out its three sets of marks between held, lost and unowned positions.
/// </summary>
public sealed class BarTests
{
    [Fact]
    public void A_bar_shows_its_owned_positions_full_up_to_the_value_and_marked_lost_beyond()
    {
        var s = new BareScene();
        var root = s.Element("bar");
        var bar = s.scene.AddComponent<Bar>(root);
        // Makes one mark for each position under the bar's root. The callers choose the starting
        // visibility, and the bar must switch marks from there.
        Element[] Marks(string name, bool shown)
        {
            var marks = new Element[Bar.positions];
            for (int i = 0; i < marks.Length; i++) { marks[i] = s.scene.CreateElement(name + i, root); marks[i].SetActive(shown); }
            return marks;
        }
        var empty = Marks("empty", false);
        var active = Marks("active", false);
        var inactive = Marks("inactive", true);
        bar.emptyDots = empty;
        bar.activeDots = active;
        bar.inactiveDots = inactive;

        // Three of the six positions are owned and one point is held: 0 to 2 show as active, 3 to
        // 5 as inactive, and 1 and 2 are also marked lost.
        bar.Initialize(3);
        bar.UpdateValue(1);

        Assert.Equal([false, false, false, true, true, true], inactive.Select(e => e.activeSelfValue));
        Assert.Equal([true, true, true, false, false, false], active.Select(e => e.activeSelfValue));
        Assert.Equal([false, true, true, false, false, false], empty.Select(e => e.activeSelfValue));

        // Back at the full value of 3, no owned position is lost, so the marks at 1 and 2 must go
        // out again.
        bar.UpdateValue(3);
        Assert.All(empty, e => Assert.False(e.activeSelfValue));
    }
}
