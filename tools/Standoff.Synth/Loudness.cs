namespace Standoff.Synth;

/// <summary>
/// Loudness as listeners weigh it (the K-weighted mean square of ITU-R BS.1770, in LUFS), true peak, and a
/// time-frequency print for comparing two sounds. Built on the portable math, since the renderer sets its
/// gains from these numbers and the files must come out the same everywhere.
/// </summary>
static class Loudness
{
    /// <summary>Below this, a block counts as silence and leaves the integrated loudness alone.</summary>
    const double AbsoluteGate = -70;

    static double Log10(double x) => DMath.Ln(x) / 2.302585092994046;
    public static double Db(double gain) => gain > 0 ? 20 * Log10(gain) : -999;
    static double PowerToLufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Log10(meanSquare) : -999;

    /// <summary>The two K-weighting stages (head shelf, then low cut) at the synthesiser's rate.</summary>
    public static double[] KWeight(double[] x)
    {
        double fs = Audio.Rate;
        // Shelf: +4 dB above about 1.7 kHz.
        double k = DMath.Tan(DMath.Pi * 1681.974450955533 / fs);
        double vh = DMath.DbToGain(3.999843853973347);
        double vb = DMath.Pow(vh, 0.4996667741545416);
        double q = 0.7071752369554196;
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad(
            (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // Low cut at about 38 Hz.
        k = DMath.Tan(DMath.Pi * 38.13547087602444 / fs);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var low = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = low.Run(shelf.Run(x[i]));
        return y;
    }

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;
        public double Run(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>Mean squares of the K-weighted channels, summed, over 400 ms blocks every 100 ms (silence after the end).</summary>
    static List<double> Blocks(double[][] channels, bool wrap)
    {
        int n = channels[0].Length;
        int block = Audio.Samples(0.4), hop = Audio.Samples(0.1);
        var sq = new double[n];
        foreach (var ch in channels)
        {
            var k = KWeight(ch);
            for (int i = 0; i < n; i++) sq[i] += k[i] * k[i];
        }
        // Running sums: a block's mean square is a difference of two prefix sums.
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + sq[i];
        var list = new List<double>();
        int last = wrap ? n - 1 : Math.Max(0, n - 1);
        for (int start = 0; start <= last; start += hop)
        {
            double sum;
            int end = start + block;
            if (end <= n) sum = prefix[end] - prefix[start];
            else if (wrap) sum = prefix[n] - prefix[start] + prefix[Math.Min(n, end - n)];
            else sum = prefix[n] - prefix[start];
            list.Add(sum / block);
            if (!wrap && end >= n) break;
        }
        return list;
    }

    /// <summary>The loudest 400 ms of a clip (maximum momentary loudness), in LUFS.</summary>
    public static double MomentaryMax(double[][] channels)
    {
        double max = 0;
        foreach (double b in Blocks(channels, wrap: false)) max = Math.Max(max, b);
        return PowerToLufs(max);
    }

    /// <summary>Integrated loudness of a loop (blocks wrap from the end to the start), gated as BS.1770 gates it.</summary>
    public static double Integrated(double[][] channels)
    {
        var blocks = Blocks(channels, wrap: true);
        double Mean(double gate)
        {
            double sum = 0; int count = 0;
            foreach (double b in blocks) if (PowerToLufs(b) > gate) { sum += b; count++; }
            return count == 0 ? 0 : sum / count;
        }
        double ungated = Mean(AbsoluteGate);
        if (ungated == 0) return -999;
        return PowerToLufs(Mean(PowerToLufs(ungated) - 10));
    }

    /// <summary>True peak (the peak between samples too, seen at four times the rate), as a gain.</summary>
    public static double TruePeak(double[] x)
    {
        double sample = 0;
        foreach (double v in x) sample = Math.Max(sample, Math.Abs(v));
        double peak = sample;
        // Only around samples near the peak can the curve between them go above it.
        for (int i = 0; i < x.Length; i++)
            if (Math.Abs(x[i]) >= sample * 0.5) peak = Math.Max(peak, LocalPeak(x, i));
        return peak;
    }

    /// <summary>The largest magnitude of the curve from sample i up to the next one.</summary>
    public static double LocalPeak(double[] x, int i)
    {
        double peak = Math.Abs(x[i]);
        var fir = Oversampler.Taps;
        int half = Oversampler.Half;
        for (int phase = 1; phase < Oversampler.Factor; phase++)
        {
            double s = 0;
            var taps = fir[phase];
            for (int t = 0; t < taps.Length; t++)
            {
                int j = i - half + 1 + t;
                if (j >= 0 && j < x.Length) s += x[j] * taps[t];
            }
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    /// <summary>The curve between samples: a Kaiser-windowed sinc per phase of a four-times-rate grid.</summary>
    static class Oversampler
    {
        public const int Factor = 4, Half = 16;
        public static readonly double[][] Taps = Make();

        static double[][] Make()
        {
            var taps = new double[Factor][];
            for (int p = 0; p < Factor; p++)
            {
                taps[p] = new double[2 * Half];
                double frac = (double)p / Factor;
                for (int t = 0; t < 2 * Half; t++)
                {
                    double d = t - (Half - 1) - frac;   // distance of tap t from the point sought, in samples
                    double sinc = Math.Abs(d) < 1e-12 ? 1 : DMath.Sin(DMath.Pi * d) / (DMath.Pi * d);
                    double w = d / Half;
                    double window = Math.Abs(w) >= 1 ? 0 : Bessel0(8 * Math.Sqrt(1 - w * w)) / Bessel0(8);
                    taps[p][t] = sinc * window;
                }
            }
            return taps;
        }

        static double Bessel0(double x)
        {
            double sum = 1, term = 1;
            for (int k = 1; k < 40; k++) { term *= x * x / (4.0 * k * k); sum += term; }
            return sum;
        }
    }

    /// <summary>
    /// A print of how a sound's energy spreads over time and frequency: third-octave bands from 50 Hz to
    /// 16 kHz, in 10 ms frames over its first 600 ms, as band amplitudes. Two sounds that read alike have
    /// prints that point the same way (<see cref="Similarity"/> near 1).
    /// </summary>
    public static double[] Print(double[] x) => Print(x, 60);

    /// <summary>Third-octave bands 50 Hz to 16 kHz, 10 ms frames over the first <paramref name="frames"/> frames, as band amplitudes.</summary>
    public static double[] Print(double[] x, int frames)
    {
        const int frame = 441, fft = 2048, bands = 26;
        var print = new double[frames * bands];
        var re = new double[fft];
        var im = new double[fft];
        var window = new double[fft];
        for (int i = 0; i < fft; i++) window[i] = 0.5 - 0.5 * DMath.Cos(DMath.TwoPi * i / fft);
        var edges = new double[bands + 1];
        for (int b = 0; b <= bands; b++) edges[b] = 50 * DMath.Pow(2, (b - 0.5) / 3.0);
        for (int f = 0; f < frames; f++)
        {
            int centre = f * frame;
            for (int i = 0; i < fft; i++)
            {
                int j = centre - fft / 2 + i;
                re[i] = j >= 0 && j < x.Length ? x[j] * window[i] : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int b = 0; b < bands; b++)
            {
                int lo = (int)Math.Ceiling(edges[b] * fft / Audio.Rate), hi = (int)Math.Floor(edges[b + 1] * fft / Audio.Rate);
                double e = 0;
                for (int k = Math.Max(lo, 1); k <= hi && k < fft / 2; k++) e += re[k] * re[k] + im[k] * im[k];
                print[f * bands + b] = Math.Sqrt(e);
            }
        }
        return print;
    }

    /// <summary>
    /// The ear's print of a shot: the same bands and frames over its first 300 ms, each cell in decibels above
    /// a floor 60 dB under the loudest cell (so a quiet band counts for as much as its level says, not for nothing).
    /// Prints in decibels read far more alike than amplitudes do: two shots the ear tells apart only by their
    /// balance score near 1 here.
    /// </summary>
    public static double[] LogPrint(double[] x)
    {
        const double range = 60;
        var print = Print(x, 30);
        double top = double.NegativeInfinity;
        for (int i = 0; i < print.Length; i++)
        {
            print[i] = print[i] > 0 ? 20 / 2.302585092994046 * DMath.Ln(print[i]) : double.NegativeInfinity;
            top = Math.Max(top, print[i]);
        }
        for (int i = 0; i < print.Length; i++) print[i] = Math.Max(0, print[i] - (top - range));
        return print;
    }

    /// <summary>Cosine of the angle between two prints: 1 the same, 0 nothing in common.</summary>
    public static double Similarity(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    /// <summary>In-place radix-2 FFT.</summary>
    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -DMath.TwoPi / len;
            double wr = DMath.Cos(ang), wi = DMath.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
