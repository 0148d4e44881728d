using System.Globalization;

namespace Standoff.Synth;

/// <summary>
/// Measures a recording of the game being played against the log of what it started (the desktop build
/// writes one when STANDOFF_AUDIO_LOG names a file): holes in the music, the in-game track change, and how
/// far each shot stands over the music under it. The recording must be stereo 16-bit PCM at 44100 Hz.
/// </summary>
static class Recording
{
    record Event(double Time, string What, string Clip, int Voice);

    public static int Run(string recordingPath, string logPath, string musicDir)
    {
        var clip = Wav.Decode(File.ReadAllBytes(recordingPath));
        if (clip.Rate != Audio.Rate || clip.Channels != 2) { Console.Error.WriteLine("the recording must be stereo at 44100 Hz"); return 2; }
        var l = Array.ConvertAll(clip.Samples[0], s => s / 32768.0);
        var r = Array.ConvertAll(clip.Samples[1], s => s / 32768.0);
        var events = File.ReadAllLines(logPath).Select(Parse).Where(e => e != null).Select(e => e!).ToList();
        int n = l.Length;
        double rate = Audio.Rate;
        Console.WriteLine($"recording: {n / rate:F1} s; log: {events.Count} events");

        // The log's clock against the recording's: the music is let go when the first frame is on screen,
        // and the first sound of the recording is that music.
        var released = events.FirstOrDefault(e => e.What == "music-released");
        double silence = DMath.DbToGain(-60);
        int first = 0;
        while (first < n && Math.Max(Math.Abs(l[first]), Math.Abs(r[first])) < silence) first++;
        if (released == null || first == n) { Console.Error.WriteLine("no music start in the log or no sound in the recording"); return 1; }
        // The recording may have missed the very start (a sink wakes up with its first client): where in the
        // menu track its first second lies tells how much.
        var menu = TrackStereo(musicDir, "menu");
        int firstLen = Audio.Samples(1.0), bestAt = 0;
        double bestMatch = -1;
        for (int at = 0; at + firstLen < menu[0].Length && at < Audio.Samples(3.0); at += 2)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < firstLen; i += 8)
            {
                double x = l[first + i] + r[first + i], y = menu[0][at + i] + menu[1][at + i];
                xy += x * y; xx += x * x; yy += y * y;
            }
            double c = xx == 0 || yy == 0 ? 0 : xy / Math.Sqrt(xx * yy);
            if (c > bestMatch) { bestMatch = c; bestAt = at; }
        }
        double missed = bestAt / rate;
        Console.WriteLine($"the recording's first sound is the menu track at {missed:F3} s (match {bestMatch:F2})");
        double offset = first / rate - missed - released.Time;
        // A device that has just opened may start late, which moves the menu's start; a click played later
        // (on the interface source, never pitched) pins the clock down: where its waveform lies.
        var click = events.FirstOrDefault(e => e.What == "play" && e.Clip == "ButtonClick");
        if (click != null)
        {
            var c = Wav.Decode(File.ReadAllBytes(Path.Combine(musicDir, "..", "SFX", "ButtonClick.wav")));
            var tpl = Array.ConvertAll(c.Samples[0], v => v / 32768.0);
            int centre = (int)((click.Time + offset) * rate), reach = Audio.Samples(1.5), best = 0;
            double bestC = -1;
            for (int lag = -reach; lag <= reach; lag++)
            {
                int at = centre + lag;
                if (at < 0 || at + tpl.Length >= n) continue;
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < tpl.Length; i++)
                {
                    double x = l[at + i] + r[at + i];
                    xy += x * tpl[i]; xx += x * x; yy += tpl[i] * tpl[i];
                }
                double cc = xx == 0 ? 0 : xy / Math.Sqrt(xx * yy);
                if (cc > bestC) { bestC = cc; best = lag; }
            }
            Console.WriteLine($"the first click lands {best / rate * 1000:F1} ms from where the menu's start puts it (match {bestC:F2}): the log's clock is set by it");
            offset += best / rate;
        }
        double end = events.Max(e => e.Time) + offset;
        Console.WriteLine($"music starts at {first / rate:F3} s of the recording; the log runs until {end:F3} s");

        int faults = 0;

        var mono = new double[n];
        for (int i = 0; i < n; i++) mono[i] = l[i] + r[i];

        // Shots over the music. The in-game music is deterministic: each stretch of it in the recording is
        // found in the track file (by correlation), scaled to it (least squares) and taken away, which
        // leaves the effects alone. A shot's loudness is then the loudest 400 ms of what is left from the
        // shot on, the music's the same 400 ms of the music; both K-weighted. Only shots with no other
        // effect started from 0.8 s before them to 0.45 s after, and not in a fade.
        var estimate = new double[2][] { new double[n], new double[n] };
        var steady = new bool[n];
        var found = new List<(Segment seg, double startAt, double endAt, double match)>();
        foreach (var seg in Segments(events, offset, musicDir))
        {
            var track = TrackStereo(musicDir, seg.Clip);
            int len = track[0].Length;
            double from = seg.RecStart + (seg.FadesIn ? 1.2 : 0.05), to = seg.RecEnd - (seg.FadesOut ? 1.1 : 0.05);
            if (to - from < 1.0) continue;
            // Where the track is, block by block: a hole in the output shifts everything after it, so each
            // half second is found again (within 50 ms of the block before; the first within 0.1 s of where
            // the log puts it), by correlation over the second around it.
            int a = (int)(from * rate), b = Math.Min(n, (int)(to * rate));
            double expectedPos = seg.TrackPos + (from - seg.RecStart);
            int lag = (int)Math.Round(expectedPos * rate) - a;        // track index = recording index + lag
            int block = Audio.Samples(0.5), window = Audio.Samples(1.0);
            var lags = new List<(int at, int lag, double match)>();
            for (int at = a; at < b; at += block)
            {
                int w0 = Math.Max(a, at - block / 2), w1 = Math.Min(b, w0 + window);
                double Corr(int lg, int stride)
                {
                    double xy = 0, xx = 0, yy = 0;
                    for (int i = w0; i < w1; i += stride)
                    {
                        int k = Mod(i + lg, len);
                        double x = mono[i], y = track[0][k] + track[1][k];
                        xy += x * y; xx += x * x; yy += y * y;
                    }
                    return xx == 0 || yy == 0 ? 0 : xy / Math.Sqrt(xx * yy);
                }
                int reach = Audio.Samples(lags.Count == 0 ? 0.1 : 0.05), best = lag;
                double bestC = -1;
                for (int lg = lag - reach; lg <= lag + reach; lg += 3)
                {
                    double c = Corr(lg, 12);
                    if (c > bestC) { bestC = c; best = lg; }
                }
                int coarse = best; bestC = -1;
                for (int lg = coarse - 4; lg <= coarse + 4; lg++)
                {
                    double c = Corr(lg, 1);
                    if (c > bestC) { bestC = c; best = lg; }
                }
                // A block drowned by effects can lock onto the wrong beat: only a clear match moves the lag.
                if (lags.Count == 0 || bestC >= 0.6) lag = best;
                lags.Add((at, lag, bestC));
            }
            int LagAt(int i)
            {
                int k = Math.Clamp((i - a) / block, 0, lags.Count - 1);
                return lags[k].lag;
            }
            double num = 0, den = 0;
            for (int i = a; i < b; i++)
            {
                int k = Mod(i + LagAt(i), len);
                num += l[i] * track[0][k] + r[i] * track[1][k];
                den += track[0][k] * track[0][k] + track[1][k] * track[1][k];
            }
            double gain = den > 0 ? num / den : 0;
            for (int i = a; i < b; i++)
            {
                int k = Mod(i + LagAt(i), len);
                estimate[0][i] = gain * track[0][k];
                estimate[1][i] = gain * track[1][k];
                steady[i] = true;
            }
            double left = 0, total = 0;
            for (int i = a; i < b; i++)
            {
                double dl = l[i] - estimate[0][i], dr = r[i] - estimate[1][i];
                left += dl * dl + dr * dr; total += l[i] * l[i] + r[i] * r[i];
            }
            double shift = (lags[^1].lag - lags[0].lag) / rate * 1000;
            for (int k = 1; k < lags.Count; k++)
                if (Math.Abs(lags[k].lag - lags[k - 1].lag) > Audio.Samples(0.001))
                    Console.WriteLine($"    the music slips {(lags[k - 1].lag - lags[k].lag) / rate * 1000:F1} ms between {lags[k - 1].at / rate:F2} s and {lags[k].at / rate:F2} s (match {lags[k].match:F2})");
            double medianMatch = lags.Select(x => x.match).Order().ElementAt(lags.Count / 2);
            found.Add((seg, -lags[0].lag / rate, (len - lags[^1].lag) / rate, medianMatch));
            Console.WriteLine($"music {seg.Clip,-8} {from,8:F2}-{to,8:F2} s: found {(lags[0].lag - (Math.Round(expectedPos * rate) - a)) / rate * 1000,6:F1} ms from where the log puts it,"
                + $" slipping {-shift,5:F1} ms by its end (median match {medianMatch:F2}); level {Loudness.Db(gain):F1} dB; {10 * Math.Log10(left / total):F1} dB left once it is taken away");
        }

        // The track change: where the old track's last sample and the new one's first land, each from the
        // alignment of its own stretch.
        for (int k = 1; k < found.Count; k++)
        {
            var (pa, _, endA, ma) = found[k - 1];
            var (pb, startB, _, mb) = found[k];
            if (Math.Abs(pa.RecEnd - pb.RecStart) > 0.01 || pb.TrackPos != 0) continue;
            double gapMs = (startB - endA) * 1000;      // recording seconds of B's start and A's end
            Console.WriteLine($"track change {pa.Clip} -> {pb.Clip}: the old track's end lands at {endA:F4} s, the new one's start at {startB:F4} s: "
                + (Math.Abs(gapMs) < 0.1 ? "back to back" : gapMs > 0 ? $"a gap of {gapMs:F1} ms" : $"an overlap of {-gapMs:F1} ms"));
            if (gapMs < -1 || gapMs > 5 || ma < 0.3 || mb < 0.3) faults++;
        }

        // Holes: anywhere the output falls under -60 dBFS for more than 5 ms while the music should play
        // (a quiet spot of the track itself, where the music found in it is quiet too, is none).
        var holes = new List<(double at, double ms)>();
        int shortHoles = 0;
        bool TrackQuiet(int a, int b)
        {
            for (int i = a; i < b; i++)
                if (!steady[i] || Math.Max(Math.Abs(estimate[0][i]), Math.Abs(estimate[1][i])) >= silence * 2) return false;
            return true;
        }
        int run = 0;
        int last = Math.Min(n, (int)(end * rate));
        for (int i = first; i < last; i++)
        {
            if (Math.Max(Math.Abs(l[i]), Math.Abs(r[i])) < silence) { run++; continue; }
            if (run > 0.005 * rate && !TrackQuiet(i - run, i)) holes.Add(((i - run) / rate, run * 1000 / rate));
            else if (run > 0.001 * rate && !TrackQuiet(i - run, i)) shortHoles++;
            run = 0;
        }
        Console.WriteLine($"shorter gaps (1 to 5 ms under -60 dBFS, the track not quiet there): {shortHoles}");
        Console.WriteLine($"holes over 5 ms under -60 dBFS between {first / rate:F2} s and {end:F2} s: {holes.Count}"
            + (holes.Count > 0 ? " (" + string.Join(", ", holes.Take(10).Select(h => $"{h.at:F3} s {h.ms:F1} ms")) + ")" : ""));
        faults += holes.Count;

        var resL = new double[n]; var resR = new double[n];
        for (int i = 0; i < n; i++) { resL[i] = l[i] - estimate[0][i]; resR[i] = r[i] - estimate[1][i]; }
        var effectPower = KPrefix(resL, resR);
        var musicPower = KPrefix(estimate[0], estimate[1]);
        double Mean(double[] prefix, double from, double to)
        {
            int a = Math.Clamp((int)(from * rate), 0, n), b = Math.Clamp((int)(to * rate), 0, n);
            return b > a ? (prefix[b] - prefix[a]) / (b - a) : 0;
        }
        var effects = events.Where(e => e.What == "play" && !e.Clip.StartsWith("ingame", StringComparison.Ordinal) && e.Clip != "menu").ToList();
        var margins = new List<double>();
        int shots = 0;
        foreach (var e in effects.Where(e => e.Clip.Contains("_shot", StringComparison.Ordinal)))
        {
            shots++;
            double t = e.Time + offset;
            if (effects.Any(o => o != e && o.Time > e.Time - 0.8 && o.Time < e.Time + 0.45)) continue;
            int at = (int)(t * rate);
            if (at < 0 || at + Audio.Samples(0.45) >= n || !steady[at] || !steady[at + Audio.Samples(0.45)]) continue;
            double shot = 0, music = 0;
            for (double s0 = t - 0.03; s0 <= t + 0.05; s0 += 0.001)
            {
                double p = Mean(effectPower, s0, s0 + 0.4);
                if (p > shot) { shot = p; music = Mean(musicPower, s0, s0 + 0.4); }
            }
            if (music <= 0 || shot <= 0) continue;
            double over = 10 * Math.Log10(shot / music);
            margins.Add(over);
            Console.WriteLine($"  {e.Clip,-22} at {t,8:F3} s: the shot {Lufs(shot),6:F1} LUFS, the music under it {Lufs(music),6:F1} LUFS: {over,5:F1} dB over");
        }
        margins.Sort();
        if (margins.Count > 0)
            Console.WriteLine($"shots over the music: {margins.Count} of {shots} shots heard without another effect; least {margins[0]:F1} dB, median {margins[margins.Count / 2]:F1} dB, most {margins[^1]:F1} dB");
        else Console.WriteLine($"none of {shots} shots was heard without another effect");
        faults += margins.Count(m => m < 6);
        Console.WriteLine($"{faults} fault(s)");
        return faults == 0 ? 0 : 1;
    }

    static int Mod(int i, int n) => ((i % n) + n) % n;

    static double[] KPrefix(double[] l, double[] r)
    {
        var kl = Loudness.KWeight(l);
        var kr = Loudness.KWeight(r);
        var prefix = new double[l.Length + 1];
        for (int i = 0; i < l.Length; i++) prefix[i + 1] = prefix[i] + kl[i] * kl[i] + kr[i] * kr[i];
        return prefix;
    }

    record Segment(double RecStart, double RecEnd, string Clip, double TrackPos, bool FadesIn, bool FadesOut);

    /// <summary>
    /// The stretches of the recording where an in-game track plays, from the log: a track starts at 0 when
    /// played, holds its place while paused, and gives way to the queued one at its end.
    /// </summary>
    static List<Segment> Segments(List<Event> events, double offset, string musicDir)
    {
        var list = new List<Segment>();
        var lengths = new Dictionary<string, double>();
        double Length(string clip) => lengths.TryGetValue(clip, out var v) ? v
            : lengths[clip] = Wav.Decode(File.ReadAllBytes(Path.Combine(musicDir, clip + ".wav"))).Seconds;
        var ingame = new HashSet<int>();
        string? clip = null, queued = null;
        double pos = 0, since = 0;
        bool playing = false, fades = false;
        void Close(double t, bool fadesOut)
        {
            if (!playing || clip == null) return;
            // The queued track takes over where this one ends.
            while (queued != null && pos + (t - since) >= Length(clip))
            {
                double switchAt = since + (Length(clip) - pos);
                list.Add(new Segment(since + offset, switchAt + offset, clip, pos, fades, false));
                clip = queued; queued = null; pos = 0; since = switchAt; fades = false;
            }
            list.Add(new Segment(since + offset, t + offset, clip, pos, fades, fadesOut));
            pos += t - since;
            playing = false;
        }
        foreach (var e in events)
        {
            var parts = e.Clip;
            if (e.What == "play" && parts.StartsWith("ingame", StringComparison.Ordinal))
            {
                Close(e.Time, false);
                ingame.Add(e.Voice);
                clip = parts; pos = 0; since = e.Time; playing = true; fades = true; queued = null;
            }
            else if (e.What == "queue" && parts.StartsWith("ingame", StringComparison.Ordinal)) { queued = parts; ingame.Add(e.Voice); }
            else if (!ingame.Contains(e.Voice)) continue;
            else if (e.What == "pause" && playing) Close(e.Time, true);    // a pause ends a fade-out
            else if (e.What == "resume" && !playing && clip != null) { since = e.Time; playing = true; fades = true; }
            else if (e.What == "stop") Close(e.Time, false);
        }
        if (playing) Close(events[^1].Time, false);
        return list;
    }

    static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    static Event? Parse(string line)
    {
        var p = line.Split(' ');
        if (p.Length < 3 || !double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t)) return null;
        int voice = p.Length > 3 && int.TryParse(p[3], out int v) ? v : 0;
        return new Event(t, p[1], p[2], voice);
    }

    static double[][] TrackStereo(string musicDir, string name)
    {
        var c = Wav.Decode(File.ReadAllBytes(Path.Combine(musicDir, name + ".wav")));
        return new[] { Array.ConvertAll(c.Samples[0], s => s / 32768.0), Array.ConvertAll(c.Samples[^1], s => s / 32768.0) };
    }
}
