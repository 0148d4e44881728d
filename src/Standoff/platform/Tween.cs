/*
 * Animates alpha, colour, scale, position, volume or any float over time, with delays, easing,
 * loops and random shakes. A factory method on TweenRunner rents a pooled Tween and returns a
 * handle whose chained calls set it up. Update then steps the running tweens: Step uses up the
 * delay, Begin takes the starting value, and Apply writes each new value to the target. Finish
 * marks a tween inactive and raises its version, but leaves it in the running list; the sweep at
 * the end of Update returns it to the pool, so callbacks may kill or start tweens in mid-pass.
 */
using System.Numerics;

namespace Standoff.Platform;

/// <summary>
/// Restart runs each loop from start to end. Yoyo runs every second loop backwards, so two loops
/// come to rest at the start value and three at the end value.
/// </summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// Current reads and Apply writes by kind: a new kind needs a case in Apply, and one in Current
/// unless it brings its own start value as Float does.
/// </summary>
internal enum TweenKind { Alpha, ImageColor, TextColor, Scale, LocalMoveX, LocalMove, Float, ShakePosition, ShakeScale, Volume }

/// <summary>
/// One running value animation. Pooled: game code holds a <see cref="TweenHandle"/>, which goes stale
/// (and inert) once the tween ends, so a kept handle can never touch a recycled tween.
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    /// <summary>
    /// Goes up at both rent and finish, and Reset leaves it alone: the first use runs as version 1,
    /// ends at 2, and the next use runs as 3, so a handle made for 1 matches neither.
    /// </summary>
    internal int version;
    internal bool active;
    internal object? owner;
    /// <summary>
    /// Lets Step end the tween once the element is destroyed, and KillOwnedBy find it. Volume and
    /// Float tweens leave it null, so for them KillOwnedBy can match the owner alone.
    /// </summary>
    internal Element? element;
    internal FadeGroup? group;
    internal Image? image;
    internal TextLabel? label;
    internal AudioSource? audio;
    internal Action<float>? setter;
    /// <summary>
    /// One shape for every kind: colours use all four components, scale and position the first
    /// three, and single numbers are read back from X.
    /// </summary>
    internal Vector4 from, to;
    internal bool started;
    /// <summary>
    /// elapsed is the time within the current loop, without the delay; it starts over with each
    /// loop.
    /// </summary>
    internal float duration, delay, elapsed;
    /// <summary>
    /// A negative loops runs without end. loopsDone counts finished loops, and its lowest bit gives
    /// a Yoyo its direction.
    /// </summary>
    internal int loops = 1, loopsDone;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal bool unscaled;
    internal Action? onUpdate, onComplete;
    /// <summary>
    /// Set when the start value was given by the caller; Begin then keeps `from` instead of reading
    /// the target.
    /// </summary>
    internal bool hasFrom;
    // Shake: a path of offsets, one per vibration, drawn when the tween starts.
    internal Vector3 shakeStrength;
    /// <summary>
    /// Vibrations per second: BuildShake multiplies it by the duration.
    /// </summary>
    internal int vibrato;
    internal float randomness;
    internal bool fadeOut;
    /// <summary>
    /// The position or scale found when the shake begins. Offsets are added to this and not to the
    /// current value, so they do not pile up from frame to frame.
    /// </summary>
    internal Vector3 shakeBase;
    /// <summary>
    /// Kept with the pooled tween, so building a shake allocates nothing. At most 129 entries are
    /// used: 128 offsets and the closing rest.
    /// </summary>
    internal readonly Vector3[] shakePath = new Vector3[MaxShakePoints + 2];
    /// <summary>
    /// Number of random offsets in use, not counting the rest at index shakePoints; entries beyond
    /// that may be left from an earlier shake.
    /// </summary>
    internal int shakePoints;
    internal const int MaxShakePoints = 128;

    /// <summary>
    /// Runs when a tween is rented, not when it is returned. A new per-use field must be cleared
    /// here, or its value leaks into the next animation.
    /// </summary>
    internal void Reset()
    {
        kind = default; owner = null; element = null; group = null; image = null; label = null; audio = null; setter = null;
        from = to = default; started = false; duration = delay = elapsed = 0; loops = 1; loopsDone = 0;
        loopType = LoopType.Restart; ease = Ease.OutQuad; unscaled = false; onUpdate = onComplete = null; hasFrom = false;
        shakeStrength = default; vibrato = 10; randomness = 90; fadeOut = true; shakeBase = default; shakePoints = 0;
    }
}

