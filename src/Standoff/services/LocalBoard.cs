using System.Globalization;
using System.Text;
using System.Text.Json;
using Standoff.Platform;

namespace Standoff.Services;

/// <summary>
/// The boards of the local game services: every profile that has played in this data folder with its best
/// score, per board, in <c>leaderboard.json</c>. Written whole on every change the crash-safe way (as
/// prefs.json is); a file that cannot be read is kept aside and a fresh board begun. With no folder the
/// boards live in memory only (the headless host).
/// </summary>
public sealed class LocalBoard
{
    public const string FileName = "leaderboard.json";
    public const int version = 1;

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
    /// the profile's name. False when the disk refused the write: then nothing changed.
    /// </summary>
    public bool Report(string boardId, string userId, string name, long value)
    {
        if (value < 0) return false;
        if (!boards.TryGetValue(boardId, out var list)) boards[boardId] = list = new List<Score>();
        var old = list.Find(s => s.userId == userId);
        bool nameChanged = NameOf(userId) != name;
        if (old != null && old.value >= value && !nameChanged) return true;

        var undo = Snapshot();
        names[userId] = name;
        if (old == null || old.value < value)
        {
            if (old != null) list.Remove(old);
            list.Add(new Score { userId = userId, value = value, time = utcNow(), seq = nextSeq++ });
        }
        if (Save()) return true;
        Restore(undo);
        return false;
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

    private (Dictionary<string, string>, Dictionary<string, List<Score>>, long) Snapshot()
    {
        var b = new Dictionary<string, List<Score>>(StringComparer.Ordinal);
        foreach (var kv in boards) b[kv.Key] = new List<Score>(kv.Value);
        return (new Dictionary<string, string>(names, StringComparer.Ordinal), b, nextSeq);
    }

    private void Restore((Dictionary<string, string> names, Dictionary<string, List<Score>> boards, long seq) s)
    {
        names.Clear();
        foreach (var kv in s.names) names[kv.Key] = kv.Value;
        boards.Clear();
        foreach (var kv in s.boards) boards[kv.Key] = kv.Value;
        nextSeq = s.seq;
    }

    private bool Save()
    {
        if (path == null) return true;
        return SafeFile.Write(path, Serialize(), beforeRename);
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

    private static string Str(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new JsonException("not a string");

    private void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || root.GetProperty("version").GetInt32() != version)
                throw new JsonException("not a board of this version");
            nextSeq = root.GetProperty("nextSeq").GetInt64();
            // A hand-edited name is drawn in a row: only what the game itself would have stored.
            foreach (var p in root.GetProperty("profiles").EnumerateObject()) names[p.Name] = PlayerNames.Clean(Str(p.Value)) ?? "";
            foreach (var b in root.GetProperty("boards").EnumerateObject())
            {
                var list = new List<Score>();
                foreach (var e in b.Value.EnumerateArray())
                {
                    var s = new Score
                    {
                        userId = Str(e.GetProperty("id")),
                        value = e.GetProperty("score").GetInt64(),
                        time = DateTime.Parse(Str(e.GetProperty("time")), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                        seq = e.GetProperty("seq").GetInt64(),
                    };
                    if (s.value < 0 || list.Exists(x => x.userId == s.userId)) throw new JsonException("a broken entry");
                    list.Add(s);
                    nextSeq = Math.Max(nextSeq, s.seq + 1);
                }
                boards[b.Name] = list;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException
                                      or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            names.Clear();
            boards.Clear();
            nextSeq = 1;
            KeptUnreadableFile = SafeFile.KeepAside(path, utcNow());
        }
    }
}
