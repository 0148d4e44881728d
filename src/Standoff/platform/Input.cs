using System.Numerics;

namespace Standoff.Platform;

public enum PointerPhase { Pressed, Released }

/// <summary>One pointer press or release, in canvas units (origin top-left, y down) as the device saw it.</summary>
public readonly record struct PointerEvent(PointerPhase phase, Vector2 canvasPoint);

/// <summary>
/// A key or a gamepad button the game gives a meaning to. The host turns its device's keys and pads into
/// these; what each does depends on the screen (see <see cref="FocusNavigator"/>): in a live run the arrows
/// shoot, in a menu they move the focus.
/// </summary>
public enum Control
{
    None,
    Left, Right, Up, Down,
    KeyA, KeyD, KeyJ, KeyK,
    Tab, ShiftTab, Enter, Space, Escape,
    PadA, PadB, PadX, PadY, PadStart,
    PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger,
    PadUp, PadDown, PadLeft, PadRight,
}

public enum InputHeard { Press, Release, Move, KeyN, Char, Control, Focus }

/// <summary>Hears each input as the host hands it over, before the frame that takes it.</summary>
public interface IInputListener
{
    void Pointer(InputHeard what, Vector2 canvasPoint);
    void Value(InputHeard what, int value);
    void Scroll(float notches);
    void Screen(Vector2 size, Vector4 safeArea);
}

/// <summary>
/// What the device hands the game once per frame. Hosts push every press and release in order, so a
/// click shorter than a frame is never lost.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> events = new(16);
    private readonly List<PointerEvent> incoming = new(16);

    /// <summary>Presses and releases of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> Events => events;
    public bool pointerHeld { get; private set; }
    /// <summary>Last known pointer point, canvas units from top-left.</summary>
    public Vector2 pointerPosition { get; private set; }
    public bool keyNPressed { get; private set; }
    private bool keyNIncoming;
    /// <summary>Mouse-wheel notches of this frame; positive when the wheel turned away from the player (up).</summary>
    public float scrollDelta { get; private set; }
    private float scrollIncoming;
    public const char backspace = '\b', enter = '\r';
    private readonly List<char> chars = new(16);
    private readonly List<char> charsIncoming = new(16);
    /// <summary>Characters typed this frame, in order, with <see cref="backspace"/> and <see cref="enter"/> among them.</summary>
    public IReadOnlyList<char> TypedChars => chars;
    /// <summary>Set by the text field that has the keyboard.</summary>
    public bool textFieldFocused { get; set; }

    /// <summary>Window size in pixels, as the game's screen size.</summary>
    public Vector2 screenSize
    {
        get => screen;
        set { if (value == screen) return; screen = value; listener?.Screen(screen, safe); }
    }
    /// <summary>The part of the screen not covered by notches and bars, in pixels (x, y, w, h from the bottom-left).</summary>
    public Vector4 safeArea
    {
        get => safe;
        set { if (value == safe) return; safe = value; listener?.Screen(screen, safe); }
    }
    private Vector2 screen = new(1080, 1920);
    private Vector4 safe = new(0, 0, 1080, 1920);

    public int pressCount { get; private set; }

    private readonly List<Control> controls = new(16);
    private readonly List<Control> controlsIncoming = new(16);
    /// <summary>Keys and pad buttons that went down this frame, in order. A key held down counts once: no repeats.</summary>
    public IReadOnlyList<Control> Controls => controls;

    /// <summary>Hears everything handed to the game, in order (a recording of the inputs).</summary>
    public IInputListener? listener;

    // --- Device side -------------------------------------------------------------------------------
    public void PushPress(Vector2 canvasPoint) { incoming.Add(new PointerEvent(PointerPhase.Pressed, canvasPoint)); pointerPosition = canvasPoint; listener?.Pointer(InputHeard.Press, canvasPoint); }
    public void PushRelease(Vector2 canvasPoint) { incoming.Add(new PointerEvent(PointerPhase.Released, canvasPoint)); pointerPosition = canvasPoint; listener?.Pointer(InputHeard.Release, canvasPoint); }
    public void PushPointerPosition(Vector2 canvasPoint)
    {
        if (canvasPoint == pointerPosition) return;
        pointerPosition = canvasPoint;
        listener?.Pointer(InputHeard.Move, canvasPoint);
    }
    public void PushKeyN() { keyNIncoming = true; listener?.Value(InputHeard.KeyN, 0); }
    /// <summary>A character typed; <see cref="backspace"/> and <see cref="enter"/> stand for those keys.</summary>
    public void PushChar(char c) { charsIncoming.Add(c); listener?.Value(InputHeard.Char, c); }
    public void PushText(string text) { foreach (char c in text) PushChar(c); }
    /// <summary>A key or pad button went down. However short the press, it counts in the next frame.</summary>
    public void PushControl(Control control) { if (control != Control.None) { controlsIncoming.Add(control); listener?.Value(InputHeard.Control, (int)control); } }
    public void PushScroll(float notches) { if (float.IsFinite(notches)) { scrollIncoming += notches; listener?.Scroll(notches); } }
    /// <summary>The window gained (true) or lost focus, as the host tells the game between frames.</summary>
    public void NoteFocus(bool focused) => listener?.Value(InputHeard.Focus, focused ? 1 : 0);

    /// <summary>Whether a press waits for the next frame (a host makes ready what any screen needs before it).</summary>
    public bool HasIncomingPress
    {
        get
        {
            for (int i = 0; i < incoming.Count; i++) if (incoming[i].phase == PointerPhase.Pressed) return true;
            return false;
        }
    }

    // --- Frame side --------------------------------------------------------------------------------
    internal void BeginFrame()
    {
        events.Clear();
        events.AddRange(incoming);
        incoming.Clear();
        pressCount = 0;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].phase == PointerPhase.Pressed) { pressCount++; pointerHeld = true; }
            else pointerHeld = false;
        }
        // While a text field takes the keyboard, an N is a letter of a name, not the developer shortcut.
        keyNPressed = keyNIncoming && !textFieldFocused;
        keyNIncoming = false;
        scrollDelta = scrollIncoming;
        scrollIncoming = 0;
        chars.Clear();
        chars.AddRange(charsIncoming);
        charsIncoming.Clear();
        controls.Clear();
        controls.AddRange(controlsIncoming);
        controlsIncoming.Clear();
    }

    /// <summary>Takes this frame's typed Enter from the text field: the focused button had it.</summary>
    internal void TakeTypedEnter() => chars.Remove(enter);

    /// <summary>True in a frame where the primary pointer went down.</summary>
    public bool GetPointerDown() => pressCount > 0;
}

