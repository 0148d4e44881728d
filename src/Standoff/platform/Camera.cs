using System.Numerics;

namespace Standoff.Platform;

/// <summary>
/// The orthographic camera of world space. Its element sits in the world, so a position shake moves it.
/// World units are canvas units / 100 and the view is 9.6 world units from centre to top.
/// </summary>
public sealed class Camera
{
    public const float UnitsToCanvas = 100f;
    public readonly Element element;
    public float orthographicSize = 9.6f;

    internal Camera(Element element) => this.element = element;

    public Vector2 position => new(element.localPosition.X, element.localPosition.Y);

    /// <summary>World point to canvas point (canvas units from the canvas centre, y up).</summary>
    public Vector2 WorldToCanvas(Vector2 world, Vector2 canvasSize)
    {
        float k = canvasSize.Y / 2f / orthographicSize;
        return (world - position) * k;
    }

    public Vector2 CanvasToWorld(Vector2 canvas, Vector2 canvasSize)
    {
        float k = canvasSize.Y / 2f / orthographicSize;
        return canvas / k + position;
    }
}
