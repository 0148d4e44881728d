using System.Numerics;

namespace Standoff.Platform;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A picture (or, without a sprite, a solid rectangle) filling its element's rectangle.</summary>
public sealed class Image : DrawPart
{
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>Blocks taps from reaching what lies below it.</summary>
    public bool raycastTarget;
    public FillMethod fillMethod;
    /// <summary>0..1; horizontal fills from the left, vertical from the bottom.</summary>
    public float fillAmount = 1f;
    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>A dim over the whole canvas that also covers the space a wide window has beside it.</summary>
    public bool dimsBeside;

    internal Image(Element element) : base(element, PictureLayer) { }

    /// <summary>Sizes the element to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) element.size = new Vector2(sprite.nativeWidth, sprite.nativeHeight);
    }

    protected internal override void Draw(DrawTarget target, in Affine2D m, Vector2 size, float alpha)
    {
        var c = color;
        c = c with { a = c.a * alpha };
        if (c.a <= 0.001f || size.X == 0 || size.Y == 0) return;
        Vector2 min = -element.pivot * size;
        Vector2 drawSize = size;
        var source = new Vector4(0, 0, 1, 1);
        if (preserveAspect && sprite != null)
        {
            float aspect = sprite.nativeWidth / sprite.nativeHeight;
            var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            min += (size - fit) / 2; drawSize = fit;
        }
        if (fillMethod == FillMethod.Horizontal)
        {
            float f = Math.Clamp(fillAmount, 0, 1);
            if (f <= 0) return;
            drawSize.X *= f; source.Z = f;
        }
        else if (fillMethod == FillMethod.Vertical)
        {
            float f = Math.Clamp(fillAmount, 0, 1);
            if (f <= 0) return;
            drawSize.Y *= f; source.Y = 1 - f; source.W = f;
        }
        var centreLocal = min + drawSize / 2;
        var centre = DrawTarget.ToScreen(m.Transform(centreLocal));
        var scale = m.Scale;
        var screenSize = new Vector2(drawSize.X * MathF.Abs(scale.X), drawSize.Y * MathF.Abs(scale.Y));
        if (scale.X < 0) { source.X += source.Z; source.Z = -source.Z; }
        if (scale.Y < 0) { source.Y += source.W; source.W = -source.W; }
        target.Sprite(sprite, source, centre, screenSize, -m.RotationDegrees, c);
    }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text drawn in its element's rectangle, wrapped at word boundaries, optionally shrunk to fit.</summary>
public sealed class TextLabel : DrawPart
{
    private string? text = "";
    private float fontSize = 48;
    private int version;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>Shrinks the text until it fits, from <see cref="maxFontSize"/> down to <see cref="minFontSize"/>.</summary>
    public bool bestFit;
    public float minFontSize = 12;
    public float maxFontSize = 96;
    public bool wrap = true;
    public float lineSpacing = 1f;
    public Color shadowColor = new(0, 0, 0, 0);
    public Vector2 shadowOffset = new(0, -4);
    /// <summary>A rim drawn around every glyph, in canvas units (0: none): a word that must read on any sky.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0.04f, 0.04f, 0.08f, 0.9f);

    // Layout cache, rebuilt only when text, size or rectangle change.
    internal int layoutVersion = -1;
    internal Vector2 layoutRect;
    internal float layoutFontSize;
    // Room for a few lines from the start: a label first laid out in a run (a banner's) makes no garbage then.
    internal readonly List<TextLine> lines = new(4);
    internal IFontMetrics? layoutMetrics;
    internal int layoutRevision;

    internal TextLabel(Element element) : base(element, TextLayer) { }

