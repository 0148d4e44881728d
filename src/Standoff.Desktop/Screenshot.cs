using Raylib_cs;

namespace Standoff.Desktop;

/// <summary>
/// Writes what was just drawn to a PNG file. Reads the back buffer before it is swapped (raylib's own
/// TakeScreenshot drops the folder of its path), encodes in memory and writes through .NET, so any path works.
/// </summary>
internal static unsafe class Screenshot
{
    /// <summary>Null when written, else why not.</summary>
    public static string? Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return "the window has no size";
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) return "the framebuffer could not be read";
        var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        Raylib.MemFree(pixels);
        if (png == null || size <= 0) return "the picture could not be encoded";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Straight from the encoder's buffer: a copy would be a large managed array for every screenshot.
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        finally { Raylib.MemFree(png); }
    }
}
