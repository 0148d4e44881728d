/*
 * Runs a fixed number of seeded cases against the real file store. For each case, Mutate changes
 * one record text, sometimes the player's twice or along with another, and StoredFile wraps the
 * three texts into a file and may damage its bytes. The game then starts on that file in a folder
 * of its own, WithinBounds checks the live records, and the store is reopened to see that the
 * saved player record needs no further repair. One Random drives every choice, so an added or
 * removed draw changes the cases that come after it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Scenes;
using Standoff.Enemies;

namespace Standoff.Tests.Progress;

/// <summary>
/// The game started on stored files that a crash, an editor or a curious player could leave: seeded
/// mutations of a real prefs.json, each one started as the desktop starts it, on the file store.
/// </summary>
[Collection(LiveRecordsCollection.Name)]
public sealed class StoredFileFuzzTests : IDisposable
{
    // In memory where the system has a folder for it: every save flushes to disk, which a real disk makes slow.
    private readonly string root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "standoff-fuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Catching IOException also covers a root folder that was never created, since
    /// DirectoryNotFoundException derives from it. A file still held open must not fail the test
    /// either.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// Loaded on first use and then shared by the cases, as a fresh load for each would slow the
    /// run.
    /// </summary>
    private static readonly Lazy<Content> content = new(() => new Content(Content.FindRoot()));

    /// <summary>
    /// Keeps the rules WithinBounds checks: the equipped luger is owned, rage is owned and sits in
    /// one open slot, and the upgrade levels lie within 1 to 6. A broken rule therefore comes from
    /// a mutation and not from the starting text.
    /// </summary>
    private const string PlayerText =
        "{\"lastLogin\":\"2026-03-09T07:08:09.5+03:00\",\"consecutiveRewardCount\":2,\"resetVersion\":\"v3\",\"level\":4," +
        "\"highscore\":12345,\"postedHighscore\":9000,\"zoins\":1500,\"gems\":7," +
        "\"gunsData\":{\"ownedGunIds\":[\"luger\",\"thompson\"],\"equippedGunId\":\"luger\"},\"powersData\":{\"ownedPowerIds\":[\"rage\"]}," +
        "\"upgradeData\":{\"healthLevel\":3,\"humanityLevel\":1,\"ammoLevel\":4,\"pickpocketLevel\":6}," +
        "\"powerSlotData\":[{\"equippedPowerId\":\"rage\",\"isUnlocked\":true},{\"equippedPowerId\":\"\",\"isUnlocked\":true}," +
        "{\"equippedPowerId\":\"\",\"isUnlocked\":false}]," +
        "\"achievementsDictionary\":{\"zKills\":{\"id\":\"zKills\",\"currentValue\":250,\"rewardCollected\":true}}," +
        "\"remainingZombies\":70,\"failCount\":3,\"gunsMenuState\":2,\"upgradesMenuState\":1,\"powersMenuState\":0,\"survivalMenuState\":1}";
    private const string SettingsText = "{\"soundLevel\":0.25,\"musicLevel\":1.0,\"language\":\"german\",\"vibration\":false}";
    private const string SurvivalText = "{\"activeZombies\":[0,1,3,4,5],\"lastActiveZombieIndex\":0}";

    /// <summary>
    /// Raw JSON fragments, pasted in unquoted. They cover wrong types, the ends of the int range
    /// and a number beyond it, lone surrogates, ids listed twice, a gun the player does not own,
    /// and 7 as the first value above the highest upgrade level.
    /// </summary>
    private static readonly string[] evilValues =
    [
        "\"3\"", "-1", "-2147483648", "2147483647", "99999999999", "1.5", "-0.0", "1e99", "null", "true", "false",
        "[]", "{}", "\"\"", "\"\\ud800\"", "\"a\\udc00b\"", "[1,\"a\",null]", "{\"x\":{\"y\":[]}}", "0", "7", "25",
        "\"colt\"", "\"rage\"", "[\"luger\",\"luger\"]", "[\"rage\",\"rage\"]", "\"v2\"",
    ];

    /// <summary>
    /// Edits the parsed tree with a plain marker string and swaps in the raw fragment after
    /// writing. The node writer could not write a lone surrogate, and a fragment such as 1e99 has
    /// to reach the reader exactly as spelled.
    /// </summary>
    private static string Mutate(string recordText, Random random)
    {
        var rootNode = JsonNode.Parse(recordText)!.AsObject();
        // Walk down a random path, one or two steps, and change, drop or add a member there.
        JsonNode parent = rootNode;
        for (int depth = 0; depth < 2; depth++)
        {
            var children = StoredTextFuzz.Children(parent);
            if (children.Count == 0) break;
            var next = children[random.Next(children.Count)];
            // Stops at a plain value, and one time in three at an object or array as well, so a
            // whole member such as gunsData can be replaced and not only what is inside it. Two
            // steps down reach the zKills entry, whose members can then be changed.
            if (next is not (JsonObject or JsonArray) || random.Next(3) == 0) break;
            parent = next;
        }
        const string marker = "@@evil@@";
        string evil = evilValues[random.Next(evilValues.Length)];
        var targets = StoredTextFuzz.Children(parent);
        // For an object with members, one draw in four adds, one drops and two replace. An array
        // fails both guards and always goes to the replacement.
        switch (random.Next(4))
        {
            case 0 when parent is JsonObject o:
                o["extra" + random.Next(100)] = marker;
                break;
            // The count guard matters: ElementAt would throw on an empty object.
            case 1 when targets.Count > 0 && parent is JsonObject o:
                o.Remove(o.ElementAt(random.Next(o.Count)).Key);
                break;
            default:
                // An empty container offers nothing to replace, so the record passes through with
                // its content unchanged.
                if (targets.Count == 0) break;
                var target = targets[random.Next(targets.Count)];
                target.ReplaceWith(JsonValue.Create(marker));
                break;
        }
        // A text already holding a lone surrogate cannot be written again by the node writer: keep it as it is.
        try { return rootNode.ToJsonString().Replace("\"" + marker + "\"", evil); }
        catch (InvalidOperationException) { return recordText; }
    }

    /// <summary>The stored file as the desktop writes it, then broken at the byte level now and then.</summary>
    private static byte[] StoredFile(string player, string settings, string survival, Random random)
    {
        // The file nests JSON in JSON: each record is a string value of the outer object, so its
        // text is serialized once more to escape the quotes.
        var sb = new StringBuilder("{\n");
        // One file in six starts with a foreign member that may be a number, an array or null,
        // while the game's own values are strings.
        if (random.Next(6) == 0) sb.Append("  \"").Append("other").Append("\": ").Append(evilValues[random.Next(evilValues.Length)]).Append(",\n");
        sb.Append("  \"playerData\": ").Append(System.Text.Json.JsonSerializer.Serialize(player)).Append(",\n");
        sb.Append("  \"settingsData\": ").Append(System.Text.Json.JsonSerializer.Serialize(settings)).Append(",\n");
        sb.Append("  \"survivalData\": ").Append(System.Text.Json.JsonSerializer.Serialize(survival)).Append("\n}");
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(sb.ToString()));
        // Only 0 to 3 do damage, so about half the files keep valid bytes and test the record
        // mutations alone.
        switch (random.Next(8))
        {
            case 0: bytes.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF }); break;
            case 1: // broken UTF-8 inside a value
                // Looks for the next letter l from a random point in the first half; it may lie in
                // a key such as playerData as well as in a value. 0xFF never occurs in UTF-8, and
                // 0xC3 opens a two-byte sequence that the l cannot complete.
                int quote = bytes.IndexOf((byte)'l', random.Next(bytes.Count / 2));
                if (quote > 0) bytes.Insert(quote, random.Next(2) == 0 ? (byte)0xFF : (byte)0xC3);
                break;
            case 2: bytes[random.Next(bytes.Count)] = (byte)random.Next(256); break;
            case 3: bytes.RemoveRange(random.Next(bytes.Count), 1); break;
        }
        return bytes.ToArray();
    }

    [Fact]
    public void The_game_starts_on_any_mutated_store_and_keeps_its_records_within_bounds()
    {
        // The fixed seed makes a failing case repeat on the next run.
        var random = new Random(20261223);
        int repairedStarts = 0;
        int cases = 60 * StoredTextFuzz.Scale;
        for (int i = 0; i < cases; i++)
        {
            string player = PlayerText, settings = SettingsText, survival = SurvivalText;
            switch (random.Next(3))
            {
                case 0: player = Mutate(player, random); break;
                case 1: settings = Mutate(settings, random); break;
                default: survival = Mutate(survival, random); break;
            }
            // A second pass may meet a lone surrogate left by the first one, which is when Mutate
            // returns its input as it is.
            if (random.Next(4) == 0) player = Mutate(player, random);
            var file = StoredFile(player, settings, survival, random);

            // A folder for each case keeps files left by one start out of the next.
            string dir = Path.Combine(root, i.ToString());
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.FileName), file);
            // Goes with the assertions as their message, so a failure shows the stored text;
            // broken bytes appear in it as replacement characters.
            string what = $"case {i}: {Encoding.UTF8.GetString(file)}";

            var prefs = new FilePreferenceStore(dir, log: TextWriter.Null);
            // The clock stands at 09:00 on 10 March, which fixes the suffix of the kept-aside key
            // looked up below and makes a reward due for the last login on 9 March.
            var game = new StandoffGame(new Devices
            {
                content = content.Value,
                prefs = prefs,
                audio = new RecordingAudioDevice(),
                haptics = new CountingHaptics(),
                device = new FakeDeviceInfo { LocalNow = new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.FromHours(3)) },
                seed = i,
            });
            try
            {
                game.Frame(1 / 60.0);
                var store = SaveLoadManager.instance!;
                WithinBounds(store.playerData, store.settingsData, store.survivalData, what);
                if (prefs.HasKey("playerData.unreadable-20260310T090000")) repairedStarts++;

                // Every few cases a run starts on what was read: meters from the upgrades, the level's picture.
                if (i % 6 == 0)
                {
                    // Takes the reward first, so that its popup is hidden before the run starts.
                    // The 90 frames afterwards are one and a half seconds of play.
                    store.GetReward();
                    game.Frame(1 / 60.0);
                    GameManager.instance!.StartGame();
                    for (int f = 0; f < 90; f++) game.Frame(1 / 60.0);
                    Assert.True(GameManager.instance.gameStarted, what);
                }
            }
            finally
            {
                // In a finally block because the managers are reached through static instances: a
                // failed assertion must not leave this game alive for later tests.
                game.scene.Teardown();
            }

            // What the start wrote reads back whole, with nothing more to keep aside.
            var reopened = new FilePreferenceStore(dir, log: TextWriter.Null);
            // Even a file that could not be parsed at the start must have been replaced by a
            // readable one.
            Assert.Null(reopened.KeptUnreadableFile);
            Assert.True(RecordJson.TryReadPlayer(reopened.GetString("playerData"), TimeZoneInfo.Utc, out var p, out bool repaired), what);
            // A repair has to settle in one pass. A saved record that still needed mending would
            // put another copy aside at every launch.
            Assert.False(repaired, what);
            Assert.Equal("v3", p.resetVersion);
        }
        // The seed reaches the repair path, not only fresh starts.
        Assert.InRange(repairedStarts, 5 * StoredTextFuzz.Scale, cases);
    }

    /// <summary>
    /// States the ranges the rest of the game may rely on after a start, whatever was stored. The
    /// null checks matter because null is among the injected values and can land inside a list or a
    /// slot.
    /// </summary>
    private static void WithinBounds(PlayerData p, SettingsData s, SurvivalData v, string what)
    {
        Assert.True(p.level >= 0 && p.level <= PlayerData.maxLevel, what);
        // The streak count stops at 8, which is shown as the ninth day.
        Assert.True(p.consecutiveRewardCount is >= 0 and <= 8, what);
        Assert.True(p.zoins >= 0 && p.gems >= 0 && p.highscore >= 0 && p.postedHighscore >= 0 && p.failCount >= 0, what);
        Assert.True(p.remainingZombies >= 1, what);
        foreach (int u in new[] { p.upgradeData.healthLevel, p.upgradeData.humanityLevel, p.upgradeData.ammoLevel, p.upgradeData.pickpocketLevel })
            Assert.True(u is >= 1 and <= 6, what);
        Assert.Equal(3, p.powerSlotData.Length);
        Assert.All(p.powerSlotData, slot => Assert.NotNull(slot.equippedPowerId));
        Assert.NotNull(p.gunsData.equippedGunId);
        Assert.DoesNotContain(null, p.gunsData.ownedGunIds);
        Assert.DoesNotContain(null, p.powersData.ownedPowerIds);
        // The rules between members: what is equipped is owned, the first slot is open, a power in one open slot at most.
        Assert.True(p.gunsData.IsOwned(p.gunsData.equippedGunId), what);
        Assert.True(p.powerSlotData[0].isUnlocked, what);
        var inSlots = p.powerSlotData.Where(slot => slot.equippedPowerId.Length > 0).ToList();
        Assert.All(inSlots, slot => Assert.True(slot.isUnlocked && p.powersData.IsOwned(slot.equippedPowerId), what));
        Assert.Equal(inSlots.Count, inSlots.Select(slot => slot.equippedPowerId).Distinct().Count());
        Assert.Equal(p.gunsData.ownedGunIds.Count, p.gunsData.ownedGunIds.Distinct().Count());
        Assert.Equal(p.powersData.ownedPowerIds.Count, p.powersData.ownedPowerIds.Distinct().Count());
        // An entry repeats its dictionary key as its id, and a mutation can change one without the
        // other.
        foreach (var (key, entry) in p.achievementsDictionary)
            Assert.True(entry.id == key, what);
        Assert.True(p.gunsMenuState is >= 0 and <= 2 && p.upgradesMenuState is >= 0 and <= 2 && p.powersMenuState is >= 0 and <= 2, what);
        Assert.True(p.survivalMenuState is 0 or 1, what);

        // Range patterns are false for NaN, so a level that is not a number fails here too.
        Assert.True(s.soundLevel is >= 0f and <= 1f && s.musicLevel is >= 0f and <= 1f, what);
        // A missing list counts as empty here. Both ends of the range are allowed, so Kind.Last
        // itself is a valid kind.
        Assert.All(v.activeZombies ?? [], k => Assert.InRange(k, 0, Kind.Last));
        Assert.InRange(v.lastActiveZombieIndex, 0, Kind.Last);
    }
}
