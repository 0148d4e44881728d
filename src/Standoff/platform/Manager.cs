namespace Standoff.Platform;

/// <summary>
/// A component there is one of in a scene, reached through its static <see cref="instance"/> while it lives: it is
/// put there just before its Awake and taken out just before its OnDestroy (only if it is still the one there, so a
/// scene built again never loses its new manager to the old one going away).
/// </summary>
public abstract class Manager<T> : Component where T : Manager<T>
{
    public static T? instance;

    internal sealed override void Register() => instance = (T)this;

    internal sealed override void Unregister()
    {
        if (instance == this) instance = null;
    }
}