/// <summary>
/// How the fixed portrait canvas sits in a window of any size: scaled to fit, centred.
/// Handles a window of zero size by keeping the canvas at scale 0 and refusing to map points.
/// </summary>
public readonly struct CanvasMapping
{
    public readonly float scale, offsetX, offsetY;
    public readonly float canvasWidth, canvasHeight;

    private CanvasMapping(float scale, float offsetX, float offsetY, float canvasWidth, float canvasHeight)
    {
        this.scale = scale; this.offsetX = offsetX; this.offsetY = offsetY;
        this.canvasWidth = canvasWidth; this.canvasHeight = canvasHeight;
    }

    /// <summary>
    /// The canvas in a part of the window (x, y from the window's top-left, in pixels), centred there: fitted whole,
    /// or <paramref name="byHeight"/> as tall as the part (a wide window, where it fits that way anyway).
    /// </summary>
    public static CanvasMapping Into(float x, float y, float width, float height, bool byHeight, float canvasWidth = 1080, float canvasHeight = 1920)
    {
        if (!(width > 0) || !(height > 0) || !(canvasWidth > 0) || !(canvasHeight > 0) || !float.IsFinite(x) || !float.IsFinite(y))
            return new CanvasMapping(0, 0, 0, canvasWidth, canvasHeight);
        float scale = byHeight ? height / canvasHeight : MathF.Min(width / canvasWidth, height / canvasHeight);
        return new CanvasMapping(scale, x + (width - canvasWidth * scale) / 2f, y + (height - canvasHeight * scale) / 2f, canvasWidth, canvasHeight);
    }

    public CanvasMapping(float windowWidth, float windowHeight, float canvasWidth = 1080, float canvasHeight = 1920)
    {
        this.canvasWidth = canvasWidth; this.canvasHeight = canvasHeight;
        if (!(windowWidth > 0) || !(windowHeight > 0) || !(canvasWidth > 0) || !(canvasHeight > 0))
        {
            scale = 0; offsetX = offsetY = 0; return;
        }
        scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        offsetX = (windowWidth - canvasWidth * scale) / 2f;
        offsetY = (windowHeight - canvasHeight * scale) / 2f;
    }

    public bool IsUsable => scale > 0;

    /// <summary>
    /// Framebuffer pixels per window point along x and y (a pointer comes in points, the canvas lies in pixels):
    /// 2 on a Retina-style display, 1 where the window is in pixels already or either size is unknown.
    /// </summary>
    public static Vector2 PixelsPerPoint(Vector2 windowPoints, Vector2 framebufferPixels)
    {
        float x = windowPoints.X > 0 && framebufferPixels.X > 0 ? framebufferPixels.X / windowPoints.X : 1f;
        float y = windowPoints.Y > 0 && framebufferPixels.Y > 0 ? framebufferPixels.Y / windowPoints.Y : 1f;
        return new Vector2(x, y);
    }

    /// <summary>Window pixel to canvas point (top-left origin). False when the window has no size.</summary>
    public bool TryWindowToCanvas(Vector2 window, out Vector2 canvas)
    {
        if (!IsUsable) { canvas = default; return false; }
        canvas = new Vector2((window.X - offsetX) / scale, (window.Y - offsetY) / scale);
        return true;
    }

    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * scale + offsetX, canvas.Y * scale + offsetY);

    /// <summary>Whether a canvas point lies on the canvas (not in the surround).</summary>
    public bool OnCanvas(Vector2 canvas) => canvas.X >= 0 && canvas.Y >= 0 && canvas.X <= canvasWidth && canvas.Y <= canvasHeight;
}
