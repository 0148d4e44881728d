namespace Standoff.Synth;

/// <summary>What an effect is for: it sets how loud the effect is.</summary>
enum Role { Shot, Hit, Reload, Bite, Jingle, Interface, Accent, Click }

/// <summary>Every effect clip, by the name the game plays it under (file name = name + ".wav").</summary>
static class Effects
{
    public static readonly string[] GunIds =
        { "beretta", "coltDetective", "luger", "thompson", "deagle", "colt", "blaster", "zombieHunter" };

    /// <summary>Takes of a gun's shot, of "hit" and of "Bite": the game picks one at random by name.</summary>
    public const int Takes = 3;

    /// <summary>
    /// The loudness of each role, as its loudest 400 ms (LUFS, a mono clip counted on both speakers). The
    /// game plays weapon sounds at half the sound level and music at half the music level, so with both
    /// levels equal a shot is heard at its file's loudness - 6 dB, the music at the track's - 6 dB, and
    /// every other effect at its file's loudness. Music is mastered to <see cref="MusicLufs"/> (integrated):
    /// the shot then leads the music by 11 dB, "hit" sits 4 dB under the shot, reloads 5 dB over the music.
    /// </summary>
    public static double Target(Role role) => role switch
    {
        Role.Shot => -14,
        Role.Hit => -24,
        Role.Reload => -26,
        Role.Bite => -21,
        Role.Jingle => -21,
        Role.Interface => -26,
        Role.Accent => -24,
        Role.Click => -30,
        _ => -26,
    };

    public const double MusicLufs = -25;

    /// <summary>The game-side gain of a role relative to an effect (weapon sounds play at half volume).</summary>
    public static double PlayGainDb(Role role) => role == Role.Shot ? -6.02 : 0;

    public static IReadOnlyList<(string Name, Role Role, Func<Rng, double[]> Render)> All()
    {
        var list = new List<(string, Role, Func<Rng, double[]>)>
        {
            ("StartGame", Role.Jingle, StartGame),
            ("win", Role.Jingle, Win),
            ("GameOver", Role.Jingle, GameOver),
            ("HumanityLost", Role.Jingle, HumanityLost),
            ("Innocent", Role.Jingle, Innocent),
            ("NotEnough", Role.Interface, NotEnough),
            ("Equipped", Role.Interface, Equipped),
            ("ButtonClick", Role.Interface, ButtonClick),
            ("Bought", Role.Interface, Bought),
            ("DryFire", Role.Click, DryFire),
            ("Perfect", Role.Accent, Perfect),
            ("ComboUp", Role.Accent, ComboUp),
            ("Basic", Role.Shot, Basic),
        };
        AddTakes(list, "hit", Role.Hit, Hit);
        AddTakes(list, "Bite", Role.Bite, Bite);
        var shots = new Func<Rng, double[]>[] { BerettaShot, DetectiveShot, LugerShot, ThompsonShot, DeagleShot, ColtShot, BlasterShot, HunterShot };
        var reloads = new Func<Rng, double[]>[] { BerettaReload, DetectiveReload, LugerReload, ThompsonReload, DeagleReload, ColtReload, BlasterReload, HunterReload };
        for (int g = 0; g < GunIds.Length; g++)
        {
            AddTakes(list, GunIds[g] + "_shot", Role.Shot, shots[g]);
            list.Add((GunIds[g] + "_reload", Role.Reload, reloads[g]));
        }
        return list;
    }

    // The first take keeps the plain name; the others are name-2, name-3. Each draws its own noise and
    // its own small departures from the recipe (see Vary), so no two shots in a row are the same.
    static void AddTakes(List<(string, Role, Func<Rng, double[]>)> list, string name, Role role, Func<Rng, double[]> render)
    {
        list.Add((name, role, render));
        for (int t = 2; t <= Takes; t++) list.Add((name + "-" + t, role, render));
    }

    public static double[] Render(string name, Role role, Func<Rng, double[]> render) =>
        Kit.Finish(render(new Rng("sfx/" + name)), Target(role));

