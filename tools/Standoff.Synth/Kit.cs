namespace Standoff.Synth;

/// <summary>Building blocks of the effects. Each returns a new mono buffer that starts at t = 0.</summary>
static class Kit
{
    /// <summary>
    /// How long an exponential decay takes to fall 95 dB (a loud effect may be raised 30 dB and more by its finish): the least length of a part, so that no decay is
    /// cut off audibly by the end of its buffer.
    /// </summary>
    public static double Decayed(double attack, double tau) => attack + 11 * tau;

    /// <summary>Sine whose pitch falls exponentially from f0 to f1: kicks, booms, thuds.</summary>
    public static double[] Thump(double dur, double f0, double f1, double pitchTau, double ampTau, double attack = 0.0005)
    {
        var y = Buf.Make(Math.Max(dur, Decayed(attack, ampTau)));
        var o = new Osc();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            y[i] = o.Sine(Env.Glide(t, f0, f1, pitchTau)) * Env.Perc(t, attack, ampTau);
        }
        return y;
    }

    /// <summary>White noise through a low-pass that glides from lp0 to lp1, then a one-pole high-pass.</summary>
    public static double[] Noise(Rng rng, double dur, double attack, double tau, double lp0, double lp1, double lpTau,
        double hp = 20, double q = 0.707)
    {
        var y = Buf.Make(Math.Max(dur, Decayed(attack, tau)));
        var lp = new Svf();
        var h = new OnePole();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double v = lp.Low(rng.Noise(), Env.Glide(t, lp0, lp1, lpTau), q);
            y[i] = h.High(v, hp) * Env.Perc(t, attack, tau);
        }
        return y;
    }

    /// <summary>Noise through a resonant band-pass whose centre sweeps geometrically from f0 to f1.</summary>
    public static double[] BandNoise(Rng rng, double dur, double f0, double f1, double q, double attack, double tau)
    {
        var y = Buf.Make(Math.Max(dur, Decayed(attack, tau)));
        var bp = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            y[i] = bp.Band(rng.Noise(), Env.Sweep(t, f0, f1, dur), q) * Env.Perc(t, attack, tau);
        }
        return y;
    }

    /// <summary>A struck object: decaying sine partials at (usually inharmonic) ratios of a base pitch.</summary>
    public static double[] Modal(double dur, double hz, double[] ratios, double[] gains, double[] taus, double attack = 0.0003)
    {
        var y = Buf.Make(Math.Max(dur, Decayed(attack, taus.Max())));
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = hz * ratios[k];
            if (f >= Audio.Rate * 0.45) continue;
            var o = new Osc(0.25 * k);
            for (int i = 0; i < y.Length; i++)
            {
                double t = i * Audio.Dt;
                y[i] += o.Sine(f) * gains[k] * Env.Perc(t, attack, taus[k]);
            }
        }
        return y;
    }

    static readonly double[] ClickRatios = { 1, 1.58, 2.37, 3.11 };

    /// <summary>A small mechanism click: a noise tick rung through a tight band plus a faint metal ring.</summary>
    public static double[] Click(Rng rng, double hz, double tau = 0.012, double ring = 0.4)
    {
        double dur = 0.03 + tau * 11;
        var y = Buf.Make(dur);
        var bp = new Svf();
        var hp = new OnePole();
        var metal = Modal(dur, hz, ClickRatios, new[] { 0.5, 0.3, 0.25, 0.15 }, new[] { tau, tau * 0.7, tau * 0.5, tau * 0.35 });
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double n = rng.Noise();
            double band = bp.Band(n * Env.Perc(t, 0.0002, 0.0015), hz, 5) * 3;
            double tick = hp.High(n, 4000) * Env.Perc(t, 0.0001, 0.0005) * 0.6;
            y[i] = band + tick + metal[i] * ring;
        }
        return y;
    }

    /// <summary>A heavier mechanism hit: a click over a short thud and a burst of dull body noise.</summary>
    public static double[] Clack(Rng rng, double hz, double thudHz, double weight = 1, double tau = 0.015)
    {
        var click = Click(rng, hz, tau, 0.5);
        var thud = Thump(0.12, thudHz * 1.8, thudHz, 0.008, 0.03 * (0.6 + weight * 0.4));
        var body = Noise(rng, 0.1, 0.0005, 0.012 + 0.01 * weight, 3500, 900, 0.02, 150);
        Buf.NormalizeTo(thud, 1);
        Buf.NormalizeTo(body, 1);
        Buf.NormalizeTo(click, 1);
        var y = new double[Math.Max(click.Length, thud.Length)];
        Buf.Add(y, click, 0);
        Buf.Add(y, thud, 0, 0.6 * weight);
        Buf.Add(y, body, 0, 0.5 * weight);
        return y;
    }

    /// <summary>Metal sliding on metal: band noise with a rough, grainy amplitude, swelling in and out.</summary>
    public static double[] Scrape(Rng rng, double dur, double f0, double f1, double q = 2.5)
    {
        var y = Buf.Make(dur);
        var bp = new Svf();
        var smooth = new OnePole();
        int grainLen = Audio.Samples(0.0025), left = 0;
        double grain = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            if (left-- <= 0) { grain = rng.Range(0.2, 1); left = grainLen; }
            double g = smooth.Low(grain, 400);
            double shape = Env.Adsr(t, dur * 0.2, 0, 1, dur * 0.35, dur * 0.65);
            y[i] = bp.Band(rng.Noise(), Env.Sweep(t, f0, f1, dur), q) * g * shape;
        }
        return y;
    }

    /// <summary>
    /// Mixes parts given as (buffer, start seconds, gain), each part normalised to peak 1 first, into a
    /// buffer at least <paramref name="dur"/> long and long enough for every part.
    /// </summary>
    public static double[] Compose(double dur, params (double[] part, double at, double gain)[] parts)
    {
        int n = Audio.Samples(dur);
        foreach (var (part, at, _) in parts) n = Math.Max(n, Audio.Samples(at) + part.Length);
        n += Audio.Samples(TailRoom);
        var y = new double[n];
        foreach (var (part, at, gain) in parts)
        {
            Buf.NormalizeTo(part, 1);
            Buf.FadeEnd(part);
            Buf.Add(y, part, at, gain);
        }
        return y;
    }

    /// <summary>Adds a darker, delayed copy of the signal to itself (slap-back off nearby walls), lengthened to hold it.</summary>
    /// <summary>The whole sound through <paramref name="poles"/> one-pole high-passes: a gun with no low end keeps none.</summary>
    public static double[] HighPass(double[] x, double hz, int poles)
    {
        for (int p = 0; p < poles; p++)
        {
            var f = new OnePole();
            for (int i = 0; i < x.Length; i++) x[i] = f.High(x[i], hz);
        }
        return x;
    }

    /// <summary>The whole sound through one-pole low-passes: a dark gun's highs gone for good, not just quieter.</summary>
    public static double[] LowPass(double[] x, double hz, int poles)
    {
        for (int p = 0; p < poles; p++)
        {
            var f = new OnePole();
            for (int i = 0; i < x.Length; i++) x[i] = f.Low(x[i], hz);
        }
        return x;
    }

    public static double[] Echo(double[] x, double delay, double gain, double lowpassHz)
    {
        int d = Audio.Samples(delay);
        var y = new double[x.Length + d];
        Array.Copy(x, y, x.Length);
        var lp = new OnePole();
        for (int i = d; i < y.Length; i++) y[i] += lp.Low(x[i - d], lowpassHz) * gain;
        return y;
    }

    /// <summary>Peak ceiling of every effect, between samples included (dBTP).</summary>
    public const double TruePeakCeiling = -1.1;
    /// <summary>What counts as silence at the end of an effect (dBFS).</summary>
    public const double TailFloor = -66;
    /// <summary>Silence kept after the last sound of an effect, so its end is seen to be silent.</summary>
    public const double TailRoom = 0.05;
    /// <summary>The most each effect's limiter took off its loudest peak (dB), by render order: for the checker's report.</summary>
    public static readonly List<double> Limited = new();

    /// <summary>
    /// The last step of every effect: DC removed, a 0.5 ms fade-in so the file starts at silence, the
    /// loudest 400 ms set to the loudness of the effect's role with the true peak held under the ceiling,
    /// and the file cut where its tail has decayed into silence, with a short fade-out there.
    /// </summary>
    public static double[] Finish(double[] x, double targetLufs)
    {
        var hp = new OnePole();
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = hp.High(x[i], 20);
        if (Buf.Peak(y) == 0) return y;
        int fadeIn = Audio.Samples(0.0005);
        for (int i = 0; i < fadeIn && i < y.Length; i++) y[i] *= (double)i / fadeIn;

        // Gain up to the role's loudness, then limit; the limiter costs loudness, so the gain is raised by
        // what was lost and the untouched sound limited again, until the loudness lands.
        double ceiling = DMath.DbToGain(TruePeakCeiling);
        double gain = DMath.DbToGain(targetLufs - Loudness.MomentaryMax(new[] { y, y }));
        double[] z = y;
        double limited = 0;
        for (int pass = 0; pass < 12; pass++)
        {
            z = (double[])y.Clone();
            Buf.Scale(z, gain);
            double tp = Loudness.TruePeak(z);
            limited = tp > ceiling ? Loudness.Db(tp / ceiling) : 0;
            if (limited > 0) Limit(z, ceiling * 0.97);
            double miss = targetLufs - Loudness.MomentaryMax(new[] { z, z });
            if (Math.Abs(miss) < 0.1) break;
            gain *= DMath.DbToGain(miss);
        }
        y = z;
        Limited.Add(limited);
        double peak = Loudness.TruePeak(y);
        if (peak > ceiling) Buf.Scale(y, ceiling / peak);

        double floor = DMath.DbToGain(TailFloor);
        int last = y.Length - 1;
        while (last > 0 && Math.Abs(y[last]) < floor) last--;
        int len = Math.Min(y.Length, last + Audio.Samples(0.04));
        Array.Resize(ref y, len);
        int fadeOut = Math.Min(Audio.Samples(0.008), len / 4);
        for (int i = 0; i < fadeOut; i++) y[len - 1 - i] *= (double)i / fadeOut;
        return y;
    }

    /// <summary>
    /// A look-ahead peak limiter: the gain each sample needs to keep its curve under the ceiling, taken as the
    /// least over 1.5 ms either side, averaged over 1.5 ms so it moves smoothly, and let back up over 60 ms.
    /// </summary>
    public static void Limit(double[] x, double ceiling)
    {
        int n = x.Length, reach = Audio.Samples(0.0015);
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double p = Loudness.LocalPeak(x, i);
            need[i] = p > ceiling ? ceiling / p : 1;
        }
        var least = new double[n];
        // A sliding minimum over [i - reach, i + reach] (a monotone queue keeps it linear).
        var queue = new int[n];
        int head = 0, tail = 0;
        for (int j = 0; j < n + reach; j++)
        {
            if (j < n)
            {
                while (tail > head && need[queue[tail - 1]] >= need[j]) tail--;
                queue[tail++] = j;
            }
            int i = j - reach;
            if (i < 0) continue;
            while (queue[head] < i - reach) head++;
            least[i] = need[queue[head]];
        }
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + least[i];
        int half = reach / 2;
        double release = 1 - DMath.Exp(-1 / (0.06 * Audio.Rate));
        double g = 1;
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(n, i + half + 1);
            double smooth = (prefix[b] - prefix[a]) / (b - a);
            g = Math.Min(smooth, g + (1 - g) * release);
            x[i] *= g;
        }
    }
}

