using System.Numerics;

namespace Standoff.Platform;

/// <summary>
/// Blends written out one operation at a time. System.Numerics may fuse a multiply and an add where the machine
/// has the instruction, and the layout and the tweens decide where a button lies when a tap is tested, so a
/// replay re-played on another machine must get these to the last bit: plain float operations are never fused.
/// </summary>
public static class ExactMath
{
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => new(Lerp(a.X, b.X, t.X), Lerp(a.Y, b.Y, t.Y));

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t), Lerp(a.W, b.W, t));

    public static float DistanceSquared(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}
