using System.Numerics;

namespace Standoff.Platform;

/// <summary>The devices a scene runs on: the desktop gives real ones, the headless host fakes.</summary>
public sealed class Devices
{
    public required Content content;
    public required IPreferenceStore prefs;
    public required IAudioDevice audio;
    public required IHaptics haptics;
    public required IDeviceInfo device;
    public required int seed;
    /// <summary>The data folder of the files the game keeps besides the preference store; null: keep them in memory.</summary>
    public string? dataFolder;
    /// <summary>The window's modes, where the host has a window (the settings' fullscreen row); null: no such row.</summary>
    public IWindowModes? window;
    /// <summary>A reload of the whole scene: the host tears it down and builds it again.</summary>
    public Action? requestReload;
    /// <summary>Set by the game: the host calls it when the window gains (true) or loses (false) focus, between frames.</summary>
    public Action<bool>? focusChanged;
    /// <summary>
    /// Texts worded for this kind of device: a language entry "key_VARIANT" stands in for "key" (the desktop
    /// host sets "desktop": "Click to start" rather than "Tap to start"). Null: the touch wording.
    /// </summary>
    public string? textVariant;
}

/// <summary>
/// The one scene of the game. It owns every component in creation order. A builder that calls
/// <see cref="BeginLoad"/> first loads it in two steps, as a scene file would load: it creates every element and
/// component and sets every field, then <see cref="Load"/> checks the required references and runs Awake for
/// every component in creation order. (A scene that was never put in loading, and anything created after the
/// load, wakes each component as it is created.) Then it runs the frame:
///   1. components created since the last frame get their Start, in creation order;
///   2. input is read and handed to the controls (buttons, sliders), in the order it happened: the pointer's
///      presses and releases, then the keys and pad buttons (<see cref="FocusNavigator"/>);
///   3. scheduled calls that are due run;
///   4. every shown component's Update, by UpdateOrder then creation order (figures take theirs by slot);
///   5. animation players advance and raise their events, by their order then creation order;
///   6. tweens advance;
///   7. particles move and sources advance; the keyboard's focus ring moves off a control that went away;
///   then the host draws.
/// </summary>
public sealed class Scene
{
    public static readonly Vector2 CanvasSize = new(1080, 1920);

    public readonly Devices platform;
    public readonly GameClock clock = new();
    /// <summary>The draws that decide what happens; a run reseeds it as it begins, so a run is a function of its seed.</summary>
    public readonly GameRandom random;
    /// <summary>Draws that change only looks and sounds (a take of a clip, a shake, confetti, clouds): apart, so they never move a run.</summary>
    public readonly GameRandom cosmeticRandom;
    /// <summary>Where each run's seed comes from.</summary>
    public readonly GameRandom runSeeds;
    public readonly Scheduler scheduler;
    public readonly TweenRunner tweens;
    public readonly InputState input = new();
    /// <summary>How the canvas meets the window: the safe-area fitting sets it, the host maps through it.</summary>
    public readonly CanvasScaler uiScaler = new();
    /// <summary>The keyboard's and the gamepad's focus ring and what their keys do.</summary>
    public readonly FocusNavigator focus;
    public readonly AudioSystem audio;
    public readonly Element worldRoot;
    public readonly Camera camera;
    /// <summary>What the host paints around the canvas when the window is not 9:16; the backdrop keeps it in tune with the sky.</summary>
    public Color surroundColor = Color.FromHex(0x20243a);
    /// <summary>Hears every button the player clicks, before the button's own handler (the menus' click sound).</summary>
    public Action<Button>? buttonClicked;
    /// <summary>Set when the host will tear the scene down after this frame (a reload): answers from outside wait for the next scene.</summary>
    public bool ending;
    /// <summary>No one watches (a re-play): components that move only looks, particles and sound sources stand still.</summary>
    public bool looksOff;
    private readonly List<Element> canvases = new();

    private readonly List<Component> components = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<AnimationPlayer> players = new();
    private readonly List<ParticleEffect> emitters = new();
    private long nextCreation, nextPlayer;
    private bool playersDirty;
    private bool updateListDirty;
    private bool loading;
    private bool quitting;

    private Button? pressedButton;
    private Slider? draggedSlider;

    public Scene(Devices platform)
    {
        this.platform = platform;
        random = new GameRandom(platform.seed);
        cosmeticRandom = new GameRandom(unchecked(platform.seed * 31 + 0x600D));
        runSeeds = new GameRandom(unchecked(platform.seed ^ 0x52554E53));
        scheduler = new Scheduler(clock);
        tweens = new TweenRunner(clock, cosmeticRandom);
        audio = new AudioSystem(platform.audio);
        worldRoot = new Element(this, "World", null);
        camera = new Camera(new Element(this, "Main Camera", worldRoot));
        camera.element.localPosition = new Vector3(0, 0, -10);
        focus = new FocusNavigator(this);
    }

