using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "standoff-prefs-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_new_launch_and_delete_all_clears_them()
    {
        var a = new FilePreferenceStore(dir);
        a.SetString("playerData", "{\"level\":3}");
        a.SetString("with \"quotes\" and ğ", "line\nbreak");
        var b = new FilePreferenceStore(dir);
        Assert.Equal("{\"level\":3}", b.GetString("playerData"));
        Assert.Equal("line\nbreak", b.GetString("with \"quotes\" and ğ"));
        b.DeleteAll();
        Assert.False(new FilePreferenceStore(dir).HasKey("playerData"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        var store = new FilePreferenceStore(dir);
        store.SetString("k", "old");
        store.beforeRename = _ => throw new IOException("power lost");
        store.SetString("k", "new");   // the write fails; the old file must stand
        var reopened = new FilePreferenceStore(dir);
        Assert.Equal("old", reopened.GetString("k"));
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
        store.beforeRename = tmp => tmpSeen = File.ReadAllText(tmp);
        store.SetString("k", new string('x', 100_000));
        Assert.Contains("xxxx", tmpSeen);
        Assert.Equal(100_000, new FilePreferenceStore(dir).GetString("k").Length);
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
    }

    [Theory]
    [InlineData("{\"k\":\"v\"")]      // cut short
    [InlineData("")]                  // empty file
    [InlineData("[1,2]")]             // not an object
    [InlineData("{\"k\":5}")]         // not a string value
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string broken)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), broken);
        var store = new FilePreferenceStore(dir, () => new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
        Assert.False(store.HasKey("k"));
        Assert.NotNull(store.KeptUnreadableFile);
        Assert.EndsWith("prefs.json.unreadable-20261223T100000Z", store.KeptUnreadableFile);
        Assert.Equal(broken, File.ReadAllText(store.KeptUnreadableFile!));
        store.SetString("k", "fresh");
        Assert.Equal("fresh", new FilePreferenceStore(dir).GetString("k"));
    }
}
