namespace Standoff.Platform;

/// <summary>Remembers when its element last came on screen, on the unscaled clock.</summary>
public sealed class ShownTime : Component
{
    public float shownAt = float.NegativeInfinity;

    /// <summary>Seconds the element has been on screen (a large number while hidden or never shown).</summary>
    public float onScreenFor => element.activeInHierarchy ? scene.clock.UnscaledTime - shownAt : float.PositiveInfinity;

    protected internal override void OnShown() => shownAt = scene.clock.UnscaledTime;
}
