using System.Numerics;
using Raylib_cs;
using Standoff.Platform;
using RlColor = Raylib_cs.Color;
using Color = Standoff.Platform.Color;

namespace Standoff.Desktop;

/// <summary>
/// Draws the scene with raylib. The host sets a 2D camera that scales canvas units into window pixels,
/// so sprites and glyphs are issued in canvas units; only clip rectangles are turned into window pixels
/// here, since scissoring ignores the camera.
/// </summary>
internal sealed unsafe class RaylibDrawDevice : IDrawDevice
{
    private sealed class TextureData
    {
        public Texture2D texture;
        public bool valid;
    }

    private readonly DesktopFont font;
    private readonly Texture2D white;
    private readonly List<TextureData> loaded = new();
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    private CanvasMapping mapping;
    private (int x, int y, int w, int h) canvasRect;

    public RaylibDrawDevice(DesktopFont font)
    {
        this.font = font;
        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public IFontMetrics Font => font;

    /// <summary>Starts a frame's drawing: everything stays inside the canvas rectangle.</summary>
    public void Begin(in CanvasMapping map)
    {
        mapping = map;
        clips.Clear();
        var a = map.CanvasToWindow(Vector2.Zero);
        var b = map.CanvasToWindow(Scene.CanvasSize);
        canvasRect = Round(a, b);
        Apply(canvasRect);
    }

    public void End() => Raylib.EndScissorMode();

    public void DrawSprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color)
    {
        Texture2D tex;
        if (sprite == null) { tex = white; source = new Vector4(0, 0, 1, 1); }
        else
        {
            var data = sprite.deviceData as TextureData ?? Load(sprite);
            if (!data.valid) return;
            tex = data.texture;
        }
        // Raylib flips on a negative width or height measured from the region's low edge.
        float sx = source.X, sy = source.Y, sw = source.Z, sh = source.W;
        if (sw < 0) sx += sw;
        if (sh < 0) sy += sh;
        var src = new Rectangle(sx * tex.Width, sy * tex.Height, sw * tex.Width, sh * tex.Height);
        var dst = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        Raylib.DrawTexturePro(tex, src, dst, size * 0.5f, rotation, ToRaylib(color));
    }

    public void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color) =>
        font.DrawGlyph(codepoint, topLeft, fontSize, ToRaylib(color));

    public void PushClip(Vector2 topLeft, Vector2 size)
    {
        var r = Round(mapping.CanvasToWindow(topLeft), mapping.CanvasToWindow(topLeft + size));
        var outer = clips.Count > 0 ? clips.Peek() : canvasRect;
        int x0 = Math.Max(r.x, outer.x), y0 = Math.Max(r.y, outer.y);
        int x1 = Math.Min(r.x + r.w, outer.x + outer.w), y1 = Math.Min(r.y + r.h, outer.y + outer.h);
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(clip);
        Apply(clip);
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        Apply(clips.Count > 0 ? clips.Peek() : canvasRect);
    }

    private static void Apply((int x, int y, int w, int h) r) => Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);

    private static (int x, int y, int w, int h) Round(Vector2 a, Vector2 b)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return (x0, y0, x1 - x0, y1 - y0);
    }

    public static RlColor ToRaylib(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>First draw of a sprite: decode its PNG, build mipmaps so it stays smooth when drawn small.</summary>
    private TextureData Load(Sprite sprite)
    {
        var data = new TextureData();
        sprite.deviceData = data;
        loaded.Add(data);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(sprite.path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return data; }
        var img = Raylib.LoadImageFromMemory(".png", bytes);
        if (img.Data == null) return data;
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0) return data;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Clamp, or filtering pulls the opposite edge's pixels into a sprite's border.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        data.texture = tex;
        data.valid = true;
        return data;
    }

    public void Unload()
    {
        foreach (var d in loaded) if (d.valid) Raylib.UnloadTexture(d.texture);
        loaded.Clear();
        Raylib.UnloadTexture(white);
    }
}
