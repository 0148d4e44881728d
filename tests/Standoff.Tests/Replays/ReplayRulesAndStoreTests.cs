/*
 * Checks what surrounds the replay format: which starting states are accepted, how runs are kept
 * on disk, what the verify command prints and returns, and how frame times become whole ticks. The
 * store and command tests work in temporary folders of their own, which are removed afterwards.
 * Most replays come from the sample builders of the neighbouring tests, while the command tests
 * and the data folder test use runs that were really played. In the store tests saving is followed
 * by Flush before the folder is examined.
 */
using System.Numerics;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Replays;
using Standoff.Run;
using Xunit;

namespace Standoff.Tests.Replays;

/// <summary>
/// Starts from one legal state, forges a single aspect of it per row and expects the rules to name
/// that aspect. A second test holds the rules' lists of guns and powers against the content files.
/// </summary>
public class StartingStateRulesTests
{
    /// <summary>
    /// Built anew on each use. The third slot is both locked and empty, which leaves room for the
    /// row that puts a power into it.
    /// </summary>
    private static ReplayStart Good => ReplayFileTests.Start(5, "colt", ["lucky", "shy", ""], [true, true, false]);

    /// <summary>
    /// Each row must break one rule only, or another reason might be reported first. That is why
    /// the row with the first slot locked also empties the powers, and the row with two slots
    /// shortens both arrays.
    /// </summary>
    public static readonly TheoryData<string, ReplayStart, string> Forged = new()
    {
        { "a level below the first", ReplayVerifierTests.Copy(Good, level: -1), "level -1" },
        { "more kills to go than the quota", ReplayVerifierTests.Copy(Good, remaining: 999), "not possible at level 5" },
        { "an upgrade past the sixth", ReplayVerifierTests.Copy(Good, healthLevel: 7), "health upgrade at 7" },
        { "an unknown gun", ReplayVerifierTests.Copy(Good, gun: "ak47"), "unknown gun" },
        { "an unknown power", ReplayVerifierTests.Copy(Good, powers: ["godMode", "", ""]), "unknown power" },
        { "a power in a locked slot", ReplayVerifierTests.Copy(Good, powers: ["lucky", "", "rage"]), "slot 3, which is locked" },
        { "one power in two slots", ReplayVerifierTests.Copy(Good, powers: ["lucky", "lucky", ""]), "two slots" },
        { "the first slot locked", ReplayVerifierTests.Copy(Good, unlocked: [false, true, false], powers: ["", "", ""]), "first power slot" },
        { "two slots only", ReplayVerifierTests.Copy(Good, powers: ["lucky", ""], unlocked: [true, true]), "3 power slots" },
        { "kinds the level does not have", ReplayVerifierTests.Copy(Good, kinds: [0, 1, 20]), "level 5" },
        { "a clock that is not a number", ReplayVerifierTests.Copy(Good, clock: double.NaN), "clock" },
        { "a time scale above 1", ReplayVerifierTests.Copy(Good, scale: 3f), "time scale" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_start_no_honest_player_could_have_is_named(string what, ReplayStart start, string reason)
    {
        // The unforged state has to pass, otherwise a refusal below would say nothing about the
        // forged value.
        Assert.Null(StartingStateRules.Check(Good));
        var why = StartingStateRules.Check(start);
        Assert.NotNull(why);
        Assert.Contains(reason, why);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void The_rules_know_every_gun_and_power_of_the_content()
    {
        string root = Content.FindRoot();
        // Reads the id from inside the file, not from its name.
        string Id(string file) => System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("id").GetString()!;
        // The comparison covers order as well as content: the ids must stand in the order of the
        // sorted file paths. A gun file added without its id in the rules fails here, and so does
        // the reverse.
        Assert.Equal(Directory.GetFiles(Path.Combine(root, "Guns"), "*.json").Order().Select(Id), StartingStateRules.GunIds);
        Assert.Equal(Directory.GetFiles(Path.Combine(root, "Powers"), "*.json").Order().Select(Id), StartingStateRules.PowerIds);
    }
}

/// <summary>
/// Saves runs into a folder and checks which files remain. The test framework makes a new instance
/// for each case, so the random folder name keeps the cases apart.
/// </summary>
public sealed class ReplayStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "standoff-replays-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A test that never created the folder ends up in the catch as well, since a missing directory
    /// is a kind of IOException.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void The_last_twenty_runs_stay_and_the_best_besides_them()
    {
        var store = new ReplayStore(Path.Combine(dir, "replays"));
        // Of these 25 scores the last twenty begin at the sixth, 50. The best, 900, is second and
        // so falls outside them, and the newest is 5, which no rule about high scores would keep.
        int[] scores = [40, 900, 10, 30, 20, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160, 170, 180, 190, 200, 210, 220, 230, 5];
        for (int i = 0; i < scores.Length; i++)
        {
            var r = ReplayFileTests.Sample(frames: 30);
            // Dates lie one second apart, which gives the runs a clear order from oldest to
            // newest.
            var dated = new Replay { Header = new ReplayHeader { Start = r.Header.Start, DateUtc = new DateTime(2027, 1, 3, 10, 0, i, DateTimeKind.Utc) }, Inputs = r.Inputs };
            store.Save(dated, new ReplayOutcome(scores[i], 1, 1, 30, 0, false));
        }
        store.Flush();
        var runs = store.Runs();
        Assert.Equal(ReplayStore.kept, runs.Count);
        Assert.EndsWith("-5.skr", runs[0]);                       // newest first
        Assert.DoesNotContain(runs, f => f.EndsWith("-900.skr"));  // the best run is long past the last twenty...
        Assert.EndsWith("best-900.skr", store.BestPath);           // ...and kept as the best
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "best-*"));
        // Read throws on anything damaged, so this shows that the kept files are whole.
        foreach (var f in runs) ReplayFile.Read(File.ReadAllBytes(f));
    }

