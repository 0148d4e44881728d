/*
 * Builds replays in memory, writes them with ReplayFile.Write and reads them back, either to
 * compare them with what went in or to see them refused. Start and Sample make valid replays, and
 * With edits the inputs of a small one before it is written. Reseal repairs the checksum of bytes
 * changed after writing, so that a later check than the checksum has to catch them. Start, Sample
 * and Reseal are internal because other tests build on the same data. The rest covers single
 * flipped bits and the size of a busy minute.
 */
using System.Buffers.Binary;
using System.Numerics;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Replays;
using Standoff.Spawning;
using Standoff.Tests.Progress;
using Xunit;

namespace Standoff.Tests.Replays;

/// <summary>The replay file: what is written reads back whole, and anything damaged, foreign or made up is refused in one line.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// The state is kept consistent with its level: the kills to go are the level's whole quota,
    /// and the kinds come from the fixed roster of that level. Past the last fixed level the roster
    /// of that last one is used, so level 27 still gets a valid list.
    /// </summary>
    internal static ReplayStart Start(int level = 3, string gun = "luger", string[]? powers = null, bool[]? unlocked = null) => new()
    {
        Level = level, RemainingZombies = PlayerData.GetQuota(level), Zoins = 1234, Gems = 5,
        HealthLevel = 3, HumanityLevel = 2, AmmoLevel = 4, PickpocketLevel = 1, GunId = gun,
        SlotPowers = powers ?? ["lucky", "", ""], SlotsUnlocked = unlocked ?? [true, false, false], Health = 3, Humanity = 2,
        ActiveKinds = SurvivalRoster.FixedRoster(Math.Min(level, SurvivalRoster.lastFixedLevel)).ToArray(), LastActiveKind = 0,
        ClockTime = 93.25, ClockUnscaledTime = 101.5, TimeScale = 1f, FrameCount = 5600, AdPlaySeconds = 40.5, AdsOn = true,
        ScreenSize = new Vector2(540, 960), SafeArea = new Vector4(0, 0, 540, 960), PointerPosition = new Vector2(300, 1200),
    };

    /// <summary>
    /// A valid replay whose events stand in frame order, with several kinds of event among them.
    /// The same arguments give the same inputs, so tests can damage it at known places.
    /// </summary>
    internal static Replay Sample(int frames = 600, int ticks = 167, string name = "Zoë 测试", string? board = null, ReplayStart? start = null)
    {
        var inputs = new ReplayInputs();
        // Frame lengths cycle through one tick below, the given length and one above: 166, 167,
        // 168 by default. The times are thus uneven but repeatable.
        for (int i = 0; i < frames; i++) inputs.FrameTicks.Add(ticks + (i % 3) - 1);
        // A tap on every seventh frame from frame 1: 1, 8, 15 and so on. Press and release share a
        // frame, so their order within it must survive the file too.
        for (int f = 1; f < frames; f += 7)
        {
            // The step of 7 makes the frame number switch between odd and even, so taps go right
            // at frame 1, left at frame 8, right at frame 15.
            inputs.Events.Add(new ReplayEvent(f, ReplayEventKind.Press, new Vector4(f % 2 == 0 ? 100.5f : 980.25f, 1150, 0, 0)));
            inputs.Events.Add(new ReplayEvent(f, ReplayEventKind.Release, new Vector4(f % 2 == 0 ? 100.5f : 980.25f, 1150, 0, 0)));
        }
        // Frames count from 0, so frames - 1 is the last one an event may name. These three come
        // after the taps to keep the list in frame order.
        inputs.Events.Add(new ReplayEvent(frames - 1, ReplayEventKind.Control, new Vector4((int)Control.Escape, 0, 0, 0)));
        inputs.Events.Add(new ReplayEvent(frames - 1, ReplayEventKind.SafeArea, new Vector4(0, 10, 540, 900)));
        inputs.Events.Add(new ReplayEvent(frames - 1, ReplayEventKind.Focus, new Vector4(0, 0, 0, 0)));
        return new Replay
        {
            Header = new ReplayHeader { Seed = -12345, Start = start ?? Start(), DateUtc = new DateTime(2027, 1, 3, 14, 0, 0, DateTimeKind.Utc), PlayerName = name, Board = board },
            Inputs = inputs,
        };
    }

    [Theory]
    [InlineData("Zoë 测试", null)]
    [InlineData("", "daily-2027-01-03")]
    public void What_is_written_reads_back_whole(string name, string? board)
    {
        // The pattern "is var s" matches whatever it is given, so the first branch is taken and s
        // merely names the base start. The new start swaps in awkward values: a third that has no
        // exact binary form, a huge frame count, a negative pointer position and seven active
        // kinds.
        var replay = Sample(name: name, board: board, start: Start(27, "zombieHunter", ["rage", "flash", "vamp"], [true, true, true]) is var s
            ? new ReplayStart { Level = s.Level, RemainingZombies = s.RemainingZombies, HealthLevel = 6, HumanityLevel = 6, AmmoLevel = 6, PickpocketLevel = 6, Health = 6, Humanity = 6,
                GunId = s.GunId, SlotPowers = s.SlotPowers, SlotsUnlocked = s.SlotsUnlocked, ActiveKinds = [0, 1, 9, 13, 4, 21, 17], LastActiveKind = 21,
                ClockTime = 1e5 + 1.0 / 3, ClockUnscaledTime = 2e5, TimeScale = 0.25f, FrameCount = long.MaxValue / 3, AdsOn = false, AdsReadyIn = 1.5f,
                ScreenSize = new Vector2(1080, 1920), PointerPosition = new Vector2(-3.5f, 7e6f) }
            : null);
        var back = ReplayFile.Read(ReplayFile.Write(replay));
        var h = replay.Header;
        // Tuples compare field by field and exactly, so a time or a position that lost precision
        // in the file would fail here.
        Assert.Equal((h.BuildVersion, h.FormatVersion, h.Seed, h.DateUtc, h.PlayerName, h.Board),
            (back.Header.BuildVersion, back.Header.FormatVersion, back.Header.Seed, back.Header.DateUtc, back.Header.PlayerName, back.Header.Board));
        // Sample sets no build version, so this also shows that a new header carries the current
        // one.
        Assert.Equal(GameVersion.current, back.Header.BuildVersion);
        var a = h.Start; var b = back.Header.Start;
        Assert.Equal((a.Level, a.RemainingZombies, a.Zoins, a.Gems, a.HealthLevel, a.HumanityLevel, a.AmmoLevel, a.PickpocketLevel, a.GunId, a.Health, a.Humanity, a.LastActiveKind),
            (b.Level, b.RemainingZombies, b.Zoins, b.Gems, b.HealthLevel, b.HumanityLevel, b.AmmoLevel, b.PickpocketLevel, b.GunId, b.Health, b.Humanity, b.LastActiveKind));
        // Arrays are compared on their own: inside a tuple they would be compared by reference,
        // and the copy read back is another array.
        Assert.Equal(a.SlotPowers, b.SlotPowers);
        Assert.Equal(a.SlotsUnlocked, b.SlotsUnlocked);
        Assert.Equal(a.ActiveKinds, b.ActiveKinds);
        Assert.Equal((a.ClockTime, a.ClockUnscaledTime, a.TimeScale, a.FrameCount, a.AdPlaySeconds, a.AdsOn, a.AdsReadyIn, a.ScreenSize, a.SafeArea, a.PointerPosition),
            (b.ClockTime, b.ClockUnscaledTime, b.TimeScale, b.FrameCount, b.AdPlaySeconds, b.AdsOn, b.AdsReadyIn, b.ScreenSize, b.SafeArea, b.PointerPosition));
        Assert.Equal(replay.Inputs.FrameTicks, back.Inputs.FrameTicks);
        Assert.Equal(replay.Inputs.Events, back.Inputs.Events);
    }

    // Bytes sealed again with a right checksum after a change, so the change itself is what the reader meets.
    internal static byte[] Reseal(byte[] bytes)
    {
        // The last four bytes hold the checksum of all the bytes before them, in little-endian
        // order. The array is changed in place and handed back; one shorter than four bytes has no
        // room for a checksum and stays as it is.
        if (bytes.Length >= 4) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }

    /// <summary>
    /// With 120 frames the valid frame numbers are 0 to 119, which is why the rows below use 119
    /// for an event in range and 120 for one past the end.
    /// </summary>
    private static Replay With(Action<ReplayInputs> change)
    {
        var r = Sample(frames: 120);
        change(r.Inputs);
        return r;
    }

    public static readonly TheoryData<string, byte[], string> Refused = Build();

    private static TheoryData<string, byte[], string> Build()
    {
        var good = ReplayFile.Write(Sample());
        // Not sealed again, so the old checksum no longer fits and must be what refuses it.
        var flipped = (byte[])good.Clone(); flipped[good.Length / 2] ^= 0x10;
        // Byte 4 carries the format version. Without the new seal the checksum would refuse the
        // file before the version was looked at.
        var version = (byte[])good.Clone(); version[4] = 2; Reseal(version);
        var bomb = (byte[])good.Clone();
        // Each row holds a name, the bytes and a piece of the expected reason, which proves the
        // intended check refused them. Slicing an array copies it, so sealing the shortened bytes
        // leaves the good ones untouched.
        return new TheoryData<string, byte[], string>
        {
            { "zero-length", [], "empty" },
            { "foreign (a PNG)", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13], "not a replay" },
            { "10 MB", new byte[10 * 1024 * 1024], "more than" },
            { "truncated", good[..(good.Length - 9)], "damaged" },
            { "truncated and sealed again", Reseal(good[..(good.Length - 9)]), "truncated" },
            { "bit-flipped", flipped, "checksum" },
            { "wrong version", version, "format 2" },
            { "frame of 10 s", ReplayFile.Write(With(i => i.FrameTicks[5] = 10 * FrameTime.TicksPerSecond)), "frame 5 lasts" },
            { "frame of negative time", ReplayFile.Write(With(i => i.FrameTicks[5] = -1)), "frame 5 lasts" },
            { "a NaN point", ReplayFile.Write(With(i => i.Events[0] = i.Events[0] with { Value = new Vector4(float.NaN, 3, 0, 0) })), "not a number" },
            { "an infinite window", ReplayFile.Write(With(i => i.Events.Add(new ReplayEvent(119, ReplayEventKind.ScreenSize, new Vector4(float.PositiveInfinity, 3, 0, 0))))), "window size" },
            { "inputs at an impossible rate", ReplayFile.Write(With(i => { for (int k = 0; k < 65; k++) i.Events.Add(new ReplayEvent(119, ReplayEventKind.Press, new Vector4(1, 1, 0, 0))); })), "faster than any hand" },
            { "an input after the last frame", ReplayFile.Write(With(i => i.Events.Add(new ReplayEvent(120, ReplayEventKind.Press, new Vector4(1, 1, 0, 0))))), "after the replay's last frame" },
            { "an unknown key", ReplayFile.Write(With(i => i.Events.Add(new ReplayEvent(119, ReplayEventKind.Control, new Vector4(999, 0, 0, 0))))), "key" },
            { "an unknown kind of input", ReplayFile.Write(With(i => i.Events.Add(new ReplayEvent(119, (ReplayEventKind)77, default)))), "kind" },
            { "inputs longer than the header says", Inflated(bomb), "length" },
        };
    }

    // The header's inflated length made far smaller than what the deflated inputs hold: the reader stops there.
    private static byte[] Inflated(byte[] bytes)
    {
        // The two lengths sit just before the deflated inputs: find them by the packed length, which runs to the checksum.
        for (int at = 0; at + 8 <= bytes.Length - 4; at++)
        {
            // A candidate counts only if its length ends exactly where the checksum starts. In a
            // file of 1000 bytes, offset 500 fits only with a packed length of 488, as 500 + 8 +
            // 488 = 996.
            int packed = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (packed > 0 && at + 8 + packed == bytes.Length - 4)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), 10);
                return Reseal(bytes);
            }
        }
        throw new InvalidOperationException("no inputs found");
    }

    // Enumerated when run, not at discovery: a row's 10 MB of bytes serialised into its test case took the test
    // host's memory to 7-10 GB and got it killed on a busy machine.
    [Theory]
    [MemberData(nameof(Refused), DisableDiscoveryEnumeration = true)]
    public void Damaged_foreign_and_made_up_files_are_refused_with_a_one_line_reason(string what, byte[] bytes, string reason)
    {
        // Throws accepts this exact exception type only, so an index or decompression error
        // escaping from the reader fails the test.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void Every_single_bit_flip_of_a_file_is_refused()
    {
        var good = ReplayFile.Write(Sample(frames: 60));
        // Bit 13, for example, is byte 1 with mask 0x20. The loop runs through the checksum's own
        // bytes too, and reads the file once per bit, so the sample is kept to 60 frames.
        for (int bit = 0; bit < good.Length * 8; bit++)
        {
            var b = (byte[])good.Clone();
            b[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(b));
        }
    }

    [Fact]
    public void A_minute_at_three_hundred_frames_a_second_fits_in_20_KB()
    {
        // Uneven frames around 3.3 ms, taps at 8 a second with both hands: the window's fastest pace.
        var r = new Random(5);
        var inputs = new ReplayInputs();
        int frames = 300 * 60;
        // Most frames last 30 to 36 ticks, and about one in fifty gains up to 199 more as a hitch.
        // The fixed seed keeps the measured size repeatable.
        for (int i = 0; i < frames; i++) inputs.FrameTicks.Add(33 + r.Next(-3, 4) + (r.Next(50) == 0 ? r.Next(0, 200) : 0));
        // 300 / 37 gives about 8 taps a second. The release comes 3 frames later, before the next
        // press, so the events stay in order; the last one falls on frame 17986 of 18000.
        for (int f = 1; f < frames; f += 37)
        {
            // Random fractions fill the low bits of the coordinates, which makes them hard to
            // compress.
            var p = new Vector4(r.Next(0, 1080) + (float)r.NextDouble(), r.Next(0, 1920) + (float)r.NextDouble(), 0, 0);
            inputs.Events.Add(new ReplayEvent(f, ReplayEventKind.Press, p));
            inputs.Events.Add(new ReplayEvent(f + 3, ReplayEventKind.Release, p));
        }
        var bytes = ReplayFile.Write(new Replay { Header = new ReplayHeader { Start = Start() }, Inputs = inputs });
        Assert.InRange(bytes.Length, 1, 20_000);
    }
}
