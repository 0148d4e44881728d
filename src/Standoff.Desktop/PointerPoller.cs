using System.Numerics;
using Raylib_cs;
using Standoff.Platform;

namespace Standoff.Desktop;

/// <summary>
/// Turns raylib's polled mouse and key state into the game's input events. Raylib keeps one button state per
/// poll, so a press and release that both fall between two polls leave no trace; the host therefore polls
/// about once a millisecond while it waits for the next frame and calls <see cref="Sample"/> after every
/// poll, which sees each transition of the button itself. Raylib also empties its key queue on every poll,
/// so the keys are drained here each time too.
/// </summary>
internal sealed class PointerPoller
{
    private bool down;
    private Vector2 lastCanvas;
    private bool hasLast;

    public void Sample(InputState input, in CanvasMapping map)
    {
        bool now = Raylib.IsMouseButtonDown(MouseButton.Left);
        var window = Raylib.GetMousePosition();
        bool mapped = map.TryWindowToCanvas(window, out var canvas);
        if (mapped && (!hasLast || canvas != lastCanvas))
        {
            input.PushPointerPosition(canvas);
            lastCanvas = canvas; hasLast = true;
        }
        if (now != down)
        {
            if (now)
            {
                // A window with no size has no canvas to press on.
                if (mapped) { input.PushPress(canvas); down = true; }
            }
            else
            {
                // A release always follows its press, wherever the pointer went.
                input.PushRelease(mapped ? canvas : lastCanvas);
                down = false;
            }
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
}
