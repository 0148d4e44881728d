/*
 * Searches the game's source text for reads of a manager's instance field. Reflection supplies the
 * names of the concrete managers, and the file named after each one tells which folder it belongs
 * to. Each match is then allowed in the manager's own files, counted if it is in a ports file of
 * that folder, or reported as a fault. The scan therefore depends on a manager's file carrying its
 * type's name.
 */
using System.Text.RegularExpressions;
using Standoff.Platform;

namespace Standoff.Tests.Platform;

/// <summary>
/// A manager's instance field is read in the manager's own files and in the ports file of its folder, nowhere else:
/// everything else reaches it through the port that file offers, so a consumer depends on a small interface.
/// </summary>
public sealed class ManagerReadsTests
{
    private static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Standoff");
            // The platform subfolder is what identifies the game's source folder on the way up.
            if (Directory.Exists(Path.Combine(p, "platform"))) return p;
        }
        throw new DirectoryNotFoundException("src/Standoff above " + AppContext.BaseDirectory);
    }

    private static bool IsManager(Type t)
    {
        // Climbs the whole chain of base types, so a manager that inherits Manager<> through a
        // class in between counts as well.
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Manager<>)) return true;
        return false;
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, which block comments need; the line comment stops
    /// at a newline by its own pattern.
    /// </summary>
    private static readonly Regex Comments = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline);

    [Fact]
    public void Only_a_manager_s_own_files_and_its_folder_s_ports_read_its_instance_field()
    {
        var root = GameFolder();
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToArray();
        var managers = typeof(Scene).Assembly.GetTypes().Where(t => !t.IsAbstract && IsManager(t)).Select(t => t.Name).ToArray();
        Assert.Contains("GameManager", managers);
        Assert.Contains("IGSettingsManager", managers);

        // Each manager's folder: where its own file is.
        var folderOf = new Dictionary<string, string>();
        foreach (var f in files)
        {
            // The name up to the first dot, so a file such as GameManager.Something.cs counts as
            // GameManager's own.
            var stem = Path.GetFileName(f).Split('.')[0];
            if (managers.Contains(stem)) folderOf.TryAdd(stem, Path.GetDirectoryName(f)!);
        }
        // A manager without a file of its name fails here, before the lookups in folderOf below
        // could throw for it.
        Assert.Equal(managers.Length, folderOf.Count);

        var reads = new Regex(@"\b(" + string.Join("|", managers) + @")\.instance\b");
        var faults = new List<string>();
        int portReads = 0;
        foreach (var f in files)
        {
            // Comments are removed so that a mention in prose is no fault, but their newlines
            // stay, which keeps the reported line numbers right.
            var text = Comments.Replace(File.ReadAllText(f), m => new string('\n', m.Value.Count(c => c == '\n')));
            var stem = Path.GetFileName(f).Split('.')[0];
            foreach (Match m in reads.Matches(text))
            {
                var manager = m.Groups[1].Value;
                if (stem == manager) continue;
                // A ports file is allowed only the managers of its own folder; reading one from
                // another folder is a fault.
                bool port = Path.GetFileName(f).EndsWith("Ports.cs", StringComparison.Ordinal) && Path.GetDirectoryName(f) == folderOf[manager];
                if (port) { portReads++; continue; }
                faults.Add($"{Path.GetRelativePath(root, f)} line {text[..m.Index].Count(c => c == '\n') + 1}: {m.Value} " +
                           $"(reach it through the port in {Path.GetRelativePath(root, folderOf[manager])}/)");
            }
        }
        Assert.Empty(faults);
        // Guards against a pattern that matches nothing, which would leave the fault list empty
        // too.
        Assert.True(portReads > 0, "no ports file reads an instance field: the scan found nothing to check");
    }
}
