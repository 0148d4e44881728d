/*
 * Checks ColumnLayout and RowLayout through the relations between neighbouring centres, not
 * through a table of coordinates. In a column y grows upwards, so later items have smaller
 * centres; a row spreads evenly to both sides of zero.
 */
using Standoff.Platform;

namespace Standoff.Tests.Platform;

/// <summary>The column and row layouts the menus place their rows with.</summary>
public sealed class LayoutTests
{
    public static TheoryData<float, float, float, float, int> Columns => new()
    {
        // top, item height, spacing, padding, items
        { 0, 300, 0, 0, 14 },
        { 0, 206, 14, 7, 20 },
        { 512.5f, 385, 30, 0, 3 },
        { 590, 120, 30, 0, 3 },
        { -40, 55.5f, 12.25f, 3, 9 },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_column_keeps_its_padding_at_both_ends_its_spacing_between_items_and_its_extent_over_them(float top, float height, float spacing, float padding, int count)
    {
        var column = new ColumnLayout(top, height, spacing, padding);
        // With top 0, height 206 and padding 7 the first centre is -110, and its upper edge is at
        // -7.
        Assert.Equal(top - padding, column.Centre(0) + height / 2, 3);
        for (int i = 1; i < count; i++)
        {
            float gap = (column.Centre(i - 1) - height / 2) - (column.Centre(i) + height / 2);
            Assert.Equal(spacing, gap, 3);
        }
        float lastBottom = column.Centre(count - 1) - height / 2;
        Assert.Equal(lastBottom - padding, column.Bottom(count), 3);
        // Three items of 120 with spacing 30 and no padding extend 420, so from a top of 590 the
        // bottom is at 170.
        Assert.Equal(top - column.Bottom(count), column.Extent(count), 3);
        // No items means no extent, even where the column has padding.
        Assert.Equal(0, column.Extent(0));
    }

    [Theory]
    [InlineData(1, 104)]
    [InlineData(2, 104)]
    [InlineData(3, 100)]
    [InlineData(4, 37.5f)]
    public void A_row_is_centred_on_zero_with_its_pitch_between_neighbours(int count, float pitch)
    {
        var row = new RowLayout(pitch);
        // Three items at pitch 100 lie at -100, 0 and 100, two at pitch 104 at -52 and 52. A
        // single item is its own mirror image and must be at 0.
        for (int i = 0; i < count; i++)
        {
            // Mirrored about the middle.
            Assert.Equal(-row.Centre(count - 1 - i, count), row.Centre(i, count), 3);
            if (i > 0) Assert.Equal(pitch, row.Centre(i, count) - row.Centre(i - 1, count), 3);
        }
    }
}
