using System.Text.RegularExpressions;
using Xunit;

namespace Standoff.Tests.Replays;

/// <summary>
/// A replay must re-play the same on any machine: what decides a run computes with + - * / and comparisons only.
/// Sines, powers and logarithms come from each system's maths library, and System.Numerics may fuse a multiply
/// and an add where the machine can, so none of them is used in the folders of the run's rules.
/// </summary>
public class ExactRulesTests
{
    private static readonly string[] RuleFolders = ["run", "enemies", "spawning", "progress", "replays"];
    private static readonly Regex Inexact = new(
        @"\bMathF?\.(Sin|Cos|Tan|Asin|Acos|Atan2?|Sinh|Cosh|Tanh|Pow|Exp|Log2?|Log10|Cbrt|FusedMultiplyAdd|ReciprocalEstimate|ReciprocalSqrtEstimate)\b" +
        @"|\bVector[234]\.(Lerp|Dot|Distance|DistanceSquared|Length|LengthSquared|Normalize|Transform|MultiplyAddEstimate|FusedMultiplyAdd)\b" +
        @"|\.(Length|LengthSquared)\(\)");
    private static readonly Regex Comments = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline);

    private static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Standoff");
            if (Directory.Exists(Path.Combine(p, "platform"))) return p;
        }
        throw new DirectoryNotFoundException("src/Standoff above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_run_s_rules_use_only_operations_every_machine_rounds_alike()
    {
        var found = new List<string>();
        foreach (var folder in RuleFolders)
            foreach (var file in Directory.GetFiles(Path.Combine(GameFolder(), folder), "*.cs", SearchOption.AllDirectories))
            {
                var code = Comments.Replace(File.ReadAllText(file), "");
                foreach (Match m in Inexact.Matches(code)) found.Add($"{folder}/{Path.GetFileName(file)}: {m.Value}");
            }
        Assert.True(found.Count == 0, "inexact operations in the run's rules: " + string.Join(", ", found));
        // The check itself finds what it looks for.
        Assert.Matches(Inexact, "float a = MathF.Sin(x) + Vector2.Lerp(p, q, t).X;");
    }
}
