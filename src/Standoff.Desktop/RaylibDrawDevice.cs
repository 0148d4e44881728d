using System.Numerics;
using Raylib_cs;
using Standoff.Platform;
using RlColor = Raylib_cs.Color;
using Color = Standoff.Platform.Color;

namespace Standoff.Desktop;

/// <summary>
/// Draws the scene with raylib. The host sets a 2D camera that scales canvas units into window pixels,
/// so sprites and glyphs are issued in canvas units; only clip rectangles are turned into window pixels
/// here, since scissoring ignores the camera. Textures come from the <see cref="TextureLoader"/>: a
/// picture not yet uploaded when a frame draws it is made ready on the spot (the first frame's pictures
/// are; later ones are counted as late).
/// </summary>
internal sealed unsafe class RaylibDrawDevice : IDrawDevice
{
    private readonly DesktopFont font;
    private readonly Texture2D white;
    public readonly TextureLoader textures;
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    private CanvasMapping mapping;
    private (int x, int y, int w, int h) canvasRect;

    public RaylibDrawDevice(DesktopFont font, TextureLoader textures)
    {
        this.font = font;
        this.textures = textures;
        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public IFontMetrics Font => font;

    /// <summary>Starts a frame's drawing: everything stays inside the canvas rectangle.</summary>
    public void Begin(in CanvasMapping map) =>
        Begin(map, Round(map.CanvasToWindow(Vector2.Zero), map.CanvasToWindow(Scene.CanvasSize)));

    /// <summary>Starts drawing that stays inside <paramref name="area"/>, in window pixels (the space beside the canvas).</summary>
    public void Begin(in CanvasMapping map, (int x, int y, int w, int h) area)
    {
        mapping = map;
        clips.Clear();
        canvasRect = area;
        windowSize = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Apply(canvasRect);
    }

    public void End() => Raylib.EndScissorMode();

    public void DrawSprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color)
    {
        Texture2D tex;
        var origin = size * 0.5f;
        if (sprite == null) { tex = white; source = new Vector4(0, 0, 1, 1); }
        else
        {
            var data = sprite.deviceData as TextureLoader.Entry ?? textures.EntryOf(sprite);
            if (!data.valid && data.state != TextureLoader.Done) textures.Need(data);
            if (!data.valid) return;
            tex = data.texture;
            // Only the picture's visible part is drawn; two texels more keep bilinear filtering at the cut
            // reading see-through texels only (a mip chain blurs further, so a trilinear texture is drawn whole).
            if (!data.trilinear)
            {
                if (!SpriteCrop.Cut(data.visible, new Vector2(2f / tex.Width, 2f / tex.Height), ref source, ref size, out var offset)) return;
                // The quad turns about the same point as before the cut.
                origin -= offset;
            }
        }
        // Raylib flips on a negative width or height measured from the region's low edge.
        float sx = source.X, sy = source.Y, sw = source.Z, sh = source.W;
        if (sw < 0) sx += sw;
        if (sh < 0) sy += sh;
        var src = new Rectangle(sx * tex.Width, sy * tex.Height, sw * tex.Width, sh * tex.Height);
        var dst = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        Raylib.DrawTexturePro(tex, src, dst, origin, rotation, ToRaylib(color));
        if (countFill) { CountFill(centre - origin, size); CountTexture(tex.Id); }
    }

    public void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color)
    {
        var dst = font.DrawGlyph(codepoint, topLeft, fontSize, ToRaylib(color));
        if (countFill && dst.Width > 0) { CountFill(new Vector2(dst.X, dst.Y), new Vector2(dst.Width, dst.Height)); CountTexture(font.texture.Id); }
    }

    /// <summary>When set, each quad's area inside the clip is summed in window pixels: the fill the rasteriser does.</summary>
    public bool countFill;
    public double filledPixels;
    public long quads;
    /// <summary>Draw calls: raylib starts one at every change of texture and at every change of the clip.</summary>
    public long drawCalls;
    private uint lastTexture;

    private void CountTexture(uint id)
    {
        if (id != lastTexture) { drawCalls++; lastTexture = id; }
    }

    // Rotation is left out: the area is the same, only its clipping differs a little.
    private void CountFill(Vector2 topLeft, Vector2 size)
    {
        var a = mapping.CanvasToWindow(topLeft);
        var b = mapping.CanvasToWindow(topLeft + size);
        var clip = clips.Count > 0 ? clips.Peek() : canvasRect;
        float x0 = MathF.Max(MathF.Min(a.X, b.X), clip.x), x1 = MathF.Min(MathF.Max(a.X, b.X), clip.x + clip.w);
        float y0 = MathF.Max(MathF.Min(a.Y, b.Y), clip.y), y1 = MathF.Min(MathF.Max(a.Y, b.Y), clip.y + clip.h);
        quads++;
        if (x1 > x0 && y1 > y0) filledPixels += (double)(x1 - x0) * (y1 - y0);
    }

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

    private (int w, int h) windowSize;

    // A clip that leaves the whole window (the canvas filling it) needs no scissor test: one less per pixel.
    private void Apply((int x, int y, int w, int h) r)
    {
        if (r.x <= 0 && r.y <= 0 && r.x + r.w >= windowSize.w && r.y + r.h >= windowSize.h) Raylib.EndScissorMode();
        else Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
        if (countFill) { drawCalls++; lastTexture = 0; }
    }

    private static (int x, int y, int w, int h) Round(Vector2 a, Vector2 b)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return (x0, y0, x1 - x0, y1 - y0);
    }

    public static RlColor ToRaylib(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Unload()
    {
        textures.Dispose();
        Raylib.UnloadTexture(white);
    }
}
