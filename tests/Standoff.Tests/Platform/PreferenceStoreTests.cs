/*
 * Exercises FilePreferenceStore against real files in a temporary folder. A test typically writes
 * or damages prefs.json, opens a store on the folder, changes it, then opens another store there,
 * because only a new instance shows what reached the disk and not just memory. Write failures are
 * injected through beforeRename, a hook the store calls after writing prefs.json.tmp and before
 * renaming it over prefs.json. A fixed clock makes the names of files kept aside predictable, and
 * a StringWriter catches what the store reports.
 */
using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and no case sees another's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "standoff-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// DirectoryNotFoundException is an IOException, so a missing folder does not fail the test
    /// either.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_new_launch_and_delete_all_clears_them()
    {
        var a = new FilePreferenceStore(dir);
        a.SetString("playerData", "{\"level\":3}");
        a.SetString("with \"quotes\" and ğ", "line\nbreak");
        // The second store shares nothing with the first but the folder, so these values can only
        // come from the file.
        var b = new FilePreferenceStore(dir);
        Assert.Equal("{\"level\":3}", b.GetString("playerData"));
        Assert.Equal("line\nbreak", b.GetString("with \"quotes\" and ğ"));
        b.DeleteAll();
        // A third store shows that the deletion was written out and did not just empty b's memory.
        Assert.False(new FilePreferenceStore(dir).HasKey("playerData"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        var store = new FilePreferenceStore(dir);
        store.SetString("k", "old");
        // The hook throws while the new text is only in the temporary file. The store catches the
        // exception, so the SetString below returns normally.
        store.beforeRename = _ => throw new IOException("power lost");
        store.SetString("k", "new");   // the write fails; the old file must stand
        var reopened = new FilePreferenceStore(dir);
        Assert.Equal("old", reopened.GetString("k"));
        // The old file was readable, so opening it again sets nothing aside.
        Assert.Null(reopened.KeptUnreadableFile);

        // A torn temporary file left by the crash is never read as the store.
        File.WriteAllText(Path.Combine(dir, "prefs.json.tmp"), "{\"k\":\"ne");
        Assert.Equal("old", new FilePreferenceStore(dir).GetString("k"));
    }

    [Fact]
    public void After_the_rename_the_new_file_is_complete()
    {
        var store = new FilePreferenceStore(dir);
        store.SetString("k", "old");
        string? tmpSeen = null;
        // Reading inside the hook shows that the text is already in the temporary file before the
        // rename makes it the store.
        store.beforeRename = tmp => tmpSeen = File.ReadAllText(tmp);
        store.SetString("k", new string('x', 100_000));
        Assert.Contains("xxxx", tmpSeen);
        Assert.Equal(100_000, new FilePreferenceStore(dir).GetString("k").Length);
        // A finished save leaves no temporary file, since the rename turns it into prefs.json.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
    }

    /// <summary>
    /// The store puts this time in the name of a file it keeps aside, here as 20261223T100000Z, so
    /// tests can expect an exact name.
    /// </summary>
    private static readonly Func<DateTime> clock = () => new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
    private string PrefsPath => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Puts the exact bytes in place before opening the store, so that it meets them as a launch
    /// would. Without a log from the caller, messages go to a throwaway writer.
    /// </summary>
    private FilePreferenceStore Open(byte[] file, StringWriter? log = null)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(PrefsPath, file);
        return new FilePreferenceStore(dir, clock, log ?? new StringWriter());
    }

    /// <summary>
    /// Joins parts into one file: a string is added as UTF-8, an int as a single byte, a byte array
    /// as it is. This lets a test put a byte that is not valid UTF-8 in the middle of JSON text,
    /// which a string alone could not express. A part of another type throws at the last cast.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var bytes = new List<byte>();
        foreach (var part in parts)
        {
            if (part is string text) bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(text));
            else if (part is int b) bytes.Add((byte)b);
            else bytes.AddRange((byte[])part);
        }
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("{\"k\":\"v\"")]      // cut short
    [InlineData("")]                  // empty file
    [InlineData("[1,2]")]             // not an object
    [InlineData("\"k\"")]             // a string, not an object
    [InlineData("{\"k\":\"v\",}")]    // a trailing comma
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string broken)
    {
        var store = Open(Bytes(broken));
        Assert.False(store.HasKey("k"));
        Assert.NotNull(store.KeptUnreadableFile);
        Assert.EndsWith("prefs.json.unreadable-20261223T100000Z", store.KeptUnreadableFile);
        Assert.Equal(broken, File.ReadAllText(store.KeptUnreadableFile!));
        // Setting the broken file aside must leave the store usable: the next save creates a new
        // prefs.json that reads normally.
        store.SetString("k", "fresh");
        Assert.Equal("fresh", new FilePreferenceStore(dir).GetString("k"));
    }

    public static TheoryData<string, byte[], string, string, bool> FuzzedFiles => new()
    {
        // case, the file, the key looked up, the value it must give, whether a copy of the file is kept aside
        { "byte order mark", Bytes(0xEF, 0xBB, 0xBF, "{\"k\":\"v\"}"), "k", "v", false },
        { "UTF-16 with its mark", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes("{\"k\":\"ğ\"}")], "k", "ğ", false },
        { "a number among the strings", Bytes("{\"n\":5,\"k\":\"v\"}"), "k", "v", false },
        { "a record pasted in as an object", Bytes("{\"k\":{\"level\":3}}"), "k", "{\"level\":3}", false },
        { "broken UTF-8 inside a value", Bytes("{\"k\":\"a", 0xFF, "b\",\"o\":\"ok\"}"), "k", "a\uFFFDb", true },
        { "broken UTF-8, the rest still read", Bytes("{\"k\":\"a", 0xC3, "\",\"o\":\"ok\"}"), "o", "ok", true },
        { "broken UTF-8 in a key", Bytes("{\"k", 0xFE, "\":\"v\"}"), "k\uFFFD", "v", true },
        { "broken UTF-8 in an extra key's value", Bytes("{\"k\":\"v\",\"x\":[\"", 0xFF, "\"]}"), "k", "v", true },
        { "escaped lone surrogate", Bytes("{\"k\":\"x\\ud800y\"}"), "k", "x\uFFFDy", true },
        { "escaped lone low surrogate at the end", Bytes("{\"k\":\"x\\udc00\"}"), "k", "x\uFFFD", true },
        { "escaped pair", Bytes("{\"k\":\"\\ud83d\\ude00\\n\\u0022\"}"), "k", "\U0001F600\n\"", false },
        // Another key nested deeper than any reader's limit: kept as it stands, the rest read.
        { "a deep extra key", Bytes("{\"x\":", new string('[', 5000), new string(']', 5000), ",\"k\":\"v\"}"), "k", "v", false },
        { "a deep record pasted in", Bytes("{\"k\":{\"a\":", new string('[', 100), new string(']', 100), "}}"), "k", "{\"a\":" + new string('[', 100) + new string(']', 100) + "}", false },
    };

    [Theory]
    [MemberData(nameof(FuzzedFiles))]
    public void A_damaged_file_is_read_as_far_as_it_goes_and_kept_aside_when_text_was_lost(string name, byte[] file, string key, string value, bool keptAside)
    {
        var store = Open(file);

        // The case name is the failure message, since the raw bytes would not tell which case
        // broke.
        Assert.True(store.HasKey(key), name);
        Assert.Equal(value, store.GetString(key));
        Assert.Equal(keptAside, store.KeptUnreadableFile != null);
        // Compared as bytes, because decoding both sides to text would turn different bad bytes
        // into the same replacement character.
        if (keptAside) Assert.Equal(file, File.ReadAllBytes(store.KeptUnreadableFile!));
        // The damaged file itself stays until the first save writes what was read.
        Assert.Equal(file, File.ReadAllBytes(PrefsPath));
        // This save writes the text with its replacement characters, which is valid, so the next
        // launch reads the same value and does not keep a second copy.
        store.SetString("new", "1");
        var again = new FilePreferenceStore(dir, clock, new StringWriter());
        Assert.Equal(value, again.GetString(key));
        Assert.Null(again.KeptUnreadableFile);
    }

    [Fact]
    public void Keys_of_any_type_are_kept_through_saves_and_go_only_with_delete_all()
    {
        // Values that are not strings must come through a save with their own spelling: -5.5e3
        // stays so and does not become -5500.
        var store = Open(Bytes("{\"k\":\"v\",\"n\":-5.5e3,\"o\":{\"deep\":[1,null,true,\"s\"]},\"z\":null}"));
        store.SetString("k", "w");

        string written = File.ReadAllText(PrefsPath);
        Assert.Contains("\"n\": -5.5e3", written);
        Assert.Contains("\"o\": {\"deep\":[1,null,true,\"s\"]}", written);
        Assert.Contains("\"z\": null", written);
        var again = new FilePreferenceStore(dir);
        // A JSON null counts as a present value and is read as the text null.
        Assert.Equal(("w", "null"), (again.GetString("k"), again.GetString("z")));

        again.SetString("n", "now a string");
        Assert.Equal("now a string", new FilePreferenceStore(dir).GetString("n"));
        again.DeleteAll();
        // Deleting everything writes an empty object and leaves the file in place, and this is
        // also where the keys that are not strings go.
        Assert.Equal("{}", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_copy_of_everything_kept_before_a_wipe_holds_the_store_as_it_stood()
    {
        var store = Open(Bytes("{\"k\":\"v\",\"o\":{\"deep\":[1]}}"));
        // Set after opening, so the copy must hold later changes as well as what was first read.
        store.SetString("later", "w");

        // The copy has to be made before DeleteAll, which empties the store.
        string? copy = store.KeepCopy();
        store.DeleteAll();

        Assert.EndsWith("prefs.json.unreadable-20261223T100000Z", copy);
        var kept = new FilePreferenceStore(dir, clock, new StringWriter());
        Assert.False(kept.HasKey("k"));
        // Moving the copy over the emptied file restores it, which shows that the copy is itself
        // an ordinary store file.
        File.Move(copy!, PrefsPath, overwrite: true);
        var back = new FilePreferenceStore(dir, clock, new StringWriter());
        Assert.Equal(("v", "{\"deep\":[1]}", "w"), (back.GetString("k"), back.GetString("o"), back.GetString("later")));
    }

    [Fact]
    public void A_store_whose_every_write_fails_says_so_once_keeps_trying_and_recovers()
    {
        var log = new StringWriter();
        var store = new FilePreferenceStore(dir, clock, log);
        // Saved before the hook is set, so the disk holds the old value throughout the failures.
        store.SetString("k", "old");
        int attempts = 0;
        store.beforeRename = _ => { attempts++; throw new IOException("No space left on device"); };

        store.SetString("k", "new");
        Assert.Equal(2, attempts);                 // tried once more at once
        Assert.True(store.WriteFailing);
        Assert.Equal("new", store.GetString("k")); // the game plays on from memory
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Contains("cannot save progress to " + PrefsPath + " (No space left on device)", log.ToString());

        store.SetString("k", "new");               // unchanged, but the disk has the old value: tried again
        store.SetString("other", "x");
        // Three failing saves at two attempts each: the first change, the same value again, and
        // the other key.
        Assert.Equal(6, attempts);
        // The failure is reported when it begins and not again for the two saves that follow.
        Assert.Single(log.ToString().Split('\n'), l => l.Contains("cannot save"));
        Assert.Equal("old", new FilePreferenceStore(dir).GetString("k"));

        store.beforeRename = null;
        store.DeleteKey("absent");                 // nothing changed, still a save to retry
        Assert.False(store.WriteFailing);
        Assert.Contains("progress is saved again", log.ToString());
        var reopened = new FilePreferenceStore(dir);
        Assert.Equal(("new", "x"), (reopened.GetString("k"), reopened.GetString("other")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_a_store_in_memory_that_says_so()
    {
        Directory.CreateDirectory(dir);
        // A file stands where a parent folder would have to be, so creating the data folder
        // beneath it fails.
        string blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var log = new StringWriter();

        var store = new FilePreferenceStore(Path.Combine(blocker, "data"), clock, log);

        // The failure already shows after construction, before any value is set.
        Assert.True(store.WriteFailing);
        Assert.Contains("cannot save progress", log.ToString());
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
        Assert.True(store.WriteFailing);
    }

    [Fact]
    public void A_data_folder_removed_while_playing_is_made_again_at_the_next_save()
    {
        // Two levels deep, so the save has to make the parent folders again as well as the last
        // one.
        string nested = Path.Combine(dir, "a", "b");
        var store = new FilePreferenceStore(nested);
        // This delete relies on the constructor having made the folder, as nothing has been saved
        // yet.
        Directory.Delete(dir, true);
        store.SetString("k", "v");
        Assert.False(store.WriteFailing);
        Assert.Equal("v", new FilePreferenceStore(nested).GetString("k"));
    }
}