/// <summary>A handle on a tween. The default handle is no tween; every call on a finished tween does nothing.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int version;
    private readonly TweenRunner? runner;

    /// <summary>
    /// Must be made after Rent has raised the version, since the handle is live just as long as the
    /// two numbers agree.
    /// </summary>
    internal TweenHandle(TweenRunner runner, Tween tween) { this.runner = runner; this.tween = tween; version = tween.version; }

    /// <summary>
    /// Every call goes through this check. The default handle has a null tween and stops here,
    /// which is why the methods may use runner without a null check of their own.
    /// </summary>
    private Tween? Live => tween != null && tween.active && tween.version == version ? tween : null;

    public bool IsActive => Live != null;

    /// <summary>Stops the tween where it is; its completion never runs.</summary>
    public void Kill() { var t = Live; if (t != null) runner!.Finish(t, complete: false); }

    /// <summary>Jumps to the end value and runs the completion at once.</summary>
    public void Complete() { var t = Live; if (t != null) runner!.Finish(t, complete: true); }

    /// <summary>Kill, completing or not.</summary>
    public void Kill(bool complete) { if (complete) Complete(); else Kill(); }

    /// <summary>
    /// Replaces whatever delay is left. On a tween already under way it holds the value still for
    /// that long, then carries on from the same elapsed time.
    /// </summary>
    public TweenHandle SetDelay(float seconds) { var t = Live; if (t != null) t.delay = Math.Max(0, seconds); return this; }
    public TweenHandle SetEase(Ease ease) { var t = Live; if (t != null) t.ease = ease; return this; }
    /// <summary>Loops: -1 without end.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart) { var t = Live; if (t != null) { t.loops = loops == 0 ? 1 : loops; t.loopType = type; } return this; }
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true) { var t = Live; if (t != null) t.unscaled = unscaled; return this; }
    /// <summary>
    /// Replaces an earlier callback rather than adding to it. It runs after the value is written,
    /// on each step past the delay; Complete does not call it.
    /// </summary>
    public TweenHandle OnUpdate(Action action) { var t = Live; if (t != null) t.onUpdate = action; return this; }
    /// <summary>
    /// Holds one callback, the last one set. It runs when the tween reaches its end or is completed
    /// by hand, not when it is killed.
    /// </summary>
    public TweenHandle OnComplete(Action action) { var t = Live; if (t != null) t.onComplete = action; return this; }
    /// <summary>Ties the tween to an owner; <see cref="TweenRunner.KillOwnedBy"/> ends it with the owner.</summary>
    public TweenHandle SetOwner(object owner) { var t = Live; if (t != null) t.owner = owner; return this; }
    /// <summary>Starts from this value instead of the current one.</summary>
    public TweenHandle From(float value) { var t = Live; if (t != null) { t.from = new Vector4(value); t.hasFrom = true; } return this; }
}

