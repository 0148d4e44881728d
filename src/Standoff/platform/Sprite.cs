namespace Standoff.Platform;

/// <summary>
/// A picture from content/Sprites. Pixel sizes come from the PNG header; the size it is drawn at (its
/// native size, canvas units) comes from the art's manifest, sprites.json: the art is exported at the
/// size it is drawn at, and a gradient strip is a few pixels stretched over its whole native size.
/// </summary>
public sealed class Sprite
{
    public string name { get; }
    public string path { get; }
    public int pixelWidth { get; }
    public int pixelHeight { get; }
    /// <summary>Pixels per canvas unit of the exported art.</summary>
    public float pixelsPerUnit { get; }
    /// <summary>The same picture exported at half its pixel size (Sprites/half/), or null: what a window showing the canvas at half size or less needs.</summary>
    public string? halfSizePath { get; init; }
    /// <summary>Whatever the drawing device keeps for this picture (a texture), made on first draw.</summary>
    public IDeviceData? deviceData;

    /// <summary>Drawn size in canvas units.</summary>
    public float nativeWidth { get; }
    public float nativeHeight { get; }

    /// <summary>A picture; without a manifest size its native size is its pixel size over <paramref name="pixelsPerUnit"/>.</summary>
    public Sprite(string name, string path, int pixelWidth, int pixelHeight, float pixelsPerUnit = 1f, float? nativeWidth = null, float? nativeHeight = null)
    {
        this.name = name; this.path = path;
        this.pixelWidth = pixelWidth; this.pixelHeight = pixelHeight;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        this.nativeWidth = nativeWidth is > 0 ? nativeWidth.Value : pixelWidth / this.pixelsPerUnit;
        this.nativeHeight = nativeHeight is > 0 ? nativeHeight.Value : pixelHeight / this.pixelsPerUnit;
    }

    /// <summary>Reads width and height from a PNG header; false when the bytes are not a PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        if (header.Length < 24) return false;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(sig)) return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        return width > 0 && height > 0;
    }
}