    /// <summary>A factor within ±amount of 1, from the take's own generator.</summary>
    static double Vary(Rng r, double amount) => r.Range(1 - amount, 1 + amount);

    // ---------------------------------------------------------------- interface and game events

    // A bullet into a zombie: a dull body thud, a wet squelch that sinks in pitch, a few bone splinters.
    // No crack of its own, so a kill never reads as a second shot.
    static double[] Hit(Rng r)
    {
        double v = Vary(r, 0.12);
        var thud = Kit.Thump(0.25, 260 * v, 120 * v, 0.012, 0.035);
        var squelch = Kit.BandNoise(r, 0.3, 1300 * Vary(r, 0.15), 480, 3.2, 0.002, 0.05);
        var splinters = Buf.Make(0.12);
        for (int k = 0; k < 4; k++)
            Buf.Add(splinters, Kit.Click(r, r.Range(2200, 3600), 0.003, 0.1), r.Range(0.004, 0.05), r.Range(0.3, 1));
        var y = Kit.Compose(0.3, (thud, 0, 0.7), (squelch, 0.003, 1), (splinters, 0, 0.3));
        return Saturated(y, 1.8);
    }

    static double[] Bite(Rng r)
    {
        var growl = Growl(r, 0.48 * Vary(r, 0.1), 82 * Vary(r, 0.12));
        double gap = 0.17 * Vary(r, 0.15);
        return Kit.Compose(0.5,
            (growl, 0.02, 0.5),
            (Chomp(r, 1.0), 0, 1),
            (Chomp(r, 0.8), gap, 0.9));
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
        var y = Buf.Make(0.5);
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

    // The hammer falling on an empty chamber: two dry ticks, nothing behind them.
    static double[] DryFire(Rng r) => Kit.Compose(0.12,
        (Kit.Click(r, 4200, 0.004, 0.5), 0, 1),
        (Kit.Click(r, 2300, 0.006, 0.3), 0.012, 0.45));

    // A perfect kill: one bright bell strike with a little sparkle on top.
    static double[] Perfect(Rng r)
    {
        var bell = Kit.Modal(0.4, 1568, new[] { 1, 2.0, 2.76, 4.1 }, new[] { 1, 0.45, 0.3, 0.15 },
            new[] { 0.2, 0.11, 0.07, 0.045 }, 0.001);
        var sparkle = Kit.BandNoise(r, 0.15, 6000, 11000, 3, 0.01, 0.035);
        return Kit.Compose(0.5, (bell, 0, 1), (sparkle, 0, 0.2));
    }

    // The multiplier going up: four quick rising plucks of a major chord.
    static double[] ComboUp(Rng r)
    {
        double[] notes = { 76, 80, 83, 88 };
        var parts = new List<(double[], double, double)>();
        for (int k = 0; k < notes.Length; k++)
            parts.Add((Pluck(0.4, DMath.MidiToHz(notes[k]), 0.045), k * 0.045, 0.6 + 0.12 * k));
        return Kit.Compose(0.4, parts.ToArray());
    }

    // An innocent shot: a sour brass stab (a tritone over a major seventh), a thud, a whistle sliding down.
    static double[] Innocent(Rng r)
    {
        var stab = Chord(r, 0.6, new[] { 50.0, 56, 61 }, 0.12);
        var thud = Kit.Thump(0.4, 120, 50, 0.02, 0.07);
        var slide = Buf.Make(0.55);
        var o = new Osc();
        var o2 = new Osc();
        for (int i = 0; i < slide.Length; i++)
        {
            double t = i * Audio.Dt;
            double hz = Env.Sweep(t, 1500, 520, 0.45) * (1 + 0.015 * DMath.SinT(9 * t));
            slide[i] = (o.Sine(hz) + 0.3 * o2.Sine(2 * hz)) * Env.Adsr(t, 0.02, 0.1, 0.8, 0.1, 0.42);
        }
        return Kit.Compose(0.8, (stab, 0, 0.9), (thud, 0, 0.5), (slide, 0.06, 0.5));
    }

    // The last of the player's humanity: a low choir sinking a fourth over a slowing heartbeat, then a boom.
    static double[] HumanityLost(Rng r)
    {
        var choir = Buf.Make(1.7);
        double[] chord = { 57, 60, 64 };
        for (int v = 0; v < chord.Length; v++)
        {
            var a = new Osc(r.Next());
            var b = new Osc(r.Next());
            var f1 = new Svf();
            var f2 = new Svf();
            for (int i = 0; i < choir.Length; i++)
            {
                double t = i * Audio.Dt;
                double hz = DMath.MidiToHz(chord[v] - 5 * Math.Min(1, t / 1.4)) * (1 + 0.006 * DMath.SinT(5.5 * t + v));
                double src = a.Saw(hz) + b.Saw(hz * 1.005);
                double vowel = f1.Band(src, 700, 5) + 0.5 * f2.Band(src, 1150, 6);
                choir[i] += vowel * Env.Adsr(t, 0.15, 0.2, 0.8, 0.45, 1.15);
            }
        }
        var parts = new List<(double[], double, double)> { (choir, 0, 0.8) };
        double[] beats = { 0, 0.17, 0.72, 0.92 };
        for (int k = 0; k < beats.Length; k++)
            parts.Add((Kit.Thump(0.3, 85, 42, 0.02, 0.05), beats[k], k < 2 ? 0.8 : 0.55));
        parts.Add((Kit.Thump(1.0, 70, 28, 0.05, 0.22), 1.25, 0.9));
        parts.Add((Kit.Noise(r, 0.6, 0.01, 0.12, 1800, 300, 0.1, 40), 1.25, 0.3));
        return Saturated(Kit.Compose(1.8, parts.ToArray()), 1.4);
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
        y = Kit.Echo(y, 0.17, 0.25, 3000);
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
        y = Kit.Echo(y, 0.13, 0.3, 4000);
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

    // The main menu's start: a starter pistol, a thin high crack with no body, ringing round a stadium.
    static double[] Basic(Rng r)
    {
        var crack = new Shot
        {
            Length = 0.3, Crack = 0.6, CrackTau = 0.0025, CrackHp = 4500, Body = 0.7, BodyTau = 0.014, BodyLp0 = 14000,
            BodyLp1 = 6000, BodyLpTau = 0.01, Boom = 0.1, BoomF0 = 400, BoomF1 = 200, BoomTau = 0.01, Tail = 0.45,
            TailTau = 0.07, TailLp = 5000, Drive = 4,
        }.Render(r);
        var y = Kit.Echo(crack, 0.21, 0.35, 5000);
        y = Kit.Echo(y, 0.43, 0.2, 3500);
        return Kit.Echo(y, 0.66, 0.1, 2500);
    }

    // Small 9 mm pistol: a tight bright snap with no low end at all, over at once, and the slide cycling.
    static double[] BerettaShot(Rng r)
    {
        double v = Vary(r, 0.06);
        var shot = new Shot
        {
            Length = 0.2, Crack = 0.5, CrackTau = 0.0015, CrackHp = 4200, Body = 1, BodyTau = 0.016, BodyLp0 = 14000, BodyLp1 = 5000,
            BodyLpTau = 0.012, BodyBand = 3400 * v, BodyQ = 1.1, Boom = 0.12, BoomF0 = 420 * v, BoomF1 = 260, BoomPitchTau = 0.006,
            BoomTau = 0.012, Tail = 0.3, TailTau = 0.03, TailLp = 4500, Drive = 8,
        }.Render(r);
        var y = Kit.Compose(0.2, (shot, 0, 1), (Kit.Click(r, 5200, 0.004), 0.024 * Vary(r, 0.1), 0.3),
            (Kit.Click(r, 4400, 0.005), 0.06 * Vary(r, 0.1), 0.22));
        return Kit.HighPass(y, 700, 3);
    }

    // Snub-nosed revolver: a short dark crack, and the cylinder ringing on like a struck bar.
    static double[] DetectiveShot(Rng r)
    {
        double v = Vary(r, 0.05);
        var shot = new Shot
        {
            Length = 0.45, Crack = 1, CrackTau = 0.002, CrackHp = 1800, Body = 0.8, BodyTau = 0.016, BodyLp0 = 5000, BodyLp1 = 1200,
            BodyLpTau = 0.012, BodyBand = 1500 * v, BodyQ = 1.6, Boom = 0.4, BoomF0 = 200, BoomF1 = 90, BoomTau = 0.025, Tail = 0.1,
            TailTau = 0.04, TailLp = 1500, Ring = 0.8, RingHz = 2650 * v, RingTau = 0.12, Drive = 3,
        }.Render(r);
        return Kit.HighPass(shot, 160, 2);
    }

    // Toggle-lock pistol: a round, hollow mid knock with no highs, then the toggle's snap-clack.
    static double[] LugerShot(Rng r)
    {
        double v = Vary(r, 0.06);
        var shot = new Shot
        {
            Length = 0.3, Crack = 0.1, CrackTau = 0.001, CrackHp = 1500, Body = 1, BodyTau = 0.03, BodyLp0 = 2500, BodyLp1 = 700,
            BodyLpTau = 0.015, BodyBand = 520 * v, BodyQ = 3, Boom = 0.5, BoomF0 = 210 * v, BoomF1 = 120, BoomTau = 0.035, Tail = 0.1,
            TailTau = 0.04, TailLp = 800, Drive = 3,
        }.Render(r);
        var y = Kit.Compose(0.35, (shot, 0, 1), (Kit.Clack(r, 1500, 300, 0.4, 0.01), 0.09 * Vary(r, 0.08), 0.45),
            (Kit.Clack(r, 1100, 260, 0.5, 0.01), 0.16 * Vary(r, 0.08), 0.35));
        return Kit.LowPass(y, 2600, 3);
    }

    // Submachine gun: three short rounds with clear gaps between, each a dry clap and the bolt's slam.
    static double[] ThompsonShot(Rng r)
    {
        double gap = 0.095 * Vary(r, 0.04);
        var parts = new List<(double[], double, double)>();
        double[] gains = { 1, 0.85, 0.92 };
        for (int k = 0; k < 3; k++)
        {
            var round = new Shot
            {
                Length = 0.09, Crack = 0.8, CrackTau = 0.0012, CrackHp = 2500, BodyTau = 0.009, BodyLp0 = 6000 - 600 * k, BodyLp1 = 1500,
                BodyLpTau = 0.007, BodyBand = 1200, BodyQ = 1.5, Boom = 0.6, BoomF0 = 160 + 6 * k, BoomF1 = 90, BoomTau = 0.014, Tail = 0.15,
                TailTau = 0.015, TailLp = 1700, Drive = 6,
            }.Render(r);
            parts.Add((round, k * gap, gains[k] * Vary(r, 0.08)));
        }
        return Kit.Compose(0.35, parts.ToArray());
    }

    // Heavy pistol: a deep boom under a dull crack, driven hard, rolling away low and long; nothing bright.
    static double[] DeagleShot(Rng r)
    {
        double v = Vary(r, 0.06);
        var y = new Shot
        {
            Length = 0.7, Crack = 0.3, CrackTau = 0.002, CrackHp = 900, Body = 0.8, BodyTau = 0.05, BodyLp0 = 2000, BodyLp1 = 250,
            BodyLpTau = 0.03, Boom = 1.6, BoomF0 = 95 * v, BoomF1 = 32, BoomPitchTau = 0.04, BoomTau = 0.17, Tail = 0.7,
            TailTau = 0.2, TailLp = 300, Drive = 4,
        }.Render(r);
        return Kit.LowPass(y, 1400, 3);
    }

    // Frontier revolver: a big crack slapping back twice off the false fronts of a street, and a ricochet.
    static double[] ColtShot(Rng r)
    {
        double v = Vary(r, 0.05);
        var shot = new Shot
        {
            Length = 0.2, Crack = 1, CrackTau = 0.0015, CrackHp = 2400, Body = 0.8, BodyTau = 0.012, BodyLp0 = 8000, BodyLp1 = 1800,
            BodyLpTau = 0.01, BodyBand = 1900 * v, BodyQ = 1.2, Boom = 0.4, BoomF0 = 160, BoomF1 = 80, BoomTau = 0.015, Tail = 0.1,
            TailTau = 0.02, TailLp = 2300, Drive = 3,
        }.Render(r);
        var whine = Buf.Make(0.45);
        var o = new Osc();
        double from = 4200 * Vary(r, 0.1);
        for (int i = 0; i < whine.Length; i++)
        {
            double t = i * Audio.Dt;
            double hz = Env.Sweep(t, from, from / 3, 0.3) * (1 + 0.01 * DMath.SinT(23 * t));
            whine[i] = o.Sine(hz) * Env.Adsr(t, 0.02, 0.05, 0.8, 0.2, 0.2);
        }
        var y = Kit.Compose(0.5, (shot, 0, 1), (whine, 0.05, 0.35));
        y = Kit.Echo(y, 0.13 * Vary(r, 0.05), 0.5, 1800);
        return Kit.Echo(y, 0.27 * Vary(r, 0.05), 0.3, 1200);
    }

    // Ray gun: a plunging, resonant pulse zap with a digital edge and a quick echo; no powder, no noise.
    static double[] BlasterShot(Rng r)
    {
        double v = Vary(r, 0.06);
        var zap = Buf.Make(0.3);
        var a = new Osc();
        var b = new Osc(0.37);
        var m = new Osc();
        var f = new Svf();
        for (int i = 0; i < zap.Length; i++)
        {
            double t = i * Audio.Dt;
            double hz = Env.Glide(t, 3000 * v, 300, 0.06);
            double s = a.Square(hz, 0.3) + 0.7 * b.Saw(hz * 1.005);
            s *= 0.6 + 0.4 * m.Sine(hz * 2.7);
            zap[i] = f.Low(s, hz * 3, 4) * Env.Perc(t, 0.001, 0.06);
        }
        Buf.NormalizeTo(zap, 1);
        for (int i = 0; i < zap.Length; i++) zap[i] = Shape.Crush(zap[i], 24);
        var y = Kit.Echo(zap, 0.09, 0.45, 6000);
        return Kit.HighPass(y, 250, 3);
    }

    // Shotgun: a wide wall of pellets, a heavy low thump and a long mid roll, then the pump racked: chk... chk.
    static double[] HunterShot(Rng r)
    {
        double v = Vary(r, 0.05);
        var shot = new Shot
        {
            Length = 0.7, Crack = 0.7, CrackTau = 0.004, CrackHp = 1300, Body = 1.2, BodyTau = 0.09, BodyLp0 = 9000,
            BodyLp1 = 2500, BodyLpTau = 0.08, BodyBand = 900 * v, BodyQ = 0.6, Boom = 1, BoomF0 = 110, BoomF1 = 45,
            BoomPitchTau = 0.03, BoomTau = 0.12, Tail = 0.8, TailTau = 0.25, TailLp = 2500, Drive = 3.5,
        }.Render(r);
        var spread = Kit.Noise(r, 0.3, 0.0005, 0.06, 12000, 4000, 0.06, 300);
        double pump = 0.42 * Vary(r, 0.05);
        return Kit.Compose(0.6, (shot, 0, 1), (spread, 0.006, 0.5),
            (Kit.Scrape(r, 0.06, 2000, 1000, 2), pump, 0.2), (Kit.Clack(r, 1400, 150, 1.1), pump + 0.06, 0.4),
            (Kit.Scrape(r, 0.05, 1100, 2200, 2), pump + 0.14, 0.2), (Kit.Clack(r, 1900, 190, 1.1), pump + 0.19, 0.45));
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
