using System.Numerics;
using System.Runtime.CompilerServices;

namespace Standoff.Platform;

/// <summary>
/// Something an element draws in its rectangle: a picture, a text, a burst of confetti, or a new kind of
/// drawable. The renderer draws an element's parts, lowest <see cref="layer"/> first (in the order they were
/// added within a layer), before its children; a new drawable is a subclass handed to
/// <see cref="Element.AddDrawPart"/>, with no change to the element, the scene or the renderer.
/// </summary>
public abstract class DrawPart
{
    /// <summary>The layers of the engine's own parts: a picture under its text, the text under its confetti.</summary>
    public const int PictureLayer = 0, TextLayer = 100, EffectLayer = 200;

    public readonly Element element;
    /// <summary>Where among its element's parts this one draws: lower first.</summary>
    public readonly int layer;
    /// <summary>False: not drawn (it still takes taps if it is a picture that takes them).</summary>
    public bool enabled = true;
    /// <summary>The element's next part in drawing order.</summary>
    public DrawPart? next { get; internal set; }
    internal bool added;

    protected DrawPart(Element element, int layer)
    {
        this.element = element;
        this.layer = layer;
    }

    /// <summary>
    /// Draws the part through <paramref name="target"/>. <paramref name="m"/> takes the element's local units to
    /// canvas units (from the canvas centre, y up); <paramref name="size"/> is its rectangle's size and
    /// <paramref name="alpha"/> the fade of the groups above it. Called every frame: it must allocate nothing.
    /// </summary>
    protected internal abstract void Draw(DrawTarget target, in Affine2D m, Vector2 size, float alpha);
}

/// <summary>What a draw part draws through: the frame's device, counting every quad and glyph it is handed.</summary>
public sealed class DrawTarget
{
    private IDrawDevice device = null!;

    /// <summary>Quads and glyphs handed to the device since the renderer began its frame's draw.</summary>
    public int count { get; internal set; }

    internal void Begin(IDrawDevice target) => device = target;

    public IFontMetrics Font => device.Font;

    /// <inheritdoc cref="IDrawDevice.DrawSprite"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Sprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color)
    {
        device.DrawSprite(sprite, source, centre, size, rotation, color);
        count++;
    }

    /// <inheritdoc cref="IDrawDevice.DrawGlyph"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Glyph(int codepoint, Vector2 topLeft, float fontSize, Color color)
    {
        device.DrawGlyph(codepoint, topLeft, fontSize, color);
        count++;
    }

    internal void PushClip(Vector2 topLeft, Vector2 size) => device.PushClip(topLeft, size);
    internal void PopClip() => device.PopClip();

    /// <summary>Canvas units from the centre, y up, to the device's: from the top-left, y down.</summary>
    public static Vector2 ToScreen(Vector2 canvasCentred) => new(canvasCentred.X + Scene.CanvasSize.X / 2, Scene.CanvasSize.Y / 2 - canvasCentred.Y);
}
