namespace Standoff.Platform;

/// <summary>How a window host paces its frames and sizes its textures for the display it is on.</summary>
public static class DisplayRules
{
    /// <summary>Frames per second when the monitor does not tell its refresh rate.</summary>
    public const int DefaultRefreshRate = 60;

    /// <summary>
    /// Frames per second to draw: one per refresh of the monitor (<paramref name="monitorHz"/>, 0 when unknown),
    /// never more than the game's own request (<paramref name="ceiling"/>, 0 for none): a ceiling, not a target.
    /// </summary>
    public static int FramesPerSecond(int monitorHz, int ceiling)
    {
        int hz = monitorHz > 0 ? monitorHz : DefaultRefreshRate;
        return ceiling > 0 ? Math.Min(hz, ceiling) : hz;
    }

    /// <summary>Deepest texture level a window may start at (a window an eighth of the canvas's size).</summary>
    public const int MaxTextureLevel = 3;

    /// <summary>
    /// The mip level of the canvas-sized art that a window showing the canvas at <paramref name="scale"/>
    /// samples at most: 0 above half size, 1 from half size down to a quarter, and so on.
    /// </summary>
    public static int TextureLevelFor(float scale)
    {
        if (!(scale > 0)) return 0;
        double l = Math.Floor(Math.Log2(1.0 / scale) + 1e-6);
        return (int)Math.Clamp(l, 0, MaxTextureLevel);
    }

    /// <summary>
    /// Smaller than this on screen (relative to the texture's own size), a picture is filtered between mip
    /// levels; above it one level is enough, and bilinear costs a software rasteriser less per pixel.
    /// </summary>
    public const float TrilinearBelow = 0.9f;

    /// <summary>Whether a texture made from level <paramref name="textureLevel"/> shows small enough in this window to need its mip chain.</summary>
    public static bool NeedsMipmaps(float scale, int textureLevel) => scale * (1 << textureLevel) < TrilinearBelow;
}
