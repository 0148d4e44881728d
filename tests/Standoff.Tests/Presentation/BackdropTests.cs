/*
 * Checks the moving background on a bare scene: the day cycle's colours and positions by hour, a
 * cloud's drift and wrap, and a parallax layer. Cycle wires a BGManager to its images and runs one
 * frame, after which tests set the hour directly or let the scene clock move it. Cloud and layer
 * tests likewise run a first frame for the component's start before they place or measure
 * anything. The day cycle follows game time, while clouds drift in real time.
 */
using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Tests.Platform;

namespace Standoff.Tests.Presentation;

public class BackdropTests
{
    /// <summary>
    /// Four keys spread over 24 hours lie six hours apart. Hour 3 is halfway from red to green,
    /// (0.5, 0.5, 0); hour 21 is halfway from white back round to red, (1, 0.5, 0.5).
    /// </summary>
    private static readonly Color[] Sky = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1)];

    private static (BareScene bare, BGManager bg) Cycle()
    {
        var bare = new BareScene();
        var s = bare.scene;
        var root = bare.Element("bg");
        var bg = s.AddComponent<BGManager>(root);
        bg.skyColors = Sky;
        bg.skyImage = s.AddImage(bare.Element("sky"));
        bg.sunImage = s.AddImage(bare.Element("sun"));
        bg.moonImage = s.AddImage(bare.Element("moon"));
        bg.sunGlowImage = s.AddImage(bare.Element("glow"));
        bg.stars = s.AddFadeGroup(bare.Element("stars"));
        bare.Step(1 / 60.0);
        return (bare, bg);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(3f, 0.5f, 0.5f, 0f)]
    [InlineData(21f, 1f, 0.5f, 0.5f)] // entries 3 and 0
    public void The_sky_blends_its_key_colours_by_hour(float hour, float r, float g, float b)
    {
        var (_, bg) = Cycle();
        bg.SetHour(hour);
        var c = bg.skyImage!.color;
        Assert.Equal(r, c.r, 3); Assert.Equal(g, c.g, 3); Assert.Equal(b, c.b, 3);
    }

    /// <summary>
    /// Sun and moon run on an ellipse centred at (0, -2.5), 10 wide and 6 high to each side, and
    /// stand opposite each other. At hour 6 the sun is at the top, -2.5 + 6 = 3.5, and the moon at
    /// the bottom, -8.5.
    /// </summary>
    [Theory]
    // hour, sun x, sun y, moon x, moon y, star alpha, moon alpha, glow alpha
    [InlineData(6f, 0f, 3.5f, 0f, -8.5f, 0f, 0f, 1f)]
    [InlineData(0f, -10f, -2.5f, 10f, -2.5f, 0f, 0f, 0f)]
    [InlineData(18f, 0f, -8.5f, 0f, 3.5f, 1f, 1f, 0f)]
    public void Sun_moon_and_stars_follow_the_hour(float hour, float sx, float sy, float mx, float my, float stars, float moonA, float glowA)
    {
        var (_, bg) = Cycle();
        bg.SetHour(hour);
        var sun = bg.sunImage!.element.position;
        var moon = bg.moonImage!.element.position;
        Assert.Equal(sx, sun.X, 3); Assert.Equal(sy, sun.Y, 3);
        Assert.Equal(mx, moon.X, 3); Assert.Equal(my, moon.Y, 3);
        Assert.Equal(stars, bg.stars!.alpha, 3);
        Assert.Equal(moonA, bg.moonImage.color.a, 3);
        Assert.Equal(glowA, bg.sunGlowImage!.color.a, 3);
    }

    [Fact]
    public void The_cycle_stands_still_while_game_time_does()
    {
        var (bare, bg) = Cycle();
        bg.SetHour(5f);
        bare.scene.clock.TimeScale = 0f;
        // Ten seconds of frames pass with the time scale at 0, the same span that moves the clock
        // by 0.2 h below.
        bare.Step(0.1, 100);
        Assert.Equal(5f, bg.CurrentHour, 3);
        bare.scene.clock.TimeScale = 1f;
        bare.Step(0.1, 100); // 10 s at 0.02 h/s
        Assert.Equal(5.2f, bg.CurrentHour, 2);
    }

    [Theory]
    [InlineData(1801f, true)]
    [InlineData(1790f, false)]
    public void A_cloud_past_1800_re_enters_from_the_other_side(float x, bool wraps)
    {
        var bare = new BareScene();
        var e = bare.Element("cloud");
        var cloud = bare.scene.AddComponent<Cloud>(e);
        bare.Step(1 / 60.0); // start mirrors it once
        // Placed only after the start frame, since the mirroring at start would otherwise move the
        // cloud away from x.
        e.localPosition = new Vector3(x, 200, 0);
        bare.Step(1 / 60.0);
        // The bounds leave room for the one drift step taken in this frame. The height is checked
        // in both cases: a cloud that stays keeps its 200, and one that re-enters must still lie
        // between 150 and 400.
        if (wraps) Assert.True(e.localPosition.X < -1790f, $"x = {e.localPosition.X}");
        else Assert.True(e.localPosition.X > 1780f && e.localPosition.X < 1800.1f, $"x = {e.localPosition.X}");
        Assert.InRange(e.localPosition.Y, 150f, 400f);
    }

    // One second of frames at each rate: the cloud covers the same ground as 60 frames of its step at 60 Hz.
    [Theory]
    [InlineData(30, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(300, 1f)]
    [InlineData(60, 0f)] // paused: the sky drifts on in real time
    public void A_cloud_drifts_at_the_same_speed_at_any_frame_rate(int hz, float timeScale)
    {
        var bare = new BareScene();
        var e = bare.Element("cloud");
        bare.scene.AddComponent<Cloud>(e);
        bare.Step(1 / 60.0); // start: mirrored to a random height, then the first 60 Hz step
        float x0 = e.localPosition.X;
        bare.Step(1 / 60.0);
        // The step is measured from the cloud itself, after the start frame whose mirroring would
        // spoil it, so the test holds for whichever direction and speed the cloud has.
        float perFrameAt60 = e.localPosition.X - x0;
        Assert.NotEqual(0f, perFrameAt60);

        bare.scene.clock.TimeScale = timeScale;
        float before = e.localPosition.X;
        // hz frames of 1/hz s make one second at each rate, so the distance must be sixty of the
        // measured steps, also with the time scale at 0.
        bare.Step(1.0 / hz, hz);
        Assert.Equal(perFrameAt60 * 60, e.localPosition.X - before, 2);
    }

    [Fact]
    public void A_layer_with_parallax_level_zero_never_moves()
    {
        var bare = new BareScene();
        var target = bare.Element("target");
        var layer = bare.Element("layer");
        layer.localPosition = new Vector3(1, 2, 0);
        var p = bare.scene.AddComponent<ParallaxLayer>(layer);
        p.target = target;
        bare.Step(1 / 60.0);
        target.localPosition = new Vector3(0.3f, -0.2f, 0);
        bare.Step(1 / 60.0);
        Assert.Equal(new Vector3(1, 2, 0), layer.position);
        // The layer's parallax level is left at its default. The offset does follow the target, so
        // the layer stands still because of its level and not because the movement went unseen.
        Assert.Equal(new Vector3(0.3f, -0.2f, 0), p.GetCameraOffset());
    }
}
