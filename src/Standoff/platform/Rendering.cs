using System.Numerics;

namespace Standoff.Platform;

/// <summary>Glyph measures of the device's font, for a font size of 1.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a codepoint at font size 1.</summary>
    float Advance(int codepoint);
    /// <summary>Distance between two baselines at font size 1.</summary>
    float LineHeight { get; }
    /// <summary>Moves on when advances change (letters added to the font as they are first asked for): text laid out before is laid out again.</summary>
    int Revision => 0;
}

/// <summary>A stand-in font for the headless host: every glyph 0.55 em wide.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public float Advance(int codepoint) => codepoint == ' ' ? 0.3f : 0.55f;
    public float LineHeight => 1.15f;
}

/// <summary>
/// Where the scene is drawn. Coordinates are canvas units from the canvas's top-left, y down
/// (1080 x 1920); the device maps them into its window. Rotations are degrees clockwise on screen.
/// </summary>
public interface IDrawDevice
{
    IFontMetrics Font { get; }
    /// <summary>A sprite (or, when null, a solid rectangle). <paramref name="source"/> is the part of the picture in 0..1 (x, y, w, h from the top-left; negative w or h mirrors).</summary>
    void DrawSprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color);
    /// <summary>One glyph; <paramref name="topLeft"/> is the top-left of its cell on the line.</summary>
    void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color);
    void PushClip(Vector2 topLeft, Vector2 size);
    void PopClip();
}

/// <summary>
/// Walks the scene and draws it: world space through the camera first, then each canvas in sort order,
/// children after parents in sibling order; each element's draw parts (<see cref="DrawPart"/>) draw themselves.
/// Text is laid out (wrap, best fit, alignment) only when its text, size or rectangle changed.
/// </summary>
public sealed class SceneRenderer
{
    private readonly Scene scene;
    private readonly DrawTarget target = new();
    private Affine2D worldToCanvas;

    public SceneRenderer(Scene scene) => this.scene = scene;

    /// <summary>Quads and glyphs issued by the last Draw (and the backdrop and dims drawn beside the canvas after it).</summary>
    public int lastDrawCount => target.count;

