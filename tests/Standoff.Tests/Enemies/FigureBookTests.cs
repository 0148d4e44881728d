/*
 * Checks that the numbers of the figure kinds come from their JSON files, and that a fault in
 * those files stops the load with a message naming the file and what is wrong. The constructor
 * fills a temporary content folder with a copy of the real figure files and Dispose deletes it, so
 * a test may damage its copy freely. Most tests find a kind's file, change or replace it, call
 * Figures.LoadBook on the copy and compare the SceneLoadException. The first test reads the real
 * folder instead, and the last starts a whole game on the damaged copy.
 */
using System.Text.Json.Nodes;
using Standoff.Enemies;
using Standoff.Progress;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Scenes;
using Standoff.Spawning;

namespace Standoff.Tests.Enemies;

/// <summary>The kinds' numbers come from content/Figures, whole or not at all.</summary>
public sealed class FigureBookTests : IDisposable
{
    private static readonly string RealFigures = Path.Combine(Content.FindRoot(), FigureBook.Folder);
    /// <summary>
    /// xUnit makes a new instance for each test case, and the fresh Guid gives each its own folder,
    /// so damage done by one row cannot reach the next.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "standoff-figures-" + Guid.NewGuid().ToString("N"));

    public FigureBookTests()
    {
        // A content folder holding a copy of the real figure files and nothing else.
        Directory.CreateDirectory(Path.Combine(root, FigureBook.Folder));
        foreach (var f in Directory.GetFiles(RealFigures)) File.Copy(f, Path.Combine(root, FigureBook.Folder, Path.GetFileName(f)));
    }

    /// <summary>
    /// A folder that cannot be removed must not fail a test that passed. The last test puts
    /// symbolic links to real content in here; a recursive delete removes the links and leaves
    /// their targets alone.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// Goes by the file name, while the loader goes by the "id" inside. Single throws when no file
    /// or more than one matches; "99_demon_again.json" does not match "demon", as its name ends
    /// differently.
    /// </summary>
    private string FileOf(string id) => Directory.GetFiles(Path.Combine(root, FigureBook.Folder), "*_" + id + ".json").Single();

    /// <summary>Changes one member of a kind's file (null removes it).</summary>
    private string Edit(string id, string member, JsonNode? value, bool remove = false)
    {
        string path = FileOf(id);
        var o = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Only the flag takes a member out. A null value without it is written as a JSON null,
        // which is how the "responseTime" row with "null" works, since JsonNode.Parse("null")
        // returns null. A name the file lacks, such as "responseTme", is added beside the real
        // members.
        if (remove) o.Remove(member); else o[member] = value;
        File.WriteAllText(path, o.ToJsonString());
        return path;
    }

    [Fact]
    public void Every_kind_of_the_table_has_its_file_and_plays_with_what_the_file_says()
    {
        var content = new Content(Content.FindRoot());
        var book = Figures.LoadBook(content);
        Assert.Equal(Figures.Kinds.Length, book.Count);
        Assert.Equal(Kind.Last + 1, Figures.Kinds.Length);
        // Row order counts as well: the row at index n must be kind n, with no gap or repeat.
        Assert.Equal(Enumerable.Range(0, Kind.Last + 1), Figures.Kinds.Select(r => r.kind));

        var rigs = new Dictionary<string, FigureRig>();
        foreach (var path in Directory.GetFiles(RealFigures))
        {
            var o = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            var row = Figures.Kinds.Single(r => r.id == (string)o["id"]!);
            // The rigs stay empty because only the settings are compared here.
            var t = Figures.Template(row, book, rigs);
            // The casts throw on an absent member, so a real file must also spell out each member
            // compared here. The path is the failure message and tells which file disagrees.
            Assert.True((int)o["maxHealth"]! == t.settings.maxHealth, path);
            Assert.True((float)o["responseTime"]! == t.settings.responseTime, path);
            Assert.True((int)o["damage"]! == t.settings.damage && (int)o["humanityDamage"]! == t.settings.humanityDamage, path);
            Assert.True((int)o["gold"]! == t.settings.gold && (int)o["score"]! == t.settings.score, path);
            Assert.True((bool)o["isInnocent"]! == t.settings.isInnocent && (bool)o["isHuman"]! == t.settings.isHuman, path);
            Assert.True((bool)o["isDoubleSpawn"]! == t.settings.isDoubleSpawn && (bool)o["spawnInMiddle"]! == t.settings.spawnInMiddle, path);
            Assert.True((int)o["minSpawnCount"]! == t.settings.minSpawnCount && (int)o["maxSpawnCount"]! == t.settings.maxSpawnCount, path);
            // A special kind must come round again: the director draws its wait from [min, max).
            if (row.kind >= Kind.FirstSpecial) Assert.True(t.settings.maxSpawnCount > t.settings.minSpawnCount && t.settings.minSpawnCount > 0, path);
        }
    }

