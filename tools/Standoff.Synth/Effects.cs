namespace Standoff.Synth;

/// <summary>Every effect clip, by the name the game plays it under (file name = name + ".wav").</summary>
static class Effects
{
    public static readonly string[] GunIds =
        { "beretta", "coltDetective", "luger", "thompson", "deagle", "colt", "blaster", "zombieHunter" };

    public static IReadOnlyList<(string Name, Func<Rng, double[]> Render)> All()
    {
        var list = new List<(string, Func<Rng, double[]>)>
        {
            ("StartGame", StartGame),
            ("win", Win),
            ("GameOver", GameOver),
            ("hit", Hit),
            ("Bite", Bite),
            ("NotEnough", NotEnough),
            ("Basic", Basic),
            ("Equipped", Equipped),
            ("ButtonClick", ButtonClick),
            ("Bought", Bought),
            ("beretta_shot", BerettaShot), ("beretta_reload", BerettaReload),
            ("coltDetective_shot", DetectiveShot), ("coltDetective_reload", DetectiveReload),
            ("luger_shot", LugerShot), ("luger_reload", LugerReload),
            ("thompson_shot", ThompsonShot), ("thompson_reload", ThompsonReload),
            ("deagle_shot", DeagleShot), ("deagle_reload", DeagleReload),
            ("colt_shot", ColtShot), ("colt_reload", ColtReload),
            ("blaster_shot", BlasterShot), ("blaster_reload", BlasterReload),
            ("zombieHunter_shot", HunterShot), ("zombieHunter_reload", HunterReload),
        };
        return list;
    }

    public static double[] Render(string name, Func<Rng, double[]> render) => Kit.Finish(render(new Rng("sfx/" + name)));

    // ---------------------------------------------------------------- interface and game events

    static double[] Hit(Rng r)
    {
        var thud = Kit.Thump(0.25, 230, 62, 0.014, 0.05);
        var splat = Kit.BandNoise(r, 0.25, 1500, 450, 1.3, 0.0005, 0.045);
        var crunch = Kit.Noise(r, 0.1, 0.0002, 0.006, 12000, 3000, 0.005, 1500);
        var y = Kit.Compose(0.25, (thud, 0, 1), (splat, 0.002, 0.75), (crunch, 0, 0.35));
        return Saturated(y, 2);
    }

    static double[] Bite(Rng r)
    {
        var growl = Growl(r, 0.48, 82);
        return Kit.Compose(0.5,
            (growl, 0.02, 0.5),
            (Chomp(r, 1.0), 0, 1),
            (Chomp(r, 0.8), 0.17, 0.9));
    }

    // Teeth closing: a cluster of tiny cracks over a short gritty band of noise.
    static double[] Chomp(Rng r, double weight)
    {
        var y = Buf.Make(0.14);
        for (int k = 0; k < 7; k++)
            Buf.Add(y, Kit.Click(r, r.Range(1400, 4200), 0.004, 0.2), r.Range(0, 0.035), r.Range(0.3, 1));
        Buf.NormalizeTo(y, 1);
        var grit = Kit.BandNoise(r, 0.14, 2600, 1400, 1.4, 0.001, 0.028);
        var snap = Kit.Thump(0.1, 300, 120, 0.01, 0.02);
        return Kit.Compose(0.14, (y, 0, 0.8), (grit, 0, 0.7 * weight), (snap, 0, 0.5 * weight));
    }

