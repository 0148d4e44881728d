/*
 * Drives runs through key and pad presses and compares the results with taps on the two halves of
 * the screen. The shooting theory plays the same scene twice through Shoot, once by key and once
 * by tap, and compares the two Outcome records. The other tests follow keys whose meaning depends
 * on what is showing: a shot in a live run, a focus move or a resume in the pause menu, the way
 * home on the game-over menu. Managers are reached through process-wide instances, so a stage is
 * disposed before the next is made.
 */
using Standoff.Enemies;
using Standoff.Menus;
using Standoff.Platform;

namespace Standoff.Tests.Run;

/// <summary>The keyboard and the gamepad in a run: they shoot through the tap areas, as a click does.</summary>
[Collection(RunCollection.Name)]
public sealed class KeyShootingTests
{
    [Theory]
    [InlineData(Control.Left, Zombie.LeftSide)]
    [InlineData(Control.KeyA, Zombie.LeftSide)]
    [InlineData(Control.KeyJ, Zombie.LeftSide)]
    [InlineData(Control.PadLeftShoulder, Zombie.LeftSide)]
    [InlineData(Control.PadLeftTrigger, Zombie.LeftSide)]
    [InlineData(Control.PadX, Zombie.LeftSide)]
    [InlineData(Control.Right, Zombie.RightSide)]
    [InlineData(Control.KeyD, Zombie.RightSide)]
    [InlineData(Control.KeyK, Zombie.RightSide)]
    [InlineData(Control.PadRightShoulder, Zombie.RightSide)]
    [InlineData(Control.PadRightTrigger, Zombie.RightSide)]
    [InlineData(Control.PadB, Zombie.RightSide)]
    public void A_key_shoots_its_side_and_is_counted_as_a_click_on_that_half_is(Control key, int side)
    {
        // The managers are process-wide: one stage at a time.
        var byKey = Shoot(side, s => s.headless.Press(key));
        var byClick = Shoot(side, s => { if (side == Zombie.LeftSide) s.TapLeft(); else s.TapRight(); });

        Assert.Equal(Zombie.State.DEAD, byKey.mine);
        Assert.Equal(Zombie.State.IDLE, byKey.other);
        Assert.Equal(1, byKey.clicks);
        Assert.False(byKey.ring, "a shot is not a move of the focus");
        // Record equality compares all the fields at once, so a key that scored, counted taps or
        // built combo differently from a click fails here. The ring has its own check above and is
        // set to false on the key's side, which means the click must show no ring either.
        Assert.Equal(byClick, byKey with { ring = false });
    }

    private readonly record struct Outcome(Zombie.State mine, Zombie.State other, int clicks, int taps, int shots, int score, int combo, bool ring);

    /// <summary>
    /// Plays one shot on a fresh stage with a figure on both sides, then reads the outcome before
    /// the stage is disposed. The sides are each other's negatives, so -side is the opposite slot,
    /// and its figure shows whether the shot stayed on its own half.
    /// </summary>
    private static Outcome Shoot(int side, Action<RunStage> act)
    {
        using var s = new RunStage(silent: true);
        s.Begin();
        var mine = s.Put(side);
        var other = s.Put(-side);
        act(s);
        var area = side == Zombie.LeftSide ? s.run.leftTapArea : s.run.rightTapArea;
        return new Outcome(mine.currentState, other.currentState, area.button!.clickCount, s.run.input.taps, s.game.shotsFired,
            s.game.Score, s.game.Combo, s.scene.focus.ringShown);
    }

    /// <summary>
    /// PushControl only queues a press, while headless.Press is used elsewhere to act at once;
    /// queuing two before a single Step is what puts both into the same frame.
    /// </summary>
    [Fact]
    public void Presses_that_come_between_two_frames_all_shoot_and_a_held_key_fires_once()
    {
        using var s = new RunStage(silent: true);
        s.Begin();
        var left = s.Put(Zombie.LeftSide);

        // Two presses (each already up again) before one frame: both are shots, the second a miss.
        s.scene.input.PushControl(Control.Left);
        s.scene.input.PushControl(Control.Left);
        s.Step();
        Assert.Equal(Zombie.State.DEAD, left.currentState);
        Assert.Equal(2, s.game.shotsFired);

        // Held: the host hands over no repeats, so nothing more happens however long it is held.
        s.Advance(1.0);
        Assert.Equal(2, s.game.shotsFired);
    }

