/*
 * Synthesises single drum hits and pitched notes as sample arrays. Most drums build their parts
 * with Kit and mix them with Kit.Compose, which normalises a part to peak 1 before applying its
 * gain; the hi-hat, the shaker and the pitched voices run their own loop over oscillators, filters
 * and an envelope. Oscillators and filters are created inside the call, so no note leaves state
 * behind for the next. What does carry over is the caller's Rng: a voice that takes one advances
 * it, so the order of calls affects the sound. Returned buffers run past the nominal length to
 * hold the decay or release, so a caller mixing notes must allow for the overlap.
 */
namespace Standoff.Synth;

/// <summary>The music's voices. Each renders one note as a mono buffer that starts at t = 0.</summary>
static class Inst
{
    public static double[] Kick(Rng r, double vel)
    {
        // The 0.8 is a minimum: Thump stretches to attack + 11 * ampTau = 0.0005 + 1.76 s, and
        // Compose adds 0.05 s, so a kick lasts about 1.81 s.
        var body = Kit.Thump(0.8, 165, 45, 0.028, 0.16);
        var click = Kit.Noise(r, 0.02, 0.0001, 0.002, 9000, 4000, 0.002, 1500);
        var y = Kit.Compose(0.8, (body, 0, 1), (click, 0, 0.25));
        // Velocity multiplies after the saturation, so a soft kick has the same drive and timbre
        // as a loud one.
        for (int i = 0; i < y.Length; i++) y[i] = Shape.Saturate(y[i], 1.8) * vel;
        return y;
    }

    public static double[] Snare(Rng r, double vel)
    {
        var tone = Kit.Thump(0.3, 250, 185, 0.02, 0.05);
        var noise = Kit.Noise(r, 0.4, 0.0005, 0.085, 10000, 4500, 0.05, 900);
        var y = Kit.Compose(0.4, (tone, 0, 0.55), (noise, 0, 1));
        Buf.Scale(y, vel);
        return y;
    }

    public static double[] Clap(Rng r, double vel)
    {
        // Three bursts at 0, 11 and 22 ms make the flutter of several hands; the last, with a
        // decay of 70 ms against 4 ms, carries the tail. The calls draw from r in turn, so the
        // bursts are different noise.
        var y = Kit.Compose(0.3,
            (Kit.BandNoise(r, 0.02, 1300, 1200, 1.2, 0.0003, 0.004), 0, 0.8),
            (Kit.BandNoise(r, 0.02, 1300, 1200, 1.2, 0.0003, 0.004), 0.011, 0.9),
            (Kit.BandNoise(r, 0.28, 1300, 1000, 1.0, 0.0003, 0.07), 0.022, 1));
        Buf.Scale(y, vel);
        return y;
    }

    /// <summary>
    /// Base pitches in Hz, read by Hat at 2.1 times these values: 205.3 sounds at about 431 Hz and
    /// 800 at 1680 Hz.
    /// </summary>
    static readonly double[] MetalHz = { 205.3, 304.4, 369.6, 522.7, 540, 800 };

