namespace Standoff.Platform;

/// <summary>
/// Items of one height one under the other, in canvas units with y up: <paramref name="padding"/> between the top
/// edge and the first item (and below the last), <paramref name="spacing"/> between two. A list or a menu says
/// its sizes and gaps once and asks for each item's centre, instead of a position per item.
/// </summary>
public readonly record struct ColumnLayout(float top, float itemHeight, float spacing = 0, float padding = 0)
{
    /// <summary>The centre of item <paramref name="i"/>, from 0 at the top.</summary>
    public float Centre(int i) => top - padding - itemHeight / 2 - i * (itemHeight + spacing);

    /// <summary>From the top edge to the bottom edge of <paramref name="count"/> items, the padding at both ends.</summary>
    public float Extent(int count) => count <= 0 ? 0 : 2 * padding + count * itemHeight + (count - 1) * spacing;

    /// <summary>The bottom edge under <paramref name="count"/> items: where a column that follows this one begins.</summary>
    public float Bottom(int count) => top - Extent(count);
}

/// <summary>Items side by side, centred on 0: each item's centre a <paramref name="pitch"/> from the next.</summary>
public readonly record struct RowLayout(float pitch)
{
    /// <summary>The centre of item <paramref name="i"/> of <paramref name="count"/>, from the left.</summary>
    public float Centre(int i, int count) => (i - (count - 1) / 2f) * pitch;
}
