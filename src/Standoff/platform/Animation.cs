using System.Numerics;

namespace Standoff.Platform;

public enum TrackProperty { PositionX, PositionY, ScaleX, ScaleY, Scale, Rotation, ColorR, ColorG, ColorB, Alpha, GroupAlpha, Sprite, Shown }

public readonly record struct Keyframe(float time, float value);

/// <summary>Keyframes of one property of one element below the animated element ("" is the element itself).</summary>
public sealed class Track
{
    public readonly string path;
    public readonly TrackProperty property;
    public readonly Keyframe[] keys;
    /// <summary>Sprites a <see cref="TrackProperty.Sprite"/> track indexes with its values.</summary>
    public readonly Sprite?[]? sprites;
    /// <summary>Holds each key until the next instead of blending (sprites and shown flags always step).</summary>
    public readonly bool step;

    public Track(string path, TrackProperty property, Keyframe[] keys, Sprite?[]? sprites = null, bool step = false)
    {
        this.path = path; this.property = property; this.keys = keys; this.sprites = sprites;
        this.step = step || property is TrackProperty.Sprite or TrackProperty.Shown;
        Array.Sort(this.keys, (a, b) => a.time.CompareTo(b.time));
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t < k[i].time)
            {
                if (step) return k[i - 1].value;
                float span = k[i].time - k[i - 1].time;
                float u = span <= 0 ? 1 : (t - k[i - 1].time) / span;
                // Smooth in and out between keys: reads as weight rather than robotic linear motion.
                u = u * u * (3f - 2f * u);
                return k[i - 1].value + (k[i].value - k[i - 1].value) * u;
            }
        }
        return k[^1].value;
    }
}

public readonly record struct AnimationEvent(float time, string name);

/// <summary>A clip: a length, keyframed tracks and named events at times.</summary>
public sealed class AnimationClip
{
    public readonly string name;
    public readonly float length;
    public readonly bool loop;
    public readonly Track[] tracks;
    public readonly AnimationEvent[] events;

    public AnimationClip(string name, float length, bool loop, Track[] tracks, AnimationEvent[]? events = null)
    {
        this.name = name; this.length = Math.Max(0.0001f, length); this.loop = loop; this.tracks = tracks;
        this.events = events ?? [];
        Array.Sort(this.events, (a, b) => a.time.CompareTo(b.time));
    }
}

/// <summary>A named state of a controller: a clip on a layer, its speed, what follows when it ends.</summary>
public sealed class AnimationState
{
    public readonly string name;
    public readonly AnimationClip clip;
    public readonly int layer;
    public float speed = 1f;
    /// <summary>A float parameter multiplied into the speed ("Speed").</summary>
    public string? speedParameter;
    /// <summary>The state that plays when a non-looping clip ends; none holds the last pose.</summary>
    public string? next;

    public AnimationState(string name, AnimationClip clip, int layer) { this.name = name; this.clip = clip; this.layer = layer; }
}

/// <summary>The states of one kind of animated element, shared by every instance of it.</summary>
public sealed class AnimatorController
{
    public readonly int layerCount;
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    /// <summary>Per layer, the state that plays when the player starts or rebinds.</summary>
    public readonly string?[] defaultStates;

    public AnimatorController(int layerCount) { this.layerCount = layerCount; defaultStates = new string?[layerCount]; }

    public AnimationState Add(string name, AnimationClip clip, int layer = 0, string? next = null, string? speedParameter = null, float speed = 1f)
    {
        var s = new AnimationState(name, clip, layer) { next = next, speedParameter = speedParameter, speed = speed };
        states[name] = s;
        return s;
    }

    public AnimationState? Get(string name) => states.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<AnimationState> States => states.Values;
}

/// <summary>
/// Plays controller states on layers. Advancing raises every event crossed exactly once, in time order,
/// even when one frame jumps past several or past a loop's end; the rest of the frame carries on.
/// Later layers are applied over earlier ones.
/// </summary>
public sealed class AnimationPlayer
{
    private sealed class Layer
    {
        public AnimationState? state;
        public float time;          // seconds into the clip
        public int eventCursor;     // next event index still due in this pass of the clip
        public int generation;      // bumped by every Play, so events raised mid-advance see replacement
        public bool finished;
    }

    public readonly Element element;
    public AnimatorController? controller { get; private set; }
    public IAnimationEventReceiver? receiver;
    public bool enabled = true;
    /// <summary>Runs on real time (menus that animate while the game is paused).</summary>
    public bool unscaled;
    private Layer[] layers = [];
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Element?[]> bindings = new();
    private readonly Dictionary<(Element, TrackProperty), float> defaults = new();

