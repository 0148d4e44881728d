namespace Standoff.Platform;

/// <summary>
/// A behaviour on an element. Hooks: <see cref="Awake"/> once the scene is loaded (every field the builder sets is
/// set by then; a component made later, at run time, wakes on creation), <see cref="Start"/> once before its first
/// frame, <see cref="Update"/> every frame while its element is shown, <see cref="OnShown"/>/<see cref="OnHidden"/>
/// when its element's visibility changes, <see cref="OnDestroy"/> when it goes away, <see cref="OnApplicationQuit"/>
/// once when the game is closing (before the scene is torn down).
/// Every component keeps its fields when the release is trimmed: the load's check of the required ones reads them.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(SceneReferences.FieldsRead)]
public abstract class Component
{
    public Element element { get; private set; } = null!;
    public Scene scene { get; private set; } = null!;
    public bool enabled = true;
    internal bool awake;
    internal bool started;
    internal bool destroyed;
    internal long creationIndex;

    /// <summary>Frame order among components: lower runs first, ties in creation order.</summary>
    public virtual int UpdateOrder => 0;
    /// <summary>Moves only looks (the sky, clouds): a scene with <see cref="Scene.looksOff"/> skips its frame step.</summary>
    public virtual bool LooksOnly => false;

    internal void Attach(Scene scene, Element element, long index)
    {
        this.scene = scene; this.element = element; creationIndex = index;
    }

    // A manager's place in its instance field: taken just before Awake, given up just before OnDestroy.
    internal virtual void Register() { }
    internal virtual void Unregister() { }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    // A component still waiting for its Awake hears nothing of what its builder shows or hides.
    internal void InvokeShown() { if (awake && !destroyed) OnShown(); }
    internal void InvokeHidden() { if (awake && !destroyed) OnHidden(); }

    public bool isActiveAndEnabled => enabled && !destroyed && element.activeInHierarchy;

    // Shorthands for what nearly every component reaches for.
    protected GameClock clock => scene.clock;
    protected GameRandom random => scene.random;
    protected GameRandom cosmeticRandom => scene.cosmeticRandom;
    protected TweenRunner tweens => scene.tweens;

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time, under <paramref name="name"/>.</summary>
    public void Invoke(string name, float delay, Action action) => scene.scheduler.Schedule(this, name, delay, action);
    public bool IsInvoking(string name) => scene.scheduler.IsScheduled(this, name);
    public void CancelInvoke(string name) => scene.scheduler.Cancel(this, name);
    public void CancelInvoke() => scene.scheduler.Cancel(this);
}

/// <summary>Receives the named events of the clips an animation player plays.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string eventName);
}

/// <summary>
/// A reference the scene's builder must set: loading the scene fails, naming the component and the field,
/// when it is still null. A field without it may truly be absent and is read with <c>?.</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>A scene that cannot load: its builder left required references unset, or content it is built from is damaged or missing; the message names each reference or the file.</summary>
public sealed class SceneLoadException(string message) : Exception(message) { }
