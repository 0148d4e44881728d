/*
 * Provides the building blocks for synthesising sound one sample at a time: a seeded random
 * source, oscillators, envelopes, filters, shapers, buffer helpers, a reverb and a delay.
 * Oscillators, filters and effects carry state and expect one call per sample in time order, with
 * a separate instance for each independent signal. Envelopes and shapers are pure functions, the
 * former of time in seconds. The sample rate in Audio ties them together, and exponentials and
 * sines go through DMath so that results repeat across machines.
 */
namespace Standoff.Synth;

static class Audio
{
    public const int Rate = 44100;
    public const double Dt = 1.0 / Rate;

    /// <summary>
    /// Rounds to the nearest sample, with exact halves going to the even number. Negative times
    /// give negative counts, which Buf.Add accepts as a start position.
    /// </summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
}

/// <summary>SplitMix64: tiny, seedable, and the same sequence on every machine.</summary>
sealed class Rng
{
    ulong state;

    public Rng(ulong seed) { state = seed; }

    /// <summary>
    /// Seeds from a name, so each name has its own sequence, unaffected by how many numbers other
    /// generators have drawn.
    /// </summary>
    public Rng(string name) : this(Hash(name)) { }

    public ulong NextU64()
    {
        // The addition and multiplications rely on wrapping at 64 bits. The state itself only
        // steps by a constant; the mixing below makes the output look random.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>[0, 1)</summary>
    public double Next() => (NextU64() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>[-1, 1)</summary>
    public double Noise() => Next() * 2 - 1;

    /// <summary>
    /// Uses up one draw, so adding or removing a call shifts every later value from the same
    /// generator.
    /// </summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    // FNV-1a: string.GetHashCode is randomised per process, this is not.
    public static ulong Hash(string s)
    {
        // Mixes in whole UTF-16 units rather than bytes.
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }
}

/// <summary>Phase-accumulating oscillator; saw and square are band-limited with PolyBLEP.</summary>
sealed class Osc
{
    public double Phase;   // turns, [0, 1)

    public Osc(double phase = 0) { Phase = phase; }

    /// <summary>
    /// Returns the phase from before the advance, so the first sample sits at the starting phase.
    /// Floor brings the phase back into range: 0.9 plus 0.25 becomes 0.15.
    /// </summary>
    double Step(double hz)
    {
        double p = Phase;
        Phase += hz * Audio.Dt;
        Phase -= Math.Floor(Phase);
        return p;
    }

    /// <summary>
    /// Correction for an upward jump at phase 0, nonzero only within one sample either side of it.
    /// With dt 0.1 it gives -0.25 at phase 0.05 and 0.25 at 0.95. A frequency of zero or below gets
    /// no correction, which also avoids dividing by zero.
    /// </summary>
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public double Sine(double hz) => DMath.SinT(Step(hz));

    public double Saw(double hz)
    {
        double dt = hz * Audio.Dt;
        double p = Step(hz);
        // The saw falls at the wrap, so the correction is subtracted: at phase 0 the result is -1
        // + 1 = 0, the middle of the jump.
        return 2 * p - 1 - Blep(p, dt);
    }

    public double Square(double hz, double width = 0.5)
    {
        double dt = hz * Audio.Dt;
        double p = Step(hz);
        double v = p < width ? 1 : -1;
        v += Blep(p, dt);
        // Moves the falling edge to phase 0 so the same correction fits, with its sign turned
        // round. Floor wraps it: phase 0.25 with width 0.5 gives 0.75.
        double q = p - width;
        v -= Blep(q - Math.Floor(q), dt);
        return v;
    }

    public double Triangle(double hz)
    {
        double p = Step(hz);
        // Runs from -1 at phase 0 to 1 at phase 0.5 and back; it has no jump, so it needs no
        // correction.
        return 1 - 4 * Math.Abs(p - 0.5);
    }
}

static class Env
{
    /// <summary>Linear attack, exponential decay with time constant tau.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        // With an attack of zero this branch is not reached, so nothing is divided by zero and the
        // decay starts at 1.
        if (t < attack) return t / attack;
        return DMath.Exp(-(t - attack) / tau);
    }

    /// <summary>ADSR whose gate closes at <paramref name="gate"/> seconds; release is a quadratic fade.</summary>
    public static double Adsr(double t, double a, double d, double s, double r, double gate)
    {
        if (t < 0) return 0;
        // Time stops at the gate, so the release starts from the level reached by then: an attack
        // of 0.1 seconds with the gate at 0.05 releases from 0.5.
        double held = Level(Math.Min(t, gate), a, d, s);
        if (t <= gate) return held;
        // A release of zero gives infinity here and so silence at once. Halfway through a normal
        // release a quarter of the held level is left.
        double u = (t - gate) / r;
        if (u >= 1) return 0;
        return held * (1 - u) * (1 - u);
    }

    static double Level(double t, double a, double d, double s)
    {
        if (t < a) return t / a;
        t -= a;
        if (t < d) return 1 - (1 - s) * (t / d);
        return s;
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> with time constant tau.</summary>
    public static double Glide(double t, double from, double to, double tau) =>
        to + (from - to) * DMath.Exp(-t / tau);

    /// <summary>Geometric sweep from <paramref name="from"/> to <paramref name="to"/> over <paramref name="dur"/>.</summary>
    public static double Sweep(double t, double from, double to, double dur)
    {
        // Holds the end value once the time is up; dur must be above zero.
        double u = Math.Clamp(t / dur, 0, 1);
        // Both ends must be positive, as the ratio goes through a logarithm. Halfway from 100 to
        // 400 is 200, equal steps in pitch rather than in hertz.
        return from * DMath.Exp(u * DMath.Ln(to / from));
    }
}

sealed class OnePole
{
    double y;

    public double Low(double x, double hz)
    {
        // The coefficient is worked out on each call, so the cutoff may change from sample to
        // sample.
        double a = 1 - DMath.Exp(-DMath.TwoPi * hz * Audio.Dt);
        y += a * (x - y);
        return y;
    }

    /// <summary>
    /// Advances the same state as Low, so one instance should serve only one of the two per sample.
    /// </summary>
    public double High(double x, double hz) => x - Low(x, hz);
}

/// <summary>Trapezoidal state-variable filter: stable under fast cutoff sweeps.</summary>
sealed class Svf
{
    double ic1, ic2;
    public double Lp, Bp, Hp;

    public void Run(double x, double hz, double q)
    {
        // The tangent below grows without bound at half the sample rate, so the cutoff is held at
        // 19845 Hz or less.
        hz = Math.Clamp(hz, 10, Audio.Rate * 0.45);
        double g = DMath.Tan(DMath.Pi * hz * Audio.Dt);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Lp = v2;
        Bp = v1;
        Hp = x - k * v1 - v2;
    }

    /// <summary>
    /// Each of these three advances the filter. To use several outputs of one sample, call Run once
    /// and read the fields.
    /// </summary>
    public double Low(double x, double hz, double q = 0.707) { Run(x, hz, q); return Lp; }
    public double Band(double x, double hz, double q) { Run(x, hz, q); return Bp; }
    public double High(double x, double hz, double q = 0.707) { Run(x, hz, q); return Hp; }
}

static class Shape
{
    /// <summary>Soft saturation normalised so that full scale stays full scale.</summary>
    public static double Saturate(double x, double drive) => DMath.Tanh(x * drive) / DMath.Tanh(drive);

    /// <summary>
    /// Dividing by the limit brings the clipped peak back to 1: with a limit of 0.5, 0.3 becomes
    /// 0.6 and 0.8 becomes 1. The limit must be positive.
    /// </summary>
    public static double Clip(double x, double limit) => Math.Clamp(x, -limit, limit) / limit;

    /// <summary>Quantises amplitude to a few levels, for the grit of lo-fi blips.</summary>
    public static double Crush(double x, int levels) => Math.Round(x * levels) / levels;
}

static class Buf
{
    public static double[] Make(double seconds) => new double[Audio.Samples(seconds)];

    public static void Add(double[] dst, double[] src, double atSeconds, double gain = 1)
    {
        int start = Audio.Samples(atSeconds);
        for (int i = 0; i < src.Length; i++)
        {
            // Parts of the source that fall before the start or past the end are dropped; the
            // target never grows.
            int j = start + i;
            if (j >= dst.Length) break;
            if (j >= 0) dst[j] += src[i] * gain;
        }
    }

    /// <summary>A short linear fade over the last few milliseconds, so a truncated decay cannot click.</summary>
    public static void FadeEnd(double[] x, double seconds = 0.004)
    {
        // Fades at most a quarter of the buffer, so a very short sound keeps its body. The final
        // sample is multiplied by zero, and with fewer than four samples nothing happens.
        int n = Math.Min(Audio.Samples(seconds), x.Length / 4);
        for (int i = 0; i < n; i++) x[x.Length - 1 - i] *= (double)i / n;
    }

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (double v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Scale(double[] x, double g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static void NormalizeTo(double[] x, double peak)
    {
        // Silence has no peak to scale from and is left as it is.
        double p = Peak(x);
        if (p > 0) Scale(x, peak / p);
    }

    public static double[] Map(double[] x, Func<double, double> f)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = f(x[i]);
        return y;
    }
}

/// <summary>Stereo Schroeder/Moorer reverb: damped parallel combs into series all-passes.</summary>
sealed class Reverb
{
    static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] AllpassLengths = { 556, 441, 341, 225 };
    const int Spread = 23;

    readonly Comb[] combsL, combsR;
    readonly Allpass[] apsL, apsR;

    /// <summary>
    /// The feedback has to stay below 1 for the tail to die away. Higher damping darkens the
    /// repeats faster.
    /// </summary>
    public Reverb(double feedback, double damping)
    {
        combsL = Array.ConvertAll(CombLengths, n => new Comb(n, feedback, damping));
        // The right lines are slightly longer than the left, so the same mono input yields two
        // different tails.
        combsR = Array.ConvertAll(CombLengths, n => new Comb(n + Spread, feedback, damping));
        apsL = Array.ConvertAll(AllpassLengths, n => new Allpass(n));
        apsR = Array.ConvertAll(AllpassLengths, n => new Allpass(n + Spread));
    }

    public void Run(double inL, double inR, out double outL, out double outR)
    {
        // The input is folded to mono and turned down because eight combs are summed. The output
        // is the reverb alone, and it stays silent until the shortest comb has filled, 1116
        // samples or about 25 ms.
        double x = (inL + inR) * 0.5 * 0.1;
        double l = 0, r = 0;
        for (int i = 0; i < combsL.Length; i++) { l += combsL[i].Run(x); r += combsR[i].Run(x); }
        for (int i = 0; i < apsL.Length; i++) { l = apsL[i].Run(l); r = apsR[i].Run(r); }
        outL = l;
        outR = r;
    }

    sealed class Comb(int n, double feedback, double damping)
    {
        readonly double[] buf = new double[n];
        int pos;
        double store;

        public double Run(double x)
        {
            double y = buf[pos];
            // Low-pass inside the loop: with damping 0 the delayed sample passes unchanged, and
            // each trip round removes more treble otherwise.
            store = y * (1 - damping) + store * damping;
            buf[pos] = x + store * feedback;
            if (++pos == buf.Length) pos = 0;
            return y;
        }
    }

    sealed class Allpass(int n)
    {
        readonly double[] buf = new double[n];
        int pos;

        public double Run(double x)
        {
            // The old sample is read before its place is overwritten, which makes the delay
            // exactly as long as the buffer.
            double b = buf[pos];
            double y = b - x;
            buf[pos] = x + b * 0.5;
            if (++pos == buf.Length) pos = 0;
            return y;
        }
    }
}

/// <summary>Ping-pong delay with a low-pass in the feedback path, so repeats darken as they fade.</summary>
sealed class PingPong
{
    readonly double[] bufL, bufR;
    readonly double feedback, toneHz;
    readonly OnePole lpL = new(), lpR = new();
    int pos;

    /// <summary>
    /// The length is the gap between repeats in samples and must be at least 1.
    /// </summary>
    public PingPong(int samples, double feedback, double toneHz)
    {
        bufL = new double[samples];
        bufR = new double[samples];
        this.feedback = feedback;
        this.toneHz = toneHz;
    }

    public void Run(double inL, double inR, out double outL, out double outR)
    {
        // Both lines are read before either is written, since each write needs the other side's
        // old value. A click is heard on the left after one gap, on the right after two and on the
        // left again after three.
        double dl = bufL[pos], dr = bufR[pos];
        // Input enters the left line only; each repeat crosses to the other side.
        bufL[pos] = (inL + inR) * 0.5 + lpR.Low(dr, toneHz) * feedback;
        bufR[pos] = lpL.Low(dl, toneHz) * feedback;
        if (++pos == bufL.Length) pos = 0;
        // Only the repeats are returned; the caller mixes in the direct sound.
        outL = dl;
        outR = dr;
    }
}
