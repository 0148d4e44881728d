using System.Numerics;
using Raylib_cs;
using Standoff.Platform;

namespace Standoff.Desktop;

/// <summary>
/// Turns the window's mouse input into the game's input events, after every poll of raylib's events.
/// Presses and releases come from <see cref="MouseButtonEvents"/>, one per event the window received, so a
/// click whose press and release land in the same poll still counts. Where that hook could not be made, the
/// button's state is compared from poll to poll instead (the host polls about once a millisecond while it
/// waits, but a click shorter than one poll is then lost). Raylib also empties its key queue on every poll,
/// so the keys are drained here each time too.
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
                bool mapped = map.TryWindowToCanvas(e.window, out var at);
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

        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if (key == (int)KeyboardKey.N) input.PushKeyN();
            else if (key == (int)KeyboardKey.Backspace) input.PushChar(InputState.backspace);
            else if (key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) input.PushChar(InputState.enter);
        }
        // Typed text for a text field, in the order typed; a held backspace repeats.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch >= 32 && ch <= 0xFFFF) input.PushChar((char)ch);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PushChar(InputState.backspace);
    }

    private bool TrackPosition(InputState input, in CanvasMapping map)
    {
        if (!map.TryWindowToCanvas(Raylib.GetMousePosition(), out var canvas)) return false;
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