    // A throaty zombie snarl: a wobbling buzz through two moving vowel formants, overdriven.
    static double[] Growl(Rng r, double dur, double hz)
    {
        var y = Buf.Make(dur);
        var o = new Osc();
        var sub = new Osc();
        var f1 = new Svf();
        var f2 = new Svf();
        var jitter = new OnePole();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double wobble = 1 + 0.08 * DMath.SinT(7 * t) + 0.12 * jitter.Low(r.Noise(), 30);
            double f = hz * wobble * (1 - 0.15 * t / dur);
            double src = o.Saw(f) + 0.5 * sub.Square(f * 0.5);
            double u = t / dur;
            double formant = 420 + 380 * DMath.Sin(DMath.Pi * Math.Min(1, u * 1.4));
            double v = f1.Band(src, formant, 4) + 0.6 * f2.Band(src, formant * 2.6, 5);
            y[i] = Shape.Saturate(v * 3, 2.5) * Env.Adsr(t, 0.03, 0.1, 0.7, dur * 0.45, dur * 0.55);
        }
        return y;
    }

    static double[] NotEnough(Rng r)
    {
        var y = Buf.Make(0.4);
        Blip(y, 0, 0.13, 196);
        Blip(y, 0.17, 0.2, 147);
        return Saturated(y, 1.8);
    }

    // A buzzy low square note: the "no" of the wallet.
    static void Blip(double[] y, double at, double len, double hz)
    {
        var a = new Osc();
        var b = new Osc(0.3);
        var lp = new Svf();
        int s = Audio.Samples(at);
        for (int i = 0; s + i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double env = Env.Adsr(t, 0.003, 0.03, 0.75, 0.03, len);
            if (t > len + 0.03) break;
            double v = a.Square(hz) + b.Square(hz * 1.012) * 0.7;
            y[s + i] += lp.Low(v, 1600, 1.2) * env;
        }
    }

    static double[] ButtonClick(Rng r)
    {
        var pop = Buf.Make(0.07);
        var o = new Osc();
        for (int i = 0; i < pop.Length; i++)
        {
            double t = i * Audio.Dt;
            pop[i] = o.Sine(Env.Glide(t, 1900, 850, 0.008)) * Env.Perc(t, 0.0005, 0.011);
        }
        return Kit.Compose(0.07, (pop, 0, 1), (Kit.Click(r, 3600, 0.004, 0.2), 0, 0.35));
    }

    static double[] Equipped(Rng r)
    {
        var shing = Kit.Modal(0.5, 2900, new[] { 1, 1.41, 1.93, 2.61, 3.3 }, new[] { 1, 0.7, 0.5, 0.35, 0.25 },
            new[] { 0.13, 0.1, 0.08, 0.06, 0.05 }, 0.004);
        var swish = Kit.BandNoise(r, 0.25, 3000, 9000, 4, 0.02, 0.07);
        return Kit.Compose(0.55,
            (Kit.Click(r, 2600, 0.01), 0, 0.6),
            (Kit.Clack(r, 1900, 200, 0.6), 0.07, 1),
            (swish, 0.09, 0.35),
            (shing, 0.1, 0.5));
    }

    static double[] Bought(Rng r)
    {
        var y = Buf.Make(0.6);
        Coin(y, 0, 0.09, 988, 0.05);
        Coin(y, 0.08, 0.5, 1319, 0.11);
        Buf.NormalizeTo(y, 1);
        var parts = new List<(double[], double, double)> { (y, 0, 0.8), (Kit.Clack(r, 1500, 160, 0.7), 0, 0.5) };
        for (int k = 0; k < 5; k++)
        {
            double hz = r.Range(4200, 7200);
            var clink = Kit.Modal(0.2, hz, new[] { 1, 1.34, 1.87 }, new[] { 1, 0.6, 0.4 }, new[] { 0.05, 0.04, 0.03 });
            parts.Add((clink, 0.09 + k * 0.045 + r.Range(0, 0.015), r.Range(0.12, 0.25)));
        }
        return Kit.Compose(0.6, parts.ToArray());
    }

    // A bright pulse note with a quick decay: the classic coin sound.
    static void Coin(double[] y, double at, double len, double hz, double tau)
    {
        var o = new Osc();
        var lp = new OnePole();
        int s = Audio.Samples(at);
        int n = Audio.Samples(len);
        for (int i = 0; i < n && s + i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double fade = i > n - 200 ? (n - i) / 200.0 : 1;
            y[s + i] += lp.Low(o.Square(hz, 0.25), 6000) * Env.Perc(t, 0.001, tau) * fade;
        }
    }

    static double[] StartGame(Rng r)
    {
        const double hitAt = 0.42;
        var riser = Buf.Make(hitAt + 0.05);
        var bp = new Svf();
        for (int i = 0; i < riser.Length; i++)
        {
            double t = i * Audio.Dt;
            double u = Math.Min(1, t / hitAt);
            double fade = t > hitAt ? Math.Max(0, 1 - (t - hitAt) / 0.05) : 1;
            riser[i] = bp.Band(r.Noise(), 300 * DMath.Exp(u * 2.6), 2) * u * u * fade;
        }
        var boom = Kit.Thump(1.0, 130, 40, 0.03, 0.22);
        var blast = Kit.Noise(r, 0.6, 0.001, 0.07, 6000, 500, 0.06, 60);
        var chord = Chord(r, 1.1, new[] { 45.0, 52, 57, 60 }, 0.35);
        var parts = new List<(double[], double, double)>
        {
            (riser, 0, 0.45), (boom, hitAt, 1), (blast, hitAt, 0.5), (chord, hitAt, 0.8),
        };
        double[] arp = { 69, 76, 81, 84 };
        for (int k = 0; k < arp.Length; k++)
            parts.Add((Pluck(0.35, DMath.MidiToHz(arp[k]), 0.09), hitAt + 0.1 + k * 0.085, 0.3));
        var y = Kit.Compose(1.6, parts.ToArray());
        Kit.Echo(y, 0.17, 0.25, 3000);
        return Saturated(y, 1.6);
    }

    static double[] Win(Rng r)
    {
        var parts = new List<(double[], double, double)>();
        double[] run = { 72, 76, 79 };
        for (int k = 0; k < run.Length; k++)
            parts.Add((Lead(0.11, DMath.MidiToHz(run[k]), false), k * 0.095, 0.7));
        parts.Add((Lead(1.35, DMath.MidiToHz(84), true), 0.285, 0.8));
        parts.Add((Chord(r, 1.4, new[] { 60.0, 64, 67, 72 }, 0.7), 0.285, 0.55));
        parts.Add((Bass(1.35, DMath.MidiToHz(48)), 0.285, 0.6));
        for (int k = 0; k < 6; k++)
        {
            var tink = Kit.Modal(0.3, r.Range(3000, 6000), new[] { 1, 2.01, 3.02 }, new[] { 1, 0.3, 0.15 }, new[] { 0.12, 0.06, 0.04 });
            parts.Add((tink, 0.3 + k * 0.11, 0.12));
        }
        var y = Kit.Compose(1.8, parts.ToArray());
        Kit.Echo(y, 0.13, 0.3, 4000);
        return Saturated(y, 1.4);
    }

    static double[] GameOver(Rng r)
    {
        var parts = new List<(double[], double, double)>
        {
            (Kit.Thump(1.0, 95, 33, 0.04, 0.3), 0, 0.8),
            (Kit.Noise(r, 0.5, 0.002, 0.1, 2500, 300, 0.08, 40), 0, 0.3),
        };
        double[] notes = { 67, 66, 65 };
        for (int k = 0; k < notes.Length; k++)
            parts.Add((Horn(0.3, DMath.MidiToHz(notes[k]), false), 0.05 + k * 0.32, 0.75));
        parts.Add((Horn(0.95, DMath.MidiToHz(64), true), 0.05 + 3 * 0.32, 0.85));
        parts.Add((Bass(1.0, DMath.MidiToHz(40)), 1.01, 0.5));
        var y = Kit.Compose(2.1, parts.ToArray());
        return Saturated(y, 1.5);
    }

    // A muted brass note: saw and square through a "wah" filter that opens and closes per note.
    static double[] Horn(double len, double hz, bool last)
    {
        var y = Buf.Make(len + 0.12);
        var a = new Osc();
        var b = new Osc(0.5);
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double depth = last ? 0.01 + 0.04 * Math.Min(1, t / len) : 0.008;
            double p = hz * (1 + depth * DMath.SinT(5.2 * t)) * (last ? 1 - 0.03 * Math.Max(0, t - len * 0.6) : 1);
            double wah = 450 + 1300 * DMath.Sin(DMath.Pi * Math.Min(1, t / (last ? 0.5 : len)));
            double v = a.Saw(p) + 0.6 * b.Square(p * 0.5);
            y[i] = f.Low(v, wah, 2.2) * Env.Adsr(t, 0.02, 0.08, 0.8, 0.1, len);
        }
        return y;
    }

    // A short detuned saw stack with a closing filter: a synth brass stab.
    static double[] Chord(Rng r, double len, double[] midis, double filterTau)
    {
        var y = Buf.Make(len);
        foreach (double m in midis)
        {
            double hz = DMath.MidiToHz(m);
            foreach (double detune in new[] { 0.996, 1.004 })
            {
                var o = new Osc(r.Next());
                var f = new Svf();
                for (int i = 0; i < y.Length; i++)
                {
                    double t = i * Audio.Dt;
                    double cut = Env.Glide(t, 5000, 500, filterTau);
                    y[i] += f.Low(o.Saw(hz * detune), cut, 1.1) * Env.Adsr(t, 0.005, 0.25, 0.55, len * 0.5, len * 0.5);
                }
            }
        }
        return y;
    }

    static double[] Pluck(double len, double hz, double tau)
    {
        var y = Buf.Make(len);
        var o = new Osc();
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            y[i] = f.Low(o.Square(hz, 0.3), Env.Glide(t, 7000, 900, 0.05), 1) * Env.Perc(t, 0.002, tau);
        }
        return y;
    }

    static double[] Lead(double len, double hz, bool vibrato)
    {
        var y = Buf.Make(len + 0.1);
        var a = new Osc();
        var b = new Osc(0.2);
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double vib = vibrato ? 1 + 0.012 * Math.Min(1, t / 0.3) * DMath.SinT(6 * t) : 1;
            double v = a.Square(hz * vib, 0.25) + 0.5 * b.Saw(hz * vib * 1.003);
            y[i] = f.Low(v, 5500, 0.9) * Env.Adsr(t, 0.004, 0.06, 0.75, 0.08, len);
        }
        return y;
    }

    static double[] Bass(double len, double hz)
    {
        var y = Buf.Make(len + 0.1);
        var o = new Osc();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            y[i] = o.Triangle(hz) * Env.Adsr(t, 0.01, 0.2, 0.7, 0.1, len);
        }
        return y;
    }

    static double[] Saturated(double[] y, double drive)
    {
        Buf.NormalizeTo(y, 1);
        for (int i = 0; i < y.Length; i++) y[i] = Shape.Saturate(y[i], drive);
        return y;
    }

    // ---------------------------------------------------------------- guns

    static readonly Shot BasicShot = new()
    {
        Length = 0.4, Crack = 0.8, CrackTau = 0.0015, CrackHp = 2600, BodyTau = 0.018, BodyLp0 = 9000, BodyLp1 = 1600,
        Boom = 0.6, BoomF0 = 200, BoomF1 = 70, BoomTau = 0.04, Tail = 0.3, TailTau = 0.09, TailLp = 1800, Drive = 2.5,
    };

    static double[] Basic(Rng r) => BasicShot.Render(r);

    // Small 9 mm pistol: a tight snap with little low end, and the slide cycling right after.
    static double[] BerettaShot(Rng r)
    {
        var shot = new Shot
        {
            Length = 0.3, Crack = 0.9, CrackTau = 0.0012, CrackHp = 3000, BodyTau = 0.012, BodyLp0 = 10000, BodyLp1 = 2200,
            BodyLpTau = 0.012, Boom = 0.45, BoomF0 = 250, BoomF1 = 95, BoomPitchTau = 0.012, BoomTau = 0.028,
            Tail = 0.22, TailTau = 0.06, TailLp = 2400, Drive = 2.2,
        }.Render(r);
        return Kit.Compose(0.3, (shot, 0, 1), (Kit.Click(r, 3800, 0.006), 0.028, 0.22));
    }

    // Snub-nosed revolver: short barrel, so a loud bright crack and a ringing cylinder.
    static double[] DetectiveShot(Rng r) => new Shot
    {
        Length = 0.45, Crack = 1, CrackTau = 0.002, CrackHp = 2000, BodyTau = 0.018, BodyLp0 = 12000, BodyLp1 = 2600,
        BodyLpTau = 0.015, Boom = 0.55, BoomF0 = 210, BoomF1 = 72, BoomTau = 0.04, Tail = 0.35, TailTau = 0.1,
        TailLp = 2600, Ring = 0.2, RingHz = 3100, RingTau = 0.06, Drive = 3.2,
    }.Render(r);

    // Toggle-lock pistol: a rounder shot followed by the toggle's distinct snap-clack.
    static double[] LugerShot(Rng r)
    {
        var shot = new Shot
        {
            Length = 0.4, Crack = 0.7, CrackTau = 0.0015, CrackHp = 2200, BodyTau = 0.022, BodyLp0 = 8000, BodyLp1 = 1200,
            BodyLpTau = 0.018, Boom = 0.7, BoomF0 = 170, BoomF1 = 60, BoomTau = 0.05, Tail = 0.3, TailTau = 0.09,
            TailLp = 1400, Drive = 2.6,
        }.Render(r);
        return Kit.Compose(0.4, (shot, 0, 1), (Kit.Clack(r, 2800, 380, 0.4, 0.01), 0.045, 0.3),
            (Kit.Click(r, 3300, 0.008), 0.078, 0.2));
    }

    // Submachine gun: three rounds in quick succession, each with the bolt slamming.
    static double[] ThompsonShot(Rng r)
    {
        const double gap = 0.072;
        var parts = new List<(double[], double, double)>();
        double[] gains = { 1, 0.82, 0.9 };
        for (int k = 0; k < 3; k++)
        {
            var round = new Shot
            {
                Length = 0.3, Crack = 0.8, CrackTau = 0.0015, BodyTau = 0.016, BodyLp0 = 7000 - 600 * k, BodyLp1 = 1000,
                Boom = 0.85, BoomF0 = 150 + 6 * k, BoomF1 = 55, BoomTau = 0.04, Tail = 0.25, TailTau = 0.08,
                TailLp = 1200, Drive = 3,
            }.Render(r);
            parts.Add((round, k * gap, gains[k]));
            parts.Add((Kit.Click(r, 2400 + 150 * k, 0.008), k * gap + 0.03, 0.18));
        }
        var y = Kit.Compose(0.55, parts.ToArray());
        Kit.Echo(y, 0.09, 0.2, 1500);
        return y;
    }

    // Heavy pistol: a deep, long boom under a hard crack, driven hard.
    static double[] DeagleShot(Rng r) => new Shot
    {
        Length = 0.6, Crack = 1, CrackTau = 0.0025, CrackHp = 1800, BodyTau = 0.035, BodyLp0 = 7000, BodyLp1 = 700,
        BodyLpTau = 0.03, Boom = 1.1, BoomF0 = 110, BoomF1 = 34, BoomPitchTau = 0.03, BoomTau = 0.14, Tail = 0.5,
        TailTau = 0.2, TailLp = 900, Drive = 4,
    }.Render(r);

    // Frontier revolver: a big crack that echoes off the street, with a ricochet whine.
    static double[] ColtShot(Rng r)
    {
        var shot = new Shot
        {
            Length = 0.6, Crack = 0.9, CrackTau = 0.002, CrackHp = 2000, BodyTau = 0.028, BodyLp0 = 9000, BodyLp1 = 1500,
            BodyLpTau = 0.025, Boom = 0.8, BoomF0 = 140, BoomF1 = 50, BoomTau = 0.07, Tail = 0.4, TailTau = 0.14,
            TailLp = 1600, Ring = 0.22, RingHz = 2200, RingTau = 0.15, Drive = 3,
        }.Render(r);
        var whine = Buf.Make(0.4);
        var o = new Osc();
        for (int i = 0; i < whine.Length; i++)
        {
            double t = i * Audio.Dt;
            double hz = Env.Sweep(t, 3400, 1700, 0.4) * (1 + 0.01 * DMath.SinT(23 * t));
            whine[i] = o.Sine(hz) * Env.Adsr(t, 0.02, 0.05, 0.8, 0.25, 0.12);
        }
        var y = Kit.Compose(0.6, (shot, 0, 1), (whine, 0.05, 0.12));
        Kit.Echo(y, 0.11, 0.32, 2500);
        Kit.Echo(y, 0.23, 0.15, 1800);
        return y;
    }

    // Ray gun: a plunging, resonant pulse zap with a digital edge and a quick echo.
    static double[] BlasterShot(Rng r)
    {
        var zap = Buf.Make(0.45);
        var a = new Osc();
        var b = new Osc(0.37);
        var m = new Osc();
        var f = new Svf();
        for (int i = 0; i < zap.Length; i++)
        {
            double t = i * Audio.Dt;
            double hz = Env.Glide(t, 2400, 150, 0.05);
            double v = a.Square(hz, 0.3) + 0.7 * b.Saw(hz * 1.005);
            v *= 0.6 + 0.4 * m.Sine(hz * 2.7);
            zap[i] = f.Low(v, hz * 4, 4) * Env.Perc(t, 0.001, 0.09);
        }
        var sizzle = Kit.Noise(r, 0.05, 0.0002, 0.008, 16000, 8000, 0.01, 5000);
        var sub = Kit.Thump(0.3, 120, 45, 0.04, 0.08);
        var y = Kit.Compose(0.45, (zap, 0, 1), (sizzle, 0, 0.3), (sub, 0, 0.5));
        Buf.NormalizeTo(y, 1);
        for (int i = 0; i < y.Length; i++) y[i] = Shape.Crush(y[i], 24);
        Kit.Echo(y, 0.07, 0.4, 4000);
        Kit.Echo(y, 0.14, 0.2, 3000);
        return y;
    }

    // Shotgun: a wide wall of noise (two pellet bursts a hair apart) and a long low roll.
    static double[] HunterShot(Rng r)
    {
        var shot = new Shot
        {
            Length = 0.6, Crack = 0.8, CrackTau = 0.003, CrackHp = 1500, Body = 1.1, BodyTau = 0.05, BodyLp0 = 6000,
            BodyLp1 = 500, BodyLpTau = 0.04, Boom = 1, BoomF0 = 120, BoomF1 = 40, BoomPitchTau = 0.025, BoomTau = 0.12,
            Tail = 0.55, TailTau = 0.18, TailLp = 1000, Drive = 3.5,
        }.Render(r);
        var spread = Kit.Noise(r, 0.2, 0.0005, 0.03, 8000, 1200, 0.03, 200);
        return Kit.Compose(0.6, (shot, 0, 1), (spread, 0.006, 0.35));
    }

    // ---------------------------------------------------------------- reloads

    static double[] BerettaReload(Rng r) => Kit.Compose(0.8,
        (Kit.Click(r, 3200, 0.008), 0, 0.5),                   // magazine release
        (Kit.Scrape(r, 0.06, 2200, 1200), 0.04, 0.35),          // magazine slides out
        (Kit.Clack(r, 1800, 220, 0.8), 0.3, 1),                 // new magazine seated
        (Kit.Scrape(r, 0.07, 2800, 4200), 0.5, 0.45),           // slide pulled back
        (Kit.Clack(r, 2400, 300, 0.7), 0.59, 0.9));             // slide snaps home

    static double[] DetectiveReload(Rng r)
    {
        var parts = new List<(double[], double, double)>
        {
            (Kit.Click(r, 2600, 0.012), 0, 0.7),                // cylinder latch
            (Kit.Scrape(r, 0.05, 1800, 2600), 0.02, 0.3),       // cylinder swings out
        };
        for (int k = 0; k < 5; k++)                              // spent cases tinkle out
        {
            var brass = Kit.Modal(0.15, r.Range(4200, 6200), new[] { 1, 1.52, 2.27 }, new[] { 1, 0.5, 0.3 }, new[] { 0.04, 0.03, 0.02 });
            parts.Add((brass, 0.12 + k * 0.035 + r.Range(0, 0.02), r.Range(0.15, 0.3)));
        }
        parts.Add((Kit.Scrape(r, 0.09, 1500, 900), 0.45, 0.35)); // speed-loader in
        parts.Add((Kit.Clack(r, 1700, 250, 0.5), 0.55, 0.6));
        parts.Add((Kit.Clack(r, 2000, 280, 0.8), 0.8, 1));      // cylinder snapped shut
        parts.Add((Kit.Click(r, 3400, 0.006), 0.86, 0.3));      // it indexes
        return Kit.Compose(0.98, parts.ToArray());
    }

    static double[] LugerReload(Rng r) => Kit.Compose(0.82,
        (Kit.Click(r, 3000, 0.008), 0, 0.5),
        (Kit.Clack(r, 1600, 200, 0.8), 0.25, 1),
        (Kit.Scrape(r, 0.05, 1500, 3200), 0.5, 0.4),            // toggle up
        (Kit.Click(r, 2700, 0.01), 0.55, 0.4),
        (Kit.Clack(r, 3500, 420, 0.5, 0.02), 0.63, 0.9));       // toggle snaps forward

    static double[] ThompsonReload(Rng r) => Kit.Compose(1.0,
        (Kit.Clack(r, 1200, 120, 1.2), 0, 0.8),                 // drum or stick out
        (Kit.Scrape(r, 0.08, 900, 1400, 2), 0.25, 0.4),
        (Kit.Clack(r, 1400, 130, 1.3), 0.35, 1),                // new one slammed in
        (Kit.Scrape(r, 0.09, 1000, 2600), 0.6, 0.5),            // charging handle back
        (Kit.Click(r, 2800, 0.015), 0.7, 0.7),                  // bolt caught open
        (Kit.Clack(r, 2200, 200, 0.6), 0.84, 0.5));

    static double[] DeagleReload(Rng r) => Kit.Compose(0.9,
        (Kit.Click(r, 2000, 0.012), 0, 0.6),
        (Kit.Clack(r, 1500, 110, 1.1), 0.08, 0.6),              // magazine drops
        (Kit.Clack(r, 1300, 100, 1.3), 0.33, 1),                // big magazine slapped in
        (Kit.Scrape(r, 0.09, 1200, 2200), 0.55, 0.5),           // heavy slide back
        (Kit.Clack(r, 1600, 90, 1.3, 0.03), 0.66, 1),           // slide slams home
        (Kit.Modal(0.3, 1100, new[] { 1, 1.5, 2.2 }, new[] { 1, 0.5, 0.3 }, new[] { 0.1, 0.07, 0.05 }), 0.665, 0.2));

    static double[] ColtReload(Rng r)
    {
        var parts = new List<(double[], double, double)>
        {
            (Kit.Click(r, 3000, 0.01), 0, 0.6),                 // loading gate opens
        };
        for (int k = 0; k < 3; k++)                              // a round in, then the cylinder turns a notch
        {
            double at = 0.13 + k * 0.18;
            parts.Add((Kit.Scrape(r, 0.03, 5000, 3500, 3), at, 0.3));
            parts.Add((Kit.Click(r, 1900, 0.008), at + 0.03, 0.45));
            parts.Add((Kit.Click(r, 4000, 0.005), at + 0.09, 0.35));
        }
        parts.Add((Kit.Click(r, 2800, 0.01), 0.7, 0.5));        // gate closed
        parts.Add((Kit.Click(r, 2200, 0.012), 0.82, 0.8));      // hammer back: click...
        parts.Add((Kit.Clack(r, 3400, 400, 0.4, 0.015), 0.865, 1)); // ...clack
        return Kit.Compose(1.0, parts.ToArray());
    }

    // Power cell swap: a falling blip, a rising charge whine with tremolo, two "ready" beeps.
    static double[] BlasterReload(Rng r)
    {
        var y = Buf.Make(0.92);
        var o = new Osc();
        var s = new Osc();
        var s2 = new Osc();
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double v = 0;
            if (t < 0.1) v += o.Square(Env.Glide(t, 900, 200, 0.03), 0.4) * Env.Perc(t, 0.002, 0.03) * 0.6;
            if (t > 0.12 && t < 0.68)
            {
                double u = (t - 0.12) / 0.56;
                double hz = 180 * DMath.Exp(u * 2.2);
                double trem = 0.65 + 0.35 * DMath.SinT(t * (18 + 30 * u));
                v += f.Low(s.Saw(hz) + 0.5 * s2.Sine(hz), hz * 5, 2) * trem * Env.Adsr(t - 0.12, 0.05, 0, 1, 0.04, 0.52) * 0.7;
            }
            y[i] = v;
        }
        var parts = new List<(double[], double, double)>
        {
            (y, 0, 1),
            (Kit.Click(r, 3000, 0.006), 0.1, 0.35),
            (Kit.Noise(r, 0.5, 0.2, 0.1, 9000, 6000, 0.1, 3000), 0.14, 0.08),
        };
        foreach (double at in new[] { 0.7, 0.79 })
        {
            var beep = Buf.Make(0.06);
            var b = new Osc();
            for (int i = 0; i < beep.Length; i++)
                beep[i] = b.Square(1760, 0.5) * Env.Adsr(i * Audio.Dt, 0.002, 0.01, 0.7, 0.012, 0.04);
            parts.Add((beep, at, 0.32));
        }
        return Kit.Compose(0.92, parts.ToArray());
    }

    static double[] HunterReload(Rng r)
    {
        var parts = new List<(double[], double, double)>();
        foreach (double at in new[] { 0.0, 0.22 })              // two shells pushed into the tube
        {
            parts.Add((Kit.Scrape(r, 0.05, 1600, 900, 2), at, 0.35));
            parts.Add((Kit.Clack(r, 1500, 170, 1.0), at + 0.05, 0.75));
        }
        parts.Add((Kit.Scrape(r, 0.07, 2000, 1000, 2), 0.52, 0.5)); // pump back...
        parts.Add((Kit.Clack(r, 1400, 150, 1.1), 0.59, 1));
        parts.Add((Kit.Scrape(r, 0.06, 1100, 2200, 2), 0.72, 0.5)); // ...and forward
        parts.Add((Kit.Clack(r, 1900, 190, 1.1), 0.78, 1));
        return Kit.Compose(1.0, parts.ToArray());
    }
}
