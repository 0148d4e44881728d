/*
 * Checks the animation player against small clips built in code, on a bare scene stepped by hand.
 * Rig puts an animator and a Probe on a root element with one child, which the clips move or turn.
 * Each test adds states to a controller, plays one, advances the clock by fixed steps, then
 * compares the events in the Probe's log or the child's pose.
 */
using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class AnimationTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no scene, clock or log carries over.
    /// </summary>
    private readonly BareScene bare = new();
    private Scene scene => bare.scene;

    /// <summary>
    /// The track moves the body's Y evenly from 0 to 10 over the clip, so Y divided by 10 is the
    /// fraction played.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, params (float t, string n)[] events) =>
        new(name, length, loop,
            [new Track("body", TrackProperty.PositionY, [new Keyframe(0, 0), new Keyframe(length, 10)])],
            events.Select(e => new AnimationEvent(e.t, e.n)).ToArray());

    /// <summary>
    /// The child has to be called "body", the name the tracks use to find their target.
    /// </summary>
    private (AnimationPlayer player, Probe probe, Element body) Rig(AnimatorController c)
    {
        var root = bare.Element("figure");
        var body = scene.CreateElement("body", root);
        var probe = scene.AddComponent<Probe>(root);
        var player = scene.AddAnimator(root, c, probe);
        return (player, probe, body);
    }

    private static List<string> Events(Probe p) => p.log.Where(l => l.StartsWith("event:")).Select(l => l[6..l.IndexOf('@')]).ToList();

    [Fact]
    public void Events_fire_once_at_their_times()
    {
        var c = new AnimatorController(1);
        c.Add("Appear", Clip("Appear", 1f, false, (0.5f, "Spawn"), (1f, "Idle")));
        var (player, probe, _) = Rig(c);
        player.Play("Appear");
        // Four steps reach 0.4 s, short of the event at 0.5 s. The two single steps then go to 0.6
        // s, so rounding at 0.5 s cannot decide the result.
        bare.Step(0.1, 4);
        Assert.Empty(Events(probe));
        bare.Step(0.1, 1);
        bare.Step(0.1, 1);
        Assert.Equal(["Spawn"], Events(probe));
        // Runs to 1.6 s, well beyond the clip's end, to show that neither event is raised again.
        bare.Step(0.1, 10);
        Assert.Equal(["Spawn", "Idle"], Events(probe));
    }

    [Fact]
    public void A_frame_that_jumps_past_several_events_raises_each_once_in_order()
    {
        var c = new AnimatorController(1);
        c.Add("Loop", Clip("Loop", 0.05f, true, (0f, "a"), (0.02f, "b"), (0.04f, "c")));
        var (player, probe, _) = Rig(c);
        player.Play("Loop");
        bare.Step(0.1); // two whole loops in one frame
        Assert.Equal(["a", "b", "c", "a", "b", "c"], Events(probe));
        // The first frame ends exactly on a loop boundary, and the "a" of the third loop belongs
        // to this next frame; it is neither raised early nor lost.
        bare.Step(0.01);
        Assert.Equal(["a", "b", "c", "a", "b", "c", "a"], Events(probe));
    }

    [Fact]
    public void The_speed_parameter_scales_the_clip()
    {
        var c = new AnimatorController(1);
        c.Add("Attack", Clip("Attack", 1f, false, (1f, "Attack")), speedParameter: "Speed");
        var (player, probe, body) = Rig(c);
        player.SetFloat("Speed", 2f);
        player.Play("Attack");
        bare.Step(0.05, 5); // 0.25 s at double speed: half the clip
        Assert.Equal(5f, body.localPosition.Y, 2);
        // Another 0.25 s at double speed brings the clip to exactly 1 s, where the event on its
        // last instant must still fire and the state count as finished.
        bare.Step(0.05, 5);
        Assert.Equal(["Attack"], Events(probe));
        Assert.True(player.IsFinished());
    }

    [Fact]
    public void Playing_from_a_normalised_time_skips_earlier_events()
    {
        var c = new AnimatorController(1);
        c.Add("Resurrect", Clip("Resurrect", 1f, false, (0.05f, "early"), (0.5f, "late")));
        var (player, probe, _) = Rig(c);
        // The start is a fraction of the clip: 0.1 of 1 s is 0.1 s, already past the event at 0.05
        // s.
        player.Play("Resurrect", 0, 0.1f);
        bare.Step(0.1, 12);
        Assert.Equal(["late"], Events(probe));
    }

    [Fact]
    public void An_event_that_plays_another_state_ends_the_old_clip_and_the_next_state_follows_on()
    {
        var c = new AnimatorController(1);
        // The Probe only logs the event named Idle; the state that follows is set by next.
        c.Add("Appear", Clip("Appear", 0.2f, false, (0.2f, "Idle")), next: "Idle");
        c.Add("Idle", Clip("Idle", 1f, true, (0f, "idleStart")));
        c.Add("Death", Clip("Death", 0.5f, false, (0.5f, "Gone")));
        var (player, probe, _) = Rig(c);
        player.Play("Appear");
        // 0.3 s covers the 0.2 s of Appear and the start of Idle, whose 1 s loop is too long to
        // raise idleStart twice.
        bare.Step(0.1, 3);
        Assert.Equal("Idle", player.CurrentState());
        Assert.Equal(["Idle", "idleStart"], Events(probe));
        player.Play("Death");
        bare.Step(0.1, 6);
        Assert.Equal(["Idle", "idleStart", "Gone"], Events(probe));
    }

    [Fact]
    public void Later_layers_win_and_rebind_restores_the_default_pose()
    {
        var c = new AnimatorController(2);
        // Both tracks hold one constant angle on the same property, so the result shows which
        // layer won and does not depend on time.
        c.Add("Low", new AnimationClip("Low", 1, false, [new Track("body", TrackProperty.Rotation, [new Keyframe(0, 10), new Keyframe(1, 10)])]), 0);
        c.Add("High", new AnimationClip("High", 1, false, [new Track("body", TrackProperty.Rotation, [new Keyframe(0, 40), new Keyframe(1, 40)])]), 1);
        var (player, _, body) = Rig(c);
        // Rig has already bound the controller with the body unturned, so the new angle becomes
        // the default only by binding again.
        body.localRotation = 3;
        player.SetController(c); // binding takes the pose of this moment as the default
        player.Play("Low");
        player.Play("High");
        bare.Step(0.1);
        Assert.Equal(40f, body.localRotation);
        // Rebinding also clears what was playing, so layer 1 has no current state afterwards.
        player.Rebind();
        Assert.Equal(3f, body.localRotation);
        Assert.Null(player.CurrentState(1));
    }
}
