using System.Numerics;
using Standoff.Platform;

namespace Standoff.Presentation;

/// <summary>A cloud drifting sideways at its own pace, re-entering from the far side.</summary>
public sealed class Cloud : Component
{
    private int side;
    private float speed;

    protected internal override void Start()
    {
        side = random.Range(0, 2) == 0 ? -1 : 1;
        speed = random.Range(0.05f, 0.15f) / 10f;
        var lp = element.localPosition;
        element.localPosition = new Vector3(-lp.X, random.Range(150f, 400f), lp.Z);
    }

    protected internal override void Update()
    {
        // A fixed step per frame, as the sky has always moved.
        var p = element.position;
        element.position = p + new Vector3(speed * side, 0, 0);
        var lp = element.localPosition;
        if (MathF.Abs(lp.X) - 300f > 1500f)
            element.localPosition = new Vector3(-lp.X, random.Range(150f, 400f), lp.Z);
    }
}
