/*
 * Checks the two steps that keep see-through parts of a picture from being drawn: VisibleBounds
 * finds the rectangle of texels with alpha, and Cut trims a quad to it. The two use Vector4
 * differently. A visible rectangle holds its edges (left, top, right, bottom) as fractions of the
 * picture, while a source region holds a start and an extent, and the extent is negative when the
 * picture is mirrored.
 */
using System.Numerics;
using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class SpriteCropTests
{
    // A 4 x 3 picture, RGBA; the listed texels get alpha.
    private static byte[] Picture(params (int x, int y, byte alpha)[] texels)
    {
        var rgba = new byte[4 * 3 * 4];
        // Texels lie row by row, four bytes each, with alpha in the fourth. Those not listed stay
        // zero.
        foreach (var (x, y, a) in texels) { rgba[(y * 4 + x) * 4] = 200; rgba[(y * 4 + x) * 4 + 3] = a; }
        return rgba;
    }

    /// <summary>
    /// The far edges lie past the last visible texel: texel (1, 1) of 4 x 3 gives 1/4, 1/3, 2/4,
    /// 2/3. An alpha of 1 is enough to count, and a picture with none gives zero.
    /// </summary>
    public static TheoryData<(int, int, byte)[], Vector4> Bounds => new()
    {
        { [], Vector4.Zero },
        { [(1, 1, 1)], new Vector4(0.25f, 1 / 3f, 0.5f, 2 / 3f) },
        { [(3, 0, 255), (0, 2, 9)], new Vector4(0, 0, 1, 1) },
        { [(2, 0, 255), (1, 1, 255)], new Vector4(0.25f, 0, 0.75f, 2 / 3f) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void The_visible_rectangle_holds_every_texel_with_alpha_and_no_more((int, int, byte)[] texels, Vector4 expected)
    {
        var got = SpriteCrop.VisibleBounds(Picture(texels), 4, 3);
        Assert.Equal(expected.X, got.X, 5); Assert.Equal(expected.Y, got.Y, 5);
        Assert.Equal(expected.Z, got.Z, 5); Assert.Equal(expected.W, got.W, 5);
    }

    [Fact]
    public void A_picture_with_colour_but_no_alpha_is_all_see_through() =>
        Assert.Equal(Vector4.Zero, SpriteCrop.VisibleBounds(new byte[] { 255, 255, 255, 0, 9, 9, 9, 0 }, 2, 1));

    // A quad of 200 x 100 showing the whole picture, whose visible part is u 0.5..1, v 0..0.25: the cut quad
    // keeps the right half, the top quarter; mirrored, the same texels land on the left half.
    public static TheoryData<Vector4, Vector4, Vector2, Vector2> Cuts => new()
    {
        { new Vector4(0, 0, 1, 1), new Vector4(0.5f, 0, 0.5f, 0.25f), new Vector2(100, 25), new Vector2(100, 0) },
        { new Vector4(1, 0, -1, 1), new Vector4(1, 0, -0.5f, 0.25f), new Vector2(100, 25), new Vector2(0, 0) },
        { new Vector4(0, 1, 1, -1), new Vector4(0.5f, 0.25f, 0.5f, -0.25f), new Vector2(100, 25), new Vector2(100, 75) },
        // A region that already lies inside the visible part is drawn as it is.
        { new Vector4(0.6f, 0.1f, 0.2f, 0.1f), new Vector4(0.6f, 0.1f, 0.2f, 0.1f), new Vector2(200, 100), new Vector2(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_quad_shows_the_same_texels_at_the_same_place(Vector4 source, Vector4 cutSource, Vector2 cutSize, Vector2 cutOffset)
    {
        var size = new Vector2(200, 100);
        // Cut changes source and size in place. In the upside-down case v runs from 1 to 0, so the
        // visible 0..0.25 is the last quarter drawn and the offset is 75 down.
        Assert.True(SpriteCrop.Cut(new Vector4(0.5f, 0, 1, 0.25f), Vector2.Zero, ref source, ref size, out var offset));
        Assert.Equal(cutSource, source);
        Assert.Equal(cutSize, size);
        Assert.Equal(cutOffset, offset);
    }

    [Fact]
    public void The_margin_widens_the_cut_and_a_region_with_nothing_visible_is_not_drawn()
    {
        var visible = new Vector4(0.5f, 0.5f, 0.75f, 0.75f);
        var source = new Vector4(0, 0, 1, 1);
        var size = new Vector2(100, 100);
        // The margin moves each edge outwards: 0.5 becomes 0.4, hence the offset of 40, and 0.75
        // becomes 0.85, hence a width of 45.
        Assert.True(SpriteCrop.Cut(visible, new Vector2(0.1f, 0.1f), ref source, ref size, out var offset));
        Assert.Equal(new Vector2(40, 40), offset);
        Assert.Equal(45f, size.X, 4);

        // This region ends at u 0.4, before the visible part begins at 0.5.
        var left = new Vector4(0, 0, 0.4f, 1);
        // Set again because the cut above shrank it.
        size = new Vector2(100, 100);
        Assert.False(SpriteCrop.Cut(visible, Vector2.Zero, ref left, ref size, out _));
        var nothing = new Vector4(0, 0, 1, 1);
        Assert.False(SpriteCrop.Cut(Vector4.Zero, Vector2.Zero, ref nothing, ref size, out _));
    }
}
