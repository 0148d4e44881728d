/*
 * Start records where the target and this element stand; Update then places the element from those
 * two points, so offsets do not accumulate.
 */
using System.Numerics;
using Standoff.Platform;

namespace Standoff.Presentation;

/// <summary>A backdrop layer that follows a share of its target's movement, for depth.</summary>
public sealed class ParallaxLayer : Component
{
    public override bool LooksOnly => true;

    public Element? target;
    public float parallaxLevel;
    private Vector3 targetStartingPos, startingPos;

    protected internal override void Start()
    {
        if (target != null) targetStartingPos = target.position;
        startingPos = element.position;
    }

    protected internal override void Update()
    {
        if (target == null) return;
        // At parallaxLevel 0.01, a target 2 units from its start shifts the layer 2 * 30 * 0.01 =
        // 0.6.
        element.position = startingPos + (target.position - targetStartingPos) * 30f * parallaxLevel;
    }

    /// <summary>
    /// The raw movement, without the 30 or parallaxLevel.
    /// </summary>
    public Vector3 GetCameraOffset() => target == null ? Vector3.Zero : target.position - targetStartingPos;
}
