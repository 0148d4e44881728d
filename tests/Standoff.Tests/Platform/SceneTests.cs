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
        Assert.Equal(["Awake"], late.log);
        bare.Step(0.016);
        Assert.Equal(["Awake", "Start", "Update"], late.log);
        Assert.Equal(["Awake", "Start", "Update"], early.log);

        // Frame order is UpdateOrder, then creation order.
        var order = new List<string>();
        var a = scene.AddComponent<OrderProbe>(bare.Element("a")); a.sink = order; a.order = 1;
        var b = scene.AddComponent<OrderProbe>(bare.Element("b")); b.sink = order; b.order = 0;
        var c = scene.AddComponent<OrderProbe>(bare.Element("c")); c.sink = order; c.order = 1;
        bare.Step(0.016);
        Assert.Equal(["b", "a", "c"], order);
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
        probe.Invoke("Destroy", 0.4f, () => destroyCalls++);
        probe.Invoke("StartEscapeAnimation", 0.4f, () => escape++);
        other.Invoke("Destroy", 0.4f, () => otherCalls++);
        probe.CancelInvoke("Destroy");
        bare.Step(0.1, 5);
        Assert.Equal((0, 1, 1), (destroyCalls, escape, otherCalls));

        probe.Invoke("Later", 0.2f, () => destroyCalls++);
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
        bare.Step(10.0);
        Assert.Equal(0, ran);
        Assert.Equal(0.1f, scene.clock.Time, 4);
    }

    private sealed class OrderProbe : Component
    {
        public List<string>? sink;
        public int order;
        public override int UpdateOrder => order;
        protected internal override void Update() => sink?.Add(element.name);
    }
}
