namespace Standoff.Synth;

/// <summary>Measures the written clips: format, length, peak, loudness, and for music the loop seam.</summary>
static class Checker
{
    public static int Run(string sfxDir, string musicDir, List<(string Path, byte[] Bytes)> rendered, bool sfxOnly)
    {
        int faults = 0;
        long total = 0;
        Console.WriteLine($"{"file",-28} {"ch",2} {"seconds",8} {"peak dBFS",9} {"rms dBFS",9} {"clipped",7} {"render",6}");
        foreach (var (path, bytes) in rendered)
        {
            string name = Path.GetFileName(path);
            bool music = Path.GetDirectoryName(path) == musicDir;
            if (!File.Exists(path)) { Console.WriteLine($"{name,-28} MISSING"); faults++; continue; }
            byte[] disk = File.ReadAllBytes(path);
            total += disk.Length;
            Wav.Clip clip;
            try { clip = Wav.Decode(disk); }
            catch (InvalidDataException e) { Console.WriteLine($"{name,-28} unreadable: {e.Message}"); faults++; continue; }

            var notes = new List<string>();
            if (clip.Rate != Audio.Rate) notes.Add($"rate {clip.Rate}");
            if (clip.Channels != (music ? 2 : 1)) notes.Add($"{clip.Channels} channels");

            int peak = 0, clipped = 0;
            double sumSq = 0;
            foreach (var ch in clip.Samples)
                foreach (short s in ch)
                {
                    int a = Math.Abs((int)s);
                    peak = Math.Max(peak, a);
                    if (a >= 32767) clipped++;
                    sumSq += (double)s * s;
                }
            double peakDb = Db(peak / 32767.0);
            double rmsDb = Db(Math.Sqrt(sumSq / (clip.Frames * (double)clip.Channels)) / 32767.0);
            bool same = disk.AsSpan().SequenceEqual(bytes);

            double target = music ? -3 : -1;
            if (Math.Abs(peakDb - target) > 0.2) notes.Add($"peak off target {target} dBFS");
            if (clipped > 0) notes.Add("clipping");
            double limit = music ? 60 : LengthLimit(Path.GetFileNameWithoutExtension(name));
            if (clip.Seconds > limit) notes.Add($"longer than {limit} s");
            if (!same) notes.Add("differs from a fresh render");
            if (!music && Math.Abs((int)clip.Samples[0][0]) > 64) notes.Add("starts with a click");

            Console.WriteLine($"{name,-28} {clip.Channels,2} {clip.Seconds,8:F3} {peakDb,9:F2} {rmsDb,9:F2} {clipped,7} {(same ? "same" : "DIFF"),6}"
                + (notes.Count > 0 ? "  <- " + string.Join("; ", notes) : ""));
            faults += notes.Count;
            if (music) faults += Seam(clip);
        }
        foreach (string dir in sfxOnly ? new[] { sfxDir } : new[] { sfxDir, musicDir })
            if (Directory.Exists(dir))
                foreach (string f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                    if (!rendered.Exists(x => x.Path == f))
                        Console.WriteLine($"{Path.GetFileName(f),-28} not produced by this tool");
        faults += MathAgreement();
        Console.WriteLine($"total {total / 1048576.0:F2} MiB in {rendered.Count} files; {faults} fault(s)");
        return faults;
    }

    // Stingers may ring out; reloads span the 1.5 s reload; everything else stays short.
    static double LengthLimit(string name) =>
        name is "win" or "GameOver" or "StartGame" ? 2.2 : name.EndsWith("_reload") ? 1.0 : 0.6;

    /// <summary>
    /// The player wraps from the last frame to the first. A clean loop has a step across that seam no
    /// larger than ordinary steps inside the file, in level (first difference) and in slope (second).
    /// </summary>
    static int Seam(Wav.Clip clip)
    {
        int faults = 0;
        for (int c = 0; c < clip.Channels; c++)
        {
            short[] x = clip.Samples[c];
            int n = x.Length;
            var d1 = new double[n - 1];
            var d2 = new double[n - 2];
            for (int i = 1; i < n; i++) d1[i - 1] = Math.Abs(x[i] - x[i - 1]);
            for (int i = 2; i < n; i++) d2[i - 2] = Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]);
            double seam1 = Math.Abs(x[0] - x[n - 1]);
            double seam2 = Math.Abs(x[0] - 2 * x[n - 1] + x[n - 2]);
            double seam2b = Math.Abs(x[1] - 2 * x[0] + x[n - 1]);
            Array.Sort(d1);
            Array.Sort(d2);
            double p99 = d1[(int)(d1.Length * 0.99)], max1 = d1[^1];
            double q99 = d2[(int)(d2.Length * 0.99)];
            bool ok = seam1 <= p99 && Math.Max(seam2, seam2b) <= q99;
            Console.WriteLine($"    seam {(c == 0 ? "L" : "R")}: first {x[0],6} last {x[n - 1],6}  |step| {seam1,5:F0} (median {d1[d1.Length / 2]:F0}, p99 {p99:F0}, max {max1:F0})"
                + $"  |slope change| {Math.Max(seam2, seam2b),5:F0} (p99 {q99:F0})  {(ok ? "clean" : "CLICK")}");
            if (!ok) faults++;
        }
        return faults;
    }

    /// <summary>The portable math must agree with the platform's to far below one 16-bit step.</summary>
    static int MathAgreement()
    {
        double sin = 0, exp = 0, ln = 0, tanh = 0;
        for (int i = -20000; i <= 20000; i++)
        {
            double x = i * 0.005;                       // -100 .. 100
            sin = Math.Max(sin, Math.Abs(DMath.Sin(x) - Math.Sin(x)));
            tanh = Math.Max(tanh, Math.Abs(DMath.Tanh(x * 0.1) - Math.Tanh(x * 0.1)));
            double e = x * 0.5;
            exp = Math.Max(exp, Math.Abs(DMath.Exp(e) / Math.Exp(e) - 1));
            double y = 1e-6 + (i + 20000) * 0.01;
            ln = Math.Max(ln, Math.Abs(DMath.Ln(y) - Math.Log(y)));
        }
        double worst = Math.Max(Math.Max(sin, exp), Math.Max(ln, tanh));
        Console.WriteLine($"portable math vs System.Math: sin {sin:E1}, exp (relative) {exp:E1}, ln {ln:E1}, tanh {tanh:E1}");
        return worst < 1e-9 ? 0 : 1;
    }

    static double Db(double g) => g > 0 ? 20 * Math.Log10(g) : -999;
}
