/*
 * Tests the scene's frame loop as components meet it: waking, starting and updating, pointer
 * presses on buttons, showing and hiding, and calls scheduled with Invoke. Each test builds a
 * small tree of elements in a BareScene and moves time only through bare.Step, given seconds per
 * frame and optionally a number of frames. Results are read from the probes' logs or from counters
 * raised by the scheduled calls. Scheduled calls follow the scene clock, so time scale and the
 * limit on long frames both decide when they run.
 */
using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class SceneTests
{
    private readonly BareScene bare = new();
    private Scene scene => bare.scene;

    [Fact]
    public void Components_wake_at_creation_start_before_their_first_frame_and_update_in_order()
    {
        var shared = new List<string>();
        var late = scene.AddComponent<Probe>(bare.Element("late"));
        late.order = 5;
        var early = scene.AddComponent<Probe>(bare.Element("early"));
        early.order = -5;
        // Checked before any step: Awake belongs to AddComponent, while Start waits for the first
        // frame.
        Assert.Equal(["Awake"], late.log);
        bare.Step(0.016);
        Assert.Equal(["Awake", "Start", "Update"], late.log);
        Assert.Equal(["Awake", "Start", "Update"], early.log);

        // Frame order is UpdateOrder, then creation order.
        var order = new List<string>();
        // b has the lowest order and runs first although it was created second; a and c tie at 1
        // and keep their creation order.
        var a = scene.AddComponent<OrderProbe>(bare.Element("a")); a.sink = order; a.order = 1;
        var b = scene.AddComponent<OrderProbe>(bare.Element("b")); b.sink = order; b.order = 0;
        var c = scene.AddComponent<OrderProbe>(bare.Element("c")); c.sink = order; c.order = 1;
        bare.Step(0.016);
        Assert.Equal(["b", "a", "c"], order);
    }

    [Theory]
    // press point from the canvas's top-left, whether the halves take presses beside the canvas, clicks (left, right, bar)
    [InlineData(100, 1000, true, 1, 0, 0)]     // on the canvas: as always
    [InlineData(-300, 1000, true, 1, 0, 0)]    // the band left of the canvas: the left half
    [InlineData(1400, 1000, true, 0, 1, 0)]    // right of it: the right half
    [InlineData(-40, -60, true, 1, 0, 0)]      // beyond a corner: the nearest point is the corner
    [InlineData(1300, -100, true, 0, 1, 0)]
    [InlineData(1300, 2100, true, 0, 0, 0)]    // the bottom-right corner belongs to the bar
    [InlineData(-300, 1000, false, 0, 0, 0)]   // a button that does not take them stays untouched
    [InlineData(-300, 1850, true, 0, 0, 0)]    // the bar over the halves at that height is a menu: untouched from beside
    [InlineData(100, 1850, true, 0, 0, 1)]
    public void A_press_beside_the_canvas_reaches_only_buttons_that_take_it_at_the_nearest_canvas_point(
        float x, float y, bool beside, int left, int right, int bar)
    {
        var canvas = scene.CreateCanvas("Canvas", 0);
        // Builds a button that covers half the canvas width and its full height. With clickOnPress
        // it counts the click at the press, not at the release.
        Button Half(string name, float from)
        {
            var e = scene.CreateElement(name, canvas);
            e.anchorMin = new System.Numerics.Vector2(from, 0f);
            e.anchorMax = new System.Numerics.Vector2(from + 0.5f, 1f);
            var b = scene.AddButton(e);
            b.clickOnPress = true;
            b.takesPressesBeside = beside;
            return b;
        }
        var l = Half("left", 0f);
        var r = Half("right", 0.5f);
        // A full-width bar along the bottom, over both halves.
        var barElement = scene.CreateElement("bar", canvas);
        barElement.anchorMin = System.Numerics.Vector2.Zero;
        barElement.anchorMax = new System.Numerics.Vector2(1f, 0f);
        barElement.pivot = new System.Numerics.Vector2(0.5f, 0f);
        // The anchors already stretch the bar across the canvas, so a width of 0 adds nothing to
        // it. At 140 tall on a canvas of 1080 x 1920 it covers y from 1780 to 1920. That is why
        // the presses at 1850 meet the bar, and why (1300, 2100), whose nearest canvas point is
        // (1080, 1920), does too.
        barElement.size = new System.Numerics.Vector2(0f, 140f);
        var b = scene.AddButton(barElement);
        bare.Step(0.016);

        var p = new System.Numerics.Vector2(x, y);
        scene.input.PushPress(p);
        // Press and release are queued together and handled in the one step that follows.
        scene.input.PushRelease(p);
        bare.Step(0.016);

        Assert.Equal((left, right, bar), (l.clickCount, r.clickCount, b.clickCount));
    }

    [Fact]
    public void Hidden_components_skip_their_frames_and_hear_shown_and_hidden()
    {
        var parent = bare.Element("parent");
        var child = scene.CreateElement("child", parent);
        var probe = scene.AddComponent<Probe>(child);
        bare.Step(0.016);
        parent.SetActive(false);
        bare.Step(0.016);
        parent.SetActive(true);
        Assert.Equal(["Awake", "Start", "Update", "Hidden", "Shown"], probe.log);
        // The child is now hidden by its own flag, so switching the parent off and on again must
        // not show it.
        child.SetActive(false);
        parent.SetActive(false);   // already hidden below: no second Hidden
        parent.SetActive(true);
        Assert.Equal("Hidden", probe.log[^1]);
        Assert.False(child.activeInHierarchy);
    }

    [Fact]
    public void Scheduled_calls_run_on_game_time_once_and_stop_with_the_time_scale()
    {
        var probe = scene.AddComponent<Probe>(bare.Element());
        int ran = 0;
        probe.Invoke("WellDoneCompleted", 2.5f, () => ran++);
        // 24 frames of 0.1 s make 2.4 s, just short of the 2.5 s due. The 50 frames at time scale
        // zero add nothing, and two more at normal speed reach 2.6 s.
        bare.Step(0.1, 24);
        Assert.Equal(0, ran);
        Assert.True(probe.IsInvoking("WellDoneCompleted"));
        scene.clock.TimeScale = 0f;
        bare.Step(0.1, 50);
        Assert.Equal(0, ran);
        scene.clock.TimeScale = 1f;
        bare.Step(0.1, 2);
        Assert.Equal(1, ran);
        bare.Step(0.1, 30);
        Assert.Equal(1, ran);
        Assert.False(probe.IsInvoking("WellDoneCompleted"));
    }

    [Fact]
    public void Scheduled_calls_run_in_due_order_even_when_due_in_one_frame_and_while_hidden()
    {
        var e = bare.Element();
        var probe = scene.AddComponent<Probe>(e);
        var seen = new List<string>();
        // One frame of 0.1 s passes all three due times. "a" runs first because it is due
        // earliest, though it was scheduled second; "b" and "c" are due together and keep the
        // order in which they were scheduled.
        probe.Invoke("b", 0.05f, () => seen.Add("b"));
        probe.Invoke("a", 0.01f, () => seen.Add("a"));
        probe.Invoke("c", 0.05f, () => seen.Add("c"));
        e.SetActive(false);
        bare.Step(0.1);
        Assert.Equal(["a", "b", "c"], seen);
    }

    [Fact]
    public void Calls_belong_to_their_owner_cancel_by_name_and_die_with_it()
    {
        var probe = scene.AddComponent<Probe>(bare.Element());
        var other = scene.AddComponent<Probe>(bare.Element());
        int destroyCalls = 0, escape = 0, otherCalls = 0;
        // "Destroy" is only the name of a scheduled call here. Cancelling matches owner and name
        // together, so probe's other call and the other component's "Destroy" still run.
        probe.Invoke("Destroy", 0.4f, () => destroyCalls++);
        probe.Invoke("StartEscapeAnimation", 0.4f, () => escape++);
        other.Invoke("Destroy", 0.4f, () => otherCalls++);
        probe.CancelInvoke("Destroy");
        bare.Step(0.1, 5);
        Assert.Equal((0, 1, 1), (destroyCalls, escape, otherCalls));

        probe.Invoke("Later", 0.2f, () => destroyCalls++);
        // Destroying the element drops the call still pending on its component, so the counter
        // stays at 0 after the due time has passed.
        scene.Destroy(probe.element);
        bare.Step(0.1, 5);
        Assert.Equal(0, destroyCalls);
        Assert.Equal("Destroy", probe.log[^1]);
    }

    [Fact]
    public void A_frame_of_ten_seconds_is_cut_to_a_tenth()
    {
        var probe = scene.AddComponent<Probe>(bare.Element());
        int ran = 0;
        probe.Invoke("x", 1f, () => ran++);
        // If the full ten seconds counted, the call due after one second would run in this frame.
        bare.Step(10.0);
        Assert.Equal(0, ran);
        Assert.Equal(0.1f, scene.clock.Time, 4);
    }

    private sealed class OrderProbe : Component
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent, hence the ?. in Update.
        /// </summary>
        public List<string>? sink;
        public int order;
        public override int UpdateOrder => order;
        protected internal override void Update() => sink?.Add(element.name);
    }
}
