using System.Globalization;
using System.Text;
using System.Text.Json;
using Standoff.Platform;

namespace Standoff.Services;

/// <summary>
/// The boards of the local game services: every profile that has played in this data folder with its best
/// score, per board, in <c>leaderboard.json</c>. Written whole on every change the crash-safe way (as
/// prefs.json is). When the disk refuses, the board plays on from memory and the next change writes it
/// all again. A file that is read in part keeps what reads whole and the original is copied aside; one
/// that is no board at all is kept aside and a fresh board begun. With no folder the boards live in memory
/// only (the headless host).
/// </summary>
public sealed class LocalBoard
{
    public const string FileName = "leaderboard.json";
    public const int version = 1;
    /// <summary>Orders of setting stay below this, so the next one never wraps round (the game makes one per new best).</summary>
    private const long maxSeq = 1L << 53;

    private sealed class Score
    {
        public required string userId;
        public long value;
        /// <summary>When this best was set; ties go to the earlier one.</summary>
        public DateTime time;
        /// <summary>Order of setting, for two bests set within one clock tick.</summary>
        public long seq;
    }

    private readonly string? path;
    private readonly Func<DateTime> utcNow;
    private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Score>> boards = new(StringComparer.Ordinal);
    private long nextSeq = 1;
    /// <summary>The disk refused the last write: what is in memory is not all on disk yet.</summary>
    private bool unsaved;

    /// <summary>Test seam: runs between writing the temporary file and renaming it.</summary>
    internal Action<string>? beforeRename;

