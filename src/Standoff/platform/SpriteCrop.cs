using System.Numerics;
using System.Runtime.InteropServices;

namespace Standoff.Platform;

/// <summary>
/// Drawing less of a picture where it is see-through. The skyline's layers are window-wide and mostly empty
/// above the roofs, and a software rasteriser pays for every blended pixel; a quad cut to the picture's
/// visible rectangle puts the same pixels on screen for a fraction of the fill.
/// </summary>
public static class SpriteCrop
{
    /// <summary>The whole picture: nothing to cut.</summary>
    public static readonly Vector4 Whole = new(0, 0, 1, 1);

    /// <summary>
    /// The rectangle of texels whose alpha is not zero in 8-bit RGBA pixels, as (u0, v0, u1, v1) of the
    /// picture; <see cref="Whole"/> when every edge has such a texel, and an empty rectangle when none has.
    /// </summary>
    public static Vector4 VisibleBounds(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return Whole;
        var px = MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        // Alpha is the fourth byte: the top byte of a little-endian word.
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        int top = -1, bottom = -1, left = width, right = -1;
        for (int y = 0; y < height; y++)
        {
            var row = px.Slice(y * width, width);
            int first = -1;
            for (int x = 0; x < width; x++) if ((row[x] & alpha) != 0) { first = x; break; }
            if (first < 0) continue;
            if (top < 0) top = y;
            bottom = y;
            if (first < left) left = first;
            for (int x = width - 1; x > right; x--) if ((row[x] & alpha) != 0) { right = x; break; }
        }
        if (top < 0) return Vector4.Zero;
        return new Vector4(left / (float)width, top / (float)height, (right + 1) / (float)width, (bottom + 1) / (float)height);
    }

    /// <summary>
    /// Cuts a draw of the region <paramref name="source"/> (u, v, width, height of the picture; a negative
    /// width or height mirrors it, measured from the region's low edge as drawn) over a quad of
    /// <paramref name="size"/> to the visible rectangle <paramref name="visible"/>, widened by
    /// <paramref name="margin"/> (in picture units, per axis) so that filtering at the cut reads only
    /// see-through texels. Gives the cut region, and the quad's new size and the offset of its top-left corner
    /// from the old one, in the quad's units. False when nothing visible is left to draw.
    /// </summary>
    public static bool Cut(Vector4 visible, Vector2 margin, ref Vector4 source, ref Vector2 size, out Vector2 offset)
    {
        offset = Vector2.Zero;
        if (visible == Whole) return true;
        if (visible.Z <= visible.X || visible.W <= visible.Y) return false;
        bool okX = Axis(visible.X - margin.X, visible.Z + margin.X, ref source.X, ref source.Z, ref size.X, out offset.X);
        bool okY = Axis(visible.Y - margin.Y, visible.W + margin.Y, ref source.Y, ref source.W, ref size.Y, out offset.Y);
        return okX && okY;
    }

    // One axis: the region [start, start + extent] (extent negative: mirrored) drawn over [0, length] of the quad.
    private static bool Axis(float keep0, float keep1, ref float start, ref float extent, ref float length, out float offset)
    {
        offset = 0;
        bool mirrored = extent < 0;
        float a = mirrored ? start + extent : start, b = mirrored ? start : start + extent;
        if (b <= a) return false;
        float a2 = MathF.Max(a, keep0), b2 = MathF.Min(b, keep1);
        if (b2 <= a2) return false;
        if (a2 == a && b2 == b) return true;
        float perUnit = length / (b - a);
        // Drawn mirrored, the quad's low edge shows the region's high end.
        offset = (mirrored ? b - b2 : a2 - a) * perUnit;
        length = (b2 - a2) * perUnit;
        if (mirrored) { start = b2; extent = a2 - b2; }
        else { start = a2; extent = b2 - a2; }
        return true;
    }
}
