/*
 * Composes three looping pieces of music in code and renders each to a stereo pair of sample
 * arrays. Each piece makes its own Track, adds notes to the track's buses through Put, and then
 * hands it to Mixdown, which applies delay, reverb, pumping, filtering, saturation and a loudness
 * gain. Every note has to be placed before Mixdown, because the effects read finished buses. Time
 * is counted in sixteenths, sixteen to a bar, and note names are turned into MIDI numbers and then
 * into hertz. Each track's random generator is seeded from its name and passed to instruments as
 * they are called.
 */
namespace Standoff.Synth;

/// <summary>
/// A loop of whole bars. Notes are written modulo the loop length, so a note ringing past the end
/// lands at the start; the bus effects then run over the loop several times and keep the last pass.
/// The result is exactly periodic: the last frame leads into the first like any two neighbours.
/// </summary>
sealed class Track
{
    public readonly int Step;       // samples per sixteenth
    public readonly int Length;     // samples in the loop
    /// <summary>
    /// Dry and Duck carry the direct sound, and a note goes to one pair or the other. Rev and Dly
    /// hold extra copies that feed the effects only.
    /// </summary>
    public readonly double[] DryL, DryR, DuckL, DuckR, RevL, RevR, DlyL, DlyR;
    /// <summary>
    /// One generator serves the whole track, so the order of the instrument calls that take it is
    /// part of the result. Program can compare files on disk with a fresh render, so reordering
    /// such calls may show up there.
    /// </summary>
    public readonly Rng Rng;
    /// <summary>
    /// Sum of squared samples per part name, filled by Put. Ordinal sorting keeps the printed order
    /// independent of culture and of the order of placement.
    /// </summary>
    readonly SortedDictionary<string, double> energy = new(StringComparer.Ordinal);

    public Track(string name, int stepSamples, int bars)
    {
        Step = stepSamples;
        // Always a whole number of beats, which Mixdown needs for its pump. The menu has 7350 * 16
        // * 12 = 1,411,200 samples.
        Length = stepSamples * 16 * bars;
        DryL = new double[Length]; DryR = new double[Length];
        DuckL = new double[Length]; DuckR = new double[Length];
        RevL = new double[Length]; RevR = new double[Length];
        DlyL = new double[Length]; DlyR = new double[Length];
        Rng = new Rng("music/" + name);
    }

    /// <summary>Places a note at a sixteenth. <paramref name="duck"/> puts it on the bus the kick pumps.</summary>
    public void Put(string part, double[] note, double step, double gain, double pan = 0,
        double reverb = 0, double delay = 0, bool duck = false)
    {
        // Pan runs from -1 (left) to 1 (right) and maps to an angle from 0 to a quarter turn.
        // Since cos² + sin² = 1, the power stays the same across the range; the centre gives each
        // side about 0.707 of the gain.
        double angle = (pan + 1) * DMath.Pi / 4;
        double gl = DMath.Cos(angle) * gain, gr = DMath.Sin(angle) * gain;
        var (l, r) = duck ? (DuckL, DuckR) : (DryL, DryR);
        // Changes the caller's array in place, so render a new array for each placement instead of
        // passing one twice.
        Buf.FadeEnd(note);
        // Step may be fractional and is rounded to the nearest sample. It must not be negative,
        // because the remainder below would then be a negative index.
        int start = (int)Math.Round(step * Step);
        double e = 0;
        for (int i = 0; i < note.Length; i++)
        {
            // The remainder is taken for each sample, so a note may wrap at any point, and more
            // than once if it is longer than the loop.
            int j = (start + i) % Length;
            double v = note[i];
            l[j] += v * gl;
            r[j] += v * gr;
            // The sends are taken after gain and pan and come on top of the direct sound. They
            // bypass the duck bus, so the reverb and echoes of a ducked note are not pumped.
            RevL[j] += v * gl * reverb; RevR[j] += v * gr * reverb;
            DlyL[j] += v * gl * delay; DlyR[j] += v * gr * delay;
            // Measured before panning, which is fair because panning keeps the power. Sends are
            // not counted, and overlapping notes add as energies, not as waveforms.
            e += v * v * gain * gain;
        }
        energy[part] = energy.GetValueOrDefault(part) + e;
    }

