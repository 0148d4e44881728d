using System.Numerics;

namespace Standoff.Platform;

/// <summary>
/// A sideways swipe read from the pointer's events: a press, then its release within <see cref="time"/> and
/// farther than <see cref="share"/> of the canvas's width. A press that begins on a button still counts as
/// the start of one. A button that acted in a frame (an arrow clicked by the drag's own release) takes that
/// frame's release: the drag is not a second turn.
/// </summary>
public struct Swipe
{
    /// <summary>A swipe must cover more than this share of the screen's width...</summary>
    public const float share = 0.1f;
    /// <summary>...within this much game time.</summary>
    public const float time = 1f;

    private bool pressed;
    private Vector2 from;
    private float at;
    private bool buttonActed;

    /// <summary>Forgets a press under way: a screen shown afresh starts with none.</summary>
    public void Reset() => pressed = buttonActed = false;

    /// <summary>A button acted this frame; this frame's release is its click, not a swipe.</summary>
    public void ButtonActed() => buttonActed = true;

    /// <summary>The frame's events have all been fed: the next frame's release is free again.</summary>
    public void EndFrame() => buttonActed = false;

    /// <summary>
    /// Takes one event at game time <paramref name="now"/>: 1 for a swipe to the right, -1 to the left, 0 for
    /// none. A release while <paramref name="ignore"/> holds ends the press without a swipe.
    /// </summary>
    public int Feed(in PointerEvent ev, float now, bool ignore)
    {
        if (ev.phase == PointerPhase.Pressed)
        {
            pressed = true;
            from = ev.canvasPoint;
            at = now;
            return 0;
        }
        bool quick = pressed && now - at < time;
        pressed = false;
        if (!quick || ignore || buttonActed) return 0;
        float dx = ev.canvasPoint.X - from.X;
        float w = Scene.CanvasSize.X * share;
        return dx > w ? 1 : dx < -w ? -1 : 0;
    }
}