    public Content content => platform.content;
    public IReadOnlyList<Element> Canvases => canvases;
    public IReadOnlyList<Component> Components => components;

    /// <summary>A component's <see cref="Component.UpdateOrder"/> or an animation player's order changed: both are sorted again before they next run.</summary>
    internal void FrameOrderChanged()
    {
        updateListDirty = true;
        playersDirty = true;
    }

    // --- Building -----------------------------------------------------------------------------------

    /// <summary>A screen-space root of canvas size; higher sort orders draw on top.</summary>
    public Element CreateCanvas(string name, int sortOrder)
    {
        var c = new Element(this, name, null) { size = CanvasSize, sortOrder = sortOrder };
        int i = 0;
        while (i < canvases.Count && canvases[i].sortOrder <= sortOrder) i++;
        canvases.Insert(i, c);
        return c;
    }

    public Element CreateElement(string name, Element parent) => new(this, name, parent);

    public T AddComponent<T>(Element element) where T : Component, new()
    {
        var c = new T();
        c.Attach(this, element, nextCreation++);
        element.components.Add(c);
        components.Add(c);
        updateList.Add(c);
        updateListDirty = true;
        pendingStart.Add(c);
        if (!loading) Wake(c);
        return c;
    }

    private static void Wake(Component c)
    {
        c.awake = true;
        c.Register();
        c.Awake();
    }

    /// <summary>True between <see cref="BeginLoad"/> and <see cref="Load"/>: components wait for their Awake.</summary>
    public bool IsLoading => loading;

    /// <summary>Puts a new, empty scene in loading: components made from now on wake only in <see cref="Load"/>.</summary>
    public void BeginLoad()
    {
        if (components.Count > 0) throw new InvalidOperationException("a scene starts loading before anything is added to it");
        loading = true;
    }

