namespace Standoff.Synth;

/// <summary>
/// Transcendental functions built only from +, -, *, / and exact scaling. Library sin/exp/tanh may
/// differ in the last bit between runtimes and CPUs; these give the same doubles everywhere, so the
/// rendered files are byte-identical on every machine.
/// </summary>
static class DMath
{
    public const double Pi = 3.141592653589793;
    public const double TwoPi = 6.283185307179586;
    const double HalfPi = 1.5707963267948966;
    const double Ln2 = 0.6931471805599453;
    const double Sqrt2 = 1.4142135623730951;

    public static double Sin(double x)
    {
        double r = x - Math.Round(x / TwoPi) * TwoPi;   // [-pi, pi]
        if (r > HalfPi) r = Pi - r;
        else if (r < -HalfPi) r = -Pi - r;               // [-pi/2, pi/2]
        double r2 = r * r;
        return r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
            + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000))))))));
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    public static double Tan(double x) => Sin(x) / Cos(x);

    /// <summary>Sine of a phase given in turns (1 = a full cycle).</summary>
    public static double SinT(double turns) => Sin(TwoPi * (turns - Math.Floor(turns)));

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) x = 700;
        double n = Math.Round(x / Ln2);
        double r = x - n * Ln2;                          // |r| <= ln2 / 2
        double p = InvFact[13];
        for (int i = 12; i >= 0; i--) p = p * r + InvFact[i];
        return Math.ScaleB(p, (int)n);
    }

    static readonly double[] InvFact = MakeInvFact(13);

    static double[] MakeInvFact(int n)
    {
        var t = new double[n + 1];
        double f = 1;
        for (int k = 0; k <= n; k++) { if (k > 1) f *= k; t[k] = 1 / f; }
        return t;
    }

    public static double Ln(double x)
    {
        if (x <= 0) return -745;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);                   // [1, 2)
        if (m > Sqrt2) { m *= 0.5; e++; }
        double s = (m - 1) / (m + 1);                    // |s| <= 0.172
        double s2 = s * s, sum = 0;
        for (int k = 23; k >= 1; k -= 2) sum = sum * s2 + 1.0 / k;
        return e * Ln2 + 2 * s * sum;
    }

    public static double Pow(double a, double b) => Exp(b * Ln(a));

    public static double Tanh(double x)
    {
        if (x > 19) return 1;
        if (x < -19) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    public static double DbToGain(double db) => Exp(db / 20 * 2.302585092994046);

    public static double MidiToHz(double midi) => 440 * Exp((midi - 69) / 12 * Ln2);
}
