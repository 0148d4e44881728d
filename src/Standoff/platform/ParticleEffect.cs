/*
 * Simulates and draws a burst of short-lived sprites in the local space of its element. Play fills
 * the front of one array and sets the count, Update ages and moves those entries and drops the
 * expired ones, and Draw turns what is left into sprites without changing it. The three share the
 * rule that only the first count entries are live, so Stop just zeroes the count.
 */
using System.Numerics;

namespace Standoff.Platform;

/// <summary>
/// A burst of small sprites (confetti): placed, played, then they fly, spin, fall and fade.
/// Particles live in fixed arrays so a burst makes no garbage.
/// </summary>
public sealed class ParticleEffect : DrawPart
{
    public struct Particle
    {
        public Vector2 position, velocity;
        public float rotation, spin, age, life, size;
        public Color color;
        /// <summary>
        /// Phase in radians that drives both the width in Draw and the sideways sway in Update.
        /// </summary>
        public float flutter;
    }

    public Sprite? sprite;
    public int burstCount = 120;
    /// <summary>
    /// Upper bound in seconds: Play gives each particle 70 to 100% of it, here 1.75 to 2.5.
    /// </summary>
    public float lifetime = 2.5f;
    public float speedMin = 4f, speedMax = 11f;
    /// <summary>Spread around straight up, in degrees each way.</summary>
    public float spread = 70f;
    public Vector2 gravity = new(0, -9f);
    public float drag = 1.6f;
    public float sizeMin = 0.12f, sizeMax = 0.24f;
    public Color[] palette = [Color.FromHex(0xFF4D6D), Color.FromHex(0xFFD23F), Color.FromHex(0x3BCEAC), Color.FromHex(0x4D96FF), Color.FromHex(0xC77DFF)];
    public bool unscaled;

    private Particle[] particles = new Particle[256];
    private int count;

    internal ParticleEffect(Element element) : base(element, EffectLayer) { }

    public int aliveCount => count;
    public bool isPlaying => count > 0;
    /// <summary>
    /// A view of the array, not a copy: Update moves entries within it.
    /// </summary>
    public ReadOnlySpan<Particle> Alive => new(particles, 0, count);

    public void Play(GameRandom random)
    {
        int n = Math.Min(burstCount, 1024);
        // Nothing is copied over, since the loop below overwrites every entry that counts as live.
        if (particles.Length < n) particles = new Particle[n];
        count = n;
        for (int i = 0; i < n; i++)
        {
            // 90 degrees is straight up, so a spread of 70 gives angles from 20 to 160.
            float angle = (90f + random.Range(-spread, spread)) * (MathF.PI / 180f);
            float speed = random.Range(speedMin, speedMax);
            particles[i] = new Particle
            {
                position = Vector2.Zero,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                rotation = random.Range(0f, 360f),
                spin = random.Range(-540f, 540f),
                age = 0,
                life = lifetime * random.Range(0.7f, 1f),
                size = random.Range(sizeMin, sizeMax),
                color = palette.Length > 0 ? palette[random.Range(0, palette.Length)] : Color.white,
                flutter = random.Range(0f, 6.28f),
            };
        }
    }

    public void Stop() => count = 0;

    protected internal override void Draw(DrawTarget target, in Affine2D m, Vector2 size, float alpha)
    {
        if (count == 0) return;
        var alive = Alive;
        var scale = MathF.Abs(m.Scale.Y);
        for (int i = 0; i < alive.Length; i++)
        {
            ref readonly var p = ref alive[i];
            // Opaque for the first 70% of life, then linear to zero: with a life of 2, age 1.7
            // gives 0.5.
            float fade = 1f - MathF.Max(0f, (p.age - p.life * 0.7f) / (p.life * 0.3f));
            var c = p.color with { a = p.color.a * alpha * fade };
            var centre = DrawTarget.ToScreen(m.Transform(p.position));
            // Confetti flips as it falls: the width breathes with its flutter.
            float w = p.size * scale * (0.35f + 0.65f * MathF.Abs(MathF.Cos(p.flutter)));
            target.Sprite(sprite, new Vector4(0, 0, 1, 1), centre, new Vector2(w, p.size * scale * 0.6f), p.rotation, c);
        }
    }

    internal void Update(float dt)
    {
        if (count == 0 || dt <= 0) return;
        // Clamped at zero, or a step longer than 1 / drag (0.625 s here) would reverse the
        // velocity.
        float damp = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                // The last live particle fills the gap, and stepping i back lets it get its own
                // update in this pass.
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * damp;
            p.flutter += dt * 7f;
            // The sway shifts only the position, so it never builds up in the velocity.
            p.position += (p.velocity + new Vector2(MathF.Sin(p.flutter) * 0.6f, 0)) * dt;
            p.rotation += p.spin * dt;
        }
    }
}
