/*
 * Checks that the replay verifier answers broken input with a ReplayFormatException or an outcome,
 * and lets no other kind of failure out. One recorded bot run, cached by PlayedRun, is the raw
 * material: tests copy its inputs or header and bend the copy, so the cached run must stay
 * unchanged. The hand-made cases mostly go through Verify, which sets a time limit. The fuzz test
 * bends the run through Mutated or its file bytes through Bytes, reads the result back, sets aside
 * the starts that StartingStateRules refuses, and re-plays a sample of the rest.
 */
using System.Numerics;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Replays;
using Standoff.Tests.Progress;
using Xunit;

namespace Standoff.Tests.Replays;

/// <summary>The re-play of damaged, made-up and fuzzed replays: a clear refusal or a re-play of what they hold, never a crash or a hang.</summary>
public class ReplayVerifierTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Filled by the first call of PlayedRun and handed to later callers, so the bot plays once.
    /// Callers get the same lists, so copy them before changing anything.
    /// </summary>
    private static (Replay replay, ReplayOutcome outcome)? played;

    /// <summary>A real run of the fair bot, recorded.</summary>
    internal static (Replay replay, ReplayOutcome outcome) PlayedRun()
    {
        // First throws when the bot produced no run, which fails the test here rather than
        // somewhere later.
        played ??= ReplayReplayTests.Play(s => new FairPlayer(s), 21, 2, 60).First();
        return played.Value;
    }

    /// <summary>
    /// The token turns a re-play that hangs into an OperationCanceledException after 30 seconds, so
    /// the test fails instead of blocking the suite.
    /// </summary>
    private static ReplayOutcome Verify(Replay r) => ReplayVerifier.Verify(r, new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);

    [Fact]
    public void Frames_of_no_time_re_play_to_a_run_that_never_went_live()
    {
        var (run, _) = PlayedRun();
        var inputs = new ReplayInputs();
        for (int i = 0; i < 500; i++) inputs.FrameTicks.Add(0);
        // Events from frame 500 on are left out, because the inputs hold no frame for them.
        foreach (var e in run.Inputs.Events) if (e.Frame < 500) inputs.Events.Add(e);
        var outcome = Verify(new Replay { Header = run.Header, Inputs = inputs });
        // The 500 frames are counted although no time passed in them, and the level is still the
        // one the start gave.
        Assert.Equal(new ReplayOutcome(0, 0, 0, 500, run.Header.Start.Level, false), outcome);
    }

    [Fact]
    public void Inputs_cut_short_re_play_to_the_run_as_closing_the_game_there_would_bank_it()
    {
        var (run, whole) = PlayedRun();
        // Integer division: 1001 recorded frames give 500, so frames 0 to 499 stay and the filter
        // below keeps just the events of those frames.
        int half = run.Inputs.FrameTicks.Count / 2;
        var inputs = new ReplayInputs();
        inputs.FrameTicks.AddRange(run.Inputs.FrameTicks.Take(half));
        inputs.Events.AddRange(run.Inputs.Events.Where(e => e.Frame < half));
        var outcome = Verify(new Replay { Header = run.Header, Inputs = inputs });
        Assert.Equal(half, outcome.Frames);
        // The cut run is the beginning of the whole one, so it cannot have more kills.
        Assert.InRange(outcome.Kills, 0, whole.Kills);
        // The same cut re-plays the same: nothing of the window or the machine is in it.
        Assert.Equal(outcome, Verify(new Replay { Header = run.Header, Inputs = inputs }));
    }

    [Fact]
    public void A_start_no_player_could_have_is_refused_before_anything_is_played()
    {
        var (run, _) = PlayedRun();
        var s = run.Header.Start;
        // The inputs are those of the real run, so the refusal has to come from the header.
        var forged = new Replay
        {
            Header = new ReplayHeader { Seed = run.Header.Seed, Start = Copy(s, healthLevel: 9), PlayerName = "someone else" },
            Inputs = run.Inputs,
        };
        var e = Assert.Throws<ReplayFormatException>(() => Verify(forged));
        // The message must name the field and its value, so a refusal for some other reason does
        // not pass.
        Assert.Contains("health upgrade at 9", e.Message);
    }

    [Fact]
    public void A_re_play_stops_when_its_time_is_up()
    {
        var (run, _) = PlayedRun();
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the call, so the result does not depend on the machine's speed.
        // ThrowsAny also accepts subclasses such as TaskCanceledException.
        cancelled.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => ReplayVerifier.Verify(run, cancelled.Token));
    }

    /// <summary>
    /// An argument left null keeps the value of s. healthLevel sets both HealthLevel and Health, so
    /// the two agree. A property added to ReplayStart must be added here too, or copies fall back
    /// to its default.
    /// </summary>
    internal static ReplayStart Copy(ReplayStart s, int? healthLevel = null, string? gun = null, string[]? powers = null, bool[]? unlocked = null,
        int? level = null, int? remaining = null, int[]? kinds = null, double? clock = null, float? scale = null) => new()
    {
        Level = level ?? s.Level, RemainingZombies = remaining ?? s.RemainingZombies, Zoins = s.Zoins, Gems = s.Gems,
        HealthLevel = healthLevel ?? s.HealthLevel, HumanityLevel = s.HumanityLevel, AmmoLevel = s.AmmoLevel, PickpocketLevel = s.PickpocketLevel,
        GunId = gun ?? s.GunId, SlotPowers = powers ?? s.SlotPowers, SlotsUnlocked = unlocked ?? s.SlotsUnlocked,
        Health = healthLevel ?? s.Health, Humanity = s.Humanity, ActiveKinds = kinds ?? s.ActiveKinds, LastActiveKind = s.LastActiveKind,
        ClockTime = clock ?? s.ClockTime, ClockUnscaledTime = s.ClockUnscaledTime, TimeScale = scale ?? s.TimeScale, FrameCount = s.FrameCount,
        AdPlaySeconds = s.AdPlaySeconds, AdsOn = s.AdsOn, AdsReadyIn = s.AdsReadyIn, ScreenSize = s.ScreenSize, SafeArea = s.SafeArea, PointerPosition = s.PointerPosition,
    };

    // --- Fuzzing ------------------------------------------------------------------------------------

    private static Replay Mutated(Replay run, Random r)
    {
        // Fresh lists keep the cached run whole. Between one and four changes are then laid on top
        // of each other, so a later change may meet inputs that an earlier one emptied; hence the
        // count guards.
        var inputs = new ReplayInputs();
        inputs.FrameTicks.AddRange(run.Inputs.FrameTicks);
        inputs.Events.AddRange(run.Inputs.Events);
        int changes = 1 + r.Next(4);
        for (int c = 0; c < changes; c++)
        {
            int frames = inputs.FrameTicks.Count;
            switch (r.Next(8))
            {
                // The new length is zero, the maximum, or a random one that may be as low as -5.
                case 0: if (frames > 0) inputs.FrameTicks[r.Next(frames)] = r.Next(4) switch { 0 => 0, 1 => FrameTime.MaxTicks, 2 => r.Next(-5, 5000), _ => r.Next(0, 1000) }; break;
                // With keep at 10, frames 0 to 9 stay and events from frame 10 on go with the
                // frames they belonged to. A keep of 0 empties the inputs.
                case 1: if (frames > 2) { int keep = r.Next(frames); inputs.FrameTicks.RemoveRange(keep, frames - keep); inputs.Events.RemoveAll(e => e.Frame >= keep); } break;
                // The kind is a number from 0 to 11 cast to the enum, and a C# cast does not check
                // that the enum defines it.
                case 2: for (int k = r.Next(1, 80); k > 0 && frames > 0; k--) inputs.Events.Add(new ReplayEvent(r.Next(frames), (ReplayEventKind)r.Next(0, 12), Value(r))); break;
                case 3: if (inputs.Events.Count > 0) { int i = r.Next(inputs.Events.Count); inputs.Events[i] = inputs.Events[i] with { Value = Value(r) }; } break;
                case 4: if (inputs.Events.Count > 0) inputs.Events.RemoveAt(r.Next(inputs.Events.Count)); break;
                case 5: for (int k = r.Next(1, 3000); k > 0; k--) inputs.FrameTicks.Add(r.Next(0, 400)); break;
                // Seventy presses pile up on one frame. With no frames left they go to frame 0,
                // which then does not exist.
                case 6: { int f = frames > 0 ? r.Next(frames) : 0; for (int k = 0; k < 70; k++) inputs.Events.Add(new ReplayEvent(f, ReplayEventKind.Press, new Vector4(540, 1500, 0, 0))); } break;
                default: inputs.Events.Sort((a, b) => a.Frame.CompareTo(b.Frame)); break;
            }
        }
        // Puts added events back in frame order. List.Sort is not stable, so events of one frame
        // may still change places.
        inputs.Events.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        var s = run.Header.Start;
        // One start in five stays as it was. The fixed bounds need at least 8 entries in GunIds
        // and 14 in PowerIds, or the indexing throws.
        var start = r.Next(5) switch
        {
            0 => Copy(s, level: r.Next(-2, 40), remaining: r.Next(-1, 500)),
            1 => Copy(s, gun: r.Next(3) == 0 ? "ak47" : StartingStateRules.GunIds[r.Next(8)], powers: [StartingStateRules.PowerIds[r.Next(14)], r.Next(2) == 0 ? "" : "insane", "rage"], unlocked: [true, r.Next(2) == 0, r.Next(2) == 0]),
            2 => Copy(s, clock: r.Next(3) switch { 0 => double.NaN, 1 => -1, _ => r.NextDouble() * 1e4 }, scale: r.Next(3) == 0 ? 7f : (float)r.NextDouble()),
            3 => Copy(s, kinds: [0, 1, r.Next(0, 30)]),
            _ => s,
        };
        return new Replay { Header = new ReplayHeader { Seed = r.Next(3) == 0 ? r.Next() : run.Header.Seed, Start = start, PlayerName = "fuzz" }, Inputs = inputs };
    }

    /// <summary>
    /// Two draws in six give a point on or just around a 1080 by 1920 screen; the others give NaN,
    /// infinity, a small number or a far-off point.
    /// </summary>
    private static Vector4 Value(Random r) => r.Next(6) switch
    {
        0 => new Vector4(float.NaN, 0, 0, 0),
        1 => new Vector4(float.PositiveInfinity, -1, 0, 0),
        2 => new Vector4(r.Next(0, 40), 0, 0, 0),
        3 => new Vector4(-5, 1e9f, 0, 0),
        _ => new Vector4(r.Next(-100, 1200), r.Next(-100, 2100), r.Next(0, 1080), r.Next(0, 1920)),
    };

    private static byte[] Bytes(byte[] good, Random r)
    {
        // Works on a copy, as the same good bytes serve every odd case. The loop ends early once
        // the list is empty, so Reseal may be handed an empty array.
        var b = new List<byte>(good);
        int changes = 1 + r.Next(6);
        for (int c = 0; c < changes && b.Count > 0; c++)
        {
            int at = r.Next(b.Count);
            switch (r.Next(5))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)r.Next(256); break;
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, r.Next(1, 40))); break;
                case 3: for (int k = r.Next(1, 40); k > 0; k--) b.Insert(at, (byte)r.Next(256)); break;
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        var bytes = b.ToArray();
        // Most are sealed again, so the reader's own checks meet the damage rather than the checksum.
        return r.Next(4) == 0 ? bytes : ReplayFileTests.Reseal(bytes);
    }

    [Fact]
    public void Mutated_replays_are_read_or_refused_and_what_reads_re_plays_or_is_refused()
    {
        var (run, _) = PlayedRun();
        var good = ReplayFile.Write(run);
        // The fixed seed makes a failure repeatable. Adding or removing a random draw anywhere in
        // Mutated, Value or Bytes changes the cases after it.
        var random = new Random(20270103);
        int cases = 10_000 * StoredTextFuzz.Scale, read = 0, refused = 0, replayed = 0, startRefused = 0;
        var toReplay = new List<Replay>();
        for (int i = 0; i < cases; i++)
        {
            // Even cases bend the replay and write it, odd ones damage the file. Writing stands
            // outside the try, so a throw from Write fails the test.
            byte[] bytes = i % 2 == 0 ? ReplayFile.Write(Mutated(run, random)) : Bytes(good, random);
            Replay r;
            // Only the reader's own refusal is caught; any other exception type ends the test as a
            // crash.
            try { r = ReplayFile.Read(bytes); read++; }
            catch (ReplayFormatException e) { refused++; Assert.False(string.IsNullOrWhiteSpace(e.Message)); continue; }
            if (StartingStateRules.Check(r.Header.Start) != null) { startRefused++; continue; }
            // Re-playing is slow, so only a capped sample is kept. As 7 is odd, the picks
            // alternate between the two sorts of case: 0 is a bent replay, 7 damaged bytes, 14 a
            // bent replay again.
            if (toReplay.Count < 40 * StoredTextFuzz.Scale && i % 7 == 0) toReplay.Add(r);
        }
        foreach (var r in toReplay)
        {
            try
            {
                // Running out of the 20 seconds is not caught below, so a hang fails the test.
                var o = ReplayVerifier.Verify(r, new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token);
                Assert.InRange(o.Frames, 0, r.Inputs.FrameTicks.Count);
                replayed++;
            }
            catch (ReplayFormatException) { refused++; }
        }
        // Guards the fuzzing itself: if nearly everything were read or nearly everything refused,
        // one side would go untested. At a scale of 1 both counts must pass 1000.
        Assert.True(read > cases / 10 && refused > cases / 10, $"read {read}, refused {refused}");
        Assert.True(replayed > 0 && startRefused > 0, $"re-played {replayed}, starts refused {startRefused}");
        output.WriteLine($"replay fuzz: {cases} mutated, {read} read, {refused} refused, {startRefused} starts refused, {replayed} re-played");
    }
}