    [Fact]
    public void While_reloading_a_key_is_refused_as_a_click_is()
    {
        using var s = new RunStage();
        s.Begin();
        s.headless.Press(Control.Right);
        s.headless.Press(Control.Left);
        // Two shots at empty slots are enough to start the reload; the figure is put in only
        // afterwards, so neither of them can have hit it.
        Assert.True(s.magazine.isReloading);
        var z = s.Put(Zombie.RightSide);
        int shots = s.game.shotsFired;

        s.headless.Press(Control.KeyD);

        Assert.Equal(Zombie.State.IDLE, z.currentState);
        Assert.Equal(shots, s.game.shotsFired);
        // The refused press is still heard: one dry-fire sound, with the shot count unchanged.
        Assert.Equal(1, s.Played("DryFire"));
    }

    [Fact]
    public void Escape_pauses_the_run_resumes_it_and_the_pad_start_does_the_same()
    {
        using var s = new RunStage(silent: true);
        s.Begin();
        var pause = IGSettingsManager.instance!;

        s.headless.Press(Control.Escape);
        Assert.True(pause.isShown);
        Assert.Equal(0f, s.clock.TimeScale);
        // Paused, the keys that shoot move the focus in the pause menu instead.
        var z = s.Put(Zombie.LeftSide);
        s.headless.Press(Control.Left);
        Assert.Equal(Zombie.State.IDLE, z.currentState);

        s.headless.Press(Control.Escape);
        Assert.False(pause.isShown);
        // Closing the menu does not restore time at once, so the test waits up to 1.5 seconds for
        // the scale to reach 1 before pausing again.
        Assert.True(s.AdvanceUntil(() => s.clock.TimeScale >= 1f, 1.5));

        s.headless.Press(Control.PadStart);
        Assert.True(pause.isShown);
        // PadB shoots right in a live run, but with the pause menu open it closes the menu.
        s.headless.Press(Control.PadB);
        Assert.False(pause.isShown);
        s.headless.Press(Control.PadStart);
        Assert.True(pause.isShown);
        s.headless.Press(Control.PadStart);
        Assert.False(pause.isShown);
    }

    [Fact]
    public void The_ring_shown_in_the_menus_is_not_drawn_over_the_run_and_comes_back_in_the_pause_menu()
    {
        using var s = new RunStage(silent: true);
        // A direction key brings the ring up in the main menu, and Enter then starts the run from
        // the focused element, so the run begins with the ring already showing.
        s.headless.Press(Control.Down);
        Assert.True(s.scene.focus.ringShown);
        s.headless.Press(Control.Enter);
        Assert.True(s.AdvanceUntil(() => s.game.gameStarted, 3));
        Assert.False(s.scene.focus.ringShown, "the ring stayed over the run");

        s.headless.Press(Control.Escape);
        s.headless.Press(Control.Down);
        Assert.True(s.scene.focus.ringShown);
        Assert.True(IsUnder(s.scene.focus.focused!, IGSettingsManager.instance!.element));
        s.headless.Press(Control.Escape);
        s.Step();
        Assert.False(s.scene.focus.ringShown);
    }

    /// <summary>
    /// Walks up the parents from the element; the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(Element e, Element root)
    {
        for (var x = e; x != null; x = x.parent) if (x == root) return true;
        return false;
    }

    [Fact]
    public void Escape_on_the_game_over_menu_goes_home()
    {
        using var s = new RunStage(silent: true);
        s.Begin();
        s.game.GotHit(100);
        // The button can be found before the menu has finished fading in, so the canvas must also
        // be nearly opaque before Escape is pressed.
        Assert.True(s.AdvanceUntil(() => s.scene.FindShown("homeButton") != null && s.menu.gameOverCanvas!.alpha > 0.9f, 6), "no game-over menu");

        s.headless.Press(Control.Escape);
        s.Step(5);

        Assert.False(s.menu.gameOverMenu!.activeSelfValue);
        Assert.Same(s.menu.main.canvas, s.menu.currentMenuCanvas);
    }
}