    public double Seconds => (double)Length / Audio.Rate;

    /// <summary>Rough loudness of each part over the loop, for balancing the mix.</summary>
    public IEnumerable<(string Part, double Db)> PartLevels()
    {
        // Mean square in decibels over the whole loop, so a loud but rare part reads low. The
        // floor of 1e-12 stops a silent part at -120 dB instead of minus infinity.
        foreach (var (part, e) in energy)
            yield return (part, 10 * Math.Log10(Math.Max(1e-12, e / Length)));
    }
}

static class Music
{
    /// <summary>
    /// Read at the end of Mixdown, so it has to be set before a piece is rendered.
    /// </summary>
    public static bool PrintLevels;

    /// <summary>
    /// Listing the pieces renders nothing; the work happens when a Render delegate is called. Each
    /// call builds a new Track with the same seed name, so no state is carried between renders.
    /// Program uses the name here as the file name of the WAV.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<(double[] L, double[] R)> Render)> All() => new (string, Func<(double[], double[])>)[]
    {
        ("menu", Menu),
        ("ingame1", Ingame1),
        ("ingame2", Ingame2),
    };

    // ------------------------------------------------------------------ helpers

    /// <summary>"A4" = 69, "Bb3" = 58, "C#5" = 73.</summary>
    static int N(string s)
    {
        // The position of the letter in the string is its semitone above C, with the blanks
        // standing where the black keys are: E is 4, F is 5, B is 11. The variable i marks where
        // the octave number starts.
        int pc = "C D EF G A B".IndexOf(s[0]), i = 1;
        if (pc < 0) throw new ArgumentException(s);
        if (s[1] == '#') { pc++; i = 2; }
        else if (s[1] == 'b') { pc--; i = 2; }
        // Octave -1 starts at 0, hence the + 1. For "Bb3", pc is 11 - 1 = 10, and 12 * 4 + 10 =
        // 58.
        return 12 * (int.Parse(s[i..]) + 1) + pc;
    }

    static int[] Ns(string notes) => Array.ConvertAll(notes.Split(' ', StringSplitOptions.RemoveEmptyEntries), N);

    static double Hz(int midi) => DMath.MidiToHz(midi);

