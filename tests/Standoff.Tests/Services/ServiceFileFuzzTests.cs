/*
 * Damages board files, account files and server answers at random and checks that LocalBoard and
 * NetworkGameServicesClient take only well-formed data from them and go on working. Damage comes
 * in two kinds: MutateNode changes the JSON tree and Write then turns it into text, while Bytes
 * damages the encoded text itself. MutateNode leaves a marker that only Write replaces, so the two
 * belong together in that order. Fixed seeds repeat the same cases at each run, and failure
 * messages carry the damaged text. Counters checked at the end of each test show that its cases
 * reached the paths it is about.
 */
using System.Text;
using System.Text.Json.Nodes;
using Standoff.Platform;
using Standoff.Services;
using Standoff.Tests.Progress;
using static Standoff.Tests.Services.Answers;

namespace Standoff.Tests.Services;

/// <summary>
/// Seeded mutations of the two files the leaderboards keep: this machine's board and the server account.
/// Members of the wrong type, members dropped or added, files cut short, bytes flipped, dropped or added.
/// The number of cases is bounded here; <c>STANDOFF_FUZZ=N</c> runs N times as many from the same seeds.
/// </summary>
public sealed class ServiceFileFuzzTests : IDisposable
{
    /// <summary>
    /// On Linux /dev/shm is held in memory, which suits a test that makes a folder and files for
    /// case after case.
    /// </summary>
    private readonly string root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "standoff-svcfuzz-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// The closing checks of each test are fractions of this product, so they scale with it.
    /// </summary>
    private static int Cases(int bounded) => bounded * Standoff.Tests.Progress.StoredTextFuzz.Scale;

    /// <summary>
    /// Raw JSON texts, so strings carry their own quotes. Among them are the limits of a long, a
    /// number beyond them, lone surrogates, deep nesting and a string of 300 characters. Adding or
    /// removing one changes what the seeds draw, and with it the cases that run.
    /// </summary>
    private static readonly string[] evilValues =
    [
        "\"3\"", "-1", "-9223372036854775808", "9223372036854775807", "99999999999999999999", "1.5", "-0.0", "1e99", "null", "true",
        "false", "[]", "{}", "\"\"", "\"\\ud800\"", "\"a\\udc00b\"", "[1,\"a\",null]", "{\"x\":{\"y\":[]}}", "0", "7",
        "\"../../admin?x=\"", "\"abc?x=1#y\"", "\"" + new string('a', 300) + "\"", "\"yesterday\"", "\"2026-13-45T99:00:00Z\"",
        "\"\\u202Eevil\\n\\u0007\"", "\"Ünïcödé tökén wïth spaces and more than thirty-two\"", "[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]",
    ];

    /// <summary>
    /// Stands in the tree for a value that a JsonNode might not hold or write back unchanged, such
    /// as a lone surrogate. The default JSON encoder does not escape its characters, so Write finds
    /// it literally.
    /// </summary>
    private const string marker = "@@evil@@";

    /// <summary>Changes, drops or adds one member of <paramref name="at"/>, or replaces it whole.</summary>
    private static void MutateNode(JsonNode at, Random random)
    {
        var targets = StoredTextFuzz.Children(at);
        // A case whose guard fails falls to default, as do draws 3 and 4. Draw 2 on the root, for
        // example, has no parent to replace it in, so one of its children is replaced instead.
        switch (random.Next(5))
        {
            case 0 when at is JsonObject o:
                o["extra" + random.Next(100)] = marker;
                break;
            case 1 when targets.Count > 0 && at is JsonObject o:
                o.Remove(o.ElementAt(random.Next(o.Count)).Key);
                break;
            case 2 when at.Parent != null:
                at.ReplaceWith(JsonValue.Create(marker));
                break;
            default:
                // A leaf is replaced itself; a root without children stays unchanged.
                if (targets.Count == 0) { if (at.Parent != null) at.ReplaceWith(JsonValue.Create(marker)); break; }
                targets[random.Next(targets.Count)].ReplaceWith(JsonValue.Create(marker));
                break;
        }
    }

    /// <summary>Cut short, a byte changed, dropped or added, or left as it is.</summary>
    private static byte[] Bytes(string text, Random random)
    {
        // The text must not be empty, since the cases index into its bytes.
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        // Draws 4 and 5 match no case, so about a third of the texts come back whole. A cut at 0
        // gives an empty file, and a changed or inserted byte can make the UTF-8 invalid.
        switch (random.Next(6))
        {
            case 0:
                int cut = random.Next(bytes.Count);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            case 1: bytes[random.Next(bytes.Count)] = (byte)random.Next(256); break;
            case 2: bytes.RemoveAt(random.Next(bytes.Count)); break;
            case 3: bytes.Insert(random.Next(bytes.Count), (byte)random.Next(256)); break;
        }
        return bytes.ToArray();
    }