    internal AnimationPlayer(Element element) => this.element = element;

    /// <summary>
    /// Where it comes in the frame's advance: by this, then by when it was made. Figures set it by the slot they
    /// stand in, so which pooled figure stands there does not change the order their events come in.
    /// </summary>
    public int order
    {
        get => frameOrder;
        set { if (value == frameOrder) return; frameOrder = value; element.scene.FrameOrderChanged(); }
    }
    private int frameOrder;
    internal long index;

    public void SetController(AnimatorController c)
    {
        controller = c;
        layers = new Layer[c.layerCount];
        for (int i = 0; i < layers.Length; i++) layers[i] = new Layer();
        bindings.Clear();
        defaults.Clear();
        // The pose at binding time is the default pose that Rebind returns to.
        foreach (var s in c.States) Bind(s.clip);
        for (int i = 0; i < layers.Length; i++) if (c.defaultStates[i] is { } d) Play(d, i, 0f);
    }

    public void SetFloat(string name, float value) => parameters[name] = value;
    public float GetFloat(string name) => parameters.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Name of the state playing on a layer, or null.</summary>
    public string? CurrentState(int layer = 0) => (uint)layer < (uint)layers.Length ? layers[layer].state?.name : null;
    public float NormalizedTime(int layer = 0)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].state is not { } s) return 0;
        return layers[layer].time / s.clip.length;
    }
    public bool IsFinished(int layer = 0) => (uint)layer < (uint)layers.Length && layers[layer].finished;

    /// <summary>Plays a state from a normalised time; layer -1 uses the state's own layer. Unknown states do nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = controller?.Get(stateName);
        if (s == null) return;
        int li = layer < 0 ? s.layer : layer;
        if ((uint)li >= (uint)layers.Length) return;
        var l = layers[li];
        l.state = s;
        l.time = Math.Clamp(normalizedTime, 0f, 1f) * s.clip.length;
        l.finished = false;
        l.generation++;
        l.eventCursor = FirstEventAtOrAfter(s.clip, l.time);
        Apply(l);
    }

    /// <summary>Back to the default pose of every animated property; layers stop.</summary>
    public void Rebind()
    {
        foreach (var kv in defaults) Set(kv.Key.Item1, kv.Key.Item2, kv.Value, null);
        for (int i = 0; i < layers.Length; i++) { layers[i].state = null; layers[i].finished = false; layers[i].generation++; }
        if (controller != null)
            for (int i = 0; i < layers.Length; i++) if (controller.defaultStates[i] is { } d) Play(d, i, 0f);
    }

    public void Update(float dt)
    {
        if (!enabled || controller == null) return;
        for (int li = 0; li < layers.Length; li++) Advance(layers[li], dt);
        for (int li = 0; li < layers.Length; li++) Apply(layers[li]);
    }

    private void Advance(Layer l, float dt)
    {
        var s = l.state;
        if (s == null || l.finished) return;
        float speed = s.speed;
        if (s.speedParameter != null) speed *= parameters.TryGetValue(s.speedParameter, out var p) ? p : 1f;
        float remaining = dt * speed;
        if (remaining <= 0f) return;
        int gen = l.generation;
        var clip = s.clip;
        while (true)
        {
            float end = l.time + remaining;
            // Events in [time, end): raised in order; a Play from a handler ends this pass.
            var ev = clip.events;
            float limit = Math.Min(end, clip.length);
            while (l.eventCursor < ev.Length && ev[l.eventCursor].time < limit)
            {
                var e = ev[l.eventCursor++];
                receiver?.OnAnimationEvent(e.name);
                if (l.generation != gen) return;
            }
            if (end < clip.length) { l.time = end; return; }
            // Events sitting exactly at the end are due once the clip reaches it.
            while (l.eventCursor < ev.Length)
            {
                var e = ev[l.eventCursor++];
                receiver?.OnAnimationEvent(e.name);
                if (l.generation != gen) return;
            }
            remaining = end - clip.length;
            if (clip.loop)
            {
                l.time = 0f; l.eventCursor = 0;
                if (remaining <= 0f) return;
                continue;
            }
            if (s.next != null && controller!.Get(s.next) is { } nextState)
            {
                // Leftover clip time back to real time, then on at the next state's speed.
                float realLeft = speed > 0 ? remaining / speed : 0f;
                l.state = nextState; l.time = 0f; l.eventCursor = 0; l.generation++;
                gen = l.generation; s = nextState; clip = s.clip;
                speed = s.speed;
                if (s.speedParameter != null) speed *= parameters.TryGetValue(s.speedParameter, out var p2) ? p2 : 1f;
                remaining = realLeft * speed;
                Apply(l);
                if (remaining <= 0f) return;
                continue;
            }
            l.time = clip.length; l.finished = true;
            return;
        }
    }

    private static int FirstEventAtOrAfter(AnimationClip clip, float t)
    {
        int i = 0;
        while (i < clip.events.Length && clip.events[i].time < t) i++;
        return i;
    }

    private void Bind(AnimationClip clip)
    {
        var targets = new Element?[clip.tracks.Length];
        for (int i = 0; i < clip.tracks.Length; i++)
        {
            var tr = clip.tracks[i];
            var target = element.FindPath(tr.path);
            targets[i] = target;
            if (target != null && !defaults.ContainsKey((target, tr.property))) defaults[(target, tr.property)] = Get(target, tr.property, tr.sprites);
        }
        bindings[clip] = targets;
    }

    private void Apply(Layer l)
    {
        var s = l.state;
        if (s == null || !bindings.TryGetValue(s.clip, out var targets)) return;
        var tracks = s.clip.tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var target = targets[i];
            if (target == null) continue;
            Set(target, tracks[i].property, tracks[i].Evaluate(l.time), tracks[i].sprites);
        }
    }

    private static float Get(Element e, TrackProperty p, Sprite?[]? sprites)
    {
        switch (p)
        {
            case TrackProperty.PositionX: return e.localPosition.X;
            case TrackProperty.PositionY: return e.localPosition.Y;
            case TrackProperty.ScaleX: return e.localScale.X;
            case TrackProperty.ScaleY: return e.localScale.Y;
            case TrackProperty.Scale: return e.localScale.X;
            case TrackProperty.Rotation: return e.localRotation;
            case TrackProperty.ColorR: return e.image?.color.r ?? 1;
            case TrackProperty.ColorG: return e.image?.color.g ?? 1;
            case TrackProperty.ColorB: return e.image?.color.b ?? 1;
            case TrackProperty.Alpha: return e.image?.color.a ?? e.text?.color.a ?? 1;
            case TrackProperty.GroupAlpha: return e.fadeGroup?.alpha ?? 1;
            case TrackProperty.Shown: return e.activeSelfValue ? 1 : 0;
            case TrackProperty.Sprite:
                if (sprites != null && e.image != null) { int i = Array.IndexOf(sprites, e.image.sprite); return i < 0 ? -1 : i; }
                return -1;
            default: return 0;
        }
    }

    private static void Set(Element e, TrackProperty p, float v, Sprite?[]? sprites)
    {
        switch (p)
        {
            case TrackProperty.PositionX: e.localPosition = new Vector3(v, e.localPosition.Y, e.localPosition.Z); break;
            case TrackProperty.PositionY: e.localPosition = new Vector3(e.localPosition.X, v, e.localPosition.Z); break;
            case TrackProperty.ScaleX: e.localScale = new Vector3(v, e.localScale.Y, e.localScale.Z); break;
            case TrackProperty.ScaleY: e.localScale = new Vector3(e.localScale.X, v, e.localScale.Z); break;
            case TrackProperty.Scale: e.localScale = new Vector3(v, v, e.localScale.Z); break;
            case TrackProperty.Rotation: e.localRotation = v; break;
            case TrackProperty.ColorR: if (e.image != null) { var c = e.image.color; e.image.color = c with { r = v }; } break;
            case TrackProperty.ColorG: if (e.image != null) { var c = e.image.color; e.image.color = c with { g = v }; } break;
            case TrackProperty.ColorB: if (e.image != null) { var c = e.image.color; e.image.color = c with { b = v }; } break;
            case TrackProperty.Alpha:
                if (e.image != null) e.image.color = e.image.color with { a = v };
                else if (e.text != null) e.text.color = e.text.color with { a = v };
                break;
            case TrackProperty.GroupAlpha: if (e.fadeGroup != null) e.fadeGroup.alpha = v; break;
            case TrackProperty.Shown: e.SetActive(v >= 0.5f); break;
            case TrackProperty.Sprite:
                if (e.image != null && sprites != null)
                {
                    int i = (int)v;
                    if ((uint)i < (uint)sprites.Length) e.image.sprite = sprites[i];
                }
                break;
        }
    }
}
