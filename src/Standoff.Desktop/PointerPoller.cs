using System.Numerics;
using Raylib_cs;
using Standoff.Platform;

namespace Standoff.Desktop;

/// <summary>
/// Turns the window's mouse input into the game's input events, after every poll of raylib's events.
/// Presses and releases come from <see cref="MouseButtonEvents"/>, one per event the window received, so a
/// click whose press and release land in the same poll still counts. Where that hook could not be made, the
/// button's state is compared from poll to poll instead (the host polls about once a millisecond while it
/// waits, but a click shorter than one poll is then lost). Keys come from <see cref="KeyEvents"/> the same way
/// (raylib's own queue where that hook could not be made; raylib empties it on every poll, so it is drained here
/// each time too), and the gamepads' buttons as each poll found them.
/// </summary>
internal sealed class PointerPoller
{
    private bool down;
    private Vector2 lastCanvas;
    private bool hasLast;
    private readonly bool log;
    private int pressesSeen;

    public PointerPoller(bool log = false) => this.log = log;

    public void Sample(InputState input, in CanvasMapping map)
    {
        if (MouseButtonEvents.Installed)
        {
            while (MouseButtonEvents.TryTake(out var e))
            {
                bool mapped = map.TryWindowToCanvas(e.window * PixelsPerPoint(), out var at);
                Apply(input, e.down, mapped, at);
            }
            TrackPosition(input, map);
        }
        else
        {
            bool mapped = TrackPosition(input, map);
            Apply(input, Raylib.IsMouseButtonDown(MouseButton.Left), mapped, lastCanvas);
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.PushScroll(wheel);

        if (KeyEvents.Installed)
        {
            while (KeyEvents.TryTake(out var k)) Key(input, DesktopKeys.Translate(k.key, k.action, k.mods));
        }
        else
        {
            // Raylib's queue holds presses only; the modifiers are read as they are now.
            int mods = (Down(KeyboardKey.LeftShift, KeyboardKey.RightShift) ? DesktopKeys.ModShift : 0)
                | (Down(KeyboardKey.LeftControl, KeyboardKey.RightControl) ? DesktopKeys.ModControl : 0)
                | (Down(KeyboardKey.LeftAlt, KeyboardKey.RightAlt) ? DesktopKeys.ModAlt : 0);
            int key;
            while ((key = Raylib.GetKeyPressed()) != 0) Key(input, DesktopKeys.Translate(key, DesktopKeys.Press, mods));
            if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PushChar(InputState.backspace);
        }
        // Typed text for a text field, in the order typed.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch >= 32 && ch <= 0xFFFF) input.PushChar((char)ch);

        SamplePads(input);
    }

    /// <summary>F11 and Alt+Enter: the host's fullscreen toggle.</summary>
    public Action? toggleFullscreen;

    private void Key(InputState input, in DesktopKeys.Meaning m)
    {
        if (m.IsNothing) return;
        if (m.fullscreen) toggleFullscreen?.Invoke();
        DesktopKeys.Push(input, m);
        if (log && m.control != Control.None) Console.Error.WriteLine($"input: key {m.control}");
    }

    // The pointer comes in the window's points, the canvas lies in the framebuffer's pixels: two per point on a
    // Retina screen, one wherever the window is in pixels already.
    private static Vector2 PixelsPerPoint() =>
        CanvasMapping.PixelsPerPoint(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);

    // Raylib reads every pad at each poll (a pad plugged in later is found then); a button counts in the poll it went down in.
    private void SamplePads(InputState input)
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            bool present = Raylib.IsGamepadAvailable(pad);
            if (present != padPresent[pad])
            {
                padPresent[pad] = present;
                if (log) Console.Error.WriteLine($"input: gamepad {pad} {(present ? "connected" : "gone")}");
            }
            if (!present) continue;
            var buttons = DesktopKeys.PadButtons;
            for (int i = 0; i < buttons.Length; i++)
            {
                if (!Raylib.IsGamepadButtonPressed(pad, (GamepadButton)buttons[i].button)) continue;
                input.PushControl(buttons[i].control);
                if (log) Console.Error.WriteLine($"input: gamepad {pad} {buttons[i].control}");
            }
        }
    }

    private const int MaxPads = 4;
    private readonly bool[] padPresent = new bool[MaxPads];

    private bool TrackPosition(InputState input, in CanvasMapping map)
    {
        if (!map.TryWindowToCanvas(Raylib.GetMousePosition() * PixelsPerPoint(), out var canvas)) return false;
        if (!hasLast || canvas != lastCanvas)
        {
            input.PushPointerPosition(canvas);
            lastCanvas = canvas; hasLast = true;
        }
        return true;
    }

    private void Apply(InputState input, bool nowDown, bool mapped, Vector2 at)
    {
        if (nowDown == down) return;
        if (nowDown)
        {
            // A window with no size has no canvas to press on.
            if (!mapped) return;
            input.PushPress(at);
            lastCanvas = at; hasLast = true;
            down = true;
            if (log) Console.Error.WriteLine($"input: press {++pressesSeen} at canvas {at.X:0},{at.Y:0}");
        }
        else
        {
            // A release always follows its press, wherever the pointer went.
            input.PushRelease(mapped ? at : lastCanvas);
            if (mapped) { lastCanvas = at; hasLast = true; }
            down = false;
        }
    }
}
