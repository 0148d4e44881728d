using System.Numerics;

namespace Standoff.Platform;

/// <summary>
/// The keyboard's and the gamepad's way through the screens. After the pointer's presses of a frame, each key
/// of the frame acts, in order:
/// 1. a key that is a hotkey of a button a click would reach presses that button as a click does (the run's tap
///    areas: the arrows, A/D, J/K and the pad's shoulders, triggers, X and B shoot);
/// 2. Escape and the pad's B press the top-most back button a click would reach (the pause button in a run,
///    resume in the pause menu, a popup's close, no or cancel before the menu's own back); where there is
///    none (the main menu) they take the ring away;
/// 3. Tab and Shift+Tab step the focus through the screen's controls in reading order; the arrows and the
///    d-pad move it to the nearest control that way; Left and Right change a focused slider;
/// 4. Enter, Space and the pad's A (and Start, where no button takes it) press the focused control, or the
///    screen's biggest "go" button while the ring is not on show.
/// The controls are found, not listed: every shown, interactable button or slider that a click at its centre
/// would reach, so a popup's dim takes the buttons under it out of reach; a control in a scrolling list counts
/// while the list is reachable, and the list scrolls to show it when it takes the focus. The first key that
/// moves the focus only shows the ring; a pointer press, a hotkey and a screen whose keys are hotkeys (the run)
/// hide it. When the control the ring is on goes out of reach (a menu or popup opened over it), it is kept in
/// mind; once the ring's control goes away in turn, the ring goes back to it, or, when that control has gone
/// too (a buy button that a purchase replaced), to the control nearest where it stood. While a text field takes the keyboard, the
/// letters, Space and Enter belong to the field (Enter to the ring's button once a key has moved the ring).
/// </summary>
public sealed class FocusNavigator
{
    private readonly Scene scene;
    private readonly List<Element> found = new(64);
    private readonly List<Vector2> centres = new(64);

    /// <summary>The control the ring is on; null when none.</summary>
    public Element? focused { get; private set; }
    /// <summary>Whether the ring is drawn: from the first key that moves the focus until the next pointer press.</summary>
    public bool ringShown { get; private set; }

    /// <summary>The ring's colour and the dark rim around it (the scene's builder sets them from the palette).</summary>
    public Color ringColor = new(1f, 0.82f, 0.25f, 1f), rimColor = new(0.05f, 0.05f, 0.1f, 0.6f);
    /// <summary>Canvas units between the control's edge and the ring, and the ring's width.</summary>
    public const float ringGap = 10f, ringWidth = 9f;

    /// <summary>Share of a slider's range that Left or Right moves it.</summary>
    public const float sliderStep = 0.1f;

    internal FocusNavigator(Scene scene) => this.scene = scene;

    /// <summary>A control the ring left because it went out of reach, where it stood, and whether it was only covered (still shown).</summary>
    private struct LeftBehind
    {
        public Element element;
        public Vector2 centre;
        public bool covered;
    }

    // The controls the ring left, the latest last: a menu over a menu over a popup is as deep as it gets.
    private readonly LeftBehind[] leftBehind = new LeftBehind[8];
    private int leftCount;

    /// <summary>A pointer press: the player is on the mouse again.</summary>
    public void HideRing()
    {
        ringShown = false;
        focused = null;
        leftCount = 0;
    }

    /// <summary>What a key or pad button does now.</summary>
    public void Handle(Control control)
    {
        bool typing = scene.input.textFieldFocused;
        if (typing && control == Control.Enter && ringShown && focused != null && Reachable(focused))
        {
            // The ring was moved onto a button (Cancel, say): Enter is that button's, not the field's.
            scene.input.TakeTypedEnter();
            Press(focused);
            return;
        }
        if (typing && control is Control.KeyA or Control.KeyD or Control.KeyJ or Control.KeyK or Control.Space or Control.Enter) return;

        var hot = FindHotkey(control);
        if (hot != null)
        {
            // Playing, not choosing: the ring goes until a key moves the focus again.
            HideRing();
            Press(hot);
            return;
        }

        switch (control)
        {
            case Control.Left or Control.PadLeft: Move(new Vector2(-1, 0)); break;
            case Control.Right or Control.PadRight: Move(new Vector2(1, 0)); break;
            case Control.Up or Control.PadUp: Move(new Vector2(0, -1)); break;
            case Control.Down or Control.PadDown: Move(new Vector2(0, 1)); break;
            case Control.Tab: Step(1); break;
            case Control.ShiftTab: Step(-1); break;
            case Control.Enter or Control.Space or Control.PadA or Control.PadStart: Activate(); break;
            case Control.Escape or Control.PadB: Back(); break;
        }
    }