    /// <summary>Melody text: "step:len:note" items, e.g. "0:6:A5 6:2:G5 8:8:F5".</summary>
    static IEnumerable<(double Step, double Len, int Note)> Melody(string text)
    {
        // Step and length are in sixteenths, with the step counted from the start of the bar.
        // Items are parsed lazily, so a malformed one throws only when the loop reaches it. The
        // invariant culture keeps "." as the decimal point on every machine.
        foreach (string item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = item.Split(':');
            yield return (double.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture),
                double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), N(p[2]));
        }
    }

    /// <summary>
    /// Delay and reverb over the send buses, the kick's pump on the duck bus, a DC guard, glue
    /// saturation, and the final peak. Every stateful stage runs over the loop several times and keeps
    /// the last pass, so its state at the loop start is the state the loop end leaves behind.
    /// </summary>
    static (double[] L, double[] R) Mixdown(Track t, string name, double reverbGain, double delayGain,
        double delaySteps, double pumpDepth, double pumpTau)
    {
        int n = t.Length;
        var dl = new double[n]; var dr = new double[n];
        // The delay time is given in sixteenths so that echoes stay on the grid. Three steps in
        // the menu make 22,050 samples.
        var delay = new PingPong((int)Math.Round(delaySteps * t.Step), 0.38, 3200);
        // The delay object is not reset between passes, and each pass overwrites dl and dr. Only
        // the third pass remains, which started with echoes from the loop's end already in the
        // delay.
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < n; i++)
            {
                delay.Run(t.DlyL[i], t.DlyR[i], out double a, out double b);
                dl[i] = a; dr[i] = b;
            }

        var rl = new double[n]; var rr = new double[n];
        var reverb = new Reverb(0.84, 0.3);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                // Part of the delay output also feeds the reverb, so the delay passes have to be
                // finished before this loop starts.
                reverb.Run(t.RevL[i] + dl[i] * 0.3, t.RevR[i] + dr[i] * 0.3, out double a, out double b);
                rl[i] = a; rr[i] = b;
            }

        int beat = t.Step * 4, ramp = Audio.Samples(0.004);
        // Gain curve for one beat: it falls from 1 to 1 - pumpDepth within 4 ms, then recovers
        // exponentially with time constant pumpTau in seconds. The short ramp avoids a jump in
        // level at the start of the beat. With a depth of 0.35 the lowest gain is 0.65.
        var pump = new double[beat];
        for (int i = 0; i < beat; i++)
        {
            double dip = i < ramp ? (double)i / ramp : DMath.Exp(-(i - ramp) * Audio.Dt / pumpTau);
            pump[i] = 1 - pumpDepth * dip;
        }

        var l = new double[n]; var r = new double[n];
        var hpL = new OnePole(); var hpR = new OnePole();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                // The pump follows the beat grid and not the placed kicks, so it also dips on
                // beats without one, as in the breakdown of ingame1. The loop is a whole number of
                // beats, so the curve joins up at the seam.
                double g = pump[i % beat];
                double xl = t.DryL[i] + t.DuckL[i] * g + rl[i] * reverbGain + dl[i] * delayGain;
                double xr = t.DryR[i] + t.DuckR[i] * g + rr[i] * reverbGain + dr[i] * delayGain;
                // The filters keep their state from the first pass into the second, so the kept
                // pass starts with what the loop's end left behind.
                l[i] = hpL.High(xl, 25);
                r[i] = hpR.High(xr, 25);
            }

        // One peak for both channels preserves the stereo balance. Dividing by it makes the amount
        // of saturation independent of the overall mix level, so scaling every part alike changes
        // nothing. The loop must contain sound, since the peak is a divisor.
        double peak = Math.Max(Buf.Peak(l), Buf.Peak(r));
        for (int i = 0; i < n; i++)
        {
            l[i] = Shape.Saturate(l[i] / peak, 1.4);
            r[i] = Shape.Saturate(r[i] / peak, 1.4);
        }
        // Mastered by loudness, so the effects' levels are set against a known music level.
        double gain = DMath.DbToGain(Effects.MusicLufs - Loudness.Integrated(new[] { l, r }));
        Buf.Scale(l, gain);
        Buf.Scale(r, gain);

        if (PrintLevels)
        {
            Console.WriteLine($"{name}: {t.Seconds:F2} s, part levels before the master stage:");
            foreach (var (part, db) in t.PartLevels()) Console.WriteLine($"    {part,-10} {db,7:F1} dB");
        }
        return (l, r);
    }

    // Consecutive equal chords are held as one pad note instead of swelling again each bar.
    static IEnumerable<(int Bar, int Bars, int[] Notes)> Held(int[][] chords, Func<int, bool> active)
    {
        int b = 0;
        while (b < chords.Length)
        {
            int e = b + 1;
            while (e < chords.Length && chords[e] == chords[b] && active(e) == active(b)) e++;
            if (active(b)) yield return (b, e - b, chords[b]);
            b = e;
        }
    }

    // ------------------------------------------------------------------ menu: A minor, 90 BPM, 12 bars

    static (double[], double[]) Menu()
    {
        var t = new Track("menu", 7350, 12);            // 90 BPM: a sixteenth is exactly 7350 samples
        var r = t.Rng;
        int[] am = Ns("A3 C4 E4"), f = Ns("A3 C4 F4"), dm = Ns("A3 D4 F4"), bb = Ns("Bb3 D4 F4"), e = Ns("G#3 B3 E4");
        int[][] pads = { am, am, f, f, dm, dm, bb, e, am, f, dm, e };
        int[] roots = Ns("A1 A1 F1 F1 D2 D2 Bb1 E2 A1 F1 D2 E2");
        int[][] arps =
        {
            Ns("A4 C5 E5 A5"), Ns("A4 C5 E5 B5"), Ns("F4 A4 C5 F5"), Ns("F4 A4 C5 E5"), Ns("D4 F4 A4 D5"), Ns("D4 F4 A4 C5"),
            Ns("D4 F4 Bb4 D5"), Ns("E4 G#4 B4 E5"), Ns("A4 C5 E5 A5"), Ns("F4 A4 C5 F5"), Ns("D4 F4 A4 D5"), Ns("E4 G#4 B4 D5"),
        };
        int[] arpOrder = { 0, 2, 1, 3, 0, 2, 1, 2 };

        // Nine held chords result: the first three last two bars each, the other six one bar each.
        foreach (var (bar, bars, notes) in Held(pads, _ => true))
            for (int k = 0; k < notes.Length; k++)
            {
                double dur = bars * 16 * t.Step * Audio.Dt;
                double pan = (k - 1) * 0.5;
                // Each note is rendered twice and the two are placed 0.3 apart in pan. The three
                // chord notes centre on -0.5, 0 and 0.5.
                t.Put("pad", Inst.Pad(r, Hz(notes[k]), dur, 1, 900), bar * 16, 0.16, pan - 0.15, 0.6);
                t.Put("pad", Inst.Pad(r, Hz(notes[k]), dur, 1, 900), bar * 16, 0.16, pan + 0.15, 0.6);
            }

        string[] bell =
        {
            "", "", "", "",
            "0:6:A5 6:2:G5 8:8:F5", "0:4:E5 4:4:F5 8:8:D5", "0:6:D5 6:2:F5 8:8:A5", "0:8:G#5 8:4:B5 12:4:E5",
            "0:6:A5 6:2:B5 8:8:C6", "0:8:A5 8:8:F5", "0:6:F5 6:2:E5 8:8:D5", "0:8:E5 8:4:G#5 12:4:B5",
        };

        for (int bar = 0; bar < 12; bar++)
        {
            int s0 = bar * 16;
            double stepSec = t.Step * Audio.Dt;
            int root = roots[bar];
            // The root lasts 11 sixteenths and the note a fifth (7 semitones) above it enters on
            // the last beat, leaving a sixteenth between them: A1, then E2. Bass is the only part
            // of this piece on the duck bus.
            t.Put("bass", Inst.SubBass(Hz(root), 11 * stepSec, 1), s0, 0.27, 0, 0, 0, true);
            t.Put("bass", Inst.SubBass(Hz(root + 7), 3.5 * stepSec, 0.8), s0 + 12, 0.27, 0, 0, 0, true);

            // A heartbeat: a soft double kick, fuller once the melody arrives.
            bool full = bar >= 4;
            t.Put("kick", Inst.Kick(r, full ? 0.8 : 0.6), s0, 0.55);
            if (full) t.Put("kick", Inst.Kick(r, 0.45), s0 + 3, 0.55);
            if (full && bar % 2 == 1) t.Put("clap", Inst.Clap(r, 0.5), s0 + 12, 0.6, 0.1, 0.5);

            for (int beat = 0; beat < 4; beat++)
                t.Put("tick", Inst.Tick(r, beat == 0 ? 0.8 : 0.55), s0 + beat * 4, 0.32, 0.35, 0.15);
            if (full)
                for (int s = 2; s < 16; s += 4) t.Put("hat", Inst.Hat(r, 0.5, false), s0 + s, 0.4, -0.3);
            // The shaker joins for the last four bars, with the weaker strokes on the even
            // sixteenths.
            if (bar >= 8)
                for (int s = 0; s < 16; s++) t.Put("shaker", Inst.Shaker(r, s % 2 == 0 ? 0.35 : 0.6), s0 + s, 0.18, 0.4);

            if (bar >= 2)
                for (int k = 0; k < 8; k++)
                {
                    // arpOrder indexes the bar's notes, so each arps entry needs four. Bar 2 plays
                    // F4 C5 A4 F5 F4 C5 A4 C5 in eighths, alternating left and right.
                    int note = arps[bar][arpOrder[k]];
                    t.Put("arp", Inst.Pluck(Hz(note), 1.5 * stepSec, k % 2 == 0 ? 1 : 0.75, 0.25), s0 + 2 * k, 0.2,
                        k % 2 == 0 ? -0.35 : 0.35, 0.25, 0.45);
                }

            foreach (var (step, len, note) in Melody(bell[bar]))
                t.Put("bell", Inst.Bell(Hz(note), len * stepSec, 1), s0 + step, 0.22, 0.1, 0.5, 0.3);
        }
        // The numbers are reverb gain, delay gain, delay in sixteenths, pump depth and pump
        // recovery in seconds.
        return Mixdown(t, "menu", 0.9, 0.55, 3, 0.35, 0.18);
    }

    // ------------------------------------------------------------------ ingame1: E minor, 126 BPM, 24 bars

    static (double[], double[]) Ingame1()
    {
        var t = new Track("ingame1", 5250, 24);         // 126 BPM: a sixteenth is exactly 5250 samples
        var r = t.Rng;
        double stepSec = t.Step * Audio.Dt;
        int[] em = Ns("E4 G4 B4 E5"), c = Ns("E4 G4 C5 E5"), d = Ns("D4 F#4 A4 D5"), b = Ns("D#4 F#4 B4 D#5");
        int[][] cycle = { em, em, c, c, d, d, b, b };
        int[] cycleRoots = Ns("E2 E2 C2 C2 D2 D2 B1 B1");
        var chords = new int[24][];
        var roots = new int[24];
        // Repeats the eight-bar cycle three times by copying references, not array contents, which
        // is what lets Held merge the paired bars.
        for (int i = 0; i < 24; i++) { chords[i] = cycle[i % 8]; roots[i] = cycleRoots[i % 8]; }
        static bool Breakdown(int bar) => bar >= 16 && bar < 20;
        static bool WithLead(int bar) => (bar >= 8 && bar < 16) || bar >= 20;

        string[] lead =
        {
            "0:3:E5 3:3:G5 6:2:B5 8:2:A5 10:2:G5 12:2:F#5 14:2:E5",
            "0:6:B5 6:2:A5 8:4:G5 12:4:F#5",
            "0:3:E5 3:3:G5 6:2:C6 8:2:B5 10:2:G5 12:4:E5",
            "0:6:G5 6:2:A5 8:8:B5",
            "0:3:F#5 3:3:A5 6:2:D6 8:2:C6 10:2:A5 12:2:F#5 14:2:A5",
            "0:6:D6 6:2:C6 8:4:B5 12:4:A5",
            "0:3:D#5 3:3:F#5 6:2:B5 8:2:A5 10:2:F#5 12:2:D#5 14:2:F#5",
            "0:8:B5 8:4:A5 12:4:F#5",
        };
        string[] breakdownBell = { "0:8:E5 8:8:B4", "0:8:G5 8:8:F#5", "0:8:E5 8:8:G5", "0:4:C6 4:4:B5 8:4:G5 12:4:E5" };
        int[] arpOrder = { 0, 1, 2, 1, 3, 2, 1, 2, 0, 1, 2, 3, 2, 1, 2, 1 };

        // Pads sound from bar 8 to bar 19, as six chords of two bars, an octave below the written
        // notes.
        foreach (var (bar, bars, notes) in Held(chords, bar => bar >= 8 && bar < 20))
            foreach (int note in notes)
            {
                double dur = bars * 16 * stepSec;
                t.Put("pad", Inst.Pad(r, Hz(note - 12), dur, 1, 1400), bar * 16, 0.09, -0.5, 0.5, 0, true);
                t.Put("pad", Inst.Pad(r, Hz(note - 12), dur, 1, 1400), bar * 16, 0.09, 0.5, 0.5, 0, true);
            }

        for (int bar = 0; bar < 24; bar++)
        {
            int s0 = bar * 16;
            bool down = Breakdown(bar);
            int root = roots[bar];

            if (bar % 8 == 0 || bar == 20) t.Put("crash", Inst.Crash(r, 1), s0, 0.35, 0.2, 0.3);
            // Bar 19 ends the breakdown, so the kick returns there together with the snare roll
            // below to lead into bar 20.
            if (!down || bar == 19)
                for (int s = 0; s < 16; s += 4) t.Put("kick", Inst.Kick(r, 1), s0 + s, 0.8);
            if (!down)
            {
                t.Put("clap", Inst.Clap(r, 1), s0 + 4, 0.7, 0, 0.25);
                t.Put("clap", Inst.Clap(r, 1), s0 + 12, 0.7, 0, 0.25);
                t.Put("snare", Inst.Snare(r, 0.8), s0 + 4, 0.55);
                t.Put("snare", Inst.Snare(r, 0.8), s0 + 12, 0.55);
                for (int s = 0; s < 16; s++)
                {
                    // Strongest on the eighth between two beats, medium on the beat, weakest on
                    // the odd sixteenths.
                    double vel = s % 4 == 2 ? 0.9 : s % 2 == 0 ? 0.55 : 0.35;
                    t.Put("hat", Inst.Hat(r, vel, false), s0 + s, 0.45, 0.25);
                }
                if (WithLead(bar))
                    for (int s = 2; s < 16; s += 4) t.Put("openhat", Inst.Hat(r, 0.7, true), s0 + s, 0.22, -0.25);
            }
            else
            {
                t.Put("clap", Inst.Clap(r, 0.8), s0 + 12, 0.35, 0, 0.5);
                for (int s = 0; s < 16; s += 2) t.Put("hat", Inst.Hat(r, 0.5, false), s0 + s, 0.22, 0.25);
                // The roll grows evenly from 0.25 on the first sixteenth to 1 on the last.
                if (bar == 19)
                    for (int s = 0; s < 16; s++) t.Put("snare", Inst.Snare(r, 0.25 + 0.75 * s / 15.0), s0 + s, 0.3, 0, 0.2);
            }

            // Rolling bass on the three sixteenths after each kick; held notes in the breakdown.
            if (!down)
                for (int beat = 0; beat < 4; beat++)
                    for (int k = 1; k < 4; k++)
                    {
                        // The third note jumps an octave, so a root of E2 gives E2 E2 E3 after
                        // each kick.
                        int note = k == 3 ? root + 12 : root;
                        t.Put("bass", Inst.SawBass(Hz(note), 0.8 * stepSec, 1, k == 1 ? 1 : 0.7), s0 + beat * 4 + k, 0.42, 0, 0, 0, true);
                    }
            else
                t.Put("bass", Inst.SawBass(Hz(root), 15 * stepSec, 0.9, 0.25), s0, 0.42, 0, 0, 0, true);

            // Only bars 0 to 7 meet this condition. In odd bars the second half moves up an
            // octave, so bar 1 plays E5 instead of E4 at step 8.
            if (!WithLead(bar) && !down)
                for (int s = 0; s < 16; s++)
                {
                    int note = chords[bar][arpOrder[s]] + (s >= 8 && bar % 2 == 1 ? 12 : 0);
                    t.Put("arp", Inst.Pluck(Hz(note), 0.7 * stepSec, s % 4 == 0 ? 1 : 0.7, 0.12), s0 + s, 0.16,
                        s % 2 == 0 ? -0.4 : 0.4, 0.15, 0.35, true);
                }

            if (WithLead(bar))
            {
                string line = lead[bar >= 20 ? bar - 16 : bar - 8];
                foreach (var (step, len, note) in Melody(line))
                {
                    // Cutting 0.3 of a sixteenth leaves a gap between notes, so written lengths
                    // must exceed 0.3; the shortest here is 2. From bar 20 a quieter copy an
                    // octave lower thickens the line.
                    t.Put("lead", Inst.Lead(Hz(note), (len - 0.3) * stepSec, 1), s0 + step, 0.24, 0.05, 0.3, 0.35);
                    if (bar >= 20)
                        t.Put("lead", Inst.Lead(Hz(note - 12), (len - 0.3) * stepSec, 1), s0 + step, 0.14, -0.3, 0.3, 0.2);
                }
                if (bar % 2 == 1)
                {
                    var stab = Array.ConvertAll(chords[bar], m => Hz(m));
                    t.Put("stab", Inst.Stab(r, stab, 1.5 * stepSec, 1), s0 + 14, 0.35, 0.3, 0.35, 0.3, true);
                }
            }

            if (down)
                foreach (var (step, len, note) in Melody(breakdownBell[bar - 16]))
                    t.Put("bell", Inst.Bell(Hz(note), len * stepSec, 1), s0 + step, 0.26, -0.1, 0.6, 0.4);
        }
        return Mixdown(t, "ingame1", 0.6, 0.45, 3, 0.55, 0.09);
    }

    // ------------------------------------------------------------------ ingame2: D minor, 140 BPM, 24 bars

    static (double[], double[]) Ingame2()
    {
        var t = new Track("ingame2", 4725, 24);         // 140 BPM: a sixteenth is exactly 4725 samples
        var r = t.Rng;
        double stepSec = t.Step * Audio.Dt;
        // One chord per bar, repeated every four bars. Neighbouring bars always differ, so the
        // pads below are placed bar by bar without Held.
        int[][] cycle = { Ns("D4 F4 A4"), Ns("D4 F4 Bb4"), Ns("D4 G4 Bb4"), Ns("C#4 E4 A4") };
        int[] cycleRoots = Ns("D2 Bb1 G1 A1");
        static bool HalfTime(int bar) => bar >= 16 && bar < 20;
        static bool WithGuitar(int bar) => (bar >= 8 && bar < 16) || bar >= 20;

        string[] riff =
        {
            "0:8:A4 8:4:D5 12:4:F5", "0:6:F5 6:2:E5 8:8:D5", "0:4:D5 4:4:Bb4 8:4:G4 12:4:Bb4", "0:6:A4 6:2:C#5 8:8:E5",
            "0:4:D5 4:4:F5 8:8:A5", "0:4:G5 4:4:F5 8:8:D5", "0:6:Bb5 6:2:A5 8:8:G5", "0:4:E5 4:2:F5 6:2:E5 8:4:C#5 12:4:A4",
        };
        string[] halfBell = { "0:12:A5 12:4:G5", "0:12:F5 12:4:D5", "0:8:G5 8:8:Bb5", "0:8:A5 8:4:C#6 12:4:E6" };

        for (int bar = 16; bar < 20; bar++)
            foreach (int note in cycle[bar % 4])
            {
                t.Put("pad", Inst.Pad(r, Hz(note), 16 * stepSec, 1, 1600), bar * 16, 0.1, -0.45, 0.6);
                t.Put("pad", Inst.Pad(r, Hz(note), 16 * stepSec, 1, 1600), bar * 16, 0.1, 0.45, 0.6);
            }

        for (int bar = 0; bar < 24; bar++)
        {
            int s0 = bar * 16;
            int root = cycleRoots[bar % 4];
            int[] chord = cycle[bar % 4];
            bool half = HalfTime(bar);

            if (bar % 8 == 0 || bar == 20) t.Put("crash", Inst.Crash(r, 1), s0, 0.28, -0.2, 0.3);
            // In the last bar, toms take over steps 12 to 15. The snare on 12, the hats from 12 on
            // and all three quiet snares are left out to make room.
            bool fill = bar == 23;
            if (!half)
            {
                foreach (int s in new[] { 0, 2, 10 }) t.Put("kick", Inst.Kick(r, s == 0 ? 1 : 0.85), s0 + s, 0.8);
                foreach (int s in new[] { 4, 12 })
                    if (!(fill && s == 12)) t.Put("snare", Inst.Snare(r, 1), s0 + s, 0.8, 0.05, 0.2);
                foreach (int s in new[] { 7, 9, 15 })
                    if (!fill) t.Put("snare", Inst.Snare(r, 0.22), s0 + s, 0.8, 0.05);
                for (int s = 0; s < 16; s += 2)
                    if (!(fill && s >= 12))
                        t.Put("hat", Inst.Hat(r, s % 4 == 0 ? 0.8 : 0.5, s == 14), s0 + s, s == 14 ? 0.25 : 0.45, 0.3);
                // Takes effect in bars 7 and 15, leading into the sections that start at 8 and 16.
                // Bar 23 would match too, but has the tom fill.
                if (bar % 8 == 7 && !fill)
                    foreach (int s in new[] { 13, 14, 15 }) t.Put("snare", Inst.Snare(r, 0.6), s0 + s, 0.45, 0.05, 0.2);
            }
            else
            {
                foreach (int s in new[] { 0, 10 }) t.Put("kick", Inst.Kick(r, 1), s0 + s, 0.8);
                t.Put("snare", Inst.Snare(r, 1), s0 + 8, 0.8, 0.05, 0.45);
                for (int s = 0; s < 16; s += 2) t.Put("hat", Inst.Hat(r, 0.45, false), s0 + s, 0.25, 0.3);
                if (bar == 19)
                {
                    // Pitches in hertz, two hits each, descending over the second half of the bar
                    // while the hits get stronger and move from right to left.
                    double[] toms = { 196, 196, 165, 165, 131, 131, 98, 98 };
                    for (int k = 0; k < 8; k++) t.Put("tom", Inst.Tom(r, toms[k], 0.6 + 0.05 * k), s0 + 8 + k, 0.45, 0.4 - 0.1 * k, 0.3);
                }
            }
            if (fill)
            {
                double[] toms = { 220, 175, 140, 110 };
                for (int k = 0; k < 4; k++) t.Put("tom", Inst.Tom(r, toms[k], 1), s0 + 12 + k, 0.5, 0.4 - 0.25 * k, 0.3);
            }

            // Gallop: an eighth and two sixteenths per beat; the last beat climbs to the fifth every other bar.
            if (!half)
                for (int beat = 0; beat < 4; beat++)
                    foreach (int k in new[] { 0, 2, 3 })
                    {
                        int note = beat == 3 && bar % 2 == 1 ? root + 7 : root;
                        double len = k == 0 ? 1.7 : 0.8;
                        t.Put("bass", Inst.SawBass(Hz(note), len * stepSec, k == 0 ? 1 : 0.8, 0.8), s0 + beat * 4 + k, 0.38, 0, 0, 0, true);
                    }
            else
                t.Put("bass", Inst.SubBass(Hz(root), 15.5 * stepSec, 1), s0, 0.6, 0, 0, 0, true);

            // Chord stabs fill bars 0 to 7. Once the guitar plays, only even bars keep one, an
            // octave lower and quieter, to stay out of its range.
            if (!half && !WithGuitar(bar))
            {
                var hz = Array.ConvertAll(chord, m => Hz(m));
                foreach (int s in new[] { 6, 14 }) t.Put("stab", Inst.Stab(r, hz, 1.2 * stepSec, 1), s0 + s, 0.4, -0.2, 0.3, 0.4, true);
            }
            if (!half && WithGuitar(bar) && bar % 2 == 0)
            {
                var hz = Array.ConvertAll(chord, m => Hz(m - 12));
                t.Put("stab", Inst.Stab(r, hz, 1.2 * stepSec, 1), s0 + 14, 0.24, -0.3, 0.3, 0.3, true);
            }

            // Tremolo-picked lead: every sixteenth of a melody note is picked again.
            if (WithGuitar(bar))
            {
                string line = riff[bar >= 20 ? bar - 16 : bar - 8];
                foreach (var (step, len, note) in Melody(line))
                    for (int k = 0; k < (int)len; k++)
                    {
                        double vel = k == 0 ? 1 : 0.75;
                        t.Put("guitar", Inst.Guitar(Hz(note), 0.75 * stepSec, vel), s0 + step + k, 0.34, 0.2, 0.25, 0.2);
                        if (bar >= 20)
                            t.Put("guitar", Inst.Guitar(Hz(note + 12), 0.75 * stepSec, vel), s0 + step + k, 0.17, -0.35, 0.25, 0.2);
                    }
            }

            if (half)
                foreach (var (step, len, note) in Melody(halfBell[bar - 16]))
                    t.Put("bell", Inst.Bell(Hz(note), len * stepSec, 1), s0 + step, 0.28, 0.1, 0.6, 0.4);
        }
        return Mixdown(t, "ingame2", 0.55, 0.4, 3, 0.4, 0.08);
    }
}
