using System.Numerics;

namespace Standoff.Platform;

/// <summary>
/// How the interface's canvas meets the screen: fitted into the safe rectangle (whose anchors are fractions of
/// the screen from its bottom-left; the safe-area fitting sets them), centred there, the rest of the screen painted
/// around it. The match weight says what the canvas scales with: 0 the screen's width, 1 its height. The canvas is
/// a fixed portrait 1080 x 1920, so "with the width" means fitted whole (in a window narrower than 9:16 the width
/// decides, in a wider one the height must, or the canvas would be cut), and "with the height" as tall as the safe
/// rectangle: the two agree in any window wider than 9:16, which a window given weight 1 always is.
/// </summary>
public sealed class CanvasScaler
{
    public Vector2 referenceResolution = Scene.CanvasSize;
    /// <summary>0 scales with the screen's width, 1 with its height.</summary>
    public float matchWidthOrHeight;
    /// <summary>The rectangle the canvas goes in; none: the whole screen.</summary>
    public Element? safeRect;

    /// <summary>Where the canvas lies in a window of this many pixels.</summary>
    public CanvasMapping Map(float windowWidth, float windowHeight)
    {
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (safeRect != null) { min = safeRect.anchorMin; max = safeRect.anchorMax; }
        float x = min.X * windowWidth, w = (max.X - min.X) * windowWidth;
        // Anchors count from the bottom; the window's pixels from the top.
        float y = (1f - max.Y) * windowHeight, h = (max.Y - min.Y) * windowHeight;
        return CanvasMapping.Into(x, y, w, h, matchWidthOrHeight >= 0.5f, referenceResolution.X, referenceResolution.Y);
    }
}