    /// <summary>Keeps the ring on something that can be pressed: when its control went away (a popup closed, a menu changed), the screen's default takes it.</summary>
    internal void Validate()
    {
        if (!ringShown) return;
        if (focused != null && Reachable(focused)) return;
        // The run's screen, whose keys shoot: no ring over it until a key moves the focus.
        Element? hotkeyed = null;
        Visit(static (nav, e) => e.button is { interactable: true, hotkeys.Length: > 0 } && nav.Owns(e), ref hotkeyed);
        if (hotkeyed != null) { HideRing(); return; }
        Gather();
        var back = ComeBack();
        if (back != null) { FocusOn(back); return; }
        if (focused != null && !focused.destroyed) Remember(focused);
        focused = Default();
    }

    // The ring's control went out of reach: the latest control it left that can be reached again takes it back.
    // When the latest one was covered and is gone now (what covered it replaced it: a purchase), the control
    // nearest where it stood takes its place.
    private Element? ComeBack()
    {
        for (int i = leftCount - 1; i >= 0; i--)
        {
            var e = leftBehind[i].element;
            if (e.destroyed || found.IndexOf(e) < 0) continue;
            leftCount = i;
            return e;
        }
        if (leftCount == 0 || focused == null || focused.activeInHierarchy) return null;
        // The ring's own control was hidden (its popup closed), not covered: the screen under it is back.
        ref var top = ref leftBehind[leftCount - 1];
        if (!top.covered || top.element.activeInHierarchy) return null;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < found.Count; i++)
        {
            float d = ExactMath.DistanceSquared(centres[i], top.centre);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best < 0) return null;
        leftCount--;
        return found[best];
    }

    private void Remember(Element e)
    {
        if (leftCount == leftBehind.Length)
        {
            Array.Copy(leftBehind, 1, leftBehind, 0, leftBehind.Length - 1);
            leftCount--;
        }
        leftBehind[leftCount++] = new LeftBehind { element = e, centre = TopLeft(Centre(e)), covered = e.activeInHierarchy };
    }

    // --- The four meanings -----------------------------------------------------------------------------

    private void Move(Vector2 direction)
    {
        if (ringShown && focused?.slider is { } slider && direction.Y == 0 && Reachable(focused))
        {
            slider.value += direction.X * sliderStep * (slider.maxValue - slider.minValue);
            return;
        }
        if (!ShowRing()) return;
        int from = found.IndexOf(focused!);
        var c = centres[from];
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < found.Count; i++)
        {
            if (i == from) continue;
            var v = centres[i] - c;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            // Straight ahead beats nearer but off to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) { FocusOn(found[best]); return; }
        // Nothing further that way: a list on the screen scrolls instead.
        if (direction.Y != 0 && ReachableList() is { } list) list.SetOffset(list.offset + direction.Y * list.wheelStep);
    }

    private void Step(int by)
    {
        if (!ShowRing()) return;
        SortReadingOrder();
        int i = found.IndexOf(focused!);
        FocusOn(found[((i + by) % found.Count + found.Count) % found.Count]);
    }

    private void Activate()
    {
        if (ringShown && focused != null && Reachable(focused)) { Press(focused); return; }
        Gather();
        var go = LargestPrimary();
        if (go != null) { Press(go); return; }
        // No "go" button here: the key shows where the focus is rather than press something unseen.
        ShowRing();
    }

    private void Back()
    {
        // Draw order: what comes later lies on top.
        Element? top = null;
        Visit(static (nav, e) => e.button is { back: true, interactable: true } && nav.Owns(e), ref top);
        // No way back from here (the main menu): the ring goes, so Enter is the screen's "go" again.
        if (top != null) Press(top);
        else HideRing();
    }

    private Element? FindHotkey(Control control)
    {
        Element? top = null;
        hotkeyWanted = control;
        Visit(static (nav, e) => e.button is { interactable: true, hotkeys: { } keys } && Array.IndexOf(keys, nav.hotkeyWanted) >= 0 && nav.Owns(e), ref top);
        return top;
    }

    private Control hotkeyWanted;

    private void Press(Element e)
    {
        if (e.button is not { } b) return;
        scene.buttonClicked?.Invoke(b);
        b.Click();
    }

    // --- Finding the controls ---------------------------------------------------------------------------

    /// <summary>Shows the ring on the focused control, or on the screen's default; false when it was not on show (that key only showed it) or there is nothing to focus.</summary>
    private bool ShowRing()
    {
        Gather();
        bool wasShown = ringShown;
        if (focused == null || found.IndexOf(focused) < 0) focused = Default();
        if (focused == null) { ringShown = false; return false; }
        ringShown = true;
        return wasShown && found.Count > 0;
    }

    private void FocusOn(Element e)
    {
        focused = e;
        ringShown = true;
        ScrollOwner(e)?.ShowElement(e);
    }

    private Element? Default() => LargestPrimary() ?? FirstInReadingOrder();

    private Element? LargestPrimary()
    {
        Element? best = null;
        float bestArea = 0;
        for (int i = 0; i < found.Count; i++)
        {
            var e = found[i];
            if (e.button is not { primary: true }) continue;
            var s = e.LocalToRoot().Scale * e.rectSize;
            float area = MathF.Abs(s.X * s.Y);
            if (best == null || area > bestArea) { best = e; bestArea = area; }
        }
        return best;
    }

    private Element? FirstInReadingOrder()
    {
        if (found.Count == 0) return null;
        SortReadingOrder();
        return found[0];
    }

    /// <summary>Every control the keys can reach now, with its centre (canvas units from the top-left).</summary>
    private void Gather()
    {
        found.Clear();
        centres.Clear();
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++) GatherIn(canvases[i]);
    }

    private void GatherIn(Element e)
    {
        if (!e.activeInHierarchy) return;
        if (e.fadeGroup != null && (!e.fadeGroup.blocksRaycasts || !e.fadeGroup.interactable || e.fadeGroup.alpha < 0.05f)) return;
        bool control = e.button is { interactable: true, focusable: true } || e.slider is { interactable: true };
        if (control && Reachable(e))
        {
            found.Add(e);
            centres.Add(TopLeft(Centre(e)));
        }
        var children = e.children;
        for (int i = 0; i < children.Count; i++) GatherIn(children[i]);
    }

    // Rows first (centres within a band count as one row), then left to right.
    private void SortReadingOrder()
    {
        const float rowBand = 40f;
        for (int i = 1; i < found.Count; i++)
        {
            var e = found[i];
            var c = centres[i];
            int j = i - 1;
            while (j >= 0 && Before(c, centres[j], rowBand))
            {
                found[j + 1] = found[j];
                centres[j + 1] = centres[j];
                j--;
            }
            found[j + 1] = e;
            centres[j + 1] = c;
        }
    }

    private static bool Before(Vector2 a, Vector2 b, float band) =>
        MathF.Abs(a.Y - b.Y) > band ? a.Y < b.Y : a.X < b.X;

    private delegate bool Test(FocusNavigator nav, Element e);

    // The last shown element in draw order that passes the test (canvases in sort order, children in sibling order).
    private void Visit(Test test, ref Element? last)
    {
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++) VisitIn(canvases[i], test, ref last);
    }

    private void VisitIn(Element e, Test test, ref Element? last)
    {
        if (!e.activeInHierarchy) return;
        if (test(this, e)) last = e;
        var children = e.children;
        for (int i = 0; i < children.Count; i++) VisitIn(children[i], test, ref last);
    }

    /// <summary>Whether a click would reach this control, or it sits in a list that a click would reach.</summary>
    public bool Reachable(Element e)
    {
        if (!e.activeInHierarchy || e.space != Space.Canvas) return false;
        if (Owns(e)) return true;
        var list = ScrollOwner(e);
        return list != null && list.element.activeInHierarchy && Within(list.element, scene.Raycast(Centre(list.element)));
    }

    // A click at the centre of the control (or, when something of its own covers that, at a point nearer its corners) lands on it.
    private bool Owns(Element e)
    {
        var size = e.rectSize;
        var m = e.LocalToRoot();
        var min = -e.pivot * size;
        for (int k = 0; k < samples.Length; k++)
        {
            var p = m.Transform(min + size * samples[k]);
            if (Lands(e, scene.Raycast(p))) return true;
        }
        return false;
    }

    private static readonly Vector2[] samples = [new(0.5f, 0.5f), new(0.2f, 0.5f), new(0.8f, 0.5f), new(0.5f, 0.2f), new(0.5f, 0.8f)];

    // The hit is the control itself, or a part of it that is not a control of its own.
    private static bool Lands(Element control, Element? hit)
    {
        for (var x = hit; x != null; x = x.parent)
        {
            if (x == control) return true;
            if (x.button != null || x.slider != null) return false;
        }
        return false;
    }

    private static bool Within(Element root, Element? hit)
    {
        for (var x = hit; x != null; x = x.parent) if (x == root) return true;
        return false;
    }

    private static ScrollView? ScrollOwner(Element e)
    {
        for (var x = e.parent; x != null; x = x.parent)
            if (x.GetComponent<ScrollView>() is { } list && list.content != null && Within(list.content, e)) return list;
        return null;
    }

    private ScrollView? ReachableList()
    {
        var components = scene.Components;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is ScrollView { isActiveAndEnabled: true } list && Within(list.element, scene.Raycast(Centre(list.element)))) return list;
        return null;
    }

    /// <summary>An element's centre in canvas units from the canvas's centre, y up.</summary>
    internal static Vector2 Centre(Element e)
    {
        var size = e.rectSize;
        return e.LocalToRoot().Transform(-e.pivot * size + size / 2);
    }

    private static Vector2 TopLeft(Vector2 centred) => new(centred.X + Scene.CanvasSize.X / 2, Scene.CanvasSize.Y / 2 - centred.Y);
}
