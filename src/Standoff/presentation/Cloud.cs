using System.Numerics;
using Standoff.Platform;

namespace Standoff.Presentation;

/// <summary>A cloud drifting sideways at its own pace, re-entering from the far side.</summary>
public sealed class Cloud : Component
{
    public override bool LooksOnly => true;

    private int side;
    /// <summary>World units per frame at the reference rate.</summary>
    private float speed;
    /// <summary>The frame rate the drift's per-frame step is written for.</summary>
    public const float ReferenceFrameRate = 60f;

    protected internal override void Start()
    {
        side = cosmeticRandom.Range(0, 2) == 0 ? -1 : 1;
        speed = cosmeticRandom.Range(0.05f, 0.15f) / 10f;
        var lp = element.localPosition;
        element.localPosition = new Vector3(-lp.X, cosmeticRandom.Range(150f, 400f), lp.Z);
    }

    protected internal override void Update()
    {
        // A step per frame written for 60 frames a second, scaled by this frame's share of a 60th, so the sky
        // drifts at the same speed on any display. Real time: clouds drift on while the game is paused.
        var p = element.position;
        element.position = p + new Vector3(speed * side * clock.UnscaledDeltaTime * ReferenceFrameRate, 0, 0);
        var lp = element.localPosition;
        if (MathF.Abs(lp.X) - 300f > 1500f)
            element.localPosition = new Vector3(-lp.X, cosmeticRandom.Range(150f, 400f), lp.Z);
    }
}