/// <summary>Advances every tween once per frame, after the animation players.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> running = new();
    private readonly Stack<Tween> pool = new();
    private readonly GameClock clock;
    private readonly GameRandom random;

    /// <summary>Tweens made ready up front: more running at once than this makes new ones, which is garbage.</summary>
    public const int reserved = 48;

    public TweenRunner(GameClock clock, GameRandom random)
    {
        this.clock = clock;
        this.random = random;
        running.Capacity = reserved;
        for (int i = 0; i < reserved; i++) pool.Push(new Tween());
    }

    /// <summary>
    /// Counts delayed tweens too, and finished ones until the next sweep.
    /// </summary>
    public int RunningCount => running.Count;

    private Tween Rent(TweenKind kind, float duration)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Reset();
        t.kind = kind;
        t.duration = Math.Max(0f, duration);
        t.active = true;
        t.version++;
        running.Add(t);
        return t;
    }

    public TweenHandle Fade(FadeGroup group, float to, float duration)
    {
        var t = Rent(TweenKind.Alpha, duration); t.group = group; t.element = group.element; t.to = new Vector4(to);
        return new TweenHandle(this, t);
    }

    public TweenHandle Fade(Image image, float to, float duration)
    {
        var t = Rent(TweenKind.ImageColor, duration); t.image = image; t.element = image.element;
        // Red, green and blue of the target are taken at the call, while the start colour is read
        // when the tween begins. The whole colour is written each step, so a Color tween on the
        // same image competes with this one.
        var c = image.color; t.to = new Vector4(c.r, c.g, c.b, to); t.hasFrom = false;
        return new TweenHandle(this, t);
    }

    public TweenHandle Color(Image image, Color to, float duration)
    {
        var t = Rent(TweenKind.ImageColor, duration); t.image = image; t.element = image.element; t.to = new Vector4(to.r, to.g, to.b, to.a);
        return new TweenHandle(this, t);
    }

    public TweenHandle Color(TextLabel label, Color to, float duration)
    {
        var t = Rent(TweenKind.TextColor, duration); t.label = label; t.element = label.element; t.to = new Vector4(to.r, to.g, to.b, to.a);
        return new TweenHandle(this, t);
    }

    public TweenHandle Scale(Element element, Vector3 to, float duration)
    {
        var t = Rent(TweenKind.Scale, duration); t.element = element; t.to = new Vector4(to, 0);
        return new TweenHandle(this, t);
    }

    public TweenHandle Scale(Element element, float to, float duration) => Scale(element, new Vector3(to), duration);

    public TweenHandle LocalMoveX(Element element, float to, float duration)
    {
        var t = Rent(TweenKind.LocalMoveX, duration); t.element = element; t.to = new Vector4(to);
        return new TweenHandle(this, t);
    }

    public TweenHandle LocalMove(Element element, Vector3 to, float duration)
    {
        var t = Rent(TweenKind.LocalMove, duration); t.element = element; t.to = new Vector4(to, 0);
        return new TweenHandle(this, t);
    }

    public TweenHandle Volume(AudioSource source, float to, float duration)
    {
        var t = Rent(TweenKind.Volume, duration); t.audio = source; t.to = new Vector4(to);
        return new TweenHandle(this, t);
    }

    /// <summary>Any float: <paramref name="setter"/> hears every value from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> setter)
    {
        // The start is fixed here because a setter offers nothing to read a current value from.
        var t = Rent(TweenKind.Float, duration); t.setter = setter; t.from = new Vector4(from); t.hasFrom = true; t.to = new Vector4(to);
        return new TweenHandle(this, t);
    }

    /// <summary>Shakes the local position around where it is, ending back at rest.</summary>
    public TweenHandle ShakePosition(Element element, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(TweenKind.ShakePosition, element, duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale around where it is, ending back at rest.</summary>
    public TweenHandle ShakeScale(Element element, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(TweenKind.ShakeScale, element, duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    private TweenHandle Shake(TweenKind kind, Element element, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var t = Rent(kind, duration); t.element = element; t.shakeStrength = strength;
        // Linear walks the shake path at an even pace, in place of the OutQuad that Reset sets;
        // SetEase can still change it. `to` stays unused, as the offsets come from shakePath.
        t.vibrato = Math.Max(1, vibrato); t.randomness = randomness; t.fadeOut = fadeOut; t.ease = Ease.Linear;
        return new TweenHandle(this, t);
    }

    /// <summary>Kills every tween of that owner or on that element, without completing.</summary>
    public void KillOwnedBy(object owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i >= running.Count) continue;
            var t = running[i];
            if (t.active && (t.owner == owner || t.element == owner)) Finish(t, complete: false);
        }
    }

    public void KillAll()
    {
        for (int i = running.Count - 1; i >= 0; i--) if (i < running.Count) Finish(running[i], false);
    }

    public void Update()
    {
        float scaled = clock.DeltaTime, real = clock.UnscaledDeltaTime;
        // Tweens started by callbacks during this pass begin next frame: iterate the frame's snapshot only.
        int count = running.Count;
        // The list keeps the order in which tweens were made, so when two write the same property,
        // the newer one is stepped later and its value stays.
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var t = running[i];
            if (!t.active) continue;
            Step(t, t.unscaled ? real : scaled);
        }
        // Backwards, so that removing an entry shifts just those already checked. Until this point
        // a finished tween cannot be rented again, which keeps Step's reference good after a
        // callback.
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var t = running[i];
            if (!t.active) { running.RemoveAt(i); pool.Push(t); }
        }
    }

    private void Step(Tween t, float dt)
    {
        if (t.element != null && t.element.destroyed) { Finish(t, false); return; }
        if (t.delay > 0f)
        {
            t.delay -= dt;
            if (t.delay > 0f) return;
            // The part of the frame beyond the delay counts as animation time: with 0.25 s of
            // delay left and a 0.75 s frame, the tween advances 0.5 s.
            dt = -t.delay; t.delay = 0f;
        }
        // Comes after the delay, so the start value is what the target holds when movement begins,
        // not when the tween was made.
        if (!t.started) Begin(t);
        t.elapsed += dt;
        // One long frame can finish several loops. With duration 0.5, three loops and elapsed
        // 1.25, two loops are counted and the third stands at 0.25, halfway.
        while (true)
        {
            if (t.duration <= 0f || t.elapsed >= t.duration)
            {
                float leftover = t.duration <= 0f ? 0f : t.elapsed - t.duration;
                t.loopsDone++;
                bool endless = t.loops < 0;
                if (!endless && t.loopsDone >= t.loops)
                {
                    Apply(t, EndPhase(t));
                    t.onUpdate?.Invoke();
                    // Does nothing if the setter or onUpdate has just killed the tween, so its
                    // completion is then not run.
                    Finish(t, complete: true, alreadyAtEnd: true);
                    return;
                }
                // Next loop; leftover time carries so a long frame never shortens a loop.
                if (t.kind is TweenKind.ShakePosition or TweenKind.ShakeScale) BuildShake(t);
                t.elapsed = t.duration <= 0f ? 0f : leftover;
                // A loop of no length counts once per frame; going round again here would never
                // end for an endless tween.
                if (t.duration <= 0f) { Apply(t, EndPhase(t)); t.onUpdate?.Invoke(); return; }
                continue;
            }
            break;
        }
        float p = Easing.Evaluate(t.ease, t.elapsed / t.duration);
        bool backwards = t.loopType == LoopType.Yoyo && (t.loopsDone & 1) == 1;
        // The eased value is flipped, not the time: where the ease gives 0.75 on the way out, the
        // way back shows 0.25.
        Apply(t, backwards ? 1f - p : p);
        t.onUpdate?.Invoke();
    }

    // The value the tween rests on at its very end.
    private static float EndPhase(Tween t) =>
        t.loopType == LoopType.Yoyo && t.loops > 0 && (t.loops & 1) == 0 ? 0f : 1f;

    private void Begin(Tween t)
    {
        t.started = true;
        // Writes the given start value at once. Float is left out so that its setter does not hear
        // an extra call before the step's own value.
        if (t.hasFrom) { if (t.kind != TweenKind.Float) Apply(t, 0f, useFromOnly: true); return; }
        t.from = Current(t);
        if (t.kind is TweenKind.ShakePosition or TweenKind.ShakeScale)
        {
            var e = t.element!;
            t.shakeBase = t.kind == TweenKind.ShakePosition ? e.localPosition : e.localScale;
            BuildShake(t);
        }
    }

    private static Vector4 Current(Tween t)
    {
        switch (t.kind)
        {
            case TweenKind.Alpha: return new Vector4(t.group!.alpha);
            case TweenKind.ImageColor: { var c = t.image!.color; return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenKind.TextColor: { var c = t.label!.color; return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenKind.Scale: return new Vector4(t.element!.localScale, 0);
            case TweenKind.LocalMoveX: return new Vector4(t.element!.localPosition.X);
            case TweenKind.LocalMove: return new Vector4(t.element!.localPosition, 0);
            case TweenKind.Volume: return new Vector4(t.audio!.volume);
            default: return t.from;
        }
    }

    // A shake visits one random offset per vibration, each turned by up to `randomness` degrees from the
    // opposite of the last one, shrinking toward the end when fading out, and ends at rest.
    private void BuildShake(Tween t)
    {
        // 10 vibrations a second over 0.5 s give 5 offsets; 20 over 10 s would give 200 and are
        // held to 128, which the array can take.
        int n = Math.Clamp((int)MathF.Round(t.vibrato * t.duration), 2, Tween.MaxShakePoints);
        t.shakePoints = n;
        float angle = random.Range(0f, 360f);
        for (int i = 0; i < n; i++)
        {
            // With 5 offsets the strengths are 1, 0.8, 0.6, 0.4 and 0.2, and then the rest.
            float k = t.fadeOut ? 1f - (float)i / n : 1f;
            if (i > 0) angle = angle + 180f + random.Range(-t.randomness, t.randomness);
            float r = angle * (MathF.PI / 180f);
            t.shakePath[i] = new Vector3(MathF.Cos(r) * t.shakeStrength.X * k, MathF.Sin(r) * t.shakeStrength.Y * k, 0);
        }
        t.shakePath[n] = Vector3.Zero;
    }

    private static Vector3 ShakeOffset(Tween t, float p)
    {
        // p in 0..1 over shakePoints segments: rest -> path[0] -> ... -> path[n-1] -> rest.
        int n = t.shakePoints;
        // n offsets make n + 1 segments, counting the ways out from rest and back. With n = 5, p =
        // 0.25 gives f = 1.5: halfway from path[0] to path[1].
        float f = p * (n + 1);
        // At p = 1, f is n + 1, one past the last segment; the limit keeps the index on the
        // closing rest.
        int seg = Math.Min((int)f, n);
        float u = f - seg;
        Vector3 a = seg == 0 ? Vector3.Zero : t.shakePath[seg - 1];
        Vector3 b = t.shakePath[seg];
        return Vector3.Lerp(a, b, u);
    }

    private static void Apply(Tween t, float p, bool useFromOnly = false)
    {
        var v = useFromOnly ? t.from : ExactMath.Lerp(t.from, t.to, p);
        switch (t.kind)
        {
            case TweenKind.Alpha: t.group!.alpha = v.X; break;
            case TweenKind.ImageColor: t.image!.color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.TextColor: t.label!.color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Scale: t.element!.localScale = new Vector3(v.X, v.Y, v.Z); break;
            // Y and Z are read afresh each time, so other code can move the element on those axes
            // meanwhile; LocalMove overwrites all three.
            case TweenKind.LocalMoveX: { var lp = t.element!.localPosition; t.element.localPosition = new Vector3(v.X, lp.Y, lp.Z); break; }
            case TweenKind.LocalMove: t.element!.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Volume: t.audio!.volume = v.X; break;
            case TweenKind.Float: t.setter?.Invoke(v.X); break;
            case TweenKind.ShakePosition:
            {
                // The end lands exactly on the base, with no rounding left over from the path.
                var off = p >= 1f ? Vector3.Zero : ShakeOffset(t, p);
                t.element!.localPosition = new Vector3(t.shakeBase.X + off.X, t.shakeBase.Y + off.Y, t.shakeBase.Z);
                break;
            }
            case TweenKind.ShakeScale:
            {
                var off = p >= 1f ? Vector3.Zero : ShakeOffset(t, p);
                t.element!.localScale = new Vector3(t.shakeBase.X + off.X, t.shakeBase.Y + off.Y, t.shakeBase.Z);
                break;
            }
        }
    }

    internal void Finish(Tween t, bool complete, bool alreadyAtEnd = false)
    {
        if (!t.active) return;
        if (complete && !alreadyAtEnd)
        {
            // A tween completed before its first step still needs its start value, which a Yoyo
            // with an even loop count rests on, and a shake needs its base.
            if (!t.started) Begin(t);
            Apply(t, EndPhase(t));
        }
        // Taken before the fields are cleared and run last, when the tween is already inactive: a
        // callback that kills or completes the same handle does nothing.
        var done = complete ? t.onComplete : null;
        t.active = false;
        t.version++;
        // Drops the delegates now, so that a tween waiting in the pool does not keep alive what
        // they captured.
        t.onUpdate = null; t.onComplete = null; t.setter = null;
        done?.Invoke();
    }
}