    public string value
    {
        get => text ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            if (text != null && (ReferenceEquals(value, text) || value == text)) return;
            if (text == null && value.AsSpan().SequenceEqual(Chars)) { text = value; return; }
            text = value;
            Store(value);
        }
    }

    /// <summary>The characters shown; the renderer reads these, never the string.</summary>
    public ReadOnlySpan<char> Chars => new(buffer, 0, length);

    public float size
    {
        get => fontSize;
        set { if (value != fontSize) { fontSize = value; version++; } }
    }

    /// <summary>Raised whenever the text or the size changes: lets a device rebuild its cached buffers.</summary>
    public int Version => version;

    /// <summary>The font size last laid out (after best fit).</summary>
    public float renderedFontSize => layoutFontSize;
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Shows a number without making garbage: counters change every kill.</summary>
    public void SetNumber(int n)
    {
        Span<char> tmp = stackalloc char[12];
        n.TryFormat(tmp, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        var digits = tmp[..written];
        if (digits.SequenceEqual(Chars)) return;
        text = null;
        Store(digits);
    }

    /// <summary>Shows a prefix followed by a number ("x3"), again without garbage.</summary>
    public void SetNumber(string prefix, int n)
    {
        Span<char> tmp = stackalloc char[prefix.Length + 12];
        prefix.AsSpan().CopyTo(tmp);
        n.TryFormat(tmp[prefix.Length..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        var all = tmp[..(prefix.Length + written)];
        if (all.SequenceEqual(Chars)) return;
        text = null;
        Store(all);
    }

    /// <summary>Shows these characters; no string is made until someone reads <see cref="value"/>.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        text = null;
        Store(chars);
    }

    /// <summary>Room for this many characters, made now: a text that grows later (a count gaining a digit) makes no garbage then.</summary>
    public void Reserve(int chars)
    {
        if (buffer.Length >= chars) return;
        var bigger = new char[chars];
        Chars.CopyTo(bigger);
        buffer = bigger;
    }

    private void Store(ReadOnlySpan<char> chars)
    {
        if (buffer.Length < chars.Length) buffer = new char[Math.Max(chars.Length, buffer.Length * 2)];
        chars.CopyTo(buffer);
        length = chars.Length;
        version++;
    }

    private char[] buffer = new char[16];
    private int length;

    protected internal override void Draw(DrawTarget target, in Affine2D m, Vector2 size, float alpha)
    {
        var chars = Chars;
        if (chars.Length == 0) return;
        var c = color;
        c = c with { a = c.a * alpha };
        if (c.a <= 0.001f) return;
        var font = target.Font;
        if (layoutVersion != Version || layoutRect != size || layoutMetrics != font || layoutRevision != font.Revision) SceneRenderer.Layout(this, size, font);

        float fs = layoutFontSize;
        float lineH = font.LineHeight * fs * lineSpacing;
        float blockH = lineH * lines.Count;
        var min = -element.pivot * size;
        int av = (int)alignment / 3, ah = (int)alignment % 3;
        // Top of the block in local space (y up).
        float top = av == 0 ? min.Y + size.Y : av == 1 ? min.Y + size.Y / 2 + blockH / 2 : min.Y + blockH;
        var scale = m.Scale;
        float screenFs = fs * MathF.Abs(scale.Y);
        bool shadow = shadowColor.a > 0;
        var shadowC = shadowColor with { a = shadowColor.a * c.a };
        float rim = outlineWidth * MathF.Abs(scale.Y);
        var rimC = outlineColor with { a = outlineColor.a * c.a };
        // A glyph has one size, the vertical scale's. A label scaled unevenly (a counter's shake) keeps its
        // letters' spacing in step with that size, about the point its alignment holds: else "100" reads "1  0  0".
        float squeeze = MathF.Abs(scale.X) > 1e-6f ? MathF.Abs(scale.Y) / MathF.Abs(scale.X) : 1f;
        float anchor = ah == 0 ? min.X : ah == 1 ? min.X + size.X / 2 : min.X + size.X;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = ah == 0 ? min.X : ah == 1 ? min.X + (size.X - line.width) / 2 : min.X + size.X - line.width;
            float y = top - li * lineH;
            for (int i = line.start; i < line.start + line.length; i++)
            {
                int cp = chars[i];
                if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length) { cp = char.ConvertToUtf32(chars[i], chars[i + 1]); i++; }
                float adv = font.Advance(cp) * fs;
                if (cp != ' ')
                {
                    var p = DrawTarget.ToScreen(m.Transform(new Vector2(anchor + (x - anchor) * squeeze, y)));
                    if (shadow) target.Glyph(cp, p + new Vector2(shadowOffset.X, -shadowOffset.Y) * MathF.Abs(scale.Y), screenFs, shadowC);
                    if (rim > 0)
                    {
                        // Eight copies around the glyph make a rim of even width.
                        for (int k = 0; k < 8; k++) target.Glyph(cp, p + rimOffsets[k] * rim, screenFs, rimC);
                    }
                    target.Glyph(cp, p, screenFs, c);
                }
                x += adv;
            }
        }
    }

    private static readonly Vector2[] rimOffsets =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];
}

public readonly record struct TextLine(int start, int length, float width);

/// <summary>Alpha that multiplies everything below it; can also stop taps below it.</summary>
public sealed class FadeGroup
{
    public readonly Element element;
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    internal FadeGroup(Element element) => this.element = element;
}

/// <summary>A tappable control.</summary>
public sealed class Button
{
    public readonly Element element;
    public bool interactable = true;
    public Action? onClick;
    /// <summary>Fires at the press rather than at the release (the tap areas of a run).</summary>
    public bool clickOnPress;
    /// <summary>Also takes presses beside the canvas, at the nearest point of the canvas (the run's tap areas).</summary>
    public bool takesPressesBeside;
    /// <summary>Scale while held; 1 keeps it still.</summary>
    public float pressedScale = 0.94f;
    /// <summary>Keys and pad buttons that press it whenever a click on it would reach it (the run's tap areas).</summary>
    public Control[]? hotkeys;
    /// <summary>The way back from its screen or popup: Escape and the pad's B press it.</summary>
    public bool back;
    /// <summary>A "go" button: the keyboard's focus starts on the biggest of these on a screen.</summary>
    public bool primary;
    /// <summary>False: the focus ring passes it by (the run's tap areas, which the keys press through their hotkeys).</summary>
    public bool focusable = true;
    internal bool held;
    public int clickCount { get; private set; }
    internal Button(Element element) => this.element = element;

    public void Click()
    {
        clickCount++;
        onClick?.Invoke();
    }
}

/// <summary>A horizontal value control with a fill and a handle.</summary>
public sealed class Slider
{
    public readonly Element element;
    private float v;
    public float minValue = 0f, maxValue = 1f;
    public bool interactable = true;
    public Action<float>? onValueChanged;
    /// <summary>Optional parts moved to show the value.</summary>
    public Image? fill;
    public Element? handle;
    internal bool dragging;
    internal Slider(Element element) => this.element = element;

    public float value
    {
        get => v;
        set
        {
            float clamped = Math.Clamp(value, minValue, maxValue);
            if (clamped == v) return;
            v = clamped;
            Refresh();
            onValueChanged?.Invoke(v);
        }
    }

    public float normalizedValue => maxValue > minValue ? (v - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float value)
    {
        v = Math.Clamp(value, minValue, maxValue);
        Refresh();
    }

    internal void Refresh()
    {
        float t = normalizedValue;
        if (fill != null) { fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = t; }
        if (handle != null)
        {
            float w = element.rectSize.X;
            handle.localPosition = new Vector3(-w * element.pivot.X + w * t, handle.localPosition.Y, handle.localPosition.Z);
        }
    }
}