    public LocalBoard(string? folder, Func<DateTime>? utcNow = null)
    {
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        if (folder == null) return;
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => path;
    /// <summary>Where an unreadable board was kept when this one was opened, if one was.</summary>
    public string? KeptUnreadableFile { get; private set; }

    // --- What the client asks --------------------------------------------------------------------

    public string NameOf(string userId) => names.TryGetValue(userId, out var n) ? n : "";

    /// <summary>
    /// Keeps <paramref name="value"/> as the profile's score on the board when it beats the one it has, and
    /// the profile's name. False when the disk refused the write: the board holds the score in memory all the
    /// same and shows it, but it is not kept yet, so a caller counts it as not posted and reports it again,
    /// which tries the write again.
    /// </summary>
    public bool Report(string boardId, string userId, string name, long value)
    {
        if (value < 0) return false;
        if (!boards.TryGetValue(boardId, out var list)) boards[boardId] = list = new List<Score>();
        var old = list.Find(s => s.userId == userId);
        bool nameChanged = NameOf(userId) != name;
        if (old != null && old.value >= value && !nameChanged) return !unsaved || Save();

        names[userId] = name;
        if (old == null || old.value < value)
        {
            if (old != null) list.Remove(old);
            list.Add(new Score { userId = userId, value = value, time = utcNow(), seq = nextSeq++ });
        }
        return Save();
    }

    /// <summary>
    /// A page of <paramref name="count"/> scores, best first, and the profile's own: around the profile when it has
    /// a score and <paramref name="start"/> asks for that, else from the top.
    /// </summary>
    public (List<LeaderboardEntry> page, LeaderboardEntry? own) Load(string boardId, string? userId, LeaderboardStart start, int count)
    {
        var page = new List<LeaderboardEntry>();
        if (count <= 0 || !boards.TryGetValue(boardId, out var list) || list.Count == 0) return (page, null);
        var ranked = Ranked(list);
        int own = userId == null ? -1 : ranked.FindIndex(r => r.score.userId == userId);
        int first = 0;
        if (start == LeaderboardStart.PLAYER_CENTERED && own >= 0)
            first = Math.Clamp(own - count / 2, 0, Math.Max(0, ranked.Count - count));
        for (int i = first; i < ranked.Count && page.Count < count; i++) page.Add(Entry(ranked[i]));
        return (page, own >= 0 ? Entry(ranked[own]) : null);
    }

    /// <summary>
    /// Every score and name goes (the progress reset). False when the disk refused the write: the board is
    /// empty in memory all the same, and the next change writes it again.
    /// </summary>
    public bool Clear()
    {
        names.Clear();
        boards.Clear();
        return Save();
    }

    public static string Format(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    // --- Inside ------------------------------------------------------------------------------------

    private static List<(Score score, int rank)> Ranked(List<Score> list)
    {
        var sorted = new List<Score>(list);
        // Best first; of equal scores the earlier one, and equal scores share a rank.
        sorted.Sort((a, b) => a.value != b.value ? b.value.CompareTo(a.value)
            : a.time != b.time ? a.time.CompareTo(b.time) : a.seq.CompareTo(b.seq));
        var ranked = new List<(Score, int)>(sorted.Count);
        for (int i = 0; i < sorted.Count; i++)
        {
            int rank = i > 0 && sorted[i].value == sorted[i - 1].value ? ranked[i - 1].Item2 : i + 1;
            ranked.Add((sorted[i], rank));
        }
        return ranked;
    }

    private static LeaderboardEntry Entry((Score score, int rank) r) =>
        new(r.score.userId, r.rank, r.score.value, Format(r.score.value));

    private bool Save()
    {
        if (path == null) return true;
        unsaved = !SafeFile.Write(path, Serialize(), beforeRename);
        return !unsaved;
    }

    internal byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            w.WriteNumber("nextSeq", nextSeq);
            w.WriteStartObject("profiles");
            foreach (var kv in names) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("boards");
            foreach (var kv in boards)
            {
                w.WriteStartArray(kv.Key);
                foreach (var s in kv.Value)
                {
                    w.WriteStartObject();
                    w.WriteString("id", s.userId);
                    w.WriteNumber("score", s.value);
                    w.WriteString("time", s.time.ToString("o", CultureInfo.InvariantCulture));
                    w.WriteNumber("seq", s.seq);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the file as far as it goes: every entry that reads whole and keeps the board's rules is kept, the
    /// rest (a broken entry, a second entry of one profile, what follows a cut or garbage) is dropped; then the
    /// file as it was is copied aside and the mended board written. A file that is no board of this version at
    /// all is moved aside and a fresh board begun.
    /// </summary>
    private void Load()
    {
        if (path == null || !File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeptUnreadableFile = SafeFile.KeepAside(path, utcNow());
            return;
        }
        var read = Parse(bytes);
        if (read == BoardRead.NOT_A_BOARD)
        {
            names.Clear();
            boards.Clear();
            nextSeq = 1;
            KeptUnreadableFile = SafeFile.KeepAside(path, utcNow());
            return;
        }
        foreach (var list in boards.Values)
            foreach (var sc in list) nextSeq = Math.Max(nextSeq, sc.seq + 1);
        if (read == BoardRead.MENDED)
        {
            KeptUnreadableFile = SafeFile.KeepCopy(path, utcNow());
            Save();
        }
    }

    private enum BoardRead { WHOLE, MENDED, NOT_A_BOARD }

    private BoardRead Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        bool mended = false;
        long? storedVersion = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return BoardRead.NOT_A_BOARD;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string member = reader.GetString()!;
                reader.Read();
                switch (member)
                {
                    case "version":
                        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long v)) storedVersion = v;
                        else { mended = true; reader.Skip(); }
                        break;
                    case "nextSeq":
                        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long n) && n is >= 1 and <= maxSeq) nextSeq = n;
                        else { mended = true; reader.Skip(); }
                        break;
                    case "profiles":
                        if (!ReadProfiles(ref reader)) mended = true;
                        break;
                    case "boards":
                        if (!ReadBoards(ref reader)) mended = true;
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
        }
        // Cut short or garbage part way: what was read before it stands.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            mended = true;
        }
        // Another version is not ours to mend; a missing one (the member lost) reads as this one.
        if (storedVersion != null && storedVersion != version) return BoardRead.NOT_A_BOARD;
        if (storedVersion == null) mended = true;
        return mended ? BoardRead.MENDED : BoardRead.WHOLE;
    }

    /// <summary>Reads the profiles' names; false when one was dropped.</summary>
    private bool ReadProfiles(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); return false; }
        bool whole = true;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string id = reader.GetString()!;
            reader.Read();
            // A hand-edited name is drawn in a row: only what the game itself would have stored.
            if (reader.TokenType == JsonTokenType.String && TryText(ref reader, out var name)) names[id] = PlayerNames.Clean(name) ?? "";
            else { whole = false; reader.Skip(); }
        }
        return whole;
    }

    /// <summary>Reads the boards' entries; false when one was dropped.</summary>
    private bool ReadBoards(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); return false; }
        bool whole = true;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string boardId = reader.GetString()!;
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray || boardId.Length == 0) { whole = false; reader.Skip(); continue; }
            if (!boards.TryGetValue(boardId, out var list)) boards[boardId] = list = new List<Score>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                using var entry = JsonDocument.ParseValue(ref reader);
                var sc = Entry(entry.RootElement);
                if (sc == null) { whole = false; continue; }
                int same = list.FindIndex(x => x.userId == sc.userId);
                if (same >= 0)
                {
                    // One profile, one best: the higher (of equal ones the earlier) stays.
                    whole = false;
                    var old = list[same];
                    if (sc.value > old.value || (sc.value == old.value && sc.time < old.time)) list[same] = sc;
                    continue;
                }
                list.Add(sc);
            }
        }
        return whole;
    }

    private static bool TryText(ref Utf8JsonReader reader, out string text)
    {
        try { text = reader.GetString()!; return true; }
        catch (InvalidOperationException) { text = ""; return false; }   // an escape that is half a character
    }

    /// <summary>One entry as the game writes it, or null.</summary>
    private static Score? Entry(JsonElement e)
    {
        try
        {
            if (e.ValueKind != JsonValueKind.Object) return null;
            if (!e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return null;
            if (!e.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out long value) || value < 0) return null;
            if (!e.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String) return null;
            if (!e.TryGetProperty("seq", out var seq) || seq.ValueKind != JsonValueKind.Number || !seq.TryGetInt64(out long order) || order is < 0 or >= maxSeq) return null;
            var userId = id.GetString()!;
            if (userId.Length == 0 || !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) return null;
            return new Score { userId = userId, value = value, time = at, seq = order };
        }
        catch (InvalidOperationException) { return null; }   // a text with half a character
    }
}
