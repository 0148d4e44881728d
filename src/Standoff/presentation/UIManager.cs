using System.Numerics;
using Standoff.Platform;

namespace Standoff.Presentation;

/// <summary>
/// Keeps the interface inside the screen's safe area (clear of notches, rounded corners and system bars) and
/// chooses what it scales with from the screen's shape. It sits on the interface's root; its rectangle is the
/// one the canvas of every menu and of the run is fitted into. Nothing calls it: it refreshes as it wakes and
/// whenever the screen's size (or its safe area) changes.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>The screen shape, width over height, from which the interface scales with the height.</summary>
    public const float wideAspect = 1.78f;

    [Required] public CanvasScaler? uiScaler;
    [Required] public Element? safeRect;
    internal bool ConformX = true, ConformY = true;

    private Vector2 sizeSeen;
    private Vector4 safeSeen;

    protected internal override void Awake() => Refresh();

    protected internal override void Update()
    {
        var input = scene.input;
        if (input.screenSize != sizeSeen || input.safeArea != safeSeen) Refresh();
    }

    public void Refresh()
    {
        var input = scene.input;
        sizeSeen = input.screenSize;
        safeSeen = input.safeArea;
        float w = sizeSeen.X, h = sizeSeen.Y;
        if (!(w > 0) || !(h > 0)) return;
        // A portrait screen always scales with its width; only a landscape one this wide scales with its height.
        if (uiScaler != null) uiScaler.matchWidthOrHeight = w / h < wideAspect ? 0f : 1f;
        ApplySafeArea(GetSafeArea());
    }

    /// <summary>The platform's safe area made symmetric: the larger side inset on both sides; bottom and top as given.</summary>
    public Vector4 GetSafeArea()
    {
        var r = scene.input.safeArea;
        float W = scene.input.screenSize.X;
        float left = r.X, right = MathF.Abs(W - (r.X + r.Z));
        if (left > right) return new Vector4(left, r.Y, W - 2 * left, r.W);
        if (right > left) return new Vector4(right, r.Y, W - 2 * right, r.W);
        return r;
    }

    /// <summary>Sets the root rectangle's anchors to the safe area, as fractions of the screen.</summary>
    public void ApplySafeArea(Vector4 r)
    {
        if (safeRect == null) return;
        float W = scene.input.screenSize.X, H = scene.input.screenSize.Y;
        if (!(W > 0) || !(H > 0)) return;
        if (!ConformX) { r.X = 0; r.Z = W; }
        if (!ConformY) { r.Y = 0; r.W = H; }
        // A platform's area reaching past the screen is cut to it; one with nothing left (insets larger than the
        // screen) gives the whole screen rather than no interface.
        float x0 = Math.Clamp(r.X, 0, W), y0 = Math.Clamp(r.Y, 0, H);
        float x1 = Math.Clamp(r.X + r.Z, 0, W), y1 = Math.Clamp(r.Y + r.W, 0, H);
        r = x1 > x0 && y1 > y0 ? new Vector4(x0, y0, x1 - x0, y1 - y0) : new Vector4(0, 0, W, H);
        safeRect.anchorMin = new Vector2(r.X / W, r.Y / H);
        safeRect.anchorMax = new Vector2((r.X + r.Z) / W, (r.Y + r.W) / H);
    }
}