    private static string Write(JsonNode node, Random random)
    {
        string evil = evilValues[random.Next(evilValues.Length)];
        // The quotes go with the marker, so -1 or [] lands as a bare JSON value and not as a
        // string. After a removal there is no marker and the text is written as it is.
        return node.ToJsonString().Replace("\"" + marker + "\"", evil);
    }

    // --- This machine's board --------------------------------------------------------------------

    private static (string text, Dictionary<(string board, string id), long> rows) Board(Random random)
    {
        // The fixed clock keeps the time of day out of the text, so a seed gives the same board on
        // each run.
        var b = new LocalBoard(null, () => new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var rows = new Dictionary<(string, string), long>();
        // The loop below draws its bound anew at every pass, which gives 2 to 8 players per board.
        // With at least two, breaking one entry leaves another that must survive.
        foreach (var board in new[] { "main", "weekly", "club-7" })
            for (int p = 0; p < 2 + random.Next(7); p++)
            {
                string id = "local:p" + p, name = "Player " + p;
                long score = random.Next(0, 100_000);
                Assert.True(b.Report(board, id, name, score));
                // The same ids occur on all three boards, so a row is known only by board and id
                // together.
                rows[(board, id)] = score;
            }
        return (Encoding.UTF8.GetString(b.Serialize()), rows);
    }

    [Fact]
    public void Mutated_boards_open_keep_the_rows_they_did_not_break_and_read_back_whole_after_a_write()
    {
        var random = new Random(20270103);
        int cases = Cases(500), mended = 0, entryCases = 0;
        for (int i = 0; i < cases; i++)
        {
            var (text, rows) = Board(random);
            var node = JsonNode.Parse(text)!.AsObject();
            (string board, string id)? broken = null;
            byte[] file;
            switch (random.Next(3))
            {
                case 0:
                    // One entry of one board broken: it alone may go.
                    var boards = node["boards"]!.AsObject().ToList();
                    var (boardId, list) = boards[random.Next(boards.Count)];
                    var entries = list!.AsArray();
                    var entry = entries[random.Next(entries.Count)]!;
                    // The id is read before the mutation, which may change or remove it.
                    broken = (boardId, entry["id"]!.GetValue<string>());
                    MutateNode(entry, random);
                    file = Encoding.UTF8.GetBytes(Write(node, random));
                    entryCases++;
                    break;
                case 1:
                    // A member of the file itself, or of its profiles.
                    MutateNode(random.Next(2) == 0 ? node : node["profiles"]!, random);
                    file = Encoding.UTF8.GetBytes(Write(node, random));
                    break;
                default:
                    file = Bytes(text, random);
                    break;
            }
            string dir = Path.Combine(root, "board" + i);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, LocalBoard.FileName);
            File.WriteAllBytes(path, file);
            string what = $"case {i}: {Encoding.UTF8.GetString(file)}";

            var opened = new LocalBoard(dir);
            if (opened.KeptUnreadableFile != null)
            {
                mended++;
                // A board that had to be mended keeps the damaged file aside, byte for byte.
                Assert.Equal(file, File.ReadAllBytes(opened.KeptUnreadableFile));
            }
            var seen = new Dictionary<(string, string), long>();
            foreach (var board in new[] { "main", "weekly", "club-7" })
            {
                // The limit of 100 lies well above the 8 players a board can start with, so the
                // page shows the whole board.
                var (page, _) = opened.Load(board, null, LeaderboardStart.TOP_SCORES, 100);
                Assert.Equal(page.Count, page.Select(e => e.userId).Distinct().Count());
                for (int r = 0; r < page.Count; r++)
                {
                    var e = page[r];
                    Assert.True(e.value >= 0 && e.rank >= 1 && (r == 0 || page[r - 1].value >= e.value), what);
                    // A name must already be what Clean makes of it, or empty where Clean gives
                    // null; a damaged name cannot come through raw.
                    Assert.Equal(PlayerNames.Clean(opened.NameOf(e.userId)) ?? "", opened.NameOf(e.userId));
                    seen[(board, e.userId)] = e.value;
                }
            }
            // The broken row may be lost, altered or kept. The others must still be there with
            // their old scores.
            if (broken != null)
                foreach (var (key, score) in rows)
                    if (key != broken.Value) Assert.True(seen.TryGetValue(key, out long got) && got == score, $"{key} lost in {what}");

            // A write after the opening leaves a board that reads whole, with the new row.
            Assert.True(opened.Report("main", "local:new", "New", 5), what);
            // Opened from the disk again, so what is checked is the file written by Report and not
            // the board in memory.
            var again = new LocalBoard(dir);
            Assert.True(again.KeptUnreadableFile == null, what + "\nwritten: " + File.ReadAllText(path));
            var (all, own) = again.Load("main", "local:new", LeaderboardStart.PLAYER_CENTERED, 100);
            Assert.Equal(5, own!.value);
            // Compared with the rows seen after opening, not with those first made, because the
            // damage may have cost some.
            Assert.Equal(seen.Count(kv => kv.Key.Item1 == "main") + 1, all.Count);
        }
        // The seed reaches both the entry path and the mending path.
        Assert.InRange(entryCases, cases / 5, cases);
        // Of 500 cases, at least 100 must have been mended.
        Assert.InRange(mended, cases / 5, cases);
    }

