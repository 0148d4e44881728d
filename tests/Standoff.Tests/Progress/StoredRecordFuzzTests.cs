/*
 * Feeds seeded damage to the three places saved state is read: RecordJson alone, a whole launch on
 * a MemoryPreferenceStore, and files on disk through FilePreferenceStore and WindowPlacement.
 * StoredTextFuzz makes the damaged text and judges whether a reading lost anything, while the
 * records table gives the first three tests their good texts and the first two their readers. Each
 * case runs the same path: damage, read, sort the outcome into whole, in part or not read, then
 * save and read again to see that the result is stable. Counters checked at the end of each test
 * make sure the seed really reached the different outcomes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Standoff.Platform;
using Standoff.Progress;
using static Standoff.Tests.Progress.ProgressScene;
using Damage = Standoff.Tests.Progress.StoredTextFuzz.Damage;

namespace Standoff.Tests.Progress;

/// <summary>
/// Seeded damage to every stored text of prefs.json and to window.json: mutated, dropped and added members, wrong
/// types, huge numbers, cut-off texts, stray characters, nests of any depth, byte order marks, keys stored twice.
/// What must hold whatever the damage: reading never throws, the members the damage did not reach come back as
/// they were, whatever was not read whole is kept aside, and what is saved next reads back whole.
/// <c>STANDOFF_FUZZ=N</c> runs N times the bounded volume.
/// </summary>
[Collection(LiveRecordsCollection.Name)]
public sealed class StoredRecordFuzzTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own root, and the Guid keeps
    /// parallel runs apart. /dev/shm is held in memory on Linux, which suits the many small files.
    /// Nothing is created here: the file tests make their own subfolder per case.
    /// </summary>
    private readonly string root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "standoff-recfuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Tests that never touch the disk leave no root behind, and the DirectoryNotFoundException
    /// this then raises is an IOException, so the same catch covers it.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// Must stay ASCII, because TopMembers uses byte positions as character positions. It must also
    /// read without repair and agree with itself: the equipped gun and both slotted powers are in
    /// the owned lists. The launch test looks for "resetVersion":"v3" spelt exactly as here,
    /// without spaces.
    /// </summary>
    internal const string PlayerText =
        "{\"lastLogin\":\"2026-03-09T07:08:09.5+03:00\",\"consecutiveRewardCount\":2,\"resetVersion\":\"v3\",\"level\":4," +
        "\"highscore\":12345,\"postedHighscore\":9000,\"zoins\":1500,\"gems\":7," +
        "\"gunsData\":{\"ownedGunIds\":[\"luger\",\"thompson\"],\"equippedGunId\":\"luger\"},\"powersData\":{\"ownedPowerIds\":[\"rage\",\"vamp\"]}," +
        "\"upgradeData\":{\"healthLevel\":3,\"humanityLevel\":1,\"ammoLevel\":4,\"pickpocketLevel\":6}," +
        "\"powerSlotData\":[{\"equippedPowerId\":\"rage\",\"isUnlocked\":true},{\"equippedPowerId\":\"vamp\",\"isUnlocked\":true}," +
        "{\"equippedPowerId\":\"\",\"isUnlocked\":false}]," +
        "\"achievementsDictionary\":{\"zKills\":{\"id\":\"zKills\",\"currentValue\":250,\"rewardCollected\":true}," +
        "\"richyRich\":{\"id\":\"richyRich\",\"currentValue\":-50,\"rewardCollected\":false}}," +
        "\"remainingZombies\":70,\"failCount\":3,\"gunsMenuState\":2,\"upgradesMenuState\":1,\"powersMenuState\":0,\"survivalMenuState\":1}";
    internal const string SettingsText = "{\"soundLevel\":0.25,\"musicLevel\":1.0,\"language\":\"german\",\"vibration\":false,\"reduceFlashes\":true,\"screenShake\":true}";
    internal const string SurvivalText = "{\"activeZombies\":[0,1,3,4,5],\"lastActiveZombieIndex\":0}";

    /// <summary>One stored record: its key, its good text, and its reader giving the text the record writes back.</summary>
    private sealed record Record(string key, string text, Func<string, (string? written, bool repaired)> read, Dictionary<string, string[]> reaches);

    /// <summary>
    /// Each read function goes from text to object and back to text, so the tests compare written
    /// JSON and need no equality on the record types. An entry added here joins the record, launch
    /// and prefs.json tests at once; the key playerData is also looked up by name in the launch
    /// test.
    /// </summary>
    private static readonly Record[] records =
    [
        new("playerData", PlayerText, t => RecordJson.TryReadPlayer(t, Zone, out var p, out bool r) ? (RecordJson.Write(p, Zone), r) : (null, r),
            // The slots hold only owned powers: what reaches the owned list may empty a slot.
            new() { ["powersData"] = ["powerSlotData"] }),
        new("settingsData", SettingsText, t => RecordJson.TryReadSettings(t, "English", out var s, out bool r) ? (RecordJson.Write(s), r) : (null, r), new()),
        new("survivalData", SurvivalText, t => RecordJson.TryReadSurvival(t, out var s, out bool r) ? (RecordJson.Write(s), r) : (null, r), new()),
    ];

    private static Dictionary<string, string> Members(string json)
    {
        var node = JsonNode.Parse(json)!.AsObject();
        // A JSON null comes out of JsonNode as a C# null, so it is turned back into the text null
        // to compare like any other value.
        return node.ToDictionary(kv => kv.Key, kv => kv.Value?.ToJsonString() ?? "null");
    }

    /// <summary>
    /// System.Text.Json rejects a string that begins with U+FEFF, while the readers under test must
    /// accept the one to three marks that Damage.Bom puts in front. They are taken off before a
    /// text is judged by the strict parser.
    /// </summary>
    private static string NoMarks(string text) => text.TrimStart('\uFEFF');

    [Fact]
    public void Every_record_survives_any_damage_to_its_text()
    {
        // The fixed seed makes a failing case repeat under the same number. A change in the order
        // of draws, or in the length of evilValues, gives other cases from there on, and the
        // outcome checks at the end must still be met.
        var random = new Random(20270103);
        var seen = new Dictionary<(string, Damage, string), int>();
        int cases = 3000 * StoredTextFuzz.Scale;
        for (int i = 0; i < cases; i++)
        {
            // Taking records in turn gives each the same share: 3000 cases are 1000 for each of
            // the three.
            var record = records[i % records.Length];
            var c = StoredTextFuzz.Damaged(record.text, random);
            string what = $"{record.key} case {i} ({c.damage}, {c.member ?? "-"}): {(c.text.Length > 400 ? c.text[..400] + "..." : c.text)}";

            var (written, repaired) = record.read(c.text);
            string outcome = written == null ? "not read" : repaired ? "repaired" : "whole";
            seen[(record.key, c.damage, outcome)] = seen.GetValueOrDefault((record.key, c.damage, outcome)) + 1;

            if (written == null)
            {
                // Only a text that is no JSON object at all is not read, and only a cut or a stray character makes one.
                Assert.True(c.damage is Damage.Truncate or Damage.Byte, what);
                // The check in the other direction: a text that still parses as an object may not
                // be refused. A changed digit leaves an object, so it must be read; a cut always
                // loses at least the closing brace.
                Assert.False(IsJsonObject(NoMarks(c.text)), what);
                continue;
            }

            // The members the damage did not reach come back as they were.
            var before = Members(record.read(record.text).written!);
            var after = Members(written);
            // With no member named, nothing is excused and every member must survive: an added
            // top-level "extra12" may change nothing. Damage to powersData excuses powersData and
            // powerSlotData, through the reaches table.
            var reached = c.member == null ? [] : record.reaches.GetValueOrDefault(c.member, []).Append(c.member).ToHashSet();
            foreach (var (name, value) in before)
            {
                if (!reached.Contains(name)) Assert.True(value == after[name], $"{what}\n{name}: {value} became {after[name]}");
            }

            // Read whole, or kept aside: a text said to be whole lost nothing the record knows.
            if (!repaired)
            {
                JsonNode? stored = null;
                // JsonNode.Parse stops at its default depth of 64, so a reader that calls a text
                // with a nest of 1000 levels whole fails here instead of passing unnoticed.
                try { stored = JsonNode.Parse(NoMarks(c.text)); }
                catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { Assert.Fail($"{what}\nread whole, yet {e.Message}"); }
                // ReadWhole walks the stored members and passes over names the written text lacks.
                // An unknown extra key is therefore no loss, and neither is a member the damage
                // dropped, since it is not there to be compared.
                Assert.True(StoredTextFuzz.ReadWhole(stored, JsonNode.Parse(written), out string where), $"{what}\nlost at {where}: {written}");
            }

            // What is saved next reads back whole, to the same text.
            var (again, againRepaired) = record.read(written);
            // A repair has to settle in one step: the value written in place of a bad one must
            // itself be accepted without repair.
            Assert.False(againRepaired, what);
            Assert.Equal(written, again);
        }
        // The seed reaches every outcome each damage can have: a table of what it saw.
        Assert.All(records, r => Assert.Contains(seen.Keys, k => k.Item1 == r.key && k.Item3 == "not read"));
        // Without these checks a reader that reported every text as repaired would skip the
        // whole-text comparison above and still pass. They ask for each outcome once per record,
        // whatever kind of damage led to it.
        Assert.All(records, r => Assert.Contains(seen.Keys, k => k.Item1 == r.key && k.Item3 == "repaired"));
        Assert.All(records, r => Assert.Contains(seen.Keys, k => k.Item1 == r.key && k.Item3 == "whole"));
        if (StoredTextFuzz.Scale > 1)
            foreach (var (k, n) in seen.OrderBy(kv => kv.Key)) Console.WriteLine($"fuzz records: {k.Item1} {k.Item2} {k.Item3}: {n}");
    }

    /// <summary>
    /// Parses the whole text instead of looking at its first brace, so {"a":1 with its end cut off
    /// is no object. Empty text throws JsonException and gives false, as do arrays and bare values
    /// by their kind.
    /// </summary>
    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256 });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    [Fact]
    public void Every_launch_on_damaged_records_keeps_aside_what_it_did_not_read_whole_and_saves_what_reads_back()
    {
        var random = new Random(20270104);
        int launches = 150 * StoredTextFuzz.Scale, keptAside = 0, wiped = 0;
        for (int i = 0; i < launches; i++)
        {
            var prefs = new MemoryPreferenceStore();
            var damaged = new Dictionary<string, string>();
            foreach (var record in records)
            {
                // One record in turn is sure to be put through the damage and the others have one
                // chance in three, so launches meet both single and combined damage.
                bool hit = random.Next(3) == 0 || record == records[i % records.Length];
                string text = hit ? StoredTextFuzz.Damaged(record.text, random).text : record.text;
                // Nothing is replaced where the damage altered that member or its spacing, as in
                // "resetVersion" : "v3". Damage can also bring in "v2" by itself. For both reasons
                // the checks below ask the reader which generation the text holds and do not rely
                // on this draw.
                if (record.key == "playerData" && random.Next(8) == 0) text = "{" + text[1..].Replace("\"resetVersion\":\"v3\"", "\"resetVersion\":\"v2\"");
                prefs.SetString(record.key, text);
                damaged[record.key] = text;
            }
            string what = $"launch {i}: " + string.Join(" | ", damaged.Select(kv => kv.Key + "=" + (kv.Value.Length > 300 ? kv.Value[..300] + "..." : kv.Value)));

            // The scene's clock stands at 09:30 on 10 March, the time that ends the kept-aside key
            // names below, so the two must change together.
            using (var game = new ProgressScene(prefs, Local(3, 10, 9, 30)).Step())
            {
                // All three conditions are needed for a wipe: the text reads, its version is not
                // v3, and IsGeneration accepts that version. A version IsGeneration turns down
                // leads to the other branch, where the record is only kept aside.
                bool otherGeneration = RecordJson.TryReadPlayer(damaged["playerData"], Zone, out var p, out _) &&
                                       p.resetVersion != "v3" && SaveLoadManager.IsGeneration(p.resetVersion);
                if (otherGeneration)
                {
                    // Every key goes, after one copy of them all.
                    wiped++;
                    // Both sides are sorted by key because a dictionary promises no order. The
                    // copy must hold the texts as they were stored, damage included.
                    Assert.True(damaged.OrderBy(kv => kv.Key).SequenceEqual(Assert.Single(prefs.Copies).OrderBy(kv => kv.Key)), what);
                    Assert.Equal(0, game.player.level);
                }
                else
                {
                    Assert.Empty(prefs.Copies);
                    foreach (var record in records)
                    {
                        var (written, repaired) = record.read(damaged[record.key]);
                        // Empty text counts as whole since there is nothing to keep. A player text
                        // that needed no repair must still carry v3, or it is expected aside. p
                        // cannot be null where it is used, because written is not null only when
                        // the same text was read.
                        bool whole = damaged[record.key].Length == 0 || written != null && !repaired &&
                                     (record.key != "playerData" || p!.resetVersion == "v3");
                        string aside = record.key + ".unreadable-20260310T093000";
                        if (whole) Assert.False(prefs.HasKey(aside), what);
                        else
                        {
                            Assert.Equal(damaged[record.key], prefs.GetString(aside));
                            keptAside++;
                        }
                    }
                    // Keeping a copy aside must not cost the player what could be read: level,
                    // zoins and highscore go on from the salvaged record even when another member
                    // was repaired.
                    if (RecordJson.TryReadPlayer(damaged["playerData"], Zone, out var read, out _))
                        Assert.Equal((read.level, read.zoins, read.highscore), (game.player.level, game.wallet.zoins, game.player.highscore));
                }
            }

            // What the launch saved reads back whole; the next launch keeps nothing more aside.
            foreach (var record in records)
            {
                // An empty text is no record: the key counts as missing and a fresh record is made.
                if (prefs.GetString(record.key).Length == 0) continue;
                var (written, repaired) = record.read(prefs.GetString(record.key));
                Assert.True(written != null && !repaired, what + "\nsaved " + record.key + ": " + prefs.GetString(record.key));
            }
            // The keys are copied before the second launch changes the store. That launch runs at
            // 10:00, so a further copy would get a name of its own and raise the count instead of
            // overwriting the 09:30 one.
            var keys = prefs.Values.Keys.ToHashSet();
            using (new ProgressScene(prefs, Local(3, 10, 10, 0)).Step())
                Assert.Equal(keys.Count(k => k.Contains(".unreadable-")), prefs.Values.Keys.Count(k => k.Contains(".unreadable-")));
            // Counted over both launches: one copy after a wipe, none otherwise. A second wipe on
            // the next launch would show here.
            Assert.True(prefs.Copies.Count <= 1, what);
        }
        // Keeps the test from passing on nothing: 150 launches need at least 76 records kept aside
        // and one wipe.
        Assert.True(keptAside > launches / 2 && wiped > 0, $"{keptAside} kept aside, {wiped} wiped in {launches}");
        if (StoredTextFuzz.Scale > 1) Console.WriteLine($"fuzz launches: {launches}, records kept aside {keptAside}, other generations wiped {wiped}");
    }

    /// <summary>prefs.json as the desktop writes it: the three records and now and then a key of another program.</summary>
    private static byte[] PrefsFile(Random random, out bool deepOther)
    {
        var sb = new StringBuilder("{\n");
        deepOther = random.Next(6) == 0;
        if (deepOther)
        {
            // At 65 to 999 levels the nest is deeper than the 64 System.Text.Json allows by
            // default, so a reader left at that limit would refuse the whole file because of a key
            // that is not the game's.
            int depth = random.Next(65, 1000);
            sb.Append("  \"other\": ").Append('[', depth).Append(']', depth).Append(",\n");
        }
        // Each record is a JSON string that itself holds JSON, so Serialize escapes the inner
        // quotes. Damage to the file can thus break the outer layer, or leave it sound and alter
        // only the text inside.
        foreach (var record in records) sb.Append("  \"").Append(record.key).Append("\": ").Append(JsonSerializer.Serialize(record.text)).Append(",\n");
        // Takes off the comma and line break after the last record, since strict JSON allows no
        // trailing comma.
        sb.Length -= 2;
        sb.Append("\n}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static byte[] DamagedBytes(byte[] file, Random random, out string damage)
    {
        // Works on a copy, so the caller's array stays as it was.
        var bytes = new List<byte>(file);
        switch (random.Next(7))
        {
            case 0: damage = "cut"; bytes = bytes.Take(random.Next(bytes.Count)).ToList(); break;
            // The new byte may equal the old one, so a case named "byte" can be an unchanged file.
            // The test goes by what the store reports, not by this name.
            case 1: damage = "byte"; bytes[random.Next(bytes.Count)] = (byte)random.Next(256); break;
            case 2: damage = "drop"; bytes.RemoveAt(random.Next(bytes.Count)); break;
            // Both bytes break the text wherever they land: 0xFF never occurs in UTF-8, and 0xC3
            // needs a continuation byte, while an ASCII byte always follows it here.
            case 3: damage = "broken UTF-8"; bytes.Insert(random.Next(bytes.Count), random.Next(2) == 0 ? (byte)0xFF : (byte)0xC3); break;
            case 4: damage = "mark"; bytes.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF }); break;
            // Encoding.Unicode is little-endian and GetBytes writes no mark, so FF FE is put in by
            // hand; the strict reader in the test skips those two bytes.
            case 5: damage = "UTF-16"; bytes = [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(file))]; break;
            default: damage = "none"; break;
        }
        return bytes.ToArray();
    }

    [Fact]
    public void The_file_store_reads_any_damaged_prefs_json_as_far_as_it_goes_and_keeps_the_rest_aside()
    {
        var random = new Random(20270105);
        int cases = 300 * StoredTextFuzz.Scale, aside = 0, whole = 0;
        for (int i = 0; i < cases; i++)
        {
            var good = PrefsFile(random, out bool deepOther);
            var file = DamagedBytes(good, random, out string damage);
            string dir = Path.Combine(root, "p" + i);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.FileName), file);
            string what = $"file case {i} ({damage}{(deepOther ? ", deep other key" : "")})";

            var store = new FilePreferenceStore(dir, log: TextWriter.Null);
            if (store.KeptUnreadableFile != null)
            {
                aside++;
                Assert.Equal(file, File.ReadAllBytes(store.KeptUnreadableFile));
            }
            else
            {
                // Nothing kept aside: every value is exactly what a strict reader finds in the file.
                whole++;
                string text = damage == "UTF-16" ? Encoding.Unicode.GetString(file, 2, file.Length - 2) : Encoding.UTF8.GetString(file).TrimStart('\uFEFF');
                // The limit of 1024 leaves room for the deepest file, 999 arrays inside the outer
                // object. A file that is not valid JSON throws here, so a store that kept nothing
                // aside for it fails the test.
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 1024 });
                foreach (var p in doc.RootElement.EnumerateObject())
                    Assert.True(p.Value.ValueKind != JsonValueKind.String || store.GetString(p.Name) == p.Value.GetString(), what + " " + p.Name);
            }

            // The next save is read back whole with every value kept.
            var values = records.Select(r => store.GetString(r.key, "(none)")).ToList();
            // The values were listed before this write, with "(none)" telling a missing key from
            // an empty text. The probe key belongs to no record, so the save it causes should
            // leave them all unchanged.
            store.SetString("probe", "1");
            var reopened = new FilePreferenceStore(dir, log: TextWriter.Null);
            Assert.Null(reopened.KeptUnreadableFile);
            Assert.Equal(values, records.Select(r => reopened.GetString(r.key, "(none)")).ToList());
            // The damage may have cost the file its other key, so it is compared only where the
            // store still has it.
            if (deepOther && store.HasKey("other")) Assert.Equal(store.GetString("other"), reopened.GetString("other"));
        }
        Assert.True(aside > 0 && whole > 0, $"{aside} kept aside, {whole} read whole");
        if (StoredTextFuzz.Scale > 1) Console.WriteLine($"fuzz prefs.json files: {cases}, kept aside {aside}, read whole {whole}");
    }

    [Fact]
    public void Window_json_is_read_whole_or_kept_aside_and_the_next_save_reads_back()
    {
        var random = new Random(20270106);
        var placement = new WindowPlacement(-1200, 35, 612, 1088, 1, true);
        // Taken from Write and not from a literal, so the cases follow the format the class really
        // saves.
        string good = placement.Write();
        int cases = 400 * StoredTextFuzz.Scale, read = 0, aside = 0, partly = 0;
        for (int i = 0; i < cases; i++)
        {
            var c = StoredTextFuzz.Damaged(good, random);
            string dir = Path.Combine(root, "w" + i);
            Directory.CreateDirectory(dir);
            var bytes = Encoding.UTF8.GetBytes(c.text);
            // Now and then a broken byte as well, which may reach any member.
            bool brokenByte = random.Next(10) == 0;
            // Splits the bytes in the middle and puts 0xFF between the halves: 100 bytes become
            // 50, the broken one and 50. An empty text becomes that single byte.
            if (brokenByte) bytes = [.. bytes.Take(bytes.Length / 2), 0xFF, .. bytes.Skip(bytes.Length / 2)];
            string path = Path.Combine(dir, WindowPlacement.fileName);
            File.WriteAllBytes(path, bytes);
            string what = $"window case {i} ({c.damage}, {c.member ?? "-"}): {c.text[..Math.Min(300, c.text.Length)]}";

            var kept = WindowPlacement.Load(dir, out string? problem);
            if (kept == null)
            {
                aside++;
                Assert.NotNull(problem);
                // A file that cannot be read is moved, not copied: window.json is gone and one
                // file beside it holds the same bytes. The wildcard is there because this test
                // does not set the time that Load works with.
                Assert.False(File.Exists(path), what);
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, WindowPlacement.fileName + ".unreadable-*"))));
                continue;
            }
            read++;
            var copies = Directory.GetFiles(dir, WindowPlacement.fileName + ".unreadable-*");
            if (problem != null)
            {
                // Read in part: the file as it was stays beside it.
                partly++;
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(copies)));
            }
            else
            {
                // Read whole: what was taken is what the file said, every member it knows.
                Assert.Empty(copies);
                JsonNode? stored = null;
                // A failed parse is passed over here, unlike in the record test. ReadAllText takes
                // off only one byte order mark, so a file with two or three still starts with
                // U+FEFF and JsonNode refuses it although Load may read it.
                try { stored = JsonNode.Parse(File.ReadAllText(path)); }
                catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { }
                // Duplicate is left out because a JsonObject cannot hold the same key twice and
                // throws when its members are walked.
                if (stored != null && c.damage != Damage.Duplicate)
                    Assert.True(StoredTextFuzz.ReadWhole(stored, JsonNode.Parse(kept.Write()), out string where), what + " at " + where);
            }
            // Width and height are excused together, so damage to either may change both. Damage
            // elsewhere must leave the size alone, but a broken byte can land in any member, so
            // those cases are not checked.
            if (c.member is not ("width" or "height") && !brokenByte) Assert.True((placement.width, placement.height) == (kept.width, kept.height), what + " read as " + kept);
            // Saving what was read, even in part, must end the matter: the next Load gives an
            // equal placement and reports no problem.
            Assert.True(kept.Save(dir));
            Assert.Equal(kept, WindowPlacement.Load(dir, out string? again));
            Assert.Null(again);
        }
        // The partly read cases are counted in read as well, so all three are asked for to show
        // that each branch above ran.
        Assert.True(read > 0 && aside > 0 && partly > 0, $"{read} read ({partly} in part), {aside} kept aside");
        if (StoredTextFuzz.Scale > 1) Console.WriteLine($"fuzz window.json: {cases}, read {read} ({partly} in part, a copy kept), not read and moved aside {aside}");
    }
}
