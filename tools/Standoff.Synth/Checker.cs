namespace Standoff.Synth;

/// <summary>
/// Measures the written clips and fails on every fault: format, loudness against the clip's role, true
/// peak, a tail cut off before it decayed, the loop seam of music, and shots that sound too much alike.
/// </summary>
static class Checker
{
    /// <summary>How far a clip's loudness may be from its role's target.</summary>
    const double LoudnessTolerance = 1.0;
    /// <summary>No clip may reach this true peak (dBTP).</summary>
    const double TruePeakLimit = -1.0;
    /// <summary>The last 30 ms of an effect must be below this (dBFS): its tail has died away.</summary>
    const double TailLimit = -60;
    /// <summary>Two different shots (or a shot and "hit") must print less alike than this.</summary>
    const double SimilarityLimit = 0.85;
    // The eight guns by their prints in decibels over the first 300 ms: a gun bought must sound like another gun.
    const double GunLogLimit = 0.93;
    /// <summary>Music must hold no quieter stretch than this (a hole in the track itself), seconds.</summary>
    const double MusicHoleLimit = 0.005;

    /// <summary>
    /// Every effect in the list needs an entry in roles under its file name without extension, or
    /// the lookup throws. Each path must spell its directory just as musicDir and sfxDir do,
    /// because music clips and leftover files are recognised by comparing text.
    /// </summary>
    public static int Run(string sfxDir, string musicDir, List<(string Path, byte[] Bytes)> rendered,
        Dictionary<string, Role> roles, bool sfxOnly)
    {
        int faults = 0;
        long total = 0;
        var effects = new Dictionary<string, double[]>(StringComparer.Ordinal);
        Console.WriteLine($"{"file",-26} {"role",-9} {"ch",2} {"seconds",7} {"LUFS",6} {"target",6} {"heard",6} {"dBTP",6} {"limit",5} {"tail",6} {"render",6}");
        int effectIndex = 0;
        foreach (var (path, bytes) in rendered)
        {
            string file = Path.GetFileName(path), name = Path.GetFileNameWithoutExtension(path);
            bool music = Path.GetDirectoryName(path) == musicDir;
            // A file that is missing or cannot be decoded counts as one fault and skips the
            // remaining checks, which need its samples.
            if (!File.Exists(path)) { Console.WriteLine($"{file,-26} MISSING"); faults++; continue; }
            byte[] disk = File.ReadAllBytes(path);
            total += disk.Length;
            Wav.Clip clip;
            try { clip = Wav.Decode(disk); }
            catch (InvalidDataException e) { Console.WriteLine($"{file,-26} unreadable: {e.Message}"); faults++; continue; }

            var notes = new List<string>();
            if (clip.Rate != Audio.Rate) notes.Add($"rate {clip.Rate}");
            if (clip.Channels != (music ? 2 : 1)) notes.Add($"{clip.Channels} channels");
            // Full scale becomes 1.0, the reference that the decibel limits are measured against.
            var ch = Array.ConvertAll(clip.Samples, c => Array.ConvertAll(c, s => s / 32767.0));
            // Compares the whole file, header included, so a changed sample or a changed header
            // both count as a difference.
            bool same = disk.AsSpan().SequenceEqual(bytes);
            if (!same) notes.Add("differs from a fresh render");

            // The louder channel decides, and a clip exactly at the limit already fails.
            double tp = ch.Max(c => Loudness.TruePeak(c));
            double tpDb = Loudness.Db(tp);
            if (tpDb >= TruePeakLimit) notes.Add($"true peak {tpDb:F2} dBTP");

            string roleText, tailText, limitText = "";
            double lufs, target, heard;
            if (music)
            {
                roleText = "music";
                lufs = Loudness.Integrated(ch);
                target = Effects.MusicLufs;
                // Taking off 6.02 dB equals playing at half the amplitude. The heard column is for
                // reading only and is not checked.
                heard = lufs - 6.02;
                // A level of -60 dB is a gain of 0.001. With the limit at 5 ms, a run of 220
                // samples passes and one of 221 is a fault.
                double hole = LongestQuiet(ch, DMath.DbToGain(-60));
                tailText = $"{hole * 1000,4:F0}ms";
                if (hole > MusicHoleLimit) notes.Add($"a quiet stretch of {hole * 1000:F0} ms");
                if (clip.Seconds > 60) notes.Add("longer than 60 s");
            }
            else
            {
                var role = roles[name];
                roleText = role.ToString();
                // The mono clip is passed as two equal channels, so it is measured as it sounds
                // from both speakers.
                lufs = Loudness.MomentaryMax(new[] { ch[0], ch[0] });
                target = Effects.Target(role);
                heard = lufs + Effects.PlayGainDb(role);
                double tail = TailPeak(ch[0], 0.03);
                tailText = $"{Loudness.Db(tail),6:F1}";
                if (Loudness.Db(tail) >= TailLimit) notes.Add($"tail still at {Loudness.Db(tail):F1} dBFS at the end");
                double limit = LengthLimit(role);
                if (clip.Seconds > limit) notes.Add($"longer than {limit} s");
                // 64 of 32767 is about -54 dB; a louder first sample would jump audibly from
                // silence. The cast to int matters because Math.Abs throws on the smallest short.
                if (Math.Abs((int)clip.Samples[0][0]) > 64) notes.Add("starts with a click");
                effects[name] = ch[0];
                // The limiter figures carry no names and are matched to the effects by position;
                // the column stays blank when there are fewer figures than effects.
                if (effectIndex < Kit.Limited.Count) limitText = $"{Kit.Limited[effectIndex],5:F1}";
                effectIndex++;
            }
            // A deviation of exactly the tolerance still passes.
            if (Math.Abs(lufs - target) > LoudnessTolerance) notes.Add($"loudness {lufs:F1} LUFS, target {target}");

            Console.WriteLine($"{file,-26} {roleText,-9} {clip.Channels,2} {clip.Seconds,7:F3} {lufs,6:F1} {target,6:F0} {heard,6:F1} {tpDb,6:F2} {limitText,5} {tailText,6} {(same ? "same" : "DIFF"),6}"
                + (notes.Count > 0 ? "  <- " + string.Join("; ", notes) : ""));
            // Each note is one fault, so a single clip can add several, and music can add one more
            // per channel from Seam.
            faults += notes.Count;
            if (music) faults += Seam(clip);
        }
        // Files that were not rendered are only listed, not counted. With sfxOnly the music
        // directory is left alone, since its files would all look like leftovers.
        foreach (string dir in sfxOnly ? new[] { sfxDir } : new[] { sfxDir, musicDir })
            if (Directory.Exists(dir))
                foreach (string f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                    if (!rendered.Exists(x => x.Path == f))
                        Console.WriteLine($"{Path.GetFileName(f),-26} not produced by this tool");
        faults += Distinct(effects, roles);
        faults += MathAgreement();
        Console.WriteLine($"total {total / 1048576.0:F2} MiB in {rendered.Count} files; {faults} fault(s)");
        return faults;
    }

    /// <summary>
    /// Longest allowed length in seconds; a role not named here gets the shortest limit.
    /// </summary>
    static double LengthLimit(Role role) => role switch
    {
        Role.Jingle => 3.0,
        Role.Shot => 2.2,
        Role.Reload => 1.6,
        _ => 1.2,
    };

    /// <summary>
    /// A clip shorter than the window is measured from its first sample. At 0.03 seconds the window
    /// is 1323 samples.
    /// </summary>
    static double TailPeak(double[] x, double seconds)
    {
        double p = 0;
        for (int i = Math.Max(0, x.Length - Audio.Samples(seconds)); i < x.Length; i++) p = Math.Max(p, Math.Abs(x[i]));
        return p;
    }

    /// <summary>The longest run of samples where every channel stays under the level, in seconds (wrapping, for a loop).</summary>
    static double LongestQuiet(double[][] ch, double level)
    {
        // All channels must have the length of the first, which sets the range for every one of
        // them.
        int n = ch[0].Length, run = 0, longest = 0;
        // Goes round twice so that a quiet run crossing the loop point is seen whole: 100 quiet
        // samples at the end and 150 at the start count as 250.
        for (int k = 0; k < 2 * n; k++)
        {
            int i = k % n;
            bool quiet = true;
            foreach (var c in ch) if (Math.Abs(c[i]) >= level) { quiet = false; break; }
            run = quiet ? run + 1 : 0;
            // In a wholly silent track the run would grow to twice the length, so it is capped at
            // one pass.
            longest = Math.Max(longest, Math.Min(run, n));
        }
        return (double)longest / Audio.Rate;
    }

    /// <summary>
    /// Every shot (each gun's takes, "Basic") and every take of "hit" against every other sound of that set
    /// with another name: their time-frequency prints must stay under the limit. Takes of one sound may be alike.
    /// </summary>
    static int Distinct(Dictionary<string, double[]> effects, Dictionary<string, Role> roles)
    {
        var set = effects.Keys.Where(n => roles[n] == Role.Shot || roles[n] == Role.Hit).Order(StringComparer.Ordinal).ToList();
        var prints = set.ToDictionary(n => n, n => Loudness.Print(effects[n]));
        var families = set.Select(Family).Distinct().ToList();
        var worst = new double[families.Count, families.Count];
        var worstTake = new double[families.Count];
        for (int i = 0; i < set.Count; i++)
            for (int j = i + 1; j < set.Count; j++)
            {
                double sim = Loudness.Similarity(prints[set[i]], prints[set[j]]);
                int a = families.IndexOf(Family(set[i])), b = families.IndexOf(Family(set[j]));
                if (a == b) { worstTake[a] = Math.Max(worstTake[a], sim); continue; }
                worst[a, b] = worst[b, a] = Math.Max(worst[a, b], sim);
            }
        Console.WriteLine();
        Console.WriteLine($"similarity of the shots and hits (the most alike pair of takes; limit {SimilarityLimit}):");
        Console.Write($"{"",22}");
        foreach (var f in families) Console.Write($" {Short(f),6}");
        Console.WriteLine($" {"takes",6}");
        int faults = 0;
        for (int a = 0; a < families.Count; a++)
        {
            Console.Write($"{families[a],-22}");
            for (int b = 0; b < families.Count; b++)
            {
                if (a == b) { Console.Write($" {"-",6}"); continue; }
                bool bad = worst[a, b] >= SimilarityLimit;
                Console.Write($" {worst[a, b],5:F2}{(bad ? "!" : " ")}");
                if (bad && b > a) faults++;
            }
            Console.WriteLine($" {worstTake[a],6:F2}");
        }
        // The same pairs by their average spectra alone (no time): shown, not enforced.
        var spectra = set.ToDictionary(n => n, n => AverageSpectrum(prints[n]));
        var close = new List<string>();
        for (int a = 0; a < families.Count; a++)
            for (int b = a + 1; b < families.Count; b++)
            {
                double most = 0;
                foreach (var x in set.Where(n => Family(n) == families[a]))
                    foreach (var y in set.Where(n => Family(n) == families[b]))
                        most = Math.Max(most, Loudness.Similarity(spectra[x], spectra[y]));
                if (most >= SimilarityLimit) close.Add($"{Short(families[a])}/{Short(families[b])} {most:F2}");
            }
        Console.WriteLine($"average spectra alike at {SimilarityLimit} or more (shown only): {(close.Count == 0 ? "none" : string.Join(", ", close))}");
        Console.WriteLine();
        return faults + GunsApart(effects);
    }

    /// <summary>
    /// Every take of every gun's shot against every take of each other gun, by their prints in decibels over
    /// the first 300 ms (mono): the most alike pair of each two guns must stay under the limit.
    /// </summary>
    static int GunsApart(Dictionary<string, double[]> effects)
    {
        var guns = Effects.GunIds.Select(g => g + "_shot").ToList();
        var prints = effects.Keys.Where(n => guns.Contains(Family(n))).ToDictionary(n => n, n => Loudness.LogPrint(effects[n]));
        Console.WriteLine($"the guns apart: prints in decibels over the first 300 ms, the most alike pair of takes (limit {GunLogLimit}):");
        Console.Write($"{"",22}");
        foreach (var g in guns) Console.Write($" {Short(g),6}");
        Console.WriteLine();
        int faults = 0;
        for (int a = 0; a < guns.Count; a++)
        {
            Console.Write($"{guns[a],-22}");
            for (int b = 0; b < guns.Count; b++)
            {
                if (a == b) { Console.Write($" {"-",6}"); continue; }
                double most = 0;
                foreach (var x in prints.Keys.Where(n => Family(n) == guns[a]))
                    foreach (var y in prints.Keys.Where(n => Family(n) == guns[b]))
                        most = Math.Max(most, Loudness.Similarity(prints[x], prints[y]));
                bool bad = most >= GunLogLimit;
                Console.Write($" {most,5:F3}{(bad ? "!" : " ")}");
                if (bad && b > a) faults++;
            }
            Console.WriteLine();
        }
        Console.WriteLine();
        return faults;
    }

    /// <summary>
    /// Collapses a print to one value per band: the root of the summed squares over time. Entries
    /// 3, 29 and 55 all belong to band 3, and values of 3 and 4 in one band give 5.
    /// </summary>
    static double[] AverageSpectrum(double[] print)
    {
        // Has to equal the number of bands in each time slice of a print, or the remainder below
        // would mix different bands.
        const int bands = 26;
        var a = new double[bands];
        for (int i = 0; i < print.Length; i++) a[i % bands] += print[i] * print[i];
        for (int b = 0; b < bands; b++) a[b] = Math.Sqrt(a[b]);
        return a;
    }

    /// <summary>
    /// Strips a take number: "hit-2" becomes "hit". A name without a dash, or with anything but
    /// digits after the last one, is kept whole.
    /// </summary>
    static string Family(string name)
    {
        int dash = name.LastIndexOf('-');
        return dash > 0 && name[(dash + 1)..].All(char.IsAsciiDigit) ? name[..dash] : name;
    }

    /// <summary>
    /// Shortens a name to fit the six-character columns, so "coltDetective_shot" becomes "detect".
    /// It is used for printing only; comparisons use the full family name.
    /// </summary>
    static string Short(string family)
    {
        var s = family.Replace("_shot", "").Replace("coltDetective", "detect").Replace("zombieHunter", "hunter");
        return s.Length > 6 ? s[..6] : s;
    }

    /// <summary>
    /// The player wraps from the last frame to the first. A clean loop has a step across that seam no
    /// larger than ordinary steps inside the file, in level (first difference) and in slope (second).
    /// </summary>
    static int Seam(Wav.Clip clip)
    {
        // Needs at least three frames, since the second differences would otherwise be empty. Each
        // channel adds at most one fault, even if both its step and its slope fail.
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
            // Two slope changes touch the seam, one centred on the last sample and one on the
            // first, and the larger of them is judged.
            double seam2 = Math.Abs(x[0] - 2 * x[n - 1] + x[n - 2]);
            double seam2b = Math.Abs(x[1] - 2 * x[0] + x[n - 1]);
            Array.Sort(d1);
            Array.Sort(d2);
            // After sorting, this index is the 99th percentile: of 1000 steps it takes entry 990,
            // which leaves nine above it. A few hard transients inside the track therefore do not
            // excuse a rough seam.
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
        // The same counter covers a different range for each function: sine from -100 to 100, tanh
        // from -10 to 10, exp from -50 to 50 and the logarithm from 0.000001 to about 400.
        for (int i = -20000; i <= 20000; i++)
        {
            double x = i * 0.005;                       // -100 .. 100
            sin = Math.Max(sin, Math.Abs(DMath.Sin(x) - Math.Sin(x)));
            tanh = Math.Max(tanh, Math.Abs(DMath.Tanh(x * 0.1) - Math.Tanh(x * 0.1)));
            double e = x * 0.5;
            // Relative error, because exp spans so many orders of magnitude here that an absolute
            // difference would reflect only the largest values.
            exp = Math.Max(exp, Math.Abs(DMath.Exp(e) / Math.Exp(e) - 1));
            double y = 1e-6 + (i + 20000) * 0.01;
            ln = Math.Max(ln, Math.Abs(DMath.Ln(y) - Math.Log(y)));
        }
        double worst = Math.Max(Math.Max(sin, exp), Math.Max(ln, tanh));
        Console.WriteLine($"portable math vs System.Math: sin {sin:E1}, exp (relative) {exp:E1}, ln {ln:E1}, tanh {tanh:E1}");
        // One 16-bit step is about 0.00003, some thirty thousand times this bound. A NaN from any
        // function passes through Math.Max and fails the comparison, so it counts as a fault too.
        return worst < 1e-9 ? 0 : 1;
    }
}
