/*
 * Turns a replay into bytes and back again. Write lays the header and starting state down plain,
 * builds the inputs in a second Writer so their length is known before they are deflated, then
 * seals it all with a checksum. Read goes through the same order, but tests size, magic, format
 * and checksum before it parses any field. Fields carry no names or tags, so WriteStart must match
 * ReadStart, and WriteInputs must match ReadInputs, call for call. Writer and Reader each hold the
 * position that their helpers move along, and counts are checked against a limit before arrays are
 * sized by them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Standoff.Replays;

/// <summary>
/// The replay file: a short versioned header (magic, format, build, seed, the starting state, date, player,
/// board), the inputs deflated, and a CRC-32 of everything before it. Frame times go as differences from the
/// frame before (a steady frame rate is mostly zeros), events as frame gaps, so a minute fits in a few KB.
/// One reader for the window, the headless host and the server: any damage is a <see cref="ReplayFormatException"/>.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Read accepts this number alone, so raising it refuses the files written before. Any change
    /// to the order, width or meaning of a field needs a new number, since nothing else in the
    /// bytes would show the change.
    /// </summary>
    public const int CurrentFormat = 1;
    /// <summary>The largest file accepted; a bigger one is refused before anything is inflated.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;
    /// <summary>The most frames a run may hold: hours at the window's fastest pace.</summary>
    public const int MaxFrames = 4_000_000;
    /// <summary>No hand presses, releases and keys faster than this in one frame.</summary>
    public const int MaxEventsPerFrame = 64;
    /// <summary>The longest frame the game's clock takes; anything longer was never played.</summary>
    public const int MaxFrameTicks = Platform.FrameTime.MaxTicks;
    /// <summary>
    /// Bounds the memory one small file can ask for: deflate packs repeated bytes so tightly that
    /// MaxBytes alone says little about the inflated size.
    /// </summary>
    private const int MaxInflated = 64 * 1024 * 1024;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: a name of 100 three-byte characters is 300 and over
    /// the limit.
    /// </summary>
    private const int MaxText = 256;
    private const int MaxKinds = 256;
    private static readonly byte[] Magic = "SKRP"u8.ToArray();

    /// <summary>
    /// The order of the calls here is the file layout, and Read must take the fields in the same
    /// order.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        var w = new Writer();
        w.Bytes(Magic);
        w.U16((ushort)CurrentFormat);
        var h = replay.Header;
        w.Text(h.BuildVersion);
        w.I32(h.Seed);
        // Stored as UTC ticks, since Read builds the date with a UTC kind. A date of unspecified
        // kind is taken as local time and shifted by this call.
        w.I64(h.DateUtc.ToUniversalTime().Ticks);
        w.Text(h.PlayerName);
        // A flag byte goes first so that a null board and an empty one stay different when read
        // back.
        w.Byte(h.Board == null ? (byte)0 : (byte)1);
        if (h.Board != null) w.Text(h.Board);
        WriteStart(w, h.Start);

        var body = new Writer();
        WriteInputs(body, replay.Inputs);
        var raw = body.ToArray();
        byte[] packed;
        using (var ms = new MemoryStream())
        {
            // Disposing the deflate stream writes its last block, so the packed bytes can only be
            // taken after this statement; taken earlier they would be cut short.
            using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            packed = ms.ToArray();
        }
        w.I32(raw.Length);
        w.I32(packed.Length);
        w.Bytes(packed);
        // The checksum is worked out before its own four bytes are appended, so it covers
        // everything from the magic to the last packed byte, just as Read checks it.
        w.U32(Crc32.Of(w.Span));
        return w.ToArray();
    }

    /// <summary>The bytes of a replay file, never more than <see cref="MaxBytes"/>: a pipe, a device or a file that
    /// says it is empty is refused unopened (a pipe would wait for a writer, a device never ends), a bigger one
    /// before it is read. IO failures pass through.</summary>
    public static byte[] ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw Bad($"no file '{path}'");
        if (info.Length == 0) throw Bad("the replay is empty or not a file");
        if (info.Length > MaxBytes) throw Bad($"the replay is {info.Length} bytes, more than the {MaxBytes} a replay may be");
        // A buffer size of 1 turns off the stream's own buffering, as the loop below reads
        // straight into the array. The sharing mode allows another process to have the file open
        // for writing, which is why growth is checked for afterwards.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        // One byte more than was measured: if that spare byte gets filled, the file has grown. A
        // file measured at 500 bytes gets room for 501, and reading 501 means it changed.
        var buffer = new byte[info.Length + 1];
        // Read may return fewer bytes than asked for, so the loop goes on until the buffer is full
        // or a read gives 0 at the end of the file.
        int got = 0, n;
        while (got < buffer.Length && (n = f.Read(buffer, got, buffer.Length - got)) > 0) got += n;
        // Grown since it was measured: read again later, or refused as the next read sees it.
        if (got > info.Length) throw Bad("the replay changed while it was read");
        // A file that shrank since it was measured gives just the bytes that were read, without a
        // tail of zeros.
        return buffer[..got];
    }

    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw Bad("the replay is empty");
        if (bytes.Length > MaxBytes) throw Bad($"the replay is {bytes.Length} bytes, more than the {MaxBytes} a replay may be");
        // The shortest length that holds magic, format and checksum is 4 + 2 + 4 = 10 bytes. The
        // slices below rely on this check to stay in range.
        if (bytes.Length < Magic.Length + 2 + 4 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw Bad("not a replay of this game");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        // Tested before the checksum, so a file of another format is reported as such and not as a
        // damaged one.
        if (format != CurrentFormat) throw Bad($"replay format {format} is not one this build reads (it reads {CurrentFormat})");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32.Of(bytes[..^4]) != stored) throw Bad("the replay is damaged (its checksum does not match)");

        // The reader sees neither the magic and format in front nor the checksum behind, so its
        // Left counts payload only. The packed length check below depends on that.
        var r = new Reader(bytes[(Magic.Length + 2)..^4]);
        string build = r.Text("build");
        int seed = r.I32();
        long ticks = r.I64();
        // The DateTime constructor throws its own exception for ticks outside this range; checking
        // here keeps the failure a ReplayFormatException.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw Bad("the replay's date is out of range");
        string player = r.Text("player name");
        byte hasBoard = r.Byte();
        if (hasBoard > 1) throw Bad("the replay's header is damaged");
        string? board = hasBoard == 1 ? r.Text("board") : null;
        var start = ReadStart(ref r);
        int rawLength = r.I32();
        int packedLength = r.I32();
        if (rawLength < 0 || rawLength > MaxInflated) throw Bad("the replay's inputs are larger than any run");
        // The packed inputs are the last field, so their length must equal what is left exactly:
        // less would mean stray bytes after them, more a truncated file.
        if (packedLength < 0 || packedLength != r.Left) throw Bad("the replay is truncated or has bytes after its inputs");
        var raw = Inflate(r.Take(packedLength), rawLength);
        var inputs = ReadInputs(raw);
        return new Replay
        {
            Header = new ReplayHeader
            {
                BuildVersion = build, FormatVersion = format, Seed = seed, Start = start,
                DateUtc = new DateTime(ticks, DateTimeKind.Utc), PlayerName = player, Board = board,
            },
            Inputs = inputs,
        };
    }

    private static ReplayFormatException Bad(string why) => new(why);

    private static byte[] Inflate(ReadOnlySpan<byte> packed, int rawLength)
    {
        // Sized from the header's claim, which Read has already held between 0 and MaxInflated.
        var raw = new byte[rawLength];
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            int got = 0;
            while (got < rawLength)
            {
                int n = z.Read(raw, got, rawLength - got);
                if (n == 0) break;
                got += n;
            }
            // Both directions are checked: too few bytes leave got short of rawLength, and the
            // extra one-byte read must find the end, or the stream holds more than the header
            // says.
            if (got != rawLength || z.Read(new byte[1], 0, 1) != 0) throw Bad("the replay's inputs do not have the length its header says");
        }
        catch (InvalidDataException) { throw Bad("the replay's inputs are damaged (they do not inflate)"); }
        return raw;
    }

    // --- The starting state -------------------------------------------------------------------------

    private static void WriteStart(Writer w, ReplayStart s)
    {
        w.I32(s.Level); w.I32(s.RemainingZombies); w.I32(s.Zoins); w.I32(s.Gems);
        w.I32(s.HealthLevel); w.I32(s.HumanityLevel); w.I32(s.AmmoLevel); w.I32(s.PickpocketLevel);
        w.Text(s.GunId);
        w.VarU((uint)s.SlotPowers.Length);
        for (int i = 0; i < s.SlotPowers.Length; i++)
        {
            w.Text(s.SlotPowers[i]);
            // SlotsUnlocked may be shorter than SlotPowers; a slot without an entry is written as
            // locked. ReadStart then gives back two arrays of equal length.
            w.Byte(i < s.SlotsUnlocked.Length && s.SlotsUnlocked[i] ? (byte)1 : (byte)0);
        }
        w.I32(s.Health); w.I32(s.Humanity);
        w.VarU((uint)s.ActiveKinds.Length);
        foreach (int k in s.ActiveKinds) w.I32(k);
        w.I32(s.LastActiveKind);
        // Times and sizes are stored as their exact floating-point bits, so they read back without
        // any rounding.
        w.F64(s.ClockTime); w.F64(s.ClockUnscaledTime); w.F32(s.TimeScale); w.I64(s.FrameCount);
        w.F64(s.AdPlaySeconds);
        w.Byte(s.AdsOn ? (byte)1 : (byte)0);
        w.F32(s.AdsReadyIn);
        w.F32(s.ScreenSize.X); w.F32(s.ScreenSize.Y);
        w.F32(s.SafeArea.X); w.F32(s.SafeArea.Y); w.F32(s.SafeArea.Z); w.F32(s.SafeArea.W);
        w.F32(s.PointerPosition.X); w.F32(s.PointerPosition.Y);
    }

    private static ReplayStart ReadStart(ref Reader r)
    {
        int level = r.I32(), remaining = r.I32(), zoins = r.I32(), gems = r.I32();
        int health = r.I32(), humanity = r.I32(), ammo = r.I32(), pickpocket = r.I32();
        string gun = r.Text("gun");
        uint slots = r.VarU();
        // Checked before the two arrays are made, because the count comes from the file.
        if (slots > 8) throw Bad("the replay's starting state has too many power slots");
        var powers = new string[slots];
        var unlocked = new bool[slots];
        for (int i = 0; i < slots; i++)
        {
            powers[i] = r.Text("power");
            byte u = r.Byte();
            if (u > 1) throw Bad("the replay's starting state is damaged");
            unlocked[i] = u == 1;
        }
        int startHealth = r.I32(), startHumanity = r.I32();
        uint kinds = r.VarU();
        if (kinds > MaxKinds) throw Bad("the replay's starting state has too many kinds in play");
        var active = new int[kinds];
        for (int i = 0; i < kinds; i++) active[i] = r.I32();
        int last = r.I32();
        double time = r.F64(), unscaled = r.F64();
        float scale = r.F32();
        long frameCount = r.I64();
        double adSeconds = r.F64();
        byte ads = r.Byte();
        if (ads > 1) throw Bad("the replay's starting state is damaged");
        float readyIn = r.F32();
        // C# evaluates arguments from left to right, so the reads inside these constructors follow
        // the file's order, X before Y. Reordering them would swap values without an error.
        var screen = new Vector2(r.F32(), r.F32());
        var safe = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
        var pointer = new Vector2(r.F32(), r.F32());
        return new ReplayStart
        {
            Level = level, RemainingZombies = remaining, Zoins = zoins, Gems = gems,
            HealthLevel = health, HumanityLevel = humanity, AmmoLevel = ammo, PickpocketLevel = pickpocket,
            GunId = gun, SlotPowers = powers, SlotsUnlocked = unlocked, Health = startHealth, Humanity = startHumanity,
            ActiveKinds = active, LastActiveKind = last, ClockTime = time, ClockUnscaledTime = unscaled,
            TimeScale = scale, FrameCount = frameCount, AdPlaySeconds = adSeconds, AdsOn = ads == 1, AdsReadyIn = readyIn,
            ScreenSize = screen, SafeArea = safe, PointerPosition = pointer,
        };
    }

    // --- The inputs ---------------------------------------------------------------------------------

    private static void WriteInputs(Writer w, ReplayInputs inputs)
    {
        var ticks = inputs.FrameTicks;
        w.VarU((uint)ticks.Count);
        int previous = 0;
        for (int i = 0; i < ticks.Count; i++)
        {
            // Steady ticks pack well: 167, 167, 170 become the differences 167, 0, 3, which VarS
            // writes as the bytes CE 02, 00, 06. The first frame is measured against 0.
            w.VarS(ticks[i] - previous);
            previous = ticks[i];
        }
        var events = inputs.Events;
        w.VarU((uint)events.Count);
        int frame = 0;
        foreach (var e in events)
        {
            // Events must be in frame order, as the gap is unsigned and cannot go back. Frames 5,
            // 5, 9 are written as gaps 5, 0, 4, where 0 means the same frame as the event before.
            w.VarU((uint)(e.Frame - frame));
            frame = e.Frame;
            w.Byte((byte)e.Kind);
            // The kind alone decides how many bytes follow and no length is stored, so a new kind
            // needs a matching case in ReadInputs or every event after it is misread.
            switch (e.Kind)
            {
                case ReplayEventKind.Press: case ReplayEventKind.Release: case ReplayEventKind.PointerMove: case ReplayEventKind.ScreenSize:
                    w.F32(e.Value.X); w.F32(e.Value.Y); break;
                case ReplayEventKind.SafeArea:
                    w.F32(e.Value.X); w.F32(e.Value.Y); w.F32(e.Value.Z); w.F32(e.Value.W); break;
                case ReplayEventKind.Scroll:
                    w.F32(e.Value.X); break;
                case ReplayEventKind.Control: case ReplayEventKind.Char: case ReplayEventKind.Focus:
                    // These are whole numbers carried in a float, which holds every character code
                    // up to 65535 exactly.
                    w.VarU((uint)e.Value.X); break;
                // No value is stored for this kind, whatever the event carries; it reads back as a
                // zero vector.
                case ReplayEventKind.KeyN: break;
            }
        }
    }

    private static ReplayInputs ReadInputs(byte[] raw)
    {
        var r = new Reader(raw);
        var inputs = new ReplayInputs();
        uint frames = r.VarU();
        if (frames > MaxFrames) throw Bad($"the replay holds {frames} frames, more than any run ({MaxFrames})");
        // Each frame takes at least a byte: a count the bytes cannot hold is refused before anything is made.
        if (frames > r.Left) throw Bad("the replay's inputs are truncated");
        inputs.FrameTicks.Capacity = (int)frames;
        // A long, so that adding any int difference to a value within range cannot overflow before
        // the range check sees it.
        long tick = 0;
        for (int i = 0; i < frames; i++)
        {
            tick += r.VarS();
            if (tick < 0 || tick > MaxFrameTicks)
                throw Bad($"frame {i} lasts {tick} tenths of a millisecond, outside the 0 to {MaxFrameTicks} a frame may last");
            inputs.FrameTicks.Add((int)tick);
        }
        uint count = r.VarU();
        // An event takes at least two bytes, one for its gap and one for its kind, so a count far
        // beyond half of what is left cannot be true.
        if (count > r.Left / 2 + 1) throw Bad("the replay's inputs are truncated");
        int frame = 0, inFrame = 0;
        for (uint i = 0; i < count; i++)
        {
            uint gap = r.VarU();
            // The first test keeps the later cast to int within range, the second keeps the event
            // on a recorded frame. With 10 frames and the last event on frame 7, a gap of 2 gives
            // frame 9 and passes, while 3 gives 10 and is refused. With no frames, any event is
            // refused.
            if (gap > frames || frame + (long)gap >= frames) throw Bad($"input {i} comes after the replay's last frame");
            if (gap > 0) inFrame = 0;
            frame += (int)gap;
            // Counts events that share a frame, starting over when the gap is above 0; the 65th in
            // one frame is refused.
            if (++inFrame > MaxEventsPerFrame) throw Bad($"frame {frame} has more than {MaxEventsPerFrame} inputs: faster than any hand");
            byte kind = r.Byte();
            Vector4 v = default;
            // Casting an unknown byte to the enum does not fail in C#, so the default case is what
            // catches it.
            switch ((ReplayEventKind)kind)
            {
                case ReplayEventKind.Press: case ReplayEventKind.Release: case ReplayEventKind.PointerMove:
                    v = new Vector4(Finite(r.F32()), Finite(r.F32()), 0, 0); break;
                case ReplayEventKind.ScreenSize:
                    v = new Vector4(Size(r.F32()), Size(r.F32()), 0, 0); break;
                case ReplayEventKind.SafeArea:
                    v = new Vector4(Size(r.F32()), Size(r.F32()), Size(r.F32()), Size(r.F32())); break;
                case ReplayEventKind.Scroll:
                    v = new Vector4(Finite(r.F32()), 0, 0, 0); break;
                case ReplayEventKind.Control:
                    {
                        uint c = r.VarU();
                        // Accepts 1 up to PadRight, which serves as the highest control: one
                        // numbered above it would be refused here until this bound moves.
                        if (c == 0 || c > (uint)Platform.Control.PadRight) throw Bad($"input {i} is a key this game does not know");
                        v = new Vector4(c, 0, 0, 0); break;
                    }
                case ReplayEventKind.Char:
                    {
                        uint c = r.VarU();
                        if (c > char.MaxValue) throw Bad($"input {i} is not a character");
                        v = new Vector4(c, 0, 0, 0); break;
                    }
                case ReplayEventKind.Focus:
                    {
                        uint c = r.VarU();
                        if (c > 1) throw Bad($"input {i} is damaged");
                        v = new Vector4(c, 0, 0, 0); break;
                    }
                case ReplayEventKind.KeyN: break;
                default: throw Bad($"input {i} is of a kind this build does not know");
            }
            inputs.Events.Add(new ReplayEvent(frame, (ReplayEventKind)kind, v));
        }
        // The counts must use up the inflated bytes exactly; leftovers mean the counts and the
        // data disagree.
        if (r.Left != 0) throw Bad("the replay's inputs have bytes after their end");
        return inputs;
    }

    // A point far off the canvas is still a point; a NaN or an infinity is damage.
    private static float Finite(float f) => float.IsFinite(f) && MathF.Abs(f) < 1e7f ? f : throw Bad("the replay holds a point that is not a number");
    /// <summary>
    /// Zero is allowed, negatives are not. It is used for all four safe-area values as well as for
    /// the window size.
    /// </summary>
    private static float Size(float f) => float.IsFinite(f) && f >= 0 && f < 1e6f ? f : throw Bad("the replay holds a window size that is not one");

    // --- Bytes --------------------------------------------------------------------------------------

    private sealed class Writer
    {
        private byte[] buffer = new byte[256];
        private int length;
        /// <summary>
        /// A view into the live buffer, not a copy: it must be used before the next write, which
        /// may move the data to a larger array.
        /// </summary>
        public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
        private Span<byte> Room(int n)
        {
            // Grows by doubling, or straight to the needed size when doubling is not enough: with
            // 250 bytes used of 256, a request for 1000 gives 1250, not 512. The span returned
            // must be filled before Room is called again.
            if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
            var s = buffer.AsSpan(length, n);
            length += n;
            return s;
        }
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Room(b.Length));
        public void Byte(byte b) => Room(1)[0] = b;
        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Room(2), v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);
        public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Room(8), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), v);
        public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Room(8), v);
        public void VarU(uint v)
        {
            // Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes
            // AC 02. Small numbers take one byte, the largest uint takes five.
            while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
            Byte((byte)v);
        }
        /// <summary>
        /// Folds the sign into the lowest bit so that small negatives stay short: 0, -1, 1, -3
        /// become 0, 1, 2, 5. Without it any negative number would take five bytes.
        /// </summary>
        public void VarS(int v) => VarU((uint)((v << 1) ^ (v >> 31)));
        public void Text(string s)
        {
            // A null string is written as an empty one, so it reads back empty and not null.
            var b = Encoding.UTF8.GetBytes(s ?? "");
            if (b.Length > MaxText) b = b[..MaxText];
            VarU((uint)b.Length);
            Bytes(b);
        }
    }

    /// <summary>
    /// A mutable struct that holds the position, so it must be passed by ref, as ReadStart takes
    /// it; a copy would move on alone and leave the caller reading the same bytes again.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> bytes;
        private int at;
        public Reader(ReadOnlySpan<byte> bytes) { this.bytes = bytes; at = 0; }
        public readonly int Left => bytes.Length - at;
        public ReadOnlySpan<byte> Take(int n)
        {
            // The one bounds check that all reads go through. Comparing with Left, rather than
            // adding n to the position, keeps a huge n from overflowing.
            if (n < 0 || n > Left) throw Bad("the replay is truncated");
            var s = bytes.Slice(at, n);
            at += n;
            return s;
        }
        public byte Byte() => Take(1)[0];
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public uint VarU()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                // Four bytes have given 28 bits, so the fifth may add only four more. The same
                // test refuses a fifth byte with its top bit set, so no number runs longer: FF FF
                // FF FF 0F is the largest.
                if (shift == 28 && b > 0x0F) throw Bad("the replay holds a number too large for it");
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw Bad("the replay holds a number too large for it");
        }
        /// <summary>
        /// Undoes Writer.VarS: the lowest bit is the sign and the rest the size, so 5 gives 2 ^ -1
        /// = -3, and 6 gives 3 ^ 0 = 3.
        /// </summary>
        public int VarS() { uint u = VarU(); return (int)(u >> 1) ^ -(int)(u & 1); }
        public string Text(string what)
        {
            uint n = VarU();
            if (n > MaxText) throw Bad($"the replay's {what} is longer than any the game writes");
            // This decoder is set to throw on malformed UTF-8 instead of putting in replacement
            // characters; its exception is an ArgumentException, turned into a format error below.
            try { return new UTF8Encoding(false, true).GetString(Take((int)n)); }
            catch (ArgumentException) { throw Bad($"the replay's {what} is not text"); }
        }
    }
}

/// <summary>CRC-32 (the zlib polynomial), to tell a damaged file from a whole one.</summary>
internal static class Crc32
{
    /// <summary>
    /// Built once when the type is first used and only read after that, so calls on several threads
    /// can share it.
    /// </summary>
    private static readonly uint[] table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs one byte value through eight single-bit steps of the polynomial in its
            // bit-reversed form, so that Of can handle a whole byte with one lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        // Starting from all ones makes leading zero bytes count, and the final inversion is part
        // of the standard CRC-32. Empty input gives 0, and the ASCII digits 123456789 give
        // CBF43926, a handy check after a change.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