    // --- The server account ----------------------------------------------------------------------

    private const string goodId = "00112233445566778899aabbccddeeff";
    private const string goodToken = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQ";

    [Fact]
    public void Mutated_account_files_are_an_account_of_the_servers_form_or_none_and_a_later_launch_plays()
    {
        var random = new Random(20270104);
        int cases = Cases(250), kept = 0;
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        // A whole account for the fake server's address, from which each case makes its damaged
        // copy.
        string good = new JsonObject { ["server"] = FakeLeaderboardServer.address.ToString(), ["id"] = goodId, ["token"] = goodToken }.ToJsonString();
        for (int i = 0; i < cases; i++)
        {
            byte[] file;
            if (random.Next(2) == 0)
            {
                var node = JsonNode.Parse(good)!;
                MutateNode(node, random);
                file = Encoding.UTF8.GetBytes(Write(node, random));
            }
            else file = Bytes(good, random);
            string dir = Path.Combine(root, "account" + i);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, NetworkGameServicesClient.AccountFileName);
            File.WriteAllBytes(path, file);
            string what = $"case {i}: {Encoding.UTF8.GetString(file)}";

            // A new server for each case, on which goodId has not been registered.
            var server = new FakeLeaderboardServer();
            var client = new NetworkGameServicesClient(FakeLeaderboardServer.address, dir, prefs, "root", server, log: TextWriter.Null);
            var id = client.localUserId;
            Assert.True(id == null || NetworkGameServicesClient.IsPlayerId(id), what);
            // Without an id, the file must be gone, set aside under one unreadable name, or still
            // in place with its bytes unchanged.
            if (id != null)
            {
                // Taken only as the file holds it (a flipped hex digit is another id of the same form).
                kept++;
                // Parse throws on text that is not JSON, so an id taken from such a file fails the
                // test here.
                using var doc = System.Text.Json.JsonDocument.Parse(file);
                Assert.Equal(doc.RootElement.GetProperty("id").GetString(), id);
            }
            else Assert.True(!File.Exists(path) || Directory.GetFiles(dir, NetworkGameServicesClient.AccountFileName + ".unreadable-*").Length == 1
                             || File.ReadAllBytes(path).SequenceEqual(file), what);

            // Signed in either way: the kept account, or a new registration; the next launch reads it.
            Assert.Equal(SignInStatus.SUCCESS, SignIn(client));
            // Posts only where this server registered the player itself; it has no record of an id
            // kept from the file.
            if (id == null) Assert.True(Post(client, 10), what);
            // Built on the same folder, so it must find the account that the first client kept or
            // stored.
            var later = new NetworkGameServicesClient(FakeLeaderboardServer.address, dir, prefs, "root", server, log: TextWriter.Null);
            Assert.Equal(client.localUserId, later.localUserId);
            Assert.True(NetworkGameServicesClient.IsPlayerId(later.localUserId), what);
            client.Dispose();
            later.Dispose();
        }
        // Neither extreme passes: some files must still give an account, and at least one must be
        // turned down.
        Assert.InRange(kept, 1, cases - 1);
    }

    // --- The server's answers ----------------------------------------------------------------------

    [Fact]
    public void Mutated_server_answers_are_taken_only_in_the_servers_form_and_every_request_is_answered()
    {
        var random = new Random(20270105);
        int cases = Cases(200), signedIn = 0, rows = 0, named = 0;
        string a = new('a', 32);
        // The order matters: registration, post, page and names are served below as texts 0 to 3.
        string[] bases =
        [
            "{\"id\":\"" + goodId + "\",\"token\":\"" + goodToken + "\",\"name\":\"Ann\"}",
            "{\"board\":\"b\",\"playerId\":\"" + goodId + "\",\"best\":20,\"kept\":true}",
            "{\"board\":\"b\",\"entries\":[{\"rank\":1,\"playerId\":\"" + a + "\",\"name\":\"Top\",\"score\":90,\"scoreText\":\"90\"}," +
            "{\"rank\":2,\"playerId\":\"" + goodId + "\",\"name\":\"Ann\",\"score\":20,\"scoreText\":\"20\"}]," +
            "\"player\":{\"rank\":2,\"playerId\":\"" + goodId + "\",\"name\":\"Ann\",\"score\":20,\"scoreText\":\"20\"}}",
            "{\"players\":[{\"id\":\"" + a + "\",\"name\":\"Top\"},{\"id\":\"" + goodId + "\",\"name\":\"Ann\"}]}",
        ];
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(LocalGameServicesClient.profileNameKey, "Ann");
        for (int i = 0; i < cases; i++)
        {
            // A third of the answers stay whole, a third go through Bytes and a third are changed
            // as a tree. Every text is made before the server is built, so a repeated request in
            // one case gets the same body.
            var texts = bases.Select(t =>
            {
                if (random.Next(3) == 0) return t;
                if (random.Next(2) == 0) return Encoding.UTF8.GetString(Bytes(t, random));
                var node = JsonNode.Parse(t)!;
                // The walk goes down at most three levels and stops at each with a chance of one
                // in three, so the root itself can be the node that is changed.
                var at = node;
                // One or two steps down, then a member changed, dropped or added.
                for (int d = 0; d < 3 && StoredTextFuzz.Children(at).Count > 0 && random.Next(3) != 0; d++) { var c = StoredTextFuzz.Children(at); at = c[random.Next(c.Count)]; }
                MutateNode(at, random);
                return Write(node, random);
            }).ToArray();
            string what = $"case {i}: " + string.Join(" | ", texts);
            var server = new FakeLeaderboardServer
            {
                registerAnswer = () => FakeLeaderboardServer.Answer(System.Net.HttpStatusCode.Created, texts[0]),
                postAnswer = () => FakeLeaderboardServer.Answer(System.Net.HttpStatusCode.OK, texts[1]),
                loadAnswer = () => FakeLeaderboardServer.Answer(System.Net.HttpStatusCode.OK, texts[2]),
                usersAnswer = () => FakeLeaderboardServer.Answer(System.Net.HttpStatusCode.OK, texts[3]),
            };
            string dir = Path.Combine(root, "answers" + i);
            var client = new NetworkGameServicesClient(FakeLeaderboardServer.address, dir, prefs, "root", server, log: TextWriter.Null);

            var status = SignIn(client);
            // The server does answer, with status 201, so UNREACHABLE and TOO_MANY would both be
            // wrong here.
            Assert.True(status is SignInStatus.SUCCESS or SignInStatus.REFUSED, what);
            Assert.Equal(status == SignInStatus.SUCCESS, client.IsAuthenticated());
            if (status != SignInStatus.SUCCESS) { Assert.Null(client.localUserId); continue; }
            signedIn++;
            Assert.True(NetworkGameServicesClient.IsPlayerId(client.localUserId), what);
            Post(client, 20);   // true or false, but answered
            var page = Load(client);
            // The player's own row is held to the same rules as the listed ones; it is null when
            // the answer had none that could be used.
            foreach (var e in page.scores.Append(page.playerScore).Where(e => e != null))
            {
                rows++;
                Assert.True(NetworkGameServicesClient.IsPlayerId(e!.userId) && e.rank >= 1 && e.value >= 0, what);
            }
            // The third id is not of the server's form, yet it must still get its place in the
            // answer, with an empty name.
            var names = Ask<IReadOnlyList<UserProfile>>(client, cb => client.LoadUsers([a, client.localUserId!, "../x"], cb));
            Assert.Equal(3, names.Count);
            Assert.All(names, n => Assert.Equal(PlayerNames.Clean(n.userName) ?? "", n.userName));
            Assert.Equal("", names[2].userName);
            named += names.Count(n => n.userName != "");
            client.Dispose();
        }
        // With 200 cases, between 20 and 199 must sign in, so both outcomes occur.
        Assert.InRange(signedIn, cases / 10, cases - 1);
        // A case can add up to two names, and its page can hold two listed rows and the player's
        // own; more than 50 of each are needed, or the checks above would have had little to look
        // at.
        Assert.True(rows > cases / 4 && named > cases / 4, $"only {rows} rows and {named} names read");
    }
}
