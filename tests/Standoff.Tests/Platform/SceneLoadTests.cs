using Standoff.Platform;

namespace Standoff.Tests.Platform;

/// <summary>A component with a reference its builder must set, and one it may leave out.</summary>
internal sealed class Needy : Component
{
    /// <summary>
    /// The null! only quiets the compiler; the field is really null until a builder sets it, and
    /// that is what Load looks for.
    /// </summary>
    [Required] public Element target = null!;
    public Element? optional = null;
    public readonly List<string> log = new();
    public Action? onAwake;
    /// <summary>
    /// Logs whether target was set at the moment of waking, so "Awake True" proves that the wiring
    /// came first.
    /// </summary>
    protected internal override void Awake() { log.Add("Awake " + (target != null)); onAwake?.Invoke(); }
    protected internal override void Start() => log.Add("Start");
    protected internal override void OnShown() => log.Add("Shown");
    protected internal override void OnHidden() => log.Add("Hidden");
}

/// <summary>A manager that notes whether it was in its instance field when it woke and when it went.</summary>
internal sealed class Registrar : Manager<Registrar>
{
    public bool inPlaceAtAwake, inPlaceAtDestroy;
    protected internal override void Awake() => inPlaceAtAwake = instance == this;
    protected internal override void OnDestroy() => inPlaceAtDestroy = instance == this;
}

public class SceneLoadTests
{
    private readonly BareScene bare = new();
    private Scene scene => bare.scene;

    [Fact]
    public void A_loading_scene_wakes_nothing_until_Load_then_wakes_all_in_creation_order_with_their_fields_set()
    {
        scene.BeginLoad();
        var order = new List<string>();
        var first = scene.AddComponent<Needy>(bare.Element("first"));
        var second = scene.AddComponent<Needy>(bare.Element("second"));
        first.onAwake = () => order.Add("first");
        second.onAwake = () =>
        {
            order.Add("second");
            // Made while the scene loads, after the builder is done: wakes at once, like anything made at run time.
            var late = scene.AddComponent<Needy>(bare.Element("late"));
            late.target = late.element;
            // One log entry here means Awake ran inside AddComponent, before target was assigned
            // on the line above.
            order.Add(late.log.Count == 1 ? "late awake" : "late asleep");
        };
        // Fields are set after creation; shows and hides before the load reach nobody.
        first.target = second.element;
        second.target = first.element;
        first.element.SetActive(false);
        first.element.SetActive(true);
        Assert.Empty(first.log);
        // A scene that is still loading refuses to run a frame, so no component can update before
        // it has woken.
        Assert.Throws<InvalidOperationException>(() => scene.Frame(0.016));

        scene.Load();

        Assert.Equal(["first", "second", "late awake"], order);
        Assert.Equal(["Awake True"], first.log);
        bare.Step(0.016);
        Assert.Equal(["Awake True", "Start"], first.log);
        first.element.SetActive(false);
        Assert.Equal("Hidden", first.log[^1]);
    }

    [Fact]
    public void Load_fails_naming_every_required_reference_left_unset_and_wakes_nobody()
    {
        scene.BeginLoad();
        var set = scene.AddComponent<Needy>(bare.Element("fine"));
        set.target = set.element;
        var unset = scene.AddComponent<Needy>(bare.Element("forgotten"));

        // One unset reference is enough to keep even the correctly wired component asleep.
        var e = Assert.Throws<SceneLoadException>(scene.Load);

        Assert.Contains("Needy.target (on forgotten)", e.Message);
        Assert.DoesNotContain("fine", e.Message);
        Assert.DoesNotContain("optional", e.Message);
        Assert.Empty(set.log);
        Assert.Empty(unset.log);
    }

    [Fact]
    public void A_manager_is_its_instance_from_its_Awake_until_it_goes_and_the_old_one_going_leaves_a_new_one_in_place()
    {
        scene.BeginLoad();
        var first = scene.AddComponent<Registrar>(bare.Element("first"));
        Assert.NotSame(first, Registrar.instance);
        scene.Load();
        Assert.True(first.inPlaceAtAwake);
        Assert.Same(first, Registrar.instance);

        // A scene built again while the old one still stands: the new manager takes the field, and the old one
        // going away leaves it there.
        var rebuilt = new BareScene();
        var second = rebuilt.scene.AddComponent<Registrar>(rebuilt.Element("second"));
        Assert.Same(second, Registrar.instance);
        scene.Destroy(first.element);
        Assert.Same(second, Registrar.instance);

        rebuilt.scene.Destroy(second.element);
        Assert.Null(Registrar.instance);
        Assert.False(second.inPlaceAtDestroy);
    }

    [Fact]
    public void A_scene_starts_loading_only_while_it_is_empty()
    {
        scene.AddComponent<Needy>(bare.Element());
        Assert.Throws<InvalidOperationException>(scene.BeginLoad);
        // BeginLoad was refused, so the scene is not loading and Load has nothing to finish.
        Assert.Throws<InvalidOperationException>(scene.Load);
    }
}