    /// <summary>
    /// Scores rise from 10 by one per run, so the last run saved is also the best: two runs end
    /// with 11 as the best. At 3000 frames a replay is large enough to matter where disk space is
    /// short.
    /// </summary>
    private static void SaveRuns(ReplayStore store, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var r = ReplayFileTests.Sample(frames: 3000);
            var dated = new Replay { Header = new ReplayHeader { Start = r.Header.Start, DateUtc = new DateTime(2027, 1, 3, 10, 0, i, DateTimeKind.Utc) }, Inputs = r.Inputs };
            store.Save(dated, new ReplayOutcome(10 + i, 1, 1, 3000, 0, false));
        }
        store.Flush();
    }

    /// <summary>
    /// With a million bytes above the reserve the runs fit and the usual twenty stay. With only 100
    /// above it a replay would eat into the reserve, so neither a run nor a best is written.
    /// </summary>
    [Theory]
    [InlineData(ReplayStore.reserveBytes + 1_000_000, 20, true)]
    [InlineData(ReplayStore.reserveBytes + 100, 0, false)]
    [InlineData(1000L, 0, false)]
    public void A_replay_that_would_leave_the_disk_short_of_room_for_the_progress_is_not_written(long free, int runsKept, bool best)
    {
        // The free space is replaced by a fixed answer, so it does not shrink as files are written
        // and each save meets the same limit.
        var store = new ReplayStore(Path.Combine(dir, "replays")) { freeBytes = _ => free };
        SaveRuns(store, 25);
        Assert.Equal(runsKept, store.Runs().Count);
        Assert.Equal(best, store.BestPath != null);
        if (runsKept == 0) Assert.Contains("kept for the progress", store.lastError);
    }

    [Fact]
    public void A_run_played_after_the_clock_was_set_back_is_kept_among_the_last_twenty()
    {
        var store = new ReplayStore(Path.Combine(dir, "replays"));
        var r = ReplayFileTests.Sample(frames: 30);
        Replay Dated(DateTime at) => new() { Header = new ReplayHeader { Start = r.Header.Start, DateUtc = at }, Inputs = r.Inputs };
        for (int i = 0; i < ReplayStore.kept; i++)
            store.Save(Dated(new DateTime(2030, 1, 1, 0, 0, i, DateTimeKind.Utc)), new ReplayOutcome(100 + i, 1, 1, 30, 0, false));
        // Dated three years before the twenty already there. If the store judged age by the date
        // in the replay, this newest run would be the one to go.
        store.Save(Dated(new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc)), new ReplayOutcome(7, 1, 1, 30, 0, false));
        store.Flush();
        var runs = store.Runs();
        Assert.Equal(ReplayStore.kept, runs.Count);
        Assert.Contains(runs, f => f.EndsWith("-7.skr"));
        Assert.DoesNotContain(runs, f => f.EndsWith("-100.skr"));   // the oldest written gave way
    }

    [Fact]
    public void A_write_a_kill_cut_short_is_cleared_by_a_later_one_and_a_write_under_way_is_left_alone()
    {
        var folder = Path.Combine(dir, "replays");
        Directory.CreateDirectory(folder);
        var torn = Path.Combine(folder, "run-20270101T000000000Z-5.skr.tmp");
        var underWay = Path.Combine(folder, "best-7.skr.tmp");
        File.WriteAllBytes(torn, new byte[100]);
        // Set back an hour, so it looks abandoned, while the other temporary file keeps the time
        // of its writing just now.
        File.SetLastWriteTimeUtc(torn, DateTime.UtcNow.AddHours(-1));
        File.WriteAllBytes(underWay, new byte[100]);
        SaveRuns(new ReplayStore(folder), 1);
        Assert.False(File.Exists(torn));
        Assert.True(File.Exists(underWay));
    }

    public static readonly TheoryData<string> JunkBests = new() { "random bytes", "empty", "cut short", "larger than a replay may be" };

    [Theory]
    [MemberData(nameof(JunkBests))]
    public void A_file_in_a_best_s_name_that_is_no_replay_does_not_stand_for_the_best(string what)
    {
        var folder = Path.Combine(dir, "replays");
        Directory.CreateDirectory(folder);
        var whole = ReplayFile.Write(ReplayFileTests.Sample(frames: 30));
        // The byte pattern is fixed, so a failure can be repeated. The last case is one byte over
        // the limit, the smallest file that is too large.
        byte[] junk = what switch
        {
            "random bytes" => Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 + 11)).ToArray(),
            "empty" => [],
            "cut short" => whole[..(whole.Length / 2)],
            _ => new byte[ReplayFile.MaxBytes + 1],
        };
        // The name claims a score far above those saved below. If it were believed, no later run
        // could replace it.
        File.WriteAllBytes(Path.Combine(folder, "best-999999.skr"), junk);
        var store = new ReplayStore(folder);
        // Checked before any save, so the store must reject the junk on its contents alone.
        Assert.Null(store.BestPath);
        SaveRuns(store, 2);
        Assert.EndsWith("best-11.skr", store.BestPath);
        // The false best has to be gone from the folder as well, not merely passed over.
        Assert.Equal([Path.Combine(folder, "best-11.skr")], Directory.GetFiles(folder, "best-*"));
        Assert.NotNull(ReplayStore.BestBytes(folder, 11));
    }

    /// <summary>
    /// Uses a real file system of 96 KB in place of a made-up number for the free space. Where one
    /// cannot be mounted the test is reported as skipped, with the reason.
    /// </summary>
    [SkippableFact]
    public void On_a_small_full_disk_the_replays_leave_the_progress_room_to_be_saved()
    {
        var disk = Path.Combine(Path.GetTempPath(), "standoff-replays-full-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(disk);
        // A file system of its own (root only), as a player's nearly full disk.
        Skip.If(!OperatingSystem.IsLinux() || Environment.UserName != "root" || Run("mount", "-t", "tmpfs", "-o", "size=96k", "tmpfs", disk) != 0,
            "a small tmpfs could not be mounted here (needs root on Linux)");
        try
        {
            var progress = Path.Combine(disk, "prefs.json");
            Assert.True(SafeFile.TryWrite(progress, new byte[6000], out _));
            var store = new ReplayStore(Path.Combine(disk, "replays"));
            Assert.NotNull(store.freeBytes(store.folder));
            // The store has to stop by itself here: the 6000 bytes of progress stay on the disk
            // while 7000 new ones are written, so there must be room for both.
            SaveRuns(store, 25);
            // The next save of the records writes its temporary copy beside the old one.
            Assert.True(SafeFile.TryWrite(progress, new byte[7000], out var error), error?.Message);
        }
        finally
        {
            // Unmounting comes before deleting, because a mounted folder cannot be removed. The -l
            // option detaches it even while something still holds it open, and the finally block
            // does this after a failed check too.
            Run("umount", "-l", disk);
            try { Directory.Delete(disk, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the exit code, or -1 if the program could not be started or was still running after
    /// 10 seconds. A machine without the mount tool therefore leads to a skip instead of an error.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(info)!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    [Fact]
    public void A_game_with_a_data_folder_writes_each_banked_run_there_and_it_re_plays_the_same()
    {
        var game = new HeadlessGame(seed: 31, dataFolder: dir);
        game.audio.record = false;
        var bot = new FairPlayer(77);
        bot.Attach(game);
        var outcomes = new List<ReplayOutcome>();
        // Added with +=, so a handler that is already there keeps being called beside this one.
        game.game.recorder.recorded += (_, o) => outcomes.Add(o);
        game.Step();
        // Stops at the second finished run, or after 5400 frames, which is 90 seconds at 60 frames
        // a second.
        for (int f = 0; f < 60 * 90 && outcomes.Count < 2; f++) { bot.BeforeFrame(); game.Step(); }
        game.Quit();
        Assert.NotEmpty(outcomes);
        var files = game.game.replays!.Runs();
        Assert.Equal(outcomes.Count, files.Count);
        // Runs lists the newest first while the outcomes were gathered oldest first, so one of
        // them has to be turned round before they are paired by index.
        files.Reverse();
        for (int i = 0; i < files.Count; i++)
            Assert.Equal(outcomes[i], ReplayCommand.Verify(files[i], CancellationToken.None));
    }
}

/// <summary>
/// Runs the command on files in a temporary folder and checks its exit code and both outputs: 0
/// with one line of JSON on the first, or 2 with one line of reason on the second.
/// </summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("standoff-verify-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The two writers stand in for standard output and standard error, so each can be checked on
    /// its own.
    /// </summary>
    private (int code, string stdout, string stderr) Run(byte[] bytes)
    {
        var path = Path.Combine(dir, "r.skr");
        File.WriteAllBytes(path, bytes);
        var o = new StringWriter(); var e = new StringWriter();
        int code = ReplayCommand.Run(path, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_whole_replay_prints_its_outcome_as_one_json_line()
    {
        var (run, outcome) = ReplayVerifierTests.PlayedRun();
        var (code, stdout, stderr) = Run(ReplayFile.Write(run));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The whole text is compared, so key order, spacing and the single line end are part of
        // what is promised. The boolean is spelt out because C# would print True, which is not
        // valid JSON.
        Assert.Equal($"{{\"score\":{outcome.Score},\"kills\":{outcome.Kills},\"zoins\":{outcome.Zoins},\"frames\":{outcome.Frames},\"level\":{outcome.Level},\"cleared\":{(outcome.Cleared ? "true" : "false")}}}" + Environment.NewLine, stdout);
    }

    [Theory]
    [InlineData("damaged", "checksum")]
    [InlineData("other build", "build '0.0.1-old'")]
    [InlineData("missing", "no file")]
    public void A_replay_that_cannot_be_re_played_exits_2_with_one_line_why(string what, string reason)
    {
        var (run, _) = ReplayVerifierTests.PlayedRun();
        // Only the build version is foreign. The file is otherwise well formed and has a right
        // checksum, so it is the build that must be refused.
        var bytes = ReplayFile.Write(what == "other build"
            ? new Replay { Header = new ReplayHeader { BuildVersion = "0.0.1-old", Seed = run.Header.Seed, Start = run.Header.Start }, Inputs = run.Inputs }
            : run);
        // Flipped after writing, so the stored checksum belongs to the bytes as they were.
        if (what == "damaged") bytes[bytes.Length / 2] ^= 1;
        int code; string stdout, stderr;
        if (what == "missing")
        {
            var o = new StringWriter(); var e = new StringWriter();
            code = ReplayCommand.Run(Path.Combine(dir, "none.skr"), o, e);
            (stdout, stderr) = (o.ToString(), e.ToString());
        }
        else (code, stdout, stderr) = Run(bytes);
        Assert.Equal(2, code);
        // Nothing may reach standard output on failure, so a program reading the JSON gets no half
        // result.
        Assert.Equal("", stdout);
        Assert.Contains(reason, stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("an endless device")]
    [InlineData("a folder")]
    public void A_path_that_is_no_replay_file_is_refused_at_once_in_one_line(string what)
    {
        string path = Path.Combine(dir, "r.skr");
        switch (what)
        {
            case "a named pipe":
                // On other systems the case ends here and passes without checking anything.
                if (!OperatingSystem.IsLinux()) return;
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
                Assert.True(File.Exists(path));
                break;
            case "an endless device":
                if (!OperatingSystem.IsLinux()) return;
                path = "/dev/zero";
                break;
            // A folder under the name of a replay file: the path exists, but there is no file to
            // read.
            default: Directory.CreateDirectory(path); break;
        }
        var o = new StringWriter(); var e = new StringWriter();
        // A pipe waited for a writer for ever, a device was read until memory ran out.
        var run = Task.Run(() => ReplayCommand.Run(path, o, e));
        // The command runs as a task, so a read that never returns becomes a failure after 10
        // seconds instead of hanging the whole test run.
        Assert.True(run.Wait(TimeSpan.FromSeconds(10)), $"{what}: still reading after 10 s");
        Assert.Equal(2, run.Result);
        Assert.Equal("", o.ToString());
        Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

/// <summary>
/// Checks the rounding of frame times to whole ticks, both over a long series where errors could
/// add up and for single odd values.
/// </summary>
public class FrameTimeTests
{
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 300)]
    [InlineData(1.0 / 144)]
    public void Whole_ticks_carry_their_rounding_so_the_clock_keeps_to_real_time(double step)
    {
        double carry = 0, real = 0;
        long ticks = 0;
        var r = new Random(3);
        for (int i = 0; i < 100_000; i++)
        {
            // Each frame lasts between half and one and a half times the step, so the fractions
            // left over vary from frame to frame.
            double d = step * (0.5 + r.NextDouble());
            real += d;
            // The carry passes the rest of one rounding on to the next. At 10,000 ticks a second,
            // 1/300 s is 33.33 ticks: the first frame gives 33, and the 0.33 left over makes the
            // second 34 rather than 33.
            ticks += FrameTime.Quantise(d, ref carry);
            // Checked after each frame: the total may be off by half a tick at most, however long
            // the run. The 1e-9 allows for floating-point error in the sums.
            Assert.InRange(ticks / (double)FrameTime.TicksPerSecond - real, -0.5 / FrameTime.TicksPerSecond - 1e-9, 0.5 / FrameTime.TicksPerSecond + 1e-9);
        }
    }

    /// <summary>
    /// Zero, negative and NaN times give no ticks, and long ones stop at MaxTicks. The last row
    /// lies inside the range and is converted plainly: 0.05 s is 500 ticks.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(10.0, FrameTime.MaxTicks)]
    [InlineData(0.1, FrameTime.MaxTicks)]
    [InlineData(0.05, 500)]
    public void A_frame_s_ticks_stay_within_what_the_clock_takes(double delta, int expected)
    {
        // Starts at zero, so the result depends on this one frame alone.
        double carry = 0;
        Assert.Equal(expected, FrameTime.Quantise(delta, ref carry));
    }
}
