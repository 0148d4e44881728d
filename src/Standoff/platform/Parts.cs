using System.Numerics;

namespace Standoff.Platform;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A picture (or, without a sprite, a solid rectangle) filling its element's rectangle.</summary>
public sealed class Image
{
    public readonly Element element;
    public Sprite? sprite;
    public Color color = Color.white;
    public bool enabled = true;
    /// <summary>Blocks taps from reaching what lies below it.</summary>
    public bool raycastTarget;
    public FillMethod fillMethod;
    /// <summary>0..1; horizontal fills from the left, vertical from the bottom.</summary>
    public float fillAmount = 1f;
    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>A dim over the whole canvas that also covers the space a wide window has beside it.</summary>
    public bool dimsBeside;

    internal Image(Element element) => this.element = element;

    /// <summary>Sizes the element to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) element.size = new Vector2(sprite.nativeWidth, sprite.nativeHeight);
    }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text drawn in its element's rectangle, wrapped at word boundaries, optionally shrunk to fit.</summary>
public sealed class TextLabel
{
    public readonly Element element;
    private string? text = "";
    private float fontSize = 48;
    private int version;
    public Color color = Color.white;
    public bool enabled = true;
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

    internal TextLabel(Element element) => this.element = element;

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