    /// <summary>Hi-hat: six detuned squares (a metallic cluster) plus noise, both high-passed.</summary>
    public static double[] Hat(Rng r, double vel, bool open)
    {
        double tau = open ? 0.16 : 0.025;
        // The length is set here by hand, at 5 tau for the open hat and 6 for the closed one, so a
        // longer tau needs a longer buffer.
        var y = Buf.Make(open ? 0.8 : 0.15);
        var oscs = Array.ConvertAll(MetalHz, _ => new Osc(r.Next()));
        var bp = new Svf();
        var hp = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double m = 0;
            for (int k = 0; k < oscs.Length; k++) m += oscs[k].Square(MetalHz[k] * 2.1);
            double v = bp.Band(m, 9500, 1.2) * 0.35 + r.Noise() * 0.6;
            y[i] = hp.High(v, 6500) * Env.Perc(t, 0.0005, tau) * vel;
        }
        return y;
    }

    public static double[] Crash(Rng r, double vel)
    {
        var y = Kit.Noise(r, 2.2, 0.001, 0.45, 12000, 7000, 0.4, 3500);
        // Sets the peak to vel exactly, where the Compose-based drums scale a mix whose peak
        // depends on how its parts overlap. The buffer is 0.001 + 11 * 0.45 = 4.951 s long, not
        // 2.2.
        Buf.NormalizeTo(y, vel);
        return y;
    }

    public static double[] Shaker(Rng r, double vel)
    {
        var y = Buf.Make(0.08);
        var hp = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            y[i] = hp.High(r.Noise(), 5500) * Env.Adsr(t, 0.008, 0.03, 0.2, 0.03, 0.03) * vel;
        }
        return y;
    }

    /// <summary>A dry wooden tick: the clock under the menu track.</summary>
    public static double[] Tick(Rng r, double vel)
    {
        var y = Kit.Compose(0.06,
            (Kit.Modal(0.06, 2500, new[] { 1, 2.31, 3.9 }, new[] { 1, 0.4, 0.2 }, new[] { 0.01, 0.006, 0.004 }), 0, 1),
            (Kit.Click(r, 4200, 0.003, 0.1), 0, 0.4));
        Buf.Scale(y, vel);
        return y;
    }

    public static double[] Tom(Rng r, double hz, double vel)
    {
        // The pitch starts at 1.7 times hz and settles on it: a 100 Hz tom falls from 170 Hz.
        var y = Kit.Compose(0.8,
            (Kit.Thump(0.8, hz * 1.7, hz, 0.035, 0.16), 0, 1),
            (Kit.Noise(r, 0.1, 0.0005, 0.02, 5000, 1500, 0.02, 200), 0, 0.25));
        Buf.Scale(y, vel);
        return y;
    }

    /// <summary>Round sine bass with a little triangle for definition.</summary>
    public static double[] SubBass(double hz, double dur, double vel)
    {
        // The extra 0.1 s must cover the 0.08 s release that follows dur, or the note would end in
        // a click. The other voices shaped by Adsr with a dur keep the same margin.
        var y = Buf.Make(dur + 0.1);
        var a = new Osc();
        var b = new Osc();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            y[i] = Shape.Saturate(a.Sine(hz) + 0.3 * b.Triangle(hz * 2), 1.3) * Env.Adsr(t, 0.01, 0.15, 0.85, 0.08, dur) * vel;
        }
        return y;
    }

    /// <summary>Saw bass with a plucked filter, driven, over a sine an octave below.</summary>
    public static double[] SawBass(double hz, double dur, double vel, double bright)
    {
        var y = Buf.Make(dur + 0.05);
        var a = new Osc();
        var b = new Osc();
        var sub = new Osc();
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            // With bright = 1 the cutoff starts at 2760 Hz and is down to about 1116 Hz after 60
            // ms; with bright = 0 it stays at 160 Hz.
            double cut = 160 + bright * 2600 * DMath.Exp(-t / 0.06);
            double v = f.Low(a.Saw(hz) + 0.5 * b.Square(hz * 1.004), cut, 1.6);
            // The sub joins after the filter and the saturation, so it stays a pure sine however
            // hard the saws are driven.
            y[i] = (Shape.Saturate(v, 2) + 0.55 * sub.Sine(hz * 0.5)) * Env.Adsr(t, 0.002, 0.08, 0.7, 0.03, dur) * vel;
        }
        return y;
    }

    /// <summary>Plucked synth: saw and pulse through a fast-closing filter.</summary>
    public static double[] Pluck(double hz, double dur, double vel, double tau = 0.22)
    {
        var y = Buf.Make(dur + 0.3);
        var a = new Osc();
        var b = new Osc(0.5);
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double v = 0.6 * a.Saw(hz) + 0.4 * b.Square(hz * 1.003, 0.3);
            // Perc knows nothing of dur, so this gate is what ends the note: a linear fade that
            // reaches zero where the buffer stops. With dur = 0.5 it is 0.5 at t = 0.65.
            double gate = t < dur ? 1 : Math.Max(0, 1 - (t - dur) / 0.3);
            y[i] = f.Low(v, Env.Glide(t, 5000, 500, 0.07), 1.2) * Env.Perc(t, 0.002, tau) * gate * vel;
        }
        return y;
    }

    /// <summary>One side of a pad: three detuned saws under a slowly breathing low-pass.</summary>
    public static double[] Pad(Rng r, double hz, double dur, double vel, double cutoff = 1100)
    {
        double release = 1.2;
        var y = Buf.Make(dur + release);
        // Detuning, oscillator starts and LFO phase are drawn from r in that order, so two calls
        // with the same r give differing sides for a stereo pair.
        double[] detune = { 1 - r.Range(0.002, 0.005), 1, 1 + r.Range(0.002, 0.005) };
        var oscs = Array.ConvertAll(detune, _ => new Osc(r.Next()));
        var f = new Svf();
        double lfoPhase = r.Next();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double v = 0;
            for (int k = 0; k < oscs.Length; k++) v += oscs[k].Saw(hz * detune[k]);
            // SinT counts in turns, so this is a 0.15 Hz wave, one breath in about 6.7 s, moving
            // the default 1100 Hz between 825 and 1375.
            double cut = cutoff * (1 + 0.25 * DMath.SinT(lfoPhase + 0.15 * t));
            y[i] = f.Low(v, cut, 0.8) * Env.Adsr(t, 0.6, 0.6, 0.8, release, dur) * vel / 3;
        }
        return y;
    }

    /// <summary>FM bell: a sine phase-modulated at an inharmonic ratio, the modulation dying first.</summary>
    public static double[] Bell(double hz, double dur, double vel)
    {
        var y = Buf.Make(dur + 1.2);
        double pc = 0, pm = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            // The modulation depth falls from 1.75 towards 0.25, so the strike is bright and the
            // ring nearly a plain sine.
            double index = 1.5 * DMath.Exp(-t / 0.25) + 0.25;
            double v = DMath.Sin(DMath.TwoPi * pc + index * DMath.SinT(pm));
            // Phases are kept in turns and wrapped to [0, 1), which leaves the sine unchanged and
            // stops them growing over a long note.
            pc += hz * Audio.Dt; pc -= Math.Floor(pc);
            pm += hz * 3.5 * Audio.Dt; pm -= Math.Floor(pm);
            // Full level lasts until 0.6 s after dur, then fades to zero over the remaining 0.6 s
            // of the buffer.
            double gate = t < dur + 0.6 ? 1 : Math.Max(0, 1 - (t - dur - 0.6) / 0.6);
            y[i] = v * Env.Perc(t, 0.002, 0.7) * gate * vel;
        }
        return y;
    }

    /// <summary>Lead: pulse and saw with a filter blip at the onset and vibrato that fades in.</summary>
    public static double[] Lead(double hz, double dur, double vel)
    {
        var y = Buf.Make(dur + 0.15);
        var a = new Osc();
        var b = new Osc(0.3);
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            // No vibrato before 0.12 s and full depth from 0.32 s, so short notes stay steady; the
            // depth of 0.6% is about 10 cents.
            double vib = 1 + 0.006 * Math.Clamp((t - 0.12) / 0.2, 0, 1) * DMath.SinT(5.5 * t);
            double pw = 0.35 + 0.1 * DMath.SinT(0.7 * t);
            double v = a.Square(hz * vib, pw) + 0.6 * b.Saw(hz * vib * 1.004);
            double cut = 2200 + 3000 * DMath.Exp(-t / 0.12);
            y[i] = f.Low(v, cut, 1.1) * Env.Adsr(t, 0.006, 0.12, 0.7, 0.12, dur) * vel;
        }
        return y;
    }

    /// <summary>Chord stab: detuned saws per note, the filter snapping shut.</summary>
    public static double[] Stab(Rng r, double[] hzs, double dur, double vel)
    {
        var y = Buf.Make(dur + 0.15);
        foreach (double hz in hzs)
            foreach (double detune in new[] { 0.995, 1.005 })
            {
                // Oscillator and filter are new for every saw, since the voices are rendered one
                // after another and added into y.
                var o = new Osc(r.Next());
                var f = new Svf();
                for (int i = 0; i < y.Length; i++)
                {
                    double t = i * Audio.Dt;
                    double cut = 600 + 3500 * DMath.Exp(-t / 0.06);
                    // Dividing by the number of notes keeps big chords from growing louder; the
                    // two saws of a note are not divided further. An empty hzs skips the loops and
                    // returns silence.
                    y[i] += f.Low(o.Saw(hz * detune), cut, 1) * Env.Adsr(t, 0.003, 0.1, 0.5, 0.12, dur) * vel / hzs.Length;
                }
            }
        return y;
    }

    /// <summary>Overdriven two-saw "guitar" pick: short, so repeated picks make the tremolo.</summary>
    public static double[] Guitar(double hz, double dur, double vel)
    {
        var y = Buf.Make(dur + 0.08);
        var a = new Osc();
        var b = new Osc(0.4);
        var c = new Osc(0.1);
        var pre = new OnePole();
        var post = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = i * Audio.Dt;
            double v = a.Saw(hz) + b.Saw(hz * 1.006) + 0.5 * c.Square(hz * 0.5);
            // Lows are thinned before the heavy drive so they don't swamp the distortion; the
            // low-pass after it tames the harmonics the drive adds.
            v = Shape.Saturate(pre.High(v, 200) * 1.5, 5);
            y[i] = post.Low(v, 3200, 1.3) * Env.Adsr(t, 0.002, 0.04, 0.65, 0.05, dur) * vel;
        }
        return y;
    }
}
