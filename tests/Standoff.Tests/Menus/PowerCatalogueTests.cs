/*
 * Checks that the power files load only when their ids match the ones the game knows, and that
 * other cases stop with a SceneLoadException. The constructor copies the real power files into a
 * temporary content folder; a test damages that copy, calls Load and reads the message. xUnit
 * creates the class anew for each test case, so damage does not carry over, and Dispose removes
 * the folder afterwards. The last test starts a HeadlessGame on such a folder to show that the
 * failure stops the game as well.
 */
using System.Text.Json.Nodes;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Run;

namespace Standoff.Tests.Menus;

/// <summary>
/// content/Powers and the ids the game gives a meaning to are one list: a definition the game does not know or
/// an id without a definition stops the start, naming the file, instead of a power that does nothing.
/// </summary>
public sealed class PowerCatalogueTests : IDisposable
{
    private static readonly string RealPowers = Path.Combine(Content.FindRoot(), PowersManager.powersFolder);
    /// <summary>
    /// The GUID keeps test cases that run side by side, or a folder left over from an earlier run,
    /// from sharing files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "standoff-powers-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(root, PowersManager.powersFolder);

    public PowerCatalogueTests()
    {
        // A content folder holding a copy of the real power files and nothing else.
        Directory.CreateDirectory(Folder);
        foreach (var f in Directory.GetFiles(RealPowers)) File.Copy(f, Path.Combine(Folder, Path.GetFileName(f)));
    }

    /// <summary>
    /// A folder that cannot be removed for an IOException does not fail the test. The recursive
    /// delete takes away the symbolic links made by the last test, not the content they point to.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// Single throws unless exactly one file name ends in the id, which is why the duplicate made
    /// below is named "99_lucky_again.json" and does not match.
    /// </summary>
    private string FileOf(string id) => Directory.GetFiles(Folder, "*_" + id + ".json").Single();

    private Power[] Load() => Power.LoadCatalogue(new Content(root), PowersManager.powersFolder);

    [Fact]
    public void The_shipped_definitions_are_exactly_the_known_ids_in_file_order()
    {
        var ids = Load().Select(p => p.id).ToArray();
        // Both sides are sorted, so this compares the ids alone, and an extra or repeated one
        // shows; the order is checked separately below.
        Assert.Equal(PowerIds.All.Order(StringComparer.Ordinal), ids.Order(StringComparer.Ordinal));
        var fileOrder = Directory.GetFiles(RealPowers).Order(StringComparer.Ordinal)
            .Select(f => (string)JsonNode.Parse(File.ReadAllText(f))!["id"]!);
        Assert.Equal(fileOrder, ids);
    }

    /// <summary>
    /// Each row replaces the whole text of one file. The last five, from a negative price to an
    /// array in place of an object, all end in the same message.
    /// </summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        // power, what its file becomes, what the message says
        { "shy", """{"id": "shyy", "zoinPrice": 1, "gemPrice": 1}""", "\"id\" \"shyy\" is no power the game knows" },
        // Ids are case-sensitive: a capital letter is another id.
        { "rage", """{"id": "Rage", "zoinPrice": 1, "gemPrice": 1}""", "\"id\" \"Rage\" is no power the game knows" },
        { "flash", """{"id": "flash", "zoinPrice": -5, "gemPrice": 1}""", "not a power's definition" },
        { "flash", """{"zoinPrice": 5, "gemPrice": 1}""", "not a power's definition" },
        { "flash", """{"id": "", "zoinPrice": 5, "gemPrice": 1}""", "not a power's definition" },
        { "flash", """{"id": "flash", "zoinPrice": 5""", "not a power's definition" },
        { "flash", "[1, 2]", "not a power's definition" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_is_no_known_power_stops_the_load_naming_it(string power, string text, string says)
    {
        string path = FileOf(power);
        File.WriteAllText(path, text);
        var e = Assert.Throws<SceneLoadException>(Load);
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void An_id_without_a_file_a_second_file_of_an_id_and_no_folder_each_stop_the_load()
    {
        string lucky = FileOf("lucky");
        string copy = Path.Combine(Folder, "99_lucky_again.json");
        File.Copy(lucky, copy);
        var twice = Assert.Throws<SceneLoadException>(Load);
        Assert.Equal($"{copy}: the power \"lucky\" has a file already: {lucky}", twice.Message);

        File.Delete(copy);
        // With the copy and the first file both gone there is no file to name, so the message
        // names the folder.
        File.Delete(lucky);
        var missing = Assert.Throws<SceneLoadException>(Load);
        Assert.Equal($"{Folder}: no file for the power \"lucky\" (a file whose \"id\" is \"lucky\")", missing.Message);

        Directory.Delete(Folder, true);
        var none = Assert.Throws<SceneLoadException>(Load);
        Assert.StartsWith(Folder + ": ", none.Message);
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("missing")]
    public void The_game_does_not_start_on_a_power_file_it_does_not_know_or_without_one(string how)
    {
        // The real content with its powers folder swapped for the damaged copy.
        foreach (var dir in Directory.GetDirectories(Content.FindRoot()))
            if (Path.GetFileName(dir) != PowersManager.powersFolder)
                Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        // Folders are linked but loose files are copied, and the powers folder is left as the
        // constructor made it.
        foreach (var file in Directory.GetFiles(Content.FindRoot()))
            File.Copy(file, Path.Combine(root, Path.GetFileName(file)));
        string path = FileOf("vamp");
        // The changed id also leaves "vamp" without a file, yet the message expected is the one
        // about the unknown id.
        if (how == "unknown") File.WriteAllText(path, File.ReadAllText(path).Replace("\"vamp\"", "\"vampire\""));
        else File.Delete(path);

        var e = Assert.Throws<SceneLoadException>(() => new HeadlessGame(1, contentRoot: root));
        Assert.StartsWith((how == "unknown" ? path : Folder) + ": ", e.Message);
        Assert.Contains(how == "unknown" ? "\"vampire\"" : "\"vamp\"", e.Message);
    }
}