    /// <summary>
    /// Ends loading: fails with every required reference still unset, each named by its component, field and
    /// element; else runs Awake for every component in creation order. What an Awake creates wakes at once.
    /// </summary>
    public void Load()
    {
        if (!loading) throw new InvalidOperationException("the scene is not loading");
        SceneReferences.Check(components);
        loading = false;
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (!c.awake && !c.destroyed) Wake(c);
        }
    }

    public Image AddImage(Element e, Sprite? sprite = null, bool nativeSize = false)
    {
        e.image ??= e.AddDrawPart(new Image(e));
        e.image.sprite = sprite;
        if (nativeSize) e.image.SetNativeSize();
        return e.image;
    }

    public TextLabel AddText(Element e, string text = "", float size = 48)
    {
        e.text ??= e.AddDrawPart(new TextLabel(e));
        e.text.value = text;
        e.text.size = size;
        return e.text;
    }

    public FadeGroup AddFadeGroup(Element e, float alpha = 1f) { e.fadeGroup ??= new FadeGroup(e); e.fadeGroup.alpha = alpha; return e.fadeGroup; }

    public Button AddButton(Element e, Action? onClick = null) { e.button ??= new Button(e); e.button.onClick = onClick; return e.button; }

    public Slider AddSlider(Element e) { e.slider ??= new Slider(e); return e.slider; }

    public ParticleEffect AddParticles(Element e)
    {
        if (e.particles == null) { e.particles = e.AddDrawPart(new ParticleEffect(e)); emitters.Add(e.particles); }
        return e.particles;
    }

    public AnimationPlayer AddAnimator(Element e, AnimatorController controller, IAnimationEventReceiver? receiver = null)
    {
        if (e.animator == null) { e.animator = new AnimationPlayer(e) { index = nextPlayer++ }; players.Add(e.animator); playersDirty = true; }
        e.animator.receiver = receiver;
        e.animator.SetController(controller);
        return e.animator;
    }

    /// <summary>Makes an element from a template: the builder makes a fresh subtree under the parent.</summary>
    public Element Instantiate(Func<Scene, Element, Element> template, Element parent) => template(this, parent);

    /// <summary>Removes an element, its children, their components, their scheduled calls and tweens.</summary>
    public void Destroy(Element e)
    {
        if (e.destroyed) return;
        for (int i = e.children.Count - 1; i >= 0; i--) Destroy(e.children[i]);
        for (int i = 0; i < e.components.Count; i++)
        {
            var c = e.components[i];
            if (c.destroyed) continue;
            c.destroyed = true;
            // One that never woke (a load that failed) has nothing to undo.
            if (c.awake)
            {
                c.Unregister();
                c.OnDestroy();
            }
            scheduler.Cancel(c);
            tweens.KillOwnedBy(c);
        }
        tweens.KillOwnedBy(e);
        if (e.animator != null) players.Remove(e.animator);
        if (e.particles != null) emitters.Remove(e.particles);
        if (pressedButton?.element == e) pressedButton = null;
        if (draggedSlider?.element == e) draggedSlider = null;
        e.MarkDestroyed();
        e.DetachFromParent();
        canvases.Remove(e);
        updateListDirty = true;
    }

    /// <summary>
    /// The game is closing (the window shut, a script's quit, the last frame asked for): every live component
    /// hears OnApplicationQuit, once, in creation order, so what is only in memory can still be kept.
    /// </summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.awake && !c.destroyed) c.OnApplicationQuit();
        }
    }

    /// <summary>
    /// This scene's managers take their instance fields back: another scene built meanwhile (a replay being watched)
    /// took them, and is gone or set aside.
    /// </summary>
    public void Reclaim()
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.awake && !c.destroyed) c.Register();
        }
    }

    /// <summary>Ends the scene: every component hears OnDestroy, every call and tween stops, sound stops.</summary>
    public void Teardown()
    {
        foreach (var c in canvases.ToArray()) Destroy(c);
        Destroy(worldRoot);
        tweens.KillAll();
        audio.StopAll();
    }

    // --- The frame ----------------------------------------------------------------------------------

    public void Frame(double realDelta)
    {
        if (loading) throw new InvalidOperationException("the scene is still loading: its builder has not called Load");
        clock.BeginFrame(realDelta);

        if (pendingStart.Count > 0)
        {
            // Starts may create components; those start next frame.
            int n = pendingStart.Count;
            for (int i = 0; i < n; i++)
            {
                var c = pendingStart[i];
                if (c.destroyed || c.started) continue;
                c.started = true;
                c.Start();
            }
            pendingStart.RemoveRange(0, n);
        }

        input.BeginFrame();
        DispatchInput();

        scheduler.RunDue();

        if (updateListDirty)
        {
            updateList.RemoveAll(static c => c.destroyed);
            components.RemoveAll(static c => c.destroyed);
            updateList.Sort(static (a, b) => a.UpdateOrder != b.UpdateOrder ? a.UpdateOrder.CompareTo(b.UpdateOrder) : a.creationIndex.CompareTo(b.creationIndex));
            updateListDirty = false;
        }
        int count = updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updateList[i];
            if (c.started && c.isActiveAndEnabled && !(looksOff && c.LooksOnly)) c.Update();
        }

        float dt = clock.DeltaTime, real = clock.UnscaledDeltaTime;
        if (playersDirty)
        {
            players.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
            playersDirty = false;
        }
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.element.activeInHierarchy) p.Update(p.unscaled ? real : dt);
        }

        tweens.Update();

        if (!looksOff)
        {
            for (int i = 0; i < emitters.Count; i++) emitters[i].Update(emitters[i].unscaled ? real : dt);
            audio.Update(real);
        }
        focus.Validate();
    }

    // --- Input and the UI raycast -------------------------------------------------------------------

    private void DispatchInput()
    {
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var p = CanvasFromTopLeft(ev.canvasPoint);
            if (ev.phase == PointerPhase.Pressed)
            {
                focus.HideRing();
                var hit = Raycast(p) ?? RaycastBeside(ev.canvasPoint);
                if (hit?.slider is { interactable: true } s) { draggedSlider = s; DragSlider(s, p); continue; }
                var b = hit?.button;
                if (b == null || !b.interactable) { pressedButton = null; continue; }
                if (b.clickOnPress) { buttonClicked?.Invoke(b); b.Click(); pressedButton = null; continue; }
                pressedButton = b; b.held = true;
            }
            else
            {
                if (draggedSlider != null) { DragSlider(draggedSlider, p); draggedSlider = null; continue; }
                var b = pressedButton;
                pressedButton = null;
                if (b == null) continue;
                b.held = false;
                if (b.interactable && !b.element.destroyed && Raycast(p)?.button == b) { buttonClicked?.Invoke(b); b.Click(); }
            }
        }
        if (draggedSlider != null && input.pointerHeld) DragSlider(draggedSlider, CanvasFromTopLeft(input.pointerPosition));
        var controls = input.Controls;
        for (int i = 0; i < controls.Count; i++) focus.Handle(controls[i]);
    }

    /// <summary>
    /// A press beside the canvas (the bands of a window wider or taller than the canvas) that hit nothing:
    /// the button at the nearest point of the canvas, when it takes such presses (the run's tap areas, so each
    /// side of a landscape window shoots its side). Menus are not reached from there.
    /// </summary>
    private Element? RaycastBeside(Vector2 topLeft)
    {
        if (topLeft.X >= 0 && topLeft.Y >= 0 && topLeft.X <= CanvasSize.X && topLeft.Y <= CanvasSize.Y) return null;
        var edge = new Vector2(Math.Clamp(topLeft.X, 0f, CanvasSize.X), Math.Clamp(topLeft.Y, 0f, CanvasSize.Y));
        var hit = Raycast(CanvasFromTopLeft(edge));
        return hit?.button is { takesPressesBeside: true } ? hit : null;
    }

    private static Vector2 CanvasFromTopLeft(Vector2 topLeft) => new(topLeft.X - CanvasSize.X / 2, CanvasSize.Y / 2 - topLeft.Y);

    private void DragSlider(Slider s, Vector2 canvasPoint)
    {
        var m = s.element.LocalToRoot().Inverse();
        var local = m.Transform(canvasPoint);
        var size = s.element.rectSize;
        if (size.X <= 0) return;
        float t = (local.X + s.element.pivot.X * size.X) / size.X;
        s.value = s.minValue + Math.Clamp(t, 0f, 1f) * (s.maxValue - s.minValue);
    }

    public bool IsButtonHeld(Button b) => b.held;

    /// <summary>
    /// Lets go of the button now held down without clicking it: a press that turned into a drag (a list
    /// scrolled by a finger that landed on one of its buttons) must not buy or equip on its release.
    /// </summary>
    public void CancelPress()
    {
        if (pressedButton != null) pressedButton.held = false;
        pressedButton = null;
    }

    /// <summary>
    /// The top-most shown element at a canvas point (canvas units from the centre, y up) that takes taps:
    /// a button, a slider or an image marked as a tap blocker. Fade groups that do not block let taps through.
    /// </summary>
    public Element? Raycast(Vector2 canvasPoint)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastIn(canvases[i], canvasPoint, Affine2D.Identity, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The same, for a point given from the top-left of the canvas (as scripts and devices give it).</summary>
    public Element? RaycastTopLeft(Vector2 topLeftPoint) => Raycast(CanvasFromTopLeft(topLeftPoint));

    private static Element? RaycastIn(Element e, Vector2 p, in Affine2D parentMatrix, bool isRoot)
    {
        if (!e.activeInHierarchy) return null;
        if (e.fadeGroup != null && (!e.fadeGroup.blocksRaycasts || !e.fadeGroup.interactable)) return null;
        var m = isRoot ? Affine2D.Identity : parentMatrix * e.LocalMatrix();
        var size = e.rectSize;
        Vector2 local = default;
        bool inside = false;
        if (size.X > 0 && size.Y > 0)
        {
            local = m.Inverse().Transform(p);
            var min = -e.pivot * size;
            inside = local.X >= min.X && local.Y >= min.Y && local.X <= min.X + size.X && local.Y <= min.Y + size.Y;
        }
        if (e.clipChildren && !inside) return null;
        for (int i = e.children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastIn(e.children[i], p, m, false);
            if (hit != null) return hit;
        }
        if (!inside) return null;
        if (e.button != null || e.slider != null || (e.image is { raycastTarget: true, enabled: true })) return e;
        return null;
    }

    /// <summary>The first shown element of that name anywhere in the scene.</summary>
    public Element? FindShown(string name)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = FindShownIn(canvases[i], name);
            if (hit != null) return hit;
        }
        return FindShownIn(worldRoot, name);
    }

    private static Element? FindShownIn(Element e, string name)
    {
        if (!e.activeInHierarchy) return null;
        if (e.name == name) return e;
        for (int i = 0; i < e.children.Count; i++)
        {
            var hit = FindShownIn(e.children[i], name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Centre of an element on the canvas, from the top-left (for scripted taps).</summary>
    public Vector2 CanvasCentreTopLeft(Element e)
    {
        var size = e.rectSize;
        var centreLocal = -e.pivot * size + size / 2;
        Vector2 p;
        if (e.space == Space.World) p = camera.WorldToCanvas(e.LocalToRoot().Transform(centreLocal), CanvasSize);
        else
        {
            var m = Affine2D.Identity;
            var chain = new List<Element>();
            for (var x = e; x.parent != null; x = x.parent) chain.Add(x);
            for (int i = chain.Count - 1; i >= 0; i--) m = m * chain[i].LocalMatrix();
            p = m.Transform(centreLocal);
        }
        return new Vector2(p.X + CanvasSize.X / 2, CanvasSize.Y / 2 - p.Y);
    }
}