    /// <summary>
    /// Some rows lean on what the real file holds beside the changed member: the "maxSpawnCount" 5
    /// row needs mastermind's minimum to be 6, and the gambler row needs its "spawnInMiddle" to be
    /// true. Retuning those files means changing these rows. 99999999999 is beyond int, and 1e40 is
    /// beyond float, whose largest value is about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string, string> Damage => new()
    {
        // kind, member, the new value as JSON ("-" removes the member), what the error says
        { "biker", "maxHealth", "-", "\"maxHealth\" is missing" },
        { "biker", "maxHealth", "0", "\"maxHealth\" 0 is below 1" },
        { "biker", "maxHealth", "2.5", "not a whole number" },
        { "biker", "maxHealth", "\"3\"", "\"maxHealth\" is not a number" },
        { "tank", "maxHealth", "99999999999", "not a whole number" },
        { "cowboy", "responseTime", "0", "not a time in seconds above 0" },
        { "cowboy", "responseTime", "-1.2", "not a time in seconds above 0" },
        { "cowboy", "responseTime", "1e40", "not a time in seconds above 0" },
        { "cowboy", "responseTime", "5000", "beyond 600 seconds" },
        { "cowboy", "responseTime", "null", "\"responseTime\" is not a number" },
        { "nurse", "damage", "-1", "\"damage\" -1 is below 0" },
        { "thief", "gold", "-20", "\"gold\" -20 is below 0" },
        { "superstar", "score", "-", "\"score\" is missing" },
        { "friendly", "humanityDamage", "-", "\"humanityDamage\" is missing" },
        { "friendly", "isInnocent", "1", "\"isInnocent\" is not true or false" },
        { "stranger", "isHuman", "-", "\"isHuman\" is missing" },
        { "gambler", "isDoubleSpawn", "false", "\"spawnInMiddle\" needs \"isDoubleSpawn\"" },
        { "mastermind", "maxSpawnCount", "5", "\"maxSpawnCount\" 5 is below \"minSpawnCount\" 6" },
        { "mastermind", "minSpawnCount", "-", "\"minSpawnCount\" is missing" },
        // A member misspelt would leave the real one at a default without a word: refused.
        { "ghost", "responseTme", "1.5", "unknown member \"responseTme\"" },
        { "ghost", "reason", "\"  \"", "\"reason\" is empty" },
        { "ghost", "reason", "-", "\"reason\" is missing" },
        { "drunk", "id", "\"tipsy\"", "\"id\" \"tipsy\" is no kind of figure" },
        { "drunk", "id", "\"\"", "\"id\" is empty" },
        { "drunk", "id", "7", "\"id\" is not text" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_member_stops_the_load_with_the_file_and_what_is_wrong(string kind, string member, string value, string says)
    {
        // A lone "-" is not valid JSON, so it can mark removal without hiding a value some row
        // might want to write.
        string path = value == "-" ? Edit(kind, member, null, remove: true) : Edit(kind, member, JsonNode.Parse(value));
        var e = Assert.Throws<SceneLoadException>(() => Figures.LoadBook(new Content(root)));
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// Each text replaces the whole file: an object cut short, nothing, only a byte order mark,
    /// valid JSON of another shape, and a repeated member.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "{\"id\": \"biker\", \"maxHealth\": 3", "not JSON" },
        { "", "not JSON" },
        { "\uFEFF", "not JSON" },
        { "[1, 2]", "not a JSON object" },
        { "\"biker\"", "not a JSON object" },
        { "{\"id\": \"biker\", \"id\": \"biker\"}", "\"id\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_file_that_is_no_whole_object_stops_the_load_naming_it(string text, string says)
    {
        string path = FileOf("biker");
        File.WriteAllText(path, text);
        var e = Assert.Throws<SceneLoadException>(() => Figures.LoadBook(new Content(root)));
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_kind_without_a_file_a_second_file_of_a_kind_and_no_folder_at_all_each_stop_the_load()
    {
        string folder = Path.Combine(root, FigureBook.Folder);
        string demon = FileOf("demon");
        string copy = Path.Combine(folder, "99_demon_again.json");
        File.Copy(demon, copy);
        var twice = Assert.Throws<SceneLoadException>(() => Figures.LoadBook(new Content(root)));
        Assert.Contains("the kind \"demon\" has a file already", twice.Message);
        Assert.Contains(demon, twice.Message);
        // Both paths must appear, so the message serves whichever of the two files was read first.
        Assert.Contains(copy, twice.Message);

        // The copy goes first: it carries the id "demon" too, and would stand in for the file
        // removed next.
        File.Delete(copy);
        File.Delete(demon);
        var missing = Assert.Throws<SceneLoadException>(() => Figures.LoadBook(new Content(root)));
        // With no file to name, the message starts with the folder instead.
        Assert.Equal($"{folder}: no file for the kind \"demon\" (a file whose \"id\" is \"demon\")", missing.Message);

        Directory.Delete(folder, true);
        var none = Assert.Throws<SceneLoadException>(() => Figures.LoadBook(new Content(root)));
        Assert.StartsWith(folder + ": ", none.Message);
    }

    [Fact]
    public void The_game_does_not_start_on_a_damaged_figure_file()
    {
        // The real content with its figure folder swapped for the damaged copy.
        foreach (var dir in Directory.GetDirectories(Content.FindRoot()))
            if (Path.GetFileName(dir) != FigureBook.Folder)
                Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        // Loose files are copied and folders only linked; the figure folder is left out above, so
        // the copy made by the constructor stays in its place.
        foreach (var file in Directory.GetFiles(Content.FindRoot()))
            File.Copy(file, Path.Combine(root, Path.GetFileName(file)));
        string path = Edit("vengeful", "maxHealth", JsonNode.Parse("-3"));

        // The whole message is compared, so starting the game must pass the loader's error on
        // unchanged.
        var e = Assert.Throws<SceneLoadException>(() => new HeadlessGame(1, contentRoot: root));
        Assert.Equal(path + ": \"maxHealth\" -3 is below 1", e.Message);
    }
}