    public void Draw(IDrawDevice device)
    {
        target.Begin(device);
        target.count = 0;
        var cs = Scene.CanvasSize;
        // World units to canvas units (y up, from the centre); then to top-left, y down.
        float k = cs.Y / 2f / scene.camera.orthographicSize;
        var cam = scene.camera.position;
        worldToCanvas = new Affine2D(k, 0, 0, k, -cam.X * k, -cam.Y * k);
        DrawTree(scene.worldRoot, worldToCanvas, 1f);
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++) DrawTree(canvases[i], Affine2D.Identity, 1f);
        var focus = scene.focus;
        if (focus.ringShown && focus.focused is { activeInHierarchy: true } focused) DrawRing(focused, focus);
    }

    /// <summary>
    /// Draws one world-space part of the scene (the backdrop) again beyond the canvas's left or right edge,
    /// mirrored in that edge so it runs on from the canvas without a seam: what fills a window wider than the
    /// canvas. The device clips it to the space beside the canvas.
    /// </summary>
    public void DrawMirrored(IDrawDevice device, Element part, bool left)
    {
        target.Begin(device);
        var cs = Scene.CanvasSize;
        float k = cs.Y / 2f / scene.camera.orthographicSize;
        var cam = scene.camera.position;
        worldToCanvas = new Affine2D(k, 0, 0, k, -cam.X * k, -cam.Y * k);
        // The part's parents, as DrawTree would have carried them down (a root adds nothing of its own).
        var chain = Affine2D.Identity;
        for (var p = part.parent; p != null && p.parent != null; p = p.parent) chain = p.LocalMatrix() * chain;
        float edge = left ? -cs.X / 2f : cs.X / 2f;
        var mirror = new Affine2D(-1, 0, 0, 1, 2 * edge, 0);
        DrawTree(part, mirror * worldToCanvas * chain, 1f);
    }

    /// <summary>
    /// The dims on show that cover the space beside the canvas too (a popup's), each with its fade, so the
    /// skyline drawn there darkens with the canvas. The device clips them to that space.
    /// </summary>
    public void DrawDimsBeside(IDrawDevice device)
    {
        target.Begin(device);
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++) DimsBeside(canvases[i], 1f);
    }

    private void DimsBeside(Element e, float parentAlpha)
    {
        if (!e.activeInHierarchy) return;
        float alpha = parentAlpha;
        if (e.fadeGroup != null) alpha *= e.fadeGroup.alpha;
        if (alpha <= 0.001f) return;
        if (e.image is { enabled: true, dimsBeside: true } img)
        {
            var cs = Scene.CanvasSize;
            // Wide enough for any window beside the canvas; what falls on the canvas is clipped away.
            target.Sprite(null, new Vector4(0, 0, 1, 1), cs / 2, new Vector2(cs.X * 9, cs.Y * 3), 0, img.color with { a = img.color.a * alpha });
        }
        var children = e.children;
        for (int i = 0; i < children.Count; i++) DimsBeside(children[i], alpha);
    }

    // The focus ring: a frame around the control's rectangle as it stands now (a breathing button breathes inside
    // it), a dark rim outside a bright one so it reads on any colour, pulsing gently.
    private void DrawRing(Element e, FocusNavigator focus)
    {
        var size = e.rectSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var m = e.LocalToRoot();
        var min = -e.pivot * size;
        var a = ToScreen(m.Transform(min));
        var b = ToScreen(m.Transform(min + size));
        var c = ToScreen(m.Transform(min + new Vector2(size.X, 0)));
        var d = ToScreen(m.Transform(min + new Vector2(0, size.Y)));
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        float pulse = 0.8f + 0.2f * MathF.Sin(scene.clock.UnscaledTime * 6f);
        Frame(lo, hi, FocusNavigator.ringGap + FocusNavigator.ringWidth, FocusNavigator.ringWidth + 6f, focus.rimColor);
        Frame(lo, hi, FocusNavigator.ringGap, FocusNavigator.ringWidth, focus.ringColor with { a = focus.ringColor.a * pulse });
    }

    // Four bars around lo..hi, <paramref name="gap"/> outside it, <paramref name="width"/> thick.
    private void Frame(Vector2 lo, Vector2 hi, float gap, float width, Color color)
    {
        var outerLo = lo - new Vector2(gap + width);
        var outerHi = hi + new Vector2(gap + width);
        float w = outerHi.X - outerLo.X, h = outerHi.Y - outerLo.Y;
        var full = new Vector4(0, 0, 1, 1);
        target.Sprite(null, full, new Vector2(outerLo.X + w / 2, outerLo.Y + width / 2), new Vector2(w, width), 0, color);
        target.Sprite(null, full, new Vector2(outerLo.X + w / 2, outerHi.Y - width / 2), new Vector2(w, width), 0, color);
        target.Sprite(null, full, new Vector2(outerLo.X + width / 2, outerLo.Y + h / 2), new Vector2(width, h - 2 * width), 0, color);
        target.Sprite(null, full, new Vector2(outerHi.X - width / 2, outerLo.Y + h / 2), new Vector2(width, h - 2 * width), 0, color);
    }

    private void DrawTree(Element e, in Affine2D parent, float parentAlpha)
    {
        if (!e.activeInHierarchy) return;
        var m = e.parent == null ? parent : parent * e.LocalMatrix();
        float alpha = parentAlpha;
        if (e.fadeGroup != null) alpha *= e.fadeGroup.alpha;
        if (alpha <= 0.001f) return;
        var size = e.rectSize;

        for (var part = e.firstDrawPart; part != null; part = part.next)
            if (part.enabled) part.Draw(target, m, size, alpha);

        bool clip = e.clipChildren && size.X > 0 && size.Y > 0;
        if (clip)
        {
            var a = ToScreen(m.Transform(-e.pivot * size));
            var b = ToScreen(m.Transform(-e.pivot * size + size));
            target.PushClip(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
        }
        var children = e.children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], m, alpha);
        if (clip) target.PopClip();
    }

    private static Vector2 ToScreen(Vector2 canvasCentred) => DrawTarget.ToScreen(canvasCentred);

    /// <summary>
    /// Breaks a label into lines and picks its font size; no garbage once the line list has grown.
    /// Lines break only between words: a word wider than the box is never split, the text shrinks until it
    /// fits, below the smallest best-fit size if it must. A box that holds one line at the label's largest
    /// size keeps its text on one line, shrinking it, and wraps only once the smallest size is reached:
    /// two cramped lines in a button read worse than one smaller line.
    /// </summary>
    internal static void Layout(TextLabel t, Vector2 size, IFontMetrics font)
    {
        t.layoutVersion = t.Version; t.layoutRect = size; t.layoutMetrics = font; t.layoutRevision = font.Revision;
        float max = t.bestFit ? t.maxFontSize : t.size;
        float min = t.bestFit ? Math.Min(t.minFontSize, t.maxFontSize) : t.size;
        float lineUnit = font.LineHeight * t.lineSpacing;
        bool oneLineBox = size.Y > 0 && size.Y + 0.5f < 2f * lineUnit * max;
        float fs = max;
        while (true)
        {
            BreakLines(t, size.X, fs, font);
            float widest = 0;
            for (int i = 0; i < t.lines.Count; i++) widest = MathF.Max(widest, t.lines[i].width);
            bool tooWide = size.X > 0 && widest > size.X + 0.5f;
            bool tooTall = size.Y > 0 && lineUnit * fs * t.lines.Count > size.Y + 0.5f;
            bool wrappedEarly = oneLineBox && t.lines.Count > 1 && fs > min;
            bool fits = !tooWide && (!t.bestFit || (!tooTall && !wrappedEarly));
            if (fits || fs <= minReadable) break;
            // At the smallest size a text may run long; only a word too wide for its box shrinks on.
            if (fs <= min && !tooWide) break;
            fs = fs > min ? MathF.Max(min, fs - MathF.Max(1f, fs * 0.06f)) : MathF.Max(minReadable, fs - MathF.Max(1f, fs * 0.06f));
        }
        t.layoutFontSize = fs;
    }

    /// <summary>The floor a too-long word shrinks to.</summary>
    private const float minReadable = 4f;

    private static void BreakLines(TextLabel t, float width, float fs, IFontMetrics font)
    {
        var chars = t.Chars;
        t.lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float lineW = 0, widthAtSpace = 0;
        bool wrap = t.wrap && width > 0;
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (ch == '\n')
            {
                t.lines.Add(new TextLine(lineStart, i - lineStart, lineW));
                lineStart = i + 1; lineW = 0; lastSpace = -1;
                continue;
            }
            int cp = ch;
            int len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < chars.Length) { cp = char.ConvertToUtf32(ch, chars[i + 1]); len = 2; }
            float adv = font.Advance(cp) * fs;
            if (ch == ' ') { lastSpace = i; widthAtSpace = lineW; }
            // Only at a space: a word that does not fit stays whole and the layout shrinks the text.
            if (wrap && lineW + adv > width && i > lineStart && lastSpace > lineStart && ch != ' ')
            {
                t.lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                lineStart = lastSpace + 1;
                lineW = Measure(chars, lineStart, i - lineStart, fs, font);
                lastSpace = -1;
            }
            lineW += adv;
            i += len - 1;
        }
        t.lines.Add(new TextLine(lineStart, chars.Length - lineStart, lineW));
    }

    private static float Measure(ReadOnlySpan<char> chars, int start, int length, float fs, IFontMetrics font)
    {
        float w = 0;
        for (int i = start; i < start + length; i++) w += font.Advance(chars[i]) * fs;
        return w;
    }
}

/// <summary>A draw device that only counts: lets the headless host and the benchmark run the renderer.</summary>
public sealed class CountingDrawDevice : IDrawDevice
{
    public IFontMetrics Font { get; } = new FixedFontMetrics();
    public int sprites, glyphs;
    public void DrawSprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color) => sprites++;
    public void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color) => glyphs++;
    public void PushClip(Vector2 topLeft, Vector2 size) { }
    public void PopClip() { }
}