/// <summary>The parameters of one gunshot. Every part is normalised to peak 1 before its gain applies.</summary>
sealed record Shot
{
    public double Length { get; init; } = 0.4;
    public double Crack { get; init; } = 0.8;
    public double CrackTau { get; init; } = 0.0015;
    public double CrackHp { get; init; } = 2500;
    public double Body { get; init; } = 1;
    public double BodyTau { get; init; } = 0.02;
    public double BodyLp0 { get; init; } = 9000;
    public double BodyLp1 { get; init; } = 1200;
    public double BodyLpTau { get; init; } = 0.02;
    public double Boom { get; init; } = 0.7;
    public double BoomF0 { get; init; } = 180;
    public double BoomF1 { get; init; } = 55;
    public double BoomPitchTau { get; init; } = 0.02;
    public double BoomTau { get; init; } = 0.05;
    public double Tail { get; init; } = 0.25;
    public double TailTau { get; init; } = 0.1;
    public double TailLp { get; init; } = 1500;
    public double Ring { get; init; }
    public double RingHz { get; init; } = 2500;
    public double RingTau { get; init; } = 0.08;
    public double Drive { get; init; } = 2.5;
    /// <summary>A resonance the body noise is rung through (0: none): the gun's own voice.</summary>
    public double BodyBand { get; init; }
    public double BodyQ { get; init; } = 1.2;

