using System.Numerics;

namespace Standoff.Platform;

/// <summary>
/// A vertical list that scrolls: the element is the window (it should clip its children and take taps), and
/// <see cref="content"/> slides inside it. The content hangs from the window's top edge (anchored there, its pivot
/// at its own top), so its top meets the window's top when <see cref="offset"/> is 0. The mouse
/// wheel over the window and a drag that starts in it move the content, held between the top and the end.
/// A drag longer than <see cref="dragSlop"/> lets go of the button it started on, so scrolling never clicks.
/// </summary>
public sealed class ScrollView : Component
{
    public Element content = null!;
    /// <summary>Height of everything in <see cref="content"/>, canvas units.</summary>
    public float contentHeight;
    /// <summary>Canvas units one wheel notch moves.</summary>
    public float wheelStep = 120f;
    /// <summary>How far a press may move, canvas units, and still be a tap on a button in the list.</summary>
    public float dragSlop = 24f;
    /// <summary>How far the content is scrolled down from its top, canvas units.</summary>
    public float offset { get; private set; }

    private bool dragging;
    private float lastPointerY, pressY;

    public float maxOffset => MathF.Max(0f, contentHeight - element.rectSize.Y);

    public void ScrollToTop() => SetOffset(0f);

    public void SetOffset(float value)
    {
        offset = Math.Clamp(value, 0f, maxOffset);
        if (content == null) return;
        content.localPosition = new Vector3(content.localPosition.X, offset, content.localPosition.Z);
    }

    /// <summary>Scrolls just far enough that an element of the list is inside the window (the keyboard's focus moved onto it).</summary>
    public void ShowElement(Element e)
    {
        var window = element.LocalToRoot();
        var size = element.rectSize;
        var min = -element.pivot * size;
        float top = window.Transform(min + new Vector2(0, size.Y)).Y, bottom = window.Transform(min).Y;
        var itemSize = e.rectSize;
        var item = e.LocalToRoot();
        var itemMin = -e.pivot * itemSize;
        float itemTop = item.Transform(itemMin + new Vector2(0, itemSize.Y)).Y, itemBottom = item.Transform(itemMin).Y;
        float scale = MathF.Abs(window.Scale.Y);
        if (scale <= 0) return;
        // Offsets are in the window's own units; content moves up as the offset grows.
        if (itemTop > top) SetOffset(offset - (itemTop - top) / scale);
        else if (itemBottom < bottom) SetOffset(offset + (bottom - itemBottom) / scale);
    }

    protected internal override void Start() => SetOffset(offset);

    protected internal override void OnHidden() => dragging = false;

    protected internal override void Update()
    {
        var input = scene.input;
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (ev.phase == PointerPhase.Pressed)
            {
                dragging = Over(ev.canvasPoint);
                lastPointerY = pressY = ev.canvasPoint.Y;
            }
            else if (dragging)
            {
                Drag(ev.canvasPoint.Y);
                dragging = false;
            }
        }
        if (dragging && input.pointerHeld) Drag(input.pointerPosition.Y);
        if (input.scrollDelta != 0f && Over(input.pointerPosition)) SetOffset(offset - input.scrollDelta * wheelStep);
    }

    // Screen y grows downwards and content y upwards: a pointer moving down pulls the earlier rows into view.
    private void Drag(float pointerY)
    {
        if (MathF.Abs(pointerY - pressY) > dragSlop) scene.CancelPress();
        SetOffset(offset - (pointerY - lastPointerY));
        lastPointerY = pointerY;
    }

    private bool Over(Vector2 topLeftPoint)
    {
        for (var e = scene.RaycastTopLeft(topLeftPoint); e != null; e = e.parent)
            if (e == element) return true;
        return false;
    }
}