    static readonly double[] RingRatios = { 1, 1.47, 2.09, 2.56, 3.4 };

    public double[] Render(Rng rng)
    {
        var crack = Buf.Make(Length);
        var hp1 = new OnePole();
        var hp2 = new OnePole();
        for (int i = 0; i < crack.Length; i++)
        {
            double t = i * Audio.Dt;
            crack[i] = hp2.High(hp1.High(rng.Noise(), CrackHp), CrackHp) * Env.Perc(t, 0.0001, CrackTau);
        }
        var body = Kit.Noise(rng, Length, 0.0003, BodyTau, BodyLp0, BodyLp1, BodyLpTau, 60);
        if (BodyBand > 0)
        {
            var bp = new Svf();
            for (int i = 0; i < body.Length; i++) body[i] = bp.Band(body[i], BodyBand, BodyQ);
        }
        var boom = Kit.Thump(Length, BoomF0, BoomF1, BoomPitchTau, BoomTau, 0.0008);
        var tail = Kit.Noise(rng, Length, 0.006, TailTau, TailLp * 2, TailLp, 0.05, 80);
        var parts = new List<(double[], double, double)>
        {
            (crack, 0, Crack), (body, 0, Body), (boom, 0, Boom), (tail, 0.004, Tail),
        };
        if (Ring > 0)
            parts.Add((Kit.Modal(Length, RingHz, RingRatios, new[] { 1, 0.6, 0.5, 0.35, 0.2 },
                new[] { RingTau, RingTau * 0.8, RingTau * 0.6, RingTau * 0.5, RingTau * 0.4 }), 0.001, Ring));
        var y = Kit.Compose(Length, parts.ToArray());
        Buf.NormalizeTo(y, 1);
        for (int i = 0; i < y.Length; i++) y[i] = Shape.Saturate(y[i], Drive);
        return y;
    }
}
